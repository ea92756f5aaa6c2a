/// <summary>
/// Float quaternion of the rules engine. The product applies its LEFT operand first
/// (lhs * rhs turns by lhs, then by rhs), unlike the usual Hamilton order: never mix in other
/// quaternion maths.
/// </summary>
public struct FQuat : IEquatable<FQuat>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public FQuat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public FQuat(FVec3 v, float w)
    {
        X = v.X;
        Y = v.Y;
        Z = v.Z;
        W = w;
    }

    public static FQuat Identity => new(0f, 0f, 0f, 1f);

    public readonly FQuat Conjugate => new(-X, -Y, -Z, W);

    public readonly float LengthSquared => X * X + Y * Y + Z * Z + W * W;

    /// <summary>No guard for the zero quaternion: that yields infinities or NaN.</summary>
    public readonly FQuat Inverse
    {
        get
        {
            float n = X * X + Y * Y + Z * Z + W * W;
            return new FQuat(-X / n, -Y / n, -Z / n, W / n);
        }
    }

    /// <summary>Forward (+Z) turned by this rotation.</summary>
    public readonly FVec3 AsDirectionVector => new(
        2f * (W * Y + X * Z),
        2f * (Y * Z - W * X),
        W * W - X * X - Y * Y + Z * Z);

    /// <summary>Rotation about axis (normalized here; a too-short axis gives no vector part).</summary>
    public static FQuat AxisAngle(FVec3 axis, float angle)
    {
        FVec3 n = axis.Normalized;
        float half = angle * 0.5f;
        float s = (float)Math.Sin(half);
        float c = (float)Math.Cos(half);
        return new FQuat(n.X * s, n.Y * s, n.Z * s, c);
    }

    /// <summary>
    /// Radians. Turns first by z about X, then by y about Y, then by x about Z. Euler(0, d, 0) is
    /// the yaw d.
    /// </summary>
    public static FQuat Euler(float x, float y, float z)
    {
        float hx = x * 0.5f;
        float hy = y * 0.5f;
        float hz = z * 0.5f;
        double cx = Math.Cos(hx), sx = Math.Sin(hx);
        double cy = Math.Cos(hy), sy = Math.Sin(hy);
        double cz = Math.Cos(hz), sz = Math.Sin(hz);
        // The server takes this one sine in single precision; keep it that way.
        double szSingle = MathF.Sin(hz);
        return new FQuat(
            (float)(cx * cy * szSingle - sx * sy * cz),
            (float)(cx * sy * cz + sx * cy * sz),
            (float)(sx * cy * cz - cx * sy * sz),
            (float)(cx * cy * cz + sx * sy * sz));
    }

    /// <summary>(0, yaw, roll); the first component is always 0.</summary>
    public readonly FVec3 ToEulerAngles()
    {
        float t = W * Y + X * Z;
        float u = X * X + Y * Y + Z * Z + W * W;
        if (t > 0.4999f * u)
            return new FVec3(0f, 1.5707964f, 2f * MathF.Atan2(X, W));
        if (t < -0.4999f * u)
            return new FVec3(0f, -1.5707964f, -2f * MathF.Atan2(X, W));
        return new FVec3(
            0f,
            MathF.Asin(2f * t),
            MathF.Atan2(2f * (W * X - Y * Z), 1f - 2f * X * X - 2f * Y * Y));
    }

    public static FQuat operator /(FQuat q, float s) => new(q.X / s, q.Y / s, q.Z / s, q.W / s);

    /// <summary>The rotation that turns by lhs first, then by rhs (rhs ⊗ lhs in Hamilton terms).</summary>
    public static FQuat operator *(FQuat lhs, FQuat rhs) => new(
        lhs.X * rhs.W + lhs.W * rhs.X + lhs.Z * rhs.Y - lhs.Y * rhs.Z,
        lhs.W * rhs.Y + lhs.Y * rhs.W - lhs.Z * rhs.X + lhs.X * rhs.Z,
        lhs.Z * rhs.W + lhs.Y * rhs.X - lhs.X * rhs.Y + lhs.W * rhs.Z,
        lhs.W * rhs.W - lhs.X * rhs.X - lhs.Y * rhs.Y - lhs.Z * rhs.Z);

    /// <summary>v turned by q through the rotation matrix; exact only for a unit quaternion.</summary>
    public static FVec3 operator *(FQuat q, FVec3 v)
    {
        float x2 = q.X * 2f, y2 = q.Y * 2f, z2 = q.Z * 2f;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        // Matrix entries and sums in double, rounded once per component.
        double dxx = xx, dyy = yy, dzz = zz, dxy = xy, dxz = xz, dyz = yz, dwx = wx, dwy = wy, dwz = wz;
        double vx = v.X, vy = v.Y, vz = v.Z;
        return new FVec3(
            (float)((1.0 - (dyy + dzz)) * vx + (dxy - dwz) * vy + (dxz + dwy) * vz),
            (float)((dxy + dwz) * vx + (1.0 - (dxx + dzz)) * vy + (dyz - dwx) * vz),
            (float)((dxz - dwy) * vx + (dyz + dwx) * vy + (1.0 - (dxx + dyy)) * vz));
    }

    /// <summary>v turned by q in homogeneous form: a non-unit quaternion also scales by |q|².</summary>
    public static FVec3 operator *(FVec3 v, FQuat q)
    {
        float ww = q.W * q.W, xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        return new FVec3(
            (ww + xx - yy - zz) * v.X + 2f * (q.X * q.Y - q.W * q.Z) * v.Y + 2f * (q.W * q.Y + q.X * q.Z) * v.Z,
            2f * (q.W * q.Z + q.X * q.Y) * v.X + (ww - xx + yy - zz) * v.Y + 2f * (q.Y * q.Z - q.W * q.X) * v.Z,
            2f * (q.X * q.Z - q.W * q.Y) * v.X + 2f * (q.W * q.X + q.Y * q.Z) * v.Y + (ww - xx - yy + zz) * v.Z);
    }

    public readonly bool Equals(FQuat other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is FQuat other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => string.Format("({0}, {1}, {2}, {3})", X, Y, Z, W);
}
