using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// Makes the display follow <see cref="Screen.SleepTimeout"/>: never-sleep keeps it awake, anything else leaves it
/// to the system. A desktop has no per-application idle time, so a timeout in seconds also defers to the system's
/// own setting. Applies the current value at once, then every change; main thread only, like the event.
/// </summary>
internal sealed class ScreenSleep : IDisposable
{
    private readonly Action<bool> m_allowSleep;
    private bool m_disposed;

    /// <param name="allowSleep">Lets the display sleep (true) or keeps it awake (false).</param>
    public ScreenSleep(Action<bool> allowSleep)
    {
        m_allowSleep = allowSleep ?? throw new ArgumentNullException(nameof(allowSleep));
        Screen.SleepTimeoutChanged += Apply;
        Apply(Screen.SleepTimeout);
    }

    public static bool AllowsSleep(int sleepTimeout) => sleepTimeout != Screen.NeverSleep;

    private void Apply(int sleepTimeout)
    {
        try
        {
            m_allowSleep(AllowsSleep(sleepTimeout));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Screen sleep cannot be controlled: " + ex.Message);
        }
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        Screen.SleepTimeoutChanged -= Apply;
    }
}
