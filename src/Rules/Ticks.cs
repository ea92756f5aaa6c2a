/// <summary>
/// The one conversion from seconds (and from stat values used as counts) to whole ticks. The
/// language's float-to-int cast is not used: its result for infinities and out-of-range values
/// differs between runtimes and CPUs, and the server's rule is fixed.
/// </summary>
public static class Ticks
{
    /// <summary>The match clock's rate; every client context runs at it.</summary>
    public const int PerSecond = 30;

    /// <summary>
    /// seconds × tickRate in single precision, truncated toward zero. +∞ gives int.MinValue (so an
    /// "infinite" duration ends at once), NaN gives 0, other values beyond the range saturate.
    /// </summary>
    public static int FromSeconds(float seconds, int tickRate)
    {
        float product = seconds * tickRate;
        return Truncate(product);
    }

    /// <summary>Truncation toward zero with the same rules as <see cref="FromSeconds"/>.</summary>
    public static int Truncate(float value)
    {
        if (float.IsNaN(value))
            return 0;
        if (float.IsPositiveInfinity(value))
            return int.MinValue;
        // 2^31 is exactly representable; anything at or above it does not fit.
        if (value >= 2147483648f)
            return int.MaxValue;
        if (value <= -2147483648f)
            return int.MinValue;
        return (int)value;
    }
}
