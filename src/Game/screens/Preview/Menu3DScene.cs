using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Loadout = Quorel.Game.Loadout;
using Party = Quorel.Game.Party;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Quorel.UI;

/// <summary>
/// The lobby's 3D scene behind the menus: the main camera with its rig, light and ground, the menu character, the
/// party members beside it and the item preview stage. The main menu shows its content when it prepares.
/// </summary>
public sealed class Menu3DScene : SingletonBehaviour<Menu3DScene>
{
    /// <summary>The lobby framing of the menu character, below the preview stage's own cameras.</summary>
    public static readonly Vector3 MenuCameraPosition = new(0, 2.2f, -7f);
    public static readonly Vector3 MenuCameraTarget = new(0, 1.2f, 0);

    public GameObject? m_content;
    public MenuCustomization? Customization;
    public MenuCharacter? Character;
    public MenuParty? Party;

    public void Prepare() => m_content?.SetActive(true);

    public void Hide() => m_content?.SetActive(false);

    /// <summary>Builds the scene's 3D content: everything the lobby shows behind its views.</summary>
    public static Menu3DScene Build()
    {
        var root = new GameObject("Menu3DScene");
        // Registered with the scene so the menu can warm the item button pools before customization opens.
        CustomizationTemplates.Register(root.World);
        var scene = root.AddComponent<Menu3DScene>();
        var content = new GameObject("Content", root.Transform);
        scene.m_content = content;

        var cameraObject = new GameObject("Main Camera", content.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().FieldOfView = 40f;
        cameraObject.AddComponent<CameraBrain>();
        cameraObject.Transform.SetPositionAndRotation(MenuCameraPosition, Rotations.Look(MenuCameraTarget - MenuCameraPosition, Vector3.UnitY));
        var menuCamera = new GameObject("MenuCamera", content.Transform).AddComponent<VirtualCamera>();
        menuCamera.FieldOfView = 40f;
        menuCamera.Transform.SetPositionAndRotation(MenuCameraPosition, Rotations.Look(MenuCameraTarget - MenuCameraPosition, Vector3.UnitY));

        var sun = new GameObject("Sun", content.Transform).AddComponent<Light>();
        sun.Transform.LocalRotation = Rotations.Look(new Vector3(0.35f, -0.8f, 0.55f), Vector3.UnitY);
        sun.Intensity = 1.1f;
        var ground = new GameObject("Ground", content.Transform).AddComponent<MeshRenderer>();
        ground.Shape = PrimitiveShape.Plane;
        ground.Color = new Color(0.3f, 0.36f, 0.3f);

        var character = new GameObject("MenuCharacter", content.Transform).AddComponent<MenuCharacter>();
        var characterContent = new GameObject("Character", character.Transform);
        characterContent.AddComponent<PlayerMenuCharacterSpawner>();
        character.m_content = characterContent;
        scene.Character = character;

        var party = new GameObject("MenuParty", content.Transform).AddComponent<MenuParty>();
        party.m_content = new GameObject("Members", party.Transform);
        scene.Party = party;

        scene.Customization = MenuCustomization.Build(content.Transform, cameraObject);
        MatchmakingView3D.Build(content.Transform);
        return scene;
    }
}

/// <summary>The menu character's part of the 3D menu scene.</summary>
public sealed class MenuCharacter : Behaviour
{
    public GameObject? m_content;

    public void Show() => m_content?.SetActive(true);

    public void Hide() => m_content?.SetActive(false);
}

/// <summary>
/// The party's part of the 3D menu scene: the other members of the local player's party stand beside the menu
/// character, each built from the loadout the party reports, rebuilt whenever the party changes.
/// </summary>
public sealed class MenuParty : Behaviour
{
    // The first other member on the right: the party panel covers the left of the stage.
    public static readonly Vector3[] Places = [new(1.8f, 0, 0.8f), new(-1.8f, 0, 0.8f), new(3.2f, 0, 1.8f), new(-3.2f, 0, 1.8f)];

    public GameObject? m_content;

    private readonly List<GameObject> m_members = new();

    /// <summary>The member bodies shown, in party slot order.</summary>
    public IReadOnlyList<GameObject> Members => m_members;

    public void Show()
    {
        m_content?.SetActive(true);
        Rebuild();
    }

    public void Hide() => m_content?.SetActive(false);

    protected override void OnEnabled()
    {
        Game.Party.OnChange += Rebuild;
        Rebuild();
    }

    protected override void OnDisabled() => Game.Party.OnChange -= Rebuild;

    // One place per other member: slot 0 is the local player, who stands as the menu character.
    private readonly List<PartyMenuCharacterSpawner> m_slots = new();

    /// <summary>The places of the 3D party, in slot order from slot 1.</summary>
    public IReadOnlyList<PartyMenuCharacterSpawner> Slots => m_slots;

    public void Rebuild()
    {
        foreach (var member in m_members) Destroy(member);
        m_members.Clear();
        if (m_content == null) return;
        while (m_slots.Count < Places.Length)
        {
            int i = m_slots.Count;
            var place = new GameObject("PartySlot" + (i + 1), m_content.Transform);
            place.Transform.LocalPosition = Places[i];
            // Turned a little toward the middle, where the local character stands.
            place.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Sign(Places[i].X) * 0.35f);
            var character = new GameObject("Character", place.Transform);
            var spawner = place.AddComponent<PartyMenuCharacterSpawner>();
            spawner.m_slot = i + 1;
            spawner.m_characterParent = character;
            m_slots.Add(spawner);
        }
        if (Party.Instance is not { InParty: true } party) return;
        foreach (var slot in m_slots)
        {
            if (party.GetMemberAtSlot(slot.m_slot) is not { } member || slot.m_characterParent == null) continue;
            var body = MenuOutfit.BuildBody(member.Loadout, member.UserName ?? "Member", slot.m_characterParent.Transform);
            if (body != null) m_members.Add(body);
        }
    }
}

/// <summary>
/// How the menus dress a body: the items of its loadout in the slots that show on a body, with one item (the
/// previewed one) put in place of what its slot holds.
/// </summary>
public static class MenuOutfit
{
    /// <summary>A menu body for a loadout's class and body type, dressed; null (logged) when the loadout names no known class.</summary>
    public static GameObject? BuildBody(IReadOnlyList<LoadoutEntry>? loadout, string name, Transform parent)
    {
        var config = GameData.Config;
        var classEntry = loadout?.FirstOrDefault(e => e.Slot == config?.ClassSlot?.ID);
        if (classEntry == null)
        {
            Log.Warning($"Menu body: {name}'s loadout names no class; not shown");
            return null;
        }
        if (!MetaData.TryClass(classEntry.ItemTypeID, out var classRow, "Menu body")) return null;
        int gender = loadout!.FirstOrDefault(e => e.Slot == config?.GenderSlot?.ID)?.ItemTypeID ?? 0;
        var body = CharacterModels.Build(name, classRow.ID, gender, parent);
        CharacterModels.SetIdle(body);
        Dress(body, loadout, null);
        return body;
    }

    /// <summary>
    /// Puts the head item on a body: the previewed item when it is one (shown even while helmets are switched off),
    /// else the loadout's, when the loadout shows helmets.
    /// </summary>
    public static void Dress(GameObject body, IReadOnlyList<LoadoutEntry>? loadout, EquipmentItemRow? preview)
    {
        var head = Array.Find(GameData.Slots, s => s.ID == BodyModels.HeadSlot);
        if (head == null) return;
        EquipmentItemRow? worn;
        if (preview != null && head.CompatibleWith != null && ReferenceEquals(preview.ItemType, head.CompatibleWith)) worn = preview;
        else worn = Loadout.GetDisplayHelmet(loadout) ? Loadout.Get<EquipmentItemRow>(loadout, head.ID) : null;
        BodyModels.WearHeadgear(body, worn);
    }
}
