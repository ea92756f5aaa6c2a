/// <summary>Ranged draws on any generator; the same results as the <see cref="RNG"/> members of the same name.</summary>
public static partial class Extensions
{
    /// <summary>
    /// Unbiased value in [min, max], both inclusive (multiply-and-reject). When the range wraps
    /// to the full 64 bits the raw output is returned.
    /// </summary>
    public static ulong Random(this IRNG rng, ulong min, ulong max)
    {
        if (min == max)
            return max;
        unchecked
        {
            ulong x = rng.Random();
            ulong s = max - min + 1;
            if (s == 0)
                return x;
            Maths.Mul128(x, s, out ulong l, out ulong h);
            if (l < s)
            {
                ulong t = (0UL - s) % s;
                while (l < t)
                {
                    x = rng.Random();
                    Maths.Mul128(x, s, out l, out h);
                }
            }
            return min + h;
        }
    }

    /// <summary>
    /// Uniform in min..max inclusive. With min &gt; max the range wraps through the largest value
    /// round to max; callers rely on that, so it is not an error.
    /// </summary>
    public static int RandomInt(this IRNG rng, int min, int max)
    {
        unchecked
        {
            uint d = (uint)(max - min);
            if (d == 0)
                return min;
            return (int)((uint)min + (uint)rng.Random(0, d));
        }
    }

    /// <summary>64-bit form of <see cref="RandomInt"/>, with the same wrap-around.</summary>
    public static long RandomLong(this IRNG rng, long min, long max)
    {
        unchecked
        {
            ulong d = (ulong)(max - min);
            if (d == 0)
                return min;
            return (long)((ulong)min + rng.Random(0, d));
        }
    }
}
