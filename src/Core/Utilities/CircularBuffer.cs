using System.Collections;

/// <summary>
/// Fixed-capacity ring that overwrites its oldest entry when full. Index 0 is the oldest.
/// First, Last and the indexer do not check Count: callers check it before reading.
/// </summary>
public sealed class CircularBuffer<T> : IEnumerable<T>
{
    private readonly T[] m_data;
    private int m_begin;
    private int m_end;
    private int m_size;

    public CircularBuffer(int size)
    {
        m_data = new T[size];
    }

    public int Count => m_size;

    public int Capacity => m_data.Length;

    public T First => m_data[m_begin];

    public T Last => m_data[m_end == 0 ? m_data.Length - 1 : m_end - 1];

    public T this[int index]
    {
        get => m_data[Slot(index)];
        set => m_data[Slot(index)] = value;
    }

    public void Add(T item)
    {
        m_data[m_end] = item;
        m_end++;
        if (m_end == m_data.Length)
            m_end = 0;
        if (m_size == m_data.Length)
            m_begin = m_end;
        else
            m_size++;
    }

    /// <summary>Forgets the entries; the slots keep their contents until overwritten.</summary>
    public void Clear()
    {
        m_begin = 0;
        m_end = 0;
        m_size = 0;
    }

    private int Slot(int index) =>
        index < m_data.Length - m_begin ? index + m_begin : index + m_begin - m_data.Length;

    /// <summary>Oldest first. Count is read before every step, so entries added meanwhile are yielded too.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < m_size; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
