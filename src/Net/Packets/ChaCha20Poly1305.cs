using System.Buffers.Binary;
using System.Security.Cryptography;
using Geralt;
using GeraltChaCha20 = Geralt.ChaCha20;

namespace Quorel.Net;

/// <summary>
/// The packet cipher: ChaCha20 and Poly1305 as RFC 8439 defines them, arranged as an AEAD with a 4-byte tag
/// and the ciphertext zero-padded to a multiple of 4 (not 16) before the length block. No associated data.
/// Not the standard construction, so the platform's ChaCha20-Poly1305 cannot stand in. Not thread-safe.
/// </summary>
public sealed class ChaCha20Poly1305
{
    public const int TagSize = 4;
    public const int KeySize = 32;
    public const int NonceSize = 12;

    private enum State
    {
        Uninitialized = 0,
        EncInit = 1,
        EncAad = 2,
        EncData = 3,
        EncFinal = 4,
        DecInit = 5,
        DecAad = 6,
        DecData = 7,
        DecFinal = 8,
    }

    private static readonly byte[] s_zeros = new byte[16];

    // libsodium's raw primitives (IETF ChaCha20 with a block counter, incremental one-time Poly1305).
    private readonly IncrementalPoly1305 m_poly = new(new byte[IncrementalPoly1305.KeySize]);
    private readonly byte[] m_firstBlock = new byte[64];
    private readonly byte[] m_lengthBlock = new byte[16];
    private readonly byte[] m_mac = new byte[IncrementalPoly1305.TagSize];
    private readonly byte[] m_key = new byte[KeySize];
    private readonly byte[] m_nonce = new byte[NonceSize];
    private State m_state;

    /// <summary>Starts one datagram: derives the one-time Poly1305 key for this key and nonce.</summary>
    public void Init(bool forEncryption, ReadOnlySpan<byte> key, ReadOnlySpan<byte> nonce)
    {
        if (key.Length != KeySize) throw new ArgumentException($"Key must be {KeySize} bytes.", nameof(key));
        if (nonce.Length != NonceSize) throw new ArgumentException($"Nonce must be {NonceSize} bytes.", nameof(nonce));

        key.CopyTo(m_key);
        nonce.CopyTo(m_nonce);
        // Block 0 of the key stream gives the one-time key; the data then starts at block 1.
        GeraltChaCha20.Fill(m_firstBlock, m_nonce, m_key);
        m_poly.Reinitialize(m_firstBlock.AsSpan(0, IncrementalPoly1305.KeySize));
        m_state = forEncryption ? State.EncInit : State.DecInit;
    }

    /// <summary>Encrypts the payload in place and writes the 4-byte tag. One seal per <see cref="Init"/>.</summary>
    public void Seal(Span<byte> payload, Span<byte> tag)
    {
        if (m_state != State.EncInit) throw new InvalidOperationException($"Cannot seal in state {m_state}.");
        m_state = State.EncData;
        Xor(payload);
        ComputeTag(payload);
        m_mac.AsSpan(0, TagSize).CopyTo(tag);
        m_state = State.EncFinal;
    }

    /// <summary>
    /// Checks the tag over the ciphertext, then decrypts in place. False on a mismatch; the payload is then left
    /// as received and must be treated as garbage.
    /// </summary>
    public bool Open(Span<byte> ciphertext, ReadOnlySpan<byte> tag)
    {
        if (m_state != State.DecInit) throw new InvalidOperationException($"Cannot open in state {m_state}.");
        m_state = State.DecData;
        ComputeTag(ciphertext);
        bool ok = tag.Length == TagSize && CryptographicOperations.FixedTimeEquals(m_mac.AsSpan(0, TagSize), tag);
        if (ok) Xor(ciphertext);
        // Opening again under the same nonce reveals nothing new, so a decryption may be repeated.
        m_state = State.DecInit;
        return ok;
    }

    // The data's key stream starts at block 1; libsodium works in place.
    private void Xor(Span<byte> data)
    {
        if (data.Length != 0) GeraltChaCha20.Encrypt(data, data, m_nonce, m_key, 1);
    }

    private void ComputeTag(ReadOnlySpan<byte> ciphertext)
    {
        m_poly.Update(ciphertext);
        int pad = (4 - (ciphertext.Length & 3)) & 3;
        if (pad != 0) m_poly.Update(s_zeros.AsSpan(0, pad));
        // Associated-data length (always 0), then the ciphertext length, both 64-bit little-endian.
        BinaryPrimitives.WriteUInt64LittleEndian(m_lengthBlock.AsSpan(8), (ulong)ciphertext.Length);
        m_poly.Update(m_lengthBlock);
        m_poly.Finalize(m_mac);
    }
}
