using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>The boot clock plus a shift a test can add to, to jump over a time-out without waiting for it.</summary>
public sealed class ShiftClock : INanoClock
{
    private long m_shift;

    public NanoTime Now => NanoClock.Now + NanoTime.FromTicks(Interlocked.Read(ref m_shift));

    public void Jump(double seconds) => Interlocked.Add(ref m_shift, NanoTime.Seconds(seconds).Ticks);
}
