namespace Quorel.Platforms;

/// <summary>
/// The mobile activity-lifecycle bridge: true when the application goes to the background, false when it comes
/// back. Raised from any thread. The desktop has no activities; hosts and tests raise it through <see cref="Raise"/>.
/// </summary>
public static class AndroidLifecycle
{
    // Event accessors swap the handler list atomically, so subscribing is safe from any thread.
    public static event Action<bool>? OnPause;

    public static void Raise(bool paused) => OnPause?.Invoke(paused);
}
