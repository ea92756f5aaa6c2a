using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// A sound-effect template: its clips, how the next one is chosen, and random pitch and volume offsets. Every
/// play is a pooled copy of the template (see <see cref="SFXPlayer"/>); the copy's own audio source plays.
/// </summary>
public sealed class SFX : Behaviour
{
    public List<AudioClip> m_clips = new();
    public SFXState.SFXPlayMode m_playMode = SFXState.SFXPlayMode.Random;
    public Vector2 m_pitchRandomOffset;
    public Vector2 m_volumeRandomOffset;
    public AnimationCurve? m_fadeInCurve;
    public float m_fadeInDuration;

    [NotCloned]
    private float m_basePitch = 1f;

    [NotCloned]
    private float m_baseVolume = 1f;

    [NotCloned]
    private Tween? m_fadeIn;

    public AudioSource? Source => GetComponent<AudioSource>();

    /// <summary>Counts this copy's plays, so a holder of an earlier play can tell that the copy has moved on.</summary>
    public int PlayID { get; private set; }

    /// <summary>A template named <paramref name="name"/> with its own audio source, routed to the "Effects" group.</summary>
    public static SFX Create(string name, IEnumerable<AudioClip> clips, SFXState.SFXPlayMode mode = SFXState.SFXPlayMode.Random,
        float volume = 1f, float spatialBlend = 1f)
    {
        var root = new GameObject(name);
        var source = root.AddComponent<AudioSource>();
        source.Volume = volume;
        source.SpatialBlend = spatialBlend;
        source.MinDistance = 3f;
        source.MaxDistance = 40f;
        source.MixerGroup = root.World.Audio.Mixer.FindGroup("Effects");
        var sfx = root.AddComponent<SFX>();
        sfx.m_clips.AddRange(clips);
        sfx.m_playMode = mode;
        return sfx;
    }

    protected override void OnCreated()
    {
        if (Source is { } source)
        {
            m_basePitch = source.Pitch;
            m_baseVolume = source.Volume;
        }
    }

    public SFXState GetDefaultState() => new(m_clips.ToArray(), m_playMode, m_pitchRandomOffset, m_volumeRandomOffset);

    /// <summary>Plays <paramref name="clip"/> at the template's pitch and volume shifted by the offsets, fading in when the template says so.</summary>
    public void Play(AudioClip clip, float pitchOffset, float volumeOffset)
    {
        if (Source is not { } source) return;
        PlayID++;
        m_fadeIn?.Stop();
        m_fadeIn = null;
        source.Clip = clip;
        source.Pitch = m_basePitch + pitchOffset;
        float volume = m_baseVolume + volumeOffset;
        if (m_fadeInDuration <= 0f)
        {
            source.Volume = volume;
        }
        else
        {
            var timing = new TweenTiming(m_fadeInDuration, m_fadeInCurve != null ? Ease.Curve : Ease.Default) { Curve = m_fadeInCurve };
            m_fadeIn = Tweens.Volume(source, new TweenSettings<float>(0f, volume, timing));
        }
        source.Play();
    }

    /// <summary>Silences the copy and ends its fade-in (it goes back to the pool).</summary>
    public void StopSound()
    {
        m_fadeIn?.Stop();
        m_fadeIn = null;
        Source?.Stop();
    }

    protected override void OnDisabled()
    {
        m_fadeIn?.Stop();
        m_fadeIn = null;
    }
}
