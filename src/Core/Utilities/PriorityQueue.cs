/// <summary>
/// Hands out the item with the highest priority; among equal priorities the one added last.
/// A sorted array: meant for a handful of entries (movement-parameter overrides).
/// </summary>
public sealed class PriorityQueue<T>
{
    private static readonly PairComparer<int> s_comparer = new();

    // Keyed by (priority, insertion number), so no two keys are ever equal.
    private readonly SortedList<Pair<int>, T> m_list = new(s_comparer);
    private int m_count;

    public void Enqueue(T item, int priority)
    {
        m_list.Add(new Pair<int>(priority, m_count), item);
        m_count++;
    }

    /// <summary>The head, left in place. Throws when the queue is empty.</summary>
    public T Peek() => m_list.Values[0];

    /// <summary>Removes and returns the head. Throws when the queue is empty.</summary>
    public T Dequeue()
    {
        T item = m_list.Values[0];
        m_list.RemoveAt(0);
        return item;
    }

    /// <summary>Removes the entry nearest the head that equals item; nothing when there is none.</summary>
    public void Dequeue(T item)
    {
        int index = m_list.IndexOfValue(item);
        if (index >= 0)
            m_list.RemoveAt(index);
    }
}
