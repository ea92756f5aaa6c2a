/*
 * Runs whole dungeon matches from the player's side: each test starts a server fixture, joins a
 * player in town, queues, and judges the run mainly by the messages that player has received.
 * Options sets the pace, the bots and the level, EnterMatch carries the player from town to the
 * fighting phase, and Until waits for each stage before the next step relies on it. Received
 * messages accumulate over the whole session, so counts include the town's and Last picks the
 * newest announcement.
 */
using Proto;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>Dungeon runs over the real protocol, with the server's waits shortened: the queue, a fight to the end, a wipe.</summary>
[Collection(MatchFixture.Collection)]
public class DungeonTests
{
    private const int DungeonQueue = 1;

    /// <summary>
    /// Without enemies the packaged dungeon is used. With them, the level has only those monsters
    /// and a single player spawn at z = -20, so the tests can place monsters relative to that
    /// point.
    /// </summary>
    private static MatchOptions Options(double scale, bool bots, params (int EnemyID, FVec3 Position)[] enemies) => new()
    {
        TimeScale = scale,
        FillWithBots = bots,
        Dungeon = enemies.Length == 0 ? LevelPoints.Dungeon : new LevelPoints { PlayerSpawns = [new FVec3(0, 0, -20)], EnemySpawns = enemies },
    };

    /// <summary>
    /// Needs a player who has already joined the town. Returns the match's instance ID once the
    /// fight phase has begun.
    /// </summary>
    private static string EnterMatch(MatchFixture f, TestPlayer player)
    {
        player.Send(new FindMatch { QueueID = DungeonQueue });
        // The town's join is the first InstanceJoined and the match's the second; the prefix check
        // alone would pass as soon as joining began.
        f.Until(() => player.Joining!.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) && player.Of<InstanceJoined>().Count() == 2, "Joining the match");
        f.Until(() => player.Of<MatchState>().Any(s => s.Phase == MatchPhase.Match), "The match starting");
        return player.Joining!.InstanceID;
    }

    [Fact]
    public void ALonePlayerIsFilledUpWithBotsAsTheFillRulesAllowAndTheBotsFightTheMonsters()
    {
        // The data's 30 s and 60 s fill times become 0.6 s and 1.2 s.
        using var f = new MatchFixture(Options(0.02, bots: true));
        var player = f.Join();
        string match = EnterMatch(f, player);

        // Bots carry negative IDs counting down from -1, which is how the checks below tell them
        // from players.
        Assert.Equal([player.UserID, -1, -2, -3], player.Of<PlayerJoinedQueue>().Select(q => q.UserID));
        var found = player.Of<MatchFound>().Single();
        Assert.Equal(4, found.Participants.Count);
        Assert.Equal(3, found.Participants.Count(p => p.ID < 0 && p.Team == 1));

        // The join of a match: participants (players, bots, monsters), their skills, the phase, then the bodies.
        var joined = player.Messages.SkipWhile(m => m is not JoiningInstance j || j.InstanceID != match).Select(m => m.GetType().Name).Distinct().Take(6);
        Assert.Equal([nameof(JoiningInstance), nameof(MatchParticipants), nameof(AddSkill), nameof(MatchState), nameof(SpawnCharacters), nameof(InstanceJoined)], joined);
        var participants = player.Of<MatchParticipants>().Last().Participants;
        Assert.Equal(LevelPoints.Dungeon.EnemySpawns.Length, participants.Count(p => p.Team == 2));
        Assert.Equal([MatchPhase.WaitingForPlayers, MatchPhase.StartCountdown, MatchPhase.Match], player.Of<MatchState>().Select(s => s.Phase));
        Assert.Equal(MatchPhase.Match, f.Match.Read(v => v.Phase(match)));

        f.Until(() => player.Of<HealthChange>().Any(h => h.SourcePlayerID < 0 && h.Delta < 0), "A bot hurting a monster", 30);
        // The bots' walk reaches the player as the server's movement records.
        var botBodies = player.Of<SpawnCharacters>().Last().Characters.Where(c => c.PlayerID < 0).Select(c => (byte)c.CharacterID).ToHashSet();
        Assert.Equal(3, botBodies.Count);
        Assert.Contains(player.Moves, m => botBodies.Contains(m.ID));
    }

    [Fact]
    public void StrikesKillTheMonsterTheMatchIsWonTheRewardsLandInTheInventoryAndLeavingReturnsToTown()
    {
        // The monster stands two metres from the spawn along +z, so a strike in direction 0 faces
        // it without any walking.
        using var f = new MatchFixture(Options(0.01, bots: false, (101, new FVec3(0, 0, -18))));
        var player = f.Join();
        EnterMatch(f, player);
        int monster = player.Of<MatchParticipants>().Last().Participants.Single(p => p.Team == 2).ID;
        var strike = player.Of<AddSkill>().Last(s => s.PlayerID == player.UserID && s.SkillTypeID == 1);

        // Strike ahead (+z) whenever the strike is ready; the server finds the monster in its cone and computes the damage.
        f.Until(() =>
        {
            if (player.Of<MatchResult>().Any()) return true;
            // One cast is in flight at a time: the next goes out only when activations and
            // rejections together reach the last cast's number. A rejection counts as an answer
            // too, so a strike refused for coming too early is simply tried again.
            int answered = player.Of<SkillActivated>().Count(a => a.PlayerID == player.UserID) + player.Of<SkillActivationRejected>().Count();
            if (answered == m_casts) m_casts = player.Cast(strike.SkillID, direction: 0f);
            return false;
        }, "The monster dying", 60);
        f.Until(() => player.Of<ShowEndMatchRewards>().Any(), "The rewards");

        var hits = player.Of<HealthChange>().Where(h => h.TargetPlayerID == monster).ToList();
        Assert.All(hits, h => Assert.Equal(player.UserID, h.SourcePlayerID));
        // Delta stops at the health that is left, so the hits add up to exactly the maximum even
        // when the last one overshoots; UncappedDelta keeps the full damage, which the range below
        // checks.
        Assert.Equal(-hits[0].MaxHealth, hits.Sum(h => h.Delta));
        Assert.All(hits, h => Assert.InRange(-h.UncappedDelta, 10, 15 * 2));

        Assert.Equal(MatchOutcome.Win, player.Of<MatchResult>().Single().Outcome);
        // ItemStackSizeChanged is let through the filter but is absent from the expected order, so
        // the test fails if the rewards change an existing stack.
        string[] ending = [nameof(MatchState), nameof(MatchResult), nameof(GainedItemBundle), nameof(ItemGained), nameof(ItemStackSizeChanged), nameof(XPGained), nameof(ShowEndMatchRewards)];
        var end = player.Messages.SkipWhile(m => m is not MatchState { Phase: MatchPhase.End }).Select(m => m.GetType().Name).Where(ending.Contains).Distinct();
        Assert.Equal([nameof(MatchState), nameof(MatchResult), nameof(GainedItemBundle), nameof(ItemGained), nameof(XPGained), nameof(ShowEndMatchRewards)], end);
        var bundle = player.Of<GainedItemBundle>().Single().Content.Single();
        Assert.Equal(2001, bundle.BundleID);
        Assert.Equal([2002, 2003, 2004], bundle.Bundles.Select(b => b.BundleID));
        Assert.Equal(250, player.Of<XPGained>().Single().Amount);
        Assert.Equal(250, f.Meta.With(player.UserID, a => a.Items.Values.Where(i => i.TypeID == 10).Sum(i => i.StackSize)));

        player.Send(new LeaveMatch());
        f.Until(() => player.Joining!.InstanceID == MatchServer.TownID && player.Of<InstanceJoined>().Count() == 3, "Returning to town");
        Assert.Equal(MatchServer.TownID, f.Match.Read(v => v.InstanceOf(player.UserID)));
        // Leaving after the win must not add a second result.
        Assert.Single(player.Of<MatchResult>());
    }

    /// <summary>
    /// Sequence number of the latest strike, 0 before the first. xUnit builds a new instance for
    /// each test, so it starts afresh.
    /// </summary>
    private int m_casts;

    [Fact]
    public void APlayerWhoDoesNothingIsKilledThePartyWipeIsToldAndLeavingIsALoss()
    {
        // Six monsters on a circle of radius 2.5 round the spawn, one radian apart; the first, at
        // i = 0, stands at z = -17.5.
        var pack = Enumerable.Range(0, 6).Select(i => (101, new FVec3(MathF.Sin(i) * 2.5f, 0, -20 + MathF.Cos(i) * 2.5f))).ToArray();
        using var f = new MatchFixture(Options(0.01, bots: false, pack));
        var player = f.Join();
        EnterMatch(f, player);

        f.Until(() => player.Of<AllDied>().Any(), "The party wipe", 60);
        var own = player.Of<HealthChange>().Where(h => h.TargetPlayerID == player.UserID).ToList();
        // The sum is taken before the respawn, so it covers just the damage that emptied the
        // player's health of 120.
        Assert.Equal(-120, own.Sum(h => h.Delta));
        Assert.True(f.Match.Read(v => !v.Entity(player.UserID)!.Alive));

        // The dead cannot cast.
        int refused = player.Cast(player.Of<AddSkill>().Last(s => s.PlayerID == player.UserID && s.SkillTypeID == 1).SkillID, direction: 0f);
        f.Until(() => player.Of<SkillActivationRejected>().Any(r => r.Sequence == refused), "The refusal");

        // Release soul: back at the entrance, whole; the pack is still there.
        player.Send(new RequestRespawn());
        f.Until(() => player.Of<Resurrected>().Any(r => r.EntityID == player.UserID), "The respawn");
        Assert.True(f.Match.Read(v => v.Entity(player.UserID)!.Health) > 0);
        Assert.Equal(-20, player.Of<RespawnAtPosition>().Last(r => r.UserID == player.UserID).Position.Z);

        player.Send(new LeaveMatch());
        f.Until(() => player.Joining!.InstanceID == MatchServer.TownID && player.Of<InstanceJoined>().Count() == 3, "Returning to town");
        // Monsters remain, so leaving counts as a loss; Single also rules out a second result from
        // the wipe. A loss still pays, with its own bundle and less XP than the win's 250.
        Assert.Equal(MatchOutcome.Loss, player.Of<MatchResult>().Single().Outcome);
        Assert.Equal(2005, player.Of<GainedItemBundle>().Single().Content.Single().BundleID);
        Assert.Equal(100, player.Of<XPGained>().Single().Amount);
        Assert.Single(player.Of<ShowEndMatchRewards>());
    }
}
