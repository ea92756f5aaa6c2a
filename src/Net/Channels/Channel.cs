using System.Net;

namespace Quorel.Net;

/// <summary>Where a channel hands each whole frame it received (the message layer).</summary>
public interface IFrameReceiver
{
    /// <summary>One frame: opcode and body. The bytes are only valid during the call.</summary>
    void Receive(uint connectionID, Channel channel, ReadOnlySpan<byte> frame);
}

/// <summary>
/// Turns frames into sealed datagrams and opened payloads back into frames. Every operation runs under the
/// connection lock: sends on the sending thread, <see cref="Update"/> on the main thread, <see cref="Receive"/>
/// on the receive thread.
/// </summary>
public abstract class Channel
{
    public enum Type
    {
        Reliable = 0,
        Unreliable = 1,
    }

    public const int SealingBufferSize = 65536;

    protected readonly byte[] m_encryptBuffer = new byte[SealingBufferSize];
    protected readonly NetLog m_logger;
    protected readonly INanoClock m_clock;

    // Datagram counter for the header sequence: every sealed datagram takes one, so no nonce repeats.
    protected uint m_seq;

    protected Channel(NetLog logger, INanoClock? clock)
    {
        m_logger = logger;
        m_clock = clock ?? NanoClock.Boot;
        LastReceivedTime = m_clock.Now;
        LastSentTime = LastReceivedTime;
    }

    public NanoTime LastReceivedTime { get; protected set; }
    public NanoTime LastSentTime { get; protected set; }

    /// <summary>Large-message reassembly of this channel (the message layer uses it).</summary>
    internal LargePacketAssembly LargePackets { get; } = new();

    public abstract Type ChannelType { get; }

    public int Sends { get; protected set; }
    public int Resends { get; protected set; }
    public int Dup { get; protected set; }
    public int Future { get; protected set; }
    public int Received { get; protected set; }

    /// <summary>Set when the channel cannot go on (a send queue over its bound); the connection then ends.</summary>
    public string? Fault { get; protected set; }

    /// <summary>
    /// When <see cref="Update"/> next has work to do; a host that services on demand may sleep until then. Anything
    /// later sent or received on the channel may bring it forward.
    /// </summary>
    public virtual NanoTime NextServiceDue => NanoTime.FromTicks(long.MaxValue);

    /// <summary>Periodic service; with a connection id the channel writes client headers, without one server headers.</summary>
    public abstract void Update(ISocket socket, EndPoint remote, SymmetricCrypto crypto, byte[] key, uint? connectionID);

    /// <summary>One opened payload (the datagram without header and tag).</summary>
    public abstract void Receive(IFrameReceiver layer, in Header header, ReadOnlySpan<byte> payload);

    public void SendClient(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint connectionID, ReadOnlySpan<byte> message) =>
        Send(socket, endPoint, crypto, key, connectionID, message);

    public void SendServer(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, ReadOnlySpan<byte> message) =>
        Send(socket, endPoint, crypto, key, null, message);

    protected abstract void Send(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint? connectionID, ReadOnlySpan<byte> message);

    public void ResetStatistics()
    {
        Sends = 0;
        Resends = 0;
        Dup = 0;
        Future = 0;
        Received = 0;
    }

    /// <summary>Header size for the given role.</summary>
    protected static int HeaderSize(uint? connectionID) => connectionID.HasValue ? ClientHeader.Size : ServerHeader.Size;

    /// <summary>Writes the header (taking the next datagram number) into the sealing buffer.</summary>
    protected int WriteHeader(uint? connectionID)
    {
        var buffer = m_encryptBuffer.AsSpan();
        uint sequence = m_seq++;
        if (connectionID is uint id)
        {
            ClientHeader.SetConnectionID(buffer, id);
            buffer[4] = 0;
            ClientHeader.SetChannel(buffer, (uint)ChannelType);
            ClientHeader.SetSequenceID(buffer, sequence);
            return ClientHeader.Size;
        }
        buffer[0] = 0;
        ServerHeader.SetChannel(buffer, (uint)ChannelType);
        ServerHeader.SetSequenceID(buffer, sequence);
        return ServerHeader.Size;
    }

    /// <summary>Seals the payload that follows the header in the sealing buffer and sends the datagram.</summary>
    protected void SealAndSend(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, int headerSize, int payloadLength)
    {
        crypto.Encrypt(key, m_encryptBuffer, payloadLength, headerSize);
        Sends++;
        socket.SendTo(m_encryptBuffer, 0, headerSize + payloadLength + SymmetricCrypto.MacSize, endPoint);
    }

    /// <summary>Largest message a channel of this role can seal in one datagram.</summary>
    protected static int MaxMessage(int headerSize, int prefix) => SealingBufferSize - headerSize - prefix - SymmetricCrypto.MacSize;
}
