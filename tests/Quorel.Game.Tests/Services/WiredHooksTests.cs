/*
 * Checks that systems which ask one another for data get it from the running systems, without
 * stubs in between. The constructor puts the instance, event, quest and match systems into the
 * world and runs a frame. Each test then feeds one of them, by a network message or by setting the
 * match's rounds, and asks the consumer: GameNotifications, Inventory or JoinCommunityDialog. The
 * last test instead lets a component throw in the frame loop and reads the crash report from disk.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Shell2;
using Quorel.Platforms;
using Quorel.UI;

namespace Quorel.Game.Tests.Services;

/// <summary>
/// The seams between the systems answer from the systems themselves, with nothing set by a test: the notifications
/// read the live events' times, the rewards screen the match's rounds, the community dialog the quests, and the
/// crash reports every fault the frame loop catches.
/// </summary>
public sealed class WiredHooksTests : FrontEndFixture
{
    /// <summary>
    /// One day in nanoseconds, 86,400 s times 1,000,000,000, the unit in which it is added to
    /// FrameTime.Ticks below.
    /// </summary>
    private const long Day = 86_400_000_000_000L;

    public WiredHooksTests()
    {
        var systems = new GameObject("Systems");
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Events>();
        systems.AddComponent<Quests>();
        systems.AddComponent<MatchSystem>();
        Host.RunFrame();
    }

    [Fact]
    public void ALiveEventsEndSetsTheTimeOfItsNotification()
    {
        var season = GameData.Events.First(e => e.Type == "SeasonEvent");
        Network.Deliver(new Event { EventID = 7, TypeID = season.ID, State = EventState.Active, StartTime = NetClient.FrameTime.Ticks - Day, EndTime = NetClient.FrameTime.Ticks + 2 * Day });
        // The event ends two days from now and the offset is minus 86,400 s, one day, so delivery
        // is due one day from now. The row for the start has no offset and falls on the start
        // itself, one day ago.
        var dayBefore = new NotificationRow { Reason = NotificationRow.NotificationReason.EventEnd, ReasonValue1 = season.IDText, TimeOffsetS = -86_400 };
        var started = new NotificationRow { Reason = NotificationRow.NotificationReason.EventStart, ReasonValue1 = season.IDText };
        // The clock is read again for the bounds, hence the margin of a minute on either side.
        Assert.InRange(GameNotifications.GetDeliveryTime(dayBefore), DateTime.Now.AddDays(1).AddMinutes(-1), DateTime.Now.AddDays(1).AddMinutes(1));
        Assert.InRange(GameNotifications.GetDeliveryTime(started), DateTime.Now.AddDays(-1).AddMinutes(-1), DateTime.Now.AddDays(-1).AddMinutes(1));
        // An event type not held has no time, so its notification is not scheduled.
        var other = GameData.Events.First(e => e.ID != season.ID);
        Assert.Equal(DateTime.MinValue, GameNotifications.GetDeliveryTime(new NotificationRow { Reason = NotificationRow.NotificationReason.EventEnd, ReasonValue1 = other.IDText }));
    }

    [Fact]
    public void TheRewardsScreenGetsTheMatchsRoundAndItsCount()
    {
        MatchSystem.Instance!.RoundIndex = 1;
        MatchSystem.Instance.TotalRounds = 3;
        Assert.Equal((1, 3), Inventory.RewardRounds());
    }

    [Fact]
    public void TheCommunityDialogFindsTheCommunityQuestTheQuestSystemHolds()
    {
        var row = GameData.Config!.CommunityQuest!;
        // Asked before any quest has arrived, so the later hit must come from the delivered
        // message, matched by its TypeID.
        Assert.Null(JoinCommunityDialog.FindQuest(row));
        Network.Deliver(new Proto.Quests { Entries = { new Quest { QuestID = 55, TypeID = row.ID, State = QuestState.Active } } });
        Assert.Equal(55, JoinCommunityDialog.FindQuest(row)?.QuestID);
    }

    [Fact]
    public void AFaultTheFrameLoopCatchesWritesOneCrashReportHoweverOftenItRepeats()
    {
        string folder = Path.Combine(Folder, "reports");
        CrashReports.Folder = folder;
        CrashReports.Install();
        try
        {
            LogCapture.Current!.Expect(LogType.Exception, "InvalidOperationException: the thrower threw");
            new GameObject("Thrower").AddComponent<Thrower>();
            // The component throws in each frame it is updated, yet the repeats must not add
            // files.
            Host.RunFrames(5);
            var report = Assert.Single(Directory.GetFiles(folder, "crash-*.json"));
            string text = File.ReadAllText(report);
            // Matches the raw text, including the space after the colon, so it also depends on how
            // the report is formatted. The loop caught the exception, so the report is not fatal,
            // unlike that of a dying thread.
            Assert.Contains("\"fatal\": false", text, StringComparison.Ordinal);
            Assert.Contains("the thrower threw", text, StringComparison.Ordinal);
        }
        finally
        {
            // Handlers and folder are static; left in place, they would send later reports into
            // this test's deleted folder.
            CrashReports.Uninstall();
            CrashReports.Folder = string.Empty;
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the thrower threw");
    }
}
