/*
 * Drives the season screen, its pass track and the lobby's season button over a fake network,
 * checking what the widgets show and which messages leave the client. The constructor clears the
 * screen's static state, adds the game systems, lets a frame pass and builds the lobby menu. A
 * test then delivers held currency, season events and quest states through the helpers, and
 * usually opens the view by clicking the menu button. Further deliveries and elapsed time then act
 * on the widgets already on screen.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class SeasonViewTests : FrontEndFixture
{
    /// <summary>
    /// Event IDs that double as bases for quest IDs: the first premium quest is also 700000, and
    /// the free quest of row 211 is 600211. Complete(Premium) therefore names a quest, not the
    /// event.
    /// </summary>
    private const long Season = 100_000, Free = 600_000, Premium = 700_000;
    private const int PassXP = 11, Copper = 9;
    private readonly MainMenuView m_menu;

    public SeasonViewTests()
    {
        // The view's level and season are static and outlive the test instance, so they are
        // cleared here and again in Dispose. Otherwise one test's season could show up in the
        // next.
        SeasonsView.ResetStatics();
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Inventory>();
        systems.AddComponent<Quorel.Game.Events>();
        systems.AddComponent<Quests>();
        systems.AddComponent<Offers>();
        systems.AddComponent<Notifications>();
        systems.AddComponent<NotificationLibrary>();
        Host.RunFrame();
        m_menu = LobbyScene.Build();
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        SeasonsView.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// Without a parent, ParentID stays unset; that marks the season itself, while the two tracks
    /// point to it.
    /// </summary>
    private static Event Event(long id, int type, EventState state = EventState.Active, long? parent = null)
    {
        var e = new Event { EventID = id, TypeID = type, State = state, EndTime = 1, RemoveTime = 2 };
        if (parent is long p) e.ParentID = p;
        return e;
    }

    private static Quest Quest(long id, int type, long eventID, QuestState state = QuestState.Active) =>
        new() { QuestID = id, TypeID = type, EventID = eventID, State = state };

    // The season with both tracks: premium rows 201-205 (thresholds 100 ... 1000), free rows 211-213 and 215.
    private void DeliverSeason(EventState seasonState = EventState.Active, params Quest[] extra)
    {
        // Parents go first: the season, then the tracks that name it, then the quests that name
        // the tracks.
        foreach (var e in new[] { Event(Season, 1, seasonState), Event(Free, 8, parent: Season), Event(Premium, 9, parent: Season) }) Network.Deliver(e);
        var quests = new Proto.Quests();
        for (int i = 0; i < 5; i++) quests.Entries.Add(Quest(Premium + i, 201 + i, Premium));
        // Row 214 is missing on purpose of the level tests: level 4 then has a premium quest but
        // no free one.
        foreach (int row in new[] { 211, 212, 213, 215 }) quests.Entries.Add(Quest(Free + row, row, Free));
        quests.Entries.AddRange(extra);
        Network.Deliver(quests);
    }

    /// <summary>
    /// A stack of 5 Copper always comes along, so the experience shown has to be picked by item
    /// type.
    /// </summary>
    private void Hold(int typeID, long count) =>
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 1, TypeID = typeID, StackSize = count }, new Item { ItemID = 2, TypeID = Copper, StackSize = 5 } } });

    private SeasonsView Open()
    {
        m_menu.Transform.Find("Seasons")!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        return Assert.IsType<SeasonsView>(ViewManager.Instance!.ActiveView);
    }

    private static BattlePassLevelUI Level(SeasonsView view, int level) => view.m_battlePass!.Levels.Single(l => l.m_level == level);

    /// <summary>
    /// The message holds the whole state, not a change to it, so a caller adding Claimed or Locked
    /// repeats Active and Complete.
    /// </summary>
    private void Complete(long questID, QuestState state = QuestState.Active | QuestState.Complete) =>
        Network.Deliver(new QuestStateChanged { QuestID = questID, State = state });

    /// <summary>
    /// The position is target / (count - 1), held between 0 and 1: 2 / 4 gives 0.5, 7 / 4 is cut to
    /// 1 and -1 is raised to 0. With one level the divisor would be zero, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 1, 0f)]
    [InlineData(2, 5, 0.5f)]
    [InlineData(7, 5, 1f)]
    [InlineData(-1, 5, 0f)]
    public void TheTrackScrollsWithinItselfAlsoWithOneLevelOrNone(int target, int count, float expected) =>
        Assert.Equal(expected, BattlePassUI.ScrollPosition(target, count));

    [Fact]
    public void TheLevelAndItsBarComeFromThePremiumTrackAndTheHeldPassCurrency()
    {
        Hold(PassXP, 130);
        DeliverSeason();
        Complete(Premium);
        var view = Open();
        Assert.Equal(2, SeasonsView.Level);
        // One completed premium quest puts the player on level 2. The bar then starts at the
        // threshold just passed: 130 - 100 = 30 out of 250 - 100 = 150.
        Assert.Equal("2", view.m_textLevel!.Text);
        // From the first threshold (100) to the second (250).
        Assert.Equal("30/150", view.m_xpText!.Text);
        Assert.Equal(150, view.m_xpSlider!.MaxValue);
        Assert.Equal("MI_ENDS_IN", view.m_textSeasonEnd!.TextID);
        Assert.True(view.m_premiumIndicators[0]!.ActiveSelf);
        Assert.True(view.m_battlePass!.m_unlockBPButton!.ActiveSelf);
        Assert.False(view.m_levelUp!.ActiveSelf);

        Assert.Equal([1, 2, 3, 4, 5], view.m_battlePass.Levels.Select(l => l.m_level));
        // Level 4 has no free quest of its Index: no free tile and no free claim.
        Assert.False(Level(view, 4).m_rewardFree!.GameObject.ActiveSelf);
        Assert.False(Level(view, 4).m_canClaimFree);
        // Just the premium quest was completed, yet the free reward of level 1 is expected to be
        // claimable too.
        var first = Level(view, 1);
        Assert.True(first.m_canClaimFree && first.m_canClaimPremium);
        Assert.False(first.m_rewardPremium!.Locked);
        // Each level's bar runs between the midpoints of its neighbours' thresholds.
        Assert.Equal((0f, 175f), (first.m_progressSlider!.MinValue, first.m_progressSlider.MaxValue));
        Assert.Equal((850f, 1000f), (Level(view, 5).m_progressSlider!.MinValue, Level(view, 5).m_progressSlider!.MaxValue));

        // A completion while the view is shown raises the level and shows the level-up.
        Complete(Premium + 1);
        Assert.Equal(3, SeasonsView.Level);
        Assert.True(view.m_levelUp.ActiveSelf);
    }

    [Fact]
    public void AClaimIsSentOnceAndOneLeftUnansweredIsToldAsRefused()
    {
        Hold(PassXP, 120);
        DeliverSeason();
        Complete(Premium);
        Complete(Free + 211);
        var view = Open();
        var first = Level(view, 1);
        var claim = first.m_freeClaimable!.GetComponent<Button>()!;
        claim.Click();
        claim.Click();
        // The second click must send nothing while the first claim waits for its answer; the
        // hidden claim object shows the same wait.
        Assert.Single(Network.SentOf<ClaimQuestReward>(), c => c.QuestID == Free + 211);
        Assert.False(first.m_freeClaimable.ActiveSelf);

        // The extra half second carries the clock past the answer limit, so the claim counts as
        // unanswered.
        Host.RunSeconds(PendingAnswers.AnswerSeconds + 0.5);
        var refusal = view.m_battlePass!.m_refusal!;
        Assert.True(refusal.GameObject.ActiveSelf);
        Assert.Equal(BattlePassUI.ClaimRefusedText, refusal.TextID);
        // The level shows what the mirrored state says: still claimable, so the player may try again.
        Assert.True(first.m_freeClaimable.ActiveSelf);

        // Claim all asks for what is claimable on both tracks, once.
        view.m_battlePass.m_buttonClaimAll!.GetComponent<Button>()!.Click();
        var all = Assert.Single(Network.SentOf<ClaimMultipleQuestRewards>());
        // Sorting frees the check from the order inside the message; 600211 comes before 700000.
        Assert.Equal([Free + 211, Premium], all.QuestIDs.Order());
        Assert.False(view.m_battlePass.m_buttonClaimAll.ActiveSelf);
        Complete(Free + 211, QuestState.Active | QuestState.Complete | QuestState.Claimed);
        Assert.True(first.m_rewardFree!.Claimed);
        Assert.False(first.m_freeClaimable.ActiveSelf);
    }

    [Fact]
    public void ALockedPremiumLevelLeavesTheFreeRewardClaimableAndAnUnknownQuestIsLeftOut()
    {
        // Both warnings are announced before the delivery that causes them. The unknown quest sits
        // in the premium event beside the real ones, and the track must still come out with five
        // levels.
        LogCapture.Current!.Expect(LogType.Warning, "Season: quest 999 names the unknown type 9999; it is left out.");
        LogCapture.Current.Expect(LogType.Warning, "Quests: no quest has the ID 9999");
        Hold(PassXP, 120);
        DeliverSeason(EventState.Active, Quest(999, 9999, Premium));
        Complete(Premium, QuestState.Active | QuestState.Complete | QuestState.Locked);
        Complete(Free + 211);
        var view = Open();
        var first = Level(view, 1);
        Assert.True(first.m_rewardPremium!.Locked);
        Assert.False(first.m_canClaimPremium);
        Assert.True(first.m_canClaimFree);
        Assert.Equal(5, view.m_battlePass!.Levels.Count());
    }

    [Fact]
    public void TheMenuButtonShowsTheLevelOnceASeasonArrivesAndBadgesItsClaimableQuests()
    {
        var button = m_menu.Transform.Find("Seasons")!.GetComponent<SeasonButton>()!;
        Assert.False(button.m_button!.ActiveSelf);
        Hold(PassXP, 130);
        DeliverSeason();
        Assert.True(button.m_button.ActiveSelf);
        Assert.Equal("1", button.m_textLevel!.Text);
        // With no quest completed the bar runs from 0 to the first threshold, and the held 130 is
        // shown uncapped.
        Assert.Equal("130/100", button.m_xpText!.Text);
        // The badge watches the quests of both tracks, so completing a quest on either path's
        // event can light it.
        Assert.Equal([$"event/{Free}/quest", $"event/{Premium}/quest"], button.m_notification!.Paths.Order());
        Assert.False(button.m_notification.m_content!.ActiveSelf);
        Complete(Premium);
        Assert.True(button.m_notification.m_content.ActiveSelf);
    }

    [Fact]
    public void AnEndedSeasonCountsDownToItsRemovalAndAnAnnouncedOneOpensNothing()
    {
        DeliverSeason(EventState.Ended);
        var view = Open();
        Assert.Equal("MI_REMOVED_IN", view.m_textSeasonEnd!.TextID);
        // Removing the season while the view is open returns to the menu.
        Network.Deliver(new RemoveEvent { EventID = Season });
        Host.RunFrames(2);
        Assert.IsType<MainMenuView>(ViewManager.Instance!.ActiveView);

        // The removed season's ID returns as merely announced, which must not count as having a
        // season.
        Network.Deliver(Event(Season, 1, EventState.Announced));
        Assert.False(SeasonsView.HasSeason());
    }
}
