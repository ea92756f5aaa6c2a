using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using InternalProtocol;

namespace Quorel.Net;

/// <summary>
/// The message layer between typed messages and channel payloads, usable by the client and by a server.
/// A frame is the opcode (big-endian u16) and the body; a frame over 1,000 bytes travels as
/// <see cref="LargePacket"/> pieces of up to 1,000 bytes and is reassembled per channel.
/// Sends share one frame buffer and the channels, so every send runs under the connection lock (a server
/// with many connections needs one lock for the whole layer); the receive path runs on the receive thread
/// under the same lock and never throws: everything it rejects is counted and logged.
/// </summary>
public class UDPBase : IFrameReceiver
{
    public const int MaxPayloadSize = 1000;
    public const int LargePacketPiece = 1000;
    public const int LargePacketMaxSize = 655360;
    public const int ReceiveBufferSize = 65536;

    protected readonly byte[] m_recvBuffer = new byte[ReceiveBufferSize];
    protected readonly SymmetricCrypto m_crypto = new();
    protected readonly MessageRegistry m_registry;
    protected readonly NetLog m_logger;

    private readonly ByteWriter m_sendBuffer = new(2048);
    private readonly ByteWriter m_pieceBuffer = new(LargePacketPiece + 64);
    private volatile ISocket? m_socket;
    private ulong m_largePacketNextSendID = 1;

    public UDPBase(NetLog logger, MessageRegistry? registry = null)
    {
        m_logger = logger;
        m_registry = registry ?? MessageCatalogue.Registry;
    }

    /// <summary>The current transport; read and replaced across threads.</summary>
    public ISocket? Socket
    {
        get => m_socket;
        set => m_socket = value;
    }

    public MessageRegistry Registry => m_registry;

    public NetLog Logger => m_logger;

    /// <summary>The id the next split frame gets; only grows.</summary>
    public ulong NextLargePacketID => m_largePacketNextSendID;

    /// <summary>Writes the frame of a message: opcode, then body. A null message has an empty body.</summary>
    public void SerializePacket<T>(ByteWriter writer, T? message)
        where T : class, INetMessage
    {
        CheckRegistered(T.OpCode, typeof(T));
        writer.WriteUInt16BigEndian(T.OpCode);
        message?.WriteTo(writer);
    }

    public void SerializeCustom<T>(ByteWriter writer, in T message)
        where T : struct, ICustomNetMessage<T>
    {
        CheckRegistered(T.OpCode, typeof(T));
        writer.WriteUInt16BigEndian(T.OpCode);
        T.Serialize(writer, message);
    }

    /// <summary>Frames and sends one message; raises for an unregistered type or a frame over the size limit.</summary>
    public void SendImpl<T>(T? message, Channel.Type channel, UDPConnection connection, bool writeConnectionID)
        where T : class, INetMessage
    {
        m_sendBuffer.Clear();
        SerializePacket(m_sendBuffer, message);
        SendFrame(m_sendBuffer.WrittenSpan, channel, connection, writeConnectionID);
    }

    /// <summary>Sends a custom-encoded message by value, straight from the caller's copy.</summary>
    public void SendCustomImpl<T>(in T message, Channel.Type channel, UDPConnection connection, bool writeConnectionID)
        where T : struct, ICustomNetMessage<T>
    {
        m_sendBuffer.Clear();
        SerializeCustom(m_sendBuffer, message);
        SendFrame(m_sendBuffer.WrittenSpan, channel, connection, writeConnectionID);
    }

    /// <summary>Sends a ready body under an opcode.</summary>
    public void SendImpl(ushort opCode, ReadOnlySpan<byte> body, Channel.Type channel, UDPConnection connection, bool writeConnectionID)
    {
        m_sendBuffer.Clear();
        m_sendBuffer.WriteUInt16BigEndian(opCode);
        m_sendBuffer.Write(body);
        SendFrame(m_sendBuffer.WrittenSpan, channel, connection, writeConnectionID);
    }

    /// <summary>Server role: frames once and sends to every connection but <paramref name="except"/>.</summary>
    public void BroadcastImpl<T>(T? message, IReadOnlyList<UDPConnection> connections, Channel.Type channel, uint? except = null)
        where T : class, INetMessage
    {
        m_sendBuffer.Clear();
        SerializePacket(m_sendBuffer, message);
        var frame = m_sendBuffer.WrittenSpan;
        foreach (var connection in connections)
        {
            if (except.HasValue && connection.id == except.Value) continue;
            SendFrame(frame, channel, connection, writeConnectionID: false);
        }
    }

    public void SendClientPacket(ReadOnlySpan<byte> frame, Channel.Type channel, UDPConnection connection) =>
        ChannelOf(connection, channel).SendClient(CurrentSocket, EndPointOf(connection), m_crypto, connection.key, connection.id, frame);

    public void SendServerPacket(ReadOnlySpan<byte> frame, Channel.Type channel, UDPConnection connection) =>
        ChannelOf(connection, channel).SendServer(CurrentSocket, EndPointOf(connection), m_crypto, connection.key, frame);

    /// <summary>Splits a frame into pieces, sent in ascending offset order on the channel it was meant for.</summary>
    public void SendLargePacket(ReadOnlySpan<byte> frame, Channel.Type channel, UDPConnection connection, bool writeConnectionID)
    {
        if (frame.Length > LargePacketMaxSize)
        {
            throw new ArgumentException($"Packet is larger than allowed ({frame.Length} bytes, limit is {LargePacketMaxSize} bytes)");
        }
        ulong id = m_largePacketNextSendID++;
        for (int offset = 0; offset < frame.Length; offset += LargePacketPiece)
        {
            var piece = frame.Slice(offset, Math.Min(LargePacketPiece, frame.Length - offset));
            WritePiece(m_pieceBuffer, id, frame.Length, offset, piece);
            if (writeConnectionID) SendClientPacket(m_pieceBuffer.WrittenSpan, channel, connection);
            else SendServerPacket(m_pieceBuffer.WrittenSpan, channel, connection);
        }
    }

    /// <summary>
    /// The receive thread's open-and-decode step for one datagram from <paramref name="from"/>: header, open,
    /// channel, frames, dispatch. A client reads server headers (<paramref name="clientHeaders"/> false) and a
    /// server client headers. With <paramref name="expectedSource"/> set, a datagram from anywhere else is
    /// dropped unopened. The caller holds the connection lock. False when the datagram was dropped whole.
    /// </summary>
    public bool ReceiveDatagram(UDPConnection connection, byte[] buffer, int length, EndPoint? from, bool clientHeaders, EndPoint? expectedSource = null)
    {
        try
        {
            if (expectedSource != null && from != null && !expectedSource.Equals(from))
            {
                m_logger.Drop(DropReason.WrongSource, "Dropped {0} byte packet from {1}, expected {2}", length, from, expectedSource);
                return false;
            }
            int headerSize = clientHeaders ? ClientHeader.Size : ServerHeader.Size;
            if (length < headerSize + SymmetricCrypto.MacSize || length > buffer.Length)
            {
                m_logger.Drop(DropReason.ShortDatagram, "Dropped {0} byte packet from {1}: too short", length, from);
                return false;
            }
            var header = new Header(buffer, clientHeaders);
            if (!clientHeaders) header = header with { ConnectionID = connection.id };
            if (!m_crypto.TryDecrypt(connection.key, buffer, length, headerSize))
            {
                m_logger.Drop(DropReason.OpenFailed, "Decrypting {0} byte packet from {1} failed", length, from);
                return false;
            }
            if (header.Channel >= (uint)connection.channels.Length)
            {
                m_logger.Drop(DropReason.UnknownChannel, "Dropped {0} byte packet from {1}: no channel {2}", length, from, header.Channel);
                return false;
            }
            var payload = buffer.AsSpan(headerSize, length - headerSize - SymmetricCrypto.MacSize);
            connection.channels[header.Channel].Receive(this, header, payload);
            return true;
        }
        catch (Exception e)
        {
            m_logger.Drop(DropReason.ReceiveFailed, "Receiving {0} byte packet from {1} failed", length, from, 0, e);
            return false;
        }
    }

    /// <summary>Server role: the connection id of a client datagram, to find its connection before opening it.</summary>
    public static bool TryReadConnectionID(ReadOnlySpan<byte> datagram, out uint connectionID)
    {
        if (datagram.Length < ClientHeader.Size + SymmetricCrypto.MacSize)
        {
            connectionID = 0;
            return false;
        }
        connectionID = ClientHeader.ConnectionID(datagram);
        return true;
    }

    /// <summary>One received frame. Never throws: a bad frame is counted, logged and dropped.</summary>
    public void Receive(uint connectionID, Channel channel, ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2)
        {
            m_logger.Drop(DropReason.ShortFrame, "Dropped a {0} byte frame: no opcode", frame.Length);
            return;
        }
        ushort opCode = BinaryPrimitives.ReadUInt16BigEndian(frame);
        if (!m_registry.TryGet(opCode, out var entry))
        {
            // Unknown opcodes are dropped without a line (newer servers may send more).
            m_logger.CountSilently(DropReason.UnknownOpcode);
            return;
        }
        var body = frame.Slice(2);
        if (opCode == LargePacket.OpCode)
        {
            ReceiveLargePacket(connectionID, channel, body);
            return;
        }

        switch (MessageCatalogue.DecodeBody(entry, body, out var decoded, out var error))
        {
            case DecodeStatus.Malformed:
                m_logger.Drop(DropReason.BadBody, "{0}", error);
                return;
            case DecodeStatus.UnknownEnumValue:
                m_logger.Drop(DropReason.UnknownEnumValue, "{0}", error);
                return;
        }
        var message = decoded!;
        try
        {
            Dispatch(entry.Type, message, connectionID, channel.ChannelType);
        }
        catch (Exception e)
        {
            m_logger.Drop(DropReason.DispatchFailed, "Dispatching {0} failed", entry.Type.Name, 0, 0, e);
        }
    }

    /// <summary>A decoded message (receive thread, under the connection lock).</summary>
    protected virtual void Dispatch(System.Type type, object message, uint connectionID, Channel.Type channel)
    {
    }

    private void ReceiveLargePacket(uint connectionID, Channel channel, ReadOnlySpan<byte> body)
    {
        ulong messageID;
        long totalSize, pieceOffset;
        ReadOnlySpan<byte> payload;
        if (!TryReadPiece(body, out messageID, out totalSize, out pieceOffset, out payload))
        {
            // Anything the plain reader does not take goes through the full decoder, which has the last word.
            LargePacket decoded;
            try
            {
                decoded = LargePacket.Parser.ParseFrom(body);
            }
            catch (Exception e)
            {
                m_logger.Drop(DropReason.BadBody, "Failed to decode {0} from {1} body bytes", nameof(LargePacket), body.Length, 0, e);
                return;
            }
            messageID = decoded.MessageID;
            totalSize = decoded.TotalSize;
            pieceOffset = decoded.Offset;
            payload = decoded.Payload.Span;
        }
        var piece = (MessageID: messageID, TotalSize: totalSize, Offset: pieceOffset);

        var assembly = channel.LargePackets;
        if (assembly.Active && piece.MessageID == assembly.ReceiveID)
        {
            if (piece.Offset != assembly.Offset)
            {
                m_logger.Drop(DropReason.BadPiece, "Large packet has invalid offset {0}, expected {1}", piece.Offset, assembly.Offset);
                return;
            }
        }
        else
        {
            if (piece.Offset != 0)
            {
                m_logger.Drop(DropReason.BadPiece, "Large packet started from nonzero offset");
                return;
            }
            if (piece.TotalSize > LargePacketMaxSize)
            {
                m_logger.Drop(DropReason.BadPiece, "Large packet has too large size {0}, configured maximum is {1}", piece.TotalSize, LargePacketMaxSize);
                return;
            }
            // A frame is at least its opcode; anything smaller would dispatch stale buffer bytes.
            if (piece.TotalSize < 2)
            {
                m_logger.Drop(DropReason.BadPiece, "Large packet has invalid size {0}", piece.TotalSize);
                return;
            }
            assembly.Active = true;
            assembly.ReceiveID = piece.MessageID;
            assembly.Size = piece.TotalSize;
            assembly.Offset = 0;
        }

        if (assembly.Size < piece.Offset + payload.Length)
        {
            m_logger.Drop(DropReason.BadPiece, "Large packet at offset {0} with size {1} would overflow expected length of {2}", assembly.Offset, payload.Length, assembly.Size);
            return;
        }
        payload.CopyTo(assembly.Buffer.AsSpan((int)piece.Offset));
        assembly.Offset += payload.Length;
        if (assembly.Offset != assembly.Size) return;

        assembly.Active = false;
        var frame = assembly.Buffer.AsSpan(0, (int)assembly.Size);
        if (BinaryPrimitives.ReadUInt16BigEndian(frame) == LargePacket.OpCode)
        {
            m_logger.Drop(DropReason.BadPiece, "Large packet {0} holds another large packet", piece.MessageID);
            return;
        }
        Receive(connectionID, channel, frame);
    }

    private void SendFrame(ReadOnlySpan<byte> frame, Channel.Type channel, UDPConnection connection, bool writeConnectionID)
    {
        if (frame.Length > MaxPayloadSize) SendLargePacket(frame, channel, connection, writeConnectionID);
        else if (writeConnectionID) SendClientPacket(frame, channel, connection);
        else SendServerPacket(frame, channel, connection);
    }

    // The piece record written directly (fields 1-4; a zero offset is a default and not written).
    private static void WritePiece(ByteWriter writer, ulong id, int totalSize, int offset, ReadOnlySpan<byte> payload)
    {
        writer.Clear();
        writer.WriteUInt16BigEndian(LargePacket.OpCode);
        var span = writer.GetSpan(payload.Length + 40);
        int n = 0;
        span[n++] = 0x08;
        n += WriteVarint(span.Slice(n), id);
        span[n++] = 0x10;
        n += WriteVarint(span.Slice(n), (ulong)totalSize);
        if (offset != 0)
        {
            span[n++] = 0x18;
            n += WriteVarint(span.Slice(n), (ulong)offset);
        }
        span[n++] = 0x22;
        n += WriteVarint(span.Slice(n), (ulong)payload.Length);
        payload.CopyTo(span.Slice(n));
        writer.Advance(n + payload.Length);
    }

    /// <summary>
    /// Reads a piece record without allocating: fields 1-4 with their own wire types, other fields skipped, the
    /// last of a repeated field winning. False for anything else (groups, a varint too long, a short field),
    /// which is left to the full decoder.
    /// </summary>
    private static bool TryReadPiece(ReadOnlySpan<byte> body, out ulong id, out long totalSize, out long offset, out ReadOnlySpan<byte> payload)
    {
        id = 0;
        totalSize = 0;
        offset = 0;
        payload = default;
        int at = 0;
        while (at < body.Length)
        {
            if (!TryReadVarint(body, ref at, out ulong tag) || tag >> 3 == 0 || tag > uint.MaxValue) return false;
            switch ((int)(tag & 7))
            {
                case 0:
                    if (!TryReadVarint(body, ref at, out ulong value)) return false;
                    if (tag == 0x08) id = value;
                    else if (tag == 0x10) totalSize = (long)value;
                    else if (tag == 0x18) offset = (long)value;
                    break;
                case 1:
                    if (body.Length - at < 8) return false;
                    at += 8;
                    break;
                case 2:
                    if (!TryReadVarint(body, ref at, out ulong length) || length > (ulong)(body.Length - at)) return false;
                    if (tag == 0x22) payload = body.Slice(at, (int)length);
                    at += (int)length;
                    break;
                case 5:
                    if (body.Length - at < 4) return false;
                    at += 4;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private static bool TryReadVarint(ReadOnlySpan<byte> span, ref int at, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70 && at < span.Length; shift += 7)
        {
            byte b = span[at++];
            if (shift == 63 && b > 1) return false;
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    private static int WriteVarint(Span<byte> span, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[n++] = (byte)value;
        return n;
    }

    private void CheckRegistered(ushort opCode, System.Type type)
    {
        if (!m_registry.TryGet(opCode, out var entry) || entry.Type != type)
        {
            throw new KeyNotFoundException($"Message type {type.Name} is not registered.");
        }
    }

    private ISocket CurrentSocket => m_socket ?? throw new SocketException((int)SocketError.NotConnected);

    private static Channel ChannelOf(UDPConnection connection, Channel.Type channel) => connection.channels[(int)channel];

    private static EndPoint EndPointOf(UDPConnection connection) =>
        connection.endPoint ?? throw new SocketException((int)SocketError.DestinationAddressRequired);
}
