using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quorel.Engine;
using Quorel.Net;
using Quorel.Net.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>
/// The server spoken to with bytes put together by hand (and sealed by the independent reference cipher), so its
/// handshake, headers, cipher and reliable framing are checked against the protocol, not against the client.
/// </summary>
public class WireFormatTests
{
    // Client ephemeral scalar 0x1111: its public key, worked out by hand.
    private const string ClientKey =
        "0411d44f45c331908f69f7e010c8cf53e0d8d7d58038518cd83def06087badf5f459ddf776c1db9a9aaa0a09eff88a8bff876e9b2a19b6364914e718c369553ea6";

    [Fact]
    public void HandshakeThenAHandSealedAccountRequestGetsASealedAccountCreated()
    {
        using var server = new LoopbackServer(new ServerOptions());
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var to = server.EndPoint;
        var buffer = new byte[2048];

        byte[] request = [0, 0, 0, 0, .. Convert.FromHexString(ClientKey)];
        udp.SendTo(request, to);
        int n = udp.Receive(buffer);
        Assert.Equal(133, n);
        uint id = BinaryPrimitives.ReadUInt32BigEndian(buffer);
        Assert.InRange(id, 1u, 65535u);
        var serverEphemeral = buffer.AsSpan(4, 65).ToArray();
        Assert.True(ECDHE_ECDSA.VerifyECDSASignature(serverEphemeral, buffer.AsSpan(69, 64), server.Keys.PublicKey));
        var key = ECDHE_ECDSA.Agreement([0x11, 0x11], serverEphemeral);

        // Client header: id, then channel 0 and header sequence 0; reliable payload: seq 1, ack 0, selective 0, frame.
        var header = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header, id);
        byte[] frame = [0xFD, 0x00, 0x0A, 0x41, .. Convert.FromHexString(ClientKey)];
        byte[] payload = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, .. frame];
        udp.SendTo(ReferenceCipher.SealDatagram(key, header, payload), to);

        for (int i = 0; i < 10; i++)
        {
            n = udp.Receive(buffer);
            var datagram = buffer.AsSpan(0, n).ToArray();
            Assert.Equal(0u, BinaryPrimitives.ReadUInt32BigEndian(datagram) >> 30);
            var opened = ReferenceCipher.OpenDatagram(key, datagram, 4);
            Assert.NotNull(opened);
            if (opened.Length == 8)
            {
                // Ack-only: acknowledges our message 1.
                Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(opened));
                continue;
            }
            Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(opened));
            Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(opened.AsSpan(4)));
            // AccountCreated {1: 16-byte id}.
            Assert.Equal([0xFD, 0x01, 0x0A, 0x10], opened.AsSpan(12, 4).ToArray());
            Assert.Equal(12 + 4 + AccountStore.IDSize, opened.Length);
            Assert.Equal(1, server.Accounts.Count);
            return;
        }
        Assert.Fail("No account creation came back.");
    }

    [Fact]
    public void RequestsThatAreNotHandshakesAndDatagramsOfUnknownConnectionsGetNoAnswer()
    {
        using var server = new LoopbackServer(new ServerOptions());
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        byte[] notAPoint = [0, 0, 0, 0, 4, .. new byte[64]];
        StrictLog.Expect(LogType.Warning, "with a key that is not a curve point");
        udp.SendTo(notAPoint, server.EndPoint);
        udp.SendTo(ReferenceCipher.SealDatagram(new byte[32], [0, 0, 0x12, 0x34, 0, 0, 0, 0], [1, 2, 3]), server.EndPoint);
        // One server thread takes them in order: the first answer must be the one to the valid request.
        udp.SendTo([0, 0, 0, 0, .. Convert.FromHexString(ClientKey)], server.EndPoint);
        Assert.Equal(HandshakePacket.ReplySize, udp.Receive(new byte[256]));
        Assert.Single(server.Sessions);
        Assert.Equal(2, server.HandshakeRequests);
    }
}
