/*
 * Plays audio sources in a headless host at a fixed 50 frames per second, so the durations below
 * are counts of 0.02 second frames. The constructor boots the host and Dispose ends it; xUnit
 * builds a new instance for each test case, so each starts with a host of its own. A test makes a
 * source with Source, plays it, runs frames and then reads back its playing state, gain or pan.
 * RecordingDevice is installed only where the calls made on a device voice matter.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Audio;

/// <summary>Records what the engine asks of a device.</summary>
internal sealed class RecordingDevice : IAudioDevice
{
    /// <summary>
    /// A voice does not end by itself: Stopped becomes true only through Stop, so a true value
    /// proves that the engine ended it.
    /// </summary>
    public sealed class Voice(string clip) : IAudioVoice
    {
        public readonly string Clip = clip;
        public float Gain;
        public float Pan;
        public bool Stopped;

        /// <summary>
        /// Overwrites the values given at Play, so the fields hold the latest gain and pan. Pitch
        /// is not recorded.
        /// </summary>
        public void Set(float gain, float pan, float pitch)
        {
            Gain = gain;
            Pan = pan;
        }

        public void Stop() => Stopped = true;
    }

    public readonly List<Voice> Voices = new();

    public bool IsAudible => true;

    /// <summary>
    /// Adds a new voice on each call and never reuses one, so the size of Voices is the number of
    /// plays the engine asked for.
    /// </summary>
    public IAudioVoice? Play(AudioClip clip, bool loop, float gain, float pan, float pitch)
    {
        var voice = new Voice(clip.Name) { Gain = gain, Pan = pan };
        Voices.Add(voice);
        return voice;
    }
}

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);

    public AudioTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private static AudioSource Source(AudioClip? clip, Vector3 position = default)
    {
        var go = new GameObject("Source");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// One second is 50 frames. After 49 the position is 49 × 0.02 = 0.98 and the clip still plays;
    /// two more frames take it past the end. The 50th frame is not checked, since float rounding
    /// could put it on either side.
    /// </summary>
    [Fact]
    public void WithoutADeviceASourcePlaysForTheClipsLength()
    {
        Assert.False(m_host.World.Audio.Device.IsAudible);
        var source = Source(AudioClip.Silence("one second", 1f));
        Assert.Equal(1f, source.ClipLength, 4);

        source.Play();
        Assert.True(source.IsPlaying);
        m_host.RunFrames(49);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.98f, source.Time, 3);
        m_host.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Empty(m_host.World.Audio.PlayingSources);
    }

    /// <summary>
    /// A frame moves the clip on by 0.02 × pitch. At pitch 2, 24 frames reach 0.96 and 26 reach
    /// 1.04; at pitch 0.5, 99 frames reach 0.99 and 101 reach 1.01.
    /// </summary>
    [Theory]
    [InlineData(2f, 24, 26)]   // twice as fast: half the time
    [InlineData(0.5f, 99, 101)]
    public void PitchScalesThePlayingTime(float pitch, int stillPlayingAfter, int stoppedAfter)
    {
        var source = Source(AudioClip.Silence("clip", 1f));
        source.Pitch = pitch;
        source.Play();

        m_host.RunFrames(stillPlayingAfter);
        Assert.True(source.IsPlaying);
        m_host.RunFrames(stoppedAfter - stillPlayingAfter);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TimeScaleDoesNotSlowSoundAndALoopPlaysUntilStopped()
    {
        // A time scale of zero halts scaled game time, yet 30 frames must still carry the sounds
        // 0.6 seconds on, past the 0.5 second length of both clips.
        m_host.World.Clock.TimeScale = 0f;
        var once = Source(AudioClip.Silence("once", 0.5f));
        var loop = Source(AudioClip.Silence("loop", 0.5f));
        loop.Loop = true;
        once.Play();
        loop.Play();

        m_host.RunFrames(30);

        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        // The loop has passed its end once, so its time must have wrapped back into the clip
        // instead of growing.
        Assert.InRange(loop.Time, 0f, 0.5f);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipOrOnADisabledSourceDoesNothingAndDisablingStops()
    {
        var empty = Source(null);
        empty.Play();
        Assert.False(empty.IsPlaying);

        var source = Source(AudioClip.Silence("clip", 5f));
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        Assert.True(source.IsPlaying);
        // Deactivates the object and leaves the component's own flag on, so this covers the second
        // way a source can become disabled.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void TheDeviceVoiceStopsWhenTheEngineEndsTheClip()
    {
        var device = new RecordingDevice();
        // The device has to be in place before Play, because that is when the voice is requested.
        m_host.World.Audio.Device = device;
        var source = Source(AudioClip.Silence("beep", 0.2f));

        source.Play();
        source.Play(); // a restart replaces the voice
        // 15 frames are 0.3 seconds, beyond the 0.2 second clip, so the second voice is stopped by
        // the clip's end and the first by the restart.
        m_host.RunFrames(15);

        Assert.Equal(2, device.Voices.Count);
        Assert.All(device.Voices, v => Assert.True(v.Stopped));
        Assert.All(device.Voices, v => Assert.Equal("beep", v.Clip));
    }

    /// <summary>
    /// The gain is 10^(dB / 20): -20 gives 0.1 and 6.0206 gives 2. From -80 downwards the result is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsBecomeLinearGainAndMinusEightyIsSilence(float decibels, float gain) =>
        Assert.Equal(gain, Decibels.ToGain(decibels), 3);

    [Fact]
    public void ExposedVolumesScaleTheSourcesRoutedThroughTheirGroups()
    {
        var mixer = m_host.World.Audio.Mixer;
        var music = Source(AudioClip.Silence("music", 10f));
        music.MixerGroup = mixer.FindGroup("Music");
        music.Volume = 0.8f;
        var effect = Source(AudioClip.Silence("effect", 10f));
        effect.MixerGroup = mixer.FindGroup("Effects");
        music.Play();
        effect.Play();

        // Gains multiply along the route: about 0.5 for the master times 0.5 for the effects group
        // gives 0.25.
        Assert.True(mixer.SetFloat(AudioMixer.MasterVolume, -6.0206f));
        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, -80f));
        Assert.True(mixer.SetFloat(AudioMixer.EffectsVolume, -6.0206f));
        m_host.RunFrame();

        // Compared without a tolerance: a group at -80 dB must give exactly zero, where the plain
        // formula would leave 0.0001 of the signal.
        Assert.Equal(0f, music.CurrentGain);
        Assert.Equal(0.25f, effect.CurrentGain, 3);

        mixer.SetFloat(AudioMixer.MusicVolume, 0f);
        mixer.SetFloat(AudioMixer.MasterVolume, 0f);
        m_host.RunFrame();
        // At 0 dB both groups pass the sound unchanged, so only the source's own volume of 0.8
        // remains.
        Assert.Equal(0.8f, music.CurrentGain, 3);
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var db) && db == 0f);
    }

    [Fact]
    public void UnknownOrNonsenseParametersAreRefusedAndVolumesAreClamped()
    {
        var mixer = AudioMixer.CreateDefault();

        Assert.False(mixer.SetFloat("VoiceVolume", 0f));
        Assert.False(mixer.GetFloat("VoiceVolume", out _));
        Assert.False(mixer.SetFloat(AudioMixer.MusicVolume, float.NaN));
        // A finite value out of range is accepted and clamped, so SetFloat returns true here,
        // while NaN and unknown names return false.
        Assert.True(mixer.SetFloat(AudioMixer.MusicVolume, -1000f));
        mixer.GetFloat(AudioMixer.MusicVolume, out var db);
        Assert.Equal(-80f, db);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
    }

    /// <summary>
    /// The logarithmic gain is min / distance with the distance capped at max: 1 / 10 = 0.1, and 1
    /// / 5 = 0.2 once max is 5. The linear gain is (max - distance) / (max - min), so 10 / 20 =
    /// 0.5; it stays 0 beyond max and 1 inside min.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 10f, 0.1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 5f, 10f, 0.2f)]   // no further fall beyond max distance
    [InlineData(AudioRolloff.Linear, 0f, 20f, 10f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 0f, 20f, 30f, 0f)]
    [InlineData(AudioRolloff.Linear, 2f, 20f, 1f, 1f)]
    public void PlacedSourcesFadeWithDistance(AudioRolloff rolloff, float min, float max, float distance, float expected)
    {
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = Source(AudioClip.Silence("clip", 10f), new Vector3(0, 0, distance));
        source.SpatialBlend = 1f;
        source.Rolloff = rolloff;
        source.MinDistance = min;
        source.MaxDistance = max;
        source.Play();

        // No frame has run, so the distance must already count in the gain right after Play.
        Assert.Equal(expected, source.CurrentGain, 3);
    }

    [Fact]
    public void PanFollowsTheSourceAroundTheListenerAndFlatSoundIgnoresIt()
    {
        // The unrotated listener at the origin has +X on its right. Both sources sit there, but
        // only the one with a full spatial blend is panned by position; the other keeps its own
        // StereoPan and full gain.
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        var right = Source(AudioClip.Silence("r", 10f), new Vector3(5, 0, 0));
        right.SpatialBlend = 1f;
        var flat = Source(AudioClip.Silence("f", 10f), new Vector3(5, 0, 0));
        flat.StereoPan = -0.5f;
        right.Play();
        flat.Play();
        m_host.RunFrame();
        Assert.Equal(1f, right.CurrentPan, 3);
        Assert.Equal(-0.5f, flat.CurrentPan, 3);
        Assert.Equal(1f, flat.CurrentGain, 3);

        // Turned round, the listener hears the source on its left.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        m_host.RunFrame();
        Assert.Equal(-1f, right.CurrentPan, 3);
    }
}
