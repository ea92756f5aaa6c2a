using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Meta;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>
/// The login streak from the main menu: each day's login counts once, a missed day pauses the streak until it starts
/// again, and a full streak is claimed through its dialog, paid once, and followed by a new one.
/// </summary>
public sealed class RetentionPlayTests : IDisposable
{
    private const int Gold = 3;
    private static readonly DateTime s_firstDay = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    private readonly LocalGame m_game;
    private readonly Player m_player;
    private readonly int m_userID;
    private DateTime m_now = s_firstDay;

    public RetentionPlayTests()
    {
        m_game = MenuPlay.Game(server => server.Meta.UtcNow = () => m_now);
        m_player = MenuPlay.EnterTheMenu(m_game, "Regular");
        m_userID = m_game.Server.Host.Server.Sessions.Single(s => s.Account != null).Account!.UserID;
    }

    public void Dispose() => MenuPlay.Dispose(m_game);

    // Quits and comes back that many days after the first login, to the main menu.
    private void ComeBackOn(int day, int hour = 9)
    {
        m_now = s_firstDay.Date.AddDays(day).AddHours(hour);
        m_game.StopClient();
        var characters = m_game.LogIn();
        m_game.Until(() => characters.m_characterInfos.Count == 1, "The character again");
        m_player.Press("Enter World");
        m_game.MainMenu();
        m_player.WaitToSee("Store");
    }

    [Fact]
    public void EachDaysLoginCountsOnceAndAMissedDayPausesTheStreakUntilItStartsAgain()
    {
        m_player.WaitToSee("Login streak");
        Assert.True(m_player.Sees("1 / 30"), string.Join(" | ", m_player.Texts()));
        m_player.Press("Login streak");
        m_player.WaitToSee("Log in 30 days in a row for a reward.");
        m_player.Press("OK");
        m_player.WaitNotToSee("Log in 30 days in a row for a reward.");

        ComeBackOn(day: 0, hour: 20);
        m_player.WaitToSee("1 / 30");
        ComeBackOn(day: 1);
        m_player.WaitToSee("2 / 30");

        // The third day is missed.
        ComeBackOn(day: 3);
        m_player.Press("Login streak");
        m_player.WaitToSee("Your streak is paused", exact: false);
        Assert.True(m_player.Sees("2 / 30"));
        // No advert can be watched here, so there is nothing to resume with; the player only acknowledges it.
        Assert.False(m_player.Sees("Resume"));
        m_player.Press("OK");
        m_player.WaitNotToSee("Your streak is paused", exact: false);

        ComeBackOn(day: 4);
        m_player.WaitToSee("1 / 30");
        Assert.Equal((1, Proto.QuestState.Active), ServerStreak());
    }

    [Fact]
    public void AFullStreakIsClaimedThroughItsDialogPaidOnceAndFollowedByANewOne()
    {
        // Twenty-nine days behind the player: the next day's login fills the bar.
        m_game.Server.Meta.With(m_userID, a => a.Quests.Values.Single(q => q.TypeID == MetaService.StreakRow()!.ID).Progress = 29);
        ComeBackOn(day: 1);
        m_player.WaitToSee("30 / 30");
        long gold = MenuPlay.ServerOwned(m_game, Gold);
        m_player.Press("Login streak");
        m_player.Press("Claim");
        m_player.WaitToSee("Continue");
        m_game.Until(() => Inventory.Instance!.Count(Gold) == gold + 50, "The streak's gold");
        Assert.Equal(gold + 50, MenuPlay.ServerOwned(m_game, Gold));
        m_player.WaitNotToSee("Log in 30 days in a row for a reward.", seconds: 5);
        m_player.Press("Continue");
        m_player.WaitToSee("Store");
        // Claimed: the button is gone until the next day's login starts a new streak.
        Assert.False(m_player.Sees("Login streak"), string.Join(" | ", m_player.Texts()));
        Assert.True(Proto.QuestState.Claimed == (ServerStreak().State & Proto.QuestState.Claimed));

        ComeBackOn(day: 2);
        m_player.WaitToSee("1 / 30");
        Assert.Equal(gold + 50, MenuPlay.ServerOwned(m_game, Gold));
    }

    private (long Progress, Proto.QuestState State) ServerStreak() =>
        m_game.Server.Meta.With(m_userID, a => a.Quests.Values.Single(q => q.TypeID == MetaService.StreakRow()!.ID) is var q ? (q.Progress, q.State & ~Proto.QuestState.Seen) : default);
}
