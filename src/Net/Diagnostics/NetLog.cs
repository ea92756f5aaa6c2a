namespace Quorel.Net;

public enum NetLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Why received (or queued) bytes were thrown away. Each reason has its own counter.</summary>
public enum DropReason
{
    ShortDatagram,
    UnknownChannel,
    OpenFailed,
    ShortReliablePayload,
    AckBeyondSent,
    OutsideReceiveWindow,
    ShortFrame,
    UnknownOpcode,
    BadBody,
    UnknownEnumValue,
    BadPiece,
    DispatchFailed,
    ReceiveFailed,
    SendQueueFull,
    WrongSource,
    HandshakeRejected,
}

/// <summary>
/// The network layer's log: plain lines go straight to the sink; drops are counted per reason and their lines
/// rate-limited, so hostile traffic cannot flood the log or cost more than a counter. Safe from any thread.
/// </summary>
public sealed class NetLog
{
    /// <summary>Lines per reason per window; the rest are counted and summarised in the next line.</summary>
    public const int LinesPerWindow = 5;

    public static readonly NanoTime Window = NanoTime.Seconds(10);

    private readonly Action<NetLogLevel, string, Exception?> m_sink;
    private readonly INanoClock m_clock;
    private readonly long[] m_counts = new long[Enum.GetValues<DropReason>().Length];
    private readonly Limiter[] m_limiters;

    /// <param name="sink">Where lines go; the receive and send threads call it too.</param>
    public NetLog(Action<NetLogLevel, string, Exception?> sink, INanoClock? clock = null)
    {
        m_sink = sink;
        m_clock = clock ?? NanoClock.Boot;
        m_limiters = new Limiter[m_counts.Length];
        for (int i = 0; i < m_limiters.Length; i++) m_limiters[i] = new Limiter();
    }

    /// <summary>Writes each line to the matching method of a shared logger.</summary>
    public NetLog(Quorel.Core.ILogger sink, INanoClock? clock = null)
        : this((level, text, e) => Write(sink, level, text, e), clock)
    {
    }

    /// <summary>
    /// An address as log lines show it: scheme, host, port and path only. User info and queries can carry
    /// tokens (a redirect may be signed), and the log is shared.
    /// </summary>
    public static string Address(Uri uri) =>
        uri.IsAbsoluteUri ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : "(relative address)";

    /// <summary>Discards every line; counters still count.</summary>
    public static NetLog Silent() => new((_, _, _) => { });

    public long Count(DropReason reason) => Interlocked.Read(ref m_counts[(int)reason]);

    public long TotalDrops
    {
        get
        {
            long total = 0;
            for (int i = 0; i < m_counts.Length; i++) total += Interlocked.Read(ref m_counts[i]);
            return total;
        }
    }

    public void Log(string message) => m_sink(NetLogLevel.Info, message, null);

    public void LogWarning(string message) => m_sink(NetLogLevel.Warning, message, null);

    public void LogError(string message) => m_sink(NetLogLevel.Error, message, null);

    public void LogException(string message, Exception exception) => m_sink(NetLogLevel.Error, message, exception);

    /// <summary>Counts a drop and, unless its reason is over the limit, writes one error line.</summary>
    public void Drop(DropReason reason, string message) => Drop<int, int, int>(reason, message, 0, 0, 0, null);

    public void Drop<T1>(DropReason reason, string format, T1 a) => Drop<T1, int, int>(reason, format, a, 0, 0, null);

    public void Drop<T1, T2>(DropReason reason, string format, T1 a, T2 b) => Drop<T1, T2, int>(reason, format, a, b, 0, null);

    /// <summary>The format is only expanded when the line is written.</summary>
    public void Drop<T1, T2, T3>(DropReason reason, string format, T1 a, T2 b, T3 c, Exception? exception = null)
    {
        Interlocked.Increment(ref m_counts[(int)reason]);
        if (!m_limiters[(int)reason].Admit(m_clock.Now, out long suppressed)) return;
        string text = string.Format(format, a, b, c);
        if (suppressed > 0) text = $"{text} ({suppressed} more like it suppressed)";
        m_sink(NetLogLevel.Error, text, exception);
    }

    /// <summary>Counts a drop that the protocol wants silent (no line).</summary>
    public void CountSilently(DropReason reason) => Interlocked.Increment(ref m_counts[(int)reason]);

    private static void Write(Quorel.Core.ILogger sink, NetLogLevel level, string text, Exception? exception)
    {
        switch (level)
        {
            case NetLogLevel.Info:
                sink.Log(text);
                break;
            case NetLogLevel.Warning:
                sink.LogWarning(text);
                break;
            default:
                if (exception != null) sink.LogException(text, exception);
                else sink.LogError(text);
                break;
        }
    }

    private sealed class Limiter
    {
        private NanoTime m_windowStart = new(long.MinValue);
        private int m_lines;
        private long m_suppressed;

        public bool Admit(NanoTime now, out long suppressed)
        {
            lock (this)
            {
                if (m_windowStart.Ticks == long.MinValue || now - m_windowStart >= Window)
                {
                    m_windowStart = now;
                    m_lines = 0;
                }
                if (m_lines < LinesPerWindow)
                {
                    m_lines++;
                    suppressed = m_suppressed;
                    m_suppressed = 0;
                    return true;
                }
                m_suppressed++;
                suppressed = 0;
                return false;
            }
        }
    }
}
