using System.Net;
using Org.BouncyCastle.Crypto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Packets;

public class SealingTests
{
    // Session key and connection id of a worked handshake; the datagrams below were sealed by the reference.
    private static readonly byte[] m_key = Hex.Bytes("d093cea5afd658a12548f7e3dcd33fc0207f19794a40062039e888d408a08f0d");

    [Theory]
    [InlineData("client, empty payload", "0000234540000007", "", "000023454000000779713d23")]
    [InlineData("client, 3-byte payload", "0000234500000005", "010203", "0000234500000005b63f09f837c348")]
    [InlineData("client, acknowledgement only", "0000234500000001", "0100000000000000", "00002345000000015200a5e89c51f06e278db71a")]
    [InlineData("server, empty payload", "00000000", "", "00000000c5444dc6")]
    [InlineData("server, 17-byte payload", "7fffffff", "00070e151c232a31383f464d545b626970", "7fffffff19354ee0a3de88f3f2bdc74c510808dd00b5fe7579")]
    public void Seals_to_known_bytes_and_opens_back(string _, string header, string payload, string expected)
    {
        var headerBytes = Hex.Bytes(header);
        var plain = Hex.Bytes(payload);
        var buffer = new byte[64];
        headerBytes.CopyTo(buffer, 0);
        plain.CopyTo(buffer, headerBytes.Length);
        var crypto = new SymmetricCrypto();

        crypto.Encrypt(m_key, buffer, plain.Length, headerBytes.Length);
        int length = headerBytes.Length + plain.Length + SymmetricCrypto.MacSize;

        Assert.Equal(expected, Hex.Of(buffer.AsSpan(0, length)));
        Assert.True(crypto.TryDecrypt(m_key, buffer, length, headerBytes.Length));
        Assert.Equal(payload, Hex.Of(buffer.AsSpan(headerBytes.Length, plain.Length)));
    }

    [Fact]
    public void First_client_datagram_of_a_session_matches_the_worked_handshake()
    {
        // CreateAccount carrying the client's ephemeral key: reliable sequence 1, ack 0, header sequence 0.
        var clientKey = Hex.Bytes(
            "0411d44f45c331908f69f7e010c8cf53e0d8d7d58038518cd83def06087badf5f4" +
            "59ddf776c1db9a9aaa0a09eff88a8bff876e9b2a19b6364914e718c369553ea6");
        var socket = new RecordingSocket();
        var layer = new UDPBase(NetLog.Silent()) { Socket = socket };
        var connection = new UDPConnection(NetLog.Silent()) { id = 0x2345, key = m_key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };

        layer.SendImpl(new InternalProtocol.CreateAccount { PublicKey = Google.Protobuf.ByteString.CopyFrom(clientKey) }, Channel.Type.Reliable, connection, true);

        Assert.Equal(
            "000023450000000014a195c6a4271edad6a057b196b0ef13da5ff9be7110d45b60ce7c82f84baacfd46547ac54e4fed0d655067f4ae3aff3393f0e082b92a93ba042a4dabfa413ab874fe3b5220f69e1292b38affd062d4096f84ef7b1",
            Hex.Of(socket.Last));
    }

    [Fact]
    public void Agrees_with_the_reference_for_every_length_in_both_header_forms()
    {
        var crypto = new SymmetricCrypto();
        var random = new Random(7);
        foreach (int headerSize in new[] { ClientHeader.Size, ServerHeader.Size })
        {
            for (int n = 0; n <= 140; n++)
            {
                var header = new byte[headerSize];
                random.NextBytes(header);
                var payload = new byte[n];
                random.NextBytes(payload);
                var buffer = new byte[headerSize + n + 4];
                header.CopyTo(buffer, 0);
                payload.CopyTo(buffer, headerSize);

                crypto.Encrypt(m_key, buffer, n, headerSize);

                Assert.Equal(Hex.Of(ReferenceCipher.SealDatagram(m_key, header, payload)), Hex.Of(buffer));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(1200)]
    public void Multiples_of_16_match_the_standard_construction_in_ciphertext_and_tag_prefix(int n)
    {
        Assert.True(System.Security.Cryptography.ChaCha20Poly1305.IsSupported, "The platform ChaCha20-Poly1305 is the independent check here.");
        var payload = Enumerable.Range(0, n).Select(i => (byte)(i * 13)).ToArray();
        var header = Hex.Bytes("0000234500000009");
        var nonce = new byte[12];
        header.CopyTo(nonce, 4);
        var standardCipher = new byte[n];
        var standardTag = new byte[16];
        using (var aead = new System.Security.Cryptography.ChaCha20Poly1305(m_key))
        {
            aead.Encrypt(nonce, payload, standardCipher, standardTag);
        }
        var buffer = new byte[8 + n + 4];
        header.CopyTo(buffer, 0);
        payload.CopyTo(buffer, 8);

        new SymmetricCrypto().Encrypt(m_key, buffer, n, 8);

        Assert.Equal(Hex.Of(standardCipher), Hex.Of(buffer.AsSpan(8, n)));
        Assert.Equal(Hex.Of(standardTag.AsSpan(0, 4)), Hex.Of(buffer.AsSpan(8 + n, 4)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(12)]
    public void An_altered_byte_anywhere_fails_to_open(int position)
    {
        var datagram = Hex.Bytes("0000234500000005b63f09f837c348");
        datagram[position] ^= 0x01;
        var crypto = new SymmetricCrypto();

        Assert.False(crypto.TryDecrypt(m_key, datagram, datagram.Length, ClientHeader.Size));
        Assert.Throws<InvalidCipherTextException>(() => crypto.Decrypt(m_key, datagram, datagram.Length, ClientHeader.Size));
    }

    [Fact]
    public void A_sealed_part_shorter_than_the_tag_fails_to_open()
    {
        var crypto = new SymmetricCrypto();

        Assert.False(crypto.TryDecrypt(m_key, new byte[11], 11, ClientHeader.Size));
        Assert.False(crypto.TryDecrypt(m_key, new byte[3], 3, ServerHeader.Size));
    }

    [Fact]
    public void Consecutive_datagrams_of_one_channel_differ_for_the_same_payload()
    {
        var socket = new RecordingSocket();
        var channel = new UnreliableChannel(NetLog.Silent(), Channel.Type.Unreliable);
        var endPoint = new IPEndPoint(IPAddress.Loopback, 1);
        byte[] frame = [0xfe, 0x02];

        channel.SendClient(socket, endPoint, new SymmetricCrypto(), m_key, 0x2345, frame);
        channel.SendClient(socket, endPoint, new SymmetricCrypto(), m_key, 0x2345, frame);

        Assert.Equal("4000000", Hex.Of(socket.Sent[0].AsSpan(4, 4))[..7]);
        Assert.NotEqual(Hex.Of(socket.Sent[0].AsSpan(8)), Hex.Of(socket.Sent[1].AsSpan(8)));
        Assert.Equal(1u, ClientHeader.SequenceID(socket.Sent[1]));
    }

    [Fact]
    public void A_nonce_never_seals_twice()
    {
        var aead = new ChaCha20Poly1305();
        var tag = new byte[4];

        Assert.Throws<InvalidOperationException>(() => aead.Seal(new byte[3], tag));
        aead.Init(true, m_key, new byte[12]);
        aead.Seal(new byte[3], tag);
        Assert.Throws<InvalidOperationException>(() => aead.Seal(new byte[3], tag));
    }
}
