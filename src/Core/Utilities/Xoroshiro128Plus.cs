/// <summary>
/// The xoroshiro128+ generator. The server runs the same algorithm, so a seeded instance
/// must produce the same sequence on both sides: keep every step exactly as it is.
/// </summary>
public sealed class Xoroshiro128Plus : IRNG
{
    private ulong m_seed1;
    private ulong m_seed2;

    public Xoroshiro128Plus(ulong seed1, ulong seed2)
    {
        m_seed1 = seed1;
        m_seed2 = seed2;
    }

    /// <summary>Expands one word into the state with the first two SplitMix64 outputs.</summary>
    public Xoroshiro128Plus(ulong seed)
    {
        unchecked
        {
            m_seed1 = SplitMix(seed + 0x9E3779B97F4A7C15UL);
            m_seed2 = SplitMix(seed + 0x3C6EF372FE94F82AUL);
        }
    }

    public override ulong Random()
    {
        unchecked
        {
            ulong s0 = m_seed1;
            ulong s1 = m_seed2;
            ulong result = s0 + s1;
            ulong t = s0 ^ s1;
            m_seed1 = RotateLeft(s0, 55) ^ t ^ (t << 14);
            m_seed2 = RotateLeft(t, 36);
            return result;
        }
    }

    public static ulong RotateLeft(ulong value, int places)
    {
        int p = places & 63;
        return p == 0 ? value : (value << p) | (value >> (64 - p));
    }

    private static ulong SplitMix(ulong z)
    {
        unchecked
        {
            z ^= z >> 30;
            z *= 0xBF58476D1CE4E5B9UL;
            z ^= z >> 27;
            z *= 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return z;
        }
    }
}
