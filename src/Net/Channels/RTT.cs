namespace Quorel.Net;

/// <summary>
/// The connection's round-trip estimate, fed by reliable acknowledgements and clock-sync replies: the running
/// mean of the first 20 samples, then an exponential average (2% per sample). It is its own lock.
/// </summary>
public sealed class RTT
{
    internal const int MeanSamples = 20;

    private uint m_samples;
    private NanoTime m_rtt;

    public void AddSample(NanoTime sample)
    {
        lock (this)
        {
            m_rtt = new NanoTime(Blend(m_samples, m_rtt.Ticks, sample.Ticks));
            m_samples++;
        }
    }

    /// <summary>
    /// One step of the estimate: the running mean while fewer than 20 samples are in, then 2% of the new one.
    /// The clock offset is averaged the same way.
    /// </summary>
    internal static long Blend(long samplesSoFar, long estimate, long sample)
    {
        double next = samplesSoFar < MeanSamples
            ? (samplesSoFar * (double)estimate + sample) / (samplesSoFar + 1)
            : 0.02 * sample + 0.98 * estimate;
        return (long)next;
    }

    public bool Ready
    {
        get
        {
            lock (this) return m_samples > 0;
        }
    }

    public NanoTime Estimate
    {
        get
        {
            lock (this) return m_rtt;
        }
    }

    public uint Samples
    {
        get
        {
            lock (this) return m_samples;
        }
    }

    /// <summary>The estimate when there is one, else the fallback; read under one lock.</summary>
    public NanoTime EstimateOr(NanoTime fallback)
    {
        lock (this) return m_samples > 0 ? m_rtt : fallback;
    }
}
