using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>The walkable geometry, walls, props and lights of the dungeon level, built from primitives.</summary>
public static class DungeonLevel
{
    /// <summary>Builds the level's static geometry under a new root object and returns the root.</summary>
    public static GameObject BuildGeometry(Transform? parent = null)
    {
        var root = new GameObject("DungeonGeometry", parent);
        LevelParts.Floor(root.Transform, new Vector3(0, 0, 0), new Vector2(40, 60));
        return root;
    }
}

/// <summary>The walkable geometry, buildings and lights of the town level, built from primitives.</summary>
public static class TownLevel
{
    public static GameObject BuildGeometry(Transform? parent = null)
    {
        var root = new GameObject("TownGeometry", parent);
        LevelParts.Floor(root.Transform, Vector3.Zero, new Vector2(40, 40));
        return root;
    }
}

internal static class LevelParts
{
    /// <summary>A flat walkable slab whose top face is at the centre's height, on the "Ground" layer.</summary>
    public static GameObject Floor(Transform parent, Vector3 centre, Vector2 size)
    {
        var floor = new GameObject("Floor", parent) { Layer = PhysicsLayers.Ground };
        floor.Transform.LocalPosition = centre - new Vector3(0, 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size.X, 1, size.Y);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        floor.Transform.LocalScale = Vector3.One;
        return floor;
    }
}
