using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    /// <summary>One callback to deliver to one side. The rigid body is taken when the event arises, so an exit
    /// raised while a collider is being switched off still reaches its body's object.</summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider Self, Rigidbody? SelfBody, Collider Other, Collision? Collision);

    // Pairs are values in their tables, so a pair beginning makes nothing new on the heap.
    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private struct ContactPair
    {
        public Collider A;
        public Collider B;

        // Shape pairs in contact: a mesh collider touches through several triangles at once.
        public int Count;
    }

    // Sized for a hall full of fallen monsters, each a trigger touching its neighbours (every pair queues a stay
    // for both sides each step): growing mid-fight allocates.
    private const int PairCapacity = 1024;
    private const int EventCapacity = 2 * PairCapacity;
    private readonly Dictionary<long, TriggerPair> m_triggerPairs = new(PairCapacity);
    private readonly Dictionary<long, ContactPair> m_contactPairs = new(PairCapacity);
    private List<PendingEvent> m_pending = new(EventCapacity);
    private readonly Stack<List<PendingEvent>> m_eventBatches = new();
    private readonly List<IDynamicTreeProxy> m_candidates = new(PairCapacity);
    private readonly List<long> m_endedKeys = new(PairCapacity);
    // Listener lists lent to deliveries, nested ones included; each with room for an object's listeners.
    private const int ListenerRoom = 16;
    private readonly Stack<List<ITriggerListener>> m_triggerListenerLists = new(8);
    private readonly Stack<List<ICollisionListener>> m_collisionListenerLists = new(8);
    // perf: contacts begin and end whenever bodies bump; their records are reused once delivered.
    private readonly Stack<Collision> m_collisionPool = NewCollisionPool();
    private readonly Stack<List<Arbiter>> m_arbiterLists = new();
    private int m_stamp;
    private int m_passPairRules = -1;
    // The colliders that are not still at this pass.
    private readonly List<Collider> m_movingColliders = new();
    private int m_passHierarchy = -1;

    // ---- collisions (raised by the simulation during its step, delivered after it) ----

    private void OnContactBegan(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!m_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !m_shapeOwners.TryGetValue(data.Key.Key2, out var b))
        {
            return;
        }
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(m_contactPairs, PairKey(a, b), out _);
        if (++pair.Count == 1)
        {
            pair.A = a;
            pair.B = b;
            var relative = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).ToNumerics();
            var forA = RentCollision(a, b, relative);
            var forB = RentCollision(b, a, -relative);
            ReadContacts(arbiter, forA.ContactList, forB.ContactList);
            QueueBoth(EventKind.CollisionEnter, a, b, forA, forB);
        }
    }

    private void OnContactEnded(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!m_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !m_shapeOwners.TryGetValue(data.Key.Key2, out var b))
        {
            return;
        }
        var key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(m_contactPairs, key);
        if (Unsafe.IsNullRef(ref pair) || --pair.Count > 0)
        {
            return;
        }
        m_contactPairs.Remove(key);
        var relative = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).ToNumerics();
        QueueBoth(EventKind.CollisionExit, a, b, RentCollision(a, b, relative), RentCollision(b, a, -relative));
    }

    // A ragdoll landing begins a contact for each of its bones in one step.
    private static Stack<Collision> NewCollisionPool()
    {
        var pool = new Stack<Collision>(64);
        for (var i = 0; i < 64; i++)
        {
            pool.Push(new Collision());
        }
        return pool;
    }

    private Collision RentCollision(Collider self, Collider other, System.Numerics.Vector3 relativeVelocity) =>
        (m_collisionPool.Count > 0 ? m_collisionPool.Pop() : new Collision()).Set(self, other, relativeVelocity);

    // Once every callback of a batch has run, its collision records go back for reuse.
    private void ReturnCollisions(List<PendingEvent> events)
    {
        foreach (var e in events)
        {
            if (e.Collision is { } collision)
            {
                m_collisionPool.Push(collision);
            }
        }
    }

    // The touching points as the first body sees them, and with flipped normals as the second does.
    private static void ReadContacts(Arbiter arbiter, List<ContactPoint> forFirst, List<ContactPoint> forSecond)
    {
        ref var data = ref arbiter.Handle.Data;
        var origin = arbiter.Body1.Position;
        Add(ref data.Contact0, ContactData.MaskContact0, data.UsageMask);
        Add(ref data.Contact1, ContactData.MaskContact1, data.UsageMask);
        Add(ref data.Contact2, ContactData.MaskContact2, data.UsageMask);
        Add(ref data.Contact3, ContactData.MaskContact3, data.UsageMask);

        void Add(ref ContactData.Contact contact, uint mask, uint usage)
        {
            if ((usage & mask) != 0)
            {
                var point = new ContactPoint((origin + contact.RelativePosition1).ToNumerics(), contact.Normal.ToNumerics());
                forFirst.Add(point);
                forSecond.Add(point with { Normal = -point.Normal });
            }
        }
    }

    // ---- triggers: an overlap pass over the tree after each step ----

    private void FindTriggerOverlaps()
    {
        var stamp = ++m_stamp;
        var tree = m_engine.DynamicTree;
        MarkStillColliders();
        // perf: two colliders that stood still since the last pass (a room and its walls) overlap as they did
        // then: a pair known then stays, any other such pair still does not touch. So a still trigger only looks
        // for the colliders that moved, and a moving one searches the tree.
        foreach (var (key, pair) in m_triggerPairs)
        {
            if (pair.A.m_stillSincePass && pair.B.m_stillSincePass)
            {
                CollectionsMarshal.GetValueRefOrNullRef(m_triggerPairs, key).Stamp = stamp;
                QueueBoth(EventKind.TriggerStay, pair.A, pair.B, null, null);
            }
        }
        for (var i = 0; i < m_triggers.Count; i++)
        {
            var trigger = m_triggers[i];
            if (trigger.m_attached is { DetectCollisions: false } || trigger.m_shapes.Count == 0)
            {
                continue;
            }
            for (var s = 0; s < trigger.m_shapes.Count; s++)
            {
                var shape = trigger.m_shapes[s];
                var box = shape.WorldBoundingBox;
                if (trigger.m_stillSincePass)
                {
                    for (var m = 0; m < m_movingColliders.Count; m++)
                    {
                        var other = m_movingColliders[m];
                        for (var k = 0; k < other.m_shapes.Count; k++)
                        {
                            var candidate = other.m_shapes[k];
                            if (Touch(box, candidate.WorldBoundingBox))
                            {
                                TestTriggerPair(trigger, shape, other, candidate, stamp);
                            }
                        }
                    }
                    continue;
                }
                m_candidates.Clear();
                tree.Query(m_candidates, box);
                foreach (var proxy in m_candidates)
                {
                    if (proxy is not RigidBodyShape candidate || ReferenceEquals(candidate, shape) || !m_shapeOwners.TryGetValue(candidate.ShapeId, out var other))
                    {
                        continue;
                    }
                    TestTriggerPair(trigger, shape, other, candidate, stamp);
                }
            }
        }
        SweepFastBodies(tree);
        m_endedKeys.Clear();
        foreach (var (key, pair) in m_triggerPairs)
        {
            if (pair.Stamp != stamp)
            {
                m_endedKeys.Add(key);
            }
        }
        foreach (var key in m_endedKeys)
        {
            m_triggerPairs.Remove(key, out var pair);
            QueueBoth(EventKind.TriggerExit, pair.A, pair.B, null, null);
        }
        m_candidates.Clear();
    }

    private void TestTriggerPair(Collider trigger, RigidBodyShape shape, Collider other, RigidBodyShape candidate, int stamp)
    {
        // Two triggers: the one with the lower id handles the pair.
        if (other.IsTrigger && other.m_id < trigger.m_id)
        {
            return;
        }
        var key = PairKey(trigger, other);
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(m_triggerPairs, key);
        var known = !Unsafe.IsNullRef(ref pair);
        if ((known && pair.Stamp == stamp) || !MayInteract(trigger, other) || !Overlaps(shape, candidate))
        {
            return;
        }
        if (known)
        {
            pair.Stamp = stamp;
            QueueBoth(EventKind.TriggerStay, trigger, other, null, null);
        }
        else
        {
            m_triggerPairs.Add(key, new TriggerPair { A = trigger, B = other, Stamp = stamp });
            QueueBoth(EventKind.TriggerEnter, trigger, other, null, null);
        }
    }

    // The boxes meet or come within a hair (shapes that touch are tested exactly).
    private static bool Touch(in JBoundingBox a, in JBoundingBox b)
    {
        const float slack = 1e-4f;
        return a.Min.X <= b.Max.X + slack && b.Min.X <= a.Max.X + slack
            && a.Min.Y <= b.Max.Y + slack && b.Min.Y <= a.Max.Y + slack
            && a.Min.Z <= b.Max.Z + slack && b.Min.Z <= a.Max.Z + slack;
    }

    // A collider is still when its body stands where it stood at the last pass, nothing about it was rebuilt and
    // no rule for pairs or parent changed since.
    private void MarkStillColliders()
    {
        var rulesKept = m_pairRules == m_passPairRules;
        // Only a ragdoll's bone asks who is under whom (its own body is never touched).
        var hierarchyKept = m_world.HierarchyVersion == m_passHierarchy;
        m_passPairRules = m_pairRules;
        m_passHierarchy = m_world.HierarchyVersion;
        m_movingColliders.Clear();
        for (var i = 0; i < m_colliders.Count; i++)
        {
            var c = m_colliders[i];
            if (c.m_body is not { } body)
            {
                c.m_stillSincePass = c.m_passValid = false;
                continue;
            }
            var position = body.Position.ToNumerics();
            var rotation = body.Orientation.ToNumerics();
            c.m_stillSincePass = rulesKept && c.m_passValid && position == c.m_passPosition && rotation == c.m_passRotation
                && (hierarchyKept || c.m_seenLayer != PhysicsLayers.Ragdoll);
            c.m_passPosition = position;
            c.m_passRotation = rotation;
            c.m_passValid = true;
            if (!c.m_stillSincePass)
            {
                m_movingColliders.Add(c);
            }
        }
    }

    /// <summary>
    /// A body that moved farther in one step than half its own size could have crossed a thin trigger between two
    /// overlap tests: its path is tested at points no more than half its size apart, and a trigger touched only on
    /// the way is entered and left in this step.
    /// </summary>
    private void SweepFastBodies(DynamicTree tree)
    {
        for (var i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var body = rb.m_body!;
            if (!rb.DetectCollisions)
            {
                continue;
            }
            var from = rb.m_stepStart;
            var travel = body.Position - from;
            var length = travel.Length();
            if (!(length > 0f))
            {
                continue;
            }
            foreach (var shape in body.Shapes)
            {
                if (!m_shapeOwners.TryGetValue(shape.ShapeId, out var own) || own.IsTrigger)
                {
                    continue;
                }
                var box = shape.WorldBoundingBox;
                var extent = box.Max - box.Min;
                var spacing = 0.5f * MathF.Min(extent.X, MathF.Min(extent.Y, extent.Z));
                if (!(spacing > 0f) || length <= spacing)
                {
                    continue;
                }
                var swept = new JBoundingBox(
                    new JVector(MathF.Min(box.Min.X, box.Min.X - travel.X), MathF.Min(box.Min.Y, box.Min.Y - travel.Y), MathF.Min(box.Min.Z, box.Min.Z - travel.Z)),
                    new JVector(MathF.Max(box.Max.X, box.Max.X - travel.X), MathF.Max(box.Max.Y, box.Max.Y - travel.Y), MathF.Max(box.Max.Z, box.Max.Z - travel.Z)));
                m_candidates.Clear();
                tree.Query(m_candidates, swept);
                foreach (var proxy in m_candidates)
                {
                    if (proxy is not RigidBodyShape triggerShape || !m_shapeOwners.TryGetValue(triggerShape.ShapeId, out var trigger) || !trigger.IsTrigger
                        || trigger.m_attached is { DetectCollisions: false } || m_triggerPairs.ContainsKey(PairKey(trigger, own)) || !MayInteract(trigger, own))
                    {
                        continue;
                    }
                    var triggerBody = triggerShape.RigidBody;
                    var samples = Math.Min(64, (int)MathF.Ceiling(length / spacing));
                    for (var k = 1; k < samples; k++)
                    {
                        var at = from + travel * ((float)k / samples);
                        if (NarrowPhase.Overlap(triggerShape, shape, triggerBody.Orientation, body.Orientation, triggerBody.Position, at))
                        {
                            QueueBoth(EventKind.TriggerEnter, trigger, own, null, null);
                            QueueBoth(EventKind.TriggerExit, trigger, own, null, null);
                            break;
                        }
                    }
                }
            }
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        // Shapes support-map in their body's frame.
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    // ---- pair bookkeeping when a collider goes ----

    /// <summary>Ends every trigger and contact pair of <paramref name="c"/>; the exits are returned to deliver.</summary>
    private List<PendingEvent>? TakePairsOf(Collider c)
    {
        List<PendingEvent>? exits = null;
        TakePairsOf(c, ref exits);
        return exits;
    }

    private void TakeTriggerPairsOf(Collider c, List<PendingEvent> into)
    {
        List<PendingEvent>? list = into;
        TakePairsOf(c, ref list, contacts: false);
    }

    private void TakePairsOf(Collider c, ref List<PendingEvent>? exits, bool contacts = true)
    {
        m_endedKeys.Clear();
        foreach (var (key, pair) in m_triggerPairs)
        {
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
            {
                m_endedKeys.Add(key);
            }
        }
        foreach (var key in m_endedKeys)
        {
            m_triggerPairs.Remove(key, out var pair);
            exits ??= RentEvents();
            AddBoth(exits, EventKind.TriggerExit, pair.A, pair.B, null, null);
        }
        m_endedKeys.Clear();
        if (!contacts)
        {
            return;
        }
        foreach (var (key, pair) in m_contactPairs)
        {
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
            {
                m_endedKeys.Add(key);
            }
        }
        foreach (var key in m_endedKeys)
        {
            m_contactPairs.Remove(key, out var pair);
            exits ??= RentEvents();
            AddBoth(exits, EventKind.CollisionExit, pair.A, pair.B, RentCollision(pair.A, pair.B, default), RentCollision(pair.B, pair.A, default));
        }
        m_endedKeys.Clear();
    }

    // perf: event lists are pooled, since pairs end whenever a collider goes or a pawn falls.
    private List<PendingEvent> RentEvents() => m_eventBatches.Count > 0 ? m_eventBatches.Pop() : new List<PendingEvent>(EventCapacity);

    private void ReturnEvents(List<PendingEvent> events)
    {
        events.Clear();
        m_eventBatches.Push(events);
    }

    private List<Arbiter> RentArbiters() => m_arbiterLists.Count > 0 ? m_arbiterLists.Pop() : new List<Arbiter>();

    private void ReturnArbiters(List<Arbiter> arbiters)
    {
        arbiters.Clear();
        m_arbiterLists.Push(arbiters);
    }

    // ---- delivery ----

    private void QueueBoth(EventKind kind, Collider a, Collider b, Collision? forA, Collision? forB) => AddBoth(m_pending, kind, a, b, forA, forB);

    private static void AddBoth(List<PendingEvent> into, EventKind kind, Collider a, Collider b, Collision? forA, Collision? forB)
    {
        into.Add(new PendingEvent(kind, a, a.m_attached, b, forA));
        into.Add(new PendingEvent(kind, b, b.m_attached, a, forB));
    }

    /// <summary>
    /// Delivers what the step queued. Callbacks may enable, disable or destroy anything, and may change switches
    /// that end contacts; those exits are delivered by a nested call before the outer one goes on.
    /// </summary>
    private void DispatchPending()
    {
        while (m_pending.Count > 0)
        {
            // perf: pooled batches, since stays arrive every step; a nested dispatch takes its own.
            // Swapped, not copied: the lists keep their capacity as they go round.
            var batch = m_pending;
            m_pending = RentEvents();
            try
            {
                foreach (var e in batch)
                {
                    // An enter or stay of a pair that a callback already ended (collider switched off) is stale.
                    if (e.Kind is EventKind.TriggerEnter or EventKind.TriggerStay or EventKind.CollisionEnter
                        && (e.Self.m_physics is null || e.Other.m_physics is null))
                    {
                        continue;
                    }
                    Deliver(e);
                }
            }
            finally
            {
                ReturnCollisions(batch);
                ReturnEvents(batch);
            }
        }
    }

    private void DeliverAll(List<PendingEvent>? events)
    {
        if (events is null)
        {
            return;
        }
        foreach (var e in events)
        {
            Deliver(e);
        }
        ReturnCollisions(events);
        ReturnEvents(events);
    }

    private void Deliver(in PendingEvent e)
    {
        if (!e.Self.GameObject.IsDestroyed)
        {
            DeliverTo(e.Self.GameObject, e);
        }
        var bodyObject = e.SelfBody?.m_gameObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, e.Self.m_gameObject) && !bodyObject.IsDestroyed)
        {
            DeliverTo(bodyObject, e);
        }
    }

    private void DeliverTo(GameObject target, in PendingEvent e)
    {
        if (target.m_physicsListeners == 0)
        {
            return;
        }
        if (e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit)
        {
            var list = m_collisionListenerLists.Count > 0 ? m_collisionListenerLists.Pop() : new List<ICollisionListener>(ListenerRoom);
            try
            {
                target.GetComponents(list);
                foreach (var listener in list)
                {
                    if (listener is not Behaviour { IsActiveAndEnabled: true })
                    {
                        continue;
                    }
                    try
                    {
                        if (e.Kind == EventKind.CollisionEnter)
                        {
                            listener.OnCollisionEnter(e.Collision!);
                        }
                        else
                        {
                            listener.OnCollisionExit(e.Collision!);
                        }
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                    }
                }
            }
            finally
            {
                list.Clear();
                m_collisionListenerLists.Push(list);
            }
            return;
        }

        var triggers = m_triggerListenerLists.Count > 0 ? m_triggerListenerLists.Pop() : new List<ITriggerListener>(ListenerRoom);
        try
        {
            target.GetComponents(triggers);
            foreach (var listener in triggers)
            {
                if (listener is not Behaviour { IsActiveAndEnabled: true })
                {
                    continue;
                }
                try
                {
                    switch (e.Kind)
                    {
                        case EventKind.TriggerEnter:
                            listener.OnTriggerEnter(e.Other);
                            break;
                        case EventKind.TriggerStay:
                            listener.OnTriggerStay(e.Other);
                            break;
                        default:
                            listener.OnTriggerExit(e.Other);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            triggers.Clear();
            m_triggerListenerLists.Push(triggers);
        }
    }
}
