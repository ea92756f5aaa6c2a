namespace Quorel.Engine;

/// <summary>A node of the mixer tree; its gain multiplies everything routed through it and its children.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own volume in decibels (0 is unchanged, -80 is silence).</summary>
    public float VolumeDb { get; set; }

    /// <summary>Linear gain of this group and all its ancestors.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent)
            {
                gain *= Decibels.ToGain(g.VolumeDb);
            }
            return gain;
        }
    }

    public override string ToString() => $"AudioMixerGroup '{Name}' {VolumeDb} dB";
}

/// <summary>
/// A tree of groups under "Master" and named volume parameters in dB, each bound to one group's volume. The
/// default mixer has the groups "Music" and "Effects" and the parameters "MasterVolume", "MusicVolume" and
/// "EffectsVolume". Sources without a group play through "Master".
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";

    private readonly Dictionary<string, AudioMixerGroup> m_groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> m_parameters = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = new AudioMixerGroup(this, "Master", null);
        m_groups.Add(Master.Name, Master);
    }

    public AudioMixerGroup Master { get; }

    public IEnumerable<AudioMixerGroup> Groups => m_groups.Values;

    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        mixer.ExposeVolume(MasterVolume, mixer.Master);
        mixer.ExposeVolume(MusicVolume, mixer.AddGroup("Music"));
        mixer.ExposeVolume(EffectsVolume, mixer.AddGroup("Effects"));
        return mixer;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null); names are unique.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent is not null && !ReferenceEquals(parent.Mixer, this))
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }
        if (m_groups.ContainsKey(name))
        {
            throw new ArgumentException($"The mixer already has a group named '{name}'.", nameof(name));
        }
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        m_groups.Add(name, group);
        return group;
    }

    /// <summary>The group named <paramref name="name"/>; null when none.</summary>
    public AudioMixerGroup? FindGroup(string name) => m_groups.GetValueOrDefault(name);

    /// <summary>Binds a parameter name to a group's volume.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (!ReferenceEquals(group.Mixer, this))
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }
        m_parameters[parameter] = group;
    }

    /// <summary>Sets an exposed volume in dB (clamped to -80..20); false, and nothing changes, for an unknown name or NaN.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!m_parameters.TryGetValue(parameter, out var group) || float.IsNaN(decibels))
        {
            return false;
        }
        group.VolumeDb = Math.Clamp(decibels, Decibels.Silence, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (m_parameters.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }
}
