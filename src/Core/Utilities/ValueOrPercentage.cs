using System.Globalization;

/// <summary>
/// A float cell with an optional trailing '%'. A percentage is scaled by 100, not divided:
/// "5%" holds 500, which the stat formulas expect.
/// </summary>
public readonly struct ValueOrPercentage : IEquatable<ValueOrPercentage>
{
    public readonly float Value;

    public ValueOrPercentage(float value)
    {
        Value = value;
    }

    /// <summary>Raises the float parser's format error for a non-number.</summary>
    public static ValueOrPercentage Parse(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.EndsWith('%'))
            return new ValueOrPercentage(float.Parse(s[..^1], CultureInfo.InvariantCulture) * 100f);
        return new ValueOrPercentage(float.Parse(s, CultureInfo.InvariantCulture));
    }

    public bool Equals(ValueOrPercentage other) => Value.Equals(other.Value);
    public override bool Equals(object? obj) => obj is ValueOrPercentage other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
}
