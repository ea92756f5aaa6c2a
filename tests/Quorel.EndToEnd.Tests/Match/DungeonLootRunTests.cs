using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A dungeon run at the keyboard, from the entrance to the exit portal: a monster killed and looted through the
/// loot button and dialog, the teleporter to the crypt, the chest there opened with E and looted, the fight music
/// at the throne room's door, the throne room reached, and the way back and out.
/// </summary>
public sealed class DungeonLootRunTests : IDisposable
{
    private const int Copper = 9;
    private const int Silver = 8;
    private static readonly Vector3 s_byTheChest = new(45.2f, 0, -2f);
    private static readonly Vector3 s_cryptMiddle = new(40f, 0, 2f);
    private static readonly Vector3 s_inTheThroneRoom = new(40f, 0, 19.5f);
    private readonly HudRun m_run = new();

    public DungeonLootRunTests()
    {
        // The hall's first monster to kill, and one asleep in the throne room's far corner that keeps the match
        // going for the rest of the walk; the chest of the crypt; every loot row drops, so there is loot to take.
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

    [Fact]
    public void KillAndLootAMonsterOpenAndLootTheChestHearTheFightMusicAtTheThroneRoomAndLeaveByThePortal()
    {
        var players = m_run.EnterTheDungeon("Loot Hero");
        var local = players.LocalPawn!;
        var monster = players.Pawns.Values.OfType<Enemy>().OrderBy(e => e.Transform.Position.Z).First();
        Assert.True(monster.Transform.Position.Z < 16f, "The hall's monster comes first");

        Kill(local, monster);
        m_run.Until(() => monster.IsLootable(), "The body becoming lootable");
        var fromMonster = LootThroughTheDialog(local, monster, "the monster");
        Assert.Contains(fromMonster, e => e.ItemTypeID == Copper);

        // Onto the hall's teleporter: the crypt.
        WalkTo(local, DungeonMap.HallTeleporter, "The hall's teleporter", until: () => local.Transform.Position.X > DungeonMap.Crypt.Min.X);
        Assert.True(Vector3.Distance(Flat(local.Transform.Position), Flat(DungeonMap.CryptArrival)) < 2f, "Not at the crypt's arrival: " + local.Transform.Position);

        // The chest: E opens it (once: its interaction goes), then its loot is taken like a body's.
        var chest = players.Pawns.Values.OfType<WorldObject>().Single(o => o.ObjectData?.ID == DungeonMap.ChestObject);
        var interact = m_run.Find<ButtonInteract>()!;
        WalkTo(local, s_byTheChest, "The chest", until: () => interact.Target == chest);
        m_run.Hold(Key.E, 3);
        m_run.Until(() => chest.IsLootable(), "The chest opening");
        m_run.Until(() => interact.Target == null, "The chest's interaction going once used");
        var fromChest = LootThroughTheDialog(local, chest, "the chest");
        Assert.Contains(fromChest, e => e.ItemTypeID == Silver);

        // North through the crypt to the throne room's door, where the fight music starts.
        var music = Music.Instance!;
        var fightTrigger = m_run.Host.World.FindComponents<MusicTrigger>().Single(t => t.Clip == LevelMusicClips.Fight);
        WalkTo(local, s_cryptMiddle, "The middle of the crypt");
        Assert.False(fightTrigger.Triggered, "The fight music started before the door");
        int sourceBefore = music.MusicTrack.CurrentIndex;
        var throneRoom = m_run.Host.World.FindComponents<RoomAnalytics>().Single(r => r.RoomName == "throne_room").GetComponent<RoomArea>()!;
        bool enteredThroneRoom = false;
        throneRoom.OnRoomEntered += pawn => enteredThroneRoom |= pawn == local;
        WalkTo(local, s_inTheThroneRoom, "The throne room");
        Assert.True(fightTrigger.Triggered, "The music trigger at the door did not fire");
        // No audio device: the music player's state tells what plays.
        Assert.Equal(SoundLibrary.FightMusic, music.MusicTrack.PlayingClip?.GameObject.Name);
        Assert.NotEqual(sourceBefore, music.MusicTrack.CurrentIndex);
        var playing = music.MusicTrack.CurrentSource!;
        Assert.True(playing.IsPlaying, "The fight music's source is not playing");
        Assert.Same(music.MusicTrack.PlayingClip!.Clip, playing.Clip);
        Assert.True(enteredThroneRoom, "The throne room did not see the player come in");
        Assert.InRange(local.Transform.Position.Z, DungeonMap.ThroneRoom.Min.Y, DungeonMap.ThroneRoom.Max.Y);

        // Back through the crypt to its teleporter, into the hall, and out by the portal.
        WalkTo(local, s_cryptMiddle, "The way back into the crypt");
        WalkTo(local, DungeonMap.CryptTeleporter, "The crypt's teleporter", until: () => local.Transform.Position.X < DungeonMap.Crypt.Min.X);
        Assert.True(Vector3.Distance(Flat(local.Transform.Position), Flat(DungeonMap.HallArrival)) < 2f, "Not back in the hall: " + local.Transform.Position);
        GenericDialog? question = null;
        WalkTo(local, DungeonLayout.ExitPortal, "The exit portal",
            until: () => (question = DialogManager.Instance?.Stacked.OfType<GenericDialog>().FirstOrDefault(d => d.m_textTopic?.TextID == "LEVEL_EXIT_HEADER")) != null);
        question!.m_buttonGreenPrimary!.Click();
        // Out of the dungeon, the town, though queued from the main menu.
        m_run.Until(() => InstanceSystem.CurrentID == GameData.Config.DefaultMap!.IDText && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing, "The return to the town", seconds: 60);
        m_run.AssertNoUnexpectedErrors();
    }

    // Walks up to a lootable body (or chest) until the loot button lights, opens it with the button, takes one
    // row with a double click and the rest with "take all"; each entry reaches the inventory once.
    private List<Proto.LootEntry> LootThroughTheDialog(LocalPawn local, Pawn container, string what)
    {
        var button = m_run.Find<ButtonLoot>()!;
        if (!button.Shown) WalkTo(local, container.Transform.Position, "The way to " + what, until: () => button.Shown, within: 0.3f);
        var inventory = Inventory.Instance!;
        button.m_button!.Click();
        var dialog = m_run.Until(() => LootSystem.Instance!.OpenDialog as LootDialog is { } d && DialogManager.Instance!.Stacked.Contains(d) ? d : null, "The loot dialog of " + what);
        Assert.False(local.CharacterMotor!.InputEnabled, "The player stands still while the loot is shown");
        Assert.Equal([container.ID], dialog.EntityIDs);
        var rows = dialog.Rows.ToList();
        Assert.NotEmpty(rows);
        var entries = rows.SelectMany(r => r.LootInfo).Select(i => i.LootEntry).ToList();
        var expected = entries.GroupBy(e => e.ItemTypeID).ToDictionary(g => g.Key, g => inventory.Count(g.Key) + g.Sum(e => e.Count));

        var first = rows[0];
        first.m_button!.Click();
        first.m_button.Click();
        if (dialog.EntryCount > 0) dialog.m_takeAllButton!.Click();
        m_run.Until(() => expected.All(e => inventory.Count(e.Key) >= e.Value), "The loot of " + what + " in the inventory");
        m_run.Host.RunFrames(30);
        Assert.All(expected, e => Assert.Equal(e.Value, inventory.Count(e.Key)));
        Assert.False(container.IsLootable(), what + " is still lootable");
        Assert.False(button.Shown, "The loot button stays lit");
        Assert.True(local.CharacterMotor!.InputEnabled, "The player cannot walk after the loot");
        return entries;
    }

    private void Kill(LocalPawn local, Enemy enemy)
    {
        var host = m_run.Host;
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (enemy.IsAlive() && enemy.IsAlive)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The monster did not die. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, "The player died. Log:\n" + m_run.Tail(60));
            var offset = Flat(enemy.Transform.Position - local.Transform.Position);
            bool inReach = offset.Length() <= 1.3f;
            m_run.Steer(inReach ? Vector3.Zero : HudRun.Towards(local.Transform.Position, enemy.Transform.Position));
            if (inReach) local.Face(offset);
            // Digit key 1 swings the sword while held.
            if (inReach) host.Input.Press(Key.D1);
            else host.Input.Release(Key.D1);
            host.RunFrame();
        }
        host.Input.Release(Key.D1);
        m_run.Steer(Vector3.Zero);
    }

    // Walks with the movement keys (through the doors of the first rooms) until near the target or the condition holds.
    private void WalkTo(LocalPawn local, Vector3 target, string what, Func<bool>? until = null, float within = 0.6f)
    {
        for (int frame = 0; frame < 1500; frame++)
        {
            if (until?.Invoke() == true) break;
            var offset = local.Transform.Position.X < DungeonMap.Crypt.Min.X && target.X < DungeonMap.Crypt.Min.X
                ? HudRun.Towards(local.Transform.Position, target)
                : Flat(target - local.Transform.Position);
            if (until == null && offset.Length() < within) break;
            Assert.True(local.IsAlive, what + ": the player died. Log:\n" + m_run.Tail(60));
            m_run.Steer(offset.Length() < within ? Vector3.Zero : offset);
            m_run.Host.RunFrame();
            if (frame == 1499) throw new TimeoutException($"{what}: not reached, stuck at {local.Transform.Position}. Log:\n{m_run.Tail()}");
        }
        m_run.Steer(Vector3.Zero);
        m_run.Host.RunFrames(3);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
