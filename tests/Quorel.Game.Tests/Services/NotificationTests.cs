/*
 * Covers local notifications from the binary pending file up to delivery on the desktop, with the
 * clock, the platform, the environment and process starting replaced through static delegates.
 * StartNotifications brings up the whole component, and SetApplicationPaused then plays the part
 * of leaving and returning: pausing schedules and saves, resuming cancels and reads back. Time
 * moves only when a test assigns m_clock. The serializer and delivery time tests call their
 * targets directly, and RecordingPlatform stands in where the badge at the moment of scheduling
 * matters.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Services;

/// <summary>The pending file, the manager's backgrounding and foregrounding, and delivery on the desktop.</summary>
public sealed class NotificationTests : ServicesFixture
{
    /// <summary>
    /// Fixed at 08:00 local time, so expected delivery times can be compared exactly.
    /// </summary>
    private static readonly DateTime s_now = new(2030, 6, 1, 8, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Field initialisers run before any constructor body, the base class included, so these four
    /// hold the delegates as they were before this test changed them.
    /// </summary>
    private readonly Func<DateTime> m_previousNow = GameNotificationsManager.Now;
    private readonly Func<IGameNotificationsPlatform> m_previousPlatform = GameNotificationsManager.CreatePlatform;
    private readonly Func<string, string?> m_previousEnvironment = Application.EnvironmentLookup;
    private readonly Action<ProcessStartInfo> m_previousStart = Application.StartProcess;
    private DateTime m_clock = s_now;

    public NotificationTests()
    {
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        // The lambda reads the field on each call, so assigning m_clock later moves the time for a
        // manager that already exists.
        GameNotificationsManager.Now = () => m_clock;
        // No desktop session unless a test gives one.
        Application.EnvironmentLookup = _ => null;
    }

    /// <summary>
    /// The delegates are static and would otherwise leak a frozen clock or a captured process
    /// starter into other tests.
    /// </summary>
    public override void Dispose()
    {
        GameNotificationsManager.Now = m_previousNow;
        GameNotificationsManager.CreatePlatform = m_previousPlatform;
        Application.EnvironmentLookup = m_previousEnvironment;
        Application.StartProcess = m_previousStart;
        base.Dispose();
    }

    private string PendingFile => Path.Combine(Folder, GameNotificationsManager.DefaultFilename);

    /// <summary>
    /// The body is derived from the title ("b ten" for "ten"), so a test can tell the two fields
    /// apart without passing both.
    /// </summary>
    private static GameNotification Note(int? id, string title, DateTime? time, int? badge = null, string? data = null) =>
        new() { Id = id, Title = title, Body = "b " + title, Subtitle = "s", Group = "g", Data = data, BadgeNumber = badge, DeliveryTime = time };

    [Fact]
    public void ThePendingFileRoundTripsItsRecordsAndReadsAVersionZeroFile()
    {
        var serializer = new DefaultSerializer(PendingFile);
        // Three go in and two come back: the one without a delivery time is not kept. The second
        // has no id, badge or data and an empty title, to cover the optional fields.
        serializer.Serialize([
            new PendingNotification(Note(5, "Réveil", s_now.AddHours(1), badge: 3, data: "{\"DeepLink\":\"shop/dailybox\"}")),
            new PendingNotification(Note(null, "", s_now.AddDays(2))),
            new PendingNotification(Note(9, "no time", null)),
        ]);
        var back = serializer.Deserialize(new DummyNotificationsPlatform())!;
        Assert.Equal(2, back.Count);
        Assert.Equal((5, "Réveil", "b Réveil", "s", "g", "{\"DeepLink\":\"shop/dailybox\"}", 3, s_now.AddHours(1)),
            (back[0].Id, back[0].Title, back[0].Body, back[0].Subtitle, back[0].Group, back[0].Data, back[0].BadgeNumber, back[0].DeliveryTime));
        Assert.Null(back[1].Id);
        Assert.Null(back[1].BadgeNumber);
        // Ticks alone carry no kind, so the reader has to mark the time as local again.
        Assert.Equal(DateTimeKind.Local, back[1].DeliveryTime!.Value.Kind);

        // An empty list is the five bytes of version and count.
        serializer.Serialize([]);
        Assert.Equal([1, 0, 0, 0, 0], File.ReadAllBytes(PendingFile));

        // Writes the older layout by hand: version 0, a count of 1, the id flag and id, four
        // strings, a zero byte and the ticks. It has no data string, so Data must read back as
        // null. The block closes the file before it is read.
        using (var writer = new BinaryWriter(File.Create(PendingFile), Encoding.UTF8))
        {
            writer.Write((byte)0);
            writer.Write(1);
            writer.Write((byte)1);
            writer.Write(12);
            foreach (var text in new[] { "t", "b", "", "g" }) writer.Write(text);
            writer.Write((byte)0);
            writer.Write(s_now.Ticks);
        }
        var old = Assert.Single(serializer.Deserialize(new DummyNotificationsPlatform())!);
        Assert.Equal((12, "t", "g", (string?)null), (old.Id, old.Title, old.Group, old.Data));
    }

    public static TheoryData<string> DamagedFiles => new() { "empty", "truncated", "version 2", "negative count", "huge count", "flag 7", "bad UTF-8", "ticks out of range" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedPendingFileIsKeptAsideAndNothingIsRestored(string damage)
    {
        ExpectLog(LogType.Warning, "is damaged");
        var serializer = new DefaultSerializer(PendingFile);
        // Starts from a valid file with one record, so each case below breaks exactly one thing.
        serializer.Serialize([new PendingNotification(Note(5, "title", s_now.AddHours(1)))]);
        var bytes = File.ReadAllBytes(PendingFile).ToList();
        // Layout: version 0, count 1-4, hasId 5, id 6-9, title length 10, "title" 11-15, ...; ticks are the last 8.
        switch (damage)
        {
            case "empty": bytes.Clear(); break;
            // Leaves five of the eight tick bytes, so the record ends in the middle of its last
            // field.
            case "truncated": bytes.RemoveRange(bytes.Count - 3, 3); break;
            case "version 2": bytes[0] = 2; break;
            // The count is little-endian, so byte 4 holds the sign bit and 1 turns into a large
            // negative number.
            case "negative count": bytes[4] = 0x80; break;
            // The low three bytes become FF FF 00, a count of 65535 in a file that holds one
            // record.
            case "huge count": bytes[1] = 0xFF; bytes[2] = 0xFF; break;
            // The id flag is written as 0 or 1, so 7 has to be refused rather than read as true.
            case "flag 7": bytes[5] = 7; break;
            // C3 opens a two-byte character, but 28 cannot continue one. The length byte still
            // says 5, so only strict decoding notices.
            case "bad UTF-8": bytes[11] = 0xC3; bytes[12] = 0x28; break;
            // Gives the largest positive 64-bit value, far above DateTime.MaxValue.Ticks, so
            // building the time from it unchecked would throw.
            case "ticks out of range": for (int i = bytes.Count - 8; i < bytes.Count; i++) bytes[i] = 0xFF; bytes[^1] = 0x7F; break;
        }
        File.WriteAllBytes(PendingFile, bytes.ToArray());

        // Null sets a damaged file apart from a readable but empty one, which gives an empty list.
        // The bytes are moved aside unchanged, so they can still be examined.
        Assert.Null(serializer.Deserialize(new DummyNotificationsPlatform()));
        Assert.False(File.Exists(PendingFile));
        Assert.Equal(bytes, File.ReadAllBytes(serializer.QuarantinedPath!));
    }

    /// <summary>
    /// Permission is stored before the component is added so that it starts out allowed; one frame
    /// is enough for the manager to finish initialising.
    /// </summary>
    private GameNotifications StartNotifications()
    {
        StoredSettings.SetInt(GameNotifications.PermissionKey, (int)NotificationPermissionStatus.Allowed);
        var notifications = new GameObject("Notifications").AddComponent<GameNotifications>();
        Host.RunFrame();
        Assert.True(notifications.Manager!.Initialized);
        return notifications;
    }

    [Fact]
    public void GoingToTheBackgroundSchedulesTheRowsAndComingBackCancelsThemAndADamagedFileChangesNothing()
    {
        var notifications = StartNotifications();
        var platform = (DesktopNotificationsPlatform)notifications.Manager!.Platform!;
        // With the clock fixed, a LocalNow row falls due TimeOffsetS seconds after s_now, and
        // those less than two seconds ahead are not scheduled. The check below makes sure the game
        // data gives at least one, so the count is not trivially zero.
        int future = GameData.Notifications.Count(r => r.Reason == NotificationRow.NotificationReason.LocalNow && r.TimeOffsetS >= 2);
        Assert.True(future > 0);

        Host.World.SetApplicationPaused(true);
        Assert.Equal(future, platform.Scheduled.Count);
        // The rows are scheduled but not saved: version 1 and a count of zero. They are made again
        // at the next backgrounding, so saving them would produce duplicates.
        Assert.Equal([1, 0, 0, 0, 0], File.ReadAllBytes(PendingFile));
        var first = platform.Scheduled[0];
        Assert.Equal(s_now.AddSeconds(GameData.Notifications[0].TimeOffsetS), first.DeliveryTime);
        Assert.Equal(GameNotifications.ChannelID, first.Group);
        // A row without a link still gets a DeepLink entry, with a bare JSON null instead of a
        // quoted string.
        Assert.Equal("{\"DeepLink\":" + (GameData.Notifications[0].DeepLink is { } link ? "\"" + link + "\"" : "null") + "}", first.Data);

        Host.World.SetApplicationPaused(false);
        Assert.Empty(platform.Scheduled);
        Assert.Empty(notifications.Manager.PendingNotifications);

        // Turning notifications off: the next backgrounding makes none.
        GameNotifications.PermissionStatus = NotificationPermissionStatus.Denied;
        Host.World.SetApplicationPaused(true);
        Assert.Empty(platform.Scheduled);

        ExpectLog(LogType.Warning, "is damaged");
        // Version 1 with a count of 5, followed by a single flag byte, so reading runs out inside
        // the first record. The application is still paused here, and the resume below is what
        // reads the file.
        File.WriteAllBytes(PendingFile, [1, 5, 0, 0, 0, 1]);
        Host.World.SetApplicationPaused(false);
        Host.RunFrame();
        Assert.Empty(notifications.Manager.PendingNotifications);
        Assert.Single(Directory.GetFiles(Folder, GameNotificationsManager.DefaultFilename + ".corrupt-*"));
    }

    [Fact]
    public void RestoredNotificationsAreRescheduledAndSavedAgainWhileRowsAreMadeAfresh()
    {
        // Written before the component starts, because initialising reads it. Number 22 was due an
        // hour ago and must not come back.
        new DefaultSerializer(PendingFile).Serialize([
            new PendingNotification(Note(21, "kept", s_now.AddHours(3))),
            new PendingNotification(Note(22, "past", s_now.AddHours(-1))),
        ]);
        var notifications = StartNotifications();
        var manager = notifications.Manager!;
        var restored = Assert.Single(manager.PendingNotifications);
        // This flag separates restored notifications from those made from rows: only number 21 is
        // in the file after the next backgrounding, although rows are scheduled then too.
        Assert.True(restored.Reschedule);
        Assert.Equal(21, restored.Notification.Id);

        Host.World.SetApplicationPaused(true);
        var saved = new DefaultSerializer(PendingFile).Deserialize(new DummyNotificationsPlatform())!;
        Assert.Equal([21], saved.Select(n => n.Id));
    }

    [Fact]
    public void BadgesFollowTheDeliveryOrderAndRowsDueWithinTwoSecondsAreDropped()
    {
        var platform = new RecordingPlatform();
        // Has to be replaced before Initialize runs, as the manager gets its platform from this
        // delegate.
        GameNotificationsManager.CreatePlatform = () => platform;
        var manager = new GameObject("Manager").AddComponent<GameNotificationsManager>();
        manager.StartRoutine(manager.Initialize(GameNotifications.DefaultChannel));
        Host.RunFrame();

        // Scheduled out of time order on purpose, so badges numbered by order of calls would give
        // ten the 1 that belongs to nine.
        foreach (var (title, hour) in new[] { ("ten", 10), ("nine", 9), ("eleven", 11) })
        {
            manager.ScheduleNotification(Note(null, title, s_now.Date.AddHours(hour)));
        }
        manager.ScheduleNotification(Note(null, "soon", s_now.AddSeconds(1)));
        // The notes were made without ids, so the manager has to assign them, and none may be
        // negative.
        Assert.All(manager.PendingNotifications, p => Assert.InRange(p.Notification.Id!.Value, 0, int.MaxValue));
        // While the game is in front nothing is handed to the platform; that happens at the pause
        // below.
        Assert.Empty(platform.Badges);

        Host.World.SetApplicationPaused(true);
        // The missing "soon" entry shows that a notification one second away was dropped and took
        // no badge number.
        Assert.Equal(new Dictionary<string, int?> { ["nine"] = 1, ["ten"] = 2, ["eleven"] = 3 }, platform.Badges);
        // The numbers are set for the hand-over only and cleared again, so a later backgrounding
        // can count afresh.
        Assert.All(manager.PendingNotifications, p => Assert.Null(p.Notification.BadgeNumber));
    }

    [Fact]
    public void ADueNotificationIsShownThroughTheDesktopServiceOrRecorded()
    {
        var started = new List<ProcessStartInfo>();
        string bin = Path.Combine(Folder, "bin");
        Directory.CreateDirectory(bin);
        // An empty file is enough, because the program is only looked up on PATH; StartProcess is
        // replaced, so nothing is run.
        File.WriteAllText(Path.Combine(bin, "notify-send"), "");
        var notifications = StartNotifications();
        Application.EnvironmentLookup = name => name switch { "DISPLAY" => ":0", "PATH" => bin, _ => null };
        Application.StartProcess = started.Add;

        Host.World.SetApplicationPaused(true);
        // Two days later the first row is overdue, and a single frame is enough to deliver it and
        // leave the schedule empty.
        m_clock = s_now.AddDays(2);
        Host.RunFrame();

        var start = Assert.Single(started);
        Assert.Equal("notify-send", start.FileName);
        Assert.False(start.UseShellExecute);
        var row = GameData.Notifications[0];
        // Title and body are separate arguments with no shell between them, so quotes in a
        // translation need no escaping. The "--" ends the options, so a text that starts with a
        // dash is not taken for one.
        Assert.Equal(["--app-name=Quorel", "--", Localization.Get(row.Title!), Localization.Get(row.Body!)], start.ArgumentList);
        Assert.Equal("shown", Records("notifications")[0].GetProperty("kind").GetString());
        Assert.Empty(((DesktopNotificationsPlatform)notifications.Manager!.Platform!).Scheduled);

        // Without a desktop session the delivery is only recorded.
        var quiet = new DesktopNotificationsPlatform();
        Application.EnvironmentLookup = _ => null;
        quiet.ScheduleNotification(Note(1, "quiet", s_now));
        // The delivery time equals the time passed in, so this also shows that a notification is
        // due at its exact second, not only after it.
        quiet.DeliverDue(s_now);
        Assert.Single(started);
        Assert.Equal("recorded", Records("notifications")[^1].GetProperty("kind").GetString());
    }

    [Fact]
    public void DeliveryTimesFollowTheRowReasonAndUnknownOrUnrepresentableTimesAreNever()
    {
        // DateTime.MinValue stands for "never" in these results. The same 3600 gives an hour from
        // now under LocalNow but never under UtcTime, and an unknown event gives never whatever
        // its offset.
        var inAnHour = new NotificationRow { Reason = NotificationRow.NotificationReason.LocalNow, TimeOffsetS = 3600 };
        var utc = new NotificationRow { Reason = NotificationRow.NotificationReason.UtcTime, TimeOffsetS = 3600 };
        var noEvent = new NotificationRow { Reason = NotificationRow.NotificationReason.EventEnd, ReasonValue1 = "NO_SUCH_EVENT", TimeOffsetS = 60 };
        // Roughly 4.6 times ten to the 18 seconds is far past what DateTime can hold, so the
        // result has to be never instead of an exception.
        var huge = new NotificationRow { Reason = NotificationRow.NotificationReason.LocalNow, TimeOffsetS = long.MaxValue / 2 };
        Assert.Equal(s_now.AddHours(1), GameNotifications.GetDeliveryTime(inAnHour));
        Assert.Equal(DateTime.MinValue, GameNotifications.GetDeliveryTime(utc));
        Assert.Equal(DateTime.MinValue, GameNotifications.GetDeliveryTime(noEvent));
        Assert.Equal(DateTime.MinValue, GameNotifications.GetDeliveryTime(huge));
        if (GameData.Events.FirstOrDefault()?.IDText is { } known)
        {
            // Only the end of the known event has a time. With an offset of -60 the end row falls
            // one minute before it, while the start row gets MinValue and must stay at never.
            GameNotifications.EventTime = (id, end) => id == known && end ? s_now.AddDays(1) : DateTime.MinValue;
            var eventEnd = new NotificationRow { Reason = NotificationRow.NotificationReason.EventEnd, ReasonValue1 = known, TimeOffsetS = -60 };
            var eventStart = new NotificationRow { Reason = NotificationRow.NotificationReason.EventStart, ReasonValue1 = known };
            Assert.Equal(s_now.AddDays(1).AddMinutes(-1), GameNotifications.GetDeliveryTime(eventEnd));
            Assert.Equal(DateTime.MinValue, GameNotifications.GetDeliveryTime(eventStart));
        }
    }

    /// <summary>Takes each notification's badge at the moment it is scheduled.</summary>
    private sealed class RecordingPlatform : IGameNotificationsPlatform
    {
        /// <summary>
        /// Keyed by title, so a test using it needs distinct titles; a second notification with the
        /// same title would overwrite the first.
        /// </summary>
        public Dictionary<string, int?> Badges { get; } = new();

        /// <summary>
        /// Empty accessors satisfy the interface without a backing field, since this platform
        /// raises no events.
        /// </summary>
        public event Action<IGameNotification>? NotificationReceived { add { } remove { } }

        public event Action<string>? TokenReceived { add { } remove { } }

        public NotificationPermissionStatus PermissionStatus => NotificationPermissionStatus.Allowed;

        public IEnumerator RequestNotificationPermission()
        {
            // Makes the method an iterator that ends at once, so a routine waiting on it goes
            // straight on.
            yield break;
        }

        public IGameNotification CreateNotification() => new GameNotification();

        /// <summary>
        /// Copies the number during the call, because the manager clears it on the notification
        /// afterwards.
        /// </summary>
        public void ScheduleNotification(IGameNotification notification) => Badges[notification.Title!] = notification.BadgeNumber;

        public void CancelNotification(int id)
        {
        }

        public void DismissNotification(int id)
        {
        }

        public void CancelAllScheduledNotifications()
        {
        }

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

        public void Dispose()
        {
        }
    }
}
