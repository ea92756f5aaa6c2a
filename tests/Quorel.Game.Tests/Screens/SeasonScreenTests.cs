/*
 * Tests the seasonal screens: mission tabs, leaderboards, the referral track, referrer codes and
 * the daily streak. Most tests first deliver events and then the quests that point to them by
 * EventID, build the screen in code, activate it, run a frame and read its rows. Child events hang
 * under the season through ParentID, and their start times decide the weeks and the next batch.
 * Later deliveries check that an open screen follows the server, and Network.SentOf shows what it
 * asked for. The Events and Quests systems keep static state, which Dispose clears.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;
using LeaderboardType = Proto.LeaderboardType;

namespace Quorel.Game.Tests.Screens;

/// <summary>Missions, leaderboards and the referral track over delivered events and quests.</summary>
public sealed class SeasonScreenTests : FrontEndFixture
{
    /// <summary>
    /// Nanoseconds in a day: 86,400 seconds times 1e9. Event times are all given in this unit.
    /// </summary>
    private const long Day = 86_400_000_000_000L;
    private const long SeasonID = 100;

    public SeasonScreenTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Events").AddComponent<Game.Events>();
        new GameObject("Quests").AddComponent<Quests>();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        Quests.ResetStatics();
        Game.Events.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// Finds the numeric type by its text ID in the loaded game data. First throws when the row is
    /// missing, so a renamed event fails here and not in a later check.
    /// </summary>
    private static int EventType(string idText) => GameData.Events.First(r => r.IDText == idText).ID;

    private static int QuestType(string idText) => GameData.Quests.First(r => r.IDText == idText).ID;

    /// <summary>
    /// Starts at 0 and lasts a hundred days unless told otherwise. Tests about the next batch pass
    /// a shorter end so that the season can finish first.
    /// </summary>
    private void Season(long end = 100 * Day) =>
        Network.Deliver(new Event { EventID = SeasonID, TypeID = EventType("EVENT_SEASON_1"), State = EventState.Active, StartTime = 0, EndTime = end });

    /// <summary>
    /// Each child lasts one day from its start, even the weekly ones, so the gap to the next batch
    /// can't come from its length.
    /// </summary>
    private void Child(long id, string idText, long start = 0) =>
        Network.Deliver(new Event { EventID = id, TypeID = EventType(idText), State = EventState.Active, StartTime = start, EndTime = start + Day, ParentID = SeasonID });

    private static Quest Q(long id, string idText, long eventID, QuestState state, long progress = 0) =>
        new() { QuestID = id, TypeID = QuestType(idText), EventID = eventID, State = state, Progress = progress };

    /// <summary>
    /// Puts together by hand what a prefab would supply: the tab, its week buttons, the countdown
    /// and the list. The caller activates the tab after the events and quests have been delivered.
    /// </summary>
    private static MissionsTab BuildTab(Transform parent, string tag, bool showWeeks)
    {
        var tab = new GameObject("Tab", parent).AddComponent<MissionsTab>();
        // Switched off before the fields are set, so the tab is not enabled with its tag, parents
        // and templates still missing.
        tab.GameObject.SetActive(false);
        tab.m_tag = tag;
        tab.m_showWeeks = showWeeks;
        tab.m_subTabParent = new GameObject("Weeks", tab.Transform).Transform;
        tab.m_subTabButtonPrefab = MissionSubTabButton.BuildTemplate(tab.Transform);
        // The template stays hidden, and so does the mission row template below; only the copies
        // made from them are meant to show.
        tab.m_subTabButtonPrefab.GameObject.SetActive(false);
        tab.m_newMissionsContent = new GameObject("Countdown", tab.Transform);
        var list = new GameObject("List", tab.Transform).AddComponent<MissionListUI>();
        list.m_tag = tag;
        list.m_missionParent = new GameObject("Rows", list.Transform).Transform;
        list.m_missionItemPrefab = MissionItemUI.BuildTemplate(list.Transform);
        list.m_missionItemPrefab.GameObject.SetActive(false);
        tab.m_missionList = list;
        return tab;
    }

    [Fact]
    public void WeeklyMissionsGetOneTabPerWeekTheLastChosenWithTheWeeklessOnesBeside()
    {
        Season();
        // The weeks are delivered out of order, with event 1 as week 3. The tabs must follow the
        // start times 0, 7 and 14 days, not the IDs or the order of arrival.
        Child(1, "EVENT_WEEKLY_3", 14 * Day);
        Child(2, "EVENT_WEEKLY", 0);
        Child(3, "EVENT_WEEKLY_2", 7 * Day);
        Network.Deliver(new Proto.Quests { Entries = { Q(11, "QUEST_WEEKLY_XP", 1, QuestState.Active), Q(12, "QUEST_WEEKLY_XP", 2, QuestState.Active), Q(13, "QUEST_WEEKLY_XP", 3, QuestState.Active) } });
        var tab = BuildTab(Canvas.Transform, "pass_weekly", showWeeks: true);
        tab.GameObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal(["Week 1", "Week 2", "Week 3"], tab.SubTabs.Select(b => b.m_texts[0].GetComponent<Label>()!.Text));
        Assert.True(tab.SubTabs.Last().IsActive);
        // Quest 11 belongs to event 1, the latest week, so it is the one listed while the last tab
        // is chosen.
        Assert.Equal([11L], tab.m_missionList!.Rows.Select(r => r.QuestID));
        // The next batch comes a week after the last one started, well inside the season.
        Assert.True(tab.m_newMissionsContent!.ActiveSelf);

        // Pressing the chosen week again lists it again and keeps it chosen.
        tab.SubTabs.Last().OnPress();
        Assert.True(tab.SubTabs.Last().IsActive);
        Assert.Equal([11L], tab.m_missionList.Rows.Select(r => r.QuestID));
    }

    /// <summary>
    /// Daily batches come 24 hours apart. A last start at 36 hours puts the next at 60, after a
    /// season that ends at 48, so nothing is shown; a start at 0 in a ten-day season leaves room.
    /// Seasonal missions have no next batch, however long the season.
    /// </summary>
    [Theory]
    [InlineData("pass_daily", 2 * Day, 36 * 3_600_000_000_000L, false)]
    [InlineData("pass_daily", 10 * Day, 0, true)]
    [InlineData("pass_seasonal", 10 * Day, 0, false)]
    public void TheNextBatchCountdownShowsOnlyWhenItComesBeforeTheSeasonEnds(string tag, long seasonEnd, long lastStart, bool shown)
    {
        Season(seasonEnd);
        Child(1, "EVENT_DAILY", lastStart);
        var tab = BuildTab(Canvas.Transform, tag, showWeeks: false);
        tab.GameObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal(shown, tab.m_newMissionsContent!.ActiveSelf);
    }

    [Fact]
    public void ClaimableMissionsComeFirstAndClaimedLastAndAClaimWaitsForTheServer()
    {
        // The quests below arrive as claimed, in progress and claimable, which is the reverse of
        // the order the list must show.
        Season();
        Child(1, "EVENT_DAILY");
        Network.Deliver(new Proto.Quests
        {
            Entries =
            {
                Q(21, "QUEST_DAILY_XP", 1, QuestState.Active | QuestState.Complete | QuestState.Claimed, 100),
                Q(22, "QUEST_DAILY_XP", 1, QuestState.Active, 30),
                Q(23, "QUEST_DAILY_XP", 1, QuestState.Active | QuestState.Complete, 100),
            },
        });
        var tab = BuildTab(Canvas.Transform, "pass_daily", showWeeks: false);
        tab.GameObject.SetActive(true);
        Host.RunFrame();
        var rows = tab.m_missionList!.Rows.ToList();
        Assert.Equal([23L, 22L, 21L], rows.Select(r => r.QuestID));
        // The 100 is the goal of this quest type; the quest itself carries only the progress of
        // 30.
        Assert.Equal("30/100", rows[1].m_textProgress!.Text);
        Assert.True(rows[0].m_buttonClaim!.GameObject.ActiveSelf);
        Assert.False(rows[1].m_buttonClaim!.GameObject.ActiveSelf);
        Assert.True(rows[2].m_claimedCheckmark!.ActiveSelf);

        rows[0].Claim();
        Assert.Equal(23, Network.SentOf<ClaimQuestReward>().Single().QuestID);
        // The button stays after the press, because the row changes only when the server confirms
        // the claim with the state change below.
        Assert.True(rows[0].m_buttonClaim!.GameObject.ActiveSelf);
        Network.Deliver(new QuestStateChanged { QuestID = 23, State = QuestState.Active | QuestState.Complete | QuestState.Claimed });
        Assert.True(rows[0].m_claimedCheckmark!.ActiveSelf);
    }

    /// <summary>
    /// A rating is stored in thousandths and cut, not rounded: 15,999 shows as 15. The same number
    /// as wins is shown whole.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardType.Rating, 15_999, "15", true)]
    [InlineData(LeaderboardType.Wins, 15_999, "15999", false)]
    public void ScoresAreRatingThousandthsWithAMedalOrWinsWithACrown(LeaderboardType type, long rating, string shown, bool medal)
    {
        var row = PlayerRankUI.BuildTemplate(Canvas.Transform);
        row.Prepare(new LeaderboardEntry { Rank = 3, UserID = 4, Name = "<b>ann</b>", Rating = rating }, type);
        Assert.Equal((shown, "3", "<b>ann</b>"), (row.m_textScore!.Text, row.m_textRank!.Text, row.m_textPlayer!.Text));
        Assert.False(row.m_textPlayer.RichText);
        Assert.Equal((medal, !medal), (row.m_medalImage!.ActiveSelf, row.m_crownImage!.ActiveSelf));
    }

    /// <summary>
    /// The rating falls as the rank rises, rank 1 having 99 and rank 2 having 98, so sorting by
    /// either gives the same order.
    /// </summary>
    private static LeaderboardEntry E(int rank, int user) => new() { Rank = rank, UserID = user, Name = "p" + user, Rating = 100 - rank };

    [Fact]
    public void TheBoardDrawsOnlyItsOwnAnswersAndSaysWhereThePlayerStands()
    {
        var board = LeaderboardUI.Build("Board", Canvas.Transform, LeaderboardType.Wins);
        board.GameObject.SetActive(true);
        Host.RunFrame();
        // Activating the board sends its one request; until a matching answer comes it shows the
        // loading content.
        Assert.Equal(LeaderboardType.Wins, Network.SentOf<RequestLeaderboard>().Single().Type);
        Assert.True(board.m_loadingContent!.ActiveSelf);

        // Another board's answer (another type, or a season's) is not drawn here.
        Network.Deliver(new Leaderboard { Type = LeaderboardType.Rating, TopLeaderboard = { E(1, 1) } });
        // The type matches, but EventID 5 makes this a season's board. A board without an event
        // has to compare both before it draws.
        Network.Deliver(new Leaderboard { Type = LeaderboardType.Wins, EventID = 5, TopLeaderboard = { E(1, 1) } });
        Assert.Empty(board.TopRows);

        // The top entries come with rank 2 first and must be sorted by rank. The player is ninth,
        // found in the near list but not in the top one.
        Network.Deliver(new Leaderboard { Type = LeaderboardType.Wins, TopLeaderboard = { E(2, 2), E(1, 1) }, NearLeaderboard = { E(8, 3), E(9, Network.ClientID) } });
        Assert.Equal(["1", "2"], board.TopRows.Select(r => r.m_textRank!.Text));
        Assert.Equal([3, Network.ClientID], board.NearRows.Select(r => r.m_userID));
        // Exactly one standing shows. Being ranked outside the top list gives the "other" content,
        // so neither the top ten nor the not ranked text may be on.
        Assert.Equal((false, false, true, false), (board.m_inTop10Content!.ActiveSelf, board.m_notRankedContent!.ActiveSelf, board.m_otherContent!.ActiveSelf, board.m_emptyContent!.ActiveSelf));

        // Nobody on the board (or a page past its end): it says so, and the player is not ranked.
        Network.Deliver(new Leaderboard { Type = LeaderboardType.Wins });
        Assert.Empty(board.TopRows);
        Assert.Empty(board.NearRows);
        Assert.Equal((true, true), (board.m_emptyContent.ActiveSelf, board.m_notRankedContent.ActiveSelf));
    }

    [Fact]
    public void TheSeasonBoardListsEachPlayerOnceAndItsTiersBestFirst()
    {
        Season();
        Child(5, "EVENT_SEASON_LEADERBOARD");
        // The tiers arrive as top 100, top 1 and top 10. Quest 32 alone is complete and unclaimed,
        // which makes it the only one that can be claimed.
        Network.Deliver(new Proto.Quests { Entries = { Q(33, "QUEST_LB_TOP100", 5, QuestState.Active), Q(31, "QUEST_LB_TOP1", 5, QuestState.Active), Q(32, "QUEST_LB_TOP10", 5, QuestState.Active | QuestState.Complete) } });
        var tab = LeaderboardTabSeason.Build("Season", Canvas.Transform);
        // The board type is set before activation, since the request goes out once the tab is
        // active. Its EventID of 5 must come from the delivered season board event.
        tab.Prepare(LeaderboardType.Wins);
        tab.GameObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal(5, Network.SentOf<RequestLeaderboard>().Single().EventID);
        var tiers = tab.m_rewardsListPrefab!;
        Assert.Equal([31L, 32L, 33L], tiers.Tiers.Select(t => t.QuestID));
        Assert.True(tiers.m_guideContent!.ActiveSelf);

        // The player is second in the top list and again in the near list. The merged rows must
        // hold that entry once, giving 1, the player and 3.
        Network.Deliver(new Leaderboard { Type = LeaderboardType.Wins, EventID = 5, TopLeaderboard = { E(1, 1), E(2, Network.ClientID) }, NearLeaderboard = { E(2, Network.ClientID), E(3, 3) } });
        Assert.Equal([1, Network.ClientID, 3], tab.m_playerListPrefab!.Rows.Select(r => r.m_userID));
        Assert.True(tiers.m_rankedContent!.ActiveSelf);

        // Only a claimable tier claims.
        tiers.Tiers.First().OnPress();
        // The first tier is active but not complete, so a press on it sends nothing.
        Assert.Empty(Network.SentOf<ClaimQuestReward>());
        tiers.Tiers.ElementAt(1).OnPress();
        Assert.Equal(32, Network.SentOf<ClaimQuestReward>().Single().QuestID);

        // A finished season board: no guide, the past tense, and without a near list neither standing.
        var ended = new Event { EventID = 5, TypeID = EventType("EVENT_SEASON_LEADERBOARD"), State = EventState.Ended, ParentID = SeasonID };
        tiers.Prepare(ended, LeaderboardType.Wins);
        // The event goes in first, because the standing text and the guide depend on whether it
        // has ended; the empty answer then leaves both standings hidden.
        tiers.Prepare(new Leaderboard { Type = LeaderboardType.Wins, EventID = 5 });
        Assert.Equal((false, "MI_YOU_FINISHED_IN_THE"), (tiers.m_guideContent.ActiveSelf, tiers.m_textYourStatus!.TextID));
        Assert.Equal((false, false), (tiers.m_rankedContent.ActiveSelf, tiers.m_notRankedContent!.ActiveSelf));
    }

    /// <summary>
    /// Builds the referral page and runs three frames before returning it, so its steps are created
    /// and laid out when a test reads them. The test of a filled track delivers its event and
    /// quests before calling this.
    /// </summary>
    private InviteTab Recruit()
    {
        var page = InviteTab.Build(Canvas.Transform);
        page.Rect().Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        Host.RunFrames(3);
        return page.GetComponent<InviteTab>()!;
    }

    [Fact]
    public void TheReferralTrackShowsTheRecruitsToTheMiddleOfTheirStepAndFollowsClaims()
    {
        Network.Deliver(new Event { EventID = 40, TypeID = EventType("REFERRALS"), State = EventState.Active });
        // One state per recruit step, in order: claimable, claimed, open, locked, open. A claimed
        // step still counts as reached, so two of five are done.
        var states = new[] { QuestState.Complete, QuestState.Complete | QuestState.Claimed, QuestState.Active, QuestState.Active | QuestState.Locked, QuestState.Active };
        Network.Deliver(new Proto.Quests { Entries = { Enumerable.Range(0, 5).Select(i => Q(50 + i, $"QUEST_REFERRAL_{i + 1}", 40, states[i])) } });
        var tab = Recruit();
        Assert.Equal("#" + UserTag.Encode(Network.ClientID, true), tab.m_ownCode!.Text);
        // Five quests give four steps, because the last one is drawn apart as m_lastReward and
        // carries the number 5.
        Assert.Equal(4, tab.Steps.Count);
        Assert.Equal("2 / 5", tab.m_progressLabel!.Text);
        // The slider runs under the instantiated steps; its fill ends at the middle of the second.
        Assert.Equal(1.5f / tab.Steps.Count, tab.m_progressSlider!.Value, 3);
        // Complete but not yet claimed: only the completed mark may show. Once the claim is
        // confirmed below, the claimed mark takes its place.
        Assert.Equal((false, true, false), (tab.Steps[0].m_locked[0].ActiveSelf, tab.Steps[0].m_completed[0].ActiveSelf, tab.Steps[0].m_claimed[0].ActiveSelf));
        Assert.True(tab.Steps[3].m_locked[0].ActiveSelf);
        Assert.Equal("5", tab.m_lastReward!.m_index!.Text);

        Network.Deliver(new QuestStateChanged { QuestID = 50, State = QuestState.Complete | QuestState.Claimed });
        Assert.Equal((false, true), (tab.Steps[0].m_completed[0].ActiveSelf, tab.Steps[0].m_claimed[0].ActiveSelf));
        // Completes the remaining three steps, the locked one included, so the count reaches five
        // and the slider leading to the last reward is full.
        foreach (long id in new long[] { 52, 53, 54 }) Network.Deliver(new QuestStateChanged { QuestID = id, State = QuestState.Complete });
        Assert.Equal("5 / 5", tab.m_progressLabel.Text);
        Assert.Equal(1f, tab.m_lastRewardSlider!.Value);

        tab.CopyPlayerCode();
        // The copied code leaves out the # that the page shows in front of it.
        Assert.Equal(UserTag.Encode(Network.ClientID, true), Application.ClipboardText);
    }

    [Fact]
    public void WithoutAReferralEventTheTrackIsEmptyAndAnyQuestChangeLeavesIt()
    {
        var tab = Recruit();
        Assert.Empty(tab.Steps);
        Assert.False(tab.m_lastReward!.GameObject.ActiveSelf);
        // This daily quest belongs to event 1, not to a referral event. The page listens to quest
        // changes all the same, so it has to cope with having no steps and keep its progress at 0.
        Network.Deliver(new Proto.Quests { Entries = { Q(9, "QUEST_DAILY_XP", 1, QuestState.Complete) } });
        Network.Deliver(new QuestStateChanged { QuestID = 9, State = QuestState.Complete | QuestState.Claimed });
        Assert.Equal(0, tab.m_progressSlider!.Value);
    }

    /// <summary>
    /// Each row breaks one rule: the first is another player's code that isn't a referral code, the
    /// second is a referral code but the player's own. Both get the same error and send nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AReferrerCodeMustBeAnotherPlayersReferralCode(bool referral, bool own)
    {
        var dialog = FriendsEnterCode.Open()!;
        Host.RunFrame();
        dialog.m_inputField!.Text = UserTag.Encode(own ? Network.ClientID : 99, referral);
        dialog.ValidateCode();
        Host.RunFrame();
        Assert.Empty(Network.SentOf<EnterReferrerCode>());
        Assert.Equal("ERROR_REFERRAL_INVALID_CODE", Assert.IsType<GenericDialog>(Dialogs.Stacked.First()).m_textDescription!.TextID);

        // The same dialog accepts a valid code after the refusal, and the request carries the
        // decoded user ID, 99, instead of the text.
        dialog.m_inputField.Text = UserTag.Encode(99, true);
        dialog.ValidateCode();
        Assert.Equal(99, Network.SentOf<EnterReferrerCode>().Single().ReferrerID);
    }
    [Theory]
    // progress, state → paused, claim, ok; no advert is ever available here, so a paused streak offers no resume.
    [InlineData(12, QuestState.Active, false, false, true)]
    [InlineData(30, QuestState.Active | QuestState.Complete, false, true, false)]
    [InlineData(30, QuestState.Active | QuestState.Complete | QuestState.Claimed, false, false, true)]
    [InlineData(30, QuestState.Active | QuestState.Locked, true, false, true)]
    public void TheStreakShowsOneActionForItsState(long days, QuestState state, bool paused, bool claim, bool ok)
    {
        // The quest is handed straight to the dialog and never delivered, so its state and
        // progress alone decide what is shown.
        var dialog = RetentionDialog.Open(new Quest { QuestID = 70, TypeID = QuestType("QUEST_DAILY_XP"), Progress = days, State = state })!;
        Host.RunFrame();
        // The total of 30 belongs to the streak dialog; mission rows show this same quest type
        // with a goal of 100.
        Assert.Equal($"{days} / 30", dialog.m_progressText!.Text);
        Assert.Equal((paused, false, claim, ok), (dialog.m_pausedState!.ActiveSelf, dialog.m_adButton!.ActiveSelf, dialog.m_claimButton!.ActiveSelf, dialog.m_okButton!.ActiveSelf));
        // Calls the handler directly, not through the button, so the claim request with the
        // quest's ID is checked in all four cases.
        dialog.OnCollectButtonClicked();
        Assert.Equal(70, Network.SentOf<ClaimQuestReward>().Single().QuestID);
        // No advert can be shown here: resuming sends nothing.
        dialog.OnAdButtonClicked();
        Assert.Empty(Network.SentOf<RetentionQuestAdWatched>());
    }
}
