using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>What the level's music markers ask of the music player (the ambience track is 0, the music track 1).</summary>
public interface ILevelMusic
{
    void Play(string clip, int track, float crossFade, bool loop);
}

/// <summary>Starts a clip on a music track when the level starts, or when the local player walks into its volume.</summary>
public sealed class MusicTrigger : Behaviour, ITriggerListener
{
    public const int AmbienceTrack = 0;
    public const int MusicTrack = 1;

    public bool PlayOnStart;
    public int Track = MusicTrack;

    /// <summary>The clip template's resource name.</summary>
    public string Clip = string.Empty;

    public bool Loop;
    public bool OneShot = true;
    public float CrossFadeTime = 3f;

    [NotCloned]
    public bool Triggered;

    /// <summary>The music player; set by the audio side when it comes up, none while there is no music.</summary>
    public static ILevelMusic? Player { get; set; }

    protected override void OnStart()
    {
        if (PlayOnStart) Trigger();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<LocalPawn>() != null) Trigger();
    }

    public void Trigger()
    {
        if (OneShot && Triggered) return;
        Player?.Play(Clip, Track, CrossFadeTime, Loop);
        Triggered = true;
    }
}
