/*
 * Exercises the account side of the local server: parties and chat, talents, quests, offers,
 * events and the login streak. Start builds a server and its MetaService over a state folder, and
 * Peer logs in a named client that records the messages it hears. Tests send requests, wait for
 * answers with Until, and read what the account holds through With. A second Start over the same
 * folder plays a restart. Requests that get no answer are checked by waiting for a later answer or
 * idling, then finding the counts unchanged.
 */
using System.Collections.Concurrent;
using InternalProtocol;
using Proto;
using Quorel.Core;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.Net;

namespace Quorel.LocalServer.Tests;

public sealed class MetaProgressTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-meta-server-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> m_owned = new();

    public MetaProgressTests()
    {
        PackagedData.EnsureLoaded();
    }

    /// <summary>
    /// The account store and the service share one folder under the test's own, so a second call
    /// finds what the first server saved. The first server has to be disposed before that.
    /// </summary>
    private (LoopbackServer Server, MetaService Meta) Start()
    {
        string state = Path.Combine(m_folder, "server");
        Directory.CreateDirectory(state);
        var server = new LoopbackServer(new ServerOptions { Accounts = new AccountStore(Path.Combine(state, AccountStore.FileName)) });
        m_owned.Add(server);
        return (server, new MetaService(server, state));
    }

    /// <summary>
    /// The name decides the account: a later peer with the same name, over the same state, comes
    /// back with the same user ID.
    /// </summary>
    private MetaPeer Peer(LoopbackServer server, string name)
    {
        var peer = new MetaPeer(Path.Combine(m_folder, "clients"), name);
        m_owned.Add(peer);
        // Types are registered before the login so that its first messages are kept. A test that
        // needs a further type records it itself before causing the message.
        foreach (var record in new Action[]
        {
            peer.Record<PlayerInfo>, peer.Record<Proto.Inventory>, peer.Record<ItemGained>, peer.Record<ItemStackSizeChanged>, peer.Record<ItemRemoved>,
            peer.Record<Talents>, peer.Record<TalentChange>, peer.Record<Proto.Quests>, peer.Record<MultipleQuestChanges>, peer.Record<QuestStateChanged>,
            peer.Record<Event>, peer.Record<Proto.Offers>, peer.Record<GainedItemBundle>, peer.Record<OfferPurchased>, peer.Record<PartyInvitation>, peer.Record<PartyJoined>,
            peer.Record<PartyMemberJoined>, peer.Record<PartyMemberLeft>, peer.Record<PartyLeft>, peer.Record<PartyMemberStatusChanged>,
            peer.Record<ChatMessage>, peer.Record<AcceptPartyInvitationFailed>, peer.Record<InviteToPartyFailed>, peer.Record<KickPartyMemberFailed>,
        }) record();
        peer.LogIn(server);
        // The talents list marks the login as far enough along to go on. A test that depends on
        // another list can wait for it as well, as the schedule test does for the offers.
        peer.Until(() => peer.Of<Talents>().Any(), "the hello's lists");
        return peer;
    }

    private static int UserID(MetaPeer peer) => peer.Of<PlayerInfo>().First().UserID;

    /// <summary>
    /// Asks the service rather than the peer, so it gives what the account holds and not what was
    /// announced. Item type 9 is copper.
    /// </summary>
    private static long Copper(MetaService meta, MetaPeer peer) => meta.With(UserID(peer), a => a.Count(9));

    public void Dispose()
    {
        // Newest first, so peers go before the server they are connected to. A test may already
        // have disposed some of these, so a second Dispose has to be harmless.
        foreach (var owned in Enumerable.Reverse(m_owned)) owned.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TwoPlayersFormAPartyChatAndTheLeaderLeaves()
    {
        var (server, _) = Start();
        var ann = Peer(server, "ann");
        var bob = Peer(server, "bob");
        int annID = UserID(ann), bobID = UserID(bob);

        // Sent before any invitation exists, so the refusal cannot come from one that was used up.
        bob.Send(new AcceptPartyInvitation { FromUserID = annID });
        bob.Until(() => bob.Of<AcceptPartyInvitationFailed>().Any(), "refusal of an accept without invitation");
        Assert.Equal(PartyErrorCode.InviteNotFound, bob.Of<AcceptPartyInvitationFailed>().Single().Code);

        ann.Send(new InviteToParty { UserID = bobID });
        bob.Until(() => bob.Of<PartyInvitation>().Any(), "the invitation");
        Assert.Equal(annID, bob.Of<PartyInvitation>().Single().UserID);
        bob.Send(new AcceptPartyInvitation { FromUserID = annID });
        bob.Until(() => bob.Of<PartyJoined>().Any(), "bob's join");
        ann.Until(() => ann.Of<PartyMemberJoined>().Any(), "ann hears bob join");
        // The inviter comes first and leads; the one who accepted follows.
        Assert.Equal([annID, bobID], bob.Of<PartyJoined>().Single().Members.Select(m => m.UserID));
        Assert.True(bob.Of<PartyJoined>().Single().Members[0].Status.HasFlag(PartyMemberStatus.Leader));

        // Bob is a plain member and may not kick. Ann is still in the party afterwards, since the
        // chat line below reaches her.
        bob.Send(new KickPartyMember { UserID = annID });
        bob.Until(() => bob.Of<KickPartyMemberFailed>().Any(), "refused kick");
        // Without the outer spaces the text is 13 + 2 + 300 = 315 characters. It must come out
        // exactly at the configured limit with its markup left as typed.
        bob.Send(new SendChatMessage { Channel = ChatChannel.Party, Message = "  hi <b>ann</b>  " + new string('!', 300) });
        ann.Until(() => ann.Of<ChatMessage>().Any(), "party line at ann");
        bob.Until(() => bob.Of<ChatMessage>().Any(), "party line back at bob");
        var line = ann.Of<ChatMessage>().Single();
        Assert.StartsWith("hi <b>ann</b>", line.Message);
        Assert.Equal(GameData.Config.MaxChatMessageLen, line.Message.Length);
        Assert.Equal(bobID, line.SenderID);

        ann.Send(new LeaveParty());
        ann.Until(() => ann.Of<PartyLeft>().Any(), "ann's leave");
        // The status change is taken as the last of the messages about the leave, so the departure
        // is read below without a wait of its own.
        bob.Until(() => bob.Of<PartyMemberStatusChanged>().Any(), "bob leads");
        Assert.Equal(annID, bob.Of<PartyMemberLeft>().Single().UserID);
        var status = bob.Of<PartyMemberStatusChanged>().Single();
        // Bob is alone now, yet the party goes on with him as its leader.
        Assert.Equal((bobID, PartyMemberStatus.Online | PartyMemberStatus.Leader), (status.UserID, status.Status));
    }

    [Fact]
    public void AMemberWhoQuitsLeavesAndAnInvitationToAPartyMemberIsRefused()
    {
        var (server, meta) = Start();
        var ann = Peer(server, "ann");
        var bob = Peer(server, "bob");
        var cid = Peer(server, "cid");
        ann.Send(new InviteToParty { UserID = UserID(bob) });
        bob.Until(() => bob.Of<PartyInvitation>().Any(), "the invitation");
        bob.Send(new AcceptPartyInvitation { FromUserID = UserID(ann) });
        ann.Until(() => ann.Of<PartyMemberJoined>().Any(), "the join");

        // The refusal goes to the one who invited, and the code tells that the invited player
        // already has a party.
        cid.Send(new InviteToParty { UserID = UserID(bob) });
        cid.Until(() => cid.Of<InviteToPartyFailed>().Any(), "refused invitation");
        Assert.Equal(PartyErrorCode.AlreadyInParty, cid.Of<InviteToPartyFailed>().Single().Code);

        // Bob quits without sending LeaveParty, so the server itself has to take him out and tell
        // Ann.
        bob.Send<Quit>(new Quit());
        ann.Until(() => ann.Of<PartyMemberLeft>().Any(), "bob gone");
        // A party of one real player is kept, not dissolved.
        Assert.Equal([UserID(ann)], meta.PartyOf(UserID(ann)));
    }

    [Fact]
    public void AScriptedFriendJoinsAtOnceIsReadyWithThePlayerAndNeverLeads()
    {
        var (server, meta) = Start();
        var ann = Peer(server, "ann");
        ann.Record<AssignPartyLeaderFailed>();
        int annID = UserID(ann), maren = MetaService.Maren.UserID;
        ann.Send(new InviteToParty { UserID = maren });
        ann.Until(() => ann.Of<PartyMemberJoined>().Any(), "Maren's join");
        // The party is founded with Ann alone and Maren's join follows as a message of its own, so
        // the first list holds one member.
        Assert.Equal([annID], ann.Of<PartyJoined>().Single().Members.Select(m => m.UserID));
        var joined = ann.Of<PartyMemberJoined>().Single().Member;
        Assert.Equal((maren, "Maren", PartyMemberStatus.Online), (joined.UserID, joined.UserName, joined.Status));
        Assert.Empty(ann.Of<InviteToPartyFailed>());

        // Ready, the player takes the scripted friend along.
        meta.SetQueued(annID, true);
        // Only Ann was set as queued; the change waited for is the one the service makes for
        // Maren.
        ann.Until(() => ann.Of<PartyMemberStatusChanged>().Any(c => c.UserID == maren), "Maren ready");
        Assert.Equal(PartyMemberStatus.Online | PartyMemberStatus.Queued, ann.Of<PartyMemberStatusChanged>().Last(c => c.UserID == maren).Status);
        // A match found clears the player's own bits at the client; the scripted friend's are told.
        meta.SetQueued(annID, false, tell: false);
        // Looks at the last change because the queued status from before is still among those
        // recorded.
        ann.Until(() => ann.Of<PartyMemberStatusChanged>().Last(c => c.UserID == maren).Status == PartyMemberStatus.Online, "Maren no longer ready");

        ann.Send(new AssignPartyLeader { UserID = maren });
        ann.Until(() => ann.Of<AssignPartyLeaderFailed>().Any(), "the refused lead");
        ann.Until(() => ann.Of<PartyMemberStatusChanged>().Any(c => c.UserID == annID && c.Status.HasFlag(PartyMemberStatus.Leader)), "the lead told back");
        Assert.Equal(annID, meta.PartyLeaderOf(annID));

        // Inviting again: Maren is in a party already.
        ann.Send(new InviteToParty { UserID = maren });
        ann.Until(() => ann.Of<InviteToPartyFailed>().Any(), "refused invitation");
        Assert.Equal(PartyErrorCode.AlreadyInParty, ann.Of<InviteToPartyFailed>().Single().Code);

        // Once Ann is gone only the scripted friend would be left, and such a party ends. The idle
        // time lets the quit be handled first, and SetQueued must then cope with a player who has
        // left.
        ann.Send<Quit>(new Quit());
        ann.Idle();
        meta.SetQueued(annID, false);
        Assert.Empty(meta.PartyOf(maren));
    }

    [Fact]
    public void TalentsQuestsOffersAndTheTutorialSurviveARestart()
    {
        var (server, meta) = Start();
        var ann = Peer(server, "ann");
        Assert.Equal(0, ann.Of<PlayerInfo>().First().FtueStep);
        Assert.Contains(ann.Of<Event>(), e => e.State == EventState.Active);
        // The quest's ID is kept to claim it and to find the same quest again after the restart.
        var quest = ann.Of<Proto.Quests>().Single().Entries.Single(q => q.TypeID == 2);

        // 60 + 50 copper: the talent's 30 comes out of the stacks as held.
        ann.Send(new PurchaseTalent { TalentID = 3 });
        ann.Until(() => ann.Of<TalentChange>().Any(), "the talent");
        // 60 + 50 - 30 = 80.
        Assert.Equal(80, Copper(meta, ann));
        // The next rank needs level 3: refused, nothing spent.
        ann.Send(new PurchaseTalent { TalentID = 3 });

        var session = server.Sessions.Single();
        // Progress is given straight at the service, as no match is played here. Three of type 8
        // are enough to complete the quest.
        meta.Earn(session, typeID: 8, amount: 3);
        ann.Until(() => ann.Of<MultipleQuestChanges>().Any(), "the quest's progress");
        // A finished quest stays active until its reward is claimed.
        Assert.Equal(QuestState.Active | QuestState.Complete, ann.Of<MultipleQuestChanges>().Single().Changes.Single().State.State);
        ann.Send(new ClaimQuestReward { QuestID = quest.QuestID });
        // The repeated claim must pay nothing. One reward of 50 takes 80 to 130; a second would
        // make it 180.
        ann.Send(new ClaimQuestReward { QuestID = quest.QuestID });
        ann.Until(() => ann.Of<QuestStateChanged>().Any(), "the claim");
        ann.Idle();
        Assert.Single(ann.Of<QuestStateChanged>());
        Assert.Equal(130, Copper(meta, ann));

        // The gacha costs rubies the account lacks: refused, nothing changes.
        ann.Send(new PurchaseOffer { ID = 3 });
        // The free spin is bought twice to show that its second purchase is refused.
        ann.Send(new PurchaseOffer { ID = 2 });
        ann.Send(new PurchaseOffer { ID = 2 });
        ann.Send(new SetFTUEStep { Step = 10 });
        ann.Until(() => ann.Of<OfferPurchased>().Any(), "the free spin");
        // The step has no answer: the server holds it once handled, and only then is the stop a test of keeping it.
        ann.Until(() => meta.With(UserID(ann), a => a.FtueStep) == 10, "the tutorial step at the server");
        ann.Idle();
        // One entry covers two refusals: the offer the account could not pay for and the second
        // spin. The single talent change below does the same for the second rank.
        Assert.Equal([2L], ann.Of<OfferPurchased>().Select(o => o.ID));
        Assert.Single(ann.Of<TalentChange>());

        int annID = UserID(ann);
        // The client leaves and the server is shut down before the state folder is opened again,
        // so the new server has only what was saved to go by.
        ann.Dispose();
        server.Dispose();
        var (again, _) = Start();
        var back = Peer(again, "ann");
        Assert.Equal(annID, UserID(back));
        Assert.Equal(10, back.Of<PlayerInfo>().First().FtueStep);
        // Adds up the stacks, since copper may be spread over several. The sum equals the amount
        // before the spin, so the spin brought no copper.
        Assert.Equal(130, back.Of<Proto.Inventory>().Single().Items.Where(i => i.TypeID == 9).Sum(i => i.StackSize));
        Assert.Equal([(3, 1)], back.Of<Talents>().Single().UnlockedTalents.Select(t => (t.TalentID, t.Rank)));
        Assert.True(back.Of<Proto.Quests>().Single().Entries.Single(q => q.QuestID == quest.QuestID).State.HasFlag(QuestState.Claimed));
        // The purchase count is kept too, so a restart does not make the spin look unused.
        Assert.Equal(1, back.Of<Proto.Offers>().Single().Entries.Single(o => o.ID == 2).PurchaseCount);
    }

    [Fact]
    public void ABoughtChestIsAnnouncedForTheRevealAsGrantedAndTheEventsComeAgainAfterAJoin()
    {
        var (server, meta) = Start();
        var ann = Peer(server, "ann");
        // Remembered so that the repeat at the end can be measured against the number sent at
        // login.
        int events = ann.Of<Event>().Count();
        long helms = meta.With(UserID(ann), a => a.Count(30));
        long copper = meta.With(UserID(ann), a => a.Count(9));
        // A precondition: with no helm held, the chest would simply give one and the sale of the
        // duplicate would go untested.
        Assert.Equal(1, helms);
        ann.Send(new PurchaseOffer { ID = 5 });
        ann.Send(new PurchaseOffer { ID = 5 });
        ann.Until(() => ann.Of<OfferPurchased>().Any(), "the chest");
        ann.Idle();
        // The stock of one sells once; the announcement names what the item messages grant.
        var gained = Assert.Single(ann.Of<GainedItemBundle>());
        Assert.True(gained.ShowPopup);
        // Flattening brings nested contents down to plain items, so the check does not depend on
        // how the bundle is built up.
        var items = BundleContent.FlattenContents(gained.Content.ToArray()).Select(c => (c.Item.TypeID, c.Item.Count));
        Assert.Equal([(30, 1L), (9, 25L)], items);
        // The helm was held already: it is sold for its price (10 copper) rather than given twice.
        Assert.Equal(helms, meta.With(UserID(ann), a => a.Count(30)));
        // The chest's own 25 copper and the 10 for the helm make 35, while the announcement still
        // names the helm and only 25.
        Assert.Equal(copper + 25 + 10, meta.With(UserID(ann), a => a.Count(9)));

        ann.Send(new InstanceLoaded { InstanceID = "LOBBY" });
        // The whole set is sent again after the join, so the count doubles.
        ann.Until(() => ann.Of<Event>().Count() == 2 * events, "the events again");
    }

    /// <summary>
    /// Occurrences count from zero. "2:32:Active&lt;1:1" is schedule 2 in its 33rd run, under the
    /// second run of schedule 1: 3 February is 32 days after 2 January, 32 / 28 gives season 1, and
    /// 32 / 7 gives week 4 for schedule 4.
    /// </summary>
    public static TheoryData<string, string> Schedules => new()
    {
        // now (UTC), then the events sent: schedule, occurrence, state, parent occurrence
        { "2026-01-01T12:00:00", "1:0:Announced" },
        { "2026-01-02T03:00:00", "1:0:Active 2:0:Active<1:0 3:0:Active 4:0:Active<1:0 5:0:Active<1:0 6:0:Active<1:0 7:0:Active<1:0" },
        { "2026-01-05T03:00:00", "1:0:Active 2:3:Active<1:0 3:0:Active 4:0:Active<1:0 5:0:Active<1:0 6:0:Active<1:0 7:0:Active<1:0" },
        // Seasons and their passes run four weeks each; a later season's daily and weekly events hang under it.
        { "2026-02-03T03:00:00", "1:1:Active 2:32:Active<1:1 3:0:Active 4:4:Active<1:1 5:1:Active<1:1 6:1:Active<1:1 7:1:Active<1:1" },
        { "2036-01-03T00:00:00", "3:0:Ended" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void EventsFollowTheirSchedulesAndEachDayBringsItsOwnQuest(string now, string expected)
    {
        var (server, meta) = Start();
        // Set before the login, which is when the events are worked out and sent. Parsing text
        // without a zone leaves the kind unspecified, and SpecifyKind marks it as UTC without
        // shifting the hour.
        meta.UtcNow = () => DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var ann = Peer(server, "ann");
        ann.Until(() => ann.Of<Proto.Offers>().Any(), "the offers");
        // An event ID packs the schedule and the occurrence together: 200003 reads as "2:3".
        string Name(long id) => $"{id / 100_000}:{id % 100_000}";
        var events = ann.Of<Event>().Select(e => $"{Name(e.EventID)}:{e.State}" + (e.HasParentID ? "<" + Name(e.ParentID) : ""));
        // Comparing one joined string also checks the order and that no further event was sent.
        Assert.Equal(expected, string.Join(" ", events));
        // Only a running event's quests are held; the permanent one always is.
        var active = ann.Of<Event>().Where(e => e.State == EventState.Active).Select(e => e.EventID).ToHashSet();
        var quests = ann.Of<Proto.Quests>().Single().Entries;
        Assert.All(quests.Where(q => q.HasEventID), q => Assert.Contains(q.EventID, active));
        // Adds up the quests listed for the running events; an event without a list counts as
        // zero. With only an announced event the sum is 0, and just the permanent quests are
        // expected.
        int held = ann.Of<Event>().Where(e => active.Contains(e.EventID)).Sum(e => Array.Find(GameData.Events, r => r.ID == e.TypeID)?.Quests?.Length ?? 0);
        Assert.Equal(held, quests.Count(q => q.HasEventID));
        Assert.Equal(GameData.PermanentQuests.Sum(p => p.Quests?.Length ?? 0), quests.Count(q => !q.HasEventID));
    }

    [Fact]
    public void APausedLoginStreakResumesByAnAdvertOnlyOnTheDayItPaused()
    {
        var (server, meta) = Start();
        var day = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable itself, so assigning to day later moves the server's
        // clock.
        meta.UtcNow = () => day;
        int streakType = MetaService.StreakRow()!.ID;
        Quest Streak(MetaPeer peer) => peer.Of<Proto.Quests>().Single().Entries.Single(q => q.TypeID == streakType);
        // A change may carry progress, a state or both, so the quest's ID is taken from whichever
        // is there.
        QuestChange[] StreakChanges(MetaPeer peer, long id) =>
            peer.Of<MultipleQuestChanges>().SelectMany(m => m.Changes).Where(c => (c.Progress?.QuestID ?? c.State?.QuestID) == id).ToArray();
        var first = Peer(server, "ann");
        // The first login itself counts as day one.
        Assert.Equal((1L, QuestState.Active), (Streak(first).Progress, Streak(first).State));
        first.Dispose();

        // The next login skips a day: paused, and a day later than that day, too late to resume.
        day = day.AddDays(2);
        var paused = Peer(server, "ann");
        var quest = Streak(paused);
        // The streak is locked with its progress of 1 kept, not reset.
        Assert.Equal((1L, QuestState.Active | QuestState.Locked), (quest.Progress, quest.State));
        day = day.AddDays(1);
        paused.Send(new RetentionQuestAdWatched { QuestID = quest.QuestID });
        // The free spin's answer comes after the advert's is handled: the channel keeps the order.
        paused.Send(new PurchaseOffer { ID = 2 });
        // This wait has to end before the clock goes back. An advert still unhandled by then would
        // be judged on the day of the pause and would resume the streak.
        paused.Until(() => paused.Of<OfferPurchased>().Any(), "the free spin");
        Assert.Empty(StreakChanges(paused, quest.QuestID));
        // Back to 4 March, the day of the pause. The advert for another quest ID must do nothing,
        // and of the two right ones only the first may count.
        day = day.AddDays(-1);
        paused.Send(new RetentionQuestAdWatched { QuestID = quest.QuestID + 1 });
        paused.Send(new RetentionQuestAdWatched { QuestID = quest.QuestID });
        paused.Send(new RetentionQuestAdWatched { QuestID = quest.QuestID });
        paused.Until(() => StreakChanges(paused, quest.QuestID).Length > 0, "the resumed streak");
        // Gives the repeated advert time to show a second change, if it made one.
        paused.Idle();
        var change = Assert.Single(StreakChanges(paused, quest.QuestID));
        Assert.Equal((1L, QuestState.Active), (change.Progress.ProgressDelta, change.State.State));
        // The pattern only gives the quest a name inside the expression, and it matches whatever
        // is found. The total of 2 is the first login's day plus the one resumed.
        Assert.Equal((2L, QuestState.Active), meta.With(UserID(paused), a => a.Quests[quest.QuestID] is var q ? (q.Progress, q.State) : default));
    }
}
