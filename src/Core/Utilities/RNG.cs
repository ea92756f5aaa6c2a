using System.Buffers.Binary;
using System.Security.Cryptography;

/// <summary>
/// The shared generator. Each thread draws from its own, seeded on first use: the generator has no
/// lock, and the local server's thread runs the same rules as the main thread, so one state shared by
/// both would be torn by their draws. A caller with a seeded generator of its own (a match) can have
/// the draws of its thread come from it for a while (<see cref="Use"/>). Never use it for keys or nonces.
/// </summary>
public static class RNG
{
    [ThreadStatic]
    private static Xoroshiro128Plus? s_instance;

    [ThreadStatic]
    private static IRNG? s_used;

    private static IRNG Current => s_used ?? (s_instance ??= CreateSeeded());

    public static IRNG Instance => Current;

    /// <summary>Every draw of this thread comes from <paramref name="rng"/> until the scope is disposed.</summary>
    public static Scope Use(IRNG rng)
    {
        var scope = new Scope(s_used);
        s_used = rng;
        return scope;
    }

    /// <summary>Puts back the generator that was in use before.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly IRNG? m_previous;

        internal Scope(IRNG? previous) => m_previous = previous;

        public void Dispose() => s_used = m_previous;
    }

    private static Xoroshiro128Plus CreateSeeded()
    {
        Span<byte> seed = stackalloc byte[16];
        RandomNumberGenerator.Fill(seed);
        return new Xoroshiro128Plus(
            BinaryPrimitives.ReadUInt64LittleEndian(seed),
            BinaryPrimitives.ReadUInt64LittleEndian(seed[8..]));
    }

    public static ulong Random() => Current.Random();

    public static ulong Random(ulong min, ulong max) => Current.Random(min, max);

    public static int RandomInt(int min, int max) => Current.RandomInt(min, max);

    public static long RandomLong(long min, long max) => Current.RandomLong(min, max);

    public static float RandomFloat(float min, float max) => RandomFloat(Current, min, max);

    /// <summary>
    /// span * u + min in single precision, u = next / 2^64. u can round up to 1, so max itself
    /// can come out.
    /// </summary>
    internal static float RandomFloat(IRNG rng, float min, float max)
    {
        float span = max - min;
        if (span == 0f)
            return min;
        ulong x = rng.Random();
        // Widen to double first, then narrow: the server converts the same way.
        float u = (float)(double)x * Maths.TwoPowMinus64F;
        float scaled = span * u;
        return scaled + min;
    }

    /// <summary>Uniform over the unit disc: the folded sum of two uniforms has a density proportional to r.</summary>
    public static FVec2 RandomPointInUnitCircle()
    {
        float a = RandomFloat(0f, 1f);
        float b = RandomFloat(0f, 1f);
        float c = RandomFloat(0f, 1f);
        float angle = a * Maths.Tau;
        float r = b + c;
        if (r > 1f)
            r = 2f - r;
        return new FVec2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    public static FVec2 RandomPointInCircle(float radius)
    {
        FVec2 p = RandomPointInUnitCircle();
        return new FVec2(p.X * radius, p.Y * radius);
    }

    /// <summary>A uniform element, or the default value for an empty list (nothing drawn then).</summary>
    public static T? RandomItem<T>(IList<T> list)
    {
        if (list.Count == 0)
            return default;
        return list[RandomInt(0, list.Count - 1)];
    }

    /// <summary>
    /// Removes and returns a uniform element. Without preserveOrder the last element fills the hole,
    /// which costs nothing but changes the order.
    /// </summary>
    public static T TakeRandomItem<T>(IList<T> list, bool preserveOrder)
    {
        if (list.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(list), "Supplied list is empty!");
        int index = RandomInt(0, list.Count - 1);
        T item = list[index];
        if (preserveOrder)
        {
            list.RemoveAt(index);
        }
        else
        {
            int last = list.Count - 1;
            list[index] = list[last];
            list.RemoveAt(last);
        }
        return item;
    }

    /// <summary>
    /// Picks an item with probability proportional to its weight. Enumerates the items twice.
    /// </summary>
    public static T WeightedRandom<T>(IEnumerable<(float Weight, T Item)> items) => WeightedRandom(Current, items);

    internal static T WeightedRandom<T>(IRNG rng, IEnumerable<(float Weight, T Item)> items)
    {
        double sum = 0;
        foreach (var pair in items)
            sum += pair.Weight;
        float total = (float)sum;
        float v = RandomFloat(rng, 0f, total);

        float running = 0f;
        bool any = false;
        bool havePositive = false;
        T lastPositive = default!;
        foreach (var pair in items)
        {
            any = true;
            running += pair.Weight;
            if (running >= v)
                return pair.Item;
            if (pair.Weight > 0f)
            {
                havePositive = true;
                lastPositive = pair.Item;
            }
        }
        if (!any)
            throw new InvalidOperationException("Sequence contains no elements");
        // The single-precision running sum can end just below a draw equal to the total.
        if (havePositive)
            return lastPositive;
        throw new InvalidOperationException("Sequence contains no elements");
    }
}
