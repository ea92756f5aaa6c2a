using System.Collections;
using System.Text.Json;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Platforms;

/// <summary>
/// The game's side of local notifications: the player's permission (a stored setting), building one notification
/// per game-data row each time the client goes to the background, following the deep link of the notification
/// that opened it, and telling the game server the push token. Main thread only.
/// </summary>
public sealed class GameNotifications : SingletonBehaviour<GameNotifications>
{
    public const string PermissionKey = "Notications.Enabled";
    public const string ChannelID = "skarvofolk-default";

    /// <summary>Deep links longer than this are not followed.</summary>
    public const int MaxDeepLinkLength = 256;

    public static readonly GameNotificationChannel DefaultChannel = new(ChannelID, "Default", "Default notification channel.");

    public GameNotificationsManager.OperatingMode m_mode = GameNotificationsManager.OperatingMode.QueueClearAndReschedule;
    public bool m_autoBadging = true;

    private bool m_subscribed;

    public GameNotificationsManager? Manager { get; private set; }

    public static event Action<NotificationPermissionStatus>? PermissionStatusChanged;

    /// <summary>
    /// When the live event of that type starts (false) or ends (true), local time; the minimum date when none is
    /// known. The events system answers; tests replace it.
    /// </summary>
    public static Func<string, bool, DateTime> EventTime { get; set; } = DefaultEventTime;

    private static DateTime DefaultEventTime(string eventIDText, bool end)
    {
        var row = Array.Find(GameData.Events, e => e.IDText == eventIDText);
        if (row == null || Events.Instance is not { } events) return DateTime.MinValue;
        return end ? events.GetEndTime(row.ID) : events.GetStartTime(row.ID);
    }

    /// <summary>The stored permission; a change is announced, told to the server, then stored.</summary>
    public static NotificationPermissionStatus PermissionStatus
    {
        get => (NotificationPermissionStatus)StoredSettings.GetInt(PermissionKey);
        set
        {
            if (value == PermissionStatus) return;
            PermissionStatusChanged?.Invoke(value);
            SettingsManager.Instance?.Notifications((int)value, sendToServer: true);
            StoredSettings.SetInt(PermissionKey, (int)value);
            StoredSettings.Save();
        }
    }

    public static void ResetStatics()
    {
        PermissionStatusChanged = null;
        EventTime = DefaultEventTime;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        Manager = GameObject.AddComponent<GameNotificationsManager>();
        Manager.Mode = m_mode;
        Manager.AutoBadging = m_autoBadging;
        Manager.Foregrounding += OnForegrounding;
        Manager.Backgrounding += OnBackgrounding;
        NetClient.OnConnected += SendDeviceToken;
        m_subscribed = true;
        if (PermissionStatus == NotificationPermissionStatus.Allowed) InitializeWithPermission();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!m_subscribed) return;
        NetClient.OnConnected -= SendDeviceToken;
        m_subscribed = false;
    }

    public void InitializeWithPermission() => StartRoutine(PermissionRoutine());

    /// <summary>Tells the server the push token, when the device gave one.</summary>
    public void SendDeviceToken()
    {
        string? token = Manager?.DeviceToken;
        if (string.IsNullOrEmpty(token)) return;
        Log.Info("[Notifications] Sending notification device token to server");
        MetaServices.Send(new Proto.NotificationDeviceToken { Platform = Proto.NotificationPlatform.Fcm, Token = token });
    }

    public PendingNotification? CreateAndSchedule(NotificationRow row, DateTime deliveryTime)
    {
        string data = JsonSerializer.Serialize(new NotificationData { DeepLink = row.DeepLink });
        return CreateAndSchedule(deliveryTime, Localization.Get(row.Title ?? string.Empty), Localization.Get(row.Subtitle ?? string.Empty),
            Localization.Get(row.Body ?? string.Empty), row.SmallIcon, row.LargeIcon, ChannelID, data);
    }

    public PendingNotification? CreateAndSchedule(DateTime deliveryTime, string title, string subtitle, string body,
        string? smallIcon, string? largeIcon, string group, string data)
    {
        if (PermissionStatus != NotificationPermissionStatus.Allowed || Manager is not { Initialized: true } manager) return null;
        var n = manager.CreateNotification();
        n.Title = title;
        n.Subtitle = subtitle;
        n.Body = body;
        n.Group = group;
        n.Data = data;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon;
        n.LargeIcon = largeIcon;
        return manager.ScheduleNotification(n);
    }

    /// <summary>When a row's notification is due, local time; the minimum date when it has no time.</summary>
    public static DateTime GetDeliveryTime(NotificationRow row)
    {
        DateTime baseTime;
        switch (row.Reason)
        {
            case NotificationRow.NotificationReason.LocalNow:
                baseTime = GameNotificationsManager.Now();
                break;
            case NotificationRow.NotificationReason.EventStart or NotificationRow.NotificationReason.EventEnd:
                if (!GameData.Events.Any(e => e.IDText == row.ReasonValue1)) return DateTime.MinValue;
                baseTime = EventTime(row.ReasonValue1 ?? string.Empty, row.Reason == NotificationRow.NotificationReason.EventEnd);
                break;
            default:
                return DateTime.MinValue;
        }
        if (baseTime == DateTime.MinValue) return DateTime.MinValue;
        try
        {
            return baseTime.AddSeconds(row.TimeOffsetS);
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.MinValue;
        }
    }

    private IEnumerator PermissionRoutine()
    {
        var manager = Manager!;
        yield return StartRoutine(manager.Initialize(DefaultChannel));
        PermissionStatus = manager.Platform?.PermissionStatus ?? NotificationPermissionStatus.Unknown;
        SendDeviceToken();
    }

    private void OnForegrounding()
    {
        var last = Manager?.GetLastNotification();
        if (string.IsNullOrEmpty(last?.Data)) return;
        string? link;
        try
        {
            link = JsonSerializer.Deserialize<NotificationData>(last.Data)?.DeepLink;
        }
        catch (JsonException)
        {
            // Data we did not write: nothing to follow.
            return;
        }
        if (string.IsNullOrEmpty(link) || link.Length > MaxDeepLinkLength) return;
        DeepLinks.Instance?.Link(link);
    }

    private void OnBackgrounding()
    {
        foreach (var row in GameData.Notifications)
        {
            CreateAndSchedule(row, GetDeliveryTime(row));
        }
    }
}
