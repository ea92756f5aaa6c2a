using System.Runtime.InteropServices;

namespace Quorel.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into a request the main loop reads, so the process ends the way the
/// in-game Quit does: the server is told, the settings are saved and the world is taken down. Without this the
/// runtime would end the process on SIGTERM with nothing saved. The handlers run on a signal thread and only set
/// the flag.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_registrations = new();
    private int m_requested;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            m_registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    /// <summary>A signal asked the process to end; read on the main thread.</summary>
    public bool Requested => Volatile.Read(ref m_requested) != 0;

    /// <summary>The signal that asked, for the log.</summary>
    public PosixSignal? Signal { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being handled gets the runtime's default: the process ends now.
        if (Interlocked.Exchange(ref m_requested, 1) != 0)
        {
            return;
        }
        Signal = context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var registration in m_registrations)
        {
            registration.Dispose();
        }
        m_registrations.Clear();
    }
}

/// <summary>
/// Follows the window's minimised state and tells the world once per change, as a phone's lifecycle reports the
/// app going to the background and coming back.
/// </summary>
internal sealed class WindowPause
{
    private readonly Action<bool> m_setPaused;

    public WindowPause(Action<bool> setPaused) => m_setPaused = setPaused;

    public bool Paused { get; private set; }

    /// <summary>Call once per frame with whether the window is minimised now.</summary>
    public void Update(bool minimized)
    {
        if (minimized == Paused)
        {
            return;
        }
        Paused = minimized;
        m_setPaused(minimized);
    }
}

/// <summary>Whether a window can be shown at all: a desktop session must be reachable.</summary>
internal static class DisplayCheck
{
    /// <summary>SDL drivers that draw nowhere: a window on them shows nothing and reads back at another size.</summary>
    public static bool IsInvisibleDriver(string driver) => driver is "offscreen" or "dummy" or "";

    /// <summary>
    /// The message for a missing display, or null when one is named. An explicit SDL_VIDEODRIVER is left to SDL.
    /// </summary>
    public static string? Missing(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")) || !OperatingSystem.IsLinux())
        {
            return null;
        }
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return NoDisplayMessage("neither DISPLAY nor WAYLAND_DISPLAY is set");
    }

    public static string NoDisplayMessage(string why) =>
        $"there is no display to open the window on ({why}). Run it in a desktop session, under a virtual display " +
        "(xvfb-run), or without a window: --headless.";
}
