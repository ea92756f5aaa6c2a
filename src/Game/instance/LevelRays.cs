using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>Rays against the level only: bodies of pawns and triggers do not count as walls.</summary>
public static class LevelRays
{
    /// <summary>The distance to the first wall or prop along the ray, or null when none is within reach.</summary>
    public static float? FirstHit(World world, Vector3 from, Vector3 direction, float distance, RaycastHit[] buffer)
    {
        int count = PhysicsWorld.Of(world).RaycastAll(from, direction, buffer, distance, PhysicsLayers.AllLayers, TriggerQuery.Ignore);
        for (int i = 0; i < count; i++)
        {
            if (buffer[i].Collider.GetComponentInParent<Pawn>() == null) return buffer[i].Distance;
        }
        return null;
    }
}
