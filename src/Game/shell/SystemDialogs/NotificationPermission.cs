using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Stands in for the notification service's permission side (the phone's prompt): the desktop has none, so a
/// request is recorded and granted, a refusal is stored, and every change is announced. The status is kept in the
/// stored setting the settings keeper reads.
/// </summary>
public static class NotificationPermission
{
    public const int Unknown = 0;
    public const int Denied = 1;
    public const int Allowed = SettingsManager.NotificationsAllowed;

    public static event Action<int>? PermissionStatusChanged;

    public static int Requests { get; private set; }

    public static int PermissionStatus
    {
        get => StoredSettings.GetInt(SettingsManager.NotificationPermissionKey);
        set
        {
            SettingsManager.Instance?.Notifications(value, sendToServer: true);
            StoredSettings.SetInt(SettingsManager.NotificationPermissionKey, value);
            PermissionStatusChanged?.Invoke(value);
        }
    }

    public static void InitializeWithPermission()
    {
        Requests++;
        PermissionStatus = Allowed;
    }

    public static void ResetStatics()
    {
        PermissionStatusChanged = null;
        Requests = 0;
    }
}
