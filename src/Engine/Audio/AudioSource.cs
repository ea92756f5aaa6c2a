namespace Quorel.Engine;

public enum AudioRolloff
{
    /// <summary>Gain falls as min distance / distance, down to its value at max distance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at min distance to 0 at max distance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip at its object's position. Playback time runs on the engine clock in unscaled seconds times the
/// pitch, so <see cref="IsPlaying"/> ends when the clip would, with or without an audio device. Disabling the
/// component stops it.
/// </summary>
public sealed class AudioSource : Behaviour, IVolumeTarget
{
    [NotCloned]
    private bool m_playing;

    [NotCloned]
    private float m_time;

    [NotCloned]
    private int m_startFrame = -1;

    [NotCloned]
    private IAudioVoice? m_voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback-rate factor; 1 is normal, 2 is an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Starts playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 plays flat (2D), 1 fully placed in the world (distance and direction from the listener).</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>-1 left .. 1 right, for the flat part of the sound.</summary>
    public float StereoPan { get; set; }

    /// <summary>Kept with the source's settings; the desktop mixer applies no Doppler shift.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Kept with the source's settings; there are no effects to bypass.</summary>
    public bool BypassEffects { get; set; }

    /// <inheritdoc cref="BypassEffects"/>
    public bool BypassListenerEffects { get; set; }

    /// <inheritdoc cref="BypassEffects"/>
    public bool BypassReverbZones { get; set; }

    /// <summary>Where the sound is mixed; null plays through the world mixer's master.</summary>
    public AudioMixerGroup? MixerGroup { get; set; }

    public bool IsPlaying => m_playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => m_time;

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float ClipLength => Clip?.Length ?? 0f;

    /// <summary>The gain and pan last handed to the device (also computed without one).</summary>
    public float CurrentGain { get; private set; }

    /// <inheritdoc cref="CurrentGain"/>
    public float CurrentPan { get; private set; }

    /// <summary>Plays the clip from the start (restarting it when already playing); nothing without a clip or while disabled.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null || !IsActiveAndEnabled)
        {
            m_playing = false;
            return;
        }
        var audio = GameObject.World.Audio;
        m_playing = true;
        m_time = 0f;
        m_startFrame = GameObject.World.Clock.FrameCount;
        audio.Mix(this, out var gain, out var pan);
        CurrentGain = gain;
        CurrentPan = pan;
        m_voice = audio.Device.Play(Clip, Loop, gain, pan, MathF.Max(Pitch, 0f));
        audio.Register(this);
    }

    public void Stop()
    {
        m_playing = false;
        m_time = 0f;
        StopVoice();
    }

    // The world's list of playing sources has room for every source there is, so a fight that plays more sounds at
    // once than ever before adds no room to it there and then.
    protected internal override void OnCreated() => GameObject.World.Audio.ReserveSources(1);

    protected internal override void OnDestroyed() => GameObject.World.Audio.ReserveSources(-1);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    /// <summary>Advances playback and refreshes the voice; false once the source stopped.</summary>
    internal bool Advance(AudioSystem audio, float unscaledDelta, int frame)
    {
        if (!m_playing || Clip is null)
        {
            Stop();
            return false;
        }
        // The frame that started the clip does not count toward its time.
        if (frame != m_startFrame)
        {
            m_time += unscaledDelta * MathF.Max(Pitch, 0f);
        }
        var length = Clip.Length;
        if (m_time >= length)
        {
            if (!Loop || length <= 0f)
            {
                Stop();
                return false;
            }
            m_time %= length;
        }
        audio.Mix(this, out var gain, out var pan);
        CurrentGain = gain;
        CurrentPan = pan;
        m_voice?.Set(gain, pan, MathF.Max(Pitch, 0f));
        return true;
    }

    private void StopVoice()
    {
        var voice = m_voice;
        m_voice = null;
        voice?.Stop();
    }
}
