using System.Net;

namespace Quorel.Net;

/// <summary>
/// One peer: connection id, session key, remote end point, the two channels and the round-trip estimator
/// they share. The object is also the connection lock that every send, channel service and receive takes.
/// </summary>
public sealed class UDPConnection
{
    public const int DEFAULT_TIMEOUT = 10;

    private readonly NetLog m_logger;
    private readonly INanoClock m_clock;

    public UDPConnection(NetLog logger, INanoClock? clock = null)
    {
        m_logger = logger;
        m_clock = clock ?? NanoClock.Boot;
        rtt = new RTT();
        channels = [new ReliableOrderedChannel(logger, Channel.Type.Reliable, rtt, m_clock), new UnreliableChannel(logger, Channel.Type.Unreliable, m_clock)];
    }

    /// <summary>Silence limit in seconds.</summary>
    public int Timeout { get; set; } = DEFAULT_TIMEOUT;

    /// <summary>Send-idle limit in seconds before a keep-alive.</summary>
    public int KeepAlive { get; set; } = 5;

    /// <summary>Connection id from the handshake; the client keeps its low 16 bits.</summary>
    public ushort id;

    /// <summary>The 32-byte session key; the same both ways.</summary>
    public byte[] key = new byte[ChaCha20Poly1305.KeySize];

    /// <summary>The peer's end point (in bridge mode a placeholder that the transport ignores).</summary>
    public EndPoint? endPoint;

    /// <summary>[0] reliable, [1] unreliable.</summary>
    public readonly Channel[] channels;

    public readonly RTT rtt;

    public int Sends { get; private set; }
    public int Resends { get; private set; }
    public int Dup { get; private set; }
    public int Future { get; private set; }
    public int Received { get; private set; }

    public ReliableOrderedChannel Reliable => (ReliableOrderedChannel)channels[0];

    public UnreliableChannel Unreliable => (UnreliableChannel)channels[1];

    public NanoTime LastReceivedTime => NanoTime.Max(channels[0].LastReceivedTime, channels[1].LastReceivedTime);

    public NanoTime LastSentTime => NanoTime.Max(channels[0].LastSentTime, channels[1].LastSentTime);

    /// <summary>Nothing received, or nothing sent, for <see cref="Timeout"/> seconds.</summary>
    public bool HasTimeouted => NanoTime.Min(LastReceivedTime, LastSentTime) + NanoTime.Seconds(Timeout) < m_clock.Now;

    /// <summary>The first channel fault, if any: the connection cannot go on.</summary>
    public string? Fault => channels[0].Fault ?? channels[1].Fault;

    /// <summary>
    /// A new reliable channel (all sequences 0) on the same estimator, as a completed handshake needs. The
    /// unreliable channel stays, but a split frame it was assembling belongs to the old session: the new server
    /// may reuse its id, and its pieces must not be joined to the old ones.
    /// </summary>
    public void ResetReliableChannel()
    {
        channels[0] = new ReliableOrderedChannel(m_logger, Channel.Type.Reliable, rtt, m_clock);
        channels[1].LargePackets.Active = false;
    }

    /// <summary>When <see cref="Update"/> next has work on either channel. The caller holds the connection lock.</summary>
    public NanoTime NextServiceDue => endPoint == null ? NanoTime.FromTicks(long.MaxValue) : NanoTime.Min(channels[0].NextServiceDue, channels[1].NextServiceDue);

    /// <summary>Services both channels and gathers their counters. The caller holds the connection lock.</summary>
    public void Update(ISocket socket, SymmetricCrypto crypto, uint? connectionID)
    {
        if (endPoint == null) return;
        foreach (var channel in channels)
        {
            channel.Update(socket, endPoint, crypto, key, connectionID);
            Sends += channel.Sends;
            Resends += channel.Resends;
            Dup += channel.Dup;
            Future += channel.Future;
            Received += channel.Received;
            channel.ResetStatistics();
        }
    }

    public void ResetStatistics()
    {
        Sends = 0;
        Resends = 0;
        Dup = 0;
        Future = 0;
        Received = 0;
    }
}
