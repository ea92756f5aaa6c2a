namespace Quorel.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and ends on its last pose.</summary>
    Once,

    /// <summary>Starts over from the beginning.</summary>
    Loop,

    /// <summary>Holds its last pose and counts as playing until stopped.</summary>
    ClampForever,
}

/// <summary>The properties a clip can drive on an object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>All three scale axes to one value.</summary>
    LocalScale,

    /// <summary>The object's <see cref="IAlphaTarget"/>, or failing that the alpha of its <see cref="IColorTarget"/>.</summary>
    Alpha,

    /// <summary>The object's <see cref="IFillTarget"/>.</summary>
    FillAmount,

    /// <summary>
    /// Local rotation as Euler angles in degrees (applied Z, then X, then Y). A clip that drives any of the three
    /// sets the whole local rotation; an axis it leaves out is 0.
    /// </summary>
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
}

/// <summary>
/// One curve of a clip: the property it drives on the object at <paramref name="Path"/> ("child/grandchild"
/// below the animated object; empty for the object itself).
/// </summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// Curves over time that pose an object tree. A track whose object or target is missing is skipped, so one clip
/// serves templates that lack some of its parts. Build it fully before playing it: players cache its tracks.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> m_tracks = new();

    /// <param name="length">Seconds; 0 or less takes the latest last key of the tracks.</param>
    public AnimationClip(string name, float length = 0f, ClipWrap wrap = ClipWrap.Once)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds.");
        }
        Name = name;
        m_length = length;
        Wrap = wrap;
    }

    private readonly float m_length;

    public string Name { get; }

    public ClipWrap Wrap { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => m_tracks;

    /// <summary>Seconds one play lasts: the given length, else the end of the longest track; may be 0 (a pose).</summary>
    public float Length
    {
        get
        {
            if (m_length > 0f)
            {
                return m_length;
            }
            var end = 0f;
            foreach (var track in m_tracks)
            {
                end = MathF.Max(end, track.Curve.LastKeyTime);
            }
            return end;
        }
    }

    /// <summary>Adds a track and returns this clip, for building in one expression.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        m_tracks.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    /// <summary>Where in the clip a play <paramref name="time"/> seconds old is, after wrapping.</summary>
    public float WrapTime(float time)
    {
        var length = Length;
        if (length <= 0f || time <= 0f)
        {
            return 0f;
        }
        if (Wrap == ClipWrap.Loop)
        {
            var t = time % length;
            // A loop that lands exactly on its end shows its last pose, not its first, on that frame.
            return t == 0f ? length : t;
        }
        return MathF.Min(time, length);
    }
}
