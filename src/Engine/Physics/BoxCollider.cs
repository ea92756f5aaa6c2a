using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quorel.Engine.Physics;

/// <summary>An axis-aligned box in the object's local space; the size scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_size = Vector3.One;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 Size
    {
        get => m_size;
        set
        {
            Positive(value.X, nameof(value));
            Positive(value.Y, nameof(value));
            Positive(value.Z, nameof(value));
            if (m_size != value)
            {
                m_size = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var size = Vector3.Max(Vector3.Abs(m_size * scale), new Vector3(1e-4f));
        into.Add(Place(new BoxShape(size.X, size.Y, size.Z), offset, rotation));
    }
}
