/*
 * Defines the data and contracts through which local notifications pass between game code, a
 * device platform and the store that keeps them between runs. A platform creates a blank
 * notification, the caller fills it in, and scheduling hands it back, where the platforms narrow
 * it with GameNotification.Require. For saving, notifications travel wrapped in
 * PendingNotification, but loading returns bare ones created by the platform passed in.
 */
using System.Collections;

namespace Quorel.Platforms;

public enum NotificationPermissionStatus
{
    Unknown = 0,
    Denied = 1,
    Allowed = 2,
}

public enum NotificationStyle
{
    None = 0,
    NoSound = 2,
    Default = 3,
    Popup = 4,
}

public enum PrivacyMode
{
    Secret = -1,
    /// <summary>
    /// Being zero, this is what an unset PrivacyMode holds, whereas a GameNotificationChannel built
    /// without one gets Public.
    /// </summary>
    Private = 0,
    Public = 1,
}

/// <summary>A channel notifications are delivered on.</summary>
public sealed record GameNotificationChannel(
    string Id, string Name, string Description, bool ShowsBadge = true, bool ShowLights = false, bool Vibrates = true,
    bool HighPriority = false, NotificationStyle Style = NotificationStyle.Popup, PrivacyMode Privacy = PrivacyMode.Public,
    int[]? VibrationPattern = null);

/// <summary>What a notification carries for the client: the link it opens. Travels as JSON in the data text.</summary>
public sealed class NotificationData
{
    public string? DeepLink { get; set; }
}

/// <summary>One local notification.</summary>
public interface IGameNotification
{
    /// <summary>
    /// May be null until scheduling; the desktop platform then assigns a new id, but keeps one
    /// already set.
    /// </summary>
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    string? Data { get; set; }
    string? Group { get; set; }
    int? BadgeNumber { get; set; }
    bool ShouldAutoCancel { get; set; }
    /// <summary>
    /// Local time. With null, DeliverDue skips the notification and DefaultSerializer leaves it out
    /// of the file.
    /// </summary>
    DateTime? DeliveryTime { get; set; }
    bool Scheduled { get; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}

/// <summary>A notification kept in memory; the platforms of this client use it.</summary>
public sealed class GameNotification : IGameNotification
{
    public int? Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public string? Subtitle { get; set; }
    public string? Data { get; set; }
    public string? Group { get; set; }
    public int? BadgeNumber { get; set; }
    public bool ShouldAutoCancel { get; set; }
    public DateTime? DeliveryTime { get; set; }
    /// <summary>
    /// Set by a platform on scheduling and not reset by delivery or cancelling, so true means
    /// handed over, not still waiting.
    /// </summary>
    public bool Scheduled { get; internal set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }

    /// <summary>The notification as this client's kind; the platforms take no other.</summary>
    public static GameNotification Require(IGameNotification? notification)
    {
        // Checked first because the cast below also yields null for null, which would be reported
        // as a wrong type.
        ArgumentNullException.ThrowIfNull(notification, "gameNotification");
        return notification as GameNotification
            ?? throw new InvalidOperationException("Notification provided to ScheduleNotification isn't a GameNotification.");
    }
}

/// <summary>The device side of local notifications.</summary>
public interface IGameNotificationsPlatform : IDisposable
{
    event Action<IGameNotification>? NotificationReceived;
    event Action<string>? TokenReceived;
    NotificationPermissionStatus PermissionStatus { get; }
    /// <summary>
    /// The implementations are iterators, so their bodies run only once the enumerator is advanced.
    /// </summary>
    IEnumerator RequestNotificationPermission();
    IGameNotification CreateNotification();
    void ScheduleNotification(IGameNotification notification);
    void CancelNotification(int id);
    void DismissNotification(int id);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    IGameNotification? GetLastNotification();
    void OnForeground();
    void OnBackground();
}

/// <summary>Keeps the notifications to reschedule between runs.</summary>
public interface IPendingNotificationsSerializer
{
    void Serialize(IList<PendingNotification> notifications);
    /// <summary>
    /// DefaultSerializer returns null for a missing or unreadable file, but an empty list for a
    /// valid file with zero records.
    /// </summary>
    IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform);
}

/// <summary>A notification the manager tracks.</summary>
public sealed class PendingNotification
{
    public PendingNotification(IGameNotification notification)
    {
        Notification = notification ?? throw new ArgumentNullException(nameof(notification));
    }

    /// <summary>
    /// Not stored by DefaultSerializer, which selects records by delivery time alone.
    /// </summary>
    public bool Reschedule { get; set; }

    public IGameNotification Notification { get; }
}
