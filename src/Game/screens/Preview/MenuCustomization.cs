using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// The item preview stage of the 3D menu scene: the local character on a pedestal wearing the previewed item,
/// framed by a character camera (and, for emotes, effects, eyes and pedestals, a camera of that kind), turned by
/// dragging. While the stage shows, it stands in for the menu character, who stands on the same spot.
/// </summary>
public sealed class MenuCustomization : SingletonBehaviour<MenuCustomization>
{
    public const float DragDegreesPerUnit = -0.15f;
    public const float PedestalHeight = 0.3f;

    public GameObject? m_content;
    public GameObject? m_mainCamera;
    public VirtualCamera? m_emotesCamera;
    public VirtualCamera? m_vfxCamera;
    public VirtualCamera? m_eyesCamera;
    public VirtualCamera? m_pedestalCamera;
    public VirtualCamera? m_characterCamera;
    public Transform? m_rotatingTransform;
    public float m_rotationSpeed = 5f;
    public float m_targetYaw;

    /// <summary>The character on the pedestal; rebuilt when the played class or body type changes.</summary>
    public GameObject? m_previewCharacter;

    private (int ClassID, int Gender) m_previewBody = (-1, -1);

    /// <summary>The item the stage shows now; null before the first preview.</summary>
    public BaseItemRow? Previewed { get; private set; }

    /// <summary>Shows the stage with the item worn (or, for an emote, played); the flag changes nothing.</summary>
    public void Prepare(BaseItemRow data, bool fullScreen = false)
    {
        m_content?.SetActive(true);
        m_mainCamera?.SetActive(true);
        Menu3DScene.Instance?.Character?.Hide();
        Previewed = data;
        var equipment = data as EquipmentItemRow;
        Switch(m_emotesCamera, data is EmoteItemRow);
        Switch(m_vfxCamera, data is VFXItemRow);
        Switch(m_eyesCamera, data is EyesItemRow);
        Switch(m_pedestalCamera, data is PedestalItemRow);
        if (m_rotatingTransform != null)
        {
            m_targetYaw = YawOf(m_rotatingTransform.LocalRotation);
            m_rotatingTransform.GameObject.SetActive(true);
        }
        Dress(equipment);
        if (data is EmoteItemRow && m_previewCharacter?.GetComponentInChildren<Animator>(true) is { Controller: not null } animator)
        {
            animator.SetTrigger(BodyAnimations.Emote);
        }
    }

    /// <summary>Takes the stage down and gives the spot back to the menu character.</summary>
    public void Hide()
    {
        m_content?.SetActive(false);
        Menu3DScene.Instance?.Character?.Show();
    }

    public void EnableCamera(bool enable) => m_mainCamera?.SetActive(enable);

    /// <summary>A drag across the preview: sideways turns the character, up and down does nothing.</summary>
    public void OnInput(float x, float y) => m_targetYaw += x * DragDegreesPerUnit;

    protected override void OnUpdate()
    {
        if (m_content == null || !m_content.ActiveInHierarchy || m_rotatingTransform == null) return;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_targetYaw * MathF.PI / 180f);
        m_rotatingTransform.LocalRotation = Quaternion.Lerp(m_rotatingTransform.LocalRotation, target, Math.Clamp(Time.DeltaTime * m_rotationSpeed, 0f, 1f));
    }

    /// <summary>Yaw in degrees of a rotation about the vertical axis.</summary>
    public static float YawOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private void Dress(EquipmentItemRow? preview)
    {
        if (m_rotatingTransform == null) return;
        var loadout = Loadout.Instance?.Local;
        var (classID, gender) = PlayedBody(loadout);
        if (m_previewCharacter == null || !m_previewCharacter.IsAlive() || m_previewBody != (classID, gender))
        {
            if (m_previewCharacter != null && m_previewCharacter.IsAlive()) DestroyImmediate(m_previewCharacter);
            m_previewCharacter = CharacterModels.Build("PreviewCharacter", classID, gender, m_rotatingTransform);
            m_previewCharacter.Transform.LocalPosition = new Vector3(0, PedestalHeight, 0);
            CharacterModels.SetIdle(m_previewCharacter);
            m_previewBody = (classID, gender);
        }
        MenuOutfit.Dress(m_previewCharacter, loadout, preview);
    }

    // The selected character's class and body type, as the menu character shows them; else the loadout's.
    private static (int ClassID, int Gender) PlayedBody(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        if (CharacterSystem.Instance?.SelectedCharacter is { } selected) return (selected.Class.ID, selected.Gender);
        var config = GameData.Config;
        int classID = loadout?.FirstOrDefault(e => e.Slot == config?.ClassSlot?.ID)?.ItemTypeID ?? 0;
        int gender = loadout?.FirstOrDefault(e => e.Slot == config?.GenderSlot?.ID)?.ItemTypeID ?? 0;
        return (classID, gender);
    }

    /// <summary>
    /// The stage under <paramref name="parent"/>: a pedestal and a turning stand for the character, lit from the
    /// front, with the cameras that frame it to the left of the screen (the customization panels take the right).
    /// </summary>
    public static MenuCustomization Build(Transform parent, GameObject mainCamera)
    {
        var root = new GameObject("MenuCustomization", parent);
        var stage = root.AddComponent<MenuCustomization>();
        stage.m_mainCamera = mainCamera;
        var content = new GameObject("Stage", root.Transform);
        stage.m_content = content;

        var pedestal = new GameObject("Pedestal", content.Transform).AddComponent<MeshRenderer>();
        pedestal.Shape = PrimitiveShape.Cylinder;
        pedestal.Color = new Color(0.55f, 0.52f, 0.6f);
        pedestal.Transform.LocalPosition = new Vector3(0, PedestalHeight / 2f, 0);
        pedestal.Transform.LocalScale = new Vector3(1.5f, PedestalHeight, 1.5f);
        var rim = new GameObject("PedestalRim", content.Transform).AddComponent<MeshRenderer>();
        rim.Shape = PrimitiveShape.Cylinder;
        rim.Color = new Color(0.95f, 0.78f, 0.35f);
        rim.Emission = new Color(0.35f, 0.28f, 0.1f);
        rim.Transform.LocalPosition = new Vector3(0, PedestalHeight, 0);
        rim.Transform.LocalScale = new Vector3(1.56f, 0.03f, 1.56f);

        stage.m_rotatingTransform = new GameObject("Stand", content.Transform).Transform;

        var key = new GameObject("KeyLight", content.Transform).AddComponent<Light>();
        key.Type = LightType.Point;
        key.Transform.LocalPosition = new Vector3(-1.2f, 2.6f, -2.2f);
        key.Range = 8f;
        key.Intensity = 0.8f;
        key.CastShadows = false;
        var fill = new GameObject("FillLight", content.Transform).AddComponent<Light>();
        fill.Type = LightType.Point;
        fill.Color = new Color(0.75f, 0.8f, 1f);
        fill.Transform.LocalPosition = new Vector3(1.8f, 1.4f, -1.6f);
        fill.Range = 7f;
        fill.Intensity = 0.45f;
        fill.CastShadows = false;

        // The character stands at the origin; each camera looks past it to its right so it sits left of the middle.
        stage.m_characterCamera = Camera("CharacterCamera", content.Transform, new Vector3(1.7f, 1.6f, -6.4f), new Vector3(1.7f, 1.05f, 0), 40f, 15, true);
        stage.m_emotesCamera = Camera("EmotesCamera", content.Transform, new Vector3(1.8f, 1.7f, -6.8f), new Vector3(1.8f, 1.1f, 0), 40f, 20, false);
        stage.m_vfxCamera = Camera("VFXCamera", content.Transform, new Vector3(1.8f, 1.8f, -6.4f), new Vector3(1.8f, 1.2f, 0), 45f, 20, false);
        stage.m_eyesCamera = Camera("EyesCamera", content.Transform, new Vector3(0.35f, 1.95f, -1.4f), new Vector3(0.35f, 1.9f, 0), 35f, 20, false);
        stage.m_pedestalCamera = Camera("PedestalCamera", content.Transform, new Vector3(1f, 1.1f, -3.6f), new Vector3(1f, 0.4f, 0), 40f, 20, false);
        content.SetActive(false);
        return stage;
    }

    private static void Switch(VirtualCamera? camera, bool enabled)
    {
        if (camera != null) camera.Enabled = enabled;
    }

    private static VirtualCamera Camera(string name, Transform parent, Vector3 position, Vector3 target, float fieldOfView, int priority, bool enabled)
    {
        var camera = new GameObject(name, parent).AddComponent<VirtualCamera>();
        camera.Transform.SetPositionAndRotation(position, Rotations.Look(target - position, Vector3.UnitY));
        camera.FieldOfView = fieldOfView;
        camera.Priority = priority;
        camera.Enabled = enabled;
        return camera;
    }
}
