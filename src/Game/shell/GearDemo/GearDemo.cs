using System.Collections;
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>The demo character's gear templates; each template's object name is the gear's name.</summary>
public sealed class Gear : Behaviour
{
    public GameObject[] m_gears = [];
}

/// <summary>One gear toggle: its label is the gear's name.</summary>
public sealed class GearButton : Behaviour
{
    public Label? m_text;
    public Toggle? m_toggle;

    protected override void OnStart() => m_toggle?.OnValueChanged.AddListener(OnValueChanged);

    public void OnValueChanged(bool isOn)
    {
        string name = m_text?.Text ?? "";
        GameObject.World.FindObject(GearSceneController.ControllerName)?.GetComponent<GearSceneController>()?.ChangeGear(name, isOn);
    }
}

/// <summary>The gear try-on scene's controller: one toggle per gear, putting the gear on and off the character.</summary>
public sealed class GearSceneController : Behaviour
{
    public const string ControllerName = "Controller";
    public const string SkeletonChild = "Male";

    public Gear? m_character;
    public Transform? m_panel;
    public Toggle? m_button;

    private bool m_built;

    protected override void OnUpdate()
    {
        if (m_built) return;
        m_built = true;
        if (m_character == null || m_button == null) return;
        for (int i = 0; i < m_character.m_gears.Length; i++)
        {
            var toggle = Instantiate(m_button, m_panel ?? Transform);
            toggle.GameObject.SetActive(true);
            toggle.Rect().AnchoredPosition = new Vector2(30, -30 - 20 * i);
            var button = toggle.GameObject.GetComponent<GearButton>() ?? toggle.GameObject.AddComponent<GearButton>();
            button.m_toggle = toggle;
            button.m_text ??= toggle.GetComponentInChildren<Label>();
            button.m_text?.SetLiteralText(m_character.m_gears[i].Name);
        }
    }

    /// <summary>
    /// Puts the first gear of that name on the character, or takes its copy off. The engine has no skinned meshes:
    /// the copy follows the character as a child rather than taking the "Male" skeleton's bones.
    /// </summary>
    public void ChangeGear(string name, bool on)
    {
        if (m_character == null) return;
        if (on)
        {
            var template = m_character.m_gears.FirstOrDefault(g => g.Name == name);
            if (template != null) Instantiate(template, m_character.Transform);
            return;
        }
        var copy = m_character.Transform.Find(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}(Clone)", name));
        if (copy != null) Destroy(copy.GameObject);
    }
}

/// <summary>Prepares the screen for video capture: fixed 1080-high canvases, no frame-rate counter, no toasts.</summary>
public sealed class RecordingMode : Behaviour
{
    public const float RecordingHeight = 1080f;

    public object? m_origRenderPipeline;
    public object? m_recordingRenderPipeline;
    public bool m_initialized;
    public bool m_recording;
    public Vector3 m_origReferenceResolution;

    /// <summary>The render pipeline in use; the desktop renderer has one, so only the choice is kept.</summary>
    public object? CurrentRenderPipeline { get; private set; }

    private bool m_started;

    protected override void OnUpdate()
    {
        if (m_started) return;
        m_started = true;
        var scaler = GameObject.World.FindComponent<CanvasScaler>(includeInactive: true);
        if (scaler != null) m_origReferenceResolution = new Vector3(scaler.ReferenceResolution, 0);
        m_initialized = true;
    }

    public void Toggle(DebugMenuToggle.State state)
    {
        m_recording = state.Value != 0;
        CurrentRenderPipeline = m_recording ? m_recordingRenderPipeline : m_origRenderPipeline;
        UpdateSceneAssets();
    }

    public void OnSceneLoaded(Scene scene, SceneLoadMode mode) => StartRoutine(UpdateAfterLoad());

    private IEnumerator UpdateAfterLoad()
    {
        yield return Wait.Seconds(0.1f);
        UpdateSceneAssets();
    }

    public void UpdateSceneAssets()
    {
        if (!m_initialized) return;
        var world = GameObject.World;
        // Without screen-size-aware scalers in this client, the stored resolution is the one to come back to.
        var normal = new Vector2(m_origReferenceResolution.X, m_origReferenceResolution.Y);
        foreach (var scaler in world.FindComponents<CanvasScaler>(includeInactive: true))
        {
            scaler.ReferenceResolution = m_recording ? new Vector2(m_origReferenceResolution.X, RecordingHeight) : normal;
        }
        foreach (var messages in world.FindComponents<DebugMessages>(includeInactive: true))
        {
            messages.Messages?.GameObject.SetActive(!m_recording);
        }
    }
}

/// <summary>One selectable match camera of the developer views.</summary>
public sealed class DebugCameraContainer
{
    public VirtualCamera? VirtualCamera;
    public string DebugString = "";
    public float FreeCamVelocity;
    public OrbitalFollow? OrbitalTransposer;
}

/// <summary>Scene marker without behaviour.</summary>
public sealed class EmptyRoomBase : Behaviour
{
}

/// <summary>Scene marker without behaviour.</summary>
public sealed class TestSetupButtons : Behaviour
{
}

/// <summary>Builds the gear try-on scene from primitives: a character, a few gear pieces and their toggles.</summary>
public static class GearDemoScene
{
    public const string SceneName = "GearDemo";

    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, _ => Build());
    }

    public static GearSceneController Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 1.6f, -4.5f);
        camera.Transform.Forward = new Vector3(0, 1.2f, 0) - camera.Transform.LocalPosition;
        new GameObject("Light").AddComponent<Light>();
        var character = CharacterModels.Build("Character", 1, 0);
        new GameObject(GearSceneController.SkeletonChild, character.Transform);
        var gear = character.AddComponent<Gear>();
        gear.m_gears =
        [
            Piece("Helmet", PrimitiveShape.Sphere, new Vector3(0, 2.35f, 0), new Vector3(0.65f, 0.4f, 0.65f), new Color(0.6f, 0.6f, 0.65f)),
            Piece("Shield", PrimitiveShape.Cylinder, new Vector3(-0.75f, 1.2f, 0.1f), new Vector3(0.6f, 0.08f, 0.6f), new Color(0.5f, 0.35f, 0.2f)),
            Piece("Cape", PrimitiveShape.Box, new Vector3(0, 1.2f, 0.45f), new Vector3(0.9f, 1.2f, 0.06f), new Color(0.5f, 0.1f, 0.15f)),
        ];

        var canvas = UIObjects.CreateCanvas("GearCanvas", new Vector2(1280, 720));
        var panel = UIObjects.Create("Panel", canvas.Transform);
        panel.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400));
        var template = UIControls.Toggle("GearToggle", panel.Transform, "", 16);
        template.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(240, 18));
        template.GameObject.SetActive(false);
        var controllerObject = new GameObject(GearSceneController.ControllerName);
        var controller = controllerObject.AddComponent<GearSceneController>();
        controller.m_character = gear;
        controller.m_panel = panel.Transform;
        controller.m_button = template;
        return controller;
    }

    private static GameObject Piece(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        if (world.Resources.Contains(name) && world.Resources.Load<GameObject>(name) is { } known) return known;
        var template = world.Resources.CreateTemplate(name);
        template.Transform.LocalPosition = position;
        template.Transform.LocalScale = scale;
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return template;
    }
}
