/// <summary>
/// Two-float vector. When it stands for a horizontal position or direction it holds the world's (X, Z).
/// </summary>
public struct FVec2 : IEquatable<FVec2>
{
    public float X;
    public float Y;

    public FVec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static FVec2 Zero => new(0f, 0f);
    public static FVec2 XAxis => new(1f, 0f);
    public static FVec2 YAxis => new(0f, 1f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public readonly float LengthSquared => X * X + Y * Y;

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    public readonly FVec2 Normalized
    {
        get
        {
            float l = Length;
            return l > 1e-5f ? new FVec2(X / l, Y / l) : Zero;
        }
    }

    /// <summary>Back to the world's horizontal plane: (X, 0, Y).</summary>
    public readonly FVec3 X0Y => new(X, 0f, Y);

    public static float Distance(FVec2 a, FVec2 b) => (b - a).Length;

    public static float DistanceSquared(FVec2 a, FVec2 b)
    {
        float dx = b.X - a.X;
        float dy = b.Y - a.Y;
        return dx * dx + dy * dy;
    }

    public static float Dot(FVec2 lhs, FVec2 rhs) => lhs.X * rhs.X + lhs.Y * rhs.Y;

    public static FVec2 operator +(FVec2 lhs, FVec2 rhs) => new(lhs.X + rhs.X, lhs.Y + rhs.Y);
    public static FVec2 operator -(FVec2 lhs, FVec2 rhs) => new(lhs.X - rhs.X, lhs.Y - rhs.Y);
    public static FVec2 operator -(FVec2 v) => new(-v.X, -v.Y);
    public static FVec2 operator *(FVec2 v, float s) => new(v.X * s, v.Y * s);
    public static FVec2 operator *(float s, FVec2 v) => new(v.X * s, v.Y * s);
    public static FVec2 operator /(FVec2 v, float s) => new(v.X / s, v.Y / s);

    public readonly bool Equals(FVec2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is FVec2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => string.Format("({0}, {1})", X, Y);
}
