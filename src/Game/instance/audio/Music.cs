using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The level's two tracks, ambience and music, each a small ring of sources: a new clip starts on the next source
/// of the ring and cross-fades with the one that played before. A music clip is a template carrying an audio
/// source whose clip and settings are copied onto the ring's source.
/// </summary>
public sealed class Music : SingletonBehaviour<Music>, ILevelMusic
{
    public enum TrackType
    {
        Ambience = 0,
        Music = 1,
    }

    /// <summary>One track's ring of sources and the clip template it was last asked to play.</summary>
    public sealed class TrackState
    {
        // A source's running fade; a new fade of the same source replaces it, so two never pull one volume. Kept
        // in place rather than made as tweens, since a fight's end fades the music each time.
        private readonly FadeState[] m_fades;
        private int m_current;

        public TrackState(TrackType trackType, AudioSource[] audioSources)
        {
            TrackType = trackType;
            AudioSources = audioSources;
            m_fades = new FadeState[audioSources.Length];
        }

        public TrackType TrackType { get; }

        public AudioSource[] AudioSources { get; }

        public AudioSource? PlayingClip { get; private set; }

        public int CurrentIndex => m_current;

        public AudioSource? CurrentSource => AudioSources.Length > 0 ? AudioSources[m_current] : null;

        public void Play(AudioSource template, float crossFadeTime, bool loop)
        {
            PlayingClip = template;
            if (AudioSources.Length == 0) return;
            int previous = m_current;
            m_current = (m_current + 1) % AudioSources.Length;
            var next = AudioSources[m_current];
            CopySettings(template, next);
            next.Volume = 0f;
            next.Loop = loop;
            next.Play();
            // With a ring of one the source fades itself in; there is nothing to fade out.
            if (previous != m_current) Fade(previous, 0f, crossFadeTime);
            Fade(m_current, template.Volume, crossFadeTime);
        }

        public void Stop(float fadeTime)
        {
            if (AudioSources.Length > 0) Fade(m_current, 0f, fadeTime);
            PlayingClip = null;
        }

        private void Fade(int index, float volume, float seconds)
        {
            var source = AudioSources[index];
            if (!source.IsAlive())
            {
                m_fades[index] = default;
                return;
            }
            // As a tween does: it first moves in the frame after the one it was asked in, from the volume it finds then.
            var clock = source.GameObject.World.Clock;
            m_fades[index] = new FadeState
            {
                Running = true,
                Begun = false,
                To = volume,
                Duration = MathF.Max(seconds, 0f),
                AskedInFrame = clock.FrameCount,
            };
        }

        /// <summary>Moves the running fades on by this frame's scaled time, eased as the tweens' default (out-quad).</summary>
        internal void StepFades(FrameClock clock)
        {
            for (int i = 0; i < m_fades.Length; i++)
            {
                ref var fade = ref m_fades[i];
                if (!fade.Running || fade.AskedInFrame == clock.FrameCount) continue;
                var source = AudioSources[i];
                if (!source.IsAlive())
                {
                    fade.Running = false;
                    continue;
                }
                if (!fade.Begun)
                {
                    fade.Begun = true;
                    fade.From = source.Volume;
                    fade.Elapsed = 0f;
                }
                fade.Elapsed += clock.DeltaTime;
                if (fade.Elapsed >= fade.Duration)
                {
                    source.Volume = fade.To;
                    fade.Running = false;
                    continue;
                }
                float t = fade.Elapsed / fade.Duration;
                source.Volume = fade.From + (fade.To - fade.From) * (1f - (1f - t) * (1f - t));
            }
        }

        private struct FadeState
        {
            public bool Running;
            public bool Begun;
            public float From;
            public float To;
            public float Duration;
            public float Elapsed;
            public int AskedInFrame;
        }

        private static void CopySettings(AudioSource from, AudioSource to)
        {
            to.Clip = from.Clip;
            to.Pitch = from.Pitch;
            to.SpatialBlend = from.SpatialBlend;
            to.MixerGroup = from.MixerGroup ?? to.MixerGroup;
            to.BypassEffects = from.BypassEffects;
            to.BypassListenerEffects = from.BypassListenerEffects;
            to.BypassReverbZones = from.BypassReverbZones;
            to.DopplerLevel = from.DopplerLevel;
            to.Rolloff = from.Rolloff;
            to.MinDistance = from.MinDistance;
            to.MaxDistance = from.MaxDistance;
            to.StereoPan = from.StereoPan;
        }
    }

    public AudioSource[] m_ambienceSources = Array.Empty<AudioSource>();
    public AudioSource[] m_musicSources = Array.Empty<AudioSource>();
    public AudioMixer? m_mixer;
    public AudioMixerGroup? m_defaultGroup;
    public AudioMixerGroup? m_lowPassGroup;

    [NotCloned]
    private TrackState[] m_tracks = Array.Empty<TrackState>();

    // The log line of each clip played, made once: the fight music starts again with every fight.
    [NotCloned]
    private readonly Dictionary<AudioSource, string> m_nowPlaying = new();

    public TrackState Ambience => Track(TrackType.Ambience);

    public TrackState MusicTrack => Track(TrackType.Music);

    /// <summary>A music object with rings of <paramref name="ringSize"/> sources per track, routed to the "Music" group.</summary>
    public static Music Create(Transform? parent = null, int ringSize = 2)
    {
        var root = new GameObject("Music", parent);
        root.SetActive(false);
        var music = root.AddComponent<Music>();
        var group = root.World.Audio.Mixer.FindGroup("Music");
        music.m_ambienceSources = Ring(root, "Ambience", ringSize, group);
        music.m_musicSources = Ring(root, "Music", ringSize, group);
        root.SetActive(true);
        return music;
    }

    private static AudioSource[] Ring(GameObject root, string name, int size, AudioMixerGroup? group)
    {
        var ring = new AudioSource[Math.Max(1, size)];
        for (int i = 0; i < ring.Length; i++)
        {
            var source = new GameObject(name + " " + i, root.Transform).AddComponent<AudioSource>();
            source.MixerGroup = group;
            ring[i] = source;
        }
        return ring;
    }

    public TrackState Track(TrackType track) => m_tracks[(int)track];

    protected override void OnCreated()
    {
        base.OnCreated();
        m_tracks = new[]
        {
            new TrackState(TrackType.Ambience, m_ambienceSources),
            new TrackState(TrackType.Music, m_musicSources),
        };
        // The level's music markers name their clips; this is the player they ask.
        if (ReferenceEquals(Instance, this)) MusicTrigger.Player = this;
    }

    protected override void OnUpdate()
    {
        var clock = GameObject.World.Clock;
        foreach (var track in m_tracks) track.StepFades(clock);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(MusicTrigger.Player, this)) MusicTrigger.Player = null;
        base.OnDestroyed();
    }

    /// <summary>Plays the clip template a level marker names; a name without a template is reported.</summary>
    public void Play(string clip, int track, float crossFade, bool loop)
    {
        if (GameObject.World.Resources.Load<AudioSource>(clip) is { } template) Play(template, (TrackType)track, crossFade, loop);
        else Log.Warning("No music clip named " + clip);
    }

    /// <summary>Plays a clip template on a track, cross-fading from what played; nothing when it is already the track's clip.</summary>
    public void Play(AudioSource template, TrackType track, float crossFadeTime, bool loop)
    {
        ArgumentNullException.ThrowIfNull(template);
        var state = Track(track);
        if (ReferenceEquals(state.PlayingClip, template)) return;
        state.Play(template, crossFadeTime, loop);
        if (!m_nowPlaying.TryGetValue(template, out var line)) m_nowPlaying[template] = line = "Now playing: " + template.GameObject.Name;
        Log.Info(line);
    }

    /// <summary>Fades a track out and forgets its clip, so the same clip can be asked for again.</summary>
    public void Stop(TrackType track, float fadeTime) => Track(track).Stop(fadeTime);
}
