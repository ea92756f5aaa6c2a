using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// Read-only view of one of a context's tables, in insertion order (removals keep the order of the
/// rest). foreach over it uses the table's struct enumerator, so reading it every frame allocates
/// nothing; the interface members are there for queries that can afford it.
/// </summary>
public readonly struct ReadOnlyTable<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly OrderedDictionary<TKey, TValue> m_table;

    internal ReadOnlyTable(OrderedDictionary<TKey, TValue> table) => m_table = table;

    public int Count => m_table.Count;

    public TValue this[TKey key] => m_table[key];

    /// <summary>The value at a position of the insertion order.</summary>
    public TValue ValueAt(int index) => m_table.GetAt(index).Value;

    public bool ContainsKey(TKey key) => m_table.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_table.TryGetValue(key, out value);

    public IEnumerable<TKey> Keys => m_table.Keys;

    public IEnumerable<TValue> Values => m_table.Values;

    public OrderedDictionary<TKey, TValue>.Enumerator GetEnumerator() => m_table.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_table.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_table.GetEnumerator();
}
