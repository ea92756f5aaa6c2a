using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>
/// Fight music while a watched kind of enemy is in combat: it starts when such an enemy enters combat and fades out
/// when one leaves it. The watched kind is an enemy data id (the one a level's spawn marker names).
/// </summary>
public sealed class AggroMusic : Behaviour
{
    public int m_enemyType;
    public AudioSource? m_clip;

    protected override void OnEnabled()
    {
        MetaServices.Network.Listen<Proto.EnteredCombat>(this, m => OnEnteredCombat(m.ID));
        MetaServices.Network.Listen<Proto.LeftCombat>(this, m => OnLeftCombat(m.ID));
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    public void OnEnteredCombat(int id)
    {
        if (m_clip == null || !IsWatched(id, out _)) return;
        Music.Instance?.Play(m_clip, Music.TrackType.Music, 0.5f, loop: false);
    }

    public void OnLeftCombat(int id)
    {
        // An enemy that is known and of another kind changes nothing; a watched one, or one already gone, ends the fight music.
        if (!IsWatched(id, out bool known) && known) return;
        Music.Instance?.Stop(Music.TrackType.Music, 1f);
    }

    private bool IsWatched(int id, out bool known)
    {
        known = false;
        if (PlayerSystem.Instance is not { } players || !players.Pawns.TryGetValue(id, out var pawn) || !EngineObject.Alive(pawn)) return false;
        known = true;
        return pawn.SpawnInfo?.EnemyType == m_enemyType;
    }
}

/// <summary>Plays a clip on the music track when a watched kind of enemy dies and becomes lootable.</summary>
public sealed class KillMusic : Behaviour
{
    public int m_enemyType;
    public AudioSource? m_clip;

    protected override void OnEnabled() =>
        MetaServices.Network.Listen<Proto.EntityBecameLootable>(this, m => OnEntityBecameLootable(m.EntityID));

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    public void OnEntityBecameLootable(int id)
    {
        if (m_clip == null || PlayerSystem.Instance is not { } players || !players.Pawns.TryGetValue(id, out var pawn) || !EngineObject.Alive(pawn)) return;
        if (pawn.SpawnInfo?.EnemyType == m_enemyType) Music.Instance?.Play(m_clip, Music.TrackType.Music, 0.5f, loop: false);
    }
}

/// <summary>A level's music clip, kept for tools; it does nothing itself.</summary>
public sealed class SceneMusic : Behaviour
{
    public AudioSource? m_clip;
}

/// <summary>Plays a sound-effect template whenever it is enabled.</summary>
public sealed class PlaySFX : Behaviour
{
    public SFX? m_sfx;

    protected override void OnEnabled()
    {
        if (m_sfx != null) SFXPlayer.Instance?.Play(m_sfx);
    }
}

/// <summary>Plays one clip of its list, picked at random, on its object's audio source whenever it is enabled.</summary>
public sealed class RandomAudioClip : Behaviour
{
    public List<AudioClip> m_clips = new();

    protected override void OnEnabled()
    {
        if (GetComponent<AudioSource>() is not { } source) return;
        // The source waits for this component instead of starting itself.
        source.PlayOnEnable = false;
        source.Clip = RNG.RandomItem(m_clips);
        source.Play();
    }
}
