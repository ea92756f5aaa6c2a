using BenchmarkDotNet.Attributes;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Macs;
using Org.BouncyCastle.Crypto.Parameters;
using Quorel.Net;

namespace Quorel.Bench;

/// <summary>
/// Sealing and opening one client datagram (8-byte header, payload, 4-byte tag) in place, beside .NET's
/// OpenSSL-backed <c>ChaCha20Poly1305</c> (the standard AEAD, 16-byte tag) and the same construction written
/// straight on BouncyCastle's raw ChaCha20 and Poly1305, the way that library is normally driven (fresh key
/// and nonce parameters per datagram). All three seal the same bytes (checked in set-up; every size here is a
/// multiple of 16, where the standard tag begins with ours). Target: at most 1.5x .NET's cost per byte at 1200 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NetSealBench
{
    private const int HeaderSize = ClientHeader.Size;

    private readonly SymmetricCrypto m_crypto = new();
    private readonly ChaCha7539Engine m_engine = new();
    private readonly Poly1305 m_mac = new();
    private readonly byte[] m_key = new byte[32];
    private readonly byte[] m_nonce = new byte[12];
    private readonly byte[] m_block = new byte[64];
    private readonly byte[] m_zeros = new byte[64];
    private readonly byte[] m_lengths = new byte[16];
    private readonly byte[] m_tag = new byte[16];
    private readonly byte[] m_standardTag = new byte[16];
    private System.Security.Cryptography.ChaCha20Poly1305? m_standard;
    private byte[] m_buffer = [];

    [Params(64, 512, 1200)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        random.NextBytes(m_key);
        m_buffer = new byte[HeaderSize + Size + SymmetricCrypto.MacSize];
        random.NextBytes(m_buffer);
        ClientHeader.SetConnectionID(m_buffer, 0x2345);

        // Both forms must agree on the bytes, or the comparison means nothing.
        var ours = (byte[])m_buffer.Clone();
        var raw = (byte[])m_buffer.Clone();
        m_crypto.Encrypt(m_key, ours, Size, HeaderSize);
        RawSeal(raw);
        if (!ours.AsSpan().SequenceEqual(raw)) throw new InvalidOperationException("The raw construction differs from ours.");

        m_standard = new System.Security.Cryptography.ChaCha20Poly1305(m_key);
        var standard = (byte[])m_buffer.Clone();
        StandardSeal(standard);
        if (!standard.AsSpan(0, HeaderSize + Size).SequenceEqual(ours.AsSpan(0, HeaderSize + Size))
            || !m_standardTag.AsSpan(0, SymmetricCrypto.MacSize).SequenceEqual(ours.AsSpan(HeaderSize + Size)))
        {
            throw new InvalidOperationException(".NET's AEAD differs from ours.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_standard?.Dispose();

    [Benchmark(Baseline = true)]
    public bool DotNetOpenSsl()
    {
        StandardSeal(m_buffer);
        return StandardOpen(m_buffer);
    }

    [Benchmark]
    public bool RawBouncyCastle()
    {
        RawSeal(m_buffer);
        return RawOpen(m_buffer);
    }

    [Benchmark]
    public bool Ours()
    {
        m_crypto.Encrypt(m_key, m_buffer, Size, HeaderSize);
        return m_crypto.TryDecrypt(m_key, m_buffer, m_buffer.Length, HeaderSize);
    }

    private void StandardSeal(byte[] buffer)
    {
        NonceOf(buffer);
        var payload = buffer.AsSpan(HeaderSize, Size);
        m_standard!.Encrypt(m_nonce, payload, payload, m_standardTag);
    }

    private bool StandardOpen(byte[] buffer)
    {
        NonceOf(buffer);
        var payload = buffer.AsSpan(HeaderSize, Size);
        m_standard!.Decrypt(m_nonce, payload, m_standardTag, payload);
        return true;
    }

    private void NonceOf(byte[] buffer)
    {
        Array.Clear(m_nonce, 0, 4);
        Array.Copy(buffer, 0, m_nonce, 4, HeaderSize);
    }

    private void RawSeal(byte[] buffer)
    {
        StartDatagram(buffer);
        m_engine.ProcessBytes(buffer, HeaderSize, Size, buffer, HeaderSize);
        Tag(buffer);
        Array.Copy(m_tag, 0, buffer, HeaderSize + Size, SymmetricCrypto.MacSize);
    }

    private bool RawOpen(byte[] buffer)
    {
        StartDatagram(buffer);
        Tag(buffer);
        bool ok = System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            m_tag.AsSpan(0, SymmetricCrypto.MacSize), buffer.AsSpan(HeaderSize + Size, SymmetricCrypto.MacSize));
        if (ok) m_engine.ProcessBytes(buffer, HeaderSize, Size, buffer, HeaderSize);
        return ok;
    }

    private void StartDatagram(byte[] buffer)
    {
        NonceOf(buffer);
        m_engine.Init(true, new ParametersWithIV(new KeyParameter(m_key), m_nonce));
        m_engine.ProcessBytes(m_zeros, 0, 64, m_block, 0);
        m_mac.Init(new KeyParameter(m_block, 0, 32));
    }

    // Poly1305 over the ciphertext, zero padding to a multiple of 4, then the two 64-bit lengths.
    private void Tag(byte[] buffer)
    {
        m_mac.BlockUpdate(buffer, HeaderSize, Size);
        int pad = (4 - (Size & 3)) & 3;
        if (pad != 0) m_mac.BlockUpdate(m_zeros, 0, pad);
        Array.Clear(m_lengths);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(m_lengths.AsSpan(8), (ulong)Size);
        m_mac.BlockUpdate(m_lengths, 0, 16);
        m_mac.DoFinal(m_tag, 0);
    }
}
