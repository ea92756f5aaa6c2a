using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Quorel.Engine.Physics;

/// <summary>
/// A ball-and-socket joint between this object's <see cref="Rigidbody"/> and <see cref="ConnectedBody"/> (null:
/// the fixed world), with optional swing and twist limits about <see cref="Axis"/>: enough for ragdoll bones.
/// The joint takes the bodies' poses when it is made (enable, or either body enabled) as its rest pose.
/// Jointed bodies do not collide with each other.
/// </summary>
public sealed class Joint : Behaviour
{
    private Rigidbody? m_connectedBody;
    private Vector3 m_anchor;
    private Vector3 m_axis = Vector3.UnitY;
    private float m_swingLimit = 180f;
    private float m_twistLimit = 180f;

    [NotCloned]
    private PhysicsWorld? m_physics;

    [NotCloned]
    private BallSocket? m_socket;

    [NotCloned]
    private ConeLimit? m_cone;

    [NotCloned]
    private TwistAngle? m_twist;

    [NotCloned]
    private (Rigidbody, Rigidbody?)? m_linked;

    public Rigidbody? ConnectedBody
    {
        get => m_connectedBody;
        set
        {
            m_connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => m_anchor;
        set
        {
            m_anchor = value;
            Rebuild();
        }
    }

    /// <summary>The twist axis in this object's local space; swing is measured away from it.</summary>
    public Vector3 Axis
    {
        get => m_axis;
        set
        {
            if (value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("A joint axis has a direction.", nameof(value));
            }
            m_axis = Vector3.Normalize(value);
            Rebuild();
        }
    }

    /// <summary>Largest swing away from the rest axis, degrees; 180 leaves swing free.</summary>
    public float SwingLimit
    {
        get => m_swingLimit;
        set
        {
            m_swingLimit = Math.Clamp(value, 0f, 180f);
            Rebuild();
        }
    }

    /// <summary>Largest twist either way about the axis, degrees; 180 leaves twist free.</summary>
    public float TwistLimit
    {
        get => m_twistLimit;
        set
        {
            m_twistLimit = Math.Clamp(value, 0f, 180f);
            Rebuild();
        }
    }

    /// <summary>True while the joint holds its bodies together.</summary>
    public bool IsActive => m_socket is not null;

    internal override void OnEngineEnabled()
    {
        m_physics = PhysicsWorld.Of(GameObject.World);
        m_physics.AddJoint(this);
    }

    internal override void OnEngineDisabled()
    {
        Release();
        m_physics?.RemoveJoint(this);
        m_physics = null;
    }

    /// <summary>Makes or drops the constraints to match whether both bodies are simulated.</summary>
    internal void Refresh()
    {
        var own = m_physics is null ? null : GameObject.GetComponent<Rigidbody>();
        var ready = own?.m_body is not null && (m_connectedBody is null || m_connectedBody.m_body is not null)
            && !ReferenceEquals(own, m_connectedBody);
        if (!ready)
        {
            Release();
            return;
        }
        var bodies = (own!, m_connectedBody);
        if (m_socket is not null && m_linked == bodies && m_socket.IsValid)
        {
            return;
        }
        Release();
        var engine = m_physics!.Engine;
        var body1 = own!.m_body!;
        var body2 = m_connectedBody?.m_body ?? engine.NullBody;
        var anchor = Transform.TransformPoint(m_anchor).ToJ();
        var axis = Vector3.Normalize(Transform.TransformDirection(m_axis)).ToJ();
        m_socket = engine.CreateConstraint<BallSocket>(body1, body2);
        m_socket.Initialize(anchor);
        if (m_swingLimit < 180f)
        {
            m_cone = engine.CreateConstraint<ConeLimit>(body1, body2);
            m_cone.Initialize(axis, AngularLimit.FromDegree(0f, m_swingLimit));
        }
        if (m_twistLimit < 180f)
        {
            m_twist = engine.CreateConstraint<TwistAngle>(body1, body2);
            m_twist.Initialize(axis, axis, AngularLimit.FromDegree(-m_twistLimit, m_twistLimit));
        }
        m_linked = bodies;
        if (m_connectedBody is not null)
        {
            m_physics.LinkBodies(own, m_connectedBody, true);
        }
    }

    private void Rebuild()
    {
        if (m_physics is null)
        {
            return;
        }
        Release();
        Refresh();
    }

    private void Release()
    {
        var engine = m_physics?.Engine;
        foreach (Constraint? c in new Constraint?[] { m_socket, m_cone, m_twist })
        {
            if (c is not null && c.IsValid && engine is not null && !engine.IsDisposed)
            {
                engine.Remove(c);
            }
        }
        m_socket = null;
        m_cone = null;
        m_twist = null;
        if (m_linked is { Item2: not null } linked)
        {
            m_physics?.LinkBodies(linked.Item1, linked.Item2, false);
        }
        m_linked = null;
    }
}
