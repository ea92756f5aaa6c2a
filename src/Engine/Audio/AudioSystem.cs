using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// The world's sound: its mixer, its device and the playing sources, advanced once a frame after the late update
/// (so a listener moved late in the frame is heard from its new place).
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly World m_world;
    private readonly List<AudioSource> m_playing = new();
    private int m_sources;
    private IAudioDevice m_device = SilentAudioDevice.Instance;

    internal AudioSystem(World world) => m_world = world;

    public AudioMixer Mixer { get; set; } = AudioMixer.CreateDefault();

    /// <summary>Silent until a host sets a real one.</summary>
    public IAudioDevice Device
    {
        get => m_device;
        set => m_device = value ?? SilentAudioDevice.Instance;
    }

    internal List<AudioListener> Listeners { get; } = new();

    /// <summary>The listener that hears; null when none is enabled (placed sounds then play flat).</summary>
    public AudioListener? Listener => Listeners.Count > 0 ? Listeners[0] : null;

    /// <summary>The sources playing now.</summary>
    public IReadOnlyList<AudioSource> PlayingSources => m_playing;

    internal void ReserveSources(int change)
    {
        m_sources += change;
        m_playing.EnsureCapacity(m_sources);
    }

    internal void Register(AudioSource source)
    {
        if (!m_playing.Contains(source))
        {
            m_playing.Add(source);
        }
    }

    void IWorldSystem.LateUpdate()
    {
        var delta = m_world.Clock.UnscaledDeltaTime;
        var frame = m_world.Clock.FrameCount;
        // Sources only stop themselves here, so the list is compacted in place.
        var kept = 0;
        for (var i = 0; i < m_playing.Count; i++)
        {
            var source = m_playing[i];
            if (!source.IsDestroyed && source.Advance(this, delta, frame))
            {
                m_playing[kept++] = source;
            }
        }
        m_playing.RemoveRange(kept, m_playing.Count - kept);
    }

    /// <summary>The gain (volume, mixer, distance) and pan a source plays with now.</summary>
    internal void Mix(AudioSource source, out float gain, out float pan)
    {
        var group = source.MixerGroup ?? Mixer.Master;
        var blend = Math.Clamp(source.SpatialBlend, 0f, 1f);
        var flatPan = Math.Clamp(source.StereoPan, -1f, 1f);
        var attenuation = 1f;
        var placedPan = 0f;
        if (blend > 0f && Listener is { } listener)
        {
            var offset = source.Transform.Position - listener.Transform.Position;
            attenuation = Attenuation(source, offset.Length());
            var local = listener.Transform.InverseTransformDirection(offset);
            var horizontal = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
            placedPan = horizontal > 1e-5f ? Math.Clamp(local.X / MathF.Max(horizontal, offset.Length()), -1f, 1f) : 0f;
        }
        gain = Math.Clamp(source.Volume, 0f, 1f) * group.EffectiveGain * (1f - blend + blend * attenuation);
        pan = Math.Clamp(flatPan * (1f - blend) + placedPan * blend, -1f, 1f);
    }

    /// <summary>Distance attenuation 0..1 of a placed source.</summary>
    public static float Attenuation(AudioSource source, float distance)
    {
        var min = MathF.Max(source.MinDistance, 1e-3f);
        var max = MathF.Max(source.MaxDistance, min);
        if (distance <= min)
        {
            return 1f;
        }
        return source.Rolloff switch
        {
            AudioRolloff.Linear => max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f),
            _ => min / MathF.Min(distance, max),
        };
    }
}
