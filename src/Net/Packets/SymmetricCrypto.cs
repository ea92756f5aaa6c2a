using System.Security.Cryptography;

namespace Quorel.Net;

/// <summary>
/// Seals and opens datagrams in place: header, then payload, then the 4-byte tag. The nonce is the header
/// left-padded with zeros to 12 bytes. One per message layer; callers hold the connection lock.
/// </summary>
public sealed class SymmetricCrypto
{
    public const int MacSize = ChaCha20Poly1305.TagSize;

    private readonly ChaCha20Poly1305 m_crypto = new();
    private readonly byte[] m_nonceBuffer = new byte[ChaCha20Poly1305.NonceSize];

    /// <summary>
    /// Seals the <paramref name="length"/> payload bytes that follow the header and writes the tag after them;
    /// the datagram is then headerSize + length + 4 bytes.
    /// </summary>
    public void Encrypt(ReadOnlySpan<byte> key, Span<byte> buffer, int length, int headerSize)
    {
        ExpandNonce(m_nonceBuffer, buffer, headerSize);
        m_crypto.Init(true, key, m_nonceBuffer);
        m_crypto.Seal(buffer.Slice(headerSize, length), buffer.Slice(headerSize + length, MacSize));
    }

    /// <summary>
    /// Opens a whole received datagram of <paramref name="length"/> bytes in place. False when it is too short
    /// or the tag does not match.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> key, Span<byte> buffer, int length, int headerSize)
    {
        int sealedLength = length - headerSize;
        if (sealedLength < MacSize || length > buffer.Length) return false;
        ExpandNonce(m_nonceBuffer, buffer, headerSize);
        m_crypto.Init(false, key, m_nonceBuffer);
        int payload = sealedLength - MacSize;
        return m_crypto.Open(buffer.Slice(headerSize, payload), buffer.Slice(headerSize + payload, MacSize));
    }

    /// <summary>As <see cref="TryDecrypt"/>, raising a tag-mismatch error instead of returning false.</summary>
    public void Decrypt(ReadOnlySpan<byte> key, Span<byte> buffer, int length, int headerSize)
    {
        if (!TryDecrypt(key, buffer, length, headerSize))
        {
            throw new AuthenticationTagMismatchException("Datagram failed to open.");
        }
    }

    /// <summary>Zeroes the first 12 - length bytes of the nonce and copies the header bytes after them.</summary>
    public static void ExpandNonce(Span<byte> nonce, ReadOnlySpan<byte> buffer, int length)
    {
        nonce.Slice(0, nonce.Length - length).Clear();
        buffer.Slice(0, length).CopyTo(nonce.Slice(nonce.Length - length));
    }
}
