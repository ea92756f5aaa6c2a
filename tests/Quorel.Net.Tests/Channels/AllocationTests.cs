using System.Net;
using Quorel.Net.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.Net.Tests.Channels;

/// <summary>
/// Once warm, sending and receiving on either channel allocates nothing: sealing, framing, queues, resends and
/// acknowledgements alike. The frames carry an opcode no type is registered for, so no message is decoded
/// (decoded messages are the game's and may allocate); everything before the decode still runs.
/// </summary>
public class AllocationTests
{
    private const ushort UnregisteredOpcode = 0x7777;

    [Fact]
    public void BothChannelsSendAndReceiveWithoutAllocatingOnceWarm()
    {
        var link = new ReplayLink();
        var client = new RecordingLayer(NetLog.Silent()) { Socket = link.ToServer };
        var server = new RecordingLayer(NetLog.Silent()) { Socket = link.ToClient };
        var key = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
        var clock = new ManualClock();
        var clientConnection = new UDPConnection(NetLog.Silent(), clock) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 1) };
        var serverConnection = new UDPConnection(NetLog.Silent(), clock) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 2) };
        var body = new byte[62];
        var large = new byte[1500];
        int round = 0;

        void Round()
        {
            round++;
            clock.AdvanceMs(1);
            body[0] = (byte)round;
            client.SendImpl(UnregisteredOpcode, body, Channel.Type.Reliable, clientConnection, writeConnectionID: true);
            client.SendImpl(UnregisteredOpcode, body, Channel.Type.Unreliable, clientConnection, writeConnectionID: true);
            server.SendImpl(UnregisteredOpcode, body, Channel.Type.Reliable, serverConnection, writeConnectionID: false);
            // Every tenth round a datagram to the server is lost, so resends and held messages take part; every
            // sixteenth a frame goes as two pieces.
            link.ToServer.DropNext = round % 10 == 0;
            client.SendImpl(UnregisteredOpcode, body, Channel.Type.Reliable, clientConnection, writeConnectionID: true);
            if (round % 16 == 0) client.SendImpl(UnregisteredOpcode, large, Channel.Type.Reliable, clientConnection, writeConnectionID: true);
            link.ToServer.Deliver(server, serverConnection, clientHeaders: true);
            link.ToClient.Deliver(client, clientConnection, clientHeaders: false);
            clientConnection.Update(link.ToServer, client.Crypto, clientConnection.id);
            serverConnection.Update(link.ToClient, server.Crypto, null);
            link.ToServer.Deliver(server, serverConnection, clientHeaders: true);
            link.ToClient.Deliver(client, clientConnection, clientHeaders: false);
        }

        for (int i = 0; i < 3000; i++) Round();

        SteadyAllocation.AtMostOneWindowAllocates(5, _ =>
        {
            for (int i = 0; i < 200; i++) Round();
        }, "200 rounds");
        // The loop did what it says: losses were repaired by resends and delivery kept up.
        Assert.True(clientConnection.Resends > 300, $"{clientConnection.Resends} resends");
        Assert.InRange(clientConnection.Reliable.SendSeq - serverConnection.Reliable.RecvSeq, 0u, 8u);
    }

    /// <summary>Two one-way queues of preallocated datagram buffers, delivered when the test says.</summary>
    private sealed class ReplayLink
    {
        public Way ToServer { get; } = new();
        public Way ToClient { get; } = new();

        public sealed class Way : ISocket
        {
            private readonly byte[][] m_datagrams = Enumerable.Range(0, 256).Select(_ => new byte[2048]).ToArray();
            private readonly int[] m_lengths = new int[256];
            private int m_count;

            public bool DropNext { get; set; }

            public void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint)
            {
                if (DropNext)
                {
                    DropNext = false;
                    return;
                }
                buffer.AsSpan(offset, length).CopyTo(m_datagrams[m_count]);
                m_lengths[m_count++] = length;
            }

            public void Deliver(UDPBase layer, UDPConnection connection, bool clientHeaders)
            {
                for (int i = 0; i < m_count; i++) Assert.True(layer.ReceiveDatagram(connection, m_datagrams[i], m_lengths[i], null, clientHeaders));
                m_count = 0;
            }

            public int ReceiveFrom(byte[] buffer, ref EndPoint endPoint) => throw new NotSupportedException();

            public int Available => 0;

            public ushort LocalPort => 0;

            public void Close()
            {
            }

            public void Dispose()
            {
            }
        }
    }
}

