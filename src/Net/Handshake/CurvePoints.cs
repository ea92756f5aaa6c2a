using System.Buffers.Binary;

namespace Quorel.Net;

/// <summary>
/// Point arithmetic of <see cref="Curve25519"/>. The short Weierstrass curve y^2 = x^3 + ax + b is the Montgomery
/// curve v^2 = u^3 + 486662u^2 + u with x = u + 486662/3 and y = v, so a scalar multiple is taken with the
/// Montgomery x-only ladder (a fixed 256 steps, swaps by mask: no branch or memory access depends on the scalar)
/// and its y recovered from the ladder's last two points. Only verification, whose inputs are public, adds two
/// points in the Weierstrass form with branches.
/// </summary>
internal static class CurvePoints
{
    private const uint MontgomeryA = 486662;

    // (A - 2) / 4, the ladder's doubling constant.
    private const uint LadderA24 = 121665;

    /// <summary>The group order n, little-endian limbs.</summary>
    public static readonly ulong[] Order = [0x5812631A5CF5D3ED, 0x14DEF9DEA2F79CD6, 0, 0x1000000000000000];

    // A / 3 mod p: the shift between x and u.
    private static readonly FieldElement s_shift = new(0xAAAAAAAAAAAD2451, 0xAAAAAAAAAAAAAAAA, 0xAAAAAAAAAAAAAAAA, 0x2AAAAAAAAAAAAAAA);
    private static readonly FieldElement s_a = new(0xAAAAAA984914A144, 0xAAAAAAAAAAAAAAAA, 0xAAAAAAAAAAAAAAAA, 0x2AAAAAAAAAAAAAAA);
    private static readonly FieldElement s_b = new(0x260B5E9C7710C864, 0xED097B425ED097B4, 0x097B425ED097B425, 0x7B425ED097B425ED);

    /// <summary>The generator, Weierstrass coordinates.</summary>
    public static readonly AffinePoint Generator = new(
        new FieldElement(0xAAAAAAAAAAAD245A, 0xAAAAAAAAAAAAAAAA, 0xAAAAAAAAAAAAAAAA, 0x2AAAAAAAAAAAAAAA),
        new FieldElement(0x29E9C5A27ECED3D9, 0x923D4D7E6D7C61B2, 0xE01EDD2C7748D14C, 0x20AE19A1B8A086B4));

    /// <summary>Whether (x, y) satisfies the curve equation.</summary>
    public static bool IsOnCurve(in AffinePoint p)
    {
        var y2 = FieldElement.Square(p.Y);
        var x3 = FieldElement.Mul(FieldElement.Square(p.X), p.X);
        var rhs = FieldElement.Add(FieldElement.Add(x3, FieldElement.Mul(s_a, p.X)), s_b);
        return FieldElement.Equal(y2, rhs);
    }

    /// <summary>Whether n times the point is the identity: the point lies in the generator's group.</summary>
    public static bool IsInGroup(in AffinePoint p)
    {
        var u = FieldElement.Sub(p.X, s_shift);
        // u = 0 is the point of order two, on which the ladder's difference formula degenerates.
        if (FieldElement.IsZero(u)) return false;
        Ladder(Order, u, out _, out var z, out _, out _);
        return FieldElement.IsZero(z);
    }

    /// <summary>
    /// The Weierstrass x of scalar times the point, given by its x alone; false when that is the identity. The
    /// scalar is secret: constant time.
    /// </summary>
    public static bool TryMultiplyX(ReadOnlySpan<ulong> scalar, in FieldElement x, out FieldElement resultX)
    {
        Ladder(scalar, FieldElement.Sub(x, s_shift), out var xq, out var zq, out _, out _);
        bool infinity = FieldElement.IsZero(zq);
        resultX = FieldElement.Add(FieldElement.Mul(xq, FieldElement.Invert(zq)), s_shift);
        return !infinity;
    }

    /// <summary>
    /// Scalar times a point of the group, for a scalar in [1, n - 1] (so never the identity). The scalar is
    /// secret: constant time, the one exceptional multiple (n - 1, whose successor is the identity) chosen by mask.
    /// </summary>
    public static AffinePoint Multiply(ReadOnlySpan<ulong> scalar, in AffinePoint p)
    {
        var u = FieldElement.Sub(p.X, s_shift);
        Ladder(scalar, u, out var xq, out var zq, out var xs, out var zs);
        // Okeya-Sakurai y recovery from P, kP and (k+1)P (Montgomery coordinates, B = 1).
        var v1 = FieldElement.Mul(u, zq);
        var v2 = FieldElement.Add(xq, v1);
        var v3 = FieldElement.Mul(FieldElement.Square(FieldElement.Sub(xq, v1)), xs);
        v1 = FieldElement.MulSmall(zq, 2 * MontgomeryA);
        v2 = FieldElement.Add(v2, v1);
        var v4 = FieldElement.Add(FieldElement.Mul(u, xq), zq);
        v2 = FieldElement.Mul(v2, v4);
        v1 = FieldElement.Mul(v1, zq);
        v2 = FieldElement.Mul(FieldElement.Sub(v2, v1), zs);
        var y = FieldElement.Sub(v2, v3);
        v1 = FieldElement.Mul(FieldElement.Mul(FieldElement.Add(p.Y, p.Y), zq), zs);
        var x = FieldElement.Mul(v1, xq);
        var z = FieldElement.Mul(v1, zq);
        var inverse = FieldElement.Invert(z);
        var result = new AffinePoint(FieldElement.Add(FieldElement.Mul(x, inverse), s_shift), FieldElement.Mul(y, inverse));
        // (k+1)P the identity means kP = -P.
        ulong last = FieldElement.IsZeroMask(zs);
        return new AffinePoint(FieldElement.Select(result.X, p.X, last), FieldElement.Select(result.Y, FieldElement.Negate(p.Y), last));
    }

    /// <summary>
    /// a*G + b*Q for public scalars below n and a point Q of the group; false when the sum is the identity.
    /// Variable time: for verification only.
    /// </summary>
    public static bool TryMultiplyAdd(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b, in AffinePoint q, out AffinePoint sum)
    {
        bool hasA = MultiplyPublic(a, Generator, out var pa);
        bool hasB = MultiplyPublic(b, q, out var pb);
        if (!hasA)
        {
            sum = pb;
            return hasB;
        }
        if (!hasB)
        {
            sum = pa;
            return true;
        }
        return TryAdd(pa, pb, out sum);
    }

    private static bool MultiplyPublic(ReadOnlySpan<ulong> scalar, in AffinePoint p, out AffinePoint result)
    {
        if (scalar[0] == 0 && scalar[1] == 0 && scalar[2] == 0 && scalar[3] == 0)
        {
            result = default;
            return false;
        }
        result = Multiply(scalar, p);
        return true;
    }

    private static bool TryAdd(in AffinePoint p, in AffinePoint q, out AffinePoint sum)
    {
        FieldElement slope;
        if (FieldElement.Equal(p.X, q.X))
        {
            if (!FieldElement.Equal(p.Y, q.Y) || FieldElement.IsZero(p.Y))
            {
                sum = default;
                return false;
            }
            var x2 = FieldElement.Square(p.X);
            var numerator = FieldElement.Add(FieldElement.MulSmall(x2, 3), s_a);
            slope = FieldElement.Mul(numerator, FieldElement.Invert(FieldElement.Add(p.Y, p.Y)));
        }
        else
        {
            slope = FieldElement.Mul(FieldElement.Sub(q.Y, p.Y), FieldElement.Invert(FieldElement.Sub(q.X, p.X)));
        }
        var x = FieldElement.Sub(FieldElement.Sub(FieldElement.Square(slope), p.X), q.X);
        var y = FieldElement.Sub(FieldElement.Mul(slope, FieldElement.Sub(p.X, x)), p.Y);
        sum = new AffinePoint(x, y);
        return true;
    }

    // The Montgomery ladder over all 256 bits of the scalar: (xq:zq) = kP and (xs:zs) = (k+1)P for P of
    // Montgomery u (not 0).
    private static void Ladder(ReadOnlySpan<ulong> scalar, in FieldElement u, out FieldElement xq, out FieldElement zq, out FieldElement xs, out FieldElement zs)
    {
        var x2 = FieldElement.One;
        var z2 = FieldElement.Zero;
        var x3 = u;
        var z3 = FieldElement.One;
        ulong swap = 0;
        for (int t = 255; t >= 0; t--)
        {
            ulong bit = (scalar[t >> 6] >> (t & 63)) & 1;
            swap ^= bit;
            ulong mask = 0 - swap;
            FieldElement.Swap(ref x2, ref x3, mask);
            FieldElement.Swap(ref z2, ref z3, mask);
            swap = bit;

            var a = FieldElement.Add(x2, z2);
            var aa = FieldElement.Square(a);
            var b = FieldElement.Sub(x2, z2);
            var bb = FieldElement.Square(b);
            var e = FieldElement.Sub(aa, bb);
            var c = FieldElement.Add(x3, z3);
            var d = FieldElement.Sub(x3, z3);
            var da = FieldElement.Mul(d, a);
            var cb = FieldElement.Mul(c, b);
            x3 = FieldElement.Square(FieldElement.Add(da, cb));
            z3 = FieldElement.Mul(u, FieldElement.Square(FieldElement.Sub(da, cb)));
            x2 = FieldElement.Mul(aa, bb);
            z2 = FieldElement.Mul(e, FieldElement.Add(aa, FieldElement.MulSmall(e, LadderA24)));
        }
        ulong last = 0 - swap;
        FieldElement.Swap(ref x2, ref x3, last);
        FieldElement.Swap(ref z2, ref z3, last);
        xq = x2;
        zq = z2;
        xs = x3;
        zs = z3;
    }

    /// <summary>A big-endian scalar of at most 32 bytes as little-endian limbs.</summary>
    public static void ToLimbs(ReadOnlySpan<byte> bigEndian, Span<ulong> limbs)
    {
        Span<byte> padded = stackalloc byte[32];
        padded.Clear();
        bigEndian.CopyTo(padded.Slice(32 - bigEndian.Length));
        for (int i = 0; i < 4; i++) limbs[i] = BinaryPrimitives.ReadUInt64BigEndian(padded.Slice(24 - 8 * i));
        padded.Clear();
    }
}

/// <summary>A point other than the identity, Weierstrass coordinates.</summary>
internal readonly record struct AffinePoint(FieldElement X, FieldElement Y);
