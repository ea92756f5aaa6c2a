namespace Quorel.LocalServer.Match;

/// <summary>
/// How late the match ticks run against their due time: how many ran, how many ran more than 33 ms after it, and
/// the worst. Written by the tick thread, read by anyone.
/// </summary>
public sealed class TickLateness
{
    public const long LateNanoseconds = 33_000_000;

    private long m_ticks;
    private long m_late;
    private long m_worst;

    public long Ticks => Interlocked.Read(ref m_ticks);

    public long Late => Interlocked.Read(ref m_late);

    public double WorstMilliseconds => Interlocked.Read(ref m_worst) / 1e6;

    /// <summary>One tick that ran <paramref name="nanoseconds"/> after it was due.</summary>
    public void Record(long nanoseconds)
    {
        Interlocked.Increment(ref m_ticks);
        if (nanoseconds > LateNanoseconds) Interlocked.Increment(ref m_late);
        long worst = Interlocked.Read(ref m_worst);
        while (nanoseconds > worst)
        {
            long seen = Interlocked.CompareExchange(ref m_worst, nanoseconds, worst);
            if (seen == worst) break;
            worst = seen;
        }
    }

    public override string ToString() => $"ticks {Ticks}, late {Late} (more than 33 ms overdue), worst {WorstMilliseconds:F1} ms";
}
