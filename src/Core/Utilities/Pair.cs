/// <summary>Two values of one type; equal when both members are equal.</summary>
public sealed class Pair<T>
{
    public readonly T First;
    public readonly T Second;

    public Pair(T first, T second)
    {
        First = first;
        Second = second;
    }

    public override bool Equals(object? obj) =>
        obj is Pair<T> other
        && EqualityComparer<T>.Default.Equals(First, other.First)
        && EqualityComparer<T>.Default.Equals(Second, other.Second);

    /// <summary>XOR of the members' hashes: (3, 5) and (5, 3) collide, by design of the format.</summary>
    public override int GetHashCode() => (First?.GetHashCode() ?? 0) ^ (Second?.GetHashCode() ?? 0);
}

/// <summary>Descending order: larger First first, then larger Second.</summary>
public sealed class PairComparer<T> : IComparer<Pair<T>> where T : IComparable<T>
{
    public int Compare(Pair<T>? x, Pair<T>? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        int c = y.First.CompareTo(x.First);
        if (c < 0)
            return -1;
        if (c > 0)
            return 1;
        return y.Second.CompareTo(x.Second);
    }
}
