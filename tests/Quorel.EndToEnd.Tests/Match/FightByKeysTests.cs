using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A dungeon fight at the keyboard only: the movement keys walk, Tab selects the nearest monster, the skill key
/// casts (a Ranger's aimed shot at the selected monster), and E opens the body's loot and takes it.
/// </summary>
public sealed class FightByKeysTests : IDisposable
{
    private readonly HudRun m_run = new();

    public FightByKeysTests()
    {
        // The hall's first monster, one asleep in the throne room's far corner that keeps the match going, and
        // every loot row drops, so there is loot to take.
        var dungeon = LevelPoints.Dungeon;
        var options = m_run.Server.Match.Options;
        options.EveryLootRowDrops = true;
        options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = [dungeon.EnemySpawns.First(e => e.Position.X < DungeonMap.Crypt.Min.X), (BodyModels.SkeletonEnemy, new FVec3(49f, 0, 38.5f))],
            ObjectSpawns = dungeon.ObjectSpawns,
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };
    }

    public void Dispose() => m_run.Dispose();

    [Theory]
    [InlineData(HudRun.WarriorClass, 2f)]
    [InlineData(HudRun.RangerClass, 8f)]
    public void KeysAloneKillAMonsterAndLootIt(int classID, float reach)
    {
        var players = m_run.EnterTheDungeon("Key Hero", classID);
        var local = players.LocalPawn!;
        var host = m_run.Host;
        var selection = WorldSelection.Instance!;

        // Up the corridor until the hall's monster comes in sight: then Tab picks it, the nearest.
        var nearest = players.Pawns.Values.OfType<Enemy>().MinBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position))!;
        for (int frame = 0; selection.Selected == null; frame++)
        {
            Assert.True(frame < 600, "Tab selected no monster on the way up the corridor, at " + local.Transform.Position);
            m_run.Steer(HudRun.Towards(local.Transform.Position, nearest.Transform.Position));
            host.RunFrame();
            if (frame % 10 == 0) host.Input.Tap(DesktopKeys.NextTarget);
            host.RunFrame();
        }
        m_run.Steer(Vector3.Zero);
        var monster = Assert.IsType<Enemy>(selection.Selected);
        Assert.Same(nearest, monster);

        var skillKey = DesktopKeys.Skill(1);
        var deadline = DateTime.UtcNow.AddSeconds(90);
        int casts = 0;
        while (monster.IsAlive() && monster.IsAlive)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The monster did not die. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, $"The player died after {casts} casts, monster at {monster.Health}/{monster.MaxHealth}, {Flat(monster.Transform.Position - local.Transform.Position)} facing {local.Transform.Forward}. Log:\n" + m_run.Tail(60));
            var offset = Flat(monster.Transform.Position - local.Transform.Position);
            bool inReach = offset.Length() <= reach;
            // Close in; a sword fighter keeps walking into the monster, which keeps it facing the monster.
            bool closeIn = !inReach || classID == HudRun.WarriorClass;
            m_run.Steer(closeIn ? HudRun.Towards(local.Transform.Position, monster.Transform.Position) : Vector3.Zero);
            if (inReach) host.Input.Press(skillKey);
            else host.Input.Release(skillKey);
            int before = local.Skills!.NextSequence;
            host.RunFrame();
            casts += local.Skills.NextSequence - before;
        }
        host.Input.Release(skillKey);
        m_run.Steer(Vector3.Zero);
        Assert.True(casts > 0, "No cast went out from the key");

        // E at the body: the first opens its loot, the second takes it all.
        var loot = m_run.Host.World.FindComponents<ButtonLoot>(true).Single();
        m_run.Until(() => monster.IsLootable(), "The body becoming lootable");
        for (int frame = 0; !loot.Shown; frame++)
        {
            Assert.True(frame < 1500, $"The loot button never lit at {local.Transform.Position}, body at {monster.Transform.Position}, input {local.CharacterMotor!.InputEnabled}, alive {local.IsAlive}, dialogs {string.Join(",", DialogManager.Instance!.Stacked.Select(d => d.GameObject.Name))}, menu {HUD.Instance?.IsMenuOpen}. Log:\n" + m_run.Tail());
            m_run.Steer(Flat(monster.Transform.Position - local.Transform.Position));
            host.RunFrame();
        }
        m_run.Steer(Vector3.Zero);
        host.RunFrames(3);
        host.Input.Tap(DesktopKeys.Use);
        var dialog = m_run.Until(() => LootSystem.Instance!.OpenDialog as LootDialog is { } d && DialogManager.Instance!.IsTopmost(d) ? d : null, "The loot dialog");
        var inventory = Inventory.Instance!;
        var expected = dialog.Rows.SelectMany(r => r.LootInfo).GroupBy(i => i.LootEntry.ItemTypeID)
            .ToDictionary(g => g.Key, g => inventory.Count(g.Key) + g.Sum(i => i.LootEntry.Count));
        Assert.NotEmpty(expected);
        host.Input.Tap(DesktopKeys.Use);
        m_run.Until(() => expected.All(e => inventory.Count(e.Key) >= e.Value), "The loot in the inventory");
        m_run.Until(() => !DialogManager.Instance!.HasDialog(dialog), "The loot dialog closing");
        Assert.False(monster.IsLootable(), "The body is still lootable");
        Assert.True(local.CharacterMotor!.InputEnabled, "The player cannot walk after the loot");
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheSwordKeyStrikesAMonsterBehindThePlayerWithoutAStep()
    {
        var players = m_run.EnterTheDungeon("Turn Hero");
        var local = players.LocalPawn!;
        var host = m_run.Host;
        var monster = players.Pawns.Values.OfType<Enemy>().MinBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position))!;
        // Drawn out and walked away from: it comes up behind the player, who faces the way it walked.
        m_run.Game.Pull(local, monster, 2f, m_run.Steer, HudRun.Towards);
        float reach = players.SkillContexts[local.ID].Skills.Values.First().Data.Range!.Value - 0.1f;
        m_run.Until(() => monster.IsInCombat && Flat(monster.Transform.Position - local.Transform.Position).Length() <= reach, "The monster at the player's back");
        var toMonster = Vector3.Normalize(Flat(monster.Transform.Position - local.Transform.Position));
        Assert.True(Vector3.Dot(Flat(local.Transform.Forward), toMonster) < 0.5f, "The player faces the monster already");

        // No Tab, no step: only the sword's key.
        var player = new Player(m_run.Game);
        int before = monster.Health;
        for (int frame = 0; monster.Health == before; frame++)
        {
            Assert.True(frame < 120, $"The strike did not hit the monster at {Flat(monster.Transform.Position - local.Transform.Position)}, facing {local.Transform.Forward}");
            host.Input.Press(DesktopKeys.Skill(1));
            host.RunFrame();
        }
        host.Input.Release(DesktopKeys.Skill(1));
        host.RunFrames(2);
    }

    [Fact]
    public void TheShoutKeyShoutsWithoutATargetAndItsButtonCountsDown()
    {
        var players = m_run.EnterTheDungeon("Shout Hero");
        var local = players.LocalPawn!;
        var shout = players.SkillContexts[local.ID].Skills.Values.Single(s => s.Data.Aiming == AimingType.None && s.Data.ButtonIndex == 1);
        var player = new Player(m_run.Game);
        Assert.Contains(Localization.Get(shout.Data.Name), player.Texts());

        // No monster near: a shout needs none. The server runs it, and its button shows the seconds left.
        int before = local.Skills!.NextSequence;
        player.Tap(DesktopKeys.Skill(2));
        Assert.Equal(before + 1, local.Skills.NextSequence);
        m_run.Until(() => player.Texts().Any(t => t.Contains('.') && double.TryParse(t, CultureInfo.InvariantCulture, out double s) && s > 10), "The shout's cooldown seconds");
        Assert.Empty(local.Skills.Pending);
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheBowKeyShootsTheNearestMonsterInReachWhenNoneIsSelected()
    {
        var players = m_run.EnterTheDungeon("Bow Hero", HudRun.RangerClass);
        var local = players.LocalPawn!;
        var host = m_run.Host;
        var monster = players.Pawns.Values.OfType<Enemy>().MinBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position))!;
        m_run.Game.Pull(local, monster, 5f, m_run.Steer, HudRun.Towards);
        // The pointer rests on the ground off to the lower left, away from the monster; nothing is selected.
        host.Input.MoveMouse(new Vector2(40f, 40f));
        Assert.Null(WorldSelection.Instance!.Selected);
        int before = monster.Health;
        for (int frame = 0; monster.Health == before; frame++)
        {
            Assert.True(frame < 150, $"The key's arrows missed the monster at {Flat(monster.Transform.Position - local.Transform.Position)}");
            host.Input.Press(DesktopKeys.Skill(1));
            host.RunFrame();
        }
        host.Input.Release(DesktopKeys.Skill(1));
        host.RunFrames(2);
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TabCyclesOnlyTheMonstersInSightNotOnesInOtherRooms()
    {
        var players = m_run.EnterTheDungeon("Tab Hero");
        var local = players.LocalPawn!;
        var selection = WorldSelection.Instance!;
        var hall = players.Pawns.Values.OfType<Enemy>().MinBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position))!;
        var player = new Player(m_run.Game);
        // From the start the hall's monster is round the corridor's corner: Tab finds nothing.
        player.Tap(DesktopKeys.NextTarget);
        Assert.Null(selection.Selected);
        // Up the corridor into the hall's door, with the keys.
        var door = new Vector3(0, 0, -1.5f);
        for (int frame = 0; Flat(door - local.Transform.Position).Length() > 0.5f; frame++)
        {
            Assert.True(frame < 1200, "The walk to the hall's door stopped at " + local.Transform.Position);
            m_run.Steer(HudRun.Towards(local.Transform.Position, door));
            m_run.Host.RunFrame();
        }
        m_run.Steer(Vector3.Zero);
        // The one in the hall, and again the same one: the sleeper in the throne room is out of sight.
        for (int press = 0; press < 3; press++)
        {
            player.Tap(DesktopKeys.NextTarget);
            Assert.True(ReferenceEquals(hall, selection.Selected), $"Press {press}: selected {(selection.Selected as Pawn)?.Transform.Position}, the hall's monster at {hall.Transform.Position}, the player at {local.Transform.Position}");
        }
    }

    [Fact]
    public void TheMatchClockCountsTheMatchTime()
    {
        m_run.EnterTheDungeon("Clock Hero");
        var player = new Player(m_run.Game);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (MatchSystem.Instance!.SecondsSinceMatchStart < 2.5)
        {
            Assert.True(DateTime.UtcNow < deadline, "The match time did not pass: " + MatchSystem.Instance.SecondsSinceMatchStart);
            m_run.Host.RunFrame();
        }
        m_run.Host.RunFrames(2);
        Assert.Contains(player.Texts(), t => t is "00:02" or "00:03");
    }

    [Fact]
    public void TheArrowKeysTurnTheCameraAndTheUseKeyDoesNot()
    {
        m_run.EnterTheDungeon("Camera Hero");
        var host = m_run.Host;
        host.RunFrames(10);
        float start = IngameCamera.Yaw;
        m_run.Hold(DesktopKeys.Use, 20);
        Assert.Equal(start, IngameCamera.Yaw, 3);
        m_run.Hold(DesktopKeys.CameraRight, 20);
        float right = IngameCamera.Yaw;
        Assert.True(Turn(start, right) > 0.2f, $"The view did not turn right: {start} to {right}");
        m_run.Hold(DesktopKeys.CameraLeft, 40);
        Assert.True(Turn(right, IngameCamera.Yaw) < -0.2f, $"The view did not turn left: {right} to {IngameCamera.Yaw}");
    }

    // The signed turn in radians from one yaw to another, in (-pi, pi].
    private static float Turn(float from, float to)
    {
        float d = (to - from) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        if (d <= -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
