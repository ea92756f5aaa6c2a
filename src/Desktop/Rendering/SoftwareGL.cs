using System.Runtime.InteropServices;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Settings for the software GL driver (Mesa's llvmpipe) that the game makes for itself before the window exists.
/// By default the driver starts a rasterizer thread per core; the frames of a match cost the process about a third
/// more CPU on fifteen threads than on two, at the same 30 frames a second, and two still leave room for 60. A
/// value the player set in the environment is kept; hardware drivers never read it.
/// </summary>
internal static class SoftwareGL
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    public const int Threads = 2;

    /// <summary>The thread count to set, or null to leave the environment alone.</summary>
    internal static string? ThreadsToSet(string? existing, int cores) =>
        string.IsNullOrEmpty(existing) ? Math.Clamp(cores, 1, Threads).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Sets the rasterizer thread count in the process's own environment, which the driver reads when it starts;
    /// the runtime's environment is a copy the native side never sees, so it goes through the C library.
    /// </summary>
    public static void LimitThreads()
    {
        if (ThreadsToSet(Environment.GetEnvironmentVariable(ThreadsVariable), Environment.ProcessorCount) is not string threads)
        {
            return;
        }
        Environment.SetEnvironmentVariable(ThreadsVariable, threads);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            SetEnvironment(ThreadsVariable, threads, overwrite: 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's environment the driver keeps its own count: slower, not broken.
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
