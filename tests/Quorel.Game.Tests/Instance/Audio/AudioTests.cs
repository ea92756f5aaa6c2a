/*
 * Plays sounds and music in a headless world, steps simulated time and checks which copies are
 * out, which source is current and how loud it is. AudioWorld puts together the pool, the effect
 * player and the music rings; SFXPlayerTests and MusicTests own one apiece, fresh for every test
 * because xUnit builds a new class instance per test. LevelMusicTests stands on InstanceFixture
 * instead, since its components react to monsters spawned and messages delivered over the fake
 * network. In both setups a clip is registered as a resource under a name and then loaded back,
 * and it is the loaded object that gets played and compared by reference.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Tests.Support;

namespace Quorel.Game.Tests.Instance.Audio;

/// <summary>A bare world at 10 frames a second with a pool, the sound-effect player and the music rings.</summary>
public sealed class AudioWorld : IDisposable
{
    /// <summary>
    /// Field and property initialisers run top to bottom before the constructor body, so the
    /// capture has begun before Host is constructed and booted. Moving this below Host would leave
    /// the host's construction outside it.
    /// </summary>
    private readonly LogCapture m_log = StrictLog.Begin();

    /// <summary>
    /// The host has to be booted before game objects are made, and the closing frame takes the new
    /// components through one update before a test uses them.
    /// </summary>
    public AudioWorld()
    {
        Host.Boot(_ => { });
        Pool = new GameObject("Pool").AddComponent<PoolManager>();
        Player = new GameObject("SFXPlayer").AddComponent<SFXPlayer>();
        Music = Music.Create();
        Host.RunFrame();
    }

    /// <summary>
    /// A frame is 0.1 s here, so the tests leave a margin of about two frames around the moment a
    /// sound is due to end. Tighter times would depend on which frame notices the end.
    /// </summary>
    public HeadlessHost Host { get; } = new(framesPerSecond: 10);

    public PoolManager Pool { get; }

    public SFXPlayer Player { get; }

    public Music Music { get; }

    public LogCapture Log => m_log;

    public void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    public static AudioClip Clip(string name, float seconds) => AudioClip.Silence(name, seconds);

    /// <summary>
    /// Pitch is set before registration so that copies made from the template carry it. An empty
    /// clip list is accepted here; the refusal comes later, when the player is asked to play it.
    /// </summary>
    public SFX Template(string name, SFXState.SFXPlayMode mode, float pitch, params AudioClip[] clips)
    {
        var sfx = SFX.Create(name, clips, mode);
        sfx.Source!.Pitch = pitch;
        Host.World.Resources.RegisterTemplate(name, sfx.GameObject);
        return Host.World.Resources.Load<SFX>(name)!;
    }

    /// <summary>
    /// The volume given here is the level a fade-in climbs to, not a starting level: Calm at 0.5
    /// ends its fade at 0.5. The default 5 s outlasts the time any one source plays in these tests,
    /// so a fade is not mixed up with a clip running out.
    /// </summary>
    public AudioSource MusicClip(string name, float volume, float seconds = 5f)
    {
        var root = new GameObject(name);
        var source = root.AddComponent<AudioSource>();
        source.Clip = Clip(name, seconds);
        source.Volume = volume;
        Host.World.Resources.RegisterTemplate(name, root);
        return Host.World.Resources.Load<AudioSource>(name)!;
    }

    /// <summary>
    /// Hands the host's disposal to the capture instead of calling it first, so the world is torn
    /// down while the log is still being held.
    /// </summary>
    public void Dispose() => m_log.EndAfter(Host.Dispose);
}

[Collection(GameStaticsCollection.Name)]
public sealed class SFXPlayerTests : IDisposable
{
    private readonly AudioWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Going back to the pool shows as the object turning inactive. The reference itself stays
    /// usable, which lets a test ask about a copy that has already been returned.
    /// </summary>
    private static bool Out(SFX copy) => copy.GameObject.ActiveInHierarchy;

    [Fact]
    public void AStoppedCopyPlayedAgainIsNotCutOffByTheEarlierPlaysRelease()
    {
        var template = m_world.Template("Hit", SFXState.SFXPlayMode.Random, 1f, AudioWorld.Clip("hit", 1f));
        // A pool of one copy, so the next play is handed the same copy.
        m_world.Pool.WarmPool(template, 1);
        // The clip lasts 1 s at pitch 1, so this play is due back at t = 1.0. It is stopped at 0.5
        // and the same copy is played again, now due at 1.5. The check at 0.5 + 0.8 = 1.3 lies
        // between the two and would catch a leftover release from the first play; the one at 1.7
        // is past both.
        var first = m_world.Player.Play(template, Vector3.Zero)!;
        m_world.Host.RunSeconds(0.5);
        m_world.Player.Stop(first);
        Assert.False(Out(first));

        var second = m_world.Player.Play(template, Vector3.One)!;
        Assert.Same(first, second);
        // Past the moment the first play would have been released.
        m_world.Host.RunSeconds(0.8);
        Assert.True(Out(second));
        Assert.True(second.Source!.IsPlaying);

        m_world.Host.RunSeconds(0.4);
        Assert.False(Out(second));
        Assert.Equal(0, m_world.Player.ActiveCount);
        // A stop of a copy already back changes nothing (and logs nothing).
        m_world.Player.Stop(second);
    }

    [Fact]
    public void AHolderOfAnEarlierPlayCannotStopTheCopysNextPlay()
    {
        var template = m_world.Template("Swing", SFXState.SFXPlayMode.Random, 1f, AudioWorld.Clip("swing", 0.5f));
        m_world.Pool.WarmPool(template, 1);
        var copy = m_world.Player.Play(template)!;
        // The id must be read while the first play is current, because the next play uses the same
        // object and gives it a new id. The pair of copy and id is what tells the two plays apart,
        // since the references are identical.
        int earlier = copy.PlayID;
        m_world.Host.RunSeconds(0.7);
        Assert.False(Out(copy));

        var again = m_world.Player.Play(template)!;
        Assert.Same(copy, again);
        m_world.Player.Stop(copy, earlier);
        Assert.True(Out(again) && again.Source!.IsPlaying);
        m_world.Player.Stop(again, again.PlayID);
        Assert.False(Out(again));
    }

    /// <summary>
    /// The time out is the clip's length over the size of the pitch: 1 / 0.5 = 2 s, checked at 1.5
    /// and 2.3, and 1 / 2 = 0.5 s, checked at 0.3 and 0.7. The sign is dropped, so -0.5 also gives
    /// 2 s and not an end time in the past.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5, 2.3)]
    [InlineData(2f, 0.3, 0.7)]
    [InlineData(-0.5f, 1.5, 2.3)]
    public void ACopyGoesBackAfterTheClipsLengthOverItsPitch(float pitch, double stillPlaying, double back)
    {
        var template = m_world.Template("Low", SFXState.SFXPlayMode.Random, pitch, AudioWorld.Clip("low", 1f));
        var copy = m_world.Player.Play(template, Vector3.Zero)!;
        m_world.Host.RunSeconds(stillPlaying);
        Assert.True(Out(copy));
        // For the negative pitch the test asks just whether the copy is still out, not whether its
        // source is playing.
        if (pitch > 0) Assert.True(copy.Source!.IsPlaying);
        m_world.Host.RunSeconds(back - stillPlaying);
        Assert.False(Out(copy));
    }

    [Fact]
    public void ALoopingCopyStaysOutUntilStopped()
    {
        var template = m_world.Template("Hum", SFXState.SFXPlayMode.Random, 1f, AudioWorld.Clip("hum", 0.3f));
        // Set on the template before the play, so the copy inherits it. The 2 s that follow are
        // more than six lengths of the 0.3 s clip, and a release timed by length would have shown
        // by then.
        template.Source!.Loop = true;
        var copy = m_world.Player.Play(template)!;
        m_world.Host.RunSeconds(2);
        Assert.True(Out(copy) && copy.Source!.IsPlaying);
        m_world.Player.Stop(copy);
        Assert.False(Out(copy));
    }

    [Fact]
    public void ClipsComeInOrderOrNeverTwiceInARow()
    {
        var a = AudioWorld.Clip("a", 0.1f);
        var b = AudioWorld.Clip("b", 0.1f);
        var c = AudioWorld.Clip("c", 0.1f);
        // One state object is drawn from throughout, because the position in the order lives in
        // it. The fourth draw shows the wrap from c back to a.
        var inOrder = m_world.Player.GetState(m_world.Template("Steps", SFXState.SFXPlayMode.InOrder, 1f, a, b, c));
        Assert.Equal(new[] { a, b, c, a }, Enumerable.Range(0, 4).Select(_ => inOrder.GetClip()));

        // With two clips, never repeating means strict alternation, so the 40 draws give 39
        // neighbouring pairs that must all differ.
        var never = m_world.Player.GetState(m_world.Template("Hits", SFXState.SFXPlayMode.RandomNeverRepeat, 1f, a, b));
        // ToList is needed: each enumeration of the query calls GetClip afresh, and the Zip below
        // enumerates twice. Without the list it would pair clips from two separate runs of draws
        // instead of neighbours.
        var drawn = Enumerable.Range(0, 40).Select(_ => never.GetClip()).ToList();
        Assert.All(drawn.Zip(drawn.Skip(1)), pair => Assert.NotSame(pair.First, pair.Second));
    }

    [Fact]
    public void DebugTextsNameThePlacedSoundsForTheClipsLength()
    {
        // The store is static and outlives the test, so it is put back in the finally block even
        // when an assertion fails.
        var previous = StoredSettings.Store;
        string folder = Path.Combine(Path.GetTempPath(), "quorel-sfx-" + Guid.NewGuid().ToString("N"));
        try
        {
            StoredSettings.Store = new SettingsStore(Path.Combine(folder, StoredSettings.FileName));
            StoredSettings.SetInt(SFXPlayer.DebugTextsKey, 1);
            // The player was enabled before the setting was written, so it is switched off and on
            // again to pick the new value up.
            m_world.Player.Enabled = false;
            m_world.Player.Enabled = true;
            var template = m_world.Template("Bang", SFXState.SFXPlayMode.Random, 1f, AudioWorld.Clip("bang", 0.5f));

            m_world.Player.Play(template);
            // A play without a position gets no label, as there is no place to put one. The placed
            // play below gets the template's name and the clip's name on two lines, gone by 0.7 s
            // for a 0.5 s clip.
            Assert.Empty(m_world.Host.World.WorldTexts);
            m_world.Player.Play(template, new Vector3(1, 2, 3));
            var label = Assert.Single(m_world.Host.World.WorldTexts);
            Assert.Equal("Bang\nbang", label.Text);
            Assert.Equal(new Vector3(1, 2, 3), label.Transform.Position);
            m_world.Host.RunSeconds(0.7);
            Assert.Empty(m_world.Host.World.WorldTexts);
        }
        finally
        {
            StoredSettings.Store = previous;
            // The folder is checked first because deleting a missing directory throws, and that
            // would hide the test's own failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ATemplateWithoutClipsWarnsOnEveryRequestAndPlaysNothing()
    {
        // The fragment is announced once although two warnings follow. The count at the end shows
        // that the second request warns too, instead of being silenced as a repeat.
        m_world.ExpectLog(LogType.Warning, "No clips assigned to SFX!");
        var template = m_world.Template("Empty", SFXState.SFXPlayMode.Random, 1f);
        Assert.Null(m_world.Player.Play(template));
        Assert.Null(m_world.Player.Play(template, Vector3.Zero));
        Assert.Equal(2, m_world.Log.OfType(LogType.Warning).Count(e => e.Condition.Contains("No clips assigned", StringComparison.Ordinal)));
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class MusicTests : IDisposable
{
    private readonly AudioWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ANewClipCrossFadesOnTheNextSourceOfTheRing()
    {
        var calm = m_world.MusicClip("Calm", 0.5f);
        var fight = m_world.MusicClip("Fight", 0.8f);
        var track = m_world.Music.MusicTrack;
        var ring = track.AudioSources;

        // The first play moves on from slot 0 to slot 1 and the next one comes back to slot 0. The
        // outgoing clip therefore keeps its own source to fade on while the new one rises.
        m_world.Music.Play(calm, Music.TrackType.Music, 1f, loop: true);
        Assert.Same(ring[1], track.CurrentSource);
        Assert.Same(calm.Clip, ring[1].Clip);
        Assert.True(ring[1].Loop && ring[1].IsPlaying);
        m_world.Host.RunSeconds(0.5);
        // Half of a 1 s fade towards 0.5 is about 0.25. The range is wide so that the test does
        // not fix the fade's curve or its exact frame.
        Assert.InRange(ring[1].Volume, 0.1f, 0.4f);
        m_world.Host.RunSeconds(0.6);
        Assert.Equal(0.5f, ring[1].Volume, 3);

        m_world.Music.Play(fight, Music.TrackType.Music, 1f, loop: false);
        Assert.Same(ring[0], track.CurrentSource);
        m_world.Host.RunSeconds(0.5);
        // Half-way: the calm clip on its way down, the fight on its way up.
        Assert.InRange(ring[1].Volume, 0.05f, 0.45f);
        Assert.InRange(ring[0].Volume, 0.1f, 0.75f);
        m_world.Host.RunSeconds(0.6);
        Assert.Equal(0f, ring[1].Volume, 3);
        Assert.Equal(0.8f, ring[0].Volume, 3);
        // The faded clip goes on silently.
        Assert.True(ring[1].IsPlaying);

        // Back to calm before its fade-out had finished elsewhere: the ring turns again, and no old fade pulls at it.
        m_world.Music.Play(calm, Music.TrackType.Music, 0.4f, loop: true);
        Assert.Same(ring[1], track.CurrentSource);
        // 0.6 s covers the 0.4 s fade: slot 1 climbs from 0 to 0.5 while slot 0 drops from 0.8 to
        // 0. A fade left over from the previous change would hold slot 1 below its level.
        m_world.Host.RunSeconds(0.6);
        Assert.Equal(0.5f, ring[1].Volume, 3);
        Assert.Equal(0f, ring[0].Volume, 3);
    }

    [Fact]
    public void TheTracksClipIsNotRestartedButPlaysAgainAfterAStop()
    {
        var calm = m_world.MusicClip("Calm", 0.5f);
        var track = m_world.Music.Ambience;
        m_world.Music.Play(calm, Music.TrackType.Ambience, 0f, loop: true);
        var source = track.CurrentSource!;
        m_world.Host.RunSeconds(1);
        m_world.Music.Play(calm, Music.TrackType.Ambience, 0f, loop: true);
        Assert.Same(source, track.CurrentSource);
        // A restart would have put the time back near 0; after 1 s of play it is still close to 1.
        Assert.True(source.Time > 0.8f);

        m_world.Music.Stop(Music.TrackType.Ambience, 0.5f);
        // The track forgets its clip at once, although the source goes on fading for 0.5 s. That
        // is what lets the same clip be played again below instead of being taken for the one
        // already running.
        Assert.Null(track.PlayingClip);
        m_world.Host.RunSeconds(0.6);
        Assert.Equal(0f, source.Volume, 3);
        m_world.Music.Play(calm, Music.TrackType.Ambience, 0f, loop: true);
        Assert.NotSame(source, track.CurrentSource);
        Assert.Same(calm, track.PlayingClip);
        // The music track was never touched.
        Assert.Null(m_world.Music.MusicTrack.PlayingClip);
    }
}

/// <summary>The level's music components against the player system, over the fake network.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelMusicTests : InstanceFixture
{
    private readonly Music m_music;

    public LevelMusicTests()
    {
        m_music = Music.Create();
        Host.RunFrame();
    }

    /// <summary>
    /// Registering by name matters here because MusicTrigger is given the string "Calm", while the
    /// other two components hold the loaded source itself. The volume stays at the source's
    /// default.
    /// </summary>
    private AudioSource Clip(string name)
    {
        var root = new GameObject(name);
        root.AddComponent<AudioSource>().Clip = AudioClip.Silence(name, 5f);
        Host.World.Resources.RegisterTemplate(name, root);
        return Host.World.Resources.Load<AudioSource>(name)!;
    }

    [Fact]
    public void TheCalmMusicStartsWithTheLevelAndAWatchedMonsterInCombatBringsTheFightMusic()
    {
        var calm = Clip("Calm");
        var fight = Clip("Fight");
        // The fields are filled in before the next frame runs, since PlayOnStart has to be set by
        // the time the trigger starts.
        var start = new GameObject("Start").AddComponent<MusicTrigger>();
        start.PlayOnStart = true;
        start.Clip = "Calm";
        start.Loop = true;
        var aggro = new GameObject("Aggro").AddComponent<AggroMusic>();
        aggro.m_enemyType = 101;
        aggro.m_clip = fight;
        var kill = new GameObject("Kill").AddComponent<KillMusic>();
        kill.m_enemyType = 103;
        kill.m_clip = calm;
        Host.RunFrame();
        Assert.Same(calm, m_music.MusicTrack.PlayingClip);
        // One-shot: a second trigger changes nothing.
        start.Trigger();
        Assert.Same(calm, m_music.MusicTrack.PlayingClip);

        Spawn((Participant(20, team: 2), Monster(20, 3, enemyType: 102)), (Participant(21, team: 2), Monster(21, 4, enemyType: 101)),
            (Participant(22, team: 2), Monster(22, 5, enemyType: 103)));
        // Entity 20 is of type 102, which neither component watches; 21 is the 101 of the fight
        // music and 22 the 103 of the kill music.
        Network.Deliver(new Proto.EnteredCombat { ID = 20 });
        Assert.Same(calm, m_music.MusicTrack.PlayingClip);
        Network.Deliver(new Proto.EnteredCombat { ID = 21 });
        Assert.Same(fight, m_music.MusicTrack.PlayingClip);
        Assert.False(m_music.MusicTrack.CurrentSource!.Loop);

        // Another kind leaving changes nothing; the watched one ends the fight music.
        Network.Deliver(new Proto.LeftCombat { ID = 20 });
        Assert.Same(fight, m_music.MusicTrack.PlayingClip);
        Network.Deliver(new Proto.LeftCombat { ID = 21 });
        Assert.Null(m_music.MusicTrack.PlayingClip);
        // The clip is cleared as soon as the monster leaves combat, but the source takes time to
        // fall silent, so its volume is read after 1.2 s.
        Host.RunSeconds(1.2);
        Assert.Equal(0f, m_music.MusicTrack.CurrentSource!.Volume, 3);

        // The watched boss's corpse becoming lootable plays the kill clip.
        Network.Deliver(new Proto.EntityBecameLootable { EntityID = 21 });
        Assert.Null(m_music.MusicTrack.PlayingClip);
        Network.Deliver(new Proto.EntityBecameLootable { EntityID = 22 });
        Assert.Same(calm, m_music.MusicTrack.PlayingClip);
    }
}
