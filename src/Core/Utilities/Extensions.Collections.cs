using System.Collections;

/// <summary>Random choices and collection operations of the utility library.</summary>
public static partial class Extensions
{
    private const string EmptyListMessage = "Supplied list is empty!";

    public static T GetRandom<T>(this IList<T> arr) => GetRandom(arr, RNG.Instance);

    public static T GetRandom<T>(this IList<T> arr, IRNG rng)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Count == 0)
            throw new IndexOutOfRangeException(EmptyListMessage);
        return arr[rng.RandomInt(0, arr.Count - 1)];
    }

    /// <summary>Enumerates the sequence twice: once to count it, once to reach the chosen element.</summary>
    public static T GetRandom<T>(this IEnumerable<T> arr) => GetRandom(arr, RNG.Instance);

    public static T GetRandom<T>(this IEnumerable<T> arr, IRNG rng)
    {
        ArgumentNullException.ThrowIfNull(arr);
        int n = arr.Count();
        if (n == 0)
            throw new IndexOutOfRangeException(EmptyListMessage);
        return arr.ElementAt(rng.RandomInt(0, n - 1));
    }

    public static T GetRandomOrDefault<T>(this IEnumerable<T>? arr, T defaultValue) =>
        GetRandomOrDefault(arr, RNG.Instance, defaultValue);

    public static T GetRandomOrDefault<T>(this IEnumerable<T>? arr, IRNG rng, T defaultValue)
    {
        if (arr is null || !arr.Any())
            return defaultValue;
        return arr is IList<T> list ? GetRandom(list, rng) : GetRandom(arr, rng);
    }

    /// <summary>
    /// Picks an element with probability weight / sum; weight-0 elements are never picked (except
    /// a single element, returned without a draw). The weight function must be pure.
    /// Throws when no element has a positive weight or a weight is negative.
    /// </summary>
    public static T GetWeightedRandom<T>(this IList<T> arr, Func<T, long> weight)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Count == 0)
            throw new IndexOutOfRangeException(EmptyListMessage);
        T item = WeightedPick(arr, RNG.Instance, weight, out bool found);
        if (!found)
            throw new ArgumentException("No element has a positive weight", nameof(arr));
        return item;
    }

    /// <summary>defaultValue for a null or empty list, or when no element has a positive weight.</summary>
    public static T GetWeightedRandomOrDefault<T>(this IList<T>? arr, Func<T, long> weight, T defaultValue) =>
        GetWeightedRandomOrDefault(arr, RNG.Instance, weight, defaultValue);

    public static T GetWeightedRandomOrDefault<T>(this IList<T>? arr, IRNG rng, Func<T, long> weight, T defaultValue)
    {
        if (arr is null || arr.Count == 0)
            return defaultValue;
        T item = WeightedPick(arr, rng, weight, out bool found);
        return found ? item : defaultValue;
    }

    private static T WeightedPick<T>(IList<T> arr, IRNG rng, Func<T, long> weight, out bool found)
    {
        ArgumentNullException.ThrowIfNull(weight);
        found = true;
        if (arr.Count == 1)
            return arr[0];

        long sum = 0;
        for (int i = 0; i < arr.Count; i++)
        {
            long w = weight(arr[i]);
            if (w < 0)
                throw new ArgumentException($"Negative weight {w} at index {i}", nameof(weight));
            sum += w;
        }
        // All-zero weights would draw from a wrapped range and walk off the end of the list.
        if (sum <= 0)
        {
            found = false;
            return default!;
        }

        long a = rng.RandomLong(0, sum - 1);
        int index = 0;
        while (true)
        {
            long w = weight(arr[index]);
            if (a < w && w != 0)
                return arr[index];
            a -= w;
            index++;
        }
    }

    /// <summary>Removes an element chosen uniformly, keeping the order of the others, and returns it.</summary>
    public static T TakeRandom<T>(this IList<T> arr, IRNG rng)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Count == 0)
            throw new IndexOutOfRangeException(EmptyListMessage);
        int index = rng.RandomInt(0, arr.Count - 1);
        T item = arr[index];
        arr.RemoveAt(index);
        return item;
    }

    /// <summary>Lazy: every enumeration draws new keys from the shared generator and shuffles anew.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return ShuffleIterator(sequence);
    }

    private static IEnumerable<T> ShuffleIterator<T>(IEnumerable<T> sequence)
    {
        var keyed = new List<(ulong Key, T Item)>();
        foreach (T item in sequence)
            keyed.Add((RNG.Random(), item));
        // OrderBy is stable, so equal keys keep their order.
        foreach (var entry in keyed.OrderBy(e => e.Key))
            yield return entry.Item;
    }

    /// <summary>The item once, or nothing for null.</summary>
    public static IEnumerable<T> AsIEnumerable<T>(this T item)
    {
        if (item is not null)
            yield return item;
    }

    /// <summary>
    /// Lazy rotation: the last `rotation` elements first. A rotation above the count is taken mod
    /// the count; a negative one keeps the order. An empty list fails when enumerated.
    /// </summary>
    public static IEnumerable<T> RotateRight<T>(this IList<T> list, int rotation)
    {
        int count = list.Count;
        if (count == 0)
            throw new ArgumentException("list can't be empty", nameof(list));
        if (rotation > count)
            rotation %= count;
        if (rotation < 0)
            rotation = 0;
        for (int i = count - rotation; i < count; i++)
            yield return list[i];
        for (int i = 0; i < count - rotation; i++)
            yield return list[i];
    }

    /// <summary>A new dictionary: other's entries, then those of that whose key other lacks. Inputs unchanged.</summary>
    public static Dictionary<TKey, TValue> Merge<TKey, TValue>(this IDictionary<TKey, TValue> that, IDictionary<TKey, TValue> other)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(other);
        foreach (var entry in that)
            result.TryAdd(entry.Key, entry.Value);
        return result;
    }

    /// <summary>Writes every entry of other into that, replacing existing values.</summary>
    public static void ReplaceInto<TKey, TValue>(this IDictionary<TKey, TValue> that, IDictionary<TKey, TValue> other)
    {
        foreach (var entry in other)
            that[entry.Key] = entry.Value;
    }

    /// <summary>Removes the elements from index to the end.</summary>
    public static void RemoveAfter<T>(this IList<T> list, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, list.Count);
        if (list is List<T> concrete)
        {
            concrete.RemoveRange(index, concrete.Count - index);
            return;
        }
        for (int i = list.Count - 1; i >= index; i--)
            list.RemoveAt(i);
    }

    /// <summary>Typed copy of an untyped dictionary; a key or value of another type raises an invalid cast.</summary>
    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(this IDictionary dictionary)
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
            result.Add((TKey)entry.Key, (TValue)entry.Value!);
        return result;
    }
}
