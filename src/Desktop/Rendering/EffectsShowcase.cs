using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Desktop;

/// <summary>
/// A debugging view of the instance effects in the dungeon hall: a warrior's strikes landing on a skeleton (sparks
/// and a critical burst), a healer's bolt hitting a second one, the boss slamming the floor, a skeleton that has
/// just died in a puff of smoke with its loot glittering, and a ranger levelling up. Each kit plays again and again
/// through a pawn's kit controller, with its sounds (heard when there is an audio device), often enough that each
/// effect shows in any single picture.
/// </summary>
public static class EffectsShowcase
{
    public const string Name = "dungeon-effects-showcase";

    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(Name)) world.Scenes.Register(Name, _ => Build());
    }

    private static void Build()
    {
        var world = World.Current!;
        // A slow frame (a busy machine) advances the effects one frame's worth at most, so a picture taken after
        // a number of frames catches them at the same point of their lives.
        world.Clock.MaximumDeltaTime = 1f / 30f;
        SoundLibrary.Register(world);
        EffectLibrary.Register(world);
        DungeonLevel.BuildGeometry();
        new GameObject("SFXPlayer").AddComponent<SFXPlayer>();

        var camera = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var c = camera.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.ClearColor = DungeonLevel.BackgroundColor;
        camera.AddComponent<AudioListener>();
        camera.Transform.Position = new Vector3(0, 4.2f, 0.5f);
        camera.Transform.Forward = new Vector3(0, 1f, 7.5f) - camera.Transform.Position;

        var warrior = Place(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), new Vector3(-1.6f, 0, 5.6f), 35f);
        var struck = Place(Enemy(BodyModels.SkeletonEnemy), new Vector3(-0.9f, 0, 6.8f), 215f);
        Repeat(warrior, "KIT_WAR_STRIKE_SWING", warrior.Transform, 36, 0);
        Repeat(struck, "KIT_WAR_STRIKE_HIT", struck.Transform, 2, 0);
        Repeat(struck, "KIT_CRIT_HIT", struck.Transform, 50, 10);

        var healer = Place(BodyModels.BuildPlayer("Healer", BodyModels.HealerClass, 1), new Vector3(2.4f, 0, 5.2f), -30f);
        var bolted = Place(Enemy(BodyModels.SkeletonArcherEnemy), new Vector3(1.6f, 0, 8.2f), 160f);
        Repeat(healer, "KIT_HEAL_CAST", healer.Transform, 48, 0);
        Repeat(bolted, "KIT_HEAL_BOLT_HIT", bolted.Transform, 3, 1);

        var boss = Place(Enemy(BodyModels.BoneLordEnemy), new Vector3(-2.8f, 0, 11.5f), 150f);
        Repeat(boss, "KIT_MON_SLAM", boss.Transform, 40, 5, radius: 2.5f);

        var fallen = Place(Enemy(BodyModels.SkeletonEnemy), new Vector3(0.6f, 0, 10.2f), 200f);
        fallen.AddComponent<HoldDead>();
        Repeat(fallen, null, fallen.Transform, 60, 0, death: true);
        if (world.Resources.Load<GameObject>(EffectLibrary.Loot) is { } loot)
        {
            EngineObject.Instantiate(loot, fallen.Transform).GetComponent<VFX>()?.Play();
        }

        var ranger = Place(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 0), new Vector3(3.6f, 0, 9.6f), -120f);
        Repeat(ranger, GameData.Config?.LevelUpKit?.IDText, ranger.Transform, 20, 0);

        var caption = new GameObject("Caption").AddComponent<OverlayText>();
        caption.Text = "Quorel - effects showcase: hits, a death, loot, a slam and a level-up";
        caption.Size = 24;
    }

    private static GameObject Enemy(int id) => BodyModels.BuildEnemy(new EnemyRow { ID = id, Prefab = "Enemies/" + id });

    private static GameObject Place(GameObject body, Vector3 at, float yaw)
    {
        body.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        return body;
    }

    private static void Repeat(GameObject on, string? kitID, Transform target, int every, int first, float radius = 1f, bool death = false)
    {
        var repeater = on.AddComponent<KitRepeater>();
        repeater.Kit = kitID == null ? null : GameData.Kits.FirstOrDefault(k => k.IDText == kitID);
        repeater.Target = target;
        repeater.Every = every;
        repeater.Wait = first;
        repeater.Radius = radius;
        repeater.Death = death;
    }

    /// <summary>
    /// Plays a kit on its target every so many frames, through a kit controller of its own (and the animation trigger
    /// on its body). Counted in frames, so a picture taken after a number of frames shows every effect however long
    /// those frames took.
    /// </summary>
    private sealed class KitRepeater : Behaviour
    {
        private readonly KitController m_kits = new();
        public KitRow? Kit;
        public Transform? Target;
        public int Every = 60;
        public int Wait;
        public float Radius = 1f;
        public bool Death;

        protected override void OnUpdate()
        {
            if (--Wait > 0 || Target == null) return;
            Wait = Every;
            if (Death)
            {
                if (World.Current?.Resources.Load<GameObject>(EffectLibrary.Death) is { } smoke) Instantiate(smoke, Target.Position, Quaternion.Identity);
                return;
            }
            m_kits.PerformKit(Kit, KitContext.FromTransform(Target) with { Radius = Radius }, trackLifetime: false);
            if (Kit?.Animation is { Length: > 0 } trigger) GetComponent<Animator>()?.SetTrigger(trigger);
        }
    }

    /// <summary>Holds its body on the ground, dead.</summary>
    private sealed class HoldDead : Behaviour
    {
        protected override void OnUpdate() => GetComponent<Animator>()?.SetBool(BodyAnimations.Dead, true);
    }
}
