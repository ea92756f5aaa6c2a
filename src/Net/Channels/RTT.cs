namespace Quorel.Net;

/// <summary>
/// The connection's round-trip estimate, fed by reliable acknowledgements and clock-sync replies: the running
/// mean of the first 20 samples, then an exponential average (2% per sample). It is its own lock.
/// </summary>
public sealed class RTT
{
    private const int MeanSamples = 20;

    private uint m_samples;
    private NanoTime m_rtt;

    public void AddSample(NanoTime sample)
    {
        lock (this)
        {
            double estimate = m_samples < MeanSamples
                ? (m_samples * (double)m_rtt.Ticks + sample.Ticks) / (m_samples + 1)
                : 0.02 * sample.Ticks + 0.98 * m_rtt.Ticks;
            m_rtt = new NanoTime((long)estimate);
            m_samples++;
        }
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
