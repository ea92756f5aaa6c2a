using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The sound of an instance scene: the two audio singletons, the calm music from the start, and in a dungeon its
/// ambience and the fight music while a monster of the level fights.
/// </summary>
public static class InstanceAudio
{
    /// <summary>The monster kinds whose fights bring in the fight music.</summary>
    public static readonly int[] FightingEnemies = { BodyModels.SkeletonEnemy, BodyModels.SkeletonArcherEnemy, BodyModels.BoneLordEnemy, TutorialMap.SkeletonEnemy };

    public static GameObject Build(bool town)
    {
        var root = new GameObject("Audio");
        root.AddComponent<SFXPlayer>();
        Music.Create(root.Transform);
        var resources = root.World.Resources;
        StartOnLoad(root, "Calm music", Music.TrackType.Music, SoundLibrary.CalmMusic);
        if (town) return root;
        StartOnLoad(root, "Ambience", Music.TrackType.Ambience, SoundLibrary.DungeonAmbience);
        var fight = resources.Load<AudioSource>(SoundLibrary.FightMusic);
        foreach (var enemy in FightingEnemies)
        {
            var aggro = new GameObject("Fight music " + enemy, root.Transform).AddComponent<AggroMusic>();
            aggro.m_enemyType = enemy;
            aggro.m_clip = fight;
        }
        return root;
    }

    private static void StartOnLoad(GameObject root, string name, Music.TrackType track, string clip)
    {
        var trigger = new GameObject(name, root.Transform).AddComponent<MusicTrigger>();
        trigger.PlayOnStart = true;
        trigger.Track = (int)track;
        trigger.Clip = clip;
        trigger.Loop = true;
        trigger.CrossFadeTime = 2f;
    }
}
