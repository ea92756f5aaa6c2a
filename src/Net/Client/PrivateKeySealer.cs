using System.Security.Cryptography;

namespace Quorel.Net;

/// <summary>Seals the account's private key at rest with a key the platform keeps.</summary>
public interface IPrivateKeySealer
{
    byte[] Seal(ReadOnlySpan<byte> privateKey);

    /// <summary>Raises a <see cref="CryptographicException"/> when the bytes were not sealed with this key.</summary>
    byte[] Unseal(ReadOnlySpan<byte> sealedKey);
}

/// <summary>
/// The desktop stand-in for a platform key store: AES-256-GCM under a random key kept in its own file, readable
/// by the user only. Sealed form: version byte 1 | 12-byte nonce | ciphertext | 16-byte tag, always longer
/// than a bare 32-byte scalar, so both forms can be told apart by length.
/// </summary>
public sealed class FileKeySealer : IPrivateKeySealer
{
    public const string DefaultFileName = "keystore.bin";

    private const byte Version = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string m_keyPath;
    private readonly object m_gate = new();
    private byte[]? m_key;

    public FileKeySealer(string keyPath) => m_keyPath = keyPath;

    /// <summary>Smallest sealed form (an empty key): what a reader uses to tell sealed from bare.</summary>
    public const int MinSealedSize = 1 + NonceSize + TagSize;

    public byte[] Seal(ReadOnlySpan<byte> privateKey)
    {
        var key = Key(create: true)!;
        var result = new byte[MinSealedSize + privateKey.Length];
        result[0] = Version;
        var nonce = result.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, privateKey, result.AsSpan(1 + NonceSize, privateKey.Length), result.AsSpan(1 + NonceSize + privateKey.Length, TagSize));
        return result;
    }

    public byte[] Unseal(ReadOnlySpan<byte> sealedKey)
    {
        if (sealedKey.Length < MinSealedSize || sealedKey[0] != Version) throw new CryptographicException("The private key is not in a sealed form this client knows.");
        // Without the key file nothing sealed can be opened; making a new one would not help.
        var key = Key(create: false) ?? throw new CryptographicException("The key store that sealed the private key is missing.");
        int length = sealedKey.Length - MinSealedSize;
        var plain = new byte[length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedKey.Slice(1, NonceSize), sealedKey.Slice(1 + NonceSize, length), sealedKey.Slice(1 + NonceSize + length, TagSize), plain);
        return plain;
    }

    private byte[]? Key(bool create)
    {
        lock (m_gate)
        {
            if (m_key != null) return m_key;
            if (File.Exists(m_keyPath))
            {
                var stored = File.ReadAllBytes(m_keyPath);
                if (stored.Length != KeySize) throw new CryptographicException("The key store file is damaged.");
                return m_key = stored;
            }
            if (!create) return null;

            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            // Another process on the same folder may have made one first: then that one seals for both.
            if (!AtomicFile.TryCreate(m_keyPath, fresh)) return Key(create: false);
            return m_key = fresh;
        }
    }
}
