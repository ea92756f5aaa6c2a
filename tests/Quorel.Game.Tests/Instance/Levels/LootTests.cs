/*
 * Drives LootSystem through a headless host to check how corpses become lootable, light the loot
 * button and leave again. The constructor lays a floor and records each LootStatusChanged value in
 * m_status. Tests then place corpses with Corpse, spawn the local player within reach, run frames
 * so the system can notice, and read the requests that Network recorded. Corpses go in before the
 * player, so the first status value comes from the player's arrival beside them.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Levels;

/// <summary>Corpses made lootable, found by walking up to them, opened together with their neighbours, and forgotten when they go.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LootTests : InstanceFixture
{
    private readonly LootSystem m_loot;
    private readonly List<bool> m_status = new();

    public LootTests()
    {
        m_loot = Add<LootSystem>();
        m_loot.LootStatusChanged += m_status.Add;
        // The box is 1 high and centred at y = -0.5, so its top lies at y = 0, the height at which
        // the tests place bodies.
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        Host.RunFrame();
    }

    /// <summary>
    /// Spawns a monster already at zero health, then delivers the loot message, which names the
    /// entity by id and so must follow the spawn. The cast to byte means ids should stay at or
    /// below 255 to remain distinct.
    /// </summary>
    private Pawn Corpse(int id, Vector3 at)
    {
        var spawn = Monster(id, (byte)id, at: at);
        spawn.Health = 0;
        Spawn((Participant(id, team: 2), spawn));
        Network.Deliver(new Proto.EntityBecameLootable { EntityID = id });
        Host.RunFrames(2);
        return Players.Pawns[id];
    }

    /// <summary>
    /// Reads only the newest open request, since sent messages pile up over a test. Last throws if
    /// none was sent.
    /// </summary>
    private int[] Opened() => Network.SentOf<Proto.OpenLootContainers>().Last().Containers.Select(c => c.EntityID).ToArray();

    [Fact]
    public void OpeningTakesTheCorpseInRangeAndEveryCorpseTouchingItInChainOrder()
    {
        // Neighbours stand 2.5 apart, so 33 is 6 from the player at x = -1 and is reached through
        // 32. Corpse 34 lies 15 beyond 33, which breaks the chain.
        Corpse(31, new Vector3(0, 0, 0));
        Corpse(32, new Vector3(2.5f, 0, 0));
        Corpse(33, new Vector3(5f, 0, 0));
        Corpse(34, new Vector3(20f, 0, 0));
        Spawn((Participant(Self), Player(Self, 1, new Vector3(-1f, 0, 0))));
        Host.RunFrames(3);
        Assert.True(m_loot.HasLootInRange);
        Assert.Equal([true], m_status);

        m_loot.OpenLootContainer();
        Assert.Equal([31, 32, 33], Opened());
        // Opening again asks for the same corpses.
        m_loot.OpenLootContainer();
        Assert.Equal([31, 32, 33], Opened());

        // Taking all: one request per corpse, without loot ids, and the corpses are no longer lootable.
        m_loot.TakeLoot(null, []);
        Assert.Equal([31, 32, 33], Network.SentOf<Proto.TakeLoot>().Select(t => t.EntityID));
        Assert.All(Network.SentOf<Proto.TakeLoot>(), t => Assert.Empty(t.LootIDs));
        Assert.False(Players.Pawns[32].IsLootable());
        Assert.False(m_loot.HasLootInRange);
        Assert.False(m_status[^1]);
    }

    [Fact]
    public void ADespawnedCorpseLeavesTheInRangeSetAndTheCollectedListAndTheButtonGoesOut()
    {
        Corpse(41, new Vector3(0, 0, 0));
        Spawn((Participant(Self), Player(Self, 1, new Vector3(-1f, 0, 0))));
        Host.RunFrames(3);
        m_loot.OpenLootContainer();
        Assert.Equal([41], Opened());

        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 41 });
        Host.RunFrames(2);
        Assert.False(m_loot.HasLootInRange);
        Assert.Empty(m_loot.Collected);
        Assert.False(m_status[^1]);
        // The earlier open is still in the record, so the check compares counts before and after
        // instead of expecting none.
        int sent = Network.SentOf<Proto.OpenLootContainers>().Count();
        m_loot.OpenLootContainer();
        Assert.Equal(sent, Network.SentOf<Proto.OpenLootContainers>().Count());
    }

    [Fact]
    public void LeavingOneOfTwoCorpsesKeepsTheButtonLitAndLeavingTheLastPutsItOut()
    {
        Corpse(51, new Vector3(0, 0, 0));
        Corpse(52, new Vector3(0, 0, 10f));
        Spawn((Participant(Self), Player(Self, 1, new Vector3(-1f, 0, 0))));
        Host.RunFrames(3);
        var local = Players.LocalPawn!;
        local.SetPosition(new Vector3(-1f, 0, 10f));
        Host.RunFrames(3);
        // The event repeats true while loot remains in range: one value from the arrival and two
        // more from the move from 51 to 52. A listener must therefore accept repeated values.
        Assert.Equal([true, true, true], m_status);
        local.SetPosition(new Vector3(-10f, 0, 30f));
        Host.RunFrames(3);
        Assert.Equal([true, true, true, false], m_status);
    }

    [Fact]
    public void ContentsWithNothingInThemOpenNoDialogAndDoNotStopThePlayer()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        Players.SetLocalPlayerMovable(true);
        var contents = new Proto.LootContainerContents();
        // The entry names an entity but is given no loot, so the message itself is not empty while
        // its content is.
        contents.Contents.Add(new Proto.LootContainerContent { EntityID = 5 });
        Network.Deliver(contents);
        Host.RunFrame();
        Assert.Null(m_loot.OpenDialog);
        Assert.True(Players.LocalPawn!.CharacterMotor!.InputEnabled);
    }
}
