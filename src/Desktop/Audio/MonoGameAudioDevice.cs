using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Quorel.Engine;

namespace Quorel.Desktop.Audio;

/// <summary>
/// Plays the engine's voices through MonoGame (OpenAL). When no audio device opens, <see cref="Open"/> gives the
/// silent device instead, and the engine keeps time the same way. Main thread only.
/// </summary>
internal sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    // The device-side copy of a clip lives as long as the clip.
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> m_effects = new();
    private readonly List<SoundEffect> m_made = new();

    private MonoGameAudioDevice()
    {
    }

    public const string NoDeviceMessage = "no audio device; sound is off";

    public bool IsAudible => true;

    /// <summary>The MonoGame device, or the silent one (with the reason logged) when sound cannot start.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            // Making a sound is what brings OpenAL up; without hardware it throws. The libraries' own account of
            // the failure is kept off the console: the line below says all the player needs.
            using (NativeOutputSilencer.Begin())
            {
                using var probe = new SoundEffect(new byte[64], 8000, AudioChannels.Mono);
            }
            return new MonoGameAudioDevice();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Warning(NoDeviceMessage);
            return SilentAudioDevice.Instance;
        }
    }

    public IAudioVoice? Play(AudioClip clip, bool loop, float gain, float pan, float pitch)
    {
        if (clip.Frames == 0)
        {
            return null;
        }
        try
        {
            SoundEffectInstance instance = Effect(clip).CreateInstance();
            instance.IsLooped = loop;
            var voice = new Voice(instance);
            voice.Set(gain, pan, pitch);
            instance.Play();
            return voice;
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
        {
            // Too many voices at once: this one stays silent; its timing does not depend on the device.
            Log.Warning($"Could not play '{clip.Name}': {e.Message}");
            return null;
        }
    }

    private SoundEffect Effect(AudioClip clip)
    {
        if (!m_effects.TryGetValue(clip, out SoundEffect? effect))
        {
            byte[] pcm = MemoryMarshal.AsBytes(clip.Samples).ToArray();
            effect = new SoundEffect(pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            m_effects.Add(clip, effect);
            m_made.Add(effect);
        }
        return effect;
    }

    public void Dispose()
    {
        foreach (SoundEffect effect in m_made)
        {
            effect.Dispose();
        }
        m_made.Clear();
        m_effects.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public void Set(float gain, float pan, float pitch)
        {
            if (instance.IsDisposed)
            {
                return;
            }
            instance.Volume = Math.Clamp(gain, 0f, 1f);
            instance.Pan = Math.Clamp(pan, -1f, 1f);
            // MonoGame's pitch is in octaves, -1 to 1.
            instance.Pitch = pitch > 0f ? Math.Clamp(MathF.Log2(pitch), -1f, 1f) : -1f;
        }

        public void Stop()
        {
            if (!instance.IsDisposed)
            {
                instance.Stop();
                instance.Dispose();
            }
        }
    }
}
