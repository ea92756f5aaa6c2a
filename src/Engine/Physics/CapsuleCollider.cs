/*
 * Turns a radius, full height and axis into a single capsule or sphere shape. A setter that
 * changes a value calls ShapeChanged, which invalidates the cached shapes and asks the physics
 * world, while registered, to rebuild at once. BuildShapes works from these fields and the scale
 * passed in.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorel.Engine.Physics;

public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule along one local axis. <see cref="Height"/> is the full length, caps included; a height below twice
/// the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private CapsuleAxis m_axis = CapsuleAxis.Y;

    public float Radius
    {
        get => m_radius;
        set
        {
            // Zero, negative, NaN or infinite input throws here, before the field changes.
            Positive(value, nameof(value));
            if (m_radius != value)
            {
                m_radius = value;
                ShapeChanged();
            }
        }
    }

    public float Height
    {
        get => m_height;
        set
        {
            Positive(value, nameof(value));
            if (m_height != value)
            {
                m_height = value;
                ShapeChanged();
            }
        }
    }

    public CapsuleAxis Axis
    {
        get => m_axis;
        set
        {
            if (m_axis != value)
            {
                m_axis = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // Mirrored objects have negative scale, but sizes need magnitudes.
        var a = Vector3.Abs(scale);
        // The library's capsule runs along its Y axis.
        var (along, across1, across2, turn) = m_axis switch
        {
            CapsuleAxis.X => (a.X, a.Y, a.Z, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleAxis.Z => (a.Z, a.X, a.Y, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (a.Y, a.X, a.Z, Quaternion.Identity),
        };
        // Caps stay round, so the larger cross scale wins.
        var radius = MathF.Max(m_radius * MathF.Max(across1, across2), 1e-4f);
        // Straight part between the caps: defaults give 2 - 1 = 1; scale (1, 1, 3) gives radius
        // 1.5, length -1, hence a sphere.
        var length = m_height * along - 2f * radius;
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(radius, length) : new SphereShape(radius);
        // Concatenate applies turn first, then rotation.
        into.Add(Place(shape, offset, Quaternion.Concatenate(turn, rotation)));
    }
}
