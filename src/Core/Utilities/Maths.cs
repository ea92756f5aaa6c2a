/// <summary>
/// Scalar helpers shared with the server. Interpolations take the fraction first. Where a step is
/// widened to double it must stay so: the server rounds at the same points.
/// </summary>
public static class Maths
{
    public const float Tau = 6.2831855f;
    public const float Pi = 3.1415927f;

    internal const float TwoPowMinus64F = 5.42101086242752217E-20f;
    internal const double TwoPowMinus64 = 5.42101086242752217E-20;

    public static float Lerp(float t, float a, float b) => (b - a) * t + a;

    public static double Lerp(double t, double a, double b) => (b - a) * t + a;

    public static FVec3 Lerp(float t, FVec3 a, FVec3 b) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Where t lies between a and b, clamped to [0, 1]; 0 for an empty interval.</summary>
    public static float InverseLerp(float t, float a, float b)
    {
        if (a == b)
            return 0f;
        return Clamp((t - a) / (b - a), 0f, 1f);
    }

    /// <summary>The lower bound is applied first, so max wins when min &gt; max.</summary>
    public static float Clamp(float f, float min, float max)
    {
        if (f < min)
            f = min;
        if (f > max)
            f = max;
        return f;
    }

    public static float Rad2Deg(float angle) => angle * 57.29578f;

    public static float Deg2Rad(float degrees) => degrees * 0.017453292f;

    /// <summary>Wraps by one period only: inputs below -360 stay negative.</summary>
    public static float WrapDeg(float angle) => (angle + 360f) % 360f;

    /// <summary>Wraps by one period only, like <see cref="WrapDeg"/>.</summary>
    public static float WrapRad(float angle) => (angle + Tau) % Tau;

    /// <summary>b - a brought into [-Pi, Pi] with a single correction.</summary>
    public static float AngleDifference(float a, float b)
    {
        float d = b - a;
        if (d < -Pi)
            return d + Tau;
        if (d > Pi)
            return d - Tau;
        return d;
    }

    /// <summary>Horizontal vector for a yaw measured from +Z toward +X.</summary>
    public static FVec3 DirectionFVec3(float direction, float length) =>
        new(MathF.Sin(direction) * length, 0f, MathF.Cos(direction) * length);

    /// <summary>Yaw of an (X, Z) pair, the inverse of <see cref="DirectionFVec3"/>.</summary>
    public static float ToDirection(FVec2 vec) => MathF.Atan2(vec.X, vec.Y);

    public static void Mul128(ulong a, ulong b, out ulong l, out ulong h) => h = Math.BigMul(a, b, out l);

    /// <summary>(h, l) += (ah, al) as one unsigned 128-bit addition.</summary>
    public static void Accumulate128(ref ulong l, ref ulong h, ulong al, ulong ah)
    {
        unchecked
        {
            ulong low = l + al;
            ulong carry = low < l ? 1UL : 0UL;
            l = low;
            h = h + ah + carry;
        }
    }

    public static bool CheckFloat(float v) => float.IsFinite(v);

    public static float FilterFloat(float v) => float.IsFinite(v) ? v : 0f;
}
