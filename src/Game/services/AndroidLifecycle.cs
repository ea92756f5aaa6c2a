using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// The activity-lifecycle bridge: turns the application's starts and stops into one event, true when it goes to
/// the background and false when it comes back, which the network client uses to park its threads. On the desktop
/// the window's minimise and restore arrive as the engine's application pause; each is one activity stop or start.
/// </summary>
public sealed class AndroidLifecycle : Behaviour
{
    /// <summary>Counts started activities; the application's own one is running when this is made.</summary>
    public sealed class AndroidLifecycleCallbacks
    {
        private int m_started = 1;

        public int Started => Volatile.Read(ref m_started);

        public void OnActivityStarted(string? activity)
        {
            if (Interlocked.Increment(ref m_started) == 1) Raise(false);
        }

        public void OnActivityStopped(string? activity)
        {
            // An unbalanced stop must not leave the count below zero: the next start would then raise nothing and
            // the network threads would stay parked for good.
            int before;
            do
            {
                before = Volatile.Read(ref m_started);
                if (before == 0) return;
            }
            while (Interlocked.CompareExchange(ref m_started, before - 1, before) != before);
            if (before == 1) Raise(true);
        }
    }

    // Event accessors swap the handler list atomically, so subscribing is safe from any thread.
    public static event Action<bool>? OnPause;

    /// <summary>The callbacks this component holds for its life.</summary>
    public AndroidLifecycleCallbacks? Callbacks { get; private set; }

    /// <summary>Raises the event directly (hosts without this component, tests). Any thread.</summary>
    public static void Raise(bool paused) => OnPause?.Invoke(paused);

    protected override void OnStart() => Callbacks = new AndroidLifecycleCallbacks();

    private bool m_paused;

    protected override void OnApplicationPause(bool paused)
    {
        // Only changes count: a host that reports "resumed" while already running must not add an activity.
        if (paused == m_paused) return;
        m_paused = paused;
        var callbacks = Callbacks ??= new AndroidLifecycleCallbacks();
        if (paused) callbacks.OnActivityStopped(null);
        else callbacks.OnActivityStarted(null);
    }

    protected override void OnDestroyed() => Callbacks = null;
}
