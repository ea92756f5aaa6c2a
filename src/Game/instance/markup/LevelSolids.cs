using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>
/// The level-editing step that gathers a built level's solids into footprints, stored beside its record for the
/// server's walkers: every box collider that is neither a trigger, nor the floor, nor on a moving body, and that
/// stands in a walker's way (higher than a step, lower than a head), in the order of the level's hierarchy.
/// </summary>
public static class LevelSolids
{
    /// <summary>A solid whose top is no higher than this is stepped over.</summary>
    public const float StepHeight = 0.4f;

    /// <summary>A solid whose bottom is higher than this passes overhead.</summary>
    public const float HeadHeight = 2f;

    public static List<Footprint> Gather(GameObject root)
    {
        var result = new List<Footprint>();
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(true))
        {
            if (!box.Enabled || box.IsTrigger || box.GameObject.Layer == PhysicsLayers.Ground || box.GetComponentInParent<Rigidbody>() != null) continue;
            var t = box.Transform;
            var scale = t.LossyScale;
            var half = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) / 2f;
            var centre = t.TransformPoint(box.Center);
            if (centre.Y + half.Y <= StepHeight || centre.Y - half.Y >= HeadHeight) continue;
            var forward = t.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
            result.Add(new Footprint(centre.X, centre.Z, half.X, half.Z, yaw));
        }
        return result;
    }
}
