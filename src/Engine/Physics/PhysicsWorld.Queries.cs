using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quorel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // perf: the tree's filters are cached delegates over these fields; queries run on the main thread only.
    private int m_queryMask;
    private bool m_queryTriggers;
    private Func<Collider, bool>? m_querySkip;
    private DynamicTree.RayCastFilterPre m_rayPre = null!;
    private DynamicTree.RayCastFilterPost m_rayPost = null!;
    private DynamicTree.SweepCastFilterPre m_sweepPre = null!;
    private DynamicTree.SweepCastFilterPost m_sweepPost = null!;
    private (int Frame, long Step) m_queriesSyncedAt = (-1, -1);

    private void InitQueries()
    {
        m_rayPre = AcceptProxy;
        m_rayPost = static result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        m_sweepPre = AcceptProxy;
        // A sphere that starts inside a collider does not report it: there is no surface to hit.
        m_sweepPost = static result => result.Lambda > 0f;
    }

    /// <summary>
    /// The nearest hit along a ray. A collider the ray starts inside is not hit. Directions need not be unit
    /// length; a zero direction hits nothing. Queries pick up transforms moved from outside once per frame and
    /// physics step (the first query of each does it); <see cref="SyncTransforms"/> forces it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerQuery triggers = TriggerQuery.Include)
    {
        hit = default;
        if (!TryNormalize(direction, out var unit) || !(maxDistance > 0f))
        {
            return false;
        }
        PrepareQuery(layerMask, triggers == TriggerQuery.Include);
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!m_engine.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, m_rayPre, m_rayPost, out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || !m_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }
        hit = new RaycastHit(collider, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>
    /// The nearest hit along a ray among the colliders <paramref name="skip"/> does not reject. The filter runs
    /// before a collider's exact test, so skipped colliders cost no more than their bounding box; a long ray
    /// through a crowd of skipped bodies stays cheap.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery triggers,
        Func<Collider, bool> skip)
    {
        ArgumentNullException.ThrowIfNull(skip);
        m_querySkip = skip;
        try
        {
            return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        }
        finally
        {
            m_querySkip = null;
        }
    }

    /// <summary>
    /// Every collider the ray meets (one hit each, its nearest), nearest first, written to
    /// <paramref name="results"/>; returns how many. When more colliders are hit than fit, the nearest are kept.
    /// Allocates nothing.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers, TriggerQuery triggers = TriggerQuery.Include)
    {
        if (results.IsEmpty || !TryNormalize(direction, out var unit) || !(maxDistance > 0f))
        {
            return 0;
        }
        PrepareQuery(layerMask, triggers == TriggerQuery.Include);
        var o = origin.ToJ();
        var d = unit.ToJ();
        m_candidates.Clear();
        m_engine.DynamicTree.Query(m_candidates, o, d);
        var count = 0;
        foreach (var proxy in m_candidates)
        {
            // The tree's ray is endless: a box it enters beyond the reach is not tested exactly.
            if (proxy is not RigidBodyShape shape || !shape.WorldBoundingBox.RayIntersect(o, d, out float enter) || enter > maxDistance
                || !AcceptProxy(shape) || !shape.RayCast(o, d, out var normal, out var lambda))
            {
                continue;
            }
            if ((lambda <= 0f && normal.LengthSquared() == 0f) || lambda > maxDistance)
            {
                continue;
            }
            var collider = m_shapeOwners[shape.ShapeId];
            count = Insert(results, count, new RaycastHit(collider, origin + unit * lambda, normal.ToNumerics(), lambda));
        }
        m_candidates.Clear();
        return count;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction and reports
    /// the first collider it touches: the touching point on that collider, its surface normal there and the
    /// distance travelled. Triggers and colliders the sphere starts inside are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers)
    {
        hit = default;
        if (!(radius > 0f) || !TryNormalize(direction, out var unit) || !(maxDistance > 0f))
        {
            return false;
        }
        PrepareQuery(layerMask, triggers: false);
        var o = origin.ToJ();
        var d = unit.ToJ();
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!m_engine.DynamicTree.SweepCastSphere(radius, o, d, limit, m_sweepPre, m_sweepPost, out var proxy, out _, out var onCollider, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || !m_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }
        // The library's normal points from the sphere into the collider; a surface normal points out of it.
        var surface = -normal.ToNumerics();
        if (surface.LengthSquared() > 0f)
        {
            surface = Vector3.Normalize(surface);
        }
        hit = new RaycastHit(collider, onCollider.ToNumerics(), surface, lambda);
        return true;
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = PhysicsLayers.AllLayers,
        TriggerQuery triggers = TriggerQuery.Include)
    {
        var delta = end - start;
        var length = delta.Length();
        if (!(length > 0f))
        {
            hit = default;
            return false;
        }
        return Raycast(start, delta, out hit, length, layerMask, triggers);
    }

    private void PrepareQuery(int layerMask, bool triggers)
    {
        var stamp = (m_world.Clock.FrameCount, StepCount);
        if (stamp != m_queriesSyncedAt)
        {
            m_queriesSyncedAt = stamp;
            SyncTransforms();
        }
        m_queryMask = layerMask;
        m_queryTriggers = triggers;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !m_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }
        if (collider.IsTrigger && !m_queryTriggers)
        {
            return false;
        }
        return PhysicsLayers.InMask(collider.GameObject.Layer, m_queryMask) && (m_querySkip is null || !m_querySkip(collider));
    }

    private static bool TryNormalize(Vector3 direction, out Vector3 unit)
    {
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-20f) || !float.IsFinite(lengthSquared))
        {
            unit = default;
            return false;
        }
        unit = direction / MathF.Sqrt(lengthSquared);
        return true;
    }

    /// <summary>Sorted insert keeping one hit per collider (its nearest) and at most results.Length hits.</summary>
    private static int Insert(Span<RaycastHit> results, int count, in RaycastHit hit)
    {
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(results[i].Collider, hit.Collider))
            {
                if (results[i].Distance <= hit.Distance)
                {
                    return count;
                }
                // Drop the farther hit of the same collider, then insert below.
                results.Slice(i + 1, count - i - 1).CopyTo(results.Slice(i));
                count--;
                break;
            }
        }
        var at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance)
        {
            at--;
        }
        if (at >= results.Length)
        {
            return count;
        }
        var keep = Math.Min(count, results.Length - 1);
        for (var i = keep; i > at; i--)
        {
            results[i] = results[i - 1];
        }
        results[at] = hit;
        return keep + 1;
    }
}
