using Proto;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>What the meta side brings into a match: the party that queues together, the talents a character bought.</summary>
[Collection(MatchFixture.Collection)]
public class PartyMatchTests
{
    private const int DungeonQueue = 1;
    private const int Toughness = 3;

    private static MatchFixture Fixture() => new(new MatchOptions { TimeScale = 0.01, FillWithBots = false });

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
        f.Until(() => ann.Of<PartyMemberStatusChanged>().Any(m => m.UserID == bob.UserID && m.Status.HasFlag(PartyMemberStatus.Queued))
            && bob.Of<PartyMemberStatusChanged>().Any(m => m.UserID == bob.UserID && m.Status.HasFlag(PartyMemberStatus.Queued)), "The member ready");
        Assert.Empty(bob.Of<MatchMakingCanceled>());
        Assert.Empty(bob.Of<EnqueuedIntoMatchmaking>());

        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => ann.Of<EnqueuedIntoMatchmaking>().Any() && bob.Of<EnqueuedIntoMatchmaking>().Any(), "Both queued");
        f.Until(() => bob.Of<PartyMemberStatusChanged>().Any(m => m.UserID == ann.UserID && m.Status.HasFlag(PartyMemberStatus.Queued)), "The leader queued");
        f.Until(() => ann.Of<MatchFound>().Any() && bob.Of<MatchFound>().Any(), "The match found");
        f.Until(() => ann.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && ann.Joining.InstanceID == bob.Joining!.InstanceID, "One match");
        Assert.Equal(new[] { ann.UserID, bob.UserID }.Order(), ann.Of<MatchFound>().Single().Participants.Select(p => p.ID).Order());
        Assert.Equal(ann.Of<MatchFound>().Single().Participants.Select(p => p.ID), bob.Of<MatchFound>().Single().Participants.Select(p => p.ID));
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
        Assert.Equal(MatchMakingCancelReason.PartyMemberLeft, ann.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Equal(MatchMakingCancelReason.Request, bob.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Empty(ann.Of<MatchFound>());
    }

    [Fact]
    public void ABoughtTalentRidesOnTheSpawnAndRaisesTheServersOwnStats()
    {
        using var f = Fixture();
        var ann = f.Join();
        int before = ann.OwnSpawn.Health;
        Assert.Empty(ann.OwnSpawn.Talents);
        ann.Record<TalentChange>();
        ann.Send(new PurchaseTalent { TalentID = Toughness });
        f.Until(() => ann.Of<TalentChange>().Any(), "The talent");

        ann.Send(new FindMatch { QueueID = DungeonQueue });
        f.Until(() => ann.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && ann.Of<InstanceJoined>().Count() == 2, "The match");
        var spawn = ann.OwnSpawn;
        Assert.Equal([(Toughness, 1)], spawn.Talents.Select(t => (t.TalentID, t.Rank)));
        // Toughness adds 10 health.
        Assert.Equal(before + 10, spawn.Health);
        Assert.Equal(before + 10, f.Match.Read(v => v.Entity(ann.UserID)!.MaxHealth));
    }
}
