/*
 * Checks datagram encryption against several independent sources: fixed bytes, the test-side
 * ReferenceCipher, the platform's ChaCha20-Poly1305 and BouncyCastle's raw primitives. A sealed
 * datagram is a clear header, the ciphertext and a 4-byte tag, written in place in one buffer that
 * must have room for the tag. The header's bytes feed the nonce, so the header has to be complete
 * before Encrypt runs and unchanged when TryDecrypt runs. Further tests cover tampering, short
 * input, allocation and nonce reuse.
 */
using System.Net;
using Org.BouncyCastle.Crypto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Packets;

public class SealingTests
{
    // Session key and connection id of a worked handshake; the datagrams below were sealed by the reference.
    private static readonly byte[] s_key = Hex.Bytes("d093cea5afd658a12548f7e3dcd33fc0207f19794a40062039e888d408a08f0d");

    [Theory]
    [InlineData("client, empty payload", "0000234540000007", "", "000023454000000779713d23")]
    [InlineData("client, 3-byte payload", "0000234500000005", "010203", "0000234500000005b63f09f837c348")]
    [InlineData("client, acknowledgement only", "0000234500000001", "0100000000000000", "00002345000000015200a5e89c51f06e278db71a")]
    [InlineData("server, empty payload", "00000000", "", "00000000c5444dc6")]
    [InlineData("server, 17-byte payload", "7fffffff", "00070e151c232a31383f464d545b626970", "7fffffff19354ee0a3de88f3f2bdc74c510808dd00b5fe7579")]
    public void SealsToKnownBytesAndOpensBack(string _, string header, string payload, string expected)
    {
        var headerBytes = Hex.Bytes(header);
        var plain = Hex.Bytes(payload);
        var buffer = new byte[64];
        headerBytes.CopyTo(buffer, 0);
        plain.CopyTo(buffer, headerBytes.Length);
        var crypto = new SymmetricCrypto();

        // Encrypt takes the payload length without the header, while TryDecrypt below takes the
        // length of the whole datagram including header and tag.
        crypto.Encrypt(s_key, buffer, plain.Length, headerBytes.Length);
        int length = headerBytes.Length + plain.Length + SymmetricCrypto.MacSize;

        Assert.Equal(expected, Hex.Of(buffer.AsSpan(0, length)));
        Assert.True(crypto.TryDecrypt(s_key, buffer, length, headerBytes.Length));
        Assert.Equal(payload, Hex.Of(buffer.AsSpan(headerBytes.Length, plain.Length)));
    }

    [Fact]
    public void FirstClientDatagramOfASessionMatchesTheWorkedHandshake()
    {
        // CreateAccount carrying the client's ephemeral key: reliable sequence 1, ack 0, header sequence 0.
        var clientKey = Hex.Bytes(
            "0411d44f45c331908f69f7e010c8cf53e0d8d7d58038518cd83def06087badf5f4" +
            "59ddf776c1db9a9aaa0a09eff88a8bff876e9b2a19b6364914e718c369553ea6");
        var socket = new RecordingSocket();
        var layer = new UDPBase(NetLog.Silent()) { Socket = socket };
        var connection = new UDPConnection(NetLog.Silent()) { id = 0x2345, key = s_key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };

        layer.SendImpl(new InternalProtocol.CreateAccount { PublicKey = Google.Protobuf.ByteString.CopyFrom(clientKey) }, Channel.Type.Reliable, connection, true);

        Assert.Equal(
            "000023450000000014a195c6a4271edad6a057b196b0ef13da5ff9be7110d45b60ce7c82f84baacfd46547ac54e4fed0d655067f4ae3aff3393f0e082b92a93ba042a4dabfa413ab874fe3b5220f69e1292b38affd062d4096f84ef7b1",
            Hex.Of(socket.Last));
    }

    [Fact]
    public void AgreesWithTheReferenceForEveryLengthInBothHeaderForms()
    {
        var crypto = new SymmetricCrypto();
        var random = new Random(7);
        foreach (int headerSize in new[] { ClientHeader.Size, ServerHeader.Size })
        {
            // Lengths 0 to 140 pass two 64-byte block edges and go through each remainder modulo 4
            // and 16, where padding mistakes would show.
            for (int n = 0; n <= 140; n++)
            {
                var header = new byte[headerSize];
                random.NextBytes(header);
                var payload = new byte[n];
                random.NextBytes(payload);
                var buffer = new byte[headerSize + n + 4];
                header.CopyTo(buffer, 0);
                payload.CopyTo(buffer, headerSize);

                crypto.Encrypt(s_key, buffer, n, headerSize);

                Assert.Equal(Hex.Of(ReferenceCipher.SealDatagram(s_key, header, payload)), Hex.Of(buffer));
            }
        }
    }

    /// <summary>
    /// The standard construction pads the ciphertext to 16 bytes before the MAC, this one to 4. For
    /// multiples of 16 both paddings are empty and the tags agree; at 17 bytes they would be 15 and
    /// 3 zeros, so other lengths cannot be compared this way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(1200)]
    public void MultiplesOf16MatchTheStandardConstructionInCiphertextAndTagPrefix(int n)
    {
        Assert.True(System.Security.Cryptography.ChaCha20Poly1305.IsSupported, "The platform ChaCha20-Poly1305 is the independent check here.");
        var payload = Enumerable.Range(0, n).Select(i => (byte)(i * 13)).ToArray();
        var header = Hex.Bytes("0000234500000009");
        var nonce = new byte[12];
        // The 8 header bytes fill the end of the 12-byte nonce, after four zeros. The header is
        // not passed as associated data, so it is authenticated only through the nonce.
        header.CopyTo(nonce, 4);
        var standardCipher = new byte[n];
        var standardTag = new byte[16];
        using (var aead = new System.Security.Cryptography.ChaCha20Poly1305(s_key))
        {
            aead.Encrypt(nonce, payload, standardCipher, standardTag);
        }
        var buffer = new byte[8 + n + 4];
        header.CopyTo(buffer, 0);
        payload.CopyTo(buffer, 8);

        new SymmetricCrypto().Encrypt(s_key, buffer, n, 8);

        Assert.Equal(Hex.Of(standardCipher), Hex.Of(buffer.AsSpan(8, n)));
        // Only the first 4 of the 16 tag bytes go on the wire.
        Assert.Equal(Hex.Of(standardTag.AsSpan(0, 4)), Hex.Of(buffer.AsSpan(8 + n, 4)));
    }

    [Fact]
    public void TheKeyStreamFromBlock1IsTheRfc8439Section242Ciphertext()
    {
        var key = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();
        var plaintext = System.Text.Encoding.ASCII.GetBytes(
            "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.");
        var aead = new ChaCha20Poly1305();

        aead.Init(true, key, Hex.Bytes("000000000000004a00000000"));
        // Seal encrypts in place, so the plaintext array holds the ciphertext afterwards. The tag
        // is not examined here.
        aead.Seal(plaintext, new byte[4]);

        Assert.Equal(
            "6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0b" +
            "f91b65c5524733ab8f593dabcd62b3571639d624e65152ab8f530c359f0861d8" +
            "07ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab7793736" +
            "5af90bbf74a35be6b40b8eedf2785e42874d",
            Hex.Of(plaintext));
    }

    [Fact]
    public void AgreesWithBouncycastlesRawPrimitivesAcrossBlockAndVectorBoundaries()
    {
        var crypto = new SymmetricCrypto();
        var random = new Random(11);
        // Beyond 0 to 299 the list steps around 512 and 4096, which are multiples of the 64-byte
        // block, and ends at a 65520-byte payload, a datagram of 65532 bytes.
        var lengths = Enumerable.Range(0, 300).Concat([511, 512, 513, 1199, 1200, 1201, 4095, 4096, 4097, 65536 - 12 - 4]);
        foreach (int n in lengths)
        {
            var key = new byte[32];
            random.NextBytes(key);
            var buffer = new byte[ClientHeader.Size + n + 4];
            // Random bytes fill the tag's place as well, so a tag that is not written shows up as
            // a mismatch.
            random.NextBytes(buffer);
            var expected = BouncyCastleSeal(key, buffer, n);

            crypto.Encrypt(key, buffer, n, ClientHeader.Size);

            Assert.True(expected.AsSpan().SequenceEqual(buffer), $"{n} byte payload");
        }
    }

    [Fact]
    public void SealingAndOpeningAllocateNothingOnceWarm()
    {
        var crypto = new SymmetricCrypto();
        var buffer = new byte[8 + 1200 + 4];
        ClientHeader.SetConnectionID(buffer, 0x2345);
        // Alternating two keys makes each round change key, so a cost paid only on a key change is
        // measured as well.
        var otherKey = (byte[])s_key.Clone();
        otherKey[0] ^= 1;
        void Round(int i)
        {
            var key = i % 2 == 0 ? s_key : otherKey;
            ClientHeader.SetSequenceID(buffer, (uint)i);
            int n = 1 + i % 1200;
            crypto.Encrypt(key, buffer, n, 8);
            Assert.True(crypto.TryDecrypt(key, buffer, 8 + n + 4, 8));
        }
        // These rounds let first-use allocations happen before measuring starts.
        for (int i = 0; i < 100; i++) Round(i);

        // The runtime may still be recompiling the loop in the background during a pass; an allocation per datagram
        // shows in every pass, so the quietest of a few passes is the one that counts.
        long least = long.MaxValue;
        for (int pass = 0; pass < 5 && least > 0; pass++)
        {
            // The counter covers this thread alone, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Round(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }

    // The construction straight on BouncyCastle's ChaCha7539Engine and Poly1305, the reference implementation.
    private static byte[] BouncyCastleSeal(byte[] key, byte[] datagram, int n)
    {
        var result = (byte[])datagram.Clone();
        var nonce = new byte[12];
        Array.Copy(datagram, 0, nonce, 4, ClientHeader.Size);
        var engine = new Org.BouncyCastle.Crypto.Engines.ChaCha7539Engine();
        engine.Init(true, new Org.BouncyCastle.Crypto.Parameters.ParametersWithIV(new Org.BouncyCastle.Crypto.Parameters.KeyParameter(key), nonce));
        var block0 = new byte[64];
        // Encrypting 64 zeros yields the raw key stream of block 0 and moves the engine on to
        // block 1. This has to come before the payload, which would otherwise consume the block
        // that supplies the MAC key.
        engine.ProcessBytes(new byte[64], 0, 64, block0, 0);
        engine.ProcessBytes(datagram, ClientHeader.Size, n, result, ClientHeader.Size);
        var mac = new Org.BouncyCastle.Crypto.Macs.Poly1305();
        mac.Init(new Org.BouncyCastle.Crypto.Parameters.KeyParameter(block0, 0, 32));
        // The MAC covers the ciphertext, so it reads result after encryption, not datagram.
        mac.BlockUpdate(result, ClientHeader.Size, n);
        // Zeros fill up to a multiple of 4: n = 5 gives (4 - 1) & 3 = 3, and n = 8 gives 4 & 3 =
        // 0.
        mac.BlockUpdate(new byte[4], 0, (4 - (n & 3)) & 3);
        var lengths = new byte[16];
        // The first 8 bytes stay zero as the length of the absent associated data; the payload
        // length follows in little-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(lengths.AsSpan(8), (ulong)n);
        mac.BlockUpdate(lengths, 0, 16);
        var tag = new byte[16];
        mac.DoFinal(tag, 0);
        Array.Copy(tag, 0, result, ClientHeader.Size + n, 4);
        return result;
    }

    /// <summary>
    /// Bytes 0 and 3 belong to the connection id and change the nonce; bytes 11 and 12 are the
    /// first two of the tag, which follows an 8-byte header and 3 bytes of ciphertext.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(12)]
    public void AnAlteredByteAnywhereFailsToOpen(int position)
    {
        var datagram = Hex.Bytes("0000234500000005b63f09f837c348");
        datagram[position] ^= 0x01;
        var crypto = new SymmetricCrypto();

        Assert.False(crypto.TryDecrypt(s_key, datagram, datagram.Length, ClientHeader.Size));
        Assert.Throws<System.Security.Cryptography.AuthenticationTagMismatchException>(() => crypto.Decrypt(s_key, datagram, datagram.Length, ClientHeader.Size));
    }

    [Fact]
    public void ASealedPartShorterThanTheTagFailsToOpen()
    {
        var crypto = new SymmetricCrypto();

        // After the 8-byte header only 3 bytes remain, one less than a tag. The next call is
        // shorter than its header, and it too must return false instead of throwing.
        Assert.False(crypto.TryDecrypt(s_key, new byte[11], 11, ClientHeader.Size));
        Assert.False(crypto.TryDecrypt(s_key, new byte[3], 3, ServerHeader.Size));
    }

    [Fact]
    public void ConsecutiveDatagramsOfOneChannelDifferForTheSamePayload()
    {
        var socket = new RecordingSocket();
        var channel = new UnreliableChannel(NetLog.Silent(), Channel.Type.Unreliable);
        var endPoint = new IPEndPoint(IPAddress.Loopback, 1);
        byte[] frame = [0xfe, 0x02];

        // Each call gets a fresh SymmetricCrypto, so the datagrams can differ only through the
        // sequence number that the channel advances.
        channel.SendClient(socket, endPoint, new SymmetricCrypto(), s_key, 0x2345, frame);
        channel.SendClient(socket, endPoint, new SymmetricCrypto(), s_key, 0x2345, frame);

        // The leading 4 is channel 1 in the top two bits. The cut to seven digits leaves the
        // lowest four bits of the sequence out of the check.
        Assert.Equal("4000000", Hex.Of(socket.Sent[0].AsSpan(4, 4))[..7]);
        Assert.NotEqual(Hex.Of(socket.Sent[0].AsSpan(8)), Hex.Of(socket.Sent[1].AsSpan(8)));
        Assert.Equal(1u, ClientHeader.SequenceID(socket.Sent[1]));
    }

    [Fact]
    public void ANonceNeverSealsTwice()
    {
        var aead = new ChaCha20Poly1305();
        var tag = new byte[4];

        // Sealing is refused before Init and again after one Seal, because two messages under the
        // same key and nonce would share a key stream.
        Assert.Throws<InvalidOperationException>(() => aead.Seal(new byte[3], tag));
        aead.Init(true, s_key, new byte[12]);
        aead.Seal(new byte[3], tag);
        Assert.Throws<InvalidOperationException>(() => aead.Seal(new byte[3], tag));
    }
}
