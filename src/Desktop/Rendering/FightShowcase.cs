using System.Numerics;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Desktop;

/// <summary>
/// A debugging view of a fight through the match camera, orbited off the ranger's back: an arrow in flight toward a
/// skeleton, and a second skeleton fallen as a ragdoll.
/// </summary>
public static class FightShowcase
{
    public const string Name = "fight-showcase";

    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(Name)) world.Scenes.Register(Name, _ => Build());
    }

    private static void Build()
    {
        var world = World.Current!;
        DungeonLevel.BuildGeometry();
        ProjectileModels.Register(world);
        var ranger = Body(BodyModels.BuildPlayer("Ranger", BodyModels.RangerClass, 1), new Vector3(1f, 0, 8f), 0f);
        Body(BodyModels.BuildEnemy(new Core.EnemyRow { ID = BodyModels.SkeletonEnemy, Prefab = "Enemies/Skeleton" }), new Vector3(1.8f, 0, 15.5f), 180f);
        var fallen = Body(BodyModels.BuildEnemy(new Core.EnemyRow { ID = BodyModels.SkeletonArcherEnemy, Prefab = "Enemies/SkeletonArcher" }), new Vector3(3.2f, 0, 11.5f), 150f);
        fallen.GetComponent<Character>()!.OnDied();

        var arrow = ProjectileModels.Instantiate(world, ProjectileModels.Arrow);
        var flight = arrow.AddComponent<Flight>();
        flight.From = new Vector3(1.1f, 1.2f, 8.6f);
        flight.To = new Vector3(1.8f, 1.2f, 15.1f);

        var cameraObject = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().ClearColor = DungeonLevel.BackgroundColor;
        var brain = cameraObject.AddComponent<CameraBrain>();
        var camera = InstanceScenes.BuildCameraRig(brain);
        var player = camera.m_cameras[0].VirtualCamera!;
        var lookAt = ranger.GetComponent<Character>()!.CameraLookAt!;
        player.Follow = lookAt;
        player.LookAt = lookAt;
        // Orbited 30 degrees round, off the ranger's left shoulder.
        player.Orbital!.HorizontalAxis.Value = -30f;
        // The match camera wakes with its camera off until a pawn spawns; there is no spawn here.
        cameraObject.AddComponent<WakeCamera>().Camera = player;

        var caption = new GameObject("Caption").AddComponent<OverlayText>();
        caption.Text = "Quorel - fight showcase: arrow in flight, orbited camera, ragdoll";
        caption.Size = 24;
    }

    internal static GameObject Body(GameObject model, Vector3 at, float yaw)
    {
        var root = new GameObject(model.Name + " body");
        root.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var character = root.AddComponent<Character>();
        character.Build(simulated: false);
        character.SetModel(model, model.Name);
        return root;
    }

    private sealed class WakeCamera : Behaviour
    {
        public VirtualCamera? Camera;

        protected override void OnStart()
        {
            if (Camera != null) Camera.Enabled = true;
        }
    }

    /// <summary>Flies from one point to another at 15 m/s, over and over.</summary>
    private sealed class Flight : Behaviour
    {
        public Vector3 From;
        public Vector3 To;
        private float m_t = 0.45f;

        protected override void OnUpdate()
        {
            float length = Vector3.Distance(From, To);
            m_t += 15f * Time.DeltaTime / MathF.Max(length, 0.01f);
            if (m_t > 1f) m_t = 0f;
            Transform.SetPositionAndRotation(Vector3.Lerp(From, To, m_t), Rotations.Look(To - From, Vector3.UnitY));
        }
    }
}
