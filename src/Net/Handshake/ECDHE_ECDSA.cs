using System.Security.Cryptography;

namespace Quorel.Net;

/// <summary>
/// Key pairs, key agreement and signatures on <see cref="Curve25519"/>. Keys travel as bytes: the public key as
/// the 65-byte uncompressed point, the private key as the unsigned big-endian scalar without leading zero bytes.
/// An instance holds at most one key pair; it is not thread-safe.
/// </summary>
public sealed class ECDHE_ECDSA
{
    private readonly ECCurve m_dp = Curve25519.Curve;
    private byte[]? m_publicKey;
    private byte[]? m_privateKey;

    public bool HasPublicKey => m_publicKey != null;
    public bool HasPrivateKey => m_privateKey != null;

    /// <summary>A new random key pair (the platform's secure random source).</summary>
    public static (byte[] PublicKey, byte[] PrivateKey) CreateKeys()
    {
        using var key = ECDiffieHellman.Create(Curve25519.Curve);
        var parameters = key.ExportParameters(true);
        try
        {
            return (EncodePoint(parameters.Q), TrimScalar(parameters.D!));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(parameters.D);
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
            // Importing checks the range; with the public half it also checks that the halves belong together.
            using var _ = ImportSigner(priv, pub);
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
        using var own = ECDiffieHellman.Create(PrivateParameters(TrimScalar(privateKey), null));
        using var peer = ECDiffieHellman.Create(PublicParameters(peerPublicKey));
        byte[] x = own.DeriveRawSecretAgreement(peer.PublicKey);
        byte[] ikm = SharedSecretToKeyMaterial(x);
        try
        {
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, ikm, 32, salt: [], info: []);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(x);
            CryptographicOperations.ZeroMemory(ikm);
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
    public byte[] GenerateECDSASignature(ReadOnlySpan<byte> data)
    {
        var key = m_privateKey ?? throw new InvalidOperationException("No private key is held.");
        using var signer = ImportSigner(key, m_publicKey);
        return signer.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// False for a signature that does not verify (or has the wrong length). A public key that is not a curve
    /// point raises a <see cref="CryptographicException"/>: that is a configuration fault, not a bad signature.
    /// </summary>
    public static bool VerifyECDSASignature(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, byte[] publicKey)
    {
        using var verifier = ECDsa.Create(PublicParameters(publicKey));
        if (signature.Length != Curve25519.SignatureSize) return false;
        return verifier.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Raises a <see cref="CryptographicException"/> naming the fault when the bytes are not a curve point.</summary>
    public static void ValidatePublicKey(byte[] publicKey)
    {
        using var _ = ECDsa.Create(PublicParameters(publicKey));
    }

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
        using var key = ECDsa.Create(PrivateParameters(TrimScalar(privateKey), null));
        return EncodePoint(key.ExportParameters(false).Q);
    }

    private static ECDsa ImportSigner(byte[] privateKey, byte[]? publicKey) => ECDsa.Create(PrivateParameters(privateKey, publicKey));

    private static ECParameters PublicParameters(byte[] publicKey)
    {
        if (publicKey.Length != Curve25519.PublicKeySize)
        {
            throw new CryptographicException($"A public key is a {Curve25519.PublicKeySize}-byte uncompressed point, not {publicKey.Length} bytes.");
        }
        if (publicKey[0] != 0x04)
        {
            throw new CryptographicException($"A public key is an uncompressed point, which begins with the byte 0x04, not 0x{publicKey[0]:X2}.");
        }
        return new ECParameters
        {
            Curve = Curve25519.Curve,
            Q = new ECPoint
            {
                X = publicKey.AsSpan(1, Curve25519.CoordinateSize).ToArray(),
                Y = publicKey.AsSpan(1 + Curve25519.CoordinateSize, Curve25519.CoordinateSize).ToArray(),
            },
        };
    }

    private static ECParameters PrivateParameters(byte[] privateKey, byte[]? publicKey)
    {
        if (privateKey.Length > Curve25519.PrivateKeyMaxSize)
        {
            throw new CryptographicException($"A private key has at most {Curve25519.PrivateKeyMaxSize} bytes, not {privateKey.Length}.");
        }
        var parameters = publicKey != null ? PublicParameters(publicKey) : new ECParameters { Curve = Curve25519.Curve };
        var d = new byte[Curve25519.CoordinateSize];
        privateKey.CopyTo(d.AsSpan(d.Length - privateKey.Length));
        parameters.D = d;
        return parameters;
    }

    private static byte[] EncodePoint(ECPoint q)
    {
        var result = new byte[Curve25519.PublicKeySize];
        result[0] = 0x04;
        LeftPad(q.X!, result.AsSpan(1, Curve25519.CoordinateSize));
        LeftPad(q.Y!, result.AsSpan(1 + Curve25519.CoordinateSize, Curve25519.CoordinateSize));
        return result;
    }

    private static void LeftPad(byte[] value, Span<byte> into)
    {
        into.Clear();
        value.CopyTo(into.Slice(into.Length - value.Length));
    }

    /// <summary>The scalar without leading zero bytes (a copy).</summary>
    private static byte[] TrimScalar(ReadOnlySpan<byte> scalar)
    {
        int start = 0;
        while (start < scalar.Length && scalar[start] == 0) start++;
        return scalar.Slice(start).ToArray();
    }
}
