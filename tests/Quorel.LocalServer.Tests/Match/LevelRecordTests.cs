/*
 * Checks how a level record turns into spawns, leashes, blockers, kill volumes and teleporters,
 * and how loot gets from a row or a chest to a player. The record tests build a VorlaMap by hand
 * and pass it through LevelPoints.FromRecord, or read the ready-made LevelPoints.Dungeon. The loot
 * table tests drive a Loot object directly with monsters of a bare ServerWorld. The two tests that
 * need a running match join a player through MatchFixture, queue it with FindMatch and let Until
 * pump until the awaited message is recorded. They then compare the recorded messages with the
 * record, the server's world or the account's items.
 */
using Proto;
using Proto.Map;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>The server's side of a level: the stored record it runs a match from, and the rules it reads off it.</summary>
[Collection(MatchFixture.Collection)]
public class LevelRecordTests
{
    /// <summary>
    /// Reads the record independently of the server and compares it with what the client was told
    /// to spawn, so a marker that is lost, moved or given the wrong enemy on the way shows up as a
    /// difference.
    /// </summary>
    [Fact]
    public void ADungeonRunSpawnsItsMonstersWhereTheStoredRecordPutsThem()
    {
        var record = VorlaMap.Read(Path.Combine(AppContext.BaseDirectory, "data", "levels", VorlaMap.FileName("Dungeon")));
        using var f = new MatchFixture(new MatchOptions { TimeScale = 0.01, FillWithBots = false });
        var player = f.Join();
        player.Send(new FindMatch { QueueID = 1 });
        // The player has already recorded the town's spawns, so waiting for just any
        // SpawnCharacters would return at once; an enemy among the bodies is what tells the
        // dungeon's batch apart.
        f.Until(() => player.Of<SpawnCharacters>().Any(s => s.Characters.Any(c => c.HasEnemyType)), "The dungeon's bodies");

        // Both sides are sorted by type, then X, then Z, because only the set of monsters matters
        // here, not the order of spawning. The positions are compared exactly, so they must come
        // through the server unrounded.
        var monsters = player.Of<SpawnCharacters>().Last().Characters.Where(c => c.HasEnemyType)
            .Select(c => (Type: c.EnemyType, c.Position.X, c.Position.Z)).OrderBy(m => m).ToArray();
        var expected = record.EnemySpawnPoints.Select(e => (Type: e.EnemyDataID, e.Position.X, e.Position.Z)).OrderBy(m => m).ToArray();
        Assert.Equal(expected, monsters);
        // Guards the leash check below, which needs an enemy 103 in the record.
        Assert.Contains(monsters, m => m.Type == 103);
        // The player starts on a spawn point of the first checkpoint.
        var self = player.Of<SpawnCharacters>().Last().Characters.Single(c => c.PlayerID == player.UserID);
        // Any spawn point of checkpoint 0 will do; the test does not tie the player to a
        // particular one.
        Assert.Contains(record.PlayerSpawnPoints, s => s.CheckpointIndex == 0 && s.Position.X == self.Position.X && s.Position.Z == self.Position.Z);
        // The bone lord is held to its throne room by its own leash; the others by the server's.
        var leashes = f.Match.Read(v => v.Monsters.Select(m => (m.Enemy!.ID, m.LeashCentre, m.LeashRadius)).ToArray());
        var boss = record.EnemySpawnPoints.Single(e => e.EnemyDataID == 103);
        // Assert.Single fails on a second match as well as on none, so this also proves that the
        // other monsters have a null LeashCentre. The cast to FVec3? makes the expected tuple the
        // same type as the one read from the world.
        Assert.Equal((103, (FVec3?)boss.LeashPosition.FromProto(), 14f), Assert.Single(leashes, l => l.LeashCentre is not null));
    }

    /// <summary>
    /// Covers leashes and named points together on one small record: what is read, what is skipped,
    /// and what is refused.
    /// </summary>
    [Fact]
    public void AnEnemysOwnLeashAndTheNamedPointsAreReadOffTheRecord()
    {
        var map = new VorlaMap();
        // FromRecord refuses a record without a spawn point at checkpoint 0, so even a test about
        // enemies needs this one. CheckpointIndex is left at its default of 0.
        map.PlayerSpawnPoints.Add(new Proto.Map.PlayerSpawnPoint { Position = new Proto.Vector3(0, 0, 0) });
        // A marker without a leash still writes its radius.
        map.EnemySpawnPoints.Add(new Proto.Map.EnemySpawnPoint { ID = 1, EnemyDataID = 101, Position = new Proto.Vector3(1, 0, 1), LeashRadius = 5 });
        // The leash centre lies one unit in Z from the spawn, (2, 0, 3) against (2, 0, 2), so
        // mixing up the two positions would fail the assertion on key and centre.
        map.EnemySpawnPoints.Add(new Proto.Map.EnemySpawnPoint { ID = 2, EnemyDataID = 103, Position = new Proto.Vector3(2, 0, 2), LeashPosition = new Proto.Vector3(2, 0, 3), LeashRadius = 14 });
        map.PointsOfInterest.Add(new Proto.Map.PointOfInterest { ID = "A", Position = new Proto.Vector3(1, 2, 3), Orientation = new Proto.Quaternion(0, 1, 0, 0) });
        // A second point with the ID "A": the first one read must win, so (9, 9, 9) may not
        // replace (1, 2, 3).
        map.PointsOfInterest.Add(new Proto.Map.PointOfInterest { ID = "A", Position = new Proto.Vector3(9, 9, 9) });
        map.PointsOfInterest.Add(new Proto.Map.PointOfInterest { ID = "B", Position = new Proto.Vector3(4, 0, 4) });

        var points = LevelPoints.FromRecord(map);
        // One leash out of two markers: the first has a radius of 5 but no LeashPosition, and the
        // position is what makes a leash. The entry is keyed by the monster's spawn position, not
        // by its marker ID.
        var leash = Assert.Single(points.Leashes);
        Assert.Equal((new FVec3(2, 0, 2), new FVec3(2, 0, 3), 14f), (leash.Key, leash.Value.Centre, leash.Value.Radius));
        Assert.Equal(["A", "B"], points.PointsOfInterest.Keys.Order());
        Assert.Equal((new FVec3(1, 2, 3), new FQuat(0, 1, 0, 0)), points.PointsOfInterest["A"]);
        var world = new ServerWorld(null) { PointsOfInterest = points.PointsOfInterest };
        Assert.True(world.TryFindPointOfInterest("B", out var at, out _));
        Assert.Equal(new FVec3(4, 0, 4), at);
        Assert.False(world.TryFindPointOfInterest("C", out _, out _));

        // A leash of no reach would send its monster home at once: refused, with the record named.
        map.EnemySpawnPoints[1].LeashRadius = 0;
        // Index 1 is the marker with a LeashPosition. The map is changed in place and read again,
        // and the source name passed in must turn up in the message.
        Assert.Contains("Broken.bin", Assert.Throws<InvalidDataException>(() => LevelPoints.FromRecord(map, "Broken.bin")).Message);
    }

    /// <summary>
    /// Blockers are stored in the record as marker IDs and come out as positions, grouped by
    /// checkpoint index.
    /// </summary>
    [Fact]
    public void ACheckpointsBlockersAreReadAsWhereTheyStandAndAnUnknownOneIsRefused()
    {
        var map = new VorlaMap();
        map.PlayerSpawnPoints.Add(new Proto.Map.PlayerSpawnPoint { Position = new Proto.Vector3(0, 0, 0) });
        map.PlayerSpawnPoints.Add(new Proto.Map.PlayerSpawnPoint { Position = new Proto.Vector3(20, 0, 0), CheckpointIndex = 1 });
        map.EnemySpawnPoints.Add(new Proto.Map.EnemySpawnPoint { ID = 7, EnemyDataID = 101, Position = new Proto.Vector3(22, 0, 3), LeashRadius = 5 });
        map.EnemySpawnPoints.Add(new Proto.Map.EnemySpawnPoint { ID = 8, EnemyDataID = 101, Position = new Proto.Vector3(24, 0, 3), LeashRadius = 5 });
        var checkpoint = new Proto.Map.Checkpoint { ID = 3, Index = 1 };
        // Both enemies share EnemyDataID 101, so only the marker ID 8 can pick out the one at (24,
        // 0, 3).
        checkpoint.BlockingEnemies.Add(8);
        map.Checkpoints.Add(checkpoint);

        var points = LevelPoints.FromRecord(map);
        // The key is the checkpoint's Index, 1, and not its ID, 3; the two differ here so that a
        // mix-up is caught.
        Assert.Equal([new FVec3(24, 0, 3)], points.CheckpointBlockers[1]);
        // The stored dungeon's crypt checkpoint is held by the crypt's pack.
        Assert.Equal(2, LevelPoints.Dungeon.CheckpointBlockers[1].Length);

        // The checkpoint is already in the map, so this changes the record itself. No marker has
        // the ID 9, and the whole record is refused although 8 still resolves.
        checkpoint.BlockingEnemies.Add(9);
        Assert.Contains("Broken.bin", Assert.Throws<InvalidDataException>(() => LevelPoints.FromRecord(map, "Broken.bin")).Message);
    }

    [Fact]
    public void ARecordWithoutAFirstSpawnPointIsRefusedWithItsSource()
    {
        var map = new VorlaMap();
        // The list of spawn points is not empty, but its only entry belongs to checkpoint 2; what
        // counts is having one for checkpoint 0.
        map.PlayerSpawnPoints.Add(new Proto.Map.PlayerSpawnPoint { Position = new Proto.Vector3(1, 0, 1), CheckpointIndex = 2 });
        var error = Assert.Throws<InvalidDataException>(() => LevelPoints.FromRecord(map, "Broken.bin"));
        Assert.Contains("Broken.bin", error.Message);
    }

    /// <summary>
    /// Each deadly row is caught by one volume alone: (10, -2, 10) is the box's centre and far
    /// above the plane, while (-30, -25, 0) is below the plane and 40 units from the box in X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(10f, -2f, 10f, true)] // in the box
    [InlineData(10f, 1.5f, 10f, false)] // above it
    [InlineData(-30f, -25f, 0f, true)] // under the plane
    public void KillZonesAndPlanes(float x, float y, float z, bool deadly)
    {
        var map = new VorlaMap();
        map.PlayerSpawnPoints.Add(new Proto.Map.PlayerSpawnPoint { Position = new Proto.Vector3(0, 0, 0) });
        // The box is centred at Y -2 with an extent of 1.5 in Y, so the point at Y 1.5 is 3.5
        // above the centre and out of reach.
        map.KillZones.Add(new KillZone
        {
            Name = "Pit",
            Collider = new Collider
            {
                Type = ColliderType.Box,
                BoxCollider = new BoxCollider { Position = new Proto.Vector3(10, -2, 10), Orientation = new Proto.Quaternion(0, 0, 0, 1), Extent = new Proto.Vector3(2, 1.5f, 2) },
            },
        });
        // With the normal pointing up and a distance of -20, the deadly side is below Y -20: -25
        // is in it, -2 and 0 are not.
        map.KillPlanes.Add(new KillPlane { Normal = new Proto.Vector3(0, 1, 0), Distance = -20 });
        Assert.Equal(deadly, LevelPoints.FromRecord(map).IsDeadly(new FVec3(x, y, z)));
    }

    [Fact]
    public void ACheckpointMovesWhereAPlayerComesBack()
    {
        var dungeon = LevelPoints.Dungeon;
        Assert.Equal(dungeon.PlayerSpawns[0], dungeon.SpawnFor(0, 0));
        var crypt = dungeon.SpawnFor(1, 0);
        Assert.True(crypt.X > 30f, "the crypt's spawn");
        // A checkpoint index of 5 gives the same spawn as index 1 instead of failing.
        Assert.Equal(crypt, dungeon.SpawnFor(5, 0));
        // The hall's pad jumps to the crypt.
        var (from, _, to) = dungeon.Teleporters[0];
        Assert.True(dungeon.IsTeleport(from, to));
        // The target alone does not make a teleport: the same jump from the starting spawn, away
        // from the pad, is not accepted.
        Assert.False(dungeon.IsTeleport(dungeon.PlayerSpawns[0], to));
    }
}

/// <summary>The corpses' loot on the server: rolled from the rows, handed out once.</summary>
public class LootTableTests
{
    /// <summary>
    /// Builds a monster in a world of its own, with no match or network. Called without arguments
    /// it gets an empty loot array, not null.
    /// </summary>
    private static ServerEntity Monster(params BundleRow[] loot) =>
        new ServerWorld(null).AddMonster(new EnemyRow { ID = 999, Name = "Test", Health = 10, Speed = 1, Loot = loot }, FVec3.Zero, 1);

    [Fact]
    public void ASureDropIsRolledWithItsQuantityAndEachEntryIsTakenOnce()
    {
        var copper = new CurrencyItemRow { ID = 12 };
        // A bundle within a bundle: the outer row always hits and is rolled once, then its inner
        // rows are rolled. The first always gives 7 of item 12, the second has no chance, so
        // exactly one entry remains.
        var group = new BundleRow
        {
            ID = 1, Probability = 100, Quantity = new DiceRoll(0, 0, 1), Bundle =
        [
            new BundleRow { ID = 2, Probability = 100, Quantity = new DiceRoll(0, 0, 7), Item = copper },
            new BundleRow { ID = 3, Probability = 0, Quantity = new DiceRoll(0, 0, 1), Item = new CurrencyItemRow { ID = 13 } },
        ]
        };
        var loot = new Loot();
        var monster = Monster(group);
        Assert.True(loot.Roll(monster));
        var entry = Assert.Single(loot.Contents(monster.ID)!.Contents);
        Assert.Equal((12, 7L), (entry.ItemTypeID, entry.Count));

        // Two clicks on one entry: the second finds nothing.
        Assert.Single(loot.Take(monster.ID, [entry.LootID]));
        Assert.Empty(loot.Take(monster.ID, [entry.LootID]));
        Assert.Empty(loot.Take(monster.ID, []));
        // The container goes away with its last entry: Contents returns null, not an empty list.
        Assert.Null(loot.Contents(monster.ID));
    }

    [Fact]
    public void AMonsterWithoutLootRowsOrWhoseRollsAllMissLeavesNoContainer()
    {
        var loot = new Loot();
        Assert.False(loot.Roll(Monster()));
        var miss = Monster(new BundleRow { ID = 4, Probability = 0, Quantity = new DiceRoll(0, 0, 1), Item = new CurrencyItemRow { ID = 12 } });
        Assert.False(loot.Roll(miss));
        Assert.Null(loot.Contents(miss.ID));
        // Switched to drop everything (runs that must find loot), even a row of no chance drops.
        var always = new Loot(everyRowDrops: true);
        // The same monster is rolled again by a second Loot, which has its own containers, so the
        // earlier miss does not count.
        Assert.True(always.Roll(miss));
        Assert.Equal(12, Assert.Single(always.Contents(miss.ID)!.Contents).ItemTypeID);
    }
}

/// <summary>A chest of the level opened by a player and emptied into its inventory, once.</summary>
[Collection(MatchFixture.Collection)]
public class ChestTests
{
    [Fact]
    public void OpeningAChestMakesItLootableItsLootLandsInTheInventoryAndNeitherComesTwice()
    {
        // The level is made up so that the chest stands one unit in X and in Z from the player's
        // spawn, which lets the player open it without walking. The only monster starts 40 units
        // away.
        var options = new MatchOptions
        {
            TimeScale = 0.01,
            FillWithBots = false,
            EndLingerSeconds = 1000,
            Dungeon = new LevelPoints
            {
                PlayerSpawns = [new FVec3(0, 0, -20)],
                EnemySpawns = [(101, new FVec3(0, 0, 20))],
                ObjectSpawns = [(201, new FVec3(1, 0, -19))],
            },
        };
        using var f = new MatchFixture(options);
        var player = f.Join();
        player.Send(new FindMatch { QueueID = 1 });
        f.Until(() => player.Of<MatchState>().Any(s => s.Phase == MatchPhase.Match), "The match starting");
        var chest = player.Of<SpawnCharacters>().Last().Characters.Single(c => c.HasObjectType);
        Assert.Equal(201, chest.ObjectType);
        Assert.Equal(3, player.Of<MatchParticipants>().Last().Participants.Single(p => p.ID == chest.PlayerID).Team);

        player.Send(new Interact { InteractorPawnID = player.UserID, TargetPawnID = chest.PlayerID, SkillSequence = 1 });
        f.Until(() => player.Of<EntityBecameLootable>().Any(l => l.EntityID == chest.PlayerID), "The chest opening");
        Assert.Equal(1, player.Of<Interacted>().Single().InteractCount);

        var open = new OpenLootContainers();
        open.Containers.Add(new OpenLootContainer { EntityID = chest.PlayerID });
        player.Send(open);
        f.Until(() => player.Of<LootContainerContents>().Any(), "The chest's contents");
        var contents = player.Of<LootContainerContents>().Single().Contents.Single();
        Assert.Equal(2, contents.Contents.Count);
        // Sums over the stacks of a type, since the loot may join a stack already held or start a
        // new one.
        long Held(int type) => f.Meta.With(player.UserID, a => a.Items.Values.Where(i => i.TypeID == type).Sum(i => i.StackSize));
        // Taken before TakeLoot is sent, because the player may already own such items.
        var before = contents.Contents.ToDictionary(e => e.ItemTypeID, e => Held(e.ItemTypeID));
        player.Send(new TakeLoot { EntityID = chest.PlayerID });
        foreach (var entry in contents.Contents)
        {
            // At least the expected amount ends the wait; the exact amount is checked at the end,
            // where a second grant would show.
            f.Until(() => Held(entry.ItemTypeID) >= before[entry.ItemTypeID] + entry.Count, "The loot in the inventory");
        }

        // Again: the chest is empty and its one opening per player is used up.
        player.Send(new TakeLoot { EntityID = chest.PlayerID });
        player.Send(new Interact { InteractorPawnID = player.UserID, TargetPawnID = chest.PlayerID, SkillSequence = 2 });
        player.Send(open);
        // The server takes requests in order: the refusal of an unknown skill comes after the answers to the three.
        player.Cast(999999);
        // Waiting for this refusal gives the absence checks below their meaning: without it they
        // could pass merely because the server had not read the requests yet.
        f.Until(() => player.Of<SkillActivationRejected>().Any(r => r.SkillID == 999999), "The server reading the requests");
        Assert.Single(player.Of<Interacted>());
        Assert.Single(player.Of<LootContainerContents>());
        foreach (var entry in contents.Contents)
        {
            Assert.Equal(before[entry.ItemTypeID] + entry.Count, Held(entry.ItemTypeID));
        }
    }
}
