/*
 * Checks how the Events, Quests and Offers systems turn server messages into stored state, badges
 * and static notifications. Each test delivers messages through the fake network of MetaFixture
 * and then reads the system's State, the Badges map, the sent messages or the shared m_raised
 * list. The constructor adds InstanceSystem as well, because an instance join empties the events
 * and holds back notifications while it is open. Requests such as a claim or a purchase are
 * expected to be sent only, with the stored state waiting for the server's answer.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class LiveContentTests : MetaFixture
{
    private readonly Events m_events;
    private readonly Quests m_quests;
    private readonly Offers m_offers;
    private readonly InstanceSystem m_instance;
    /// <summary>
    /// One list for six static events, so a test can check the order across systems as well as the
    /// number of calls. The prefix tells a new record ("quest 5") from a change to one ("quest
    /// state 5").
    /// </summary>
    private readonly List<string> m_raised = new();

    public LiveContentTests()
    {
        m_instance = Add<InstanceSystem>();
        m_events = Add<Events>();
        m_quests = Add<Quests>();
        m_offers = Add<Offers>();
        Host.RunFrame();
        // The handlers go on static events and are not removed in this class; MetaFixture calls
        // ResetStatics on Events, Quests and Offers when the test is disposed.
        Events.OnEvent += e => m_raised.Add("event " + e.EventID);
        Events.OnStateChanged += e => m_raised.Add("event state " + e.EventID);
        Quests.OnQuest += q => m_raised.Add("quest " + q.QuestID);
        Quests.OnStateChanged += q => m_raised.Add("quest state " + q.QuestID);
        Offers.OnOffer += o => m_raised.Add("offer " + o.ID);
        Offers.OnStateChanged += o => m_raised.Add("offer bought " + o.ID);
    }

    /// <summary>
    /// Picks the first quest row with the wanted flag, so the packaged data must hold one of each
    /// kind; First throws otherwise.
    /// </summary>
    private static int QuestType(bool notifyNew) => GameData.Quests.First(q => q.NotifyNew == notifyNew).ID;

    private static Quest Q(long id, QuestState state, long? eventID = null, bool notifyNew = true)
    {
        var quest = new Quest { QuestID = id, TypeID = QuestType(notifyNew), State = state };
        // The event ID is set only when given, because an unset one decides the badge path:
        // "quest/5" without an event, "event/100/quest/5" with event 100.
        if (eventID is long e) quest.EventID = e;
        return quest;
    }

    /// <summary>
    /// Null or "" asks for the first offer that has no type, the kind that gets no badge. A type
    /// that no row has makes First throw.
    /// </summary>
    private static OfferRow OfferOfType(string? type) => GameData.Offers.First(o => string.IsNullOrEmpty(type) ? string.IsNullOrEmpty(o.Type) : o.Type == type);

    /// <summary>
    /// Columns are the state, the quest type's NotifyNew flag and the expected badge. New needs an
    /// active, unseen quest whose type notifies. Claim needs a complete quest and ignores both Seen
    /// and the flag, so Complete with Seen and false still gives Claim. Locked or Claimed takes the
    /// badge away.
    /// </summary>
    public static TheoryData<QuestState, bool, BadgeKind?> QuestBadges => new()
    {
        { QuestState.Active, true, BadgeKind.New },
        { QuestState.Active, false, null },
        { QuestState.Active | QuestState.Seen, true, null },
        { QuestState.Complete, true, BadgeKind.Claim },
        { QuestState.Complete | QuestState.Seen, false, BadgeKind.Claim },
        { QuestState.Complete | QuestState.Locked, false, null },
        { QuestState.Complete | QuestState.Claimed, false, null },
    };

    [Theory]
    [MemberData(nameof(QuestBadges))]
    public void AQuestsBadgeFollowsItsState(QuestState state, bool notifyNew, BadgeKind? badge)
    {
        Network.Deliver(Q(5, state, eventID: 100, notifyNew: notifyNew));
        // The indexer returns null for a path without a node, so a null in the table means that no
        // badge exists at all.
        Assert.Equal(badge, Badges["event/100/quest/5"]?.Kind);
        Assert.Equal(state == QuestState.Complete || state == (QuestState.Complete | QuestState.Seen), Quests.IsClaimable(m_quests.State[5]));
    }

    [Fact]
    public void ALocalSeenMarkSurvivesServerUpdatesAndProgressLeavesTheBadge()
    {
        Network.Deliver(Q(5, QuestState.Active));
        m_quests.MarkSeen(m_quests.State[5]);
        // The second mark must send nothing: the quest is already seen, and exactly one
        // SetQuestSeen is expected.
        m_quests.MarkSeen(m_quests.State[5]);
        Assert.Single(Network.SentOf<SetQuestSeen>());
        Assert.Null(Badges["quest/5"]);

        Network.Deliver(new MultipleQuestChanges { Changes = { new QuestChange { Progress = new QuestProgressed { QuestID = 5, ProgressDelta = 2 } } } });
        Assert.Null(Badges["quest/5"]);
        Network.Deliver(new QuestStateChanged { QuestID = 5, State = QuestState.Complete });
        // The server's new state was plain Complete, yet the stored one is Complete with Seen: the
        // local mark is merged in, otherwise a quest the player has looked at would count as
        // unseen again.
        Assert.Equal(QuestState.Complete | QuestState.Seen, m_quests.State[5].State);
        Assert.Equal(2, m_quests.State[5].Progress);
        Assert.Equal((BadgeKind.Claim, 1), Badges["quest/5"]);
        // One new quest and two state changes are the total for the delivery, both marks, the
        // progress and the completion.
        Assert.Equal(["quest 5", "quest state 5", "quest state 5"], m_raised);
    }

    [Fact]
    public void AQuestListReplacesTheQuestsWithTheirBadgesAndSkipsUnknownTypes()
    {
        // The two quests start on different paths, "quest/5" and "event/100/quest/6", so the
        // replacement has to clean up under the event as well.
        Network.Deliver(Q(5, QuestState.Complete), Q(6, QuestState.Active, eventID: 100));
        ExpectLog(LogType.Warning, "no quest has the ID 999");
        Network.Deliver(new Proto.Quests { Entries = { new Quest { QuestID = 8, TypeID = 999 }, Q(7, QuestState.Active) } });
        // Quest 8 stays in State even though its type 999 is unknown; what is skipped is its
        // badge, so only "quest/7" is left.
        Assert.Equal([8, 7], m_quests.State.Keys);
        Assert.Equal(["quest/7"], Badges.Nodes.Keys);
    }

    [Fact]
    public void AClaimAsksTheServerAndChangesNothingHere()
    {
        Network.Deliver(Q(5, QuestState.Complete));
        m_quests.Claim(m_quests.State[5], doubled: false);
        // The state is still Complete after the first claim, so claiming again by ID sends a
        // second request.
        m_quests.Claim(5, doubled: false);
        Assert.Equal(2, Network.SentOf<ClaimQuestReward>().Count());
        Assert.Equal(QuestState.Complete, m_quests.State[5].State);
        Assert.Equal((BadgeKind.Claim, 1), Badges["quest/5"]);
    }

    [Fact]
    public void EventsAreSeenOnceAndEmptiedByAJoin()
    {
        // Event 2 arrives with the Seen flag and therefore gets no badge, which leaves event 1 as
        // the only node.
        Network.Deliver(new Event { EventID = 1, TypeID = 1, State = EventState.Active }, new Event { EventID = 2, TypeID = 2, Flags = EventFlags.Seen });
        Assert.Equal(["event/1/event"], Badges.Nodes.Keys);
        m_events.MarkSeen(m_events.State[1]);
        m_events.MarkSeen(m_events.State[1]);
        Assert.Single(Network.SentOf<SetEventSeen>());
        Assert.Empty(Badges.Nodes);

        // The quest hangs under "event/2", so removing that event must take the quest's badge with
        // it.
        Network.Deliver(Q(5, QuestState.Active, eventID: 2), new RemoveEvent { EventID = 2 });
        Assert.Null(Badges["event/2/quest/5"]);
        // Any join empties the events; one the data does not know loads no scene in this bare world.
        ExpectLog(LogType.Error, "Trying to join unknown instance: NOWHERE");
        Network.Deliver(new JoiningInstance { InstanceID = "NOWHERE" });
        Assert.Empty(m_events.State);
        // An ID that is no longer stored gives DateTime.MinValue instead of an exception.
        Assert.Equal(DateTime.MinValue, m_events.GetEndTime(1));
    }

    [Fact]
    public void DuringAJoinTheStateChangesButNoEventIsRaised()
    {
        // The join is opened by hand and stays open until EndJoin, so the messages between the two
        // calls arrive in the middle of it.
        m_instance.BeginJoin("TOWN");
        Network.Deliver(new Event { EventID = 1, TypeID = 1 }, Q(5, QuestState.Active), new Offer { ID = 3, TypeID = OfferOfType("bundle/coins").ID });
        Network.Deliver(new OfferPurchased { ID = 3 });
        Assert.Empty(m_raised);
        // One badge each for the event, the quest and the offer: only the notifications are held
        // back.
        Assert.Equal(3, Badges.Nodes.Count);
        Assert.Equal(1, m_offers.State[3].PurchaseCount);
        m_instance.EndJoin();
        Network.Deliver(new EventStateChanged { EventID = 1, State = EventState.Ended });
        // Only the change delivered after EndJoin is listed, so notifications held back during the
        // join are not replayed.
        Assert.Equal(["event state 1"], m_raised);
    }

    [Fact]
    public void OffersBadgeByTypeAndABuyWaitsForTheServer()
    {
        var coins = OfferOfType("bundle/coins");
        var plain = OfferOfType(null);
        Network.Deliver(new Proto.Offers { Entries = { new Offer { ID = 1, TypeID = coins.ID }, new Offer { ID = 2, TypeID = plain.ID } } });
        // The path is built from the offer's type and ID, here "bundle/coins" and 1. The untyped
        // offer 2 is stored without a badge.
        Assert.Equal(["offers/bundle/coins/1"], Badges.Nodes.Keys);
        // No offer 77 was delivered, so nothing is sent for it.
        m_offers.PurchaseOffer(77);
        Assert.Empty(Network.SentOf<PurchaseOffer>());
        m_offers.PurchaseOffer(1, 2);
        Assert.Equal(2, Network.SentOf<PurchaseOffer>().Single().Count);
        Assert.Equal(0, m_offers.State[1].PurchaseCount);

        // The new list leaves out offer 1, which must take its badge away too.
        Network.Deliver(new Proto.Offers { Entries = { new Offer { ID = 2, TypeID = plain.ID } } });
        Assert.Empty(Badges.Nodes);
    }

    [Fact]
    public void SeveralFreeSpinsAwayFromTheMenuMakeOneQuestionThatLapsesOnceDecided()
    {
        bool menu = false;
        // The lambda captures the local variable, so setting menu to true later changes what
        // Offers sees without setting the hook again.
        Offers.MainMenuActive = () => menu;
        GameNotifications.PermissionStatus = NotificationPermissionStatus.Unknown;
        var spin = GameData.Offers.Single(o => o.IDText == Offers.FreeWheelSpin);
        Network.Deliver(new Offer { ID = 4, TypeID = spin.ID });
        Network.Deliver(new OfferPurchased { ID = 4 }, new OfferPurchased { ID = 4 });
        Host.RunFrame();
        Assert.True(m_offers.PermissionPromptPending);

        // The permission is decided before the menu opens, so the pending prompt has to be dropped
        // when the frames run.
        GameNotifications.PermissionStatus = NotificationPermissionStatus.Denied;
        menu = true;
        Host.RunFrame();
        Host.RunFrame();
        Assert.False(m_offers.PermissionPromptPending);
        Assert.Equal(2, m_offers.State[4].PurchaseCount);
        // GameNotifications is not among the classes MetaFixture resets, so the test puts the
        // status back itself.
        GameNotifications.PermissionStatus = NotificationPermissionStatus.Unknown;
    }
}
