using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorel.Net;

/// <summary>A source of boot-clock instants; timers take one so tests can drive time by hand.</summary>
public interface INanoClock
{
    NanoTime Now { get; }
}

/// <summary>
/// The device's monotonic clock in nanoseconds. On Linux it is CLOCK_BOOTTIME, which keeps counting while the
/// machine sleeps, so time-outs and round trips survive a suspend. Elsewhere it falls back to the stopwatch,
/// which does not count suspended time. Safe from any thread.
/// </summary>
public static partial class NanoClock
{
    public const long Frequency = 1_000_000_000;

    /// <summary>The boot clock as an <see cref="INanoClock"/>.</summary>
    public static readonly INanoClock Boot = new BootClock();

    // Bound once: the first read decides whether the C library's clock works here.
    private static readonly bool s_hasBootClock = ProbeBootClock();
    private static readonly long s_stopwatchOrigin = Stopwatch.GetTimestamp();

    public static NanoTime Now
    {
        get
        {
            if (s_hasBootClock && clock_gettime(ClockId.CLOCK_BOOTTIME, out var ts) == 0)
            {
                return new NanoTime(ts.tv_sec * Frequency + ts.tv_nsec);
            }
            return new NanoTime((long)((Stopwatch.GetTimestamp() - s_stopwatchOrigin) * (1e9 / Stopwatch.Frequency)));
        }
    }

    /// <summary>True when the clock reads CLOCK_BOOTTIME rather than the stopwatch fallback.</summary>
    public static bool IsBootClock => s_hasBootClock;

    public static NanoTime TimeUntil(NanoTime t) => NanoTime.Max(t - Now, NanoTime.Zero);

    public static NanoTime TimeSince(NanoTime t) => NanoTime.Max(Now - t, NanoTime.Zero);

    /// <summary>Turns a boot-clock instant into a local date for display.</summary>
    public static DateTime AsDateTime(NanoTime t) => DateTime.Now.AddTicks((t - Now).Ticks / 100);

    private static bool ProbeBootClock()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return clock_gettime(ClockId.CLOCK_BOOTTIME, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private enum ClockId
    {
        CLOCK_BOOTTIME = 7,
    }

    // Named as the C library names it.
#pragma warning disable CS8981, IDE1006
    [StructLayout(LayoutKind.Sequential)]
    private struct timespec
    {
        public long tv_sec;
        public long tv_nsec;
    }
#pragma warning restore CS8981, IDE1006

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(ClockId clockId, out timespec time);

    private sealed class BootClock : INanoClock
    {
        public NanoTime Now => NanoClock.Now;
    }
}
