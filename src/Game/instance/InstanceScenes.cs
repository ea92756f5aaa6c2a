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
        Quorel.UI.RewardsScreen.Register(world);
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
        SoundLibrary.Register(world);
        EffectLibrary.Register(world);
        Quorel.UI.LootDialog.RegisterTemplate(world);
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
        // Monsters rattle now and then, so one unseen around a corner can be heard.
        if (pawn is Enemy) pawn.IdleEffects = new IdleEffects { Sounds = ["Audio/BoneHit"], IntervalMin = 10f, IntervalMax = 20f };
        if (predicted) root.AddComponent<PlayerPredictor>().m_player = pawn;
        if (pawn is LocalPawn) root.AddComponent<PlayerCollisions>();
        return root;
    }

    private static void Build(Func<Transform?, GameObject> geometry, bool town)
    {
        geometry(null);
        new GameObject("SceneLoaded").AddComponent<SceneLoaded>();
        var systems = new GameObject("MatchSystems");
        systems.AddComponent<MatchSystem>();
        systems.AddComponent<PlayerSystem>();
        systems.AddComponent<BuffHandler>();
        systems.AddComponent<ProjectileSystem>();
        systems.AddComponent<WorldSelection>();
        systems.AddComponent<LootSystem>();
        systems.AddComponent<Weather>();
        if (town) systems.AddComponent<TownSystem>();
        if (town) TutorialScenes.FurnishTown(systems);
        InstanceAudio.Build(town);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0);
        sun.Intensity = 0.9f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Above the walls, the town's sky or the vault's dark.
        cameraObject.AddComponent<Camera>().ClearColor = town ? TownLevel.BackgroundColor : DungeonLevel.BackgroundColor;
        // The ears follow the observed pawn, not the camera.
        var observer = systems.AddComponent<Observer>();
        observer.m_audioListener = new GameObject("AudioListener").AddComponent<AudioListener>();
        var brain = cameraObject.AddComponent<CameraBrain>();
        cameraObject.Transform.Position = new Vector3(0, 6, -30);
        cameraObject.Transform.Forward = new Vector3(0, -0.3f, 1);
        BuildCameraRig(brain);
        Quorel.UI.HudBuilder.Build();
        if (town) Quorel.UI.TownMenu.Build();
    }

    // Set up inactive, so the camera wakes with its cameras in place.
    public static IngameCamera BuildCameraRig(CameraBrain brain)
    {
        var rig = new GameObject("IngameCamera");
        rig.SetActive(false);
        var ingame = rig.AddComponent<IngameCamera>();
        var cameraObject = new GameObject("PlayerCamera", rig.Transform);
        var playerCamera = cameraObject.AddComponent<VirtualCamera>();
        playerCamera.Priority = 10;
        // Around the look-at point, 1.5 m up: the camera stands 3 m up and 6 m behind the feet.
        cameraObject.AddComponent<OrbitalFollow>().Offset = new Vector3(0, 1.5f, -6f);
        ingame.m_cameras.Add(new DebugCameraContainer { VirtualCamera = playerCamera, DebugString = "Orbit", FreeCamVelocity = 180f });
        ingame.m_brain = brain;
        // The desktop's right-button drag turns the camera without locking the cursor.
        rig.AddComponent<MouseControls>().AutoLockCursor = false;
        CameraControls.Build(rig.Transform);
        rig.SetActive(true);
        return ingame;
    }
}
