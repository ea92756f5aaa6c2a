using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorel.Engine;

/// <summary>
/// Monotonic nanoseconds that keep counting while the machine sleeps, for ping and timeout arithmetic. On Linux
/// this is CLOCK_BOOTTIME; elsewhere, or if that call fails, the Stopwatch (which may pause during sleep). The
/// source is chosen once, so readings never mix clocks. Thread-safe.
/// </summary>
public static class NanoClock
{
    private const int ClockBootTime = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = false)]
    private static extern int ClockGetTime(int clockId, out TimeSpec time);

    private static readonly bool s_bootTime = ProbeBootTime();

    /// <summary>Whether readings come from CLOCK_BOOTTIME (true) or the Stopwatch fallback.</summary>
    public static bool CountsSleep => s_bootTime;

    /// <summary>Nanoseconds since an arbitrary fixed point; only differences are meaningful.</summary>
    public static long Now
    {
        get
        {
            if (s_bootTime)
            {
                // Cannot fail once the probe succeeded: the id is valid and the struct is ours.
                ClockGetTime(ClockBootTime, out TimeSpec t);
                return t.Seconds * 1_000_000_000L + t.Nanoseconds;
            }
            return StopwatchNanos();
        }
    }

    private static long StopwatchNanos()
    {
        // Integer split keeps full precision for any tick frequency.
        long ticks = Stopwatch.GetTimestamp();
        long freq = Stopwatch.Frequency;
        return ticks / freq * 1_000_000_000L + ticks % freq * 1_000_000_000L / freq;
    }

    private static bool ProbeBootTime()
    {
        // 64-bit Linux only: the struct above is the 64-bit timespec layout.
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            return false;
        }
        try
        {
            return ClockGetTime(ClockBootTime, out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
