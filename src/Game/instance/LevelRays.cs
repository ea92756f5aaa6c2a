using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>Rays against the level only: bodies of pawns and triggers do not count as walls.</summary>
public static class LevelRays
{
    private static readonly Func<Collider, bool> s_pawnPart = collider => collider.GetComponentInParent<Pawn>() != null;

    /// <summary>The distance to the first wall or prop along the ray, or null when none is within reach.</summary>
    public static float? FirstHit(World world, Vector3 from, Vector3 direction, float distance, int layerMask = PhysicsLayers.AllLayers)
    {
        return PhysicsWorld.Of(world).Raycast(from, direction, out var hit, distance, layerMask, TriggerQuery.Ignore, s_pawnPart)
            ? hit.Distance
            : null;
    }

    /// <summary>Whether no wall or prop stands between the two points.</summary>
    public static bool Clear(World world, Vector3 from, Vector3 to, int layerMask = PhysicsLayers.AllLayers)
    {
        var offset = to - from;
        float distance = offset.Length();
        return distance < 1e-3f || FirstHit(world, from, offset / distance, distance, layerMask) == null;
    }
}
