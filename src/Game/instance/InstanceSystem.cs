using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The instance the server has put the player in, as far as the meta-game systems need it: the join flag, the
/// current instance id and the drop-while-joining delivery of change events. The instance client grows this into
/// the full join flow (scene loads, frame clock); until then the flag and the id are set by whoever drives the join.
/// Main thread only.
/// </summary>
public sealed class InstanceSystem : SingletonBehaviour<InstanceSystem>
{
    private bool m_isJoining;

    /// <summary>Raised when a join starts, with the new instance id.</summary>
    public static event Action<string>? OnJoiningInstance;

    /// <summary>Raised when a join has completed, with <see cref="CurrentInstanceID"/>.</summary>
    public static event Action<string>? OnInstanceJoined;

    /// <summary>The full id of the instance joined last, as the server sent it; empty before the first.</summary>
    public string CurrentInstanceID { get; set; } = string.Empty;

    /// <summary>The current instance id of the live system, or null without one.</summary>
    public static string? CurrentID => Instance?.CurrentInstanceID;

    /// <summary>A join is in progress on the live system; false without one.</summary>
    public static bool IsJoining => Instance is { m_isJoining: true };

    /// <summary>Marks the start of a join and tells the listeners.</summary>
    public void BeginJoin(string instanceID)
    {
        m_isJoining = true;
        CurrentInstanceID = instanceID ?? string.Empty;
        OnJoiningInstance?.Invoke(CurrentInstanceID);
    }

    /// <summary>Marks the end of a join and tells the listeners.</summary>
    public void EndJoin()
    {
        m_isJoining = false;
        OnInstanceJoined?.Invoke(CurrentInstanceID);
    }

    /// <summary>Calls the action unless it is null or a join is in progress; a suppressed call is dropped, not kept.</summary>
    public static void Invoke(Action? action)
    {
        if (action == null || IsJoining) return;
        action();
    }

    /// <inheritdoc cref="Invoke(Action?)"/>
    public static void Invoke<T>(Action<T>? action, T argument)
    {
        if (action == null || IsJoining) return;
        action(argument);
    }

    /// <summary>Clears the static event; hosts and tests call it between runs.</summary>
    public static void ResetStatics()
    {
        OnJoiningInstance = null;
        OnInstanceJoined = null;
    }
}
