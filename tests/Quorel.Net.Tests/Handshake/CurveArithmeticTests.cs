/*
 * Compares the project's elliptic-curve code with independent results at two levels.
 * CurveArithmeticTests runs the same keys, agreements and signatures through ECDHE_ECDSA and
 * through the nested Platform class, which hands the explicit curve parameters to .NET's own ECDsa
 * and ECDiffieHellman. FieldArithmeticTests checks FieldElement below it against BigInteger modulo
 * p. Public keys are 65 bytes, 0x04 then X and Y, signatures are r then s, and numbers are
 * big-endian, so the helpers mostly pad values to 32 bytes.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Handshake;

/// <summary>
/// The curve's own arithmetic against the platform's generic implementation of the same explicit curve: the same
/// public keys, the same agreements, signatures each side verifies, and the same keys refused.
/// </summary>
public class CurveArithmeticTests
{
    private const string OrderHex = "1000000000000000000000000000000014DEF9DEA2F79CD65812631A5CF5D3ED";
    /// <summary>
    /// Hex parsing reads a first digit of 8 or more as a sign; the added 0 rules that out.
    /// </summary>
    private static readonly BigInteger s_order = BigInteger.Parse("0" + OrderHex, System.Globalization.NumberStyles.HexNumber);

    /// <summary>
    /// With n the order, the values are 1, 2, 3, a two-byte scalar, 2^252 - 1, 2^252, n - 2 and n -
    /// 1. The ends of the range are where point addition meets its special cases: n - 1 gives the
    /// negated base point, with the same X as scalar 1. The short arrays also show that a scalar
    /// need not be padded by the caller.
    /// </summary>
    [Theory]
    [InlineData("01")]
    [InlineData("02")]
    [InlineData("03")]
    [InlineData("1111")]
    [InlineData("0FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF")]
    [InlineData("1000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("1000000000000000000000000000000014DEF9DEA2F79CD65812631A5CF5D3EB")]
    [InlineData("1000000000000000000000000000000014DEF9DEA2F79CD65812631A5CF5D3EC")]
    public void EdgeScalarsHaveThePlatformsPublicKey(string scalar)
    {
        var d = Convert.FromHexString(scalar);
        Assert.Equal(Hex.Of(Platform.PublicKeyOf(d)), Hex.Of(ECDHE_ECDSA.PublicKeyOf(d)));
    }

    /// <summary>
    /// Valid scalars run from 1 to n - 1. Zero and n would give the point at infinity, which has no
    /// X and Y to encode, and n + 1 would give the same key as 1. Both ways of supplying a private
    /// key must refuse them.
    /// </summary>
    [Theory]
    [InlineData("00")]
    [InlineData(OrderHex)]
    [InlineData("1000000000000000000000000000000014DEF9DEA2F79CD65812631A5CF5D3EE")]
    [InlineData("FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF")]
    [InlineData("01FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF")]
    public void ScalarsOutOfRangeAreRefused(string scalar)
    {
        var d = Convert.FromHexString(scalar);
        Assert.Throws<CryptographicException>(() => ECDHE_ECDSA.PublicKeyOf(d));
        // With no public half given, the scalar itself has to be the reason for the refusal.
        Assert.Throws<CryptographicException>(() => new ECDHE_ECDSA().SetKeys(null, d));
    }

    [Fact]
    public void RandomKeysAgreeAndSignAsThePlatformDoes()
    {
        // Keys and data are random, so several rounds are run; the data grows from 17 to 28 bytes.
        for (int i = 0; i < 12; i++)
        {
            var (ours, oursPrivate) = ECDHE_ECDSA.CreateKeys();
            var (theirs, theirsPrivate) = Platform.CreateKeys();
            Assert.Equal(Hex.Of(Platform.PublicKeyOf(oursPrivate)), Hex.Of(ours));
            Assert.Equal(Hex.Of(theirs), Hex.Of(ECDHE_ECDSA.PublicKeyOf(theirsPrivate)));

            // The same shared secret from either end, whichever arithmetic computes it.
            var session = ECDHE_ECDSA.Agreement(oursPrivate, theirs);
            Assert.Equal(Hex.Of(session), Hex.Of(Platform.Agreement(theirsPrivate, ours)));
            Assert.Equal(Hex.Of(session), Hex.Of(ECDHE_ECDSA.Agreement(theirsPrivate, ours)));

            var data = RandomNumberGenerator.GetBytes(17 + i);
            var ourSignature = ECDHE_ECDSA.Sign(data, oursPrivate);
            var theirSignature = Platform.Sign(data, theirsPrivate);
            Assert.True(Platform.Verify(data, ourSignature, ours));
            Assert.True(ECDHE_ECDSA.VerifyECDSASignature(data, theirSignature, theirs));
            Assert.True(ECDHE_ECDSA.VerifyECDSASignature(data, ourSignature, ours));

            // A signature of other data, or by the other key, or with a bit flipped, fails on both.
            data[0] ^= 1;
            Assert.False(ECDHE_ECDSA.VerifyECDSASignature(data, theirSignature, theirs));
            Assert.False(Platform.Verify(data, ourSignature, ours));
            // Puts the data back, so that the next check fails because of the wrong key and
            // nothing else.
            data[0] ^= 1;
            Assert.False(ECDHE_ECDSA.VerifyECDSASignature(data, ourSignature, theirs));
            // Byte 40 lies in the second half of the signature, so this damages s and leaves r
            // whole.
            theirSignature[40] ^= 0x10;
            Assert.False(ECDHE_ECDSA.VerifyECDSASignature(data, theirSignature, theirs));
        }
    }

    [Fact]
    public void ASignatureWithRAndSOutOfRangeFailsAndANegatedSStillVerifies()
    {
        var (key, privateKey) = ECDHE_ECDSA.CreateKeys();
        var data = "login"u8.ToArray();
        var signature = ECDHE_ECDSA.Sign(data, privateKey);
        var r = new BigInteger(signature.AsSpan(0, 32), isUnsigned: true, isBigEndian: true);
        var s = new BigInteger(signature.AsSpan(32), isUnsigned: true, isBigEndian: true);
        // r + n and s + n still fit 32 bytes when r and s are small enough; either way they must fail.
        foreach (var (badR, badS) in new[] { (BigInteger.Zero, s), (r, BigInteger.Zero), (r + s_order, s), (r, s + s_order) })
        {
            var bad = new byte[64];
            if (!TryWrite(badR, bad.AsSpan(0, 32)) || !TryWrite(badS, bad.AsSpan(32))) continue;
            Assert.False(ECDHE_ECDSA.VerifyECDSASignature(data, bad, key));
            Assert.False(Platform.Verify(data, bad, key));
        }
        // n - s is as good as s, for both.
        var negated = (byte[])signature.Clone();
        // Negating s negates the point that verification computes, and a point and its negative
        // have the same X, which is what r is compared with.
        Assert.True(TryWrite(s_order - s, negated.AsSpan(32)));
        Assert.True(ECDHE_ECDSA.VerifyECDSASignature(data, negated, key));
        Assert.True(Platform.Verify(data, negated, key));
    }

    [Fact]
    public void PointsOffTheCurveOrOutsideTheGroupAreRefusedAsThePlatformRefusesThem()
    {
        var good = ECDHE_ECDSA.PublicKeyOf([0x11, 0x11]);
        var offCurve = (byte[])good.Clone();
        // Changes the lowest bit of Y, so the point no longer satisfies the curve equation.
        offCurve[64] ^= 1;
        // The point of order two: x = 486662 / 3 mod p, y = 0.
        var orderTwo = new byte[65];
        orderTwo[0] = 4;
        Convert.FromHexString("2AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAD2451").CopyTo(orderTwo, 1);
        // x = p: a coordinate that is not below the prime.
        var xIsPrime = (byte[])good.Clone();
        Convert.FromHexString("7FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFED").CopyTo(xIsPrime, 1);
        foreach (var bad in new[] { offCurve, orderTwo, xIsPrime })
        {
            Assert.False(Platform.IsValid(bad));
            Assert.False(ECDHE_ECDSA.IsValidPublicKey(bad));
            // Scalar 2 would take the point of order two to infinity, which yields no usable
            // shared secret.
            Assert.Throws<CryptographicException>(() => ECDHE_ECDSA.Agreement([0x02], bad));
            // A bad key must throw and not just return false, so that it stays distinct from a
            // signature that does not match.
            Assert.Throws<CryptographicException>(() => ECDHE_ECDSA.VerifyECDSASignature("x"u8, new byte[64], bad));
        }
        // The bad keys for the first and third cases are copies of this one, so accepting it shows
        // that the changes caused the refusals.
        Assert.True(Platform.IsValid(good));
        Assert.True(ECDHE_ECDSA.IsValidPublicKey(good));
    }

    [Fact]
    public void HalvesThatDoNotBelongTogetherAreRefused()
    {
        var (key, _) = ECDHE_ECDSA.CreateKeys();
        var (_, otherPrivate) = ECDHE_ECDSA.CreateKeys();
        var crypto = new ECDHE_ECDSA();
        Assert.Throws<CryptographicException>(() => crypto.SetKeys(key, otherPrivate));
        // The refused pair must not leave its private half behind in the object.
        Assert.False(crypto.HasPrivateKey);
    }

    /// <summary>
    /// Writes value big-endian and right-aligned, with zeros in front, and returns false if it
    /// needs more bytes than there are. In 32 bytes, 0x0102 lands in the last two. Zero counts as
    /// one byte, so it gives a span of zeros.
    /// </summary>
    private static bool TryWrite(BigInteger value, Span<byte> into)
    {
        if (value.GetByteCount(isUnsigned: true) > into.Length) return false;
        into.Clear();
        return value.TryWriteBytes(into.Slice(into.Length - value.GetByteCount(isUnsigned: true)), out _, isUnsigned: true, isBigEndian: true);
    }

    /// <summary>The platform's generic implementation of the explicit curve: the reference.</summary>
    private static class Platform
    {
        public static (byte[] PublicKey, byte[] PrivateKey) CreateKeys()
        {
            using var key = ECDiffieHellman.Create(Curve25519.Curve);
            var parameters = key.ExportParameters(true);
            return (Encode(parameters.Q), parameters.D!);
        }

        /// <summary>
        /// Just the private scalar is imported, which leaves the platform to compute the public
        /// point.
        /// </summary>
        public static byte[] PublicKeyOf(byte[] privateKey)
        {
            using var key = ECDsa.Create(Private(privateKey));
            return Encode(key.ExportParameters(false).Q);
        }

        public static byte[] Agreement(byte[] privateKey, byte[] peerPublicKey)
        {
            using var own = ECDiffieHellman.Create(Private(privateKey));
            using var peer = ECDiffieHellman.Create(Public(peerPublicKey));
            // The raw agreement is the X coordinate of the shared point. It goes through the
            // project's own SharedSecretToKeyMaterial before HKDF, so this method checks the curve
            // arithmetic independently but not that conversion.
            var x = own.DeriveRawSecretAgreement(peer.PublicKey);
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, ECDHE_ECDSA.SharedSecretToKeyMaterial(x), 32, salt: [], info: []);
        }

        public static byte[] Sign(byte[] data, byte[] privateKey)
        {
            using var key = ECDsa.Create(Private(privateKey));
            // This format is r and s at fixed width, 64 bytes in all, as ECDHE_ECDSA uses; a DER
            // signature would not compare.
            return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }

        public static bool Verify(byte[] data, byte[] signature, byte[] publicKey)
        {
            using var key = ECDsa.Create(Public(publicKey));
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }

        /// <summary>
        /// Importing the key makes the platform check the point, and its exception becomes the
        /// answer.
        /// </summary>
        public static bool IsValid(byte[] publicKey)
        {
            try
            {
                using var key = ECDsa.Create(Public(publicKey));
                return true;
            }
            catch (CryptographicException)
            {
                return false;
            }
        }

        /// <summary>
        /// Expects the 65-byte form: byte 0 is skipped, X is bytes 1 to 32 and Y bytes 33 to 64.
        /// </summary>
        private static ECParameters Public(byte[] key) => new()
        {
            Curve = Curve25519.Curve,
            Q = new ECPoint { X = key.AsSpan(1, 32).ToArray(), Y = key.AsSpan(33, 32).ToArray() },
        };

        private static ECParameters Private(byte[] privateKey)
        {
            var d = new byte[32];
            // Pads on the left to 32 bytes, so 11 11 ends up in bytes 30 and 31. The scalar may
            // have at most 32 bytes.
            privateKey.CopyTo(d.AsSpan(32 - privateKey.Length));
            return new ECParameters { Curve = Curve25519.Curve, D = d };
        }

        private static byte[] Encode(ECPoint q)
        {
            var result = new byte[65];
            result[0] = 4;
            // X must end at byte 32 and Y at byte 64, whatever their length: a 32-byte X starts at
            // 1, a 31-byte one at 2 after a zero.
            q.X!.CopyTo(result.AsSpan(33 - q.X!.Length));
            q.Y!.CopyTo(result.AsSpan(65 - q.Y!.Length));
            return result;
        }
    }
}

/// <summary>The field arithmetic against big integers, on random values and on the ones next to carries.</summary>
public class FieldArithmeticTests
{
    private static readonly BigInteger s_p = BigInteger.Pow(2, 255) - 19;

    public static IEnumerable<object[]> Values()
    {
        // Several edges are at or above p on purpose, since an element may be loaded unreduced: p
        // and 2^256 - 38, which is 2p, both stand for zero.
        var edges = new[] { BigInteger.Zero, BigInteger.One, s_p - 1, s_p, s_p + 1, BigInteger.Pow(2, 255), BigInteger.Pow(2, 256) - 1, BigInteger.Pow(2, 256) - 38, BigInteger.Pow(2, 192) - 1, BigInteger.Pow(2, 128) + 1 };
        // The fixed seed repeats the same values, so a failing case can be run again.
        var random = new Random(25519);
        var values = edges.Concat(Enumerable.Range(0, 30).Select(_ => new BigInteger(RandomBytes(random), isUnsigned: true))).ToArray();
        // There are 40 values, and 7 has no common factor with 40, so each value is also used once
        // as b. The first pair is values 0 and 3, that is 0 and p.
        for (int i = 0; i < values.Length; i++) yield return [values[i], values[(i * 7 + 3) % values.Length]];
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void SumsDifferencesProductsSquaresAndInversesAreThoseOfTheIntegers(BigInteger a, BigInteger b)
    {
        var x = Element(a);
        var y = Element(b);
        // Mod gives a result from 0 to p - 1, so WriteBigEndian must write the fully reduced value
        // for these to match.
        Assert.Equal(Mod(a + b), Value(FieldElement.Add(x, y)));
        Assert.Equal(Mod(a - b), Value(FieldElement.Sub(x, y)));
        Assert.Equal(Mod(a * b), Value(FieldElement.Mul(x, y)));
        Assert.Equal(Mod(a * a), Value(FieldElement.Square(x)));
        Assert.Equal(Mod(a * 121665), Value(FieldElement.MulSmall(x, 121665)));
        // By Fermat's little theorem, a to the power p - 2 is the inverse of a modulo p. Zero has
        // no inverse, and Invert must give zero for it without failing.
        Assert.Equal(Mod(a).IsZero ? BigInteger.Zero : BigInteger.ModPow(Mod(a), s_p - 2, s_p), Value(FieldElement.Invert(x)));
        Assert.Equal(Mod(a).IsZero, FieldElement.IsZero(x));
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[32];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The remainder in C# takes the sign of the dividend, and a - b can be negative: -1 gives -1,
    /// then p - 1 after adding p. The last remainder brings values that were not negative back
    /// below p.
    /// </summary>
    private static BigInteger Mod(BigInteger v) => ((v % s_p) + s_p) % s_p;

    /// <summary>
    /// Needs v from 0 to 2^256 - 1. It is not reduced first, so the field code meets values above p
    /// as they are.
    /// </summary>
    private static FieldElement Element(BigInteger v)
    {
        var bytes = new byte[32];
        v.TryWriteBytes(bytes.AsSpan(32 - v.GetByteCount(isUnsigned: true)), out _, isUnsigned: true, isBigEndian: true);
        return FieldElement.FromBigEndian(bytes);
    }

    private static BigInteger Value(FieldElement e)
    {
        var bytes = new byte[32];
        e.WriteBigEndian(bytes);
        return new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
    }
}
