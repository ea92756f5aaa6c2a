using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Bit b of m_layerIgnores[a]: layers a and b do not interact (symmetric).
    private readonly uint[] m_layerIgnores = new uint[32];
    private readonly HashSet<long> m_ignoredPairs = new();

    // Rigid bodies held together by a joint, with how many joints link them: they do not collide.
    private readonly Dictionary<(Rigidbody, Rigidbody), int> m_linkedBodies = new();
    private readonly INarrowPhaseFilter? m_edgeFilter;
    private float m_stepSeconds = 0.02f;

    // Changes whenever what MayInteract answers for a pair may have changed (layers, ignores, joints, switches).
    private int m_pairRules;

    private void InitLayerMatrix()
    {
        // Players on the qualified layer walk through each other.
        IgnoreLayerCollision(PhysicsLayers.QualifiedPlayer, PhysicsLayers.QualifiedPlayer);
        IgnoreLayerCollision(PhysicsLayers.Loot, PhysicsLayers.Ground);
        IgnoreLayerCollision(PhysicsLayers.Loot, PhysicsLayers.Ragdoll);
    }

    /// <summary>Makes two layers ignore each other (or interact again): no contacts and no trigger events.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            m_layerIgnores[layerA] |= 1u << layerB;
            m_layerIgnores[layerB] |= 1u << layerA;
        }
        else
        {
            m_layerIgnores[layerA] &= ~(1u << layerB);
            m_layerIgnores[layerB] &= ~(1u << layerA);
        }
        DropDisallowedContacts();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (m_layerIgnores[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Makes two colliders ignore each other (a ragdoll's bones and its own capsule), or interact again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        if (ignore ? m_ignoredPairs.Add(key) : m_ignoredPairs.Remove(key))
        {
            DropDisallowedContacts();
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => m_ignoredPairs.Contains(PairKey(a, b));

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0 to 31.");
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        var (lo, hi) = a.m_id < b.m_id ? (a.m_id, b.m_id) : (b.m_id, a.m_id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Whether two registered colliders may touch at all (contacts, or trigger overlap).</summary>
    private bool MayInteract(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b))
        {
            return false;
        }
        var ra = a.m_attached;
        var rb = b.m_attached;
        if (ra is not null && ReferenceEquals(ra, rb))
        {
            return false;
        }
        if ((ra is not null && !ra.DetectCollisions) || (rb is not null && !rb.DetectCollisions))
        {
            return false;
        }
        var layerA = a.GameObject.Layer;
        var layerB = b.GameObject.Layer;
        if ((m_layerIgnores[layerA] & (1u << layerB)) != 0)
        {
            return false;
        }
        if ((layerA == PhysicsLayers.Ragdoll) != (layerB == PhysicsLayers.Ragdoll) && IsBoneOfOwnBody(a, b))
        {
            return false;
        }
        if (ra is not null && rb is not null && m_linkedBodies.Count > 0
            && (m_linkedBodies.ContainsKey((ra, rb)) || m_linkedBodies.ContainsKey((rb, ra))))
        {
            return false;
        }
        return m_ignoredPairs.Count == 0 || !m_ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>A ragdoll bone never touches the body it belongs to: the rigid body of an ancestor of the bone.</summary>
    private static bool IsBoneOfOwnBody(Collider a, Collider b)
    {
        var (bone, other) = a.GameObject.Layer == PhysicsLayers.Ragdoll ? (a, b) : (b, a);
        var owner = other.m_attached;
        return owner is not null && bone.Transform.IsChildOf(owner.Transform);
    }

    internal void LinkBodies(Rigidbody a, Rigidbody b, bool linked)
    {
        var key = (a, b);
        m_linkedBodies.TryGetValue(key, out var count);
        count += linked ? 1 : -1;
        if (count > 0)
        {
            m_linkedBodies[key] = count;
        }
        else
        {
            m_linkedBodies.Remove(key);
        }
        if (linked)
        {
            DropDisallowedContacts();
        }
        else
        {
            m_pairRules++;
        }
    }

    /// <summary>
    /// Removes the contacts of pairs that may no longer touch after a switch changed, ending their collisions.
    /// Contacts persist between steps, so filtering new ones alone would leave a resting body held up.
    /// </summary>
    private void DropDisallowedContacts()
    {
        m_pairRules++;
        var doomed = RentArbiters();
        foreach (var rb in m_rigidbodies)
        {
            var body = rb.m_body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (m_shapeOwners.TryGetValue(data.Key.Key1, out var a) && m_shapeOwners.TryGetValue(data.Key.Key2, out var b)
                    && (a.IsTrigger || b.IsTrigger || !MayInteract(a, b)) && !doomed.Contains(arbiter))
                {
                    doomed.Add(arbiter);
                }
            }
            body.SetActivationState(true);
        }
        foreach (var arbiter in doomed)
        {
            OnContactEnded(arbiter);
            m_engine.Remove(arbiter);
        }
        ReturnArbiters(doomed);
        DispatchPending();
    }

    private bool MayCollide(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }
        if (!m_shapeOwners.TryGetValue(sa.ShapeId, out var a) || !m_shapeOwners.TryGetValue(sb.ShapeId, out var b))
        {
            return true;
        }
        // Triggers are found by the overlap pass, never by contacts.
        return !a.IsTrigger && !b.IsTrigger && MayInteract(a, b);
    }

    private float DepenetrationLimit(RigidBodyShape shape)
    {
        var rb = shape.RigidBody?.Tag as Rigidbody;
        return rb?.MaxDepenetrationVelocity ?? float.PositiveInfinity;
    }

    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.MayCollide(proxyA, proxyB);
    }

    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Pairs found before a switch changed (layers, detect collisions, ignores) are dropped here.
            if (!owner.MayCollide(shapeA, shapeB))
            {
                return false;
            }
            var limit = MathF.Min(owner.DepenetrationLimit(shapeA), owner.DepenetrationLimit(shapeB));
            if (float.IsFinite(limit))
            {
                // The solver pushes apart at about BiasFactor * (depth - allowed) / dt; a shallower depth caps
                // that speed. Both points move along the normal so the contact stays centred.
                var allowed = ContactData.Contact.AllowedPenetration + limit * owner.m_stepSeconds / ContactData.Contact.BiasFactor;
                if (penetration > allowed)
                {
                    var excess = (penetration - allowed) * 0.5f;
                    pointA -= normal * excess;
                    pointB += normal * excess;
                    penetration = allowed;
                }
            }
            return owner.m_edgeFilter?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
    }
}
