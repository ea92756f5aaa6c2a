namespace Quorel.Engine;

/// <summary>
/// Plays clips on its object one at a time, without a state machine: play, stop, is playing, speed. With
/// <see cref="PlayOnEnable"/> every enable restarts the default clip, so a re-activated object replays it (a
/// player that had no clip yet when first enabled plays at its start).
/// Main thread only.
/// </summary>
public sealed class ClipPlayer : AnimatedBehaviour
{
    private readonly List<AnimationClip> m_clips = new();

    [NotCloned]
    private AnimationClip? m_playing;

    [NotCloned]
    private float m_time;

    [NotCloned]
    private ClipBindings m_bindings = new();

    [NotCloned]
    private bool m_playedSinceEnable;

    /// <summary>The clip <see cref="Play()"/> plays: the first one added, unless set.</summary>
    public AnimationClip? DefaultClip { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public IReadOnlyList<AnimationClip> Clips => m_clips;

    /// <summary>True from a play until a clip that plays once reaches its end, or a stop.</summary>
    public bool IsPlaying => m_playing is not null;

    /// <summary>The playing clip's age in seconds of its time base, speed included.</summary>
    public float Time => m_playing is null ? 0f : m_time;

    public ClipPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (GetClip(clip.Name) is not null)
        {
            throw new ArgumentException($"The player already has a clip '{clip.Name}'.", nameof(clip));
        }
        m_clips.Add(clip);
        DefaultClip ??= clip;
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in m_clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }
        return null;
    }

    public bool IsPlayingClip(string name) => m_playing is not null && m_playing.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none or the player is not active and enabled.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip);

    /// <summary>Plays a clip of this player by name from its start; false (and a warning) when it has none of that name.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var clip = GetClip(name);
        if (clip is null)
        {
            EngineLog.Warning($"The clip player on '{Name}' has no clip '{name}'.");
            return false;
        }
        return Play(clip);
    }

    /// <summary>Stops the playing clip, leaving the object posed where it was.</summary>
    public void Stop() => m_playing = null;

    protected internal override void OnEnabled()
    {
        m_bindings.Clear();
        if (PlayOnEnable)
        {
            Play();
        }
    }

    // A player added at run time is enabled before its clips are given: it plays when it starts instead.
    protected internal override void OnStart()
    {
        if (PlayOnEnable && !m_playedSinceEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        Stop();
        m_playedSinceEnable = false;
    }

    internal override void Advance(float deltaTime)
    {
        var clip = m_playing;
        if (clip is null)
        {
            return;
        }
        m_time += deltaTime * Speed;
        m_bindings.Sample(Transform, clip, clip.WrapTime(m_time));
        if (clip.Wrap == ClipWrap.Once && m_time >= clip.Length)
        {
            m_playing = null;
        }
    }

    // An inactive player would never advance, so it would count as playing for ever: it refuses instead.
    private bool Play(AnimationClip clip)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }
        m_playing = clip;
        m_time = 0f;
        m_playedSinceEnable = true;
        m_bindings.Sample(Transform, clip, 0f);
        return true;
    }
}
