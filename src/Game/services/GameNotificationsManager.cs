/*
 * Tracks local notifications in PendingNotifications and moves them between that list, the
 * platform and the save file as the client pauses and resumes. Initialize has to run first: it
 * makes the platform and serializer, asks for permission and ends in the foregrounding steps.
 * ScheduleNotification then either parks an entry in the list or hands it straight to the
 * platform, and OnUpdate drops parked entries whose time has passed. OnApplicationPause switches
 * between OnBackgrounding, which flushes the list to the platform and saves what must survive, and
 * OnForegrounding, which rebuilds the list from that save. Mode's bits decide which of these steps
 * apply.
 */
using System.Collections;
using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// Queues local notifications while the client is in the foreground, schedules them (with badge numbers) when it
/// goes to the background, clears and optionally reschedules them when it comes back, and keeps the ones to
/// reschedule in "notifications.bin". On the desktop the background is the minimised window (the engine's
/// application pause): losing focus to another window is not leaving the game. Main thread only.
/// </summary>
public sealed class GameNotificationsManager : Behaviour
{
    /// <summary>
    /// Bits combine: 7 is Queue (1) + ClearOnForegrounding (2) + RescheduleAfterClearing (4). Bit 4
    /// has an effect only together with bit 2, because both the saving and the loading code test
    /// the clear bit first.
    /// </summary>
    [Flags]
    public enum OperatingMode
    {
        NoQueue = 0,
        Queue = 1,
        ClearOnForegrounding = 2,
        QueueAndClear = 3,
        RescheduleAfterClearing = 4,
        QueueClearAndReschedule = 7,
    }

    public const string DefaultFilename = "notifications.bin";
    /// <summary>
    /// The shortest lead a queued notification may have when the client goes to the background; a
    /// shorter one is dropped.
    /// </summary>
    public static readonly TimeSpan MinimumNotificationTime = TimeSpan.FromSeconds(2);

    private bool m_inForeground = true;

    public IGameNotificationsPlatform? Platform { get; private set; }

    public List<PendingNotification> PendingNotifications { get; private set; } = new();

    /// <summary>
    /// One assigned before Initialize is kept; otherwise Initialize makes the file-based default.
    /// </summary>
    public IPendingNotificationsSerializer? Serializer { get; set; }

    public OperatingMode Mode { get; set; } = OperatingMode.QueueClearAndReschedule;

    public bool AutoBadging { get; set; } = true;

    public bool Initialized { get; private set; }

    public string? DeviceToken { get; private set; }

    /// <summary>Makes the platform at initialisation; the desktop one unless a host or test replaces it.</summary>
    public static Func<IGameNotificationsPlatform> CreatePlatform { get; set; } = static () => new DesktopNotificationsPlatform();

    /// <summary>Local now (a seam for tests).</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public event Action<PendingNotification>? LocalNotificationDelivered;
    public event Action<PendingNotification>? LocalNotificationExpired;
    /// <summary>
    /// Raised before the queue is flushed, so what a handler schedules here still goes out in the
    /// same pass; GameNotifications builds its rows this way.
    /// </summary>
    public event Action? Backgrounding;
    public event Action? Foregrounding;

    /// <summary>A fresh notification id: the hash of a new GUID, never negative.</summary>
    public static int NewId() => Guid.NewGuid().GetHashCode() & 0x7FFFFFFF;

    /// <summary>Creates the platform and its channels, asks for permission, then runs the foregrounding steps.</summary>
    public IEnumerator Initialize(params GameNotificationChannel[] channels)
    {
        // A repeated call only asks for permission again; the platform, its handlers and the list
        // stay as they are.
        if (Initialized)
        {
            yield return StartRoutine(Platform!.RequestNotificationPermission());
            yield break;
        }
        Initialized = true;
        Platform = CreatePlatform();
        // The desktop keeps no channels of its own: the first one's id only names the group of each notification.
        PendingNotifications = new List<PendingNotification>();
        Platform.NotificationReceived += OnNotificationReceived;
        Platform.TokenReceived += OnTokenReceived;
        Serializer ??= new DefaultSerializer(Path.Combine(Application.PersistentDataPath, DefaultFilename));
        yield return StartRoutine(Platform.RequestNotificationPermission());
        OnForegrounding();
    }

    public IGameNotification CreateNotification() => RequirePlatform().CreateNotification();

    /// <summary>Queues (with a delivery time, in a queueing mode) or schedules the notification and tracks it.</summary>
    public PendingNotification? ScheduleNotification(IGameNotification? notification)
    {
        if (!Initialized) throw new InvalidOperationException("Must call Initialize() first.");
        if (notification == null || Platform == null) return null;
        // A queued entry gets only an id here, so that cancelling and delivery can match it; the
        // platform first sees it in OnBackgrounding. Without a delivery time, or without the queue
        // bit, it goes to the platform at once.
        if ((Mode & OperatingMode.Queue) != 0 && notification.DeliveryTime.HasValue)
        {
            notification.Id ??= NewId();
        }
        else
        {
            Platform.ScheduleNotification(notification);
        }
        var pending = new PendingNotification(notification);
        PendingNotifications.Add(pending);
        return pending;
    }

    public IGameNotification? GetLastNotification() => RequirePlatform().GetLastNotification();

    /// <summary>
    /// Removing the list entry matters as much as the platform call: a queued entry left there
    /// would be scheduled at the next backgrounding.
    /// </summary>
    public void CancelNotification(int id)
    {
        RequirePlatform().CancelNotification(id);
        PendingNotifications.RemoveAll(p => p.Notification.Id == id);
    }

    public void CancelAllNotifications()
    {
        RequirePlatform().CancelAllScheduledNotifications();
        PendingNotifications.Clear();
    }

    public void DismissNotification(int id) => RequirePlatform().DismissNotification(id);

    public void DismissAllNotifications() => RequirePlatform().DismissAllDisplayedNotifications();

    protected override void OnApplicationPause(bool paused)
    {
        // Only real changes pass, so neither set of steps runs twice in a row. Pauses before
        // Initialize are not recorded either.
        if (Platform == null || !Initialized || m_inForeground == !paused) return;
        m_inForeground = !paused;
        if (paused) OnBackgrounding();
        else OnForegrounding();
    }

    protected override void OnUpdate()
    {
        var now = Now();
        (Platform as DesktopNotificationsPlatform)?.DeliverDue(now);
        if ((Mode & OperatingMode.Queue) == 0 || PendingNotifications.Count == 0) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. An entry due
        // exactly now stays until a later frame.
        for (int i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var pending = PendingNotifications[i];
            if (pending.Notification.DeliveryTime is { } due && due < now)
            {
                PendingNotifications.RemoveAt(i);
                LocalNotificationExpired?.Invoke(pending);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (Platform == null) return;
        Platform.NotificationReceived -= OnNotificationReceived;
        Platform.TokenReceived -= OnTokenReceived;
        Platform.Dispose();
    }

    private IGameNotificationsPlatform RequirePlatform()
    {
        if (!Initialized) throw new InvalidOperationException("Must call Initialize() first.");
        return Platform!;
    }

    private void OnForegrounding()
    {
        PendingNotifications.Clear();
        // Handlers run before the platform's own foreground step and before the cancelling below,
        // so GameNotifications can still read the notification that opened the game.
        Foregrounding?.Invoke();
        Platform!.OnForeground();
        var loaded = Serializer?.Deserialize(Platform);
        var now = Now();
        if ((Mode & OperatingMode.ClearOnForegrounding) == 0)
        {
            // Nothing was cancelled in this mode, so entries still in the future are only tracked
            // again, not scheduled a second time.
            foreach (var n in loaded ?? [])
            {
                if (n.DeliveryTime is { } due && due > now) PendingNotifications.Add(new PendingNotification(n));
            }
            return;
        }
        Platform.CancelAllScheduledNotifications();
        if ((Mode & OperatingMode.RescheduleAfterClearing) == 0) return;
        foreach (var n in loaded ?? [])
        {
            if (n.DeliveryTime is not { } due || due <= now) continue;
            // The platform's copies were just cancelled, so these go through scheduling anew. The
            // flag gets them saved again at the next backgrounding; without it they would survive
            // only one round trip.
            if (ScheduleNotification(n) is { } pending) pending.Reschedule = true;
        }
    }

    private void OnBackgrounding()
    {
        Backgrounding?.Invoke();
        Platform!.OnBackground();
        var now = Now();
        if ((Mode & OperatingMode.Queue) != 0)
        {
            for (int i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i].Notification;
                // With a two-second minimum, an entry due in 1.5 seconds or already overdue is
                // dropped, and one due in exactly 2 seconds stays. Entries without a time are not
                // touched.
                if (!n.Scheduled && n.DeliveryTime is { } due && due - now < MinimumNotificationTime) PendingNotifications.RemoveAt(i);
            }
            bool badged = false;
            // A single badge number set by a caller turns automatic numbering off for the whole
            // list. Otherwise entries due at 10:00 and 12:00 get 1 and 2, and one without a time
            // gets none.
            if (AutoBadging && PendingNotifications.All(p => !p.Notification.BadgeNumber.HasValue))
            {
                // A stable sort: equal times keep their order; notifications without a time go last.
                PendingNotifications = PendingNotifications.OrderBy(p => p.Notification.DeliveryTime ?? DateTime.MaxValue).ToList();
                int badge = 1;
                foreach (var p in PendingNotifications)
                {
                    if (p.Notification.DeliveryTime.HasValue && !p.Notification.Scheduled) p.Notification.BadgeNumber = badge++;
                }
                badged = true;
            }
            for (int i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i].Notification;
                if (!n.Scheduled) Platform.ScheduleNotification(n);
            }
            if (badged)
            {
                // Takes the automatic numbers back before saving, so a later pass does not mistake
                // them for a caller's own and skip numbering.
                foreach (var p in PendingNotifications)
                {
                    if (p.Notification.DeliveryTime.HasValue) p.Notification.BadgeNumber = null;
                }
            }
        }
        List<PendingNotification> toSave;
        if ((Mode & OperatingMode.ClearOnForegrounding) != 0)
        {
            // When the platform is cleared on return, only entries flagged Reschedule are worth
            // keeping. Without the reschedule bit an empty list is passed on, so nothing is
            // brought back.
            toSave = (Mode & OperatingMode.RescheduleAfterClearing) != 0
                ? PendingNotifications.Where(p => p.Reschedule && p.Notification.Scheduled && p.Notification.DeliveryTime.HasValue).ToList()
                : new List<PendingNotification>();
        }
        else
        {
            // The platform keeps its schedule in this mode, so the save only serves to rebuild the
            // tracking list on return.
            toSave = PendingNotifications.Where(p => p.Notification.Scheduled && p.Notification.DeliveryTime.HasValue).ToList();
        }
        Serializer?.Serialize(toSave);
    }

    private void OnNotificationReceived(IGameNotification notification)
    {
        // Deliveries in the background are ignored here; the list is cleared on return anyway. An
        // id that is not tracked raises no event.
        if (!m_inForeground) return;
        int index = PendingNotifications.FindIndex(p => p.Notification.Id == notification.Id);
        if (index < 0) return;
        var pending = PendingNotifications[index];
        PendingNotifications.RemoveAt(index);
        LocalNotificationDelivered?.Invoke(pending);
    }

    private void OnTokenReceived(string token)
    {
        Log.Info("[Notifications] Received notification device token from device");
        // Registered as a secret before DeviceToken exposes it to readers.
        Secrets.Register(token);
        DeviceToken = token;
    }
}
