/*
 * Walks the local player through level volumes and checks what each one does: listener callbacks,
 * teleporting, checkpoint reports, music changes and the boss bar. SpawnLocal lays a floor and
 * puts the player down, usually at z = -10 and outside the volume under test. SetPosition then
 * jumps the body into or out of the volume, and the frames run afterwards let the overlap be
 * noticed before anything is asserted. The boss test needs no player and is driven by combat
 * messages instead. The music and boss tests hook into static members, which they release in a
 * finally block.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Levels;

/// <summary>Level volumes as the local player's body walks through them: the trigger routing, the teleporter, the checkpoint.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PlayerTriggerTests : InstanceFixture
{
    /// <summary>
    /// Records callbacks in arrival order. Enter and exit carry the name of the object whose
    /// collider was passed, which lets the test see that it is the volume's own collider and not
    /// the player's.
    /// </summary>
    private sealed class Counter : Behaviour, IPlayerTriggerListener
    {
        public readonly List<string> Calls = new();

        public void OnPlayerTriggerEnter(LocalPawn player, Collider other) => Calls.Add("enter " + other.GameObject.Name);

        public void OnPlayerTriggerStay(LocalPawn player, Collider other) => Calls.Add("stay");

        public void OnPlayerTriggerExit(LocalPawn player, Collider other) => Calls.Add("exit " + other.GameObject.Name);
    }

    /// <summary>
    /// The floor comes first so that the body has ground under it in its first frames. Two frames
    /// pass before LocalPawn is read, and callers get a pawn that has already settled.
    /// </summary>
    private LocalPawn SpawnLocal(Vector3 at)
    {
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        Spawn((Participant(Self), Player(Self, 1, at)));
        Host.RunFrames(2);
        return Players.LocalPawn!;
    }

    private void Frames(int n) => Host.RunFrames(n);

    [Fact]
    public void AVolumeHearsTheLocalPlayerComeInStayAndLeaveOnceEachAndOnlyItsListenerIsCalled()
    {
        var local = SpawnLocal(new Vector3(0, 0, -10));
        var volume = LevelMarkup.Volume(null, "Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var counter = volume.AddComponent<Counter>();
        // Shares the same space as Box but has no listener, so the player also enters a volume
        // with nobody to call.
        var bare = LevelMarkup.Volume(null, "Bare", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        // A remote player walking in is not the local player: nothing.
        Spawn((Participant(20), Player(20, 2, new Vector3(0, 0, 0))));
        Frames(3);
        Assert.Empty(counter.Calls);

        // Four frames are run inside the volume so that at least one stay can follow the enter.
        // The number of stays is left open, while enter and exit must come exactly once.
        local.SetPosition(Vector3.Zero);
        Frames(4);
        local.SetPosition(new Vector3(0, 0, 10));
        Frames(4);
        Assert.Equal("enter Box", counter.Calls[0]);
        Assert.Equal("exit Box", counter.Calls[^1]);
        Assert.Equal(1, counter.Calls.Count(c => c.StartsWith("enter", StringComparison.Ordinal)));
        Assert.Equal(1, counter.Calls.Count(c => c.StartsWith("exit", StringComparison.Ordinal)));
        Assert.Contains("stay", counter.Calls);
        Assert.True(bare.IsAlive());
    }

    [Fact]
    public void ATeleporterMovesTheLivingLocalPlayerToItsTargetAndIgnoresTheDead()
    {
        var local = SpawnLocal(new Vector3(0, 0, -10));
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(20, 0, 20);
        LevelMarkup.Teleporter(null, "Pad", Vector3.Zero, target.Transform);

        local.SetPosition(Vector3.Zero);
        Frames(4);
        // The 0.3 tolerance leaves room for the body settling after the jump. The target is over
        // 28 from the pad, so a player who was not moved cannot pass.
        Assert.InRange(Vector3.Distance(local.Transform.Position, target.Transform.Position), 0f, 0.3f);

        // Takes the player off the pad first, so that the second visit is a new entry.
        local.SetPosition(new Vector3(0, 0, -10));
        Frames(3);
        // Removes exactly the health that is left, which brings it to zero before the body is put
        // on the pad.
        local.AddHealth(-local.Health, 0, -local.Health, DamageTags.None);
        local.SetPosition(Vector3.Zero);
        Frames(4);
        Assert.InRange(Vector3.Distance(local.Transform.Position, Vector3.Zero), 0f, 0.3f);
    }

    [Fact]
    public void ATeleporterWithoutATargetLeavesThePlayerWhereItIsAndSaysSo()
    {
        var local = SpawnLocal(new Vector3(0, 0, -10));
        LevelMarkup.Volume(null, "Broken", Vector3.Zero, new Vector3(2, 2, 2)).AddComponent<Teleporter>();
        // The expected error is announced before the step that causes it.
        ExpectLog(LogType.Error, "The teleporter Broken has no target");
        local.SetPosition(Vector3.Zero);
        Frames(4);
        Assert.InRange(local.Transform.Position.Length(), 0f, 0.3f);
    }

    [Fact]
    public void ACheckpointVolumeReportsItsIndexOnEntry()
    {
        var local = SpawnLocal(new Vector3(0, 0, -10));
        LevelMarkup.Checkpoint(null, 9, 3, Vector3.Zero, new Vector3(3, 2, 3));
        local.SetPosition(Vector3.Zero);
        Frames(4);
        // Single also fails on a repeated report, so four frames inside the volume must send just
        // one message.
        Assert.Equal(3, Assert.Single(Network.SentOf<Proto.CheckpointReached>()).Checkpoint);
    }

    /// <summary>
    /// Stands in for the real player and keeps clip, track and loop. The cross-fade time is
    /// dropped, so no test depends on it.
    /// </summary>
    private sealed class Music : ILevelMusic
    {
        public readonly List<(string Clip, int Track, bool Loop)> Played = new();

        public void Play(string clip, int track, float crossFade, bool loop) => Played.Add((clip, track, loop));
    }

    [Fact]
    public void MusicStartsWithTheLevelAndChangesOnceWhenTheLocalPlayerWalksIntoItsVolume()
    {
        var music = new Music();
        // The player is static and shared by all music triggers, so the finally block sets it back
        // to null even when an assertion fails.
        MusicTrigger.Player = music;
        try
        {
            var local = SpawnLocal(new Vector3(0, 0, -10));
            LevelMarkup.Music(null, LevelMusicClips.Calm, new Vector3(0, 0, -30), Vector3.One, onStart: true);
            LevelMarkup.Music(null, LevelMusicClips.Fight, Vector3.Zero, new Vector3(3, 2, 3));
            Frames(2);
            // Calm plays although its volume at z = -30 is never entered, because it was built
            // with onStart.
            Assert.Equal([(LevelMusicClips.Calm, MusicTrigger.MusicTrack, true)], music.Played);
            // Two round trips show that Fight starts on the first entry only, and that walking out
            // does not bring Calm back.
            for (int i = 0; i < 2; i++)
            {
                local.SetPosition(Vector3.Zero);
                Frames(3);
                local.SetPosition(new Vector3(0, 0, -10));
                Frames(3);
            }
            Assert.Equal([LevelMusicClips.Calm, LevelMusicClips.Fight], music.Played.Select(p => p.Clip));
        }
        finally
        {
            MusicTrigger.Player = null;
        }
    }

    [Fact]
    public void TheBossBarFollowsTheWatchedEnemyTypeInAndOutOfCombat()
    {
        var shown = new List<int>();
        int hidden = 0;
        // Show and Hide are named local functions so that the finally block can unsubscribe the
        // same handlers from the static events.
        void Show(Pawn p) => shown.Add(p.ID);
        void Hide() => hidden++;
        BossRoomTrigger.OnShowBossHUD += Show;
        BossRoomTrigger.OnHideBossHUD += Hide;
        try
        {
            var marker = LevelMarkup.EnemySpawn(null, 1, 103, Vector3.Zero);
            new GameObject("BossRoom").AddComponent<BossRoomTrigger>().Boss = marker;
            // The marker watches enemy type 103. Monster 61 has that type and 60 has 101, so only
            // messages about 61 may show or hide the bar.
            Spawn((Participant(60, team: 2), Monster(60, 6, enemyType: 101)), (Participant(61, team: 2), Monster(61, 7, enemyType: 103)));
            Frames(2);
            Network.Deliver(new Proto.EnteredCombat { ID = 60 });
            Assert.Empty(shown);
            Network.Deliver(new Proto.EnteredCombat { ID = 61 });
            Assert.Equal([61], shown);
            Network.Deliver(new Proto.LeftCombat { ID = 60 });
            Assert.Equal(0, hidden);
            Network.Deliver(new Proto.LeftCombat { ID = 61 });
            Assert.Equal(1, hidden);
        }
        finally
        {
            BossRoomTrigger.OnShowBossHUD -= Show;
            BossRoomTrigger.OnHideBossHUD -= Hide;
        }
    }
}
