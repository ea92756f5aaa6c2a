using Quorel.Engine;

namespace Quorel.Game;

/// <summary>One pooled item and whether it is handed out.</summary>
public sealed class ObjectPoolContainer<T> where T : EngineObject
{
    private readonly Action<T> m_destroy;

    public ObjectPoolContainer(T item, Action<T>? destroy = null)
    {
        Item = item;
        m_destroy = destroy ?? EngineObject.Destroy;
    }

    public T Item { get; set; }

    public bool Used { get; set; }

    public void Consume() => Used = true;

    public void Release() => Used = false;

    /// <summary>Destroys the item through the engine (deferred to the end of the frame).</summary>
    public void Destroy() => m_destroy(Item);
}

/// <summary>
/// Factory-made engine objects handed out and taken back instead of being destroyed. The search for a free item
/// starts after the one taken last, so items rotate. Grows by one when all are out; never shrinks. Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : EngineObject
{
    private readonly List<ObjectPoolContainer<T>> m_list;
    private readonly Dictionary<T, ObjectPoolContainer<T>> m_lookup;
    private readonly Func<T> m_factoryFunc;
    private readonly Action<T>? m_destroyItem;
    private int m_lastIndex;

    public ObjectPool(Func<T> factoryFunc, int initialSize)
        : this(factoryFunc, initialSize, null)
    {
    }

    /// <param name="destroyItem">How an item is destroyed when the pool is cleared; the engine's deferred destroy by default.</param>
    public ObjectPool(Func<T> factoryFunc, int initialSize, Action<T>? destroyItem)
    {
        ArgumentNullException.ThrowIfNull(factoryFunc);
        m_factoryFunc = factoryFunc;
        m_destroyItem = destroyItem;
        int capacity = Math.Max(initialSize, 0);
        m_list = new List<ObjectPoolContainer<T>>(capacity);
        m_lookup = new Dictionary<T, ObjectPoolContainer<T>>(capacity);
        Warm(initialSize);
    }

    /// <summary>Number of containers, handed out or idle.</summary>
    public int Count => m_list.Count;

    public int CountUsedItems => m_lookup.Count;

    /// <summary>Adds <paramref name="capacity"/> idle items.</summary>
    public void Warm(int capacity)
    {
        m_list.EnsureCapacity(m_list.Count + Math.Max(capacity, 0));
        m_lookup.EnsureCapacity(m_list.Count + Math.Max(capacity, 0));
        for (int i = 0; i < capacity; i++)
        {
            CreateContainer();
        }
    }

    /// <summary>A free item, or a new one when every item is out.</summary>
    public T GetItem()
    {
        ObjectPoolContainer<T>? container = null;
        for (int i = 0; i < m_list.Count; i++)
        {
            m_lastIndex++;
            if (m_lastIndex > m_list.Count - 1)
            {
                m_lastIndex = 0;
            }
            if (!m_list[m_lastIndex].Used)
            {
                container = m_list[m_lastIndex];
                break;
            }
        }
        container ??= CreateContainer();

        // An idle item can die with the scene it was left in; hand out a fresh one in its place.
        if (!EngineObject.Alive(container.Item))
        {
            container.Item = m_factoryFunc();
        }
        container.Consume();
        m_lookup.Add(container.Item, container);
        return container.Item;
    }

    /// <summary>Takes an item back; an item this pool did not hand out is logged and ignored.</summary>
    public void ReleaseItem(T item)
    {
        if (item is not null && m_lookup.Remove(item, out var container))
        {
            container.Release();
            return;
        }
        Log.Warning("This object pool does not contain the item provided: " + item);
    }

    /// <summary>Takes an untyped item back; an object of another type raises an invalid-cast error.</summary>
    public void ReleaseItem(object item) => ReleaseItem((T)item);

    /// <summary>Destroys every item, handed out or idle, and forgets them all.</summary>
    public void DestroyAllAndClear()
    {
        foreach (var container in m_list)
        {
            container.Destroy();
        }
        m_list.Clear();
        m_lookup.Clear();
    }

    private ObjectPoolContainer<T> CreateContainer()
    {
        var container = new ObjectPoolContainer<T>(m_factoryFunc(), m_destroyItem);
        m_list.Add(container);
        return container;
    }
}
