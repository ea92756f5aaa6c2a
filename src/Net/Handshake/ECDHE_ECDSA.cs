using System.Numerics;
using System.Security.Cryptography;

namespace Quorel.Net;

/// <summary>
/// Key pairs, key agreement and signatures on <see cref="Curve25519"/>. Keys travel as bytes: the public key as
/// the 65-byte uncompressed point, the private key as the unsigned big-endian scalar without leading zero bytes.
/// An instance holds at most one key pair; it is not thread-safe.
/// </summary>
/// <remarks>
/// perf: the arithmetic is this curve's own (<see cref="CurvePoints"/>): the platform runs a curve given by its
/// parameters on generic big-number code, some twenty times slower than a named curve. The results are the
/// platform's: the same points, agreements and signature format, and the same checks on keys.
/// </remarks>
public sealed class ECDHE_ECDSA
{
    private static readonly BigInteger s_order = new(Curve25519.Order, isUnsigned: true, isBigEndian: true);

    // perf: the group check is a full scalar multiple, and the same keys come back (the server's long-term key at
    // every login, a client's key checked on receipt and again by the agreement): the last few passed are kept.
    private static readonly CheckedKeys s_checked = new();

    private byte[]? m_publicKey;
    private byte[]? m_privateKey;

    public bool HasPublicKey => m_publicKey != null;
    public bool HasPrivateKey => m_privateKey != null;

    /// <summary>A new random key pair (the platform's secure random source).</summary>
    public static (byte[] PublicKey, byte[] PrivateKey) CreateKeys()
    {
        Span<byte> d = stackalloc byte[Curve25519.CoordinateSize];
        Span<ulong> limbs = stackalloc ulong[4];
        try
        {
            RandomScalar(d);
            CurvePoints.ToLimbs(d, limbs);
            return (EncodePoint(CurvePoints.Multiply(limbs, CurvePoints.Generator)), TrimScalar(d));
        }
        finally
        {
            d.Clear();
            limbs.Clear();
        }
    }

    /// <summary>Replaces the held pair with a new random one.</summary>
    public void GenerateKeys()
    {
        ResetKeys();
        (m_publicKey, m_privateKey) = CreateKeys();
    }

    public byte[] GetPublicKey() => (byte[])(m_publicKey ?? throw new InvalidOperationException("No public key is held.")).Clone();

    public byte[] GetPrivateKey() => (byte[])(m_privateKey ?? throw new InvalidOperationException("No private key is held.")).Clone();

    /// <summary>
    /// Stores both halves (a null argument clears that half). A key that is not a curve point, a scalar out of
    /// range, or a pair whose halves do not match raises a <see cref="CryptographicException"/>.
    /// </summary>
    public void SetKeys(byte[]? publicKey, byte[]? privateKey)
    {
        byte[]? pub = null;
        byte[]? priv = null;
        if (publicKey != null)
        {
            ValidatePublicKey(publicKey);
            pub = (byte[])publicKey.Clone();
        }
        if (privateKey != null)
        {
            priv = TrimScalar(privateKey);
            var derived = PublicKeyOf(priv);
            if (pub != null && !CryptographicOperations.FixedTimeEquals(derived, pub))
            {
                CryptographicOperations.ZeroMemory(priv);
                throw new CryptographicException("The public key does not belong to the private key.");
            }
        }
        ResetKeys();
        m_publicKey = pub;
        m_privateKey = priv;
    }

    /// <summary>As <see cref="SetKeys(byte[], byte[])"/> from Base64 text; bad Base64 raises a <see cref="FormatException"/>.</summary>
    public void SetKeys(string? publicKey, string? privateKey) =>
        SetKeys(publicKey == null ? null : Convert.FromBase64String(publicKey), privateKey == null ? null : Convert.FromBase64String(privateKey));

    public void ResetKeys()
    {
        if (m_privateKey != null) CryptographicOperations.ZeroMemory(m_privateKey);
        m_privateKey = null;
        m_publicKey = null;
    }

    /// <summary>The 32-byte session key agreed with a peer's public key, using the held private key.</summary>
    public byte[] Agreement(byte[] peerPublicKey) =>
        Agreement(m_privateKey ?? throw new InvalidOperationException("No private key is held."), peerPublicKey);

    /// <summary>
    /// HKDF-SHA256 (no salt, empty info, 32 bytes) over the x-coordinate of private * peer, written as a
    /// minimal two's-complement number (<see cref="SharedSecretToKeyMaterial"/>).
    /// </summary>
    public static byte[] Agreement(byte[] privateKey, byte[] peerPublicKey)
    {
        var peer = DecodePublicKey(peerPublicKey);
        Span<ulong> d = stackalloc ulong[4];
        Span<byte> x = stackalloc byte[Curve25519.CoordinateSize];
        byte[]? ikm = null;
        try
        {
            ScalarLimbs(privateKey, d);
            // A peer of the group times a scalar in [1, n - 1] is never the identity.
            if (!CurvePoints.TryMultiplyX(d, peer.X, out var shared)) throw new CryptographicException("The key agreement gave the point at infinity.");
            shared.WriteBigEndian(x);
            ikm = SharedSecretToKeyMaterial(x);
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, salt: [], info: []);
        }
        finally
        {
            d.Clear();
            x.Clear();
            if (ikm != null) CryptographicOperations.ZeroMemory(ikm);
        }
    }

    /// <summary>
    /// The x-coordinate as the peer feeds it to HKDF: a signed big-endian number of minimal length, so leading
    /// zero bytes go and a 0x00 is put back in front when the first remaining byte has its top bit set.
    /// </summary>
    public static byte[] SharedSecretToKeyMaterial(ReadOnlySpan<byte> x)
    {
        int start = 0;
        while (start < x.Length && x[start] == 0) start++;
        if (start == x.Length) return [0];
        var rest = x.Slice(start);
        if (rest[0] < 0x80) return rest.ToArray();
        var result = new byte[rest.Length + 1];
        rest.CopyTo(result.AsSpan(1));
        return result;
    }

    /// <summary>ECDSA over SHA-256 of the data with the held private key: r then s, 64 bytes.</summary>
    public byte[] GenerateECDSASignature(ReadOnlySpan<byte> data) =>
        Sign(data, m_privateKey ?? throw new InvalidOperationException("No private key is held."));

    /// <summary>
    /// ECDSA over SHA-256 of the data with a private scalar whose public half was checked when it was loaded
    /// (a long-term key): r then s, 64 bytes. The nonce is random, from the platform's secure source.
    /// </summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, byte[] privateKey)
    {
        Span<ulong> d = stackalloc ulong[4];
        ScalarLimbs(privateKey, d);
        d.Clear();
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        var e = Truncated(digest);
        var key = new BigInteger(privateKey, isUnsigned: true, isBigEndian: true);
        Span<byte> k = stackalloc byte[Curve25519.CoordinateSize];
        Span<byte> blind = stackalloc byte[Curve25519.CoordinateSize];
        Span<ulong> kLimbs = stackalloc ulong[4];
        Span<byte> x = stackalloc byte[Curve25519.CoordinateSize];
        try
        {
            while (true)
            {
                RandomScalar(k);
                CurvePoints.ToLimbs(k, kLimbs);
                CurvePoints.Multiply(kLimbs, CurvePoints.Generator).X.WriteBigEndian(x);
                var r = new BigInteger(x, isUnsigned: true, isBigEndian: true) % s_order;
                if (r.IsZero) continue;
                // The nonce is inverted blinded by a random factor, as the big-number inverse is not constant time.
                RandomScalar(blind);
                var b = new BigInteger(blind, isUnsigned: true, isBigEndian: true);
                var kb = new BigInteger(k, isUnsigned: true, isBigEndian: true) * b % s_order;
                var kInverse = Inverse(kb) * b % s_order;
                var s = kInverse * ((e + r * key) % s_order) % s_order;
                if (s.IsZero) continue;
                var signature = new byte[Curve25519.SignatureSize];
                WriteScalar(r, signature.AsSpan(0, Curve25519.CoordinateSize));
                WriteScalar(s, signature.AsSpan(Curve25519.CoordinateSize));
                return signature;
            }
        }
        finally
        {
            k.Clear();
            blind.Clear();
            kLimbs.Clear();
        }
    }

    /// <summary>
    /// False for a signature that does not verify (or has the wrong length). A public key that is not a curve
    /// point raises a <see cref="CryptographicException"/>: that is a configuration fault, not a bad signature.
    /// </summary>
    public static bool VerifyECDSASignature(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, byte[] publicKey)
    {
        var q = DecodePublicKey(publicKey);
        if (signature.Length != Curve25519.SignatureSize) return false;
        var r = new BigInteger(signature.Slice(0, Curve25519.CoordinateSize), isUnsigned: true, isBigEndian: true);
        var s = new BigInteger(signature.Slice(Curve25519.CoordinateSize), isUnsigned: true, isBigEndian: true);
        if (r.IsZero || s.IsZero || r >= s_order || s >= s_order) return false;
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        var w = Inverse(s);
        Span<ulong> u1 = stackalloc ulong[4];
        Span<ulong> u2 = stackalloc ulong[4];
        Limbs(Truncated(digest) % s_order * w % s_order, u1);
        Limbs(r * w % s_order, u2);
        if (!CurvePoints.TryMultiplyAdd(u1, u2, q, out var sum)) return false;
        Span<byte> x = stackalloc byte[Curve25519.CoordinateSize];
        sum.X.WriteBigEndian(x);
        return new BigInteger(x, isUnsigned: true, isBigEndian: true) % s_order == r;
    }

    /// <summary>Raises a <see cref="CryptographicException"/> naming the fault when the bytes are not a curve point.</summary>
    public static void ValidatePublicKey(byte[] publicKey) => DecodePublicKey(publicKey);

    public static bool IsValidPublicKey(byte[] publicKey)
    {
        try
        {
            ValidatePublicKey(publicKey);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The public key of a private scalar.</summary>
    public static byte[] PublicKeyOf(byte[] privateKey)
    {
        Span<ulong> d = stackalloc ulong[4];
        try
        {
            ScalarLimbs(privateKey, d);
            return EncodePoint(CurvePoints.Multiply(d, CurvePoints.Generator));
        }
        finally
        {
            d.Clear();
        }
    }

    // The checks the platform makes on import: the uncompressed form, coordinates below the prime, a point of the
    // curve, and of the generator's group (n times it is the identity).
    private static AffinePoint DecodePublicKey(byte[] publicKey)
    {
        if (s_checked.TryGet(publicKey, out var known)) return known;
        var point = CheckPublicKey(publicKey);
        s_checked.Add(publicKey, point);
        return point;
    }

    private static AffinePoint CheckPublicKey(byte[] publicKey)
    {
        if (publicKey.Length != Curve25519.PublicKeySize)
        {
            throw new CryptographicException($"A public key is a {Curve25519.PublicKeySize}-byte uncompressed point, not {publicKey.Length} bytes.");
        }
        if (publicKey[0] != 0x04)
        {
            throw new CryptographicException($"A public key is an uncompressed point, which begins with the byte 0x04, not 0x{publicKey[0]:X2}.");
        }
        var xBytes = publicKey.AsSpan(1, Curve25519.CoordinateSize);
        var yBytes = publicKey.AsSpan(1 + Curve25519.CoordinateSize, Curve25519.CoordinateSize);
        if (!FieldElement.IsCanonical(xBytes) || !FieldElement.IsCanonical(yBytes))
        {
            throw new CryptographicException("A public key's coordinates are below the field prime.");
        }
        var point = new AffinePoint(FieldElement.FromBigEndian(xBytes), FieldElement.FromBigEndian(yBytes));
        if (!CurvePoints.IsOnCurve(point)) throw new CryptographicException("The public key is not a point of the curve.");
        if (!CurvePoints.IsInGroup(point)) throw new CryptographicException("The public key is not in the group of the curve's generator.");
        return point;
    }

    // A private scalar as limbs; one that is not in [1, n - 1] raises a CryptographicException.
    private static void ScalarLimbs(ReadOnlySpan<byte> privateKey, Span<ulong> limbs)
    {
        if (privateKey.Length > Curve25519.PrivateKeyMaxSize)
        {
            throw new CryptographicException($"A private key has at most {Curve25519.PrivateKeyMaxSize} bytes, not {privateKey.Length}.");
        }
        CurvePoints.ToLimbs(privateKey, limbs);
        if (!InRange(limbs)) throw new CryptographicException("A private key is a number from 1 to the group order less one.");
    }

    // 0 < k < n, without branching on the limbs.
    private static bool InRange(ReadOnlySpan<ulong> k)
    {
        ulong any = k[0] | k[1] | k[2] | k[3];
        ulong borrow = 0;
        for (int i = 0; i < 4; i++)
        {
            ulong order = CurvePoints.Order[i];
            ulong d = k[i] - order;
            ulong b1 = k[i] < order ? 1UL : 0UL;
            ulong b2 = d < borrow ? 1UL : 0UL;
            borrow = b1 | b2;
        }
        return (any != 0) & (borrow == 1);
    }

    // A uniform scalar in [1, n - 1]: 253 random bits, drawn again when out of range (about one time in two).
    private static void RandomScalar(Span<byte> into)
    {
        Span<ulong> limbs = stackalloc ulong[4];
        do
        {
            RandomNumberGenerator.Fill(into);
            into[0] &= 0x1F;
            CurvePoints.ToLimbs(into, limbs);
        }
        while (!InRange(limbs));
        limbs.Clear();
    }

    // 1/v mod n for v in [1, n - 1], by the extended Euclidean algorithm (perf: a tenth of the time of ModPow).
    // Variable time: its inputs are public or blinded.
    private static BigInteger Inverse(BigInteger v)
    {
        BigInteger r0 = s_order, r1 = v, t0 = BigInteger.Zero, t1 = BigInteger.One;
        while (!r1.IsZero)
        {
            var q = BigInteger.DivRem(r0, r1, out var r2);
            (r0, r1) = (r1, r2);
            (t0, t1) = (t1, t0 - q * t1);
        }
        return t0.Sign < 0 ? t0 + s_order : t0;
    }

    // The digest cut to the order's 253 leftmost bits.
    private static BigInteger Truncated(ReadOnlySpan<byte> digest) => new BigInteger(digest, isUnsigned: true, isBigEndian: true) >> 3;

    private static void Limbs(BigInteger value, Span<ulong> limbs)
    {
        Span<byte> bytes = stackalloc byte[Curve25519.CoordinateSize];
        WriteScalar(value, bytes);
        CurvePoints.ToLimbs(bytes, limbs);
    }

    private static void WriteScalar(BigInteger value, Span<byte> into)
    {
        into.Clear();
        int length = value.GetByteCount(isUnsigned: true);
        value.TryWriteBytes(into.Slice(into.Length - length), out _, isUnsigned: true, isBigEndian: true);
    }

    private static byte[] EncodePoint(in AffinePoint point)
    {
        var result = new byte[Curve25519.PublicKeySize];
        result[0] = 0x04;
        point.X.WriteBigEndian(result.AsSpan(1, Curve25519.CoordinateSize));
        point.Y.WriteBigEndian(result.AsSpan(1 + Curve25519.CoordinateSize, Curve25519.CoordinateSize));
        return result;
    }

    /// <summary>The scalar without leading zero bytes (a copy).</summary>
    private static byte[] TrimScalar(ReadOnlySpan<byte> scalar)
    {
        int start = 0;
        while (start < scalar.Length && scalar[start] == 0) start++;
        return scalar.Slice(start).ToArray();
    }

    /// <summary>Public keys that passed every check, the last few, in no order; any thread.</summary>
    private sealed class CheckedKeys
    {
        private const int Capacity = 8;
        private readonly byte[]?[] m_keys = new byte[]?[Capacity];
        private readonly AffinePoint[] m_points = new AffinePoint[Capacity];
        private int m_next;

        public bool TryGet(byte[] key, out AffinePoint point)
        {
            lock (m_keys)
            {
                for (int i = 0; i < Capacity; i++)
                {
                    if (m_keys[i] is { } known && known.AsSpan().SequenceEqual(key))
                    {
                        point = m_points[i];
                        return true;
                    }
                }
            }
            point = default;
            return false;
        }

        public void Add(byte[] key, in AffinePoint point)
        {
            lock (m_keys)
            {
                m_keys[m_next] = (byte[])key.Clone();
                m_points[m_next] = point;
                m_next = (m_next + 1) % Capacity;
            }
        }
    }
}
