using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Quorel.Engine.Physics;

/// <summary>
/// A collision shape on its object. A collider under an enabled <see cref="Rigidbody"/> (on its object or an
/// ancestor) moves with that body; any other collider is static level geometry that follows its transform.
/// A trigger reports overlaps (<see cref="ITriggerListener"/>) and never pushes anything.
/// Sizes take the object's world scale when the collider is enabled or changed.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int s_nextId;

    private bool m_isTrigger;
    private Vector3 m_center;

    // Runtime state: a clone builds its own shapes when it is enabled.
    [NotCloned]
    internal readonly int m_id = Interlocked.Increment(ref s_nextId);

    [NotCloned]
    internal PhysicsWorld? m_physics;

    [NotCloned]
    internal readonly List<RigidBodyShape> m_shapes = new(1);

    // The shapes last built and where: switched on again unchanged (a corpse's loot sphere), the collider takes
    // them again rather than making new ones.
    [NotCloned]
    internal readonly List<RigidBodyShape> m_builtShapes = new(1);

    [NotCloned]
    internal bool m_builtValid;

    [NotCloned]
    internal Vector3 m_builtOffset;

    [NotCloned]
    internal Quaternion m_builtRotation;

    [NotCloned]
    internal Vector3 m_builtScale;

    // The body the shapes sit on: the attached rigid body's, or a static one of this collider's own.
    [NotCloned]
    internal Jitter2.Dynamics.RigidBody? m_body;

    // The static body of a switched-off collider that had one of its own, kept for when it is switched on again.
    internal Jitter2.Dynamics.RigidBody? m_parkedBody;

    [NotCloned]
    internal Rigidbody? m_attached;

    // True when m_body is this collider's own static body rather than its rigid body's.
    [NotCloned]
    internal bool m_ownsBody;

    // Slots in the physics world's collider and trigger lists, -1 when not listed.
    [NotCloned]
    internal int m_slot = -1;

    [NotCloned]
    internal int m_triggerSlot = -1;

    // The object's layer when last looked at: a change can forbid contacts that already exist.
    [NotCloned]
    internal int m_seenLayer;

    [NotCloned]
    internal Vector3 m_syncedPosition;

    [NotCloned]
    internal Quaternion m_syncedRotation;

    // Its body's pose at the last overlap pass, and whether it stood there unchanged since the one before: a pair
    // of two such colliders overlaps now exactly when it did then.
    internal System.Numerics.Vector3 m_passPosition;
    internal Quaternion m_passRotation;
    internal bool m_passValid;
    internal bool m_stillSincePass;

    // While it owns a static body: the transform it follows, the next collider following that one, and whether
    // it waits in the physics' list of moved static colliders.
    internal Transform? m_watched;
    internal Collider? m_nextPoseWatcher;
    internal bool m_poseDirty;

    internal void OnPoseInvalidated() => m_physics?.MarkPoseDirty(this);

    private protected Collider()
    {
    }

    /// <summary>A trigger reports overlaps with other colliders (triggers included) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger != value)
            {
                m_isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => m_center;
        set
        {
            if (m_center != value)
            {
                m_center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider moves with; null for static geometry and while disabled.</summary>
    public Rigidbody? AttachedRigidbody => m_attached;

    /// <summary>True while the collider takes part in the simulation and in queries.</summary>
    public bool IsRegistered => m_physics is not null;

    /// <summary>
    /// The point of this collider nearest to <paramref name="point"/>; the point itself when it lies inside,
    /// and the point unchanged while the collider is not registered.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (m_body is null || m_shapes.Count == 0)
        {
            return point;
        }
        var best = point;
        var bestDistance = float.PositiveInfinity;
        var origin = new SupportPrimitives.Point();
        var orientation = m_body.Orientation;
        var position = m_body.Position - point.ToJ();
        foreach (var shape in m_shapes)
        {
            if (!NarrowPhase.Distance(origin, shape, orientation, position, out _, out var onShape, out _, out var distance))
            {
                // Overlapping the point: it is inside.
                return point;
            }
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = onShape.ToNumerics() + point;
            }
        }
        return best;
    }

    /// <summary>Adds this collider's shapes, placed at offset and rotation in its body's frame, sizes times the world scale.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>Mesh colliders stay static even under a rigid body.</summary>
    internal virtual bool CanAttach => true;

    /// <summary>Call when a size changes: the shapes are rebuilt at once while registered.</summary>
    private protected void ShapeChanged()
    {
        m_builtValid = false;
        m_physics?.RebuildCollider(this);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        PhysicsWorld.Of(GameObject.World).Reserve();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        GameObject.World.GetSystem<PhysicsWorld>()?.Release(this);
    }

    internal override void OnEngineEnabled() => PhysicsWorld.Of(GameObject.World).AddCollider(this);

    internal override void OnEngineDisabled() => m_physics?.RemoveCollider(this);

    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var turned = MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) < 0.999999f;
        if (offset.LengthSquared() < 1e-12f && !turned)
        {
            return shape;
        }
        return turned ? new TransformedShape(shape, offset.ToJ(), rotation.ToJMatrix()) : new TransformedShape(shape, offset.ToJ());
    }

    private protected static float Positive(float value, string name)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "A collider size is a finite positive number.");
        }
        return value;
    }
}
