/*
 * Checks how frames are cut up for sending and put together again on receipt. The sending tests
 * push messages through m_layer, whose socket records the datagrams, and SentFrames decrypts them
 * back into frames. The receiving tests build frames by hand with Frame, Piece and PieceFrames,
 * feed them straight to a layer from Receiver, and read the outcome from its dispatched messages
 * and the log's drop counts. A frame over 1000 bytes travels as LargePacket pieces, which on one
 * channel must arrive in offset order starting at 0.
 */
using System.Net;
using Google.Protobuf;
using InternalProtocol;
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Messages;

public class FramingTests
{
    private readonly byte[] m_key = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();
    private readonly RecordingSocket m_socket = new();
    private readonly UDPBase m_layer;
    private readonly UDPConnection m_connection;

    public FramingTests()
    {
        // xUnit builds a new instance for each test case, so the recorded datagrams and the
        // numbering of split frames start afresh and no test sees another's sends.
        m_layer = new UDPBase(NetLog.Silent()) { Socket = m_socket };
        m_connection = new UDPConnection(NetLog.Silent()) { id = 9, key = m_key, endPoint = new IPEndPoint(IPAddress.Loopback, 1) };
    }

    [Fact]
    public void AMessageFrameIsItsOpcodeThenItsBody()
    {
        m_layer.SendImpl(new InstanceLoaded { InstanceID = "Town" }, Channel.Type.Unreliable, m_connection, true);

        Assert.Equal("fc06" + "0a04546f776e", Hex.Of(SentFrames().Single()));
    }

    [Fact]
    public void AMovementRecordGoesByValueAs25Bytes()
    {
        m_layer.SendCustomImpl(new PhysUpdate { ID = 7, Timestamp = 1000, RotW = 1 }, Channel.Type.Unreliable, m_connection, true);

        // The 25 bytes include the opcode: 2 + 23. The body is no protobuf: 07 is the ID, and e8
        // 03 starts the timestamp 1000, low byte first, with no field tags.
        Assert.Equal("0005" + "07e8030000000000000000000000000000b60000000000", Hex.Of(SentFrames().Single()));
    }

    [Theory]
    [InlineData(1000, new[] { 1000 })]
    [InlineData(1001, new[] { 1000, 1 })]
    [InlineData(2500, new[] { 1000, 1000, 500 })]
    public void FramesOver1000BytesGoAsNumberedPieces(int frameLength, int[] pieceLengths)
    {
        // The limit counts the two opcode bytes, so the body is two shorter than the frame. A
        // frame of 1000 goes whole; one of 1001 becomes pieces of 1000 and 1 at offsets 0 and
        // 1000, and only the first piece holds the frame's own opcode.
        m_layer.SendImpl(0x0102, new byte[frameLength - 2], Channel.Type.Unreliable, m_connection, true);

        var frames = SentFrames();
        if (pieceLengths.Length == 1)
        {
            Assert.Equal(frameLength, frames.Single().Length);
            return;
        }
        var pieces = frames.Select(AsPiece).ToList();
        Assert.Equal(pieceLengths, pieces.Select(p => p.Payload.Length));
        Assert.All(pieces, p => Assert.Equal((1ul, (long)frameLength), (p.MessageID, p.TotalSize)));
        Assert.Equal(pieceLengths.Select((_, i) => i * 1000L), pieces.Select(p => p.Offset));
        Assert.Equal("0102", Hex.Of(pieces[0].Payload.Span[..2]));
    }

    [Fact]
    public void TheLargestFrameSplitsInto656PiecesAndOneByteMoreIsRefused()
    {
        // 655360 / 1000 gives 655 full pieces and one of 360 bytes. The record is cleared
        // afterwards so that the last assertion proves the refusal comes before any piece is sent.
        m_layer.SendImpl(0x0102, new byte[UDPBase.LargePacketMaxSize - 2], Channel.Type.Unreliable, m_connection, true);
        Assert.Equal(656, m_socket.Sent.Count);
        m_socket.Sent.Clear();

        var refused = Assert.Throws<ArgumentException>(() =>
            m_layer.SendImpl(0x0102, new byte[UDPBase.LargePacketMaxSize - 1], Channel.Type.Unreliable, m_connection, true));

        Assert.Equal("Packet is larger than allowed (655361 bytes, limit is 655360 bytes)", refused.Message);
        Assert.Empty(m_socket.Sent);
    }

    [Fact]
    public void SplitFramesAreNumberedFrom1AcrossChannels()
    {
        m_layer.SendImpl(0x0102, new byte[1500], Channel.Type.Unreliable, m_connection, true);
        m_layer.SendImpl(0x0102, new byte[1500], Channel.Type.Reliable, m_connection, true);
        m_layer.SendImpl(0x0102, new byte[1500], Channel.Type.Unreliable, m_connection, true);

        // Each 1502-byte frame takes one number and two pieces. The reliable send uses up number
        // 2, which is why the unreliable pieces show 1, 1, 3, 3 and the next number is 4.
        Assert.Equal(4ul, m_layer.NextLargePacketID);
        Assert.Equal([1ul, 1ul, 3ul, 3ul], SentFrames(unreliableOnly: true).Select(f => AsPiece(f).MessageID));
    }

    [Fact]
    public void LargeMessagesSurviveALossyReorderingLinkBothWays()
    {
        var peers = new Peers(11);
        peers.Link.Loss = 0.1;
        peers.Link.Duplication = 0.1;
        peers.Link.MaxDelay = NanoTime.Seconds(0.05);
        // These 3003 characters, with opcode, tag and length, make a frame of 3008 bytes and so
        // four pieces. The end marker and the appended 2 show up a lost tail or a mix-up of the
        // two directions, and the small message must not overtake the large one.
        var big = new string('x', 3000) + "end";

        peers.ClientSends(new InstanceLoaded { InstanceID = big });
        peers.ServerSends(new InstanceLoaded { InstanceID = big + "2" });
        peers.ServerSends(new InstanceLoaded { InstanceID = "small" });
        bool done = peers.StepUntil(() => peers.Server.Dispatched.Count == 1 && peers.Client.Dispatched.Count == 2);

        Assert.True(done);
        Assert.Equal(big, peers.Server.Of<InstanceLoaded>().Single().InstanceID);
        Assert.Equal([big + "2", "small"], peers.Client.Of<InstanceLoaded>().Select(m => m.InstanceID));
    }

    [Fact]
    public void ALostUnreliablePieceDiscardsTheRestOfItsFrameOnly()
    {
        var (layer, channel, log) = Receiver();

        // The frame of 2505 bytes makes three pieces, and the middle one is withheld. The third
        // then arrives at offset 2000 where 1000 is due, which costs one BadPiece; frame 2 must
        // still complete on the same channel.
        foreach (var frame in PieceFrames(1, Frame(new InstanceLoaded { InstanceID = new string('a', 2500) })).Where((_, i) => i != 1))
        {
            layer.Receive(9, channel, frame);
        }
        foreach (var frame in PieceFrames(2, Frame(new InstanceLoaded { InstanceID = new string('b', 1200) })))
        {
            layer.Receive(9, channel, frame);
        }

        Assert.Equal(new string('b', 1200), layer.Of<InstanceLoaded>().Single().InstanceID);
        Assert.Equal(1, log.Count(DropReason.BadPiece));
    }

    [Fact]
    public void ANewFrameMustStartAtOffset0AndDoesNotDisturbTheOneInProgress()
    {
        var (layer, channel, log) = Receiver();
        var pieces = PieceFrames(5, Frame(new InstanceLoaded { InstanceID = new string('c', 1500) }));

        layer.Receive(9, channel, pieces[0]);
        // A piece of the unknown frame 6 that starts at 1000 has nothing to join, so it is
        // dropped. It must not clear the half-built frame 5, whose second piece follows.
        layer.Receive(9, channel, Piece(6, 3000, 1000, new byte[1000]));
        layer.Receive(9, channel, pieces[1]);

        Assert.Single(layer.Of<InstanceLoaded>());
        Assert.Equal(1, log.Count(DropReason.BadPiece));
    }

    [Fact]
    public void ANewSessionDoesNotJoinItsPiecesToASplitFrameOfTheOldOne()
    {
        var log = NetLog.Silent();
        var layer = new RecordingLayer(log);
        var connection = new UDPConnection(log);
        var old = PieceFrames(1, Frame(new InstanceLoaded { InstanceID = new string('a', 2500) }));
        var current = PieceFrames(1, Frame(new InstanceLoaded { InstanceID = new string('b', 2500) }));

        layer.Receive(9, connection.Unreliable, old[0]);
        connection.ResetReliableChannel();
        // Both sessions number their frame 1 and give it the same size, so these two pieces would
        // fit exactly behind the old first piece. Had the reset left that piece in place, a
        // message of a's followed by b's would be dispatched. The full set sent next must then be
        // accepted from offset 0.
        foreach (var frame in current.Skip(1)) layer.Receive(9, connection.Unreliable, frame);
        foreach (var frame in current) layer.Receive(9, connection.Unreliable, frame);

        Assert.Equal(new string('b', 2500), layer.Of<InstanceLoaded>().Single().InstanceID);
    }

    [Fact]
    public void AnUnknownOpcodeIsDroppedWithoutALine()
    {
        var lines = new List<string>();
        var log = new NetLog((_, text, _) => lines.Add(text));
        var layer = new RecordingLayer(log);

        layer.Receive(9, new UnreliableChannel(log, Channel.Type.Unreliable), Hex.Bytes("7fff0801"));

        Assert.Empty(layer.Dispatched);
        Assert.Empty(lines);
        Assert.Equal(1, log.Count(DropReason.UnknownOpcode));
    }

    /// <summary>
    /// Each row must cause exactly one drop, so where several frames are listed the earlier ones
    /// are acceptable and the last is at fault. For example, 1000 + 501 bytes overflow a frame of
    /// 1500 by one, and offset 999 misses the expected 1000. In the row of nested pieces the inner
    /// frame is over 1000 bytes, so it takes two outer pieces and is refused once it is whole.
    /// </summary>
    public static TheoryData<string, byte[][], DropReason> HostileFrames => new()
    {
        { "empty frame", [[]], DropReason.ShortFrame },
        { "one byte", [[0xfe]], DropReason.ShortFrame },
        { "body that is not protobuf", [Hex.Bytes("fc06" + "0aff")], DropReason.BadBody },
        { "unknown enumeration value", [Hex.Bytes("0015" + "1807")], DropReason.UnknownEnumValue },
        { "movement record one byte short", [[0x00, 0x05, .. new byte[22]]], DropReason.BadBody },
        { "piece of an empty frame", [Piece(1, 0, 0, [])], DropReason.BadPiece },
        { "piece of a one-byte frame", [Piece(1, 1, 0, [0xfc])], DropReason.BadPiece },
        { "piece of a negative size", [Piece(1, -5, 0, [1, 2])], DropReason.BadPiece },
        { "piece of an oversize frame", [Piece(1, UDPBase.LargePacketMaxSize + 1, 0, [1, 2])], DropReason.BadPiece },
        { "piece overflowing its frame", [Piece(1, 1500, 0, new byte[1000]), Piece(1, 1500, 1000, new byte[501])], DropReason.BadPiece },
        { "piece at the wrong offset", [Piece(1, 1500, 0, new byte[1000]), Piece(1, 1500, 999, new byte[501])], DropReason.BadPiece },
        { "piece without an id or size", [Hex.Bytes("fe04" + "2203010203")], DropReason.BadPiece },
        { "pieces of a frame of pieces", [.. PieceFrames(1, [.. Piece(2, 1500, 0, new byte[1000])])], DropReason.BadPiece },
        { "piece body that is not protobuf", [Hex.Bytes("fe04" + "22ff")], DropReason.BadBody },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void HostileFramesAreCountedAndDropped(string _, byte[][] frames, DropReason reason)
    {
        var (layer, channel, log) = Receiver();

        foreach (var frame in frames) layer.Receive(9, channel, frame);

        Assert.Empty(layer.Dispatched);
        Assert.Equal(1, log.Count(reason));
        // The total catches a frame that is counted a second time under another reason, which the
        // count above would miss.
        Assert.Equal(1, log.TotalDrops);
    }

    // "I" and "P" stand for the frame's length and its bytes: one piece carries the whole frame.
    [Theory]
    [InlineData("the usual order", "0801 10I 22IP")]
    [InlineData("fields reversed", "22IP 10I 0801")]
    [InlineData("offset 0 written out", "0801 10I 1800 22IP")]
    [InlineData("unknown fields of every wire type", "2805 0801 3501020304 10I 390102030405060708 4202aabb 22IP")]
    [InlineData("a repeated field: the last wins", "0807 0801 10I 220100 22IP")]
    [InlineData("a group, left to the full decoder", "4b4c 0801 10I 22IP")]
    [InlineData("a ten-byte id", "08ffffffffffffffffff01 10I 22IP")]
    public void PiecesEncodedAnyValidWayAreReadAlike(string _, string piece)
    {
        var (layer, channel, log) = Receiver();
        var frame = Frame(new InstanceLoaded { InstanceID = "a" });
        string body = piece.Replace(" ", "").Replace("IP", Hex.Of([(byte)frame.Length]) + Hex.Of(frame)).Replace("I", Hex.Of([(byte)frame.Length]));

        layer.Receive(9, channel, Hex.Bytes("fe04" + body));

        Assert.Equal(0, log.TotalDrops);
        Assert.Equal("a", Assert.IsType<InstanceLoaded>(Assert.Single(layer.Dispatched).Message).InstanceID);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndReceivingGoesOn()
    {
        var (layer, channel, log) = Receiver();
        layer.OnDispatch = m => throw new InvalidOperationException("handler");

        layer.Receive(9, channel, Frame(new InstanceLoaded { InstanceID = "a" }));
        layer.OnDispatch = null;
        layer.Receive(9, channel, Frame(new InstanceLoaded { InstanceID = "b" }));

        Assert.Equal(1, log.Count(DropReason.DispatchFailed));
        // The first message is among the two although its handler threw; the second shows that the
        // exception did not stop the layer.
        Assert.Equal(2, layer.Dispatched.Count);
    }

    private static (RecordingLayer Layer, Channel Channel, NetLog Log) Receiver()
    {
        var log = NetLog.Silent();
        return (new RecordingLayer(log), new UnreliableChannel(log, Channel.Type.Unreliable), log);
    }

    private static byte[] Frame<T>(T message)
        where T : class, INetMessage => [(byte)(T.OpCode >> 8), (byte)T.OpCode, .. message.ToByteArray()];

    /// <summary>
    /// Nothing is checked here, so sizes, offsets and payloads that contradict each other can be
    /// built. Zero values leave no bytes in the body.
    /// </summary>
    private static byte[] Piece(ulong id, long totalSize, long offset, byte[] payload) =>
        [0xfe, 0x04, .. new LargePacket { MessageID = id, TotalSize = totalSize, Offset = offset, Payload = ByteString.CopyFrom(payload) }.ToByteArray()];

    /// <summary>
    /// Cuts at the sender's limit: a frame of 2505 bytes gives offsets 0, 1000 and 2000, the last
    /// with 505 bytes, and each piece states the full 2505.
    /// </summary>
    private static byte[][] PieceFrames(ulong id, byte[] frame) =>
        frame.Chunk(1000).Select((chunk, i) => Piece(id, frame.Length, i * 1000L, chunk)).ToArray();

    private static LargePacket AsPiece(byte[] frame)
    {
        Assert.Equal("fe04", Hex.Of(frame.AsSpan(0, 2)));
        return LargePacket.Parser.ParseFrom(frame.AsSpan(2));
    }

    // Frames of the datagrams sent so far, opened with the reference cipher.
    private List<byte[]> SentFrames(bool unreliableOnly = false)
    {
        var frames = new List<byte[]>();
        foreach (var datagram in m_socket.Sent)
        {
            uint channel = ClientHeader.Channel(datagram);
            if (unreliableOnly && channel != 1) continue;
            var payload = ReferenceCipher.OpenDatagram(m_key, datagram, ClientHeader.Size)!;
            // On channel 1 the frame is the whole payload. A reliable payload begins with three
            // 4-byte numbers, the first two being sequence and acknowledgement, so its frame
            // starts at byte 12.
            frames.Add(channel == 1 ? payload : payload[12..]);
        }
        return frames;
    }
}
