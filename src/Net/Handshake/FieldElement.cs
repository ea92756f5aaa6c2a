using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Quorel.Net;

/// <summary>
/// An integer mod p = 2^255 - 19 in four 64-bit limbs, little-endian, held below 2^256 but not always fully
/// reduced (2^256 is 38 mod p, which is how every carry out of the top limb is folded back). No operation
/// branches on a value: the time taken does not depend on secrets.
/// </summary>
internal readonly struct FieldElement
{
    public readonly ulong L0;
    public readonly ulong L1;
    public readonly ulong L2;
    public readonly ulong L3;

    public FieldElement(ulong l0, ulong l1, ulong l2, ulong l3)
    {
        L0 = l0;
        L1 = l1;
        L2 = l2;
        L3 = l3;
    }

    public static FieldElement Zero => default;

    public static FieldElement One => new(1, 0, 0, 0);

    public static FieldElement FromSmall(ulong value) => new(value, 0, 0, 0);

    /// <summary>32 bytes big-endian; a value of p or more is kept as it is (reduced by the arithmetic).</summary>
    public static FieldElement FromBigEndian(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt64BigEndian(bytes.Slice(24)),
        BinaryPrimitives.ReadUInt64BigEndian(bytes.Slice(16)),
        BinaryPrimitives.ReadUInt64BigEndian(bytes.Slice(8)),
        BinaryPrimitives.ReadUInt64BigEndian(bytes));

    /// <summary>The fully reduced value, 32 bytes big-endian.</summary>
    public void WriteBigEndian(Span<byte> into)
    {
        var r = Reduce(this);
        BinaryPrimitives.WriteUInt64BigEndian(into, r.L3);
        BinaryPrimitives.WriteUInt64BigEndian(into.Slice(8), r.L2);
        BinaryPrimitives.WriteUInt64BigEndian(into.Slice(16), r.L1);
        BinaryPrimitives.WriteUInt64BigEndian(into.Slice(24), r.L0);
    }

    /// <summary>True when the big-endian bytes are a number below p (a canonical coordinate).</summary>
    public static bool IsCanonical(ReadOnlySpan<byte> bytes)
    {
        var v = FromBigEndian(bytes);
        return v.L3 >> 63 == 0 && !(v.L3 == 0x7FFFFFFFFFFFFFFF && v.L2 == ulong.MaxValue && v.L1 == ulong.MaxValue && v.L0 >= 0xFFFFFFFFFFFFFFED);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldElement Add(in FieldElement a, in FieldElement b)
    {
        ulong c;
        ulong r0 = AddCarry(a.L0, b.L0, 0, out c);
        ulong r1 = AddCarry(a.L1, b.L1, c, out c);
        ulong r2 = AddCarry(a.L2, b.L2, c, out c);
        ulong r3 = AddCarry(a.L3, b.L3, c, out c);
        return Fold(r0, r1, r2, r3, c * 38);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldElement Sub(in FieldElement a, in FieldElement b)
    {
        ulong borrow;
        ulong r0 = SubBorrow(a.L0, b.L0, 0, out borrow);
        ulong r1 = SubBorrow(a.L1, b.L1, borrow, out borrow);
        ulong r2 = SubBorrow(a.L2, b.L2, borrow, out borrow);
        ulong r3 = SubBorrow(a.L3, b.L3, borrow, out borrow);
        // A borrow out of the top wrapped the value by 2^256, which is 38 too many mod p: take 38 off, twice at most.
        ulong t = borrow * 38;
        r0 = SubBorrow(r0, t, 0, out borrow);
        r1 = SubBorrow(r1, 0, borrow, out borrow);
        r2 = SubBorrow(r2, 0, borrow, out borrow);
        r3 = SubBorrow(r3, 0, borrow, out borrow);
        r0 -= borrow * 38;
        return new FieldElement(r0, r1, r2, r3);
    }

    public static FieldElement Negate(in FieldElement a) => Sub(Zero, a);

    public static FieldElement Mul(in FieldElement a, in FieldElement b)
    {
        // Schoolbook 4x4 into eight limbs, then the high half times 38 onto the low half.
        ulong t0, t1, t2, t3, t4, t5, t6, t7;
        ulong hi, lo, c;

        hi = Math.BigMul(a.L0, b.L0, out t0);
        t1 = hi;
        hi = Math.BigMul(a.L0, b.L1, out lo);
        t1 = AddCarry(t1, lo, 0, out c);
        t2 = hi + c;
        hi = Math.BigMul(a.L0, b.L2, out lo);
        t2 = AddCarry(t2, lo, 0, out c);
        t3 = hi + c;
        hi = Math.BigMul(a.L0, b.L3, out lo);
        t3 = AddCarry(t3, lo, 0, out c);
        t4 = hi + c;

        MulAddRow(a.L1, b, ref t1, ref t2, ref t3, ref t4, out t5);
        MulAddRow(a.L2, b, ref t2, ref t3, ref t4, ref t5, out t6);
        MulAddRow(a.L3, b, ref t3, ref t4, ref t5, ref t6, out t7);

        return ReduceWide(t0, t1, t2, t3, t4, t5, t6, t7);
    }

    public static FieldElement Square(in FieldElement a)
    {
        // The six cross products once, doubled, then the four squares on the diagonal: 10 multiplies, not 16.
        ulong hi, lo, c;
        ulong t1, t2, t3, t4, t5, t6, t7, carry;
        // a0 * (a1, a2, a3) at limbs 1-4.
        hi = Math.BigMul(a.L0, a.L1, out t1);
        carry = hi;
        hi = Math.BigMul(a.L0, a.L2, out lo);
        t2 = AddCarry(carry, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(a.L0, a.L3, out lo);
        t3 = AddCarry(carry, lo, 0, out c);
        t4 = hi + c;
        // a1 * (a2, a3) at limbs 3-5.
        hi = Math.BigMul(a.L1, a.L2, out lo);
        t3 = AddCarry(t3, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(a.L1, a.L3, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        t4 = AddCarry(t4, lo, 0, out c);
        t5 = hi + c;
        // a2 * a3 at limbs 5-6; the cross sum stays below 2^448.
        hi = Math.BigMul(a.L2, a.L3, out lo);
        t5 = AddCarry(t5, lo, 0, out c);
        t6 = hi + c;
        // Double: shift the cross products left by one.
        t7 = t6 >> 63;
        t6 = (t6 << 1) | (t5 >> 63);
        t5 = (t5 << 1) | (t4 >> 63);
        t4 = (t4 << 1) | (t3 >> 63);
        t3 = (t3 << 1) | (t2 >> 63);
        t2 = (t2 << 1) | (t1 >> 63);
        t1 <<= 1;
        hi = Math.BigMul(a.L0, a.L0, out ulong t0);
        t1 = AddCarry(t1, hi, 0, out c);
        hi = Math.BigMul(a.L1, a.L1, out lo);
        t2 = AddCarry(t2, lo, c, out c);
        t3 = AddCarry(t3, hi, c, out c);
        hi = Math.BigMul(a.L2, a.L2, out lo);
        t4 = AddCarry(t4, lo, c, out c);
        t5 = AddCarry(t5, hi, c, out c);
        hi = Math.BigMul(a.L3, a.L3, out lo);
        t6 = AddCarry(t6, lo, c, out c);
        t7 = AddCarry(t7, hi, c, out _);
        return ReduceWide(t0, t1, t2, t3, t4, t5, t6, t7);
    }

    /// <summary>a squared n times.</summary>
    public static FieldElement SquareTimes(in FieldElement a, int n)
    {
        var r = Square(a);
        for (int i = 1; i < n; i++) r = Square(r);
        return r;
    }

    public static FieldElement MulSmall(in FieldElement a, uint b)
    {
        ulong c1, c2, c3, c;
        ulong h0 = Math.BigMul(a.L0, b, out ulong r0);
        ulong h1 = Math.BigMul(a.L1, b, out ulong r1);
        ulong h2 = Math.BigMul(a.L2, b, out ulong r2);
        ulong h3 = Math.BigMul(a.L3, b, out ulong r3);
        r1 = AddCarry(r1, h0, 0, out c1);
        r2 = AddCarry(r2, h1, c1, out c2);
        r3 = AddCarry(r3, h2, c2, out c3);
        ulong top = h3 + c3;
        // top < 2^32: top * 38 fits easily.
        ulong fold = top * 38;
        r0 = AddCarry(r0, fold, 0, out c);
        r1 = AddCarry(r1, 0, c, out c);
        r2 = AddCarry(r2, 0, c, out c);
        r3 = AddCarry(r3, 0, c, out c);
        return new FieldElement(r0 + c * 38, r1, r2, r3);
    }

    /// <summary>1/a by Fermat (a^(p-2)); zero gives zero.</summary>
    public static FieldElement Invert(in FieldElement z)
    {
        var z2 = Square(z);
        var z8 = SquareTimes(z2, 2);
        var z9 = Mul(z, z8);
        var z11 = Mul(z2, z9);
        var z22 = Square(z11);
        var z_5_0 = Mul(z9, z22);
        var z_10_0 = Mul(SquareTimes(z_5_0, 5), z_5_0);
        var z_20_0 = Mul(SquareTimes(z_10_0, 10), z_10_0);
        var z_40_0 = Mul(SquareTimes(z_20_0, 20), z_20_0);
        var z_50_0 = Mul(SquareTimes(z_40_0, 10), z_10_0);
        var z_100_0 = Mul(SquareTimes(z_50_0, 50), z_50_0);
        var z_200_0 = Mul(SquareTimes(z_100_0, 100), z_100_0);
        var z_250_0 = Mul(SquareTimes(z_200_0, 50), z_50_0);
        return Mul(SquareTimes(z_250_0, 5), z11);
    }

    /// <summary>All ones when a is 0 mod p, else zero.</summary>
    public static ulong IsZeroMask(in FieldElement a)
    {
        var r = Reduce(a);
        ulong any = r.L0 | r.L1 | r.L2 | r.L3;
        return ((any | (0 - any)) >> 63) - 1;
    }

    public static bool IsZero(in FieldElement a) => IsZeroMask(a) != 0;

    public static bool Equal(in FieldElement a, in FieldElement b) => IsZero(Sub(a, b));

    /// <summary>b where the mask is all ones, a where it is zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FieldElement Select(in FieldElement a, in FieldElement b, ulong mask) => new(
        a.L0 ^ (mask & (a.L0 ^ b.L0)),
        a.L1 ^ (mask & (a.L1 ^ b.L1)),
        a.L2 ^ (mask & (a.L2 ^ b.L2)),
        a.L3 ^ (mask & (a.L3 ^ b.L3)));

    /// <summary>Swaps a and b where the mask is all ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Swap(ref FieldElement a, ref FieldElement b, ulong mask)
    {
        var x0 = mask & (a.L0 ^ b.L0);
        var x1 = mask & (a.L1 ^ b.L1);
        var x2 = mask & (a.L2 ^ b.L2);
        var x3 = mask & (a.L3 ^ b.L3);
        a = new FieldElement(a.L0 ^ x0, a.L1 ^ x1, a.L2 ^ x2, a.L3 ^ x3);
        b = new FieldElement(b.L0 ^ x0, b.L1 ^ x1, b.L2 ^ x2, b.L3 ^ x3);
    }

    /// <summary>The value in [0, p).</summary>
    public static FieldElement Reduce(in FieldElement a)
    {
        // Fold bit 255 (2^255 is 19 mod p): now below 2^255 + 19.
        ulong c;
        ulong top = a.L3 >> 63;
        ulong r0 = AddCarry(a.L0, top * 19, 0, out c);
        ulong r1 = AddCarry(a.L1, 0, c, out c);
        ulong r2 = AddCarry(a.L2, 0, c, out c);
        ulong r3 = (a.L3 & 0x7FFFFFFFFFFFFFFF) + c;
        // At least p exactly when adding 19 reaches bit 255; then that sum without the bit is the answer.
        ulong s0 = AddCarry(r0, 19, 0, out c);
        ulong s1 = AddCarry(r1, 0, c, out c);
        ulong s2 = AddCarry(r2, 0, c, out c);
        ulong s3 = r3 + c;
        ulong mask = 0 - (s3 >> 63);
        s3 &= 0x7FFFFFFFFFFFFFFF;
        return new FieldElement(r0 ^ (mask & (r0 ^ s0)), r1 ^ (mask & (r1 ^ s1)), r2 ^ (mask & (r2 ^ s2)), r3 ^ (mask & (r3 ^ s3)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MulAddRow(ulong a, in FieldElement b, ref ulong t0, ref ulong t1, ref ulong t2, ref ulong t3, out ulong t4)
    {
        ulong hi, lo, c, carry;
        hi = Math.BigMul(a, b.L0, out lo);
        t0 = AddCarry(t0, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(a, b.L1, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        t1 = AddCarry(t1, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(a, b.L2, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        t2 = AddCarry(t2, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(a, b.L3, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        t3 = AddCarry(t3, lo, 0, out c);
        t4 = hi + c;
    }

    private static FieldElement ReduceWide(ulong t0, ulong t1, ulong t2, ulong t3, ulong t4, ulong t5, ulong t6, ulong t7)
    {
        ulong hi, lo, c, carry;
        hi = Math.BigMul(t4, 38, out lo);
        ulong r0 = AddCarry(t0, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(t5, 38, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        ulong r1 = AddCarry(t1, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(t6, 38, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        ulong r2 = AddCarry(t2, lo, 0, out c);
        carry = hi + c;
        hi = Math.BigMul(t7, 38, out lo);
        lo = AddCarry(lo, carry, 0, out c);
        hi += c;
        ulong r3 = AddCarry(t3, lo, 0, out c);
        carry = hi + c;
        return Fold(r0, r1, r2, r3, carry * 38);
    }

    // Adds a small amount (a folded carry times 38) and folds the carry that may make once more.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static FieldElement Fold(ulong r0, ulong r1, ulong r2, ulong r3, ulong add)
    {
        ulong c;
        r0 = AddCarry(r0, add, 0, out c);
        r1 = AddCarry(r1, 0, c, out c);
        r2 = AddCarry(r2, 0, c, out c);
        r3 = AddCarry(r3, 0, c, out c);
        // A second carry leaves the low limb below 38 * 2^6, so this one cannot carry.
        return new FieldElement(r0 + c * 38, r1, r2, r3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong AddCarry(ulong a, ulong b, ulong carryIn, out ulong carryOut)
    {
        ulong s = a + b;
        ulong c1 = s < a ? 1UL : 0UL;
        ulong r = s + carryIn;
        ulong c2 = r < s ? 1UL : 0UL;
        carryOut = c1 | c2;
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong SubBorrow(ulong a, ulong b, ulong borrowIn, out ulong borrowOut)
    {
        ulong d = a - b;
        ulong b1 = a < b ? 1UL : 0UL;
        ulong r = d - borrowIn;
        ulong b2 = d < borrowIn ? 1UL : 0UL;
        borrowOut = b1 | b2;
        return r;
    }
}
