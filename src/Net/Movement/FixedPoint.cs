namespace Quorel.Net;

internal static class FixedPoint
{
    /// <summary>
    /// Truncates toward zero to 32 bits and keeps the low 16. A value that is not finite, or does not fit 32
    /// bits, becomes 0 on every platform rather than whatever the conversion happens to give.
    /// </summary>
    public static short ToInt16(double scaled) => (short)ToInt32(scaled);

    public static int ToInt32(double scaled)
    {
        if (!double.IsFinite(scaled) || scaled >= 2147483648.0 || scaled <= -2147483649.0) return 0;
        return (int)scaled;
    }
}
