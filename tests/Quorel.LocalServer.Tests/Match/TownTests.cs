using Proto;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>Two players in the town over the real protocol: the join, what each sees of the other, movement and casts.</summary>
[Collection(MatchFixture.Collection)]
public class TownTests
{
    [Fact]
    public void AJoinBringsParticipantsThenSkillsThenSpawnsThenTheEndOfTheJoinAndTheOthersHearOfTheNewcomer()
    {
        using var f = new MatchFixture();
        var first = f.Join();
        var second = f.Join();
        // The join notice follows the end of the join on its own.
        f.Until(() => second.Of<PlayerJoined>().Any(), "the join notice");

        // The join: participants before their skills, skills before the bodies, the end of the join after all of it.
        var order = second.Messages.SkipWhile(m => m is not JoiningInstance).Select(m => m.GetType().Name).Distinct().ToList();
        Assert.Equal([nameof(JoiningInstance), nameof(MatchParticipants), nameof(AddSkill), nameof(SpawnCharacters), nameof(InstanceJoined),
            nameof(SetPlayerMovable), nameof(PlayerJoined)], order);
        Assert.Equal(MatchServer.TownID, second.Joining!.InstanceID);
        Assert.Equal([first.UserID, second.UserID], second.Of<MatchParticipants>().Single().Participants.Select(p => p.ID));
        Assert.All(second.Of<MatchParticipants>().Single().Participants, p => Assert.Equal(1, p.Team));
        // Each warrior: strike, shout and the common resurrect.
        Assert.Equal(6, second.Of<AddSkill>().Count());
        Assert.Equal([first.UserID, second.UserID], second.Of<SpawnCharacters>().Single().Characters.Select(c => c.PlayerID));
        Assert.NotEqual(second.OwnSpawn.CharacterID, second.Of<SpawnCharacters>().Single().Characters[0].CharacterID);

        f.Until(() => first.Of<SpawnCharacter>().Any(), "The first player seeing the second");
        var seen = first.Messages.SkipWhile(m => m is not AddParticipant).Select(m => m.GetType().Name).Distinct().Take(3);
        Assert.Equal([nameof(AddParticipant), nameof(AddSkill), nameof(SpawnCharacter)], seen);
        Assert.Equal(second.UserID, first.Of<SpawnCharacter>().Single().PlayerID);
    }

    [Fact]
    public void MovementWithinTheSpeedCheckIsRelayedAndAJumpBeyondItIsRefusedAndTheMoverPutBack()
    {
        using var f = new MatchFixture();
        var watcher = f.Join();
        var mover = f.Join();
        var spawn = mover.OwnSpawn;
        byte id = (byte)spawn.CharacterID;

        uint t = mover.Micros;
        mover.Move(id, spawn.Position.X + 0.5f, spawn.Position.Z, t);
        f.Until(() => watcher.Moves.Any(m => m.ID == id), "The relayed record");
        f.Until(() => f.Match.Read(v => v.Entity(mover.UserID)!.Position.X) == spawn.Position.X + 0.5f, "The server taking the position");

        // 30 m in a tenth of a second: refused, never relayed, and the mover is told where the server has it.
        mover.Move(id, spawn.Position.X + 30f, spawn.Position.Z, t + 100_000);
        f.Until(() => mover.Of<RespawnAtPosition>().Any(), "The correction");
        Assert.Equal(spawn.Position.X + 0.5f, mover.Of<RespawnAtPosition>().Single().Position.X);
        Assert.Equal(spawn.Position.X + 0.5f, f.Match.Read(v => v.Entity(mover.UserID)!.Position.X));
        Assert.DoesNotContain(watcher.Moves, m => m.X > spawn.Position.X + 1f);

        // A record claiming a long time passed buys no distance: the server's clock bounds it.
        f.Wait(Movement.CorrectionInterval / 1e9 + 0.05);
        mover.Move(id, spawn.Position.X + 20f, spawn.Position.Z, t + 60_000_000);
        f.Until(() => mover.Of<RespawnAtPosition>().Count() == 2, "The second correction");
        Assert.Equal(spawn.Position.X + 0.5f, f.Match.Read(v => v.Entity(mover.UserID)!.Position.X));
    }

    [Fact]
    public void ACastRunsOnTheServerAndComesBackWithItsClientSequenceAndCastsItRefusesAreRejected()
    {
        using var f = new MatchFixture();
        var player = f.Join();
        var strike = player.Of<AddSkill>().First(s => s.PlayerID == player.UserID && s.SkillTypeID == 1);

        int first = player.Cast(strike.SkillID, direction: 0f);
        f.Until(() => player.Of<SkillActivated>().Any(), "The activation");
        var activated = player.Of<SkillActivated>().Single();
        Assert.Equal(first, activated.ClientSequence);
        Assert.Equal(player.UserID, activated.PlayerID);
        Assert.Equal(player.OwnSpawn.Position.Z, activated.SourcePosition.Z);

        int onCooldown = player.Cast(strike.SkillID, direction: 0f);
        int unknown = player.Cast(999);
        int outOfReach = player.Cast(player.Of<AddSkill>().First(s => s.PlayerID == player.UserID && s.SkillTypeID == 2).SkillID,
            targetPosition: new Vector3(0, 0, 200));
        f.Until(() => player.Of<SkillActivationRejected>().Count() == 3, "The refusals");
        Assert.Equal([onCooldown, unknown, outOfReach], player.Of<SkillActivationRejected>().Select(r => r.Sequence));
        Assert.Single(player.Of<SkillActivated>());
    }
}
