using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>
/// A clock that moves only when stepped: one clock for a test's client frames and its local server's ticks. A step
/// wakes every server that follows the clock and waits (a bounded while) until each has done its work up to the
/// new time, so the client never runs ahead of the server's ticks. The network still runs in real time.
/// </summary>
public sealed class SteppedClock : INanoClock
{
    /// <summary>How long a step waits for a follower before it goes on without it (a stuck server must not hang a test).</summary>
    public static readonly TimeSpan FollowerWait = TimeSpan.FromSeconds(2);

    private readonly object m_lock = new();
    private readonly List<Follower> m_followers = new();
    // Copied on change, not on every step: a step allocates nothing.
    private Follower[] m_followerSnapshot = [];
    private long m_now;

    /// <summary>Starts at the boot clock's reading, so times stay in the range the boot clock gives.</summary>
    public SteppedClock() => m_now = NanoClock.Now.Ticks;

    public NanoTime Now => NanoTime.FromTicks(Interlocked.Read(ref m_now));

    /// <summary>Steps on by <paramref name="seconds"/> and waits until every follower has caught up.</summary>
    public void Step(double seconds)
    {
        long target = Interlocked.Add(ref m_now, NanoTime.Seconds(seconds).Ticks);
        Follower[] followers = Volatile.Read(ref m_followerSnapshot);
        // A follower with nothing due before the new time is neither woken nor waited for.
        foreach (Follower f in followers)
        {
            if (f.HasWorkBy(target)) f.Wake();
        }
        foreach (Follower f in followers)
        {
            if (f.HasWorkBy(target)) f.WaitFor(target, FollowerWait);
        }
    }

    /// <summary>Moves on by <paramref name="seconds"/> and wakes the followers without waiting for them; returns the new time.</summary>
    public long Advance(double seconds)
    {
        long target = Interlocked.Add(ref m_now, NanoTime.Seconds(seconds).Ticks);
        Follower[] followers = Volatile.Read(ref m_followerSnapshot);
        foreach (Follower f in followers) f.Wake();
        return target;
    }

    /// <summary>Makes a follower: <paramref name="wake"/> is called on each step; the follower reports with <see cref="Follower.Done"/>.</summary>
    public Follower Follow(Action wake)
    {
        var follower = new Follower(this, wake);
        lock (m_lock)
        {
            m_followers.Add(follower);
            m_followerSnapshot = m_followers.ToArray();
        }
        return follower;
    }

    /// <summary>A server that keeps up with the clock: it says how far it has done its work.</summary>
    public sealed class Follower : IDisposable
    {
        private readonly SteppedClock m_clock;
        private readonly Action m_wake;
        private readonly object m_gate = new();
        private long m_done = long.MinValue;
        private long m_quietUntil = long.MinValue;

        internal Follower(SteppedClock clock, Action wake)
        {
            m_clock = clock;
            m_wake = wake;
        }

        /// <summary>
        /// All work due up to <paramref name="time"/> is done, and none falls due before <paramref name="nextDue"/>
        /// (work that arrives otherwise, such as a message, wakes the follower by its own means).
        /// </summary>
        public void Done(NanoTime time, NanoTime? nextDue = null)
        {
            lock (m_gate)
            {
                if (time.Ticks < m_done) return;
                m_done = time.Ticks;
                Volatile.Write(ref m_quietUntil, nextDue?.Ticks ?? time.Ticks);
                Monitor.PulseAll(m_gate);
            }
        }

        internal bool HasWorkBy(long time) => time >= Volatile.Read(ref m_quietUntil);

        /// <summary>Leaves the clock; a step waiting for it goes on.</summary>
        public void Dispose()
        {
            lock (m_clock.m_lock)
            {
                m_clock.m_followers.Remove(this);
                m_clock.m_followerSnapshot = m_clock.m_followers.ToArray();
            }
            Done(NanoTime.FromTicks(long.MaxValue));
        }

        internal void Wake() => m_wake();

        internal bool WaitFor(long target, TimeSpan bound)
        {
            long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
            lock (m_gate)
            {
                while (m_done < target)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(m_gate, (int)left)) return m_done >= target;
                }
                return true;
            }
        }
    }
}
