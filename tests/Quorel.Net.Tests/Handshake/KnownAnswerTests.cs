/*
 * Pins the handshake and the sealed datagrams to fixed bytes, which catches a mistake that two
 * ends running the same code would share. The steps build on one another: the scalars give the
 * public keys, these give SessionKey, and that key seals the datagrams exchanged by two UDPBase
 * objects over recording sockets. Further vectors cover a signed reply and the conversion of the
 * shared secret.
 */
using System.Net;
using Google.Protobuf;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Handshake;

/// <summary>
/// Wire bytes worked out by hand from the protocol's definition (curve arithmetic, HKDF, the packet cipher),
/// not from this code: client ephemeral scalar 0x1111, server ephemeral scalar 2, connection id 0x2345.
/// </summary>
public class KnownAnswerTests
{
    private const string ClientKey =
        "0411d44f45c331908f69f7e010c8cf53e0d8d7d58038518cd83def06087badf5f459ddf776c1db9a9aaa0a09eff88a8bff876e9b2a19b6364914e718c369553ea6";

    private const string SessionKey = "d093cea5afd658a12548f7e3dcd33fc0207f19794a40062039e888d408a08f0d";

    private const string FirstDatagram =
        "000023450000000014a195c6a4271edad6a057b196b0ef13da5ff9be7110d45b60ce7c82f84baacfd46547ac54e4fed0d655067f4ae3aff3393f0e082b92a93ba042a4dabfa413ab874fe3b5220f69e1292b38affd062d4096f84ef7b1";

    private const string AckOnlyDatagram = "00002345000000015200a5e89c51f06e278db71a";

    /// <summary>
    /// A scalar may be given without leading zeros; these two are 0x1111 and 2.
    /// </summary>
    private static readonly byte[] s_clientScalar = [0x11, 0x11];
    private static readonly byte[] s_serverScalar = [0x02];

    [Fact]
    public void RequestCarriesTheClientKeyAfterFourZeroBytes()
    {
        var key = ECDHE_ECDSA.PublicKeyOf(s_clientScalar);
        Assert.Equal(ClientKey, Hex.Of(key));
        Assert.Equal("00000000" + ClientKey, Hex.Of(HandshakePacket.WriteRequest(key)));
    }

    [Fact]
    public void BothSidesDeriveTheSameKnownSessionKey()
    {
        var clientKey = ECDHE_ECDSA.PublicKeyOf(s_clientScalar);
        var serverKey = ECDHE_ECDSA.PublicKeyOf(s_serverScalar);
        // Each end combines its own scalar with the other's public key, and both must reach the
        // same bytes.
        Assert.Equal(SessionKey, Hex.Of(ECDHE_ECDSA.Agreement(s_clientScalar, serverKey)));
        Assert.Equal(SessionKey, Hex.Of(ECDHE_ECDSA.Agreement(s_serverScalar, clientKey)));
    }

    [Fact]
    public void FirstSealedDatagramAndTheAckAfterAServerMessageMatchTheVectors()
    {
        var key = Hex.Bytes(SessionKey);
        var log = NetLog.Silent();
        var socket = new RecordingSocket();
        var client = new UDPBase(log) { Socket = socket };
        // Id and key are set directly, so no handshake runs and the datagram can be compared byte
        // for byte.
        var connection = new UDPConnection(log) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };

        var create = new InternalProtocol.CreateAccount { PublicKey = ByteString.CopyFrom(ECDHE_ECDSA.PublicKeyOf(s_clientScalar)) };
        client.SendImpl(create, Channel.Type.Reliable, connection, writeConnectionID: true);
        // The match requires that sealing adds nothing random: key, id, message and a new
        // connection's state must fix the bytes.
        Assert.Equal(FirstDatagram, Hex.Of(socket.Last));

        // The server's message 1 (acknowledging ours), then the client's ack-only answer at its next service.
        var serverSocket = new RecordingSocket();
        var server = new UDPBase(log) { Socket = serverSocket };
        var serverConnection = new UDPConnection(log) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 40000) };
        // The server has to take in the client's datagram first, or its own message would have
        // nothing to acknowledge.
        server.ReceiveDatagram(serverConnection, socket.Last.ToArray(), socket.Last.Length, null, clientHeaders: true);
        // Datagrams from the server go without the connection id, which is why the client reads
        // this one with clientHeaders false.
        server.SendImpl(new InternalProtocol.AccountCreated { ID = ByteString.CopyFromUtf8("x") }, Channel.Type.Reliable, serverConnection, writeConnectionID: false);
        var reply = serverSocket.Last.ToArray();
        Assert.True(client.ReceiveDatagram(connection, reply, reply.Length, null, clientHeaders: false));
        // The client has no message of its own waiting, so this update sends the acknowledgement
        // by itself.
        connection.Update(socket, new SymmetricCrypto(), connection.id);
        Assert.Equal(AckOnlyDatagram, Hex.Of(socket.Last));
    }

    [Fact]
    public void ASignatureMadeWithPlainIntegerArithmeticVerifiesAgainstTheDerivedPublicKey()
    {
        // Long-term scalar 0x0123…EF repeated, ephemeral scalar 0x00C0FFEE repeated, ECDSA nonce 0x5EED repeated;
        // the digest is cut to the order's 253 leftmost bits before signing.
        var longTerm = Hex.Bytes(string.Concat(Enumerable.Repeat("0123456789ABCDEF", 4)));
        var ephemeral = Hex.Bytes(string.Concat(Enumerable.Repeat("00C0FFEE", 8)));
        // The vectors are in capitals and Hex.Of writes small letters, hence the conversion before
        // comparing.
        const string longTermPublic = "0459B8E7D489FCF14B069158DD3C49AF24E86AAA80204D2E4AC028E09BC2FD0EBE0A4B9DAE4511A6A2F78AABD3BC6246F4C5C3E816659C67C5B612A3786C017A44";
        const string ephemeralPublic = "0466036944A5DA0B47BF041D9E4B1ECF1D8DF6A89466747956C109FDB3D0F8C6EE359F27E784B97A61EAB587036D12EB2BD5388FCE93913A1C0DE0AEC0EC20508B";
        const string signature = "00B4FF73E99D4AB75B2BC73028A562CFAD9B015AB6A23B0EFF4CBA157C94B36A014381144E5E80DAE3F09B451FB6BD93FB240B7AC68EA5D47F91D008F73C5266";

        Assert.Equal(longTermPublic.ToLowerInvariant(), Hex.Of(ECDHE_ECDSA.PublicKeyOf(longTerm)));
        Assert.Equal(ephemeralPublic.ToLowerInvariant(), Hex.Of(ECDHE_ECDSA.PublicKeyOf(ephemeral)));
        // The signed data is the encoded ephemeral key. The signature is verified and not made
        // again here, because ECDSA gives another result for another nonce.
        Assert.True(ECDHE_ECDSA.VerifyECDSASignature(Hex.Bytes(ephemeralPublic), Hex.Bytes(signature), Hex.Bytes(longTermPublic)));
        var reply = HandshakePacket.WriteReply(0x00012345, Hex.Bytes(ephemeralPublic), Hex.Bytes(signature));
        Assert.Equal(HandshakeReplyCheck.Accepted, HandshakePacket.CheckReply(reply, Hex.Bytes(ClientKey), Hex.Bytes(longTermPublic), out uint id, out _));
        Assert.Equal(0x00012345u, id);
    }

    /// <summary>
    /// Leading zero bytes are dropped, but one is kept or added if the first byte would otherwise
    /// have its top bit set and read as negative. So 80ff gains a zero, 0000ab keeps one, 00007f01
    /// keeps none, and zero itself stays as one byte. HKDF gives another key for another input
    /// length, so both ends must follow this exactly.
    /// </summary>
    [Theory]
    [InlineData("7f00", "7f00")]
    [InlineData("80ff", "0080ff")]
    [InlineData("0000ab", "00ab")]
    [InlineData("00007f01", "7f01")]
    [InlineData("0000", "00")]
    public void KeyMaterialIsTheMinimalTwosComplementForm(string x, string expected) =>
        Assert.Equal(expected, Hex.Of(ECDHE_ECDSA.SharedSecretToKeyMaterial(Hex.Bytes(x))));
}
