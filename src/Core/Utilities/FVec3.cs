/// <summary>
/// Three-float vector of the rules engine. Y is up. Steps that are widened to double must stay
/// so: the server computes the same values.
/// </summary>
public struct FVec3 : IEquatable<FVec3>
{
    public float X;
    public float Y;
    public float Z;

    public FVec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static FVec3 Zero => new(0f, 0f, 0f);
    public static FVec3 One => new(1f, 1f, 1f);
    public static FVec3 XAxis => new(1f, 0f, 0f);
    public static FVec3 YAxis => new(0f, 1f, 0f);
    public static FVec3 ZAxis => new(0f, 0f, 1f);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);

    public readonly float LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    public readonly FVec3 Normalized
    {
        get
        {
            float l = Length;
            // The length must exceed 0.00001, so a near-zero vector gives Zero instead of a
            // division that blows up. (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). A NaN length
            // fails the comparison and also gives Zero.
            return l > 1e-5f ? new FVec3(X / l, Y / l, Z / l) : Zero;
        }
    }

    public static float Distance(FVec3 a, FVec3 b) => (b - a).Length;

    /// <summary>
    /// Skips the square root, so compare the result with a squared range: a reach of 5 means 25
    /// here.
    /// </summary>
    public static float DistanceSquared(FVec3 a, FVec3 b)
    {
        float dx = b.X - a.X;
        float dy = b.Y - a.Y;
        float dz = b.Z - a.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static float Dot(FVec3 lhs, FVec3 rhs) => lhs.X * rhs.X + lhs.Y * rhs.Y + lhs.Z * rhs.Z;

    /// <summary>
    /// Operand order matters: swapping the arguments flips the result, and SignedAngle takes its
    /// sign from this. Z cross X gives +Y.
    /// </summary>
    public static FVec3 Cross(FVec3 lhs, FVec3 rhs) => new(
        (float)((double)lhs.Y * rhs.Z - (double)lhs.Z * rhs.Y),
        (float)((double)lhs.Z * rhs.X - (double)lhs.X * rhs.Z),
        (float)((double)lhs.X * rhs.Y - (double)lhs.Y * rhs.X));

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector has no length.</summary>
    public static float Angle(FVec3 from, FVec3 to)
    {
        float sa = from.LengthSquared;
        float sb = to.LengthSquared;
        // The root of the product of squared lengths is the product of the lengths: lengths 2 and
        // 3 give sqrt(4 * 9) = 6. Multiplying in double keeps two large or tiny squares from
        // overflowing or vanishing.
        float d = (float)Math.Sqrt((double)sa * sb);
        if (d < 1e-15f)
            return 0f;
        // Rounding can leave the quotient just outside [-1, 1], where Acos would return NaN.
        float c = Maths.Clamp(Dot(from, to) / d, -1f, 1f);
        return (float)Math.Acos(c) * 57.29578f;
    }

    /// <summary>
    /// <see cref="Angle"/> signed by which side of axis the cross product falls; 0 when the axis is
    /// perpendicular to it.
    /// </summary>
    public static float SignedAngle(FVec3 from, FVec3 to, FVec3 axis)
    {
        float a = Angle(from, to);
        FVec3 k = Cross(from, to);
        // Only the sign of this dot product is used, so axis need not be a unit vector. About +Y,
        // turning from +Z to +X gives +90 and the reverse gives -90.
        float s = (float)((double)axis.X * k.X + (double)axis.Y * k.Y + (double)axis.Z * k.Z);
        if (s > 0f)
            return a;
        if (s < 0f)
            return -a;
        // Parallel and exactly opposite vectors also end here, as their cross product is zero.
        return 0f;
    }

    public static FVec3 ProjectOnPlane(FVec3 vector, FVec3 planeNormal)
    {
        float q = planeNormal.LengthSquared;
        // A zero normal defines no plane, and dividing by q would give NaN.
        if (q == 0f)
            return vector;
        float dot = Dot(vector, planeNormal);
        // Dividing by the squared length lets the normal have any length: (1, 2, 3) with normal
        // (0, 2, 0) has dot 4 and q 4, giving (1, 0, 3).
        return new FVec3(
            vector.X - planeNormal.X * dot / q,
            vector.Y - planeNormal.Y * dot / q,
            vector.Z - planeNormal.Z * dot / q);
    }

    /// <summary>The vector itself, unchanged, when it is no longer than maxLength.</summary>
    public static FVec3 ClampMagnitude(FVec3 vector, float maxLength)
    {
        float q = vector.LengthSquared;
        // Comparing squares avoids the root for short vectors. A zero vector returns here too,
        // which keeps the division by len below away from zero.
        if ((double)maxLength * maxLength >= q)
            return vector;
        float len = MathF.Sqrt(q);
        // (6, 0, 8) limited to 5 has len 10 and becomes (3, 0, 4).
        return new FVec3(vector.X / len * maxLength, vector.Y / len * maxLength, vector.Z / len * maxLength);
    }

    public static FVec3 operator +(FVec3 lhs, FVec3 rhs) => new(lhs.X + rhs.X, lhs.Y + rhs.Y, lhs.Z + rhs.Z);
    public static FVec3 operator -(FVec3 lhs, FVec3 rhs) => new(lhs.X - rhs.X, lhs.Y - rhs.Y, lhs.Z - rhs.Z);
    public static FVec3 operator -(FVec3 v) => new(-v.X, -v.Y, -v.Z);
    public static FVec3 operator *(FVec3 v, float s) => new(v.X * s, v.Y * s, v.Z * s);
    public static FVec3 operator *(float s, FVec3 v) => new(v.X * s, v.Y * s, v.Z * s);
    public static FVec3 operator /(FVec3 v, float s) => new(v.X / s, v.Y / s, v.Z / s);

    public readonly FVec2 XX => new(X, X);
    public FVec2 XY { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    /// <summary>
    /// The setter stores the pair's Y in Z and leaves the height Y untouched.
    /// </summary>
    public FVec2 XZ { readonly get => new(X, Z); set { X = value.X; Z = value.Y; } }
    public FVec2 YX { readonly get => new(Y, X); set { Y = value.X; X = value.Y; } }
    public readonly FVec2 YY => new(Y, Y);
    public FVec2 YZ { readonly get => new(Y, Z); set { Y = value.X; Z = value.Y; } }
    public FVec2 ZX { readonly get => new(Z, X); set { Z = value.X; X = value.Y; } }
    public FVec2 ZY { readonly get => new(Z, Y); set { Z = value.X; Y = value.Y; } }
    public readonly FVec2 ZZ => new(Z, Z);

    /// <summary>
    /// Exact comparison without tolerance; float.Equals, unlike ==, treats NaN as equal to NaN.
    /// </summary>
    public readonly bool Equals(FVec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is FVec3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => string.Format("({0}, {1}, {2})", X, Y, Z);
}
