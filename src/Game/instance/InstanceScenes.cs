using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The instance scenes and the pawn templates, built in code: each scene is its level's geometry, the scene
/// acknowledgement, the match singletons, light and the follow camera.
/// </summary>
public static class InstanceScenes
{
    public static void Register(World world)
    {
        RegisterTemplates(world);
        DungeonRooms.Register(world);
        foreach (var (name, level, town) in Levels)
        {
            if (!world.Scenes.IsRegistered(name)) world.Scenes.Register(name, _ => Build(level, town));
        }
    }

    /// <summary>Every level scene, its builder (geometry and markers), and whether it is a town.</summary>
    public static readonly (string Scene, Func<Transform?, GameObject> Build, bool Town)[] Levels =
    [
        (DungeonLayout.SceneName, DungeonMap.Build, false),
        (TownLayout.SceneName, TownMap.Build, true),
        (TutorialMap.SceneName, TutorialMap.Build, false),
    ];

    public static void RegisterTemplates(World world)
    {
        var resources = world.Resources;
        if (!resources.Contains(PlayerSystem.LocalPawnTemplate)) resources.RegisterTemplate(PlayerSystem.LocalPawnTemplate, () => PawnTemplate<LocalPawn>("LocalPawn", simulated: true, predicted: false));
        if (!resources.Contains(PlayerSystem.RemotePawnTemplate)) resources.RegisterTemplate(PlayerSystem.RemotePawnTemplate, () => PawnTemplate<RemotePawn>("RemotePawn", simulated: false, predicted: true));
        if (!resources.Contains(PlayerSystem.EnemyTemplate)) resources.RegisterTemplate(PlayerSystem.EnemyTemplate, () => PawnTemplate<Enemy>("Enemy", simulated: false, predicted: true));
        if (!resources.Contains(PlayerSystem.WorldObjectTemplate)) resources.RegisterTemplate(PlayerSystem.WorldObjectTemplate, () => PawnTemplate<WorldObject>("WorldObject", simulated: false, predicted: false));
    }

    private static GameObject PawnTemplate<T>(string name, bool simulated, bool predicted) where T : Pawn, new()
    {
        var root = new GameObject(name);
        root.AddComponent<Character>().Build(simulated);
        var pawn = root.AddComponent<T>();
        if (predicted) root.AddComponent<PlayerPredictor>().m_player = pawn;
        if (pawn is LocalPawn)
        {
            root.AddComponent<KeyboardMovement>();
            root.AddComponent<PlayerCollisions>();
        }
        return root;
    }

    private static void Build(Func<Transform?, GameObject> geometry, bool town)
    {
        geometry(null);
        new GameObject("SceneLoaded").AddComponent<SceneLoaded>();
        var systems = new GameObject("MatchSystems");
        systems.AddComponent<MatchSystem>();
        systems.AddComponent<PlayerSystem>();
        systems.AddComponent<LootSystem>();
        systems.AddComponent<Weather>();
        if (town) systems.AddComponent<TownSystem>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Intensity = 0.9f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        cameraObject.Transform.Position = new Vector3(0, 6, -30);
        cameraObject.Transform.Forward = new Vector3(0, -0.3f, 1);
        var rig = new GameObject("IngameCamera");
        var ingame = rig.AddComponent<IngameCamera>();
        var playerCamera = new GameObject("PlayerCamera", rig.Transform).AddComponent<VirtualCamera>();
        playerCamera.FollowOffset = new Vector3(0, 3f, -6f);
        playerCamera.Priority = 10;
        ingame.m_playerCamera = playerCamera;
        ingame.m_brain = brain;
    }
}

/// <summary>Desktop keys for the local pawn: W/A/S/D and the arrows move it relative to the camera.</summary>
public sealed class KeyboardMovement : Behaviour
{
    private int m_pressID;
    private bool m_wasPressed;

    protected override void OnUpdate()
    {
        if (GetComponent<LocalPawn>() is not { } pawn) return;
        var input = Vector2.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) input.Y += 1;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) input.Y -= 1;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) input.X += 1;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) input.X -= 1;
        bool pressed = input != Vector2.Zero;
        // A cast is cancelled only by a new press, so each new press gets its own id.
        if (pressed && !m_wasPressed) m_pressID++;
        bool released = !pressed && m_wasPressed;
        m_wasPressed = pressed;
        // Keys only speak while held or let go, so another input source (a stick, a test) is not overridden.
        if (!pressed && !released) return;
        if (pressed) input = Vector2.Normalize(input);
        pawn.Move(m_pressID, input, input, false);
    }
}
