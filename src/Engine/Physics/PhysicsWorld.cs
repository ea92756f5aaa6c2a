using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Quorel.Engine.Physics;

/// <summary>
/// The physics of one engine world: the simulated bodies, the collision matrix, queries and the trigger and
/// collision events. It steps once per fixed step, after the components' physics step: transforms moved from
/// outside are pushed to their bodies, the simulation advances, transforms follow the bodies, then trigger and
/// collision callbacks run. Everything runs on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    /// <summary>Runs before other systems' physics step, so they see the bodies after integration.</summary>
    public const int SystemOrder = -1000;

    private readonly World m_world;
    private readonly JWorld m_engine;
    private readonly List<Rigidbody> m_rigidbodies = new();
    private readonly List<Collider> m_colliders = new();
    private readonly List<Collider> m_triggers = new();
    // Static colliders whose transform's world pose went stale since the last sync.
    private readonly List<Collider> m_movedStatics = new();
    private (int Hierarchy, int Layers) m_resolvedAt = (-1, -1);
    private readonly List<Joint> m_joints = new();
    private readonly Dictionary<ulong, Collider> m_shapeOwners = new();
    private int m_knownColliders;
    private readonly List<RigidBodyShape> m_shapeBuffer = new();
    private bool m_disposed;

    private PhysicsWorld(World world)
    {
        m_world = world;
        m_engine = new JWorld();
        m_edgeFilter = m_engine.NarrowPhaseFilter;
        m_engine.NarrowPhaseFilter = new NarrowFilter(this);
        m_engine.BroadPhaseFilter = new BroadFilter(this);
        InitLayerMatrix();
        InitQueries();
        MakePairRoom(m_engine);
    }

    /// <summary>The physics of <paramref name="world"/>, made and added to it on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetSystem<PhysicsWorld>();
        if (existing is not null)
        {
            return existing;
        }
        var created = new PhysicsWorld(world);
        world.AddSystem(created, SystemOrder);
        return created;
    }

    /// <summary>The physics of the world current on this thread.</summary>
    public static PhysicsWorld Current => Of(World.RequireCurrent());

    public World World => m_world;

    /// <summary>The world's gravity in metres per second squared; (0, -9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => m_engine.Gravity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity is a finite vector.");
            }
            m_engine.Gravity = value.ToJ();
            foreach (var rb in m_rigidbodies)
            {
                rb.m_body?.SetActivationState(true);
            }
        }
    }

    internal JWorld Engine => m_engine;

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        m_engine.Dispose();
    }

    // ---- registration ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (m_disposed || rb.m_physics is not null)
        {
            return;
        }
        rb.m_physics = this;
        rb.m_slot = m_rigidbodies.Count;
        m_rigidbodies.Add(rb);

        var body = m_engine.CreateRigidBody();
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.m_syncedPosition = t.Position;
        rb.m_syncedRotation = t.Rotation;
        body.Tag = rb;
        body.Damping = (0f, 0.005f);
        body.Friction = rb.Friction;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.AllowedMotion = Rigidbody.ToAllowedMotion(rb.Constraints);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.SetMassInertia(rb.Mass);
        body.Velocity = rb.StoredVelocity.ToJ();
        body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        HookContacts(body);
        MakeContactRoom(body);
        MakeIslandSearchRoom();
        rb.m_body = body;
        ResolveAttachments();
        foreach (var joint in m_joints)
        {
            joint.Refresh();
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.m_physics, this))
        {
            return;
        }
        var body = rb.m_body!;
        rb.KeepVelocities(body.Velocity.ToNumerics(), body.AngularVelocity.ToNumerics());
        RemoveAt(m_rigidbodies, rb.m_slot, static (r, slot) => r.m_slot = slot);
        rb.m_slot = -1;
        rb.m_physics = null;
        rb.m_body = null;
        rb.m_moveTarget = null;
        rb.m_rotateTarget = null;
        foreach (var joint in m_joints)
        {
            joint.Refresh();
        }
        // Its colliders fall back to static geometry (or to a rigid body further up).
        ResolveAttachments();
        if (!m_disposed)
        {
            m_engine.Remove(body);
        }
    }

    /// <summary>
    /// A collider came into being (enabled or not): the tables make room for it now, so a ragdoll's bones or a
    /// corpse's loot sphere switching on mid-fight make nothing new.
    /// </summary>
    internal void Reserve()
    {
        m_knownColliders++;
        m_colliders.EnsureCapacity(m_knownColliders);
        m_triggers.EnsureCapacity(m_knownColliders);
        m_movedStatics.EnsureCapacity(m_knownColliders);
        m_movingColliders.EnsureCapacity(m_knownColliders);
        var shapes = m_shapeOwners.Count + Math.Max(0, m_knownColliders - m_colliders.Count);
        if (m_shapeOwners.EnsureCapacity(0) < shapes)
        {
            m_shapeOwners.EnsureCapacity(2 * shapes);
        }
        MakeFreeNodeRoom();
    }

    /// <summary>A collider is gone for good: its kept body goes to the next one.</summary>
    internal void Release(Collider c)
    {
        m_knownColliders = Math.Max(0, m_knownColliders - 1);
        if (c.m_parkedBody is { } parked && !m_disposed)
        {
            c.m_parkedBody = null;
            m_spareStaticBodies.Push(parked);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (m_disposed || c.m_physics is not null)
        {
            return;
        }
        c.m_physics = this;
        c.m_seenLayer = c.GameObject.Layer;
        c.m_slot = m_colliders.Count;
        m_colliders.Add(c);
        Attach(c, FindRigidbody(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.m_physics, this))
        {
            return;
        }
        var exits = TakePairsOf(c);
        Detach(c);
        RemoveAt(m_colliders, c.m_slot, static (x, slot) => x.m_slot = slot);
        c.m_slot = -1;
        c.m_physics = null;
        DeliverAll(exits);
    }

    /// <summary>Rebuilds a collider's shapes after a change of size, centre or trigger flag; its contacts end.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (!ReferenceEquals(c.m_physics, this))
        {
            return;
        }
        var exits = TakePairsOf(c);
        var rb = c.m_attached;
        Detach(c);
        Attach(c, rb);
        DeliverAll(exits);
    }

    internal void UpdateMass(Rigidbody rb) => rb.m_body?.SetMassInertia(rb.Mass);

    internal void OnDetectCollisionsChanged(Rigidbody rb)
    {
        if (rb.DetectCollisions)
        {
            m_pairRules++;
            rb.m_body?.SetActivationState(true);
            return;
        }
        // Overlaps of the body's triggers and colliders end now rather than when the pair next separates.
        var exits = RentEvents();
        foreach (var c in m_colliders)
        {
            if (ReferenceEquals(c.m_attached, rb))
            {
                TakeTriggerPairsOf(c, exits);
            }
        }
        DropDisallowedContacts();
        DeliverAll(exits);
    }

    internal void TeleportBody(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body is null)
        {
            return;
        }
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        // Each write drops the body's cached contacts: only write what moved.
        if (position != rb.m_syncedPosition || position != body.Position.ToNumerics())
        {
            body.Position = position.ToJ();
        }
        if (rotation != rb.m_syncedRotation || rotation != body.Orientation.ToNumerics())
        {
            body.Orientation = rotation.ToJ();
        }
        rb.m_syncedPosition = position;
        rb.m_syncedRotation = rotation;
        body.SetActivationState(true);
    }

    internal void AddJoint(Joint joint)
    {
        if (!m_joints.Contains(joint))
        {
            m_joints.Add(joint);
        }
        joint.Refresh();
    }

    internal void RemoveJoint(Joint joint) => m_joints.Remove(joint);

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor; the first one found decides.</summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                return rb.m_body is not null ? rb : null;
            }
        }
        return null;
    }

    // Bodies coming and going resolve at once; what else can change a collider's body or layer is a re-parenting
    // or a layer change somewhere, so a step looks again only after one.
    private void ResolveAttachmentsIfMoved()
    {
        if (m_resolvedAt != (m_world.HierarchyVersion, m_world.LayerChanges))
        {
            ResolveAttachments();
        }
    }

    /// <summary>Moves colliders whose rigid body appeared, went or changed (enable order, re-parenting) onto the right body.</summary>
    private void ResolveAttachments()
    {
        m_resolvedAt = (m_world.HierarchyVersion, m_world.LayerChanges);
        var layersChanged = false;
        for (var i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            var layer = c.GameObject.Layer;
            if (layer != c.m_seenLayer)
            {
                c.m_seenLayer = layer;
                layersChanged = true;
            }
            var wanted = FindRigidbody(c);
            if (!ReferenceEquals(wanted, c.m_attached))
            {
                var exits = TakePairsOf(c);
                Detach(c);
                Attach(c, wanted);
                DeliverAll(exits);
            }
        }
        if (layersChanged)
        {
            DropDisallowedContacts();
        }
    }

    private readonly Stack<Jitter2.Dynamics.RigidBody> m_spareStaticBodies = new();

    // perf: one at a time, as the library's list forms walk their argument as an interface (a boxed enumerator).
    private static void AddShapes(Jitter2.Dynamics.RigidBody body, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    private static void RemoveShapes(Jitter2.Dynamics.RigidBody body, List<RigidBodyShape> shapes)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    private void Attach(Collider c, Rigidbody? rb)
    {
        var onBody = rb is not null && !c.IsTrigger && c.CanAttach;
        var frame = onBody ? rb!.Transform : c.Transform;
        var framePosition = frame.Position;
        var frameRotation = frame.Rotation;
        var t = c.Transform;
        var inverse = Quaternion.Inverse(frameRotation);
        var scale = t.LossyScale;
        // Where the collider's frame is its own transform (a body of its own, or a rigid body on its object, as a
        // ragdoll's bones have) the shapes sit at its centre scaled, exactly unturned: built once wherever it stands.
        var ownFrame = ReferenceEquals(frame, t);
        var offset = ownFrame ? c.Center * scale : Vector3.Transform(t.TransformPoint(c.Center) - framePosition, inverse);
        var rotation = ownFrame ? Quaternion.Identity : Quaternion.Concatenate(t.Rotation, inverse);
        if (!c.m_builtValid || offset != c.m_builtOffset || rotation != c.m_builtRotation || scale != c.m_builtScale)
        {
            m_shapeBuffer.Clear();
            c.BuildShapes(m_shapeBuffer, offset, rotation, scale);
            c.m_builtShapes.Clear();
            c.m_builtShapes.AddRange(m_shapeBuffer);
            m_shapeBuffer.Clear();
            (c.m_builtValid, c.m_builtOffset, c.m_builtRotation, c.m_builtScale) = (true, offset, rotation, scale);
        }
        c.m_shapes.Clear();
        c.m_shapes.AddRange(c.m_builtShapes);

        // A trigger under a rigid body still belongs to it for event delivery, but sits on a body of its own so
        // it adds no mass and takes no part in contacts.
        c.m_attached = c.CanAttach ? rb : null;
        Jitter2.Dynamics.RigidBody body;
        if (onBody)
        {
            body = rb!.m_body!;
            c.m_ownsBody = false;
        }
        else
        {
            // perf: a collider switched off keeps its static body for when it comes back, and a destroyed one
            // hands it to the next, so switching a trigger on and off makes no new body.
            if (c.m_parkedBody is { } parked)
            {
                body = parked;
                c.m_parkedBody = null;
            }
            else if (m_spareStaticBodies.Count > 0)
            {
                body = m_spareStaticBodies.Pop();
            }
            else
            {
                body = m_engine.CreateRigidBody();
                HookContacts(body);
                MakeContactRoom(body);
            }
            body.Position = framePosition.ToJ();
            body.Orientation = frameRotation.ToJ();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            c.m_ownsBody = true;
            c.m_syncedPosition = framePosition;
            c.m_syncedRotation = frameRotation;
            // Just read, so its pose is current: the next change tells the collider.
            Watch(c, t);
        }
        c.m_body = body;
        c.m_passValid = false;
        foreach (var shape in c.m_shapes)
        {
            m_shapeOwners[shape.ShapeId] = c;
        }
        AddShapes(body, c.m_shapes);
        if (onBody)
        {
            UpdateMass(rb!);
            body.SetActivationState(true);
        }
        if (c.IsTrigger)
        {
            c.m_triggerSlot = m_triggers.Count;
            m_triggers.Add(c);
        }
    }

    private void Detach(Collider c)
    {
        if (c.m_triggerSlot >= 0)
        {
            RemoveAt(m_triggers, c.m_triggerSlot, static (x, slot) => x.m_triggerSlot = slot);
            c.m_triggerSlot = -1;
        }
        foreach (var shape in c.m_shapes)
        {
            m_shapeOwners.Remove(shape.ShapeId);
        }
        var body = c.m_body;
        if (body is not null && !m_disposed)
        {
            if (c.m_ownsBody)
            {
                RemoveShapes(body, c.m_shapes);
                body.Tag = null;
                c.m_parkedBody = body;
            }
            else if (body.IsValid)
            {
                RemoveShapes(body, c.m_shapes);
                if (c.m_attached?.m_body is not null)
                {
                    UpdateMass(c.m_attached);
                }
                body.SetActivationState(true);
            }
        }
        Unwatch(c);
        c.m_shapes.Clear();
        c.m_body = null;
        c.m_passValid = false;
        c.m_ownsBody = false;
        c.m_attached = null;
    }

    private static void Watch(Collider c, Transform t)
    {
        c.m_watched = t;
        c.m_nextPoseWatcher = t.m_poseWatchers;
        t.m_poseWatchers = c;
    }

    private static void Unwatch(Collider c)
    {
        if (c.m_watched is not { } t)
        {
            return;
        }
        if (ReferenceEquals(t.m_poseWatchers, c))
        {
            t.m_poseWatchers = c.m_nextPoseWatcher;
        }
        else
        {
            for (var w = t.m_poseWatchers; w is not null; w = w.m_nextPoseWatcher)
            {
                if (ReferenceEquals(w.m_nextPoseWatcher, c))
                {
                    w.m_nextPoseWatcher = c.m_nextPoseWatcher;
                    break;
                }
            }
        }
        c.m_watched = null;
        c.m_nextPoseWatcher = null;
    }

    internal void MarkPoseDirty(Collider c)
    {
        if (!c.m_poseDirty)
        {
            c.m_poseDirty = true;
            m_movedStatics.Add(c);
        }
    }

    /// <summary>Both bodies of a pair raise the library's contact events; only the pair's first body reports it.</summary>
    private void HookContacts(Jitter2.Dynamics.RigidBody body)
    {
        body.BeginCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, body))
            {
                OnContactBegan(arbiter);
            }
        };
        body.EndCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, body))
            {
                OnContactEnded(arbiter);
            }
        };
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        var last = list.Count - 1;
        if ((uint)slot > (uint)last)
        {
            return;
        }
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            setSlot(moved, slot);
        }
        list.RemoveAt(last);
    }
}
