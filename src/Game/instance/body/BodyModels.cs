using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The visible bodies of pawns, built from primitives: one per class and body type, one per monster kind and one
/// per world object. A body's root carries an <see cref="Animator"/> whose controller knows the parameters the
/// pawn drives ("Velocity", "Dead", "Win", "Lose", "Emote", "Menu_Idle" and the kits' animation triggers) and the
/// states "FaceUp" and "FaceDown".
/// </summary>
/// <remarks>
/// Players stand upright in strong class colours with skin-toned faces and their class gear; monsters are pale,
/// thin-boned and stooped, with red glowing eyes, and the boss is nearly twice a player's height in dark iron.
/// Bodies face +Z with their feet at the root.
/// </remarks>
public static class BodyModels
{
    public const int WarriorClass = 1;
    public const int RangerClass = 2;
    public const int HealerClass = 5;

    public const int SkeletonEnemy = 101;
    public const int SkeletonArcherEnemy = 102;
    public const int BoneLordEnemy = 103;

    public const int ChestObject = 201;
    public const int PortalObject = 202;

    public static GameObject BuildPlayer(ClassRow? row, int gender, Transform? parent = null) =>
        BuildPlayer((gender != 0 ? row?.FemalePrefab : row?.Prefab) ?? "Character", row?.ID ?? 0, gender, parent);

    /// <summary>A player body by class id (warrior, ranger, healer; any other id a plain adventurer) and body type.</summary>
    public static GameObject BuildPlayer(string name, int classID, int gender, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        PlayerBody.Build(root.Transform, classID, gender != 0);
        Animate(root, BodyAnimations.For(BodyStyle.Player));
        return root;
    }

    public static GameObject BuildEnemy(EnemyRow row, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(row);
        var root = new GameObject(row.Prefab ?? "Enemy", parent);
        var kind = MonsterBody.KindOf(row);
        MonsterBody.Build(root.Transform, kind);
        Animate(root, BodyAnimations.For(kind == MonsterKind.BoneLord ? BodyStyle.Boss : BodyStyle.Skeleton));
        return root;
    }

    public static GameObject BuildObject(ObjectRow row, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(row);
        var root = new GameObject(row.Prefab ?? "Object", parent);
        var portal = row.ID == PortalObject || (row.Prefab?.Contains("Portal", StringComparison.OrdinalIgnoreCase) ?? false);
        var controller = portal ? ObjectBodies.Portal(root.Transform) : ObjectBodies.Chest(root.Transform);
        Animate(root, controller);
        return root;
    }

    // The body templates this client has, by the resource names the data uses.
    private static readonly HashSet<string> s_templates = new(StringComparer.Ordinal)
    {
        "Characters/Warrior", "Characters/WarriorFemale", "Characters/Ranger", "Characters/RangerFemale",
        "Characters/Healer", "Characters/HealerFemale", "Enemies/Skeleton", "Enemies/SkeletonArcher", "Enemies/BoneLord",
        "Objects/Chest", "Objects/DungeonPortal",
    };

    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    /// <summary>Whether a body template of that resource name exists.</summary>
    public static bool Exists(string? name) => name != null && s_templates.Contains(name);

    /// <summary>The body a spawned player wears: its class row's model, or a stand-in when the data names none that exists.</summary>
    public static GameObject ForPlayer(ClassRow? row, int gender, Transform? parent = null)
    {
        var name = gender != 0 ? row?.FemalePrefab : row?.Prefab;
        return Exists(name) ? BuildPlayer(row, gender, parent) : StandIn(name, parent);
    }

    /// <summary>The body of a monster from its row, or a stand-in when its template does not exist.</summary>
    public static GameObject ForEnemy(EnemyRow row, Transform? parent = null) =>
        Exists(row.Prefab) ? BuildEnemy(row, parent) : StandIn(row.Prefab, parent);

    /// <summary>The body of a world object from its row, or a stand-in when its template does not exist.</summary>
    public static GameObject ForObject(ObjectRow row, Transform? parent = null) =>
        Exists(row.Prefab) ? BuildObject(row, parent) : StandIn(row.Prefab, parent);

    /// <summary>
    /// A plain figure under a glowing magenta marker: the body of a template the data names but nobody made,
    /// reported once per name. It animates, dies and falls like any other body.
    /// </summary>
    public static GameObject StandIn(string? name, Transform? parent = null)
    {
        var shown = string.IsNullOrEmpty(name) ? "(none)" : name;
        lock (s_reportedMissing)
        {
            if (s_reportedMissing.Add(shown)) Log.Error("Body template '" + shown + "' does not exist; using a stand-in body.");
        }
        var root = new GameObject(shown + " (stand-in)", parent);
        PlayerBody.Build(root.Transform, 0, female: false);
        Parts.Glow("MissingTemplate", root.Transform, PrimitiveShape.Sphere, new Vector3(0, 2.3f, 0), new Vector3(0.35f), new Color(1f, 0.2f, 0.9f));
        Animate(root, BodyAnimations.For(BodyStyle.Player));
        return root;
    }

    /// <summary>The packaged data's head slot: its items are worn on the head.</summary>
    public const int HeadSlot = 6;

    public const int IronHelmItem = 30;
    public const int LeatherCapItem = 31;
    public const int BoneCrownItem = 32;

    /// <summary>The object under a player body's head that shows the worn head item; absent while none is worn.</summary>
    public const string HeadgearName = "Headgear";

    /// <summary>
    /// Puts a head item on a player body built here (or on a holder of one) in place of the class's own helmet,
    /// hood or hair; null takes it off again. Known items have their own look, any other a cap in its rarity's
    /// colour.
    /// </summary>
    public static void WearHeadgear(GameObject body, EquipmentItemRow? item)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (PlayerBody.FindPart(body.Transform, "Head") is not { } head) return;
        if (head.Find(HeadgearName) is { } worn) EngineObject.DestroyImmediate(worn.GameObject);
        PlayerBody.ShowClassHeadCover(head, item == null);
        if (item == null) return;
        var gear = Parts.Pivot(HeadgearName, head, Vector3.Zero);
        PlayerBody.Headgear(gear, item);
    }

    /// <summary>The head item a body shows; null when it wears none.</summary>
    public static string? WornHeadgear(GameObject body) =>
        PlayerBody.FindPart(body.Transform, "Head")?.Find(HeadgearName)?.GetChild(0).GameObject.Name;

    private static void Animate(GameObject root, AnimatorController controller) => root.AddComponent<Animator>().Controller = controller;
}

internal enum MonsterKind
{
    Skeleton,
    Archer,
    BoneLord,
}

/// <summary>The humanoid rig shared by every body: pivots the animations turn, named as the clips expect.</summary>
internal readonly record struct Rig(Transform Root, Transform Hips, Transform Torso, Transform Head, Transform ArmL, Transform ArmR,
    Transform HandL, Transform HandR, Transform LegL, Transform LegR, Transform KneeL, Transform KneeR)
{
    /// <param name="hipHeight">Height of the hip joint, where the legs hang from.</param>
    /// <param name="shoulderHeight">Height of the shoulder joints above the hips.</param>
    /// <param name="shoulderWidth">Distance of each shoulder joint from the middle.</param>
    /// <param name="armLength">Shoulder to hand.</param>
    public static Rig Create(Transform root, float scale, float hipHeight, float hipWidth, float shoulderHeight, float shoulderWidth,
        float neckHeight, float armLength)
    {
        var rig = Parts.Pivot("Rig", root, Vector3.Zero);
        rig.LocalScale = new Vector3(scale);
        var hips = Parts.Pivot("Hips", rig, new Vector3(0, hipHeight, 0));
        var torso = Parts.Pivot("Torso", hips, Vector3.Zero);
        var head = Parts.Pivot("Head", torso, new Vector3(0, neckHeight, 0));
        var armL = Parts.Pivot("ArmL", torso, new Vector3(-shoulderWidth, shoulderHeight, 0));
        var armR = Parts.Pivot("ArmR", torso, new Vector3(shoulderWidth, shoulderHeight, 0));
        var handL = Parts.Pivot("HandL", armL, new Vector3(0, -armLength, 0));
        var handR = Parts.Pivot("HandR", armR, new Vector3(0, -armLength, 0));
        var legL = Parts.Pivot("LegL", hips, new Vector3(-hipWidth, 0, 0));
        var legR = Parts.Pivot("LegR", hips, new Vector3(hipWidth, 0, 0));
        var kneeL = Parts.Pivot("KneeL", legL, new Vector3(0, -hipHeight / 2f, 0));
        var kneeR = Parts.Pivot("KneeR", legR, new Vector3(0, -hipHeight / 2f, 0));
        return new Rig(rig, hips, torso, head, armL, armR, handL, handR, legL, legR, kneeL, kneeR);
    }
}

/// <summary>Player bodies: a sturdy, upright figure in class colours with the class's weapon.</summary>
internal static class PlayerBody
{
    private static readonly Color s_skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color s_leather = new(0.36f, 0.22f, 0.12f);
    private static readonly Color s_steel = new(0.7f, 0.72f, 0.78f);
    private static readonly Color s_gold = new(0.95f, 0.76f, 0.25f);
    private static readonly Color s_wood = new(0.52f, 0.33f, 0.16f);

    private sealed record Palette(Color Main, Color Trim, Color Legs, Color Hair);

    private static Palette PaletteOf(int classID) => classID switch
    {
        BodyModels.WarriorClass => new(new Color(0.75f, 0.14f, 0.12f), s_steel, new Color(0.3f, 0.28f, 0.3f), new Color(0.3f, 0.18f, 0.1f)),
        BodyModels.RangerClass => new(new Color(0.18f, 0.55f, 0.2f), s_leather, new Color(0.34f, 0.26f, 0.16f), new Color(0.75f, 0.52f, 0.22f)),
        BodyModels.HealerClass => new(new Color(0.95f, 0.93f, 0.84f), s_gold, new Color(0.85f, 0.82f, 0.7f), new Color(0.92f, 0.86f, 0.6f)),
        _ => new(new Color(0.22f, 0.38f, 0.82f), s_leather, new Color(0.25f, 0.25f, 0.32f), new Color(0.2f, 0.15f, 0.1f)),
    };

    public static void Build(Transform root, int classID, bool female)
    {
        var p = PaletteOf(classID);
        var w = female ? 0.84f : 1f;
        var rig = Rig.Create(root, female ? 0.96f : 1f, hipHeight: 0.92f, hipWidth: 0.13f * w, shoulderHeight: 0.62f,
            shoulderWidth: 0.27f * w + 0.06f, neckHeight: 0.72f, armLength: 0.62f);

        // Legs, boots and belt.
        foreach (var (leg, knee) in new[] { (rig.LegL, rig.KneeL), (rig.LegR, rig.KneeR) })
        {
            Parts.Shape("Thigh", leg, PrimitiveShape.Capsule, new Vector3(0, -0.24f, 0), new Vector3(0.2f * w + 0.03f, 0.27f, 0.22f), p.Legs);
            Parts.Shape("Shin", knee, PrimitiveShape.Capsule, new Vector3(0, -0.18f, 0), new Vector3(0.18f, 0.22f, 0.19f), p.Legs);
            Parts.Shape("Boot", knee, PrimitiveShape.Box, new Vector3(0, -0.38f, 0.04f), new Vector3(0.2f, 0.16f, 0.3f), s_leather);
        }
        Parts.Shape("Pelvis", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.46f * w, 0.2f, 0.27f), p.Legs);
        Parts.Shape("Belt", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.13f, 0), new Vector3(0.5f * w, 0.09f, 0.31f), s_leather);
        Parts.Shape("Buckle", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.13f, 0.16f), new Vector3(0.1f, 0.08f, 0.03f), s_gold);
        Parts.Shape("Chest", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.42f, 0), new Vector3(0.52f * w, 0.5f, 0.3f), p.Main);
        Parts.Shape("Neck", rig.Torso, PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.14f, 0.06f, 0.14f), s_skin);

        // Head: a face the colour of skin, hair or a hood by class.
        Parts.Shape("Face", rig.Head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.4f, 0.36f), s_skin);
        Parts.Shape("EyeL", rig.Head, PrimitiveShape.Sphere, new Vector3(-0.07f, 0.23f, 0.165f), new Vector3(0.05f), new Color(0.12f, 0.1f, 0.1f));
        Parts.Shape("EyeR", rig.Head, PrimitiveShape.Sphere, new Vector3(0.07f, 0.23f, 0.165f), new Vector3(0.05f), new Color(0.12f, 0.1f, 0.1f));
        Hair(rig.Head, classID, female, p);

        // Arms: a sleeve in the main colour, a bare or gloved hand.
        foreach (var (arm, hand) in new[] { (rig.ArmL, rig.HandL), (rig.ArmR, rig.HandR) })
        {
            Parts.Shape("Shoulder", arm, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.2f * w + 0.02f), classID == BodyModels.WarriorClass ? s_steel : p.Main);
            Parts.Shape("Sleeve", arm, PrimitiveShape.Capsule, new Vector3(0, -0.3f, 0), new Vector3(0.15f, 0.3f, 0.15f), p.Main);
            Parts.Shape("Hand", hand, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.13f), classID == BodyModels.HealerClass ? s_skin : s_leather);
        }

        switch (classID)
        {
            case BodyModels.WarriorClass:
                Parts.Shape("Breastplate", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.46f, 0.02f), new Vector3(0.46f * w, 0.36f, 0.3f), s_steel);
                Sword(rig.HandR, s_steel, s_leather, s_gold);
                Shield(rig.ArmL, p.Main, s_steel, s_gold);
                break;
            case BodyModels.RangerClass:
                Parts.Shape("Jerkin", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.32f, 0.01f), new Vector3(0.5f * w, 0.16f, 0.3f), s_leather);
                Bow(rig.HandL, s_wood, new Color(0.9f, 0.9f, 0.85f));
                Parts.Shape("Quiver", rig.Torso, PrimitiveShape.Cylinder, new Vector3(0.1f, 0.5f, -0.2f), new Vector3(0.14f, 0.25f, 0.14f), s_leather, new Vector3(0, 0, -20));
                Parts.Shape("Fletching", rig.Torso, PrimitiveShape.Box, new Vector3(0.2f, 0.8f, -0.2f), new Vector3(0.12f, 0.1f, 0.08f), new Color(0.9f, 0.85f, 0.75f), new Vector3(0, 0, -20));
                break;
            case BodyModels.HealerClass:
                Parts.Shape("Robe", rig.Torso, PrimitiveShape.Cylinder, new Vector3(0, -0.2f, 0), new Vector3(0.56f * w, 0.34f, 0.38f), p.Main);
                Parts.Shape("RobeTrim", rig.Torso, PrimitiveShape.Cylinder, new Vector3(0, -0.52f, 0), new Vector3(0.58f * w, 0.03f, 0.4f), s_gold);
                Parts.Shape("Sash", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.42f, 0.16f), new Vector3(0.12f, 0.5f, 0.02f), s_gold);
                Staff(rig.HandR, s_wood, s_gold, new Color(0.45f, 1f, 0.75f));
                break;
            default:
                Parts.Shape("Pack", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.45f, -0.22f), new Vector3(0.36f, 0.4f, 0.16f), s_leather);
                break;
        }
    }

    // Headgear and bare hair are two groups; the loadout's helmet setting shows one of them.
    private static void Hair(Transform head, int classID, bool female, Palette p)
    {
        var helmet = Parts.Pivot("Headgear_HELMET", head, Vector3.Zero);
        var hair = Parts.Pivot("Head_HAIR", head, Vector3.Zero);
        Parts.Shape("Hair", hair, PrimitiveShape.Sphere, new Vector3(0, 0.27f, -0.03f), new Vector3(0.39f, 0.32f, 0.38f), p.Hair);
        switch (classID)
        {
            case BodyModels.WarriorClass:
                Parts.Shape("Helmet", helmet, PrimitiveShape.Sphere, new Vector3(0, 0.27f, -0.01f), new Vector3(0.4f, 0.32f, 0.4f), s_steel);
                Parts.Shape("Crest", helmet, PrimitiveShape.Box, new Vector3(0, 0.44f, -0.02f), new Vector3(0.05f, 0.1f, 0.34f), p.Main);
                break;
            case BodyModels.RangerClass:
                Parts.Shape("Hood", helmet, PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.04f), new Vector3(0.42f, 0.4f, 0.4f), Parts.Scale(p.Main, 0.7f));
                Parts.Shape("HoodTip", helmet, PrimitiveShape.Sphere, new Vector3(0, 0.2f, -0.22f), new Vector3(0.18f), Parts.Scale(p.Main, 0.7f));
                break;
            default:
                // No helmet to the class: the hair under a thin circlet.
                Parts.Shape("Hair", helmet, PrimitiveShape.Sphere, new Vector3(0, 0.27f, -0.03f), new Vector3(0.39f, 0.32f, 0.38f), p.Hair);
                Parts.Shape("Circlet", helmet, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, -0.01f), new Vector3(0.41f, 0.025f, 0.4f), s_gold);
                break;
        }
        hair.GameObject.SetActive(false);
        if (female)
        {
            Parts.Shape("LongHair", head, PrimitiveShape.Capsule, new Vector3(0, 0.06f, -0.16f), new Vector3(0.3f, 0.2f, 0.12f), p.Hair);
        }
    }

    private static readonly string[] s_classHeadCovers = ["Helmet", "Crest", "Hood", "HoodTip", "Hair"];

    public static Transform? FindPart(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (FindPart(root.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    public static void ShowClassHeadCover(Transform head, bool show)
    {
        // The covers sit in the helmet and hair groups under the head, not on it directly.
        for (int i = 0; i < head.ChildCount; i++)
        {
            var child = head.GetChild(i);
            if (child.GameObject.Name == BodyModels.HeadgearName) continue;
            if (Array.IndexOf(s_classHeadCovers, child.GameObject.Name) >= 0) child.GameObject.SetActive(show);
            else ShowClassHeadCover(child, show);
        }
    }

    // The worn item sits over the head's face sphere; the look's root carries the item's ID text.
    public static void Headgear(Transform gear, EquipmentItemRow item)
    {
        var look = Parts.Pivot(item.IDText ?? "Item" + item.ID, gear, Vector3.Zero);
        switch (item.ID)
        {
            case BodyModels.IronHelmItem:
                var iron = new Color(0.42f, 0.44f, 0.5f);
                Parts.Shape("Dome", look, PrimitiveShape.Sphere, new Vector3(0, 0.28f, -0.01f), new Vector3(0.42f, 0.34f, 0.42f), iron);
                Parts.Shape("Rim", look, PrimitiveShape.Cylinder, new Vector3(0, 0.2f, -0.01f), new Vector3(0.44f, 0.04f, 0.44f), Parts.Scale(iron, 0.8f));
                Parts.Shape("NoseGuard", look, PrimitiveShape.Box, new Vector3(0, 0.17f, 0.2f), new Vector3(0.05f, 0.16f, 0.04f), Parts.Scale(iron, 0.8f));
                Parts.Shape("CheekL", look, PrimitiveShape.Box, new Vector3(-0.17f, 0.13f, 0.06f), new Vector3(0.04f, 0.16f, 0.16f), iron);
                Parts.Shape("CheekR", look, PrimitiveShape.Box, new Vector3(0.17f, 0.13f, 0.06f), new Vector3(0.04f, 0.16f, 0.16f), iron);
                break;
            case BodyModels.LeatherCapItem:
                var leather = new Color(0.55f, 0.33f, 0.16f);
                Parts.Shape("Cap", look, PrimitiveShape.Sphere, new Vector3(0, 0.3f, -0.02f), new Vector3(0.4f, 0.24f, 0.4f), leather);
                Parts.Shape("Brim", look, PrimitiveShape.Box, new Vector3(0, 0.25f, 0.19f), new Vector3(0.3f, 0.03f, 0.14f), Parts.Scale(leather, 0.8f));
                Parts.Shape("Feather", look, PrimitiveShape.Box, new Vector3(0.16f, 0.42f, -0.06f), new Vector3(0.03f, 0.22f, 0.06f), new Color(0.2f, 0.6f, 0.3f), new Vector3(-20, 0, -25));
                break;
            case BodyModels.BoneCrownItem:
                var bone = new Color(0.9f, 0.88f, 0.78f);
                Parts.Shape("Band", look, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.38f, 0.05f, 0.38f), bone);
                for (var i = 0; i < 6; i++)
                {
                    var angle = i * MathF.PI / 3f;
                    Parts.Shape("Spike", look, PrimitiveShape.Box, new Vector3(MathF.Sin(angle) * 0.17f, 0.45f, MathF.Cos(angle) * 0.17f), new Vector3(0.04f, 0.14f, 0.04f), bone);
                }
                Parts.Glow("Gem", look, PrimitiveShape.Sphere, new Vector3(0, 0.38f, 0.19f), new Vector3(0.07f), new Color(0.6f, 0.2f, 0.9f));
                break;
            default:
                var colour = (item.Rarity?.Index ?? 0) switch
                {
                    2 => new Color(0.55f, 0.3f, 0.8f),
                    1 => new Color(0.25f, 0.45f, 0.85f),
                    _ => new Color(0.6f, 0.6f, 0.6f),
                };
                Parts.Shape("Cap", look, PrimitiveShape.Sphere, new Vector3(0, 0.3f, -0.02f), new Vector3(0.4f, 0.26f, 0.4f), colour);
                break;
        }
    }

    // Held forward and a little up from the fist.
    private static void Sword(Transform hand, Color blade, Color grip, Color guard)
    {
        var sword = Parts.Pivot("Sword", hand, Vector3.Zero);
        sword.LocalRotation = Parts.Euler(new Vector3(-35, 0, 0));
        Parts.Shape("Grip", sword, PrimitiveShape.Cylinder, new Vector3(0, 0, -0.02f), new Vector3(0.05f, 0.09f, 0.05f), grip, new Vector3(90, 0, 0));
        Parts.Shape("Guard", sword, PrimitiveShape.Box, new Vector3(0, 0, 0.09f), new Vector3(0.3f, 0.05f, 0.05f), guard);
        Parts.Shape("Blade", sword, PrimitiveShape.Box, new Vector3(0, 0, 0.56f), new Vector3(0.08f, 0.03f, 0.9f), blade);
    }

    // Strapped to the forearm, facing forward.
    private static void Shield(Transform arm, Color field, Color rim, Color boss)
    {
        var shield = Parts.Pivot("Shield", arm, new Vector3(-0.04f, -0.42f, 0.12f));
        Parts.Shape("Rim", shield, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.52f, 0.64f, 0.06f), rim);
        Parts.Shape("Field", shield, PrimitiveShape.Box, new Vector3(0, 0, 0.02f), new Vector3(0.44f, 0.56f, 0.05f), field);
        Parts.Shape("Boss", shield, PrimitiveShape.Sphere, new Vector3(0, 0, 0.05f), new Vector3(0.14f, 0.14f, 0.08f), boss);
    }

    // Lies along the hand's forward axis: carried low, upright once the arm is raised to shoot.
    internal static void Bow(Transform hand, Color wood, Color stringColour)
    {
        var bow = Parts.Pivot("Bow", hand, Vector3.Zero);
        Parts.Shape("Grip", bow, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.06f, 0.06f, 0.16f), wood);
        Parts.Shape("UpperLimb", bow, PrimitiveShape.Box, new Vector3(0, -0.05f, 0.34f), new Vector3(0.04f, 0.04f, 0.56f), wood, new Vector3(-14, 0, 0));
        Parts.Shape("LowerLimb", bow, PrimitiveShape.Box, new Vector3(0, -0.05f, -0.34f), new Vector3(0.04f, 0.04f, 0.56f), wood, new Vector3(14, 0, 0));
        Parts.Shape("String", bow, PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.012f, 0.012f, 1.2f), stringColour);
    }

    // Upright from the fist, with a glowing stone at the head.
    private static void Staff(Transform hand, Color wood, Color band, Color stone)
    {
        var staff = Parts.Pivot("Staff", hand, new Vector3(0, 0, 0.04f));
        Parts.Shape("Shaft", staff, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.06f, 0.9f, 0.06f), wood);
        Parts.Shape("Band", staff, PrimitiveShape.Cylinder, new Vector3(0, 1.15f, 0), new Vector3(0.1f, 0.04f, 0.1f), band);
        Parts.Glow("Stone", staff, PrimitiveShape.Sphere, new Vector3(0, 1.3f, 0), new Vector3(0.2f), stone);
    }
}

/// <summary>Monster bodies: bone-pale, thin-limbed, stooped skeletons with red glowing eyes.</summary>
internal static class MonsterBody
{
    private static readonly Color s_bone = new(0.86f, 0.84f, 0.74f);
    private static readonly Color s_joint = new(0.66f, 0.63f, 0.55f);
    private static readonly Color s_eye = new(1f, 0.12f, 0.05f);
    private static readonly Color s_rust = new(0.48f, 0.3f, 0.2f);
    private static readonly Color s_iron = new(0.2f, 0.18f, 0.24f);

    public static MonsterKind KindOf(EnemyRow row)
    {
        // A monster as wide as the boss gets the boss's body.
        if (row.ID == BodyModels.BoneLordEnemy || row.Radius >= 1f)
        {
            return MonsterKind.BoneLord;
        }
        if (row.ID == BodyModels.SkeletonArcherEnemy || (row.Prefab?.Contains("Archer", StringComparison.OrdinalIgnoreCase) ?? false))
        {
            return MonsterKind.Archer;
        }
        return MonsterKind.Skeleton;
    }

    public static void Build(Transform root, MonsterKind kind)
    {
        var boss = kind == MonsterKind.BoneLord;
        var rig = Rig.Create(root, boss ? BodyStyle.Boss.Scale : 1f, hipHeight: 0.88f, hipWidth: 0.11f, shoulderHeight: 0.62f,
            shoulderWidth: 0.26f, neckHeight: 0.72f, armLength: 0.62f);

        foreach (var (leg, knee) in new[] { (rig.LegL, rig.KneeL), (rig.LegR, rig.KneeR) })
        {
            Parts.Shape("Femur", leg, PrimitiveShape.Cylinder, new Vector3(0, -0.22f, 0), new Vector3(0.07f, 0.2f, 0.07f), s_bone);
            Parts.Shape("Knee", knee, PrimitiveShape.Sphere, new Vector3(0, 0, 0.01f), new Vector3(0.11f), s_joint);
            Parts.Shape("Shin", knee, PrimitiveShape.Cylinder, new Vector3(0, -0.21f, 0), new Vector3(0.06f, 0.2f, 0.06f), s_bone);
            Parts.Shape("Foot", knee, PrimitiveShape.Box, new Vector3(0, -0.42f, 0.05f), new Vector3(0.11f, 0.05f, 0.22f), s_bone);
        }
        Parts.Shape("Pelvis", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.32f, 0.1f, 0.15f), s_bone);
        Parts.Shape("Spine", rig.Torso, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, -0.06f), new Vector3(0.06f, 0.34f, 0.06f), s_joint);
        for (var i = 0; i < 4; i++)
        {
            var width = 0.26f + 0.05f * i;
            Parts.Shape("Rib", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.3f + 0.09f * i, 0), new Vector3(width, 0.035f, 0.22f), s_bone);
        }
        Parts.Shape("Collarbone", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.64f, 0), new Vector3(0.52f, 0.05f, 0.07f), s_bone);

        Parts.Shape("Skull", rig.Head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, 0.02f), new Vector3(0.32f, 0.33f, 0.34f), s_bone);
        Parts.Shape("Jaw", rig.Head, PrimitiveShape.Box, new Vector3(0, 0.05f, 0.09f), new Vector3(0.2f, 0.07f, 0.16f), s_joint);
        Parts.Shape("SocketL", rig.Head, PrimitiveShape.Sphere, new Vector3(-0.075f, 0.22f, 0.14f), new Vector3(0.1f), new Color(0.08f, 0.05f, 0.05f));
        Parts.Shape("SocketR", rig.Head, PrimitiveShape.Sphere, new Vector3(0.075f, 0.22f, 0.14f), new Vector3(0.1f), new Color(0.08f, 0.05f, 0.05f));
        var eye = boss ? 0.085f : 0.07f;
        Parts.Glow("EyeL", rig.Head, PrimitiveShape.Sphere, new Vector3(-0.075f, 0.22f, 0.175f), new Vector3(eye), s_eye);
        Parts.Glow("EyeR", rig.Head, PrimitiveShape.Sphere, new Vector3(0.075f, 0.22f, 0.175f), new Vector3(eye), s_eye);

        foreach (var (arm, hand) in new[] { (rig.ArmL, rig.HandL), (rig.ArmR, rig.HandR) })
        {
            Parts.Shape("Shoulder", arm, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.11f), s_joint);
            Parts.Shape("Humerus", arm, PrimitiveShape.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(0.055f, 0.28f, 0.055f), s_bone);
            Parts.Shape("Claw", hand, PrimitiveShape.Box, new Vector3(0, -0.03f, 0.02f), new Vector3(0.08f, 0.12f, 0.06f), s_bone);
        }

        switch (kind)
        {
            case MonsterKind.Skeleton:
                var blade = Parts.Pivot("Cleaver", rig.HandR, Vector3.Zero);
                blade.LocalRotation = Parts.Euler(new Vector3(-30, 0, 0));
                Parts.Shape("Blade", blade, PrimitiveShape.Box, new Vector3(0, 0.02f, 0.4f), new Vector3(0.04f, 0.16f, 0.66f), s_rust);
                break;
            case MonsterKind.Archer:
                Parts.Shape("Hood", rig.Head, PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.05f), new Vector3(0.4f, 0.38f, 0.38f), new Color(0.28f, 0.14f, 0.32f));
                Parts.Shape("Mantle", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.6f, -0.04f), new Vector3(0.5f, 0.14f, 0.3f), new Color(0.28f, 0.14f, 0.32f));
                PlayerBody.Bow(rig.HandL, new Color(0.22f, 0.16f, 0.12f), new Color(0.6f, 0.58f, 0.5f));
                break;
            case MonsterKind.BoneLord:
                BoneLord(rig);
                break;
        }
    }

    // Dark iron plate, a spiked crown and pauldrons, a torn cape and a great blade; a red glow about the head.
    private static void BoneLord(Rig rig)
    {
        var crown = new Color(0.95f, 0.72f, 0.2f);
        Parts.Shape("Breastplate", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.44f, 0.02f), new Vector3(0.44f, 0.4f, 0.27f), s_iron);
        Parts.Shape("Cape", rig.Torso, PrimitiveShape.Box, new Vector3(0, 0.12f, -0.16f), new Vector3(0.56f, 1.0f, 0.04f), new Color(0.45f, 0.06f, 0.08f), new Vector3(8, 0, 0));
        foreach (var arm in new[] { rig.ArmL, rig.ArmR })
        {
            Parts.Shape("Pauldron", arm, PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0), new Vector3(0.28f, 0.2f, 0.26f), s_iron);
            Parts.Shape("Spike", arm, PrimitiveShape.Box, new Vector3(0, 0.16f, 0), new Vector3(0.05f, 0.18f, 0.05f), s_bone);
        }
        for (var i = 0; i < 5; i++)
        {
            var angle = (i - 2) * 0.5f;
            Parts.Glow("CrownSpike", rig.Head, PrimitiveShape.Box, new Vector3(MathF.Sin(angle) * 0.15f, 0.4f, MathF.Cos(angle) * 0.15f - 0.02f),
                new Vector3(0.04f, 0.12f, 0.04f), crown);
        }
        Parts.Shape("CrownBand", rig.Head, PrimitiveShape.Cylinder, new Vector3(0, 0.34f, 0), new Vector3(0.34f, 0.03f, 0.34f), crown);
        var sword = Parts.Pivot("Greatsword", rig.HandR, Vector3.Zero);
        sword.LocalRotation = Parts.Euler(new Vector3(-20, 0, 0));
        Parts.Shape("Guard", sword, PrimitiveShape.Box, new Vector3(0, 0, 0.1f), new Vector3(0.34f, 0.06f, 0.06f), s_iron);
        Parts.Shape("Blade", sword, PrimitiveShape.Box, new Vector3(0, 0, 0.72f), new Vector3(0.12f, 0.04f, 1.2f), new Color(0.35f, 0.33f, 0.4f));
        Parts.Glow("Rune", sword, PrimitiveShape.Box, new Vector3(0, 0.025f, 0.72f), new Vector3(0.03f, 0.01f, 0.9f), new Color(0.9f, 0.15f, 0.1f));
        Parts.PointLight("Menace", rig.Head, new Vector3(0, 0.2f, 0.4f), new Color(1f, 0.2f, 0.1f), 4f, 0.8f);
    }
}

/// <summary>World object bodies: the treasure chest and the dungeon portal.</summary>
internal static class ObjectBodies
{
    private static readonly Color s_wood = new(0.5f, 0.3f, 0.14f);
    private static readonly Color s_iron = new(0.32f, 0.32f, 0.36f);
    private static readonly Color s_gold = new(0.95f, 0.78f, 0.25f);
    private static readonly Color s_stone = new(0.5f, 0.48f, 0.52f);

    public static readonly Color PortalGlow = new(0.35f, 0.75f, 1f);

    // A banded wooden chest whose lid opens on the "Open" trigger.
    public static AnimatorController Chest(Transform root)
    {
        var model = Parts.Pivot("Model", root, Vector3.Zero);
        Parts.Shape("Base", model, PrimitiveShape.Box, new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 0.65f), s_wood);
        foreach (var x in new[] { -0.35f, 0.35f })
        {
            Parts.Shape("Band", model, PrimitiveShape.Box, new Vector3(x, 0.3f, 0), new Vector3(0.08f, 0.62f, 0.67f), s_iron);
        }
        var lid = Parts.Pivot("Lid", model, new Vector3(0, 0.6f, -0.325f));
        Parts.Shape("Top", lid, PrimitiveShape.Box, new Vector3(0, 0.1f, 0.325f), new Vector3(1.02f, 0.2f, 0.67f), Parts.Scale(s_wood, 1.1f));
        Parts.Shape("Lock", lid, PrimitiveShape.Box, new Vector3(0, 0f, 0.67f), new Vector3(0.14f, 0.16f, 0.05f), s_gold);
        Parts.Glow("Treasure", model, PrimitiveShape.Box, new Vector3(0, 0.58f, 0), new Vector3(0.8f, 0.04f, 0.5f), s_gold);
        var idle = new AnimationClip("ChestIdle", 1f, ClipWrap.Loop)
            .Add("Model/Lid", AnimatedProperty.LocalRotationX, AnimationCurve.Constant(0f, 1f, 0f));
        var open = new AnimationClip("ChestOpen", 0.6f, ClipWrap.ClampForever)
            .Add("Model/Lid", AnimatedProperty.LocalRotationX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.45f, -115f), new Keyframe(0.6f, -105f)));
        return BodyAnimations.ForObject("chest", idle, open);
    }

    // A stone arch around a slowly turning ring of blue light.
    public static AnimatorController Portal(Transform root)
    {
        var model = Parts.Pivot("Model", root, Vector3.Zero);
        PortalArch(model, Vector3.Zero, 1.3f, s_stone, PortalGlow);
        var idle = new AnimationClip("PortalSpin", 6f, ClipWrap.Loop)
            .Add("Model/Arch/Ring", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 6f, 360f))
            .Add("Model/Arch/Ring", AnimatedProperty.LocalScale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(3f, 1.06f), new Keyframe(6f, 1f)));
        return BodyAnimations.ForObject("portal", idle, null);
    }

    /// <summary>
    /// Two pillars and a lintel round a glowing ring of <paramref name="radius"/>, its centre a ring's height
    /// above <paramref name="at"/>, with a blue light; the ring is the child "Ring" of the returned "Arch".
    /// </summary>
    public static Transform PortalArch(Transform parent, Vector3 at, float radius, Color stone, Color glow)
    {
        var arch = Parts.Pivot("Arch", parent, at);
        var centreHeight = radius + 0.25f;
        var half = radius + 0.45f;
        foreach (var x in new[] { -half, half })
        {
            Parts.Shape("Pillar", arch, PrimitiveShape.Box, new Vector3(x, centreHeight + 0.1f, 0), new Vector3(0.5f, 2f * centreHeight + 0.2f, 0.6f), stone);
            Parts.Glow("Rune", arch, PrimitiveShape.Box, new Vector3(x, centreHeight, 0.31f), new Vector3(0.12f, 0.5f, 0.02f), glow);
        }
        Parts.Shape("Lintel", arch, PrimitiveShape.Box, new Vector3(0, 2f * centreHeight + 0.4f, 0), new Vector3(2f * half + 0.8f, 0.45f, 0.75f), Parts.Scale(stone, 0.9f));
        Parts.Shape("Step", arch, PrimitiveShape.Box, new Vector3(0, 0.06f, 0), new Vector3(2f * half + 0.5f, 0.12f, 1.4f), Parts.Scale(stone, 0.8f));
        var ring = Parts.Ring("Ring", arch, new Vector3(0, centreHeight, 0), radius, 0.16f, 20, glow, glow: true);
        Parts.Glow("Veil", ring, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(2f * radius - 0.2f, 2f * radius - 0.2f, 0.05f),
            new Color(glow.R * 0.35f, glow.G * 0.45f, glow.B * 0.6f));
        Parts.PointLight("PortalLight", arch, new Vector3(0, centreHeight, 0.8f), glow, 7f, 1.4f);
        return arch;
    }
}
