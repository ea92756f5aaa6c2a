/*
 * Turns two static tables, one of effects and one of music, into templates that a world's
 * resources hold by name. Register walks both tables and hands the resources a factory for each
 * name not yet taken. An effect's factory builds an SFX with its clips, play mode and pitch range,
 * the kind of template SFXPlayer plays; a music factory builds a plain object with an AudioSource.
 */
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The sound-effect templates under the names the game data uses ("Audio/…"), the pawns' own sounds, and the music
/// clip templates ("Music/…"), all over the placeholder clips of the sounds folder.
/// </summary>
public static class SoundLibrary
{
    public const string Hit = "Audio/Hit";
    public const string Death = "Audio/Death";
    public const string Loot = "Audio/Loot";
    public const string Footstep = "Audio/Footstep";
    public const string LevelUp = "Audio/LevelUp";

    public const string CalmMusic = "Music/Calm";
    public const string FightMusic = "Music/Fight";
    public const string DungeonAmbience = "Music/DungeonAmbience";

    /// <summary>Template name, clip files, pitch offset range (a little variety on sounds heard often).</summary>
    private static readonly (string Name, string[] Clips, float Pitch)[] s_effects =
    {
        (Hit, new[] { "hit" }, 0.08f),
        (Death, new[] { "death" }, 0.05f),
        (Loot, new[] { "loot" }, 0f),
        (Footstep, new[] { "footstep" }, 0.12f),
        (LevelUp, new[] { "level-up" }, 0f),
        ("Audio/CritHit", new[] { "crit-hit" }, 0.05f),
        ("Audio/Alert", new[] { "alert" }, 0f),
        ("Audio/Resurrect", new[] { "resurrect" }, 0f),
        ("Audio/SwordSwing", new[] { "sword-swing" }, 0.1f),
        ("Audio/SwordHit", new[] { "sword-hit", "hit" }, 0.08f),
        ("Audio/Shout", new[] { "shout" }, 0.04f),
        ("Audio/BowRelease", new[] { "bow-release" }, 0.08f),
        ("Audio/BowVolley", new[] { "bow-volley" }, 0.05f),
        ("Audio/ArrowHit", new[] { "arrow-hit" }, 0.1f),
        ("Audio/HealCast", new[] { "heal-cast" }, 0.03f),
        ("Audio/BoltHit", new[] { "bolt-hit" }, 0.06f),
        ("Audio/Heal", new[] { "heal" }, 0f),
        ("Audio/Bite", new[] { "bite" }, 0.1f),
        ("Audio/Throw", new[] { "throw" }, 0.1f),
        ("Audio/BoneHit", new[] { "bone-hit" }, 0.1f),
        ("Audio/Slam", new[] { "slam" }, 0.03f),
        ("Audio/Summon", new[] { "summon" }, 0f),
        ("Audio/ChestOpen", new[] { "chest-open" }, 0f),
        ("Audio/Portal", new[] { "portal" }, 0f),
        // The tutorial's hint chime and the greetings of the companions met in its dungeon.
        ("Tutorial/Hint", new[] { "tutorial-hint" }, 0f),
        ("Tutorial/GreetFirstWarrior", new[] { "greet-first-warrior" }, 0f),
        ("Tutorial/GreetFirstHealer", new[] { "greet-first-healer" }, 0f),
        ("Tutorial/GreetSecondRanger", new[] { "greet-second-ranger" }, 0f),
        ("Tutorial/GreetSecondWarrior", new[] { "greet-second-warrior" }, 0f),
    };

    /// <summary>
    /// The volume goes straight onto the template's AudioSource, so these figures set the tracks'
    /// relative levels: the ambience at 0.12 has roughly a fifth of the fight music's 0.55.
    /// </summary>
    private static readonly (string Name, string Clip, float Volume)[] s_music =
    {
        (CalmMusic, "music-calm", 0.45f),
        (FightMusic, "music-fight", 0.55f),
        (DungeonAmbience, "ambience-loop", 0.12f),
    };

    /// <summary>
    /// Read from the table on each enumeration, in table order, so a new row shows up here and in
    /// Register without another edit.
    /// </summary>
    public static IEnumerable<string> EffectNames => s_effects.Select(e => e.Name);

    public static IEnumerable<string> MusicNames => s_music.Select(m => m.Name);

    public static void Register(World world)
    {
        var resources = world.Resources;
        foreach (var (name, clips, pitch) in s_effects)
        {
            // A name already present keeps its template, so a repeated call on the same world adds
            // nothing, and a template registered earlier under one of these names wins over the
            // table's row.
            if (resources.Contains(name)) continue;
            // The loop variables are new on each pass, so every factory captures its own row.
            resources.RegisterTemplate(name, () =>
            {
                // OfType drops any null that Load returns, while the play mode goes by the number
                // of files the row names. Only "Audio/SwordHit" names two, so it alone gets
                // RandomNeverRepeat, which with two clips alternates between them.
                var sfx = SFX.Create(name, clips.Select(AudioClip.Load).OfType<AudioClip>(),
                    clips.Length > 1 ? SFXState.SFXPlayMode.RandomNeverRepeat : SFXState.SFXPlayMode.Random);
                // The row's single figure becomes a range centred on zero: 0.08 gives -0.08 to
                // 0.08, and 0 leaves the pitch unvaried.
                sfx.m_pitchRandomOffset = new Vector2(-pitch, pitch);
                return sfx.GameObject;
            });
        }
        foreach (var (name, clip, volume) in s_music)
        {
            if (resources.Contains(name)) continue;
            resources.RegisterTemplate(name, () =>
            {
                var root = new GameObject(name);
                var source = root.AddComponent<AudioSource>();
                // Only clip and volume are set on the source here; looping and starting playback
                // are not.
                source.Clip = AudioClip.Load(clip);
                source.Volume = volume;
                return root;
            });
        }
    }
}
