using System.Collections;
using System.ComponentModel;
using System.Diagnostics;
using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// Local notifications on the desktop. The client keeps running while minimised, so this platform holds the
/// scheduled notifications itself and, when one falls due, shows it through the freedesktop notification service
/// (<c>notify-send</c>, one argument per field, never a shell) when a desktop session exists and it is installed.
/// Every delivery is also recorded in the data folder's "records/notifications.jsonl". There is no push service:
/// no token ever arrives, and the permission is the player's own setting.
/// </summary>
public sealed class DesktopNotificationsPlatform : IGameNotificationsPlatform
{
    private readonly List<GameNotification> m_scheduled = new();
    private RecordFile? m_records;
    private bool? m_canShow;

    public event Action<IGameNotification>? NotificationReceived;

    public event Action<string>? TokenReceived
    {
        add { }
        remove { }
    }

    public NotificationPermissionStatus PermissionStatus => NotificationPermissionStatus.Allowed;

    /// <summary>The scheduled notifications not yet delivered.</summary>
    public IReadOnlyList<IGameNotification> Scheduled => m_scheduled;

    public RecordFile Records => m_records ??= RecordFile.InDataFolder("notifications");

    public IEnumerator RequestNotificationPermission()
    {
        yield break;
    }

    public IGameNotification CreateNotification() => new GameNotification();

    public void ScheduleNotification(IGameNotification notification)
    {
        var own = GameNotification.Require(notification);
        own.Id ??= GameNotificationsManager.NewId();
        own.Scheduled = true;
        m_scheduled.Add(own);
    }

    public void CancelNotification(int id) => m_scheduled.RemoveAll(n => n.Id == id);

    public void DismissNotification(int id)
    {
    }

    public void CancelAllScheduledNotifications() => m_scheduled.Clear();

    public void DismissAllDisplayedNotifications()
    {
    }

    public IGameNotification? GetLastNotification() => null;

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    /// <summary>Shows every scheduled notification due at <paramref name="now"/> (local time). Main thread.</summary>
    public void DeliverDue(DateTime now)
    {
        for (int i = 0; i < m_scheduled.Count; i++)
        {
            var n = m_scheduled[i];
            if (n.DeliveryTime is not { } due || due > now) continue;
            m_scheduled.RemoveAt(i--);
            Show(n);
            NotificationReceived?.Invoke(n);
        }
    }

    private void Show(GameNotification n)
    {
        bool shown = CanShow() && TryNotifySend(n);
        Records.Append(AnalyticsRecords.Format(shown ? "shown" : "recorded", null, new KeyValuePair<string, object?>[]
        {
            new("id", n.Id), new("title", n.Title), new("subtitle", n.Subtitle), new("body", n.Body),
            new("group", n.Group), new("data", n.Data), new("badge", n.BadgeNumber),
            new("delivery_time", n.DeliveryTime?.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
        }));
    }

    private bool CanShow() => m_canShow ??= Application.HasDesktopSession() && OnPath("notify-send");

    private static bool OnPath(string program) =>
        (Application.EnvironmentLookup("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private static bool TryNotifySend(GameNotification n)
    {
        var start = new ProcessStartInfo("notify-send") { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--app-name=Quorel");
        // Everything after "--" is text, even a title that starts with a dash.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(string.IsNullOrEmpty(n.Subtitle) ? n.Title ?? string.Empty : n.Title + " - " + n.Subtitle);
        start.ArgumentList.Add(n.Body ?? string.Empty);
        try
        {
            Application.StartProcess(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[Notifications] notify-send could not be started: {e.Message}");
            return false;
        }
    }

    public void Dispose() => m_scheduled.Clear();
}

/// <summary>A platform that only logs what it is asked to do.</summary>
public sealed class DummyNotificationsPlatform : IGameNotificationsPlatform
{
    public event Action<IGameNotification>? NotificationReceived
    {
        add { }
        remove { }
    }

    public event Action<string>? TokenReceived;

    public NotificationPermissionStatus PermissionStatus => NotificationPermissionStatus.Allowed;

    public IEnumerator RequestNotificationPermission()
    {
        Log.Info("Requesting notification permission...");
        TokenReceived?.Invoke("dummy");
        yield break;
    }

    public IGameNotification CreateNotification() => new GameNotification();

    public void ScheduleNotification(IGameNotification notification)
    {
        var own = GameNotification.Require(notification);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Scheduling notification at {0}: {{Id={1}, Title={2}}}", own.DeliveryTime, own.Id, own.Title));
        own.Scheduled = true;
    }

    public void CancelNotification(int id) => Log.Info($"Cancelling notification with id: {id}");

    public void DismissNotification(int id) => Log.Info($"Dismissing notification with id: {id}");

    public void CancelAllScheduledNotifications() => Log.Info("Cancelling all scheduled notifications");

    public void DismissAllDisplayedNotifications() => Log.Info("Dismissing all displayed notifications");

    public IGameNotification? GetLastNotification() => null;

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    public void Dispose()
    {
    }
}
