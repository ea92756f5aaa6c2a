using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>Float range of the game data: "5" or "5~8" (no sign); ',' is read as the decimal point.</summary>
public readonly struct ValueRange : IEquatable<ValueRange>
{
    private static readonly Regex s_pattern = new(
        @"^([0-9]+(\.[0-9]+)?)(~([0-9]+(\.[0-9]+)?))?\z",
        RegexOptions.CultureInvariant | RegexOptions.Compiled,
        TimeSpan.FromMilliseconds(100));

    public readonly float Min;
    public readonly float Max;

    public ValueRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>Parses a range cell; the bounds come back ordered. Wrong form: "Failed to parse" for "s".</summary>
    public static ValueRange Parse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Match m = s_pattern.Match(s.Replace(',', '.'));
        if (!m.Success)
            throw new ArgumentException("Failed to parse", nameof(s));
        float a = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (!m.Groups[3].Success)
            return new ValueRange(a, a);
        float b = float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        return a <= b ? new ValueRange(a, b) : new ValueRange(b, a);
    }

    public float Roll() => Roll(RNG.Instance);

    /// <summary>The span in single precision, the product and the sum in double, as the server does.</summary>
    public float Roll(IRNG rng)
    {
        if (Min == Max)
            return Min;
        ulong x = rng.Random();
        float span = Max - Min;
        return (float)((double)x * Maths.TwoPowMinus64 * span + Min);
    }

    public bool Equals(ValueRange other) => Min.Equals(other.Min) && Max.Equals(other.Max);
    public override bool Equals(object? obj) => obj is ValueRange other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public override string ToString() => Min == Max ? Min.ToString() : string.Format("{0}~{1}", Min, Max);
}
