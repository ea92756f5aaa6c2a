using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Integer dice expression of the game data: roll Multiplier dice of Sides sides and add Offset.
/// Text forms: "K", "+K", "-K", "NdS", "NdS+K", "NdS-K" (lower-case d, no blanks).
/// </summary>
public readonly struct DiceRoll : IEquatable<DiceRoll>
{
    // [0-9] and \z rather than \d and $: \d takes any Unicode digit and $ accepts a trailing newline.
    private static readonly Regex s_pattern = new(
        @"(^([+\-]?[0-9]+)\z)|(^([0-9]+)d([0-9]+)([+\-][0-9]+)?\z)",
        RegexOptions.CultureInvariant | RegexOptions.Compiled,
        TimeSpan.FromMilliseconds(100));

    public readonly int Multiplier;
    public readonly int Sides;
    public readonly int Offset;

    public DiceRoll(int multiplier, int sides, int offset)
    {
        Multiplier = multiplier;
        Sides = sides;
        Offset = offset;
    }

    /// <summary>
    /// Parses a dice cell. Wrong form: an argument error "Failed to parse" for parameter "s"; a
    /// number past 32 bits raises the integer parser's overflow error.
    /// </summary>
    public static DiceRoll Parse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Match m = s_pattern.Match(s);
        if (!m.Success)
            throw new ArgumentException("Failed to parse", nameof(s));
        if (m.Groups[1].Success)
            return new DiceRoll(0, 0, ParseInt(m.Groups[2].Value));

        int multiplier = ParseInt(m.Groups[4].Value);
        int sides = ParseInt(m.Groups[5].Value);
        // A zero-sided die has no faces to roll; rolling one would wrap to garbage.
        if (sides == 0)
            throw new ArgumentException("Failed to parse", nameof(s));
        int offset = m.Groups[6].Success ? ParseInt(m.Groups[6].Value) : 0;
        return new DiceRoll(multiplier, sides, offset);
    }

    private static int ParseInt(string text) =>
        int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public int Roll() => Roll(RNG.Instance);

    /// <summary>Sums wrap at 32 bits; one-sided dice add 1 without drawing.</summary>
    public int Roll(IRNG rng)
    {
        unchecked
        {
            int total = Offset;
            for (int i = 0; i < Multiplier; i++)
            {
                if (Sides == 1)
                    total += 1;
                else
                    total += 1 + (int)(uint)rng.Random(0, (uint)(Sides - 1));
            }
            return total;
        }
    }

    public bool Equals(DiceRoll other) =>
        Multiplier == other.Multiplier && Sides == other.Sides && Offset == other.Offset;
    public override bool Equals(object? obj) => obj is DiceRoll other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Multiplier, Sides, Offset);

    /// <summary>"4", "2d6", "2d6+3", "2d6-1": the reward displays show quantities this way.</summary>
    public override string ToString()
    {
        if (Multiplier == 0 && Sides == 0)
            return Offset.ToString(CultureInfo.InvariantCulture);
        if (Offset != 0)
            return string.Format(CultureInfo.InvariantCulture, "{0}d{1}{2:+#;-#}", Multiplier, Sides, Offset);
        return string.Format(CultureInfo.InvariantCulture, "{0}d{1}", Multiplier, Sides);
    }
}
