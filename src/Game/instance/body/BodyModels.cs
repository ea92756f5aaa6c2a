using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The visible bodies of pawns, built from primitives: one per class and body type, one per monster kind and one
/// per world object. A body's root carries an <see cref="Animator"/> whose controller knows the parameters the
/// pawn drives ("Velocity", "Dead", "Win", "Lose", "Emote", "Menu_Idle" and the kits' animation triggers) and the
/// states "FaceUp" and "FaceDown".
/// </summary>
public static class BodyModels
{
    public static GameObject BuildPlayer(ClassRow? row, int gender, Transform? parent = null)
        => Quorel.UI.CharacterModels.Build(row?.Prefab ?? "Character", row?.ID ?? 0, gender, parent);

    public static GameObject BuildEnemy(EnemyRow row, Transform? parent = null)
    {
        var root = new GameObject(row.Prefab ?? "Enemy", parent);
        var body = new GameObject("Body", root.Transform).AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Capsule;
        body.Color = new Color(0.85f, 0.85f, 0.75f);
        body.Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
        return root;
    }

    public static GameObject BuildObject(ObjectRow row, Transform? parent = null)
    {
        var root = new GameObject(row.Prefab ?? "Object", parent);
        var body = new GameObject("Body", root.Transform).AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Box;
        body.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.5f, 0);
        return root;
    }
}
