/*
 * Registers six debugging scenes with a world, each built from dungeon or town geometry, a fixed
 * camera, posed bodies and a caption. Register only stores callbacks; a scene's build method runs
 * when the scene registry invokes its callback, after the clock's frame step has been capped. The
 * build methods place bodies through Stand, WalkInPlace or Walker, which attach an Actor or
 * PathWalker where a body has to move or animate. From then on those two behaviours work alone,
 * feeding each body's animator every frame from the fields set at build time.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Desktop;

/// <summary>
/// Debugging views of the levels and bodies: the dungeon's main hall with a party walking in on a waiting pack and
/// the boss by the portal; the dungeon's entrance hall; a line-up of every body close to the camera (walking,
/// attacking, casting, shooting, one dead); and the town plaza. Bodies move by script and drive "Velocity".
/// </summary>
public static class LevelShowcase
{
    public const string DungeonName = "dungeon-showcase";
    public const string EntranceName = "dungeon-entrance-showcase";
    public const string BodiesName = "bodies-showcase";
    public const string TownName = "town-showcase";
    public const string CryptName = "dungeon-crypt-showcase";
    public const string ThroneName = "dungeon-throne-showcase";

    /// <summary>
    /// Calling this again for the same world changes nothing, because Add skips names that are
    /// already registered.
    /// </summary>
    public static void Register(World world)
    {
        Add(world, DungeonName, BuildDungeon);
        Add(world, EntranceName, BuildEntrance);
        Add(world, BodiesName, BuildBodies);
        Add(world, TownName, BuildTown);
        Add(world, CryptName, BuildCrypt);
        Add(world, ThroneName, BuildThrone);
    }

    private static void Add(World world, string name, Action build)
    {
        if (!world.Scenes.IsRegistered(name))
        {
            // The callback ignores its argument and captures the world and the build method, so no
            // geometry or body exists until the scene is built.
            world.Scenes.Register(name, _ =>
            {
                // A slow frame (a busy machine) moves the bodies one frame's worth at most, so a picture taken after
                // a number of frames shows them where they were meant to be.
                world.Clock.MaximumDeltaTime = 1f / 30f;
                build();
            });
        }
    }

    private static void BuildDungeon()
    {
        DungeonLevel.BuildGeometry();
        Camera(new Vector3(0, 8.5f, -4.5f), new Vector3(0, 0.2f, 11f), DungeonLevel.BackgroundColor);
        // The party comes through the door; the pack waits where the server puts it, the boss guards the portal.
        Walker(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), new Vector3(-1.2f, 0, 2.5f), new Vector3(-1.2f, 0, 5.5f), 1f);
        Stand(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 1), new Vector3(2.4f, 0, 3.6f), -10f, "Shoot", 2f);
        Stand(BodyModels.BuildPlayer("Healer", BodyModels.HealerClass, 0), new Vector3(0.9f, 0, 2.8f), 0f, "Cast", 1.5f);
        // Archers repeat "Shoot" and all other ids "Attack1", every 2.2 seconds. Their yaw of 180
        // turns them opposite to the healer, who stands at 0.
        foreach (var (id, at) in DungeonLayout.EnemySpawns)
        {
            Stand(Enemy(id), at, 180f, id == BodyModels.SkeletonArcherEnemy ? "Shoot" : "Attack1", 2.2f);
        }
        Stand(Enemy(BodyModels.BoneLordEnemy), new Vector3(-2.6f, 0, 16.5f), 160f, "Slam", 3f);
        Caption("Quorel - dungeon showcase: the main hall");
    }

    // The crypt behind the hall's teleporter: its pad, the pit, the chest and a looted skeleton's glow.
    private static void BuildCrypt()
    {
        // The root is kept because BuildRooms takes its transform, so the geometry has to be built
        // first.
        var root = DungeonLevel.BuildGeometry();
        DungeonMap.BuildRooms(root.Transform);
        Camera(new Vector3(40f, 9f, -3.5f), new Vector3(40f, 0.5f, 7f), DungeonLevel.BackgroundColor);
        Stand(Enemy(BodyModels.SkeletonEnemy), new Vector3(38f, 0, 11f), 180f, "Attack1", 2.2f);
        Stand(Enemy(BodyModels.SkeletonEnemy), new Vector3(43f, 0, 12.5f), 200f, null, 0f);
        Stand(BodyModels.BuildObject(new ObjectRow { ID = BodyModels.ChestObject, Prefab = "Objects/Chest" }), new Vector3(46.5f, 0, -2f), -90f, null, 0f);
        Stand(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), DungeonMap.CryptArrival, 20f, null, 0f);
        var corpse = Enemy(BodyModels.SkeletonEnemy);
        // Passing Dead makes the Actor hold a bool instead of firing a trigger, so the interval of
        // 0 is never read.
        Stand(corpse, new Vector3(37f, 0, 5.5f), 60f, BodyAnimations.Dead, 0f);
        CorpseLoot.AddGlow(corpse.Transform);
        Caption("Quorel - dungeon showcase: the crypt");
    }

    // The bone lord before his throne, a party coming through the door.
    private static void BuildThrone()
    {
        var root = DungeonLevel.BuildGeometry();
        DungeonMap.BuildRooms(root.Transform);
        Camera(new Vector3(40f, 10f, 12.5f), new Vector3(40f, 0.5f, 28f), DungeonLevel.BackgroundColor);
        Stand(Enemy(BodyModels.BoneLordEnemy), DungeonMap.BoneLord, 180f, "Slam", 3f);
        Walker(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), new Vector3(39f, 0, 19f), new Vector3(39f, 0, 24f), 1f);
        Stand(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 1), new Vector3(42f, 0, 20f), -10f, "Shoot", 2f);
        Caption("Quorel - dungeon showcase: the throne room");
    }

    private static void BuildEntrance()
    {
        DungeonLevel.BuildGeometry();
        Camera(new Vector3(0, 6f, -30f), new Vector3(0, 1.2f, -19f), DungeonLevel.BackgroundColor);
        var i = 0;
        foreach (var at in DungeonLayout.PlayerSpawns)
        {
            // Indexed by spawn order, so PlayerSpawns may hold at most four points; a fifth would
            // throw. The fourth body gets class 0, and i % 2 alternates the last argument 0, 1, 0,
            // 1.
            var classID = new[] { BodyModels.WarriorClass, BodyModels.RangerClass, BodyModels.HealerClass, 0 }[i];
            Stand(BodyModels.BuildPlayer("Player" + i, classID, i % 2), at, 0f, null, 0f);
            i++;
        }
        Caption("Quorel - dungeon showcase: the entrance hall");
    }

    private static void BuildBodies()
    {
        DungeonLevel.BuildGeometry();
        Camera(new Vector3(0, 3.2f, -15.5f), new Vector3(0, 1.1f, -22f), DungeonLevel.BackgroundColor);
        // Depth of the front row. The camera at z -15.5 looks towards smaller z, so this row
        // stands 5.5 in front of it and the bodies at -24 to -25.5 form a second row behind.
        var z = -21f;
        Stand(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 0), new Vector3(-5f, 0, z), 0f, "Attack1", 1.4f);
        WalkInPlace(BodyModels.BuildPlayer("Warrior", BodyModels.WarriorClass, 1), new Vector3(-3.3f, 0, z), -30f, 0.5f);
        Stand(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 0), new Vector3(-1.6f, 0, z), 0f, "Shoot", 1.2f);
        WalkInPlace(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 1), new Vector3(0f, 0, z), 20f, 1f);
        Stand(BodyModels.BuildPlayer("Healer", BodyModels.HealerClass, 1), new Vector3(1.6f, 0, z), 0f, "Cast", 1.3f);
        Stand(Enemy(BodyModels.SkeletonEnemy), new Vector3(3.3f, 0, z), 0f, null, 0f);
        WalkInPlace(Enemy(BodyModels.SkeletonArcherEnemy), new Vector3(5f, 0, z), 30f, 0.6f);
        Stand(Enemy(BodyModels.SkeletonEnemy), new Vector3(-2.5f, 0, -24f), -60f, BodyAnimations.Dead, 0f);
        Stand(Enemy(BodyModels.BoneLordEnemy), new Vector3(1.5f, 0, -25.5f), 0f, null, 0f);
        Stand(BodyModels.BuildObject(new ObjectRow { ID = BodyModels.ChestObject, Prefab = "Objects/Chest" }), new Vector3(-5.5f, 0, -24.5f), -20f, "Open", 2f);
        Stand(BodyModels.BuildObject(new ObjectRow { ID = BodyModels.PortalObject, Prefab = "Objects/DungeonPortal" }), new Vector3(5.5f, 0, -25.5f), 10f, null, 0f);
        Caption("Quorel - bodies showcase");
    }

    private static void BuildTown()
    {
        TownLevel.BuildGeometry();
        Camera(new Vector3(0, 9f, -17f), new Vector3(0, 0.5f, 2f), TownLevel.BackgroundColor);
        var i = 0;
        foreach (var at in TownLayout.PlayerSpawns)
        {
            // Four entries again, so four spawns at most, but here the last one is a second
            // warrior rather than class 0.
            var classID = new[] { BodyModels.WarriorClass, BodyModels.RangerClass, BodyModels.HealerClass, BodyModels.WarriorClass }[i];
            // Each walker gets its own path and pace: i - 1.5 fans the end points sideways by
            // -1.5, -0.5, 0.5 and 1.5, and the velocities run 0.3, 0.55, 0.8 and 1.05.
            Walker(BodyModels.BuildPlayer("Player" + i, classID, i % 2), at, at + new Vector3(i - 1.5f, 0, 5f), 0.3f + 0.25f * i);
            i++;
        }
        Stand(BodyModels.BuildObject(new ObjectRow { ID = BodyModels.PortalObject, Prefab = "Objects/DungeonPortal" }), new Vector3(-7f, 0, 2f), 120f, null, 0f);
        Caption("Quorel - town showcase");
    }

    /// <summary>
    /// An id other than the archer or the bone lord keeps its own ID but takes the plain skeleton
    /// prefab.
    /// </summary>
    private static GameObject Enemy(int id) => BodyModels.BuildEnemy(new EnemyRow
    {
        ID = id,
        Prefab = id switch
        {
            BodyModels.SkeletonArcherEnemy => "Enemies/SkeletonArcher",
            BodyModels.BoneLordEnemy => "Enemies/BoneLord",
            _ => "Enemies/Skeleton",
        },
    });

    private static void Camera(Vector3 position, Vector3 target, Color clear)
    {
        // The tag needs the Engine prefix because this method is also called Camera and would hide
        // the type in an expression; as a type argument below, the short name still works.
        var camera = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var c = camera.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.ClearColor = clear;
        camera.Transform.Position = position;
        // The view direction is the difference of the two points, so target must not equal
        // position.
        camera.Transform.Forward = target - position;
    }

    private static void Caption(string text)
    {
        var caption = new GameObject("Caption").AddComponent<OverlayText>();
        caption.Text = text;
        caption.Size = 24;
    }

    /// <summary>
    /// Yaw is in degrees about the Y axis. A null action adds no Actor, which leaves the animator
    /// alone and the interval unused; otherwise action must be a trigger name or
    /// BodyAnimations.Dead.
    /// </summary>
    private static void Stand(GameObject body, Vector3 at, float yaw, string? action, float every)
    {
        body.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        if (action != null)
        {
            var actor = body.AddComponent<Actor>();
            actor.Action = action;
            actor.Every = every;
        }
    }

    private static void WalkInPlace(GameObject body, Vector3 at, float yaw, float velocity)
    {
        // The null action keeps Stand from adding an Actor of its own, so the body carries just
        // the one added below. That one drives the animation only and never moves the body.
        Stand(body, at, yaw, null, 0f);
        // Parameters set while the scene is built would be reset when it activates: the walk is held each frame.
        body.AddComponent<Actor>().Velocity = velocity;
    }

    private static void Walker(GameObject body, Vector3 from, Vector3 to, float velocity)
    {
        // Starts the body where PathWalker's zero progress puts it, so it does not jump on the
        // first update.
        body.Transform.Position = from;
        var walker = body.AddComponent<PathWalker>();
        walker.From = from;
        walker.To = to;
        walker.Velocity = velocity;
    }

    /// <summary>Walks back and forth between two points, facing the way it goes, at a share of a top speed of 5 m/s.</summary>
    private sealed class PathWalker : Behaviour
    {
        public Vector3 From;
        public Vector3 To;
        public float Velocity;
        /// <summary>
        /// Progress along the path, from 0 at From to 1 at To; m_direction is 1 on the way out and
        /// -1 on the way back.
        /// </summary>
        private float m_t;
        private int m_direction = 1;

        protected override void OnUpdate()
        {
            var length = Vector3.Distance(From, To);
            // Equal end points would divide by zero below, so such a body stays put and its
            // animator gets no velocity.
            if (length <= 0f)
            {
                return;
            }
            // Dividing by the length turns metres into a share of the path. The hall's warrior
            // covers 3 m at velocity 1: a 1/30 s frame adds 5 / 30 / 3, about 0.056, so one
            // crossing takes 0.6 s.
            m_t += m_direction * 5f * Velocity * Time.DeltaTime / length;
            if (m_t > 1f || m_t < 0f)
            {
                m_direction = -m_direction;
                // Pulls an overshoot back to the end, say 1.03 to 1. Left outside the range, a
                // shorter next step might not bring it back, and the direction would flip again.
                m_t = Math.Clamp(m_t, 0f, 1f);
            }
            // Uses the direction after any flip, so the body turns round in the same frame it
            // reaches an end.
            var heading = (To - From) * m_direction;
            Transform.SetPositionAndRotation(Vector3.Lerp(From, To, m_t), Rotations.Look(heading, Vector3.UnitY));
            // The animator gets the share of top speed, not metres per second.
            GetComponent<Animator>()?.SetFloat(BodyAnimations.Velocity, Velocity);
        }
    }

    /// <summary>Sets an animation trigger now and then, or holds "Dead" or a "Velocity".</summary>
    private sealed class Actor : Behaviour
    {
        public string Action = "";
        public float Every = 1f;
        public float Velocity;
        /// <summary>
        /// The first trigger comes after 0.3 seconds whatever Every is; later ones wait the full
        /// interval.
        /// </summary>
        private float m_wait = 0.3f;

        protected override void OnUpdate()
        {
            var animator = GetComponent<Animator>();
            // The modes are tried in order: a positive velocity wins over any action, then Dead,
            // and only then the timed trigger.
            if (Velocity > 0f)
            {
                animator?.SetFloat(BodyAnimations.Velocity, Velocity);
                return;
            }
            if (Action == BodyAnimations.Dead)
            {
                animator?.SetBool(Action, true);
                return;
            }
            m_wait -= Time.DeltaTime;
            if (m_wait <= 0f)
            {
                // Restarts from the full interval and drops any overshoot, so triggers are at
                // least about Every seconds apart. An interval of 0 would fire on every frame,
                // which is why callers pass 0 only with a null action or Dead.
                m_wait = Every;
                animator?.SetTrigger(Action);
            }
        }
    }
}
