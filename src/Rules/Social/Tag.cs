/// <summary>
/// A keyed, invertible scrambler between numbers below 21^8 and 8-character codes, so consecutive
/// ids give unrelated-looking codes. Static and stateless once the tables are set up. It is
/// obfuscation, not authentication: the key ships with every client.
/// </summary>
public static partial class Tag
{
    public const int OuterRounds = 5;
    public const int Rounds = 8;
    public const int Digits = 8;
    public const int Base = 21;

    /// <summary>21^8: every number below it has a code.</summary>
    public const long Capacity = 37_822_859_361L;

    /// <summary>The 8-character code of id (0 ≤ id &lt; 21^8) under key (eight non-negative words).</summary>
    public static string Encode(long id, IReadOnlyList<long> key)
    {
        CheckKey(key);
        Span<int> d = stackalloc int[Digits];
        Span<int> roundKey = stackalloc int[Digits];
        Digitise(id, d);
        for (int outer = 0; outer < OuterRounds; outer++)
        {
            for (int r = 0; r < Rounds; r++)
            {
                Permute(d, r);
                Mix(d);
                Substitute(d, r);
                Digitise(key[r] % Capacity, roundKey);
                Add(d, roundKey);
            }
        }
        return Stringise(d);
    }

    /// <summary>
    /// The number of a code. False, with id 0, unless tag is exactly 8 characters of the alphabet;
    /// surrounding whitespace or a line break is refused like any other character.
    /// </summary>
    public static bool Decode(string? tag, IReadOnlyList<long> key, out long id)
    {
        CheckKey(key);
        id = 0;
        Span<int> d = stackalloc int[Digits];
        if (!TryDigitise(tag, d))
            return false;
        Span<int> roundKey = stackalloc int[Digits];
        for (int outer = 0; outer < OuterRounds; outer++)
        {
            for (int r = Rounds - 1; r >= 0; r--)
            {
                Digitise(key[r] % Capacity, roundKey);
                InvAdd(d, roundKey);
                InvSubstitute(d, r);
                InvMix(d);
                InvPermute(d, r);
            }
        }
        id = Undigitise(d);
        return true;
    }

    /// <summary>Base-21 digits of id, least significant first.</summary>
    public static void Digitise(long id, Span<int> digits)
    {
        if (id < 0 || id >= Capacity)
            throw new ArgumentOutOfRangeException(nameof(id), id, "A code holds a number from 0 to 21^8 - 1");
        CheckLength(digits);
        for (int i = 0; i < Digits; i++)
        {
            digits[i] = (int)(id % Base);
            id /= Base;
        }
    }

    /// <summary>The alphabet index of each character; false when tag is not 8 alphabet characters.</summary>
    public static bool TryDigitise(string? tag, Span<int> digits)
    {
        CheckLength(digits);
        if (tag is null || tag.Length != Digits)
            return false;
        for (int i = 0; i < Digits; i++)
        {
            int value = Characters.IndexOf(tag[i]);
            if (value < 0)
                return false;
            digits[i] = value;
        }
        return true;
    }

    /// <summary>Σ digit i × 21^i.</summary>
    public static long Undigitise(ReadOnlySpan<int> digits)
    {
        long value = 0;
        for (int i = Digits - 1; i >= 0; i--)
            value = value * Base + digits[i];
        return value;
    }

    public static string Stringise(ReadOnlySpan<int> digits)
    {
        Span<char> text = stackalloc char[Digits];
        for (int i = 0; i < Digits; i++)
            text[i] = Characters[digits[i]];
        return new string(text);
    }

    /// <summary>A gather: new d[i] = old d[permutation[r, i]].</summary>
    public static void Permute(Span<int> d, int round) => Gather(d, s_permutations, round);

    public static void InvPermute(Span<int> d, int round) => Gather(d, Inverse.Permutations, round);

    /// <summary>
    /// Each group of four (d0, d1, d2, d3) becomes (d1 − d2 + d3, d0 − d2 + d3, d0 − d1 + d3,
    /// d0 − d1 + d2) mod 21. Its own inverse.
    /// </summary>
    public static void Mix(Span<int> d)
    {
        for (int g = 0; g < Digits; g += 4)
        {
            int d0 = d[g], d1 = d[g + 1], d2 = d[g + 2], d3 = d[g + 3];
            d[g] = Xor(Xor(d1, d2), d3);
            d[g + 1] = Xor(Xor(d0, d2), d3);
            d[g + 2] = Xor(Xor(d0, d1), d3);
            d[g + 3] = Xor(Xor(d0, d1), d2);
        }
    }

    public static void InvMix(Span<int> d) => Mix(d);

    public static void Substitute(Span<int> d, int round)
    {
        for (int i = 0; i < Digits; i++)
            d[i] = s_substitutions[round, i, d[i]];
    }

    public static void InvSubstitute(Span<int> d, int round)
    {
        for (int i = 0; i < Digits; i++)
            d[i] = Inverse.Substitutions[round, i, d[i]];
    }

    /// <summary>Base-21 addition with carry from digit 0 up; the last carry is dropped (mod 21^8).</summary>
    public static void Add(Span<int> d, ReadOnlySpan<int> k)
    {
        int c = 0;
        for (int i = 0; i < Digits; i++)
        {
            c = c + d[i] + k[i];
            d[i] = c % Base;
            c /= Base;
        }
    }

    /// <summary>Base-21 subtraction with borrow, the inverse of <see cref="Add"/>.</summary>
    public static void InvAdd(Span<int> d, ReadOnlySpan<int> k)
    {
        int borrow = 0;
        for (int i = 0; i < Digits; i++)
        {
            int a = k[i] + borrow;
            int x = d[i];
            d[i] = (x - a + Base) % Base;
            borrow = x < a ? 1 : 0;
        }
    }

    /// <summary>The digit operation (b − a) mod 21: a subtraction, whatever the name says.</summary>
    public static int Xor(int a, int b) => PosMod(b - a, Base);

    /// <summary>(value + mod) mod mod: non-negative for value ≥ −mod.</summary>
    public static int PosMod(int value, int mod) => (value + mod) % mod;

    internal static int PermutationAt(int round, int position) => s_permutations[round, position];

    internal static int InvPermutationAt(int round, int position) => Inverse.Permutations[round, position];

    internal static int SubstitutionAt(int round, int position, int value) => s_substitutions[round, position, value];

    internal static int InvSubstitutionAt(int round, int position, int value) => Inverse.Substitutions[round, position, value];

    private static void Gather(Span<int> d, int[,] table, int round)
    {
        Span<int> old = stackalloc int[Digits];
        d[..Digits].CopyTo(old);
        for (int i = 0; i < Digits; i++)
            d[i] = old[table[round, i]];
    }

    private static void CheckKey(IReadOnlyList<long> key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Count != Rounds)
            throw new ArgumentException($"A key has {Rounds} words, not {key.Count}", nameof(key));
        for (int i = 0; i < Rounds; i++)
        {
            if (key[i] < 0)
                throw new ArgumentException("Key words must not be negative", nameof(key));
        }
    }

    private static void CheckLength(Span<int> digits)
    {
        if (digits.Length < Digits)
            throw new ArgumentException($"A code has {Digits} digits", nameof(digits));
    }

    // Derived on first use, in a type of its own so the forward tables (another file) are set up first.
    private static class Inverse
    {
        public static readonly int[,] Permutations = InvertPermutations();
        public static readonly int[,,] Substitutions = InvertSubstitutions();
    }

    private static int[,] InvertPermutations()
    {
        var inverse = new int[Rounds, Digits];
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < Digits; i++)
                inverse[r, s_permutations[r, i]] = i;
        }
        return inverse;
    }

    private static int[,,] InvertSubstitutions()
    {
        var inverse = new int[Rounds, Digits, Base];
        for (int r = 0; r < Rounds; r++)
        {
            for (int i = 0; i < Digits; i++)
            {
                for (int v = 0; v < Base; v++)
                    inverse[r, i, s_substitutions[r, i, v]] = v;
            }
        }
        return inverse;
    }
}
