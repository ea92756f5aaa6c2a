namespace Quorel.Net;

/// <summary>
/// The server clock as seen from here: the estimated offset of the server clock from the boot clock, averaged
/// over the time-sync replies (running mean of the first 20, then 2% per reply). <see cref="Now"/> never runs
/// backwards. One per connect. The object is the clock lock: callers lock it around every member (the
/// session does), taking it inside the connection lock and never the other way round.
/// </summary>
public sealed class SyncedTime
{
    public const int ReadySamples = RTT.MeanSamples;
    public const long Frequency = NanoClock.Frequency;

    /// <summary>Replies whose round trip is negative or longer than this are not from a request of ours.</summary>
    public static readonly NanoTime DefaultMaxRoundTrip = NanoTime.Seconds(10);

    /// <summary>The longest round trip taken as real; <see cref="DefaultMaxRoundTrip"/> unless a debug session says otherwise.</summary>
    public NanoTime MaxRoundTrip { get; set; } = DefaultMaxRoundTrip;

    private readonly RTT m_rtt;
    private readonly NetLog m_logger;
    private readonly INanoClock m_clock;
    private int m_count;
    private NanoTime m_offset;
    private NanoTime m_maxValue;

    public SyncedTime(RTT rtt, NetLog logger, INanoClock? clock = null)
    {
        m_rtt = rtt;
        m_logger = logger;
        m_clock = clock ?? NanoClock.Boot;
    }

    public bool IsReady => m_count >= ReadySamples;

    /// <summary>Replies applied so far.</summary>
    public int Count => m_count;

    /// <summary>Estimated server clock minus boot clock.</summary>
    public NanoTime Offset => m_offset;

    /// <summary>The server time now; raises "time is not ready" before the first reply. A writer too (the maximum).</summary>
    public NanoTime Now
    {
        get
        {
            if (m_count == 0) throw new InvalidOperationException("time is not ready");
            var t = m_clock.Now + m_offset;
            if (t < m_maxValue) return m_maxValue;
            m_maxValue = t;
            return t;
        }
    }

    /// <summary>Applies one reply. False (and a log line) for one whose round trip cannot be real.</summary>
    public bool OnSyncResponse(InternalProtocol.TimeSyncResponse response)
    {
        var now = m_clock.Now;
        var roundTrip = now - NanoTime.FromTicks(response.SentAt);
        // Replies are not matched to requests, so a reply from the future or the distant past would poison both
        // estimates (a negative round trip makes every reliable message due for resend at once).
        if (roundTrip < NanoTime.Zero || roundTrip > MaxRoundTrip)
        {
            m_logger.LogWarning($"Ignoring time reply with a round trip of {roundTrip.AsSeconds:F3}s");
            return false;
        }

        m_rtt.AddSample(roundTrip);
        long sample = OffsetSample(response.SentAt, response.ReceiptAt, now.Ticks);
        m_offset = NanoTime.FromTicks(RTT.Blend(m_count, m_offset.Ticks, sample));
        m_count++;
        return true;
    }

    /// <summary>The server's reading minus the midpoint of send and arrival, truncated toward zero.</summary>
    public static long OffsetSample(long sentAt, long receiptAt, long arrival) => unchecked(2 * receiptAt - sentAt - arrival) / 2;

    public override string ToString()
    {
        string now = m_count == 0 ? "-" : Now.Ticks.ToString();
        return $"ready: {IsReady} t: {now} f: {Frequency} o: {m_offset.Ticks} ({m_offset.AsSeconds}s)";
    }
}
