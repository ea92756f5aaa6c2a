using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Loadout = Quorel.Game.Loadout;
using Vector3 = System.Numerics.Vector3;

namespace Quorel.UI;

/// <summary>
/// The 3D side of the queue view: the local character on a spot of its own in the menu scene, framed by a camera
/// that outranks the lobby's while it shows. Hiding it gives the view back to the lobby's camera.
/// </summary>
public sealed class MatchmakingView3D : SingletonBehaviour<MatchmakingView3D>
{
    /// <summary>Far enough from the lobby's spot that nothing of the lobby is in the frame.</summary>
    public static readonly Vector3 Spot = new(40f, 0, 0);

    public GameObject? m_content;
    public Transform? m_characterParent;
    public GameObject? m_spawnedCharacter;

    /// <summary>Shows the content with the local character, dressed in the local loadout.</summary>
    public void Prepare()
    {
        m_content?.SetActive(true);
        DestroyCharacter();
        if (m_characterParent == null) return;
        string name = AccountSystem.Instance?.PlayerName ?? "Player";
        m_spawnedCharacter = MenuOutfit.BuildBody(Loadout.Instance?.Local, name, m_characterParent);
    }

    public void Hide()
    {
        m_content?.SetActive(false);
        (Menu3DScene.Instance?.Customization ?? MenuCustomization.Instance)?.EnableCamera(true);
        DestroyCharacter();
    }

    private void DestroyCharacter()
    {
        if (m_spawnedCharacter != null && m_spawnedCharacter.IsAlive()) DestroyImmediate(m_spawnedCharacter);
        m_spawnedCharacter = null;
    }

    public static MatchmakingView3D Build(Transform parent)
    {
        var root = new GameObject("MatchmakingView3D", parent);
        var part = root.AddComponent<MatchmakingView3D>();
        var content = new GameObject("Content", root.Transform);
        content.Transform.LocalPosition = Spot;
        part.m_content = content;

        var floor = new GameObject("Floor", content.Transform).AddComponent<MeshRenderer>();
        floor.Shape = PrimitiveShape.Cylinder;
        floor.Color = new Color(0.26f, 0.3f, 0.38f);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        floor.Transform.LocalScale = new Vector3(6f, 0.1f, 6f);
        var light = new GameObject("Light", content.Transform).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Transform.LocalPosition = new Vector3(-1.2f, 3f, -2.5f);
        light.Range = 9f;
        light.Intensity = 0.9f;
        light.CastShadows = false;
        part.m_characterParent = new GameObject("Character", content.Transform).Transform;

        var camera = new GameObject("Camera", content.Transform).AddComponent<VirtualCamera>();
        // Aimed past the character so it stands left of the queue texts and clear of the cancel button.
        var position = new Vector3(2.6f, 1.7f, -8f);
        var target = new Vector3(2.6f, 1.1f, 0);
        camera.Transform.LocalPosition = position;
        camera.Transform.LocalRotation = Rotations.Look(target - position, Vector3.UnitY);
        camera.FieldOfView = 40f;
        camera.Priority = 30;
        content.SetActive(false);
        return part;
    }
}
