using System.Numerics;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Match;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// The dungeon's teleporter and checkpoint as a player meets them at the keyboard: through the hall's teleporter
/// into the crypt, past its checkpoint, and a fall to the crypt's pack. The released soul comes back at the
/// checkpoint, unless the pack that fell the player is the one that holds it: then at the entrance, not beside the
/// pack again.
/// </summary>
public sealed class CheckpointRunTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFallenSoulComesBackAtTheCryptsCheckpointUnlessItsPackHoldsIt(bool packHoldsTheCheckpoint)
    {
        using var run = new HudRun(server =>
        {
            DungeonRunTests.LoneQuickMatches(server);
            // An empty hall, so the way to the teleporter is free; the crypt's and throne room's monsters stay.
            var dungeon = LevelPoints.Dungeon;
            server.Match.Options.Dungeon = new LevelPoints
            {
                PlayerSpawns = dungeon.PlayerSpawns,
                CheckpointSpawns = dungeon.CheckpointSpawns,
                CheckpointBlockers = packHoldsTheCheckpoint ? dungeon.CheckpointBlockers : new Dictionary<int, FVec3[]>(),
                EnemySpawns = dungeon.EnemySpawns.Where(e => e.Position.X >= DungeonMap.Crypt.Min.X).ToArray(),
                Leashes = dungeon.Leashes,
                Teleporters = dungeon.Teleporters,
                KillZones = dungeon.KillZones,
                KillPlanes = dungeon.KillPlanes,
            };
        });
        var players = run.EnterTheDungeon("Far Hero", HudRun.RangerClass);
        var local = players.LocalPawn!;
        var road = new Road(run.Game);
        var player = road.Player;
        // Up the corridor into the hall, then into the teleporter's ring, and out in the crypt, past its checkpoint.
        bool arrived() => Flat(local.Transform.Position - DungeonMap.CryptArrival).Length() < 3f;
        road.WalkTo(new Vector3(0, 0, 6f), "The hall");
        road.WalkTo(DungeonMap.HallTeleporter, "The teleporter", reach: 0.5f, until: arrived);
        run.Until(arrived, "The arrival in the crypt");

        // Into the crypt's pack, and no fight.
        var pack = Road.Nearest(players, local.Transform.Position)!;
        road.WalkTo(pack.Transform.Position, "The crypt's pack", reach: 2f, until: () => local.IsDead);
        run.Until(() => local.IsDead, "The player's fall", seconds: 120);
        player.Press("Release soul");
        run.Until(() => local.IsAlive, "The release of the soul");
        run.Host.RunFrames(10);

        var at = local.Transform.Position;
        var spawns = packHoldsTheCheckpoint ? LevelPoints.Dungeon.PlayerSpawns : LevelPoints.Dungeon.CheckpointSpawns[1];
        Assert.True(spawns.Any(s => Flat(at - new Vector3(s.X, s.Y, s.Z)).Length() < 2f), $"The soul came back at {at}, not at [{string.Join(", ", spawns)}]");
        run.AssertNoUnexpectedErrors();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
