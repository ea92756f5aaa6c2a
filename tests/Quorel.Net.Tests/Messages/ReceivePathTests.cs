/*
 * Runs seven reliable frames, good and bad, over a real transport and checks which of them reach
 * the client's dispatch. ServerDatagrams seals the frames into a recording socket, OverUdp or
 * OverWebSocket carries the datagrams across, and the test hands what arrived to ReceiveDatagram
 * in order of arrival. Both ends share s_key and the connection id, without which nothing would
 * open. Sending and receiving overlap, because ReceiveAll blocks until the expected number has
 * come.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Google.Protobuf;
using InternalProtocol;
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Messages;

/// <summary>
/// Sealed server datagrams carried by a real transport (UDP on loopback, or the WebSocket bridge) into the
/// client's receive path: only bodies that decode to known values reach the dispatch; the rest are counted,
/// logged and dropped, and the channel goes on.
/// </summary>
public sealed class ReceivePathTests : IDisposable
{
    /// <summary>
    /// ReceiveAll has no way to give up, so this limit turns a lost datagram into a failed test
    /// instead of a hang.
    /// </summary>
    private static readonly TimeSpan s_receiveLimit = TimeSpan.FromSeconds(10);

    private readonly BridgeListener m_bridge = new();

    public void Dispose() => m_bridge.Dispose();

    [Theory]
    [InlineData("udp")]
    [InlineData("websocket")]
    public async Task OnlyDecodableMessagesWithKnownValuesReachTheDispatch(string transport)
    {
        var datagrams = ServerDatagrams(
            Frame(new InstanceLoaded { InstanceID = "first" }),
            Raw(MatchResult.OpCode, "18 07"), // Outcome 7 does not exist
            Raw(QuestStateChanged.OpCode, "08 01 10 40"), // 64 is no quest-state bit
            Raw(FindMatch.OpCode, "0a 05 01"), // length past the end
            Raw(0x7fff, "08 01"), // no such opcode
            Raw(InternalProtocol.LoginResponse.OpCode, "08 2a 1a 02 6e 6f"), // status 42, message "no"
            Frame(new InstanceLoaded { InstanceID = "last" }));
        var lines = new List<string>();
        var log = new NetLog((_, text, _) => { lock (lines) lines.Add(text); });
        var client = new RecordingLayer(log);
        var connection = new UDPConnection(log) { id = Peers.ConnectionID, key = s_key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };

        var received = transport == "udp" ? await OverUdp(datagrams) : await OverWebSocket(datagrams);
        foreach (var datagram in received)
        {
            // The result is true for the frames that are dropped as well: a bad body does not make
            // the datagram itself count as refused.
            Assert.True(client.ReceiveDatagram(connection, datagram, datagram.Length, null, clientHeaders: false));
        }

        Assert.Equal(["first", "last"], client.Of<InstanceLoaded>().Select(m => m.InstanceID));
        var login = Assert.Single(client.Of<InternalProtocol.LoginResponse>());
        // An undeclared status still gets through here, number and text intact, whereas the
        // undeclared outcome in MatchResult causes a drop. The three dispatched messages are
        // first, this one and last.
        Assert.Equal(42, (int)login.Status);
        Assert.Equal("no", login.Message);
        Assert.Equal(3, client.Dispatched.Count);
        Assert.Equal(2, log.Count(DropReason.UnknownEnumValue));
        Assert.Equal(1, log.Count(DropReason.BadBody));
        Assert.Equal(1, log.Count(DropReason.UnknownOpcode));
        Assert.Contains(lines, l => l.Contains("MatchResult") && l.Contains("Outcome (MatchOutcome 7)"));
        Assert.Contains(lines, l => l.Contains("QuestStateChanged") && l.Contains("QuestState 64"));
        // Seven frames were sent and four dropped, yet the sequence reaches 7: a dropped body
        // still uses up its number, or last could not be delivered.
        Assert.Equal(7u, connection.Reliable.RecvSeq);
    }

    private static readonly byte[] s_key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    private static byte[] Frame<T>(T message)
        where T : class, INetMessage => [(byte)(T.OpCode >> 8), (byte)T.OpCode, .. message.ToByteArray()];

    /// <summary>
    /// The body goes in unchecked, which allows truncated fields and values that no declared member
    /// has.
    /// </summary>
    private static byte[] Raw(ushort opCode, string body) => [(byte)(opCode >> 8), (byte)opCode, .. Hex.Bytes(body)];

    // The frames as the server's reliable channel seals them, one datagram each.
    private static List<byte[]> ServerDatagrams(params byte[][] frames)
    {
        var log = NetLog.Silent();
        var socket = new RecordingSocket();
        var server = new RecordingLayer(log) { Socket = socket };
        var connection = new UDPConnection(log) { id = Peers.ConnectionID, key = s_key, endPoint = new IPEndPoint(IPAddress.Loopback, 40000) };
        foreach (var frame in frames)
        {
            // SendImpl writes the opcode itself, so it is split off the frame and passed as a
            // number, with only the rest as body.
            server.SendImpl(System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(frame), frame.AsSpan(2), Channel.Type.Reliable, connection, writeConnectionID: false);
        }
        return socket.Sent;
    }

    private static async Task<List<byte[]>> OverUdp(List<byte[]> datagrams)
    {
        using var sender = new ClientSocket(AddressFamily.InterNetwork);
        using var receiver = new ClientSocket(AddressFamily.InterNetwork);
        var to = new IPEndPoint(IPAddress.Loopback, receiver.LocalPort);
        var receiving = Task.Run(() => ReceiveAll(receiver, datagrams.Count));
        foreach (var datagram in datagrams) sender.SendTo(datagram, 0, datagram.Length, to);
        return await receiving.WaitAsync(s_receiveLimit);
    }

    private async Task<List<byte[]>> OverWebSocket(List<byte[]> datagrams)
    {
        var accepting = m_bridge.AcceptAsync();
        // This is the ClientWebSocket of the enclosing Quorel.Net namespace, which wins over the
        // one imported from System.Net.WebSockets; it takes an address and serves as an ISocket.
        // Accepting is started first, so that the bridge is already waiting when the client
        // connects.
        using var client = new ClientWebSocket(m_bridge.SessionUri);
        using var bridge = await accepting;
        var receiving = Task.Run(() => ReceiveAll(client, datagrams.Count));
        foreach (var datagram in datagrams)
        {
            // Each datagram is one complete binary message, so its boundaries survive the stream
            // underneath.
            await bridge.SendAsync(datagram, WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        return await receiving.WaitAsync(s_receiveLimit);
    }

    private static List<byte[]> ReceiveAll(ISocket socket, int count)
    {
        var buffer = new byte[UDPBase.ReceiveBufferSize];
        var received = new List<byte[]>();
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (received.Count < count)
        {
            int length = socket.ReceiveFrom(buffer, ref from);
            // A range on an array makes a copy, so the next receive can reuse the buffer without
            // changing datagrams already collected.
            received.Add(buffer[..length]);
        }
        return received;
    }
}
