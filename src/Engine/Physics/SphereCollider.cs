/*
 * Supplies one sphere shape, sized from the stored radius when BuildShapes runs; only a radius
 * that really changes calls ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorel.Engine.Physics;

/// <summary>A sphere; the radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            Positive(value, nameof(value));
            if (m_radius != value)
            {
                m_radius = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        // Mirrored axes count by size: scale (-3, 1, 2) gives 3, so radius 0.5 becomes 1.5.
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        // The floor keeps a zero scale from producing a zero-radius sphere.
        into.Add(Place(new SphereShape(MathF.Max(m_radius * s, 1e-4f)), offset, rotation));
    }
}
