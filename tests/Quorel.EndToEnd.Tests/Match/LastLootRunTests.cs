/*
 * Plays one lone-monster dungeon run through key presses and on-screen buttons, and checks that
 * loot can still be collected after the win title shows. The constructor narrows the server's
 * options before the test enters the dungeon, so the run has a single enemy spawn. The test then
 * steers and strikes frame by frame until the monster falls, walks to the body, and compares
 * inventory counts with totals worked out from the open loot dialog. Returning to town comes last,
 * after the loot has arrived.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// The last monster's fall wins the match, and what it dropped is still the player's to take: the results show,
/// yet the player walks to the body, takes its loot with E and only then goes back to town.
/// </summary>
public sealed class LastLootRunTests : IDisposable
{
    private readonly HudRun m_run = new();

    public LastLootRunTests()
    {
        // One monster, the hall's first, whose loot always drops.
        var dungeon = LevelPoints.Dungeon;
        var options = m_run.Server.Match.Options;
        options.EveryLootRowDrops = true;
        // Only the enemy spawns differ; the other point lists are the standard dungeon's own. The
        // spawn kept is the first in list order whose X lies below the crypt's minimum X.
        options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = [dungeon.EnemySpawns.First(e => e.Position.X < DungeonMap.Crypt.Min.X)],
            ObjectSpawns = dungeon.ObjectSpawns,
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };
    }

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void TheLastMonstersLootIsTakenAfterTheVictoryShows()
    {
        var players = m_run.EnterTheDungeon("Last Hero");
        var local = players.LocalPawn!;
        var host = m_run.Host;
        // Single throws unless exactly one enemy is present, so it relies on the one spawn set in
        // the constructor.
        var monster = players.Pawns.Values.OfType<Enemy>().Single();
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (monster.IsAlive() && monster.IsAlive)
        {
            Assert.True(DateTime.UtcNow < deadline, "The monster did not die. Log:\n" + m_run.Tail());
            var offset = Flat(monster.Transform.Position - local.Transform.Position);
            m_run.Steer(HudRun.Towards(local.Transform.Position, monster.Transform.Position));
            if (offset.Length() <= 2f) host.Input.Press(DesktopKeys.Skill(1));
            else host.Input.Release(DesktopKeys.Skill(1));
            host.RunFrame();
        }
        // A pressed key stays down until released, so the skill key and the steering are both
        // cleared before the loot steps.
        host.Input.Release(DesktopKeys.Skill(1));
        m_run.Steer(Vector3.Zero);
        var player = new Player(m_run.Game);
        player.WaitToSee(Localization.Get("DUNGEON_WIN_TITLE"));

        // To the body, and E: the loot shows over the results and goes into the inventory.
        var loot = host.World.FindComponents<ButtonLoot>(true).Single();
        m_run.Until(() => monster.IsLootable(), "The body becoming lootable");
        for (int frame = 0; !loot.Shown; frame++)
        {
            Assert.True(frame < 600, $"The loot button never lit at {local.Transform.Position}, the body at {monster.Transform.Position}");
            m_run.Steer(Flat(monster.Transform.Position - local.Transform.Position));
            host.RunFrame();
        }
        m_run.Steer(Vector3.Zero);
        host.RunFrames(3);
        player.Tap(DesktopKeys.Use);
        var dialog = m_run.Until(() => LootSystem.Instance!.OpenDialog as LootDialog is { } d && DialogManager.Instance!.IsTopmost(d) ? d : null, "The loot dialog");
        var inventory = Inventory.Instance!;
        // Totals are fixed before anything is taken: what is held now plus all dropped stacks of
        // that item. Holding 5 with stacks of 2 and 3 on offer expects 10.
        var expected = dialog.Rows.SelectMany(r => r.LootInfo).GroupBy(i => i.LootEntry.ItemTypeID)
            .ToDictionary(g => g.Key, g => inventory.Count(g.Key) + g.Sum(i => i.LootEntry.Count));
        // Without a row, the All check below would pass at once and prove nothing.
        Assert.NotEmpty(expected);
        player.Press(Localization.Get("MB_TAKE_ALL"));
        m_run.Until(() => expected.All(e => inventory.Count(e.Key) >= e.Value), "The loot in the inventory");
        Assert.False(monster.IsLootable(), "The body is still lootable");

        player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        m_run.Game.Joined(MatchServer.TownID);
        m_run.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// Drops height, so (1, 5, 2) becomes (1, 0, 2) and reach is measured along the floor.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
