/*
 * Takes parties from invitation to match and checks what each member is told on the way. Players
 * join through MatchFixture, FormParty makes two of them a party, and the leader's FindMatch then
 * queues both. The tests follow the recorded messages through queue, match found and instance
 * joined, and where the client cannot see enough they read the server's world with Match.Read. A
 * message type that TestPlayer does not record by itself has to be registered with Record before
 * the request that causes it.
 */
using Proto;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>What the meta side brings into a match: the party that queues together, the talents a character bought.</summary>
[Collection(MatchFixture.Collection)]
public class PartyMatchTests
{
    private const int DungeonQueue = 1;
    private const int Toughness = 3;

    /// <summary>
    /// The short TimeScale cuts the queue's waits, and without fill bots a match holds only the
    /// party.
    /// </summary>
    private static MatchFixture Fixture() => new(new MatchOptions { TimeScale = 0.01, FillWithBots = false });

    /// <summary>
    /// Returns once both ends have heard of the party, so a test can queue right after it. The
    /// three Record calls come before the invitation is sent, since a message that arrives
    /// unrecorded is lost to Of.
    /// </summary>
    private static void FormParty(MatchFixture f, TestPlayer leader, TestPlayer member)
    {
        member.Record<PartyJoined>();
        leader.Record<PartyMemberJoined>();
        member.Record<PartyInvitation>();
        leader.Send(new InviteToParty { UserID = member.UserID });
        f.Until(() => member.Of<PartyInvitation>().Any(), "The invitation");
        member.Send(new AcceptPartyInvitation { FromUserID = leader.UserID });
        f.Until(() => member.Of<PartyJoined>().Any() && leader.Of<PartyMemberJoined>().Any(), "The party of two");
    }

    [Fact]
    public void TheLeaderQueuesThePartyAndBothEnterOneMatchAMembersQueueSaysItIsReady()
    {
        using var f = Fixture();
        var ann = f.Join();
        var bob = f.Join();
        ann.Record<PartyMemberStatusChanged>();
        bob.Record<PartyMemberStatusChanged>();
        FormParty(f, ann, bob);

        // A member cannot queue the party: its request marks it ready, which the whole party hears.
        bob.Send(new FindMatch { QueueID = DungeonQueue });
        // Bob is checked as well as Ann: the one who became ready hears of it too.
        f.Until(() => ann.Of<PartyMemberStatusChanged>().Any(m => m.UserID == bob.UserID && m.Status.HasFlag(PartyMemberStatus.Queued))
            && bob.Of<PartyMemberStatusChanged>().Any(m => m.UserID == bob.UserID && m.Status.HasFlag(PartyMemberStatus.Queued)), "The member ready");
        // Being ready must neither be answered as a cancelled search nor put the member in the
        // queue on its own.
        Assert.Empty(bob.Of<MatchMakingCanceled>());
        Assert.Empty(bob.Of<EnqueuedIntoMatchmaking>());

        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => ann.Of<EnqueuedIntoMatchmaking>().Any() && bob.Of<EnqueuedIntoMatchmaking>().Any(), "Both queued");
        f.Until(() => bob.Of<PartyMemberStatusChanged>().Any(m => m.UserID == ann.UserID && m.Status.HasFlag(PartyMemberStatus.Queued)), "The leader queued");
        f.Until(() => ann.Of<MatchFound>().Any() && bob.Of<MatchFound>().Any(), "The match found");
        // Joining still holds the town until the match is announced, so the instance's name is
        // checked as well as its being the same for both.
        f.Until(() => ann.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && ann.Joining.InstanceID == bob.Joining!.InstanceID, "One match");
        Assert.Equal(new[] { ann.UserID, bob.UserID }.Order(), ann.Of<MatchFound>().Single().Participants.Select(p => p.ID).Order());
        // Unsorted, unlike the line before: both members must get the participants in the same
        // order.
        Assert.Equal(ann.Of<MatchFound>().Single().Participants.Select(p => p.ID), bob.Of<MatchFound>().Single().Participants.Select(p => p.ID));
    }

    [Fact]
    public void AMemberWhoLoadsAfterTheMatchStartedWithoutItJoinsTheRunningMatch()
    {
        using var f = new MatchFixture(new MatchOptions { TimeScale = 0.01, FillWithBots = false, LoadTimeoutSeconds = 20 });
        var ann = f.Join();
        var bob = f.Join();
        FormParty(f, ann, bob);
        // Switched off only after Join, because joining the town needs the automatic
        // InstanceLoaded answer.
        bob.AutoLoad = false;
        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => ann.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && bob.Joining!.InstanceID == ann.Joining.InstanceID, "One match");
        string match = ann.Joining!.InstanceID;
        // The town's join and spawns are already recorded, so the late join is recognised by
        // counts that grow past these.
        int joined = bob.Of<InstanceJoined>().Count();
        int spawns = bob.Of<SpawnCharacters>().Count();

        // The match does not wait longer than its load time for the slow one, and starts.
        f.Until(() => ann.Of<MatchState>().Any(m => m.Phase == MatchPhase.Match), "The match started without the slow loader", seconds: 30);
        // The match has started, yet Bob's join is not completed for him while he has not reported
        // loading.
        Assert.Equal(joined, bob.Of<InstanceJoined>().Count());

        // Loaded at last, it is still in it: its body, the match's phase and the end of its join.
        bob.Send(new InstanceLoaded { InstanceID = match });
        f.Until(() => bob.Of<InstanceJoined>().Count() > joined && bob.Of<SpawnCharacters>().Count() > spawns, "The late join");
        Assert.Equal(match, bob.Joining!.InstanceID);
        Assert.Equal(MatchPhase.Match, bob.Of<MatchState>().Last().Phase);
        Assert.Equal(bob.UserID, bob.OwnSpawn.PlayerID);
        // Ann may hear of the late body in a single SpawnCharacter or in a batch, so both kinds
        // are searched.
        f.Until(() => ann.Of<SpawnCharacter>().Concat(ann.Of<SpawnCharacters>().SelectMany(c => c.Characters)).Any(c => c.PlayerID == bob.UserID), "The late one's body at the other");
    }

    /// <summary>
    /// Without filling, the match holds the player and the friend, 2 in all; with it, two more bots
    /// bring it to 4.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void AScriptedFriendInThePartyPlaysTheMatchAsABotOfItsOwnName(bool fill, int participants)
    {
        using var f = new MatchFixture(new MatchOptions { TimeScale = 0.01, FillWithBots = fill });
        var ann = f.Join();
        ann.Record<PartyJoined>();
        ann.Send(new InviteToParty { UserID = Meta.MetaService.Maren.UserID });
        // No acceptance is sent by the test: the scripted friend joins on the invitation alone.
        f.Until(() => ann.Of<PartyJoined>().Any(), "The party with the scripted friend");

        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => ann.Of<MatchFound>().Any(), "The match found", seconds: 30);
        var found = ann.Of<MatchFound>().Single().Participants;
        Assert.Equal(participants, found.Count);
        Assert.Single(found, p => p.Name == "Maren");
        // The fill bots take other names than the friend's.
        Assert.Equal(found.Count, found.Select(p => p.Name).Distinct().Count());
        // She fights under her own id, the one her party knows her by.
        int maren = found.Single(p => p.Name == "Maren").ID;
        Assert.Equal(Meta.MetaService.Maren.UserID, maren);
        // The lookup goes through the world's Bots, which proves she is played by the server, and
        // with the warrior's class.
        Assert.Equal(Meta.MetaService.WarriorClass, f.Match.Read(v => v.Bots.Single(b => b.ID == maren).Class!.ID));
    }

    [Fact]
    public void AMemberWhoCancelsTakesThePartyOutOfTheQueue()
    {
        // The data's waits stay long: the queue holds the party while it cancels.
        using var f = new MatchFixture(new MatchOptions { TimeScale = 1, FillWithBots = false });
        var ann = f.Join();
        var bob = f.Join();
        FormParty(f, ann, bob);
        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => bob.Of<EnqueuedIntoMatchmaking>().Any(), "Both queued");
        bob.Send(new CancelMatchmaking());
        f.Until(() => ann.Of<MatchMakingCanceled>().Any() && bob.Of<MatchMakingCanceled>().Any(), "Both out");
        // The reasons differ by who acted: the one who cancelled gets Request, the other learns
        // that a party member left.
        Assert.Equal(MatchMakingCancelReason.PartyMemberLeft, ann.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Equal(MatchMakingCancelReason.Request, bob.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Empty(ann.Of<MatchFound>());
    }

    [Fact]
    public void ABoughtTalentRidesOnTheSpawnAndRaisesTheServersOwnStats()
    {
        using var f = Fixture();
        var ann = f.Join();
        // Read from the town's spawn before the purchase, as the base the 10 points are added to.
        int before = ann.OwnSpawn.Health;
        Assert.Empty(ann.OwnSpawn.Talents);
        ann.Record<TalentChange>();
        ann.Send(new PurchaseTalent { TalentID = Toughness });
        f.Until(() => ann.Of<TalentChange>().Any(), "The talent");

        ann.Send(new FindMatch { QueueID = DungeonQueue });
        // Joining changes as soon as a join is announced, so the second InstanceJoined, after the
        // town's, is awaited too. OwnSpawn takes the last body recorded, which could otherwise
        // still be the town's.
        f.Until(() => ann.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && ann.Of<InstanceJoined>().Count() == 2, "The match");
        var spawn = ann.OwnSpawn;
        Assert.Equal([(Toughness, 1)], spawn.Talents.Select(t => (t.TalentID, t.Rank)));
        // Toughness adds 10 health.
        Assert.Equal(before + 10, spawn.Health);
        // The spawn shows what the client was told; this reads the server's own entity, so the
        // bonus is not just a displayed number.
        Assert.Equal(before + 10, f.Match.Read(v => v.Entity(ann.UserID)!.MaxHealth));
    }
}
