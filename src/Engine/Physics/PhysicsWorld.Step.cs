using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Number of physics steps run so far.</summary>
    public long StepCount { get; private set; }

    void IWorldSystem.PhysicsStep(float fixedDeltaTime) => Step(fixedDeltaTime);

    /// <summary>
    /// One physics step of <paramref name="seconds"/>: push transforms, simulate, pull transforms, find trigger
    /// overlaps, then deliver trigger and collision callbacks. The frame loop calls it; tests and tools may too.
    /// </summary>
    public void Step(float seconds)
    {
        if (m_disposed || !(seconds > 0f) || !float.IsFinite(seconds))
        {
            return;
        }
        m_stepSeconds = seconds;
        MakeNarrowPhaseRoom();
        // With a probe the step's parts are counted apart: the simulation, the overlap pass, the callbacks.
        var probe = m_world.AllocationProbe;
        long mark = probe is null ? 0 : AllocationProbe.Mark();
        ResolveAttachmentsIfMoved();
        PushTransforms(seconds);
        MarkStepStarts();
        probe?.Add(mark, typeof(PhysicsWorld), "PushTransforms");
        mark = probe is null ? 0 : AllocationProbe.Mark();
        m_engine.Step(seconds, multiThread: false);
        probe?.Add(mark, typeof(Jitter2.World), "Step");
        mark = probe is null ? 0 : AllocationProbe.Mark();
        PullTransforms();
        SyncStaticColliders();
        FindTriggerOverlaps();
        probe?.Add(mark, typeof(PhysicsWorld), "FindTriggerOverlaps");
        StepCount++;
        mark = probe is null ? 0 : AllocationProbe.Mark();
        DispatchPending();
        probe?.Add(mark, typeof(PhysicsWorld), "DispatchPending");
    }

    /// <summary>
    /// Brings bodies and static colliders up to their transforms now, so queries see objects moved since the last
    /// step. Steps do this on their own.
    /// </summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var t = rb.Transform;
            if (t.Position != rb.m_syncedPosition || t.Rotation != rb.m_syncedRotation)
            {
                TeleportBody(rb);
            }
        }
        SyncStaticColliders();
    }

    private void PushTransforms(float seconds)
    {
        for (var i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var body = rb.m_body!;
            var t = rb.Transform;
            if (t.Position != rb.m_syncedPosition || t.Rotation != rb.m_syncedRotation)
            {
                TeleportBody(rb);
            }
            if (rb.m_moveTarget is { } target)
            {
                if (rb.IsKinematic)
                {
                    // Sweep there within this step; the velocity is taken back after it.
                    rb.KeepVelocities(body.Velocity.ToNumerics(), rb.StoredAngularVelocity);
                    body.Velocity = ((target - body.Position.ToNumerics()) / seconds).ToJ();
                }
                else
                {
                    body.Position = target.ToJ();
                    rb.m_moveTarget = null;
                }
                body.SetActivationState(true);
            }
            if (rb.m_rotateTarget is { } rotation)
            {
                if (rb.IsKinematic)
                {
                    rb.KeepVelocities(rb.m_moveTarget is null ? body.Velocity.ToNumerics() : rb.StoredVelocity, body.AngularVelocity.ToNumerics());
                    body.AngularVelocity = AngularVelocityTowards(body.Orientation.ToNumerics(), rotation, seconds).ToJ();
                }
                else
                {
                    body.Orientation = rotation.ToJ();
                    rb.m_rotateTarget = null;
                }
                body.SetActivationState(true);
            }
        }
    }

    // Where each body starts the simulated part of the step: teleports before it are jumps, not sweeps.
    private void MarkStepStarts()
    {
        for (var i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            rb.m_stepStart = rb.m_body!.Position;
        }
    }

    private void PullTransforms()
    {
        for (var i = 0; i < m_rigidbodies.Count; i++)
        {
            var rb = m_rigidbodies[i];
            var body = rb.m_body!;
            if (rb.m_moveTarget is not null || rb.m_rotateTarget is not null)
            {
                // A kinematic move is done: land exactly on the target and stop again.
                if (rb.m_moveTarget is { } target)
                {
                    body.Position = target.ToJ();
                    body.Velocity = rb.StoredVelocity.ToJ();
                }
                if (rb.m_rotateTarget is { } rotation)
                {
                    body.Orientation = rotation.ToJ();
                    body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
                }
                rb.m_moveTarget = null;
                rb.m_rotateTarget = null;
            }
            else if (!body.IsActive)
            {
                continue;
            }
            var t = rb.Transform;
            var position = body.Position.ToNumerics();
            var orientation = body.Orientation.ToNumerics();
            if (position != rb.m_syncedPosition)
            {
                t.Position = position;
            }
            if (orientation != rb.m_syncedRotation)
            {
                t.Rotation = orientation;
            }
            // What the transform reports back (parents round the values), so the next push sees no change.
            rb.m_syncedPosition = t.Position;
            rb.m_syncedRotation = t.Rotation;
        }
    }

    /// <summary>Static colliders (and triggers) follow their transforms, which may have moved with a body or from outside.</summary>
    private void SyncStaticColliders()
    {
        for (var i = 0; i < m_movedStatics.Count; i++)
        {
            var c = m_movedStatics[i];
            c.m_poseDirty = false;
            if (!c.m_ownsBody || !ReferenceEquals(c.m_physics, this))
            {
                continue;
            }
            var t = c.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position != c.m_syncedPosition || rotation != c.m_syncedRotation)
            {
                var body = c.m_body!;
                body.Position = position.ToJ();
                body.Orientation = rotation.ToJ();
                c.m_syncedPosition = position;
                c.m_syncedRotation = rotation;
            }
        }
        m_movedStatics.Clear();
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float seconds)
    {
        var delta = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(from), to));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }
        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (sinHalf < 1e-6f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return axis * (angle / seconds);
    }
}
