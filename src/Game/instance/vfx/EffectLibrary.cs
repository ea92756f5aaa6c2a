/*
 * Builds particle effects in code and registers them as named templates in a world's resource
 * registry. Register goes through a table of looks and adds a factory for each, then adds the
 * projectiles, whose bodies are put together from simple shapes. The factories run only when the
 * registry calls them; each makes a root object, hangs particle systems under it through
 * AddParticles, and adds a VFX component that holds the rules for starting and removal. A name
 * already in the registry is left as it is, so an earlier registration wins and registering again
 * changes nothing.
 */
using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The effect templates under the names the game data uses ("VFX/…" for kits and buffs, "Projectiles/…" for the
/// drawn projectiles) and the pawns' own effects (death, loot, footsteps), made of particle systems. One-off
/// effects destroy themselves when their particles are gone; the body effects a pawn stops and plays again keep
/// their object; the lasting auras of buffs end a little after the longest buff that shows them, in case nothing
/// stops them.
/// </summary>
public static class EffectLibrary
{
    /// <summary>
    /// These constants are also the keys of their table entries, so changing one changes both the
    /// lookup and the registration. The remaining names are literals in the table and must match
    /// the game data.
    /// </summary>
    public const string Hit = "VFX/Hit";
    public const string CritHit = "VFX/CritHit";
    public const string Death = "VFX/Death";
    public const string Loot = "VFX/Loot";
    public const string Footstep = "VFX/Footstep";
    public const string LevelUp = "VFX/LevelUp";

    /// <summary>How one effect looks: a burst and/or a stream of particles.</summary>
    private sealed record Look(Color Start, Color End, int Burst = 0, float Rate = 0f, float Duration = 0.2f,
        float SpeedMin = 2f, float SpeedMax = 4f, float Life = 0.5f, float Size = 0.15f, float EndSize = 0.3f,
        float Cone = 60f, float Gravity = 0f, float Radius = 0f, float Height = 1f, bool Looping = false,
        bool DestroyAfter = true, float DestroyAfterTime = 0f, float Flash = 0f);

    private static readonly Color s_spark = new(1f, 0.85f, 0.45f, 1f);
    /// <summary>
    /// Alpha is 0 because this is used as an end colour: particles fade out as they cool. The
    /// spark, gold and holy colours are opaque and serve as start colours.
    /// </summary>
    private static readonly Color s_ember = new(1f, 0.35f, 0.1f, 0f);
    private static readonly Color s_gold = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Color s_holy = new(0.75f, 1f, 0.55f, 1f);

    /// <summary>
    /// Values an entry leaves out come from the defaults of Look. An entry needs a Burst or a Rate
    /// above zero to show anything, as both default to 0. Negative Gravity makes particles fall, as
    /// in Hit, and positive makes them rise, as in Death. The looping auras set DestroyAfterTime
    /// (9, 4 and 2.5) because a looping stream does not run out by itself.
    /// </summary>
    private static readonly (string Name, Look Look)[] s_effects =
    {
        (Hit, new Look(s_spark, s_ember, Burst: 30, SpeedMin: 3f, SpeedMax: 6.5f, Life: 0.45f, Size: 0.2f, EndSize: 0.08f, Cone: 75f, Gravity: -7f, Flash: 0.9f)),
        (CritHit, new Look(new Color(1f, 1f, 0.6f, 1f), s_ember, Burst: 44, SpeedMin: 4f, SpeedMax: 8f, Life: 0.5f, Size: 0.24f, EndSize: 0.1f, Cone: 180f, Gravity: -6f, Height: 1.2f, Flash: 1.4f)),
        ("VFX/ArrowHit", new Look(new Color(0.95f, 0.85f, 0.6f, 1f), s_ember, Burst: 18, SpeedMin: 2f, SpeedMax: 4.5f, Life: 0.4f, Size: 0.15f, EndSize: 0.06f, Cone: 70f, Gravity: -6f, Flash: 0.6f)),
        ("VFX/BoltHit", new Look(s_holy, new Color(1f, 1f, 0.6f, 0f), Burst: 28, SpeedMin: 2.5f, SpeedMax: 5f, Life: 0.45f, Size: 0.18f, Cone: 180f, Flash: 0.8f)),
        ("VFX/BoneHit", new Look(new Color(0.95f, 0.93f, 0.85f, 1f), new Color(0.6f, 0.6f, 0.55f, 0f), Burst: 20, SpeedMin: 2f, SpeedMax: 4f, Life: 0.45f, Size: 0.16f, EndSize: 0.08f, Cone: 80f, Gravity: -9f, Flash: 0.6f)),
        ("VFX/Slam", new Look(new Color(0.7f, 0.62f, 0.5f, 0.9f), new Color(0.5f, 0.45f, 0.4f, 0f), Burst: 70, SpeedMin: 4f, SpeedMax: 7.5f, Life: 0.7f, Size: 0.35f, EndSize: 0.8f, Cone: 85f, Gravity: -5f, Height: 0.1f)),
        ("VFX/Shout", new Look(new Color(1f, 0.45f, 0.2f, 0.9f), s_ember, Burst: 48, SpeedMin: 3f, SpeedMax: 5f, Life: 0.5f, Size: 0.2f, Cone: 88f, Height: 1f)),
        ("VFX/ShoutArmor", new Look(s_gold, new Color(1f, 0.7f, 0.2f, 0f), Rate: 14f, Duration: 1f, SpeedMin: 0.5f, SpeedMax: 1.2f, Life: 0.9f, Size: 0.1f, Cone: 15f, Radius: 0.5f, Height: 0.2f, Looping: true, DestroyAfterTime: 9f)),
        ("VFX/Regen", new Look(s_holy, new Color(0.4f, 1f, 0.4f, 0f), Burst: 16, Rate: 16f, Duration: 1.5f, SpeedMin: 0.6f, SpeedMax: 1.4f, Life: 1f, Size: 0.12f, Cone: 10f, Radius: 0.45f, Height: 0.1f)),
        ("VFX/Slow", new Look(new Color(0.5f, 0.75f, 1f, 0.9f), new Color(0.3f, 0.5f, 1f, 0f), Rate: 10f, Duration: 1f, SpeedMin: 0.2f, SpeedMax: 0.6f, Life: 0.8f, Size: 0.12f, Cone: 180f, Radius: 0.4f, Height: 0.3f, Looping: true, DestroyAfterTime: 4f)),
        ("VFX/Daze", new Look(new Color(1f, 1f, 0.4f, 1f), new Color(1f, 0.9f, 0.3f, 0f), Rate: 8f, Duration: 1f, SpeedMin: 0.3f, SpeedMax: 0.7f, Life: 0.6f, Size: 0.12f, Cone: 90f, Radius: 0.25f, Height: 2.1f, Looping: true, DestroyAfterTime: 2.5f)),
        (LevelUp, new Look(s_gold, new Color(1f, 1f, 0.7f, 0f), Burst: 60, Rate: 40f, Duration: 1f, SpeedMin: 2f, SpeedMax: 5f, Life: 1.2f, Size: 0.22f, EndSize: 0.06f, Cone: 12f, Radius: 0.5f, Height: 0f)),
        ("VFX/Resurrect", new Look(new Color(0.85f, 0.95f, 1f, 1f), new Color(0.5f, 0.7f, 1f, 0f), Burst: 40, Rate: 25f, Duration: 1f, SpeedMin: 1.5f, SpeedMax: 4f, Life: 1.1f, Size: 0.15f, Cone: 10f, Radius: 0.5f, Height: 0f)),
        ("VFX/Alert", new Look(new Color(1f, 0.2f, 0.15f, 1f), new Color(1f, 0.5f, 0.2f, 0f), Burst: 12, SpeedMin: 1f, SpeedMax: 2f, Life: 0.5f, Size: 0.14f, Cone: 30f, Height: 2.2f)),
        ("VFX/Summon", new Look(new Color(0.7f, 0.3f, 1f, 1f), new Color(0.3f, 0.1f, 0.6f, 0f), Burst: 30, Rate: 40f, Duration: 1.5f, SpeedMin: 0.5f, SpeedMax: 2f, Life: 0.9f, Size: 0.2f, Cone: 30f, Radius: 1.2f, Height: 0f)),
        ("VFX/ChestOpen", new Look(s_gold, new Color(1f, 0.9f, 0.4f, 0f), Burst: 32, SpeedMin: 3f, SpeedMax: 5.5f, Life: 0.8f, Size: 0.12f, Cone: 35f, Gravity: -9f, Height: 0.6f)),
        ("VFX/Portal", new Look(new Color(0.4f, 0.7f, 1f, 1f), new Color(0.3f, 0.3f, 1f, 0f), Burst: 40, SpeedMin: 1f, SpeedMax: 3f, Life: 0.8f, Size: 0.18f, Cone: 180f, Gravity: 1.5f, Radius: 0.8f, Height: 1.2f)),
        ("VFX/SwordTrail", new Look(new Color(0.9f, 0.95f, 1f, 0.8f), new Color(0.7f, 0.8f, 1f, 0f), Burst: 10, SpeedMin: 0.5f, SpeedMax: 1.5f, Life: 0.25f, Size: 0.1f, Cone: 180f, Height: 0f)),
        ("VFX/BowGlow", new Look(new Color(0.6f, 1f, 0.6f, 0.9f), new Color(0.3f, 0.9f, 0.3f, 0f), Burst: 10, SpeedMin: 0.3f, SpeedMax: 1f, Life: 0.3f, Size: 0.1f, Cone: 180f, Height: 0f)),
        ("VFX/HealHand", new Look(s_holy, new Color(0.5f, 1f, 0.5f, 0f), Burst: 12, SpeedMin: 0.3f, SpeedMax: 1f, Life: 0.4f, Size: 0.1f, Cone: 180f, Height: 0f)),
        (Death, new Look(new Color(0.35f, 0.3f, 0.4f, 0.85f), new Color(0.15f, 0.1f, 0.2f, 0f), Burst: 40, SpeedMin: 0.5f, SpeedMax: 1.6f, Life: 1.3f, Size: 0.35f, EndSize: 0.9f, Cone: 60f, Gravity: 0.6f, Radius: 0.45f, Height: 0.6f)),
        // A corpse glitters while it holds loot; the pawn stops it and plays it again, so it keeps its object.
        (Loot, new Look(s_gold, new Color(1f, 0.95f, 0.6f, 0f), Rate: 18f, Duration: 1f, SpeedMin: 0.4f, SpeedMax: 1f, Life: 1f, Size: 0.16f, Cone: 20f, Radius: 0.5f, Height: 0.2f, Looping: true, DestroyAfter: false)),
        (Footstep, new Look(new Color(0.55f, 0.5f, 0.42f, 0.7f), new Color(0.5f, 0.45f, 0.4f, 0f), Burst: 6, SpeedMin: 0.3f, SpeedMax: 0.8f, Life: 0.4f, Size: 0.12f, EndSize: 0.3f, Cone: 70f, Height: 0.05f, DestroyAfter: false)),
    };

    /// <summary>
    /// Covers the table only; the projectiles are listed separately below.
    /// </summary>
    public static IEnumerable<string> EffectNames => s_effects.Select(e => e.Name);

    /// <summary>
    /// Written out by hand, so it must be kept in step with the Projectile calls in Register.
    /// </summary>
    public static IEnumerable<string> ProjectileNames => new[] { "Projectiles/Arrow", "Projectiles/HealBolt", "Projectiles/Bone" };

    public static void Register(World world)
    {
        var resources = world.Resources;
        foreach (var (name, look) in s_effects)
        {
            // The lambda keeps this iteration's name and look and builds the object only when the
            // template is asked for.
            if (!resources.Contains(name)) resources.RegisterTemplate(name, () => Build(name, look).GameObject);
        }
        // The callback adds the body under the root it is given and returns the look of the trail,
        // or null for none.
        Projectile(resources, "Projectiles/Arrow", root =>
        {
            Parts.Shape("Shaft", root, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.05f, 0.05f, 0.7f), new Color(0.55f, 0.4f, 0.25f, 1f));
            // The shaft lies along Z, the forward axis, and reaches 0.35 from the centre; the head
            // sits at 0.38, at its front end.
            Parts.Glow("Head", root, PrimitiveShape.Box, new Vector3(0, 0, 0.38f), new Vector3(0.09f, 0.09f, 0.1f), new Color(0.85f, 0.9f, 0.95f, 1f));
            // Height is set to 0 because the default of 1 would put the trail one unit above the
            // arrow.
            return new Look(new Color(0.9f, 0.9f, 0.8f, 0.5f), new Color(0.9f, 0.9f, 0.8f, 0f), Rate: 40f, Duration: 1f, SpeedMin: 0f, SpeedMax: 0.2f, Life: 0.2f, Size: 0.06f, Height: 0f, Looping: true);
        });
        Projectile(resources, "Projectiles/HealBolt", root =>
        {
            Parts.Glow("Core", root, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.35f), new Color(0.85f, 1f, 0.55f, 1f));
            Parts.PointLight("Glow", root, Vector3.Zero, new Color(0.8f, 1f, 0.5f, 1f), 4f, 1.5f);
            return new Look(s_holy, new Color(0.5f, 1f, 0.4f, 0f), Rate: 60f, Duration: 1f, SpeedMin: 0f, SpeedMax: 0.5f, Life: 0.35f, Size: 0.14f, EndSize: 0.02f, Cone: 180f, Height: 0f, Looping: true);
        });
        Projectile(resources, "Projectiles/Bone", root =>
        {
            // The capsule's long side is Y, so it is turned 90 degrees about X to lie along the
            // forward axis like the arrow.
            Parts.Shape("Bone", root, PrimitiveShape.Capsule, Vector3.Zero, new Vector3(0.12f, 0.25f, 0.12f), new Color(0.92f, 0.9f, 0.82f, 1f), new Vector3(90, 0, 0));
            return null;
        });
    }

    // A drawn projectile: its body and an optional trail. The projectile's owner removes it, so it never removes itself.
    private static void Projectile(ResourceRegistry resources, string name, Func<Transform, Look?> body)
    {
        // Same rule as for the table: a template registered earlier under this name is kept.
        if (resources.Contains(name)) return;
        resources.RegisterTemplate(name, () =>
        {
            var root = new GameObject(name);
            var trail = body(root.Transform);
            if (trail != null) AddParticles(root.Transform, trail with { DestroyAfter = false });
            var vfx = root.AddComponent<VFX>();
            // A projectile's trail starts as soon as the object exists; nobody has to play it.
            vfx.m_playOnAwake = true;
            vfx.m_destroyAfter = false;
            return root;
        });
    }

    private static VFX Build(string name, Look look)
    {
        var root = new GameObject(name);
        AddParticles(root.Transform, look);
        var vfx = root.AddComponent<VFX>();
        // One flag decides both. One-off effects start themselves and are removed afterwards;
        // those with DestroyAfter false, Loot and Footstep, wait until they are played and keep
        // their object.
        vfx.m_playOnAwake = look.DestroyAfter;
        vfx.m_destroyAfter = look.DestroyAfter;
        vfx.m_destroyAfterTime = look.DestroyAfterTime;
        // Among the table's entries this is true only for Loot, which loops and is kept.
        vfx.m_clearOnStop = look.Looping && !look.DestroyAfter;
        return vfx;
    }

    private static void AddParticles(Transform root, Look look)
    {
        // The flash is a second particle system, made by calling this method again with a changed
        // copy of the look. The copy has Flash 0, which ends the recursion after one level. For
        // Hit, with a Flash of 0.9, it is three motionless particles that grow from at most 0.9 by
        // a factor of 1.6 and fade within 0.18. Height is not overridden, so flash and sparks
        // share a centre.
        if (look.Flash > 0f)
        {
            // A brief glow where the blow lands, under the sparks.
            AddParticles(root, look with
            {
                Start = new Color(1f, 1f, 0.9f, 0.85f),
                End = look.Start with { A = 0f },
                Burst = 3,
                Rate = 0f,
                SpeedMin = 0f,
                SpeedMax = 0f,
                Life = 0.18f,
                Size = look.Flash,
                EndSize = look.Flash * 1.6f,
                Gravity = 0f,
                Radius = 0f,
                Looping = false,
                Flash = 0f,
            });
        }
        var particles = new GameObject("Particles", root).AddComponent<ParticleSystem>();
        // Height lifts the emitter above the root, so an effect placed at a pawn's feet can show
        // at its chest or over its head: Daze uses 2.1.
        particles.Transform.LocalPosition = new Vector3(0, look.Height, 0);
        particles.Duration = look.Duration;
        particles.Looping = look.Looping;
        particles.RateOverTime = look.Rate;
        // The burst fires at time 0. Looks that only stream, such as Slow, add none.
        if (look.Burst > 0) particles.Bursts.Add(new ParticleBurst(0f, look.Burst));
        // Lifetime and size vary between 70 and 100 percent of the look's value, so the particles
        // do not all vanish together. A Life of 0.45 gives 0.315 to 0.45.
        particles.StartLifetime = new FloatRange(look.Life * 0.7f, look.Life);
        particles.StartSpeed = new FloatRange(look.SpeedMin, look.SpeedMax);
        particles.StartSize = new FloatRange(look.Size * 0.7f, look.Size);
        // EndSize in a look is an absolute size, but the particle system takes a factor: Hit gives
        // 0.08 / 0.2 = 0.4 and shrinks. An entry with Size 0.1 that leaves EndSize at its default
        // of 0.3 gets 3 and grows. The lower bound keeps a Size of zero from dividing by zero.
        particles.EndSizeFactor = look.EndSize / MathF.Max(look.Size, 1e-3f);
        particles.StartColor = look.Start;
        particles.EndColor = look.End;
        particles.ConeAngle = look.Cone;
        particles.ShapeRadius = look.Radius;
        particles.Gravity = new Vector3(0, look.Gravity, 0);
        // An upper bound with room to spare: LevelUp, the heaviest entry, emits 60 at once and
        // about 40 more over its duration of 1.
        particles.MaxParticles = 400;
    }
}
