namespace Quorel.Engine;

/// <summary>
/// Where sound goes. The engine keeps time itself (a source plays for its clip's length whatever the device does),
/// mixes volumes and works out 3D attenuation and pan; a device only starts, adjusts and stops voices. Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when sound is thrown away (no hardware).</summary>
    bool IsAudible { get; }

    /// <summary>Starts a clip; null when the device cannot play it (or plays nothing at all).</summary>
    IAudioVoice? Play(AudioClip clip, bool loop, float gain, float pan, float pitch);
}

/// <summary>One playing clip on a device.</summary>
public interface IAudioVoice
{
    /// <summary>Gain 0..1, pan -1 (left) .. 1 (right), pitch as a playback-rate factor (1 is normal).</summary>
    void Set(float gain, float pan, float pitch);

    void Stop();
}

/// <summary>Plays nothing: what runs without an audio device (tests, CI, a display without sound).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();

    public bool IsAudible => false;

    public IAudioVoice? Play(AudioClip clip, bool loop, float gain, float pan, float pitch) => null;
}
