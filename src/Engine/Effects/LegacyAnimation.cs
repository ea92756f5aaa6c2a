namespace Quorel.Engine;

/// <summary>
/// A named stretch of time for a <see cref="LegacyAnimation"/>: its length, whether it loops, and what it does to the
/// animated object at each time (seconds into the clip). Clips hold no per-object state and may be shared.
/// </summary>
public sealed class LegacyClip
{
    public LegacyClip(string name, float length, Action<GameObject, float>? sample = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite, non-negative number of seconds.");
        }
        Name = name;
        Length = length;
        Sample = sample;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; init; }

    public Action<GameObject, float>? Sample { get; }
}

/// <summary>
/// Plays one clip at a time on its object, on scaled time times <see cref="Speed"/>. With play-on-enable (the
/// default) the default clip starts over whenever the component or its object is enabled again; disabling stops it.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    [NotCloned]
    private LegacyClip? m_current;

    [NotCloned]
    private float m_time;

    public List<LegacyClip> Clips { get; } = new();

    /// <summary>The clip <see cref="Play()"/> plays; the first clip when null.</summary>
    public LegacyClip? DefaultClip { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Playback-rate factor for every clip; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => m_current is not null;

    public LegacyClip? CurrentClip => m_current;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => m_time;

    public bool IsPlayingClip(string name) => m_current?.Name == name;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Start(DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null));

    /// <summary>Plays the clip named <paramref name="name"/> from its start; false (and nothing changes) for an unknown name.</summary>
    public bool Play(string name) => Start(Clips.Find(c => c.Name == name));

    public void Stop() => m_current = null;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnUpdate()
    {
        var clip = m_current;
        if (clip is null)
        {
            return;
        }
        m_time += Engine.Time.DeltaTime * MathF.Max(Speed, 0f);
        if (m_time >= clip.Length)
        {
            if (!clip.Loop || clip.Length <= 0f)
            {
                clip.Sample?.Invoke(GameObject, clip.Length);
                m_current = null;
                return;
            }
            m_time %= clip.Length;
        }
        clip.Sample?.Invoke(GameObject, m_time);
    }

    private bool Start(LegacyClip? clip)
    {
        if (clip is null)
        {
            return false;
        }
        m_current = clip;
        m_time = 0f;
        clip.Sample?.Invoke(GameObject, 0f);
        return true;
    }
}
