using Quorel.Game;
using Quorel.Platforms;

namespace Quorel.UI;

/// <summary>
/// The settings dialog's view of the notification permission, as integers: forwards to the notification service,
/// which stores the status in the setting the settings keeper reads and announces every change.
/// </summary>
public static class NotificationPermission
{
    public const int Unknown = (int)NotificationPermissionStatus.Unknown;
    public const int Denied = (int)NotificationPermissionStatus.Denied;
    public const int Allowed = SettingsManager.NotificationsAllowed;

    private static readonly Dictionary<Action<int>, Action<NotificationPermissionStatus>> s_handlers = new();

    public static event Action<int>? PermissionStatusChanged
    {
        add
        {
            if (value == null || s_handlers.ContainsKey(value)) return;
            Action<NotificationPermissionStatus> forward = status => value((int)status);
            s_handlers[value] = forward;
            GameNotifications.PermissionStatusChanged += forward;
        }
        remove
        {
            if (value == null || !s_handlers.Remove(value, out var forward)) return;
            GameNotifications.PermissionStatusChanged -= forward;
        }
    }

    /// <summary>Permission requests made from the settings (the player turned notifications on).</summary>
    public static int Requests { get; private set; }

    public static int PermissionStatus
    {
        get => (int)GameNotifications.PermissionStatus;
        set => GameNotifications.PermissionStatus = (NotificationPermissionStatus)value;
    }

    /// <summary>Runs the notification service's permission request; without the service the desktop grants it.</summary>
    public static void InitializeWithPermission()
    {
        Requests++;
        if (GameNotifications.Instance is { } notifications) notifications.InitializeWithPermission();
        else PermissionStatus = Allowed;
    }

    public static void ResetStatics()
    {
        foreach (var forward in s_handlers.Values) GameNotifications.PermissionStatusChanged -= forward;
        s_handlers.Clear();
        Requests = 0;
    }
}
