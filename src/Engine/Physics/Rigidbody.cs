using System.Numerics;
using Jitter2.Dynamics;

namespace Quorel.Engine.Physics;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders under it) a simulated body. Dynamic bodies follow velocity, gravity and
/// contacts; kinematic ones move only where they are told and push dynamic ones. The object's transform follows
/// the body after every physics step; moving the transform from outside teleports the body at the next step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float m_mass = 1f;
    private bool m_isKinematic;
    private bool m_useGravity = true;
    private bool m_detectCollisions = true;
    private RigidbodyConstraints m_constraints;
    private float m_maxDepenetrationVelocity = float.PositiveInfinity;
    private float m_friction = 0.2f;
    private bool m_continuousCollision;

    [NotCloned]
    internal PhysicsWorld? m_physics;

    [NotCloned]
    internal RigidBody? m_body;

    // Kept while there is no simulated body, handed to it when one is made.
    [NotCloned]
    private Vector3 m_velocity;

    [NotCloned]
    private Vector3 m_angularVelocity;

    [NotCloned]
    internal Vector3 m_syncedPosition;

    [NotCloned]
    internal Quaternion m_syncedRotation;

    [NotCloned]
    internal Vector3? m_moveTarget;

    /// <summary>The body's position when the simulation of the current step began (trigger sweeps start there).</summary>
    internal Jitter2.LinearMath.JVector m_stepStart;

    [NotCloned]
    internal Quaternion? m_rotateTarget;

    [NotCloned]
    internal int m_slot = -1;

    /// <summary>Mass in kilograms; positive.</summary>
    public float Mass
    {
        get => m_mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a finite positive number.");
            }
            m_mass = value;
            m_physics?.UpdateMass(this);
        }
    }

    /// <summary>A kinematic body ignores forces, gravity and contacts; switching to kinematic stops it.</summary>
    public bool IsKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value)
            {
                return;
            }
            m_isKinematic = value;
            if (value)
            {
                m_velocity = Vector3.Zero;
                m_angularVelocity = Vector3.Zero;
            }
            if (m_body is not null)
            {
                m_body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    m_body.Velocity = Jitter2.LinearMath.JVector.Zero;
                    m_body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
                }
                m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            if (m_body is not null)
            {
                m_body.AffectedByGravity = value;
                m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>Off: the body's colliders neither collide nor raise trigger events (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => m_detectCollisions;
        set
        {
            if (m_detectCollisions == value)
            {
                return;
            }
            m_detectCollisions = value;
            m_physics?.OnDetectCollisionsChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            if (m_body is not null)
            {
                m_body.AllowedMotion = ToAllowedMotion(value);
            }
        }
    }

    /// <summary>Fastest speed at which contacts push this body out of an overlap (metres per second).</summary>
    public float MaxDepenetrationVelocity
    {
        get => m_maxDepenetrationVelocity;
        set
        {
            if (!(value >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A speed is zero or more.");
            }
            m_maxDepenetrationVelocity = value;
        }
    }

    /// <summary>Contact friction, 0 (ice) and up; bodies whose velocity is written every step usually want 0.</summary>
    public float Friction
    {
        get => m_friction;
        set
        {
            m_friction = Math.Max(0f, value);
            if (m_body is not null)
            {
                m_body.Friction = m_friction;
            }
        }
    }

    /// <summary>Sweeps the body between steps so a fast one cannot pass through thin colliders (costs more per step).</summary>
    public bool ContinuousCollision
    {
        get => m_continuousCollision;
        set
        {
            m_continuousCollision = value;
            if (m_body is not null)
            {
                m_body.EnableCcd = value;
            }
        }
    }

    /// <summary>World-space velocity in metres per second.</summary>
    public Vector3 Velocity
    {
        get => m_body is null ? m_velocity : m_body.Velocity.ToNumerics();
        set
        {
            m_velocity = value;
            if (m_body is not null)
            {
                m_body.Velocity = value.ToJ();
                m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => m_body is null ? m_angularVelocity : m_body.AngularVelocity.ToNumerics();
        set
        {
            m_angularVelocity = value;
            if (m_body is not null)
            {
                m_body.AngularVelocity = value.ToJ();
                m_body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's world position; setting it teleports body and object at once.</summary>
    public Vector3 Position
    {
        get => m_body is null ? Transform.Position : m_body.Position.ToNumerics();
        set
        {
            m_moveTarget = null;
            Transform.Position = value;
            m_physics?.TeleportBody(this);
        }
    }

    /// <summary>The body's world rotation; setting it turns body and object at once.</summary>
    public Quaternion Rotation
    {
        get => m_body is null ? Transform.Rotation : m_body.Orientation.ToNumerics();
        set
        {
            m_rotateTarget = null;
            Transform.Rotation = value;
            m_physics?.TeleportBody(this);
        }
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsRegistered => m_body is not null;

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step: a kinematic body sweeps there
    /// (pushing what it meets), a dynamic one is placed there and contacts sort out any overlap.
    /// </summary>
    public void MovePosition(Vector3 position) => m_moveTarget = position;

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => m_rotateTarget = rotation;

    internal Vector3 StoredVelocity => m_velocity;

    internal Vector3 StoredAngularVelocity => m_angularVelocity;

    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        m_velocity = linear;
        m_angularVelocity = angular;
    }

    internal override void OnEngineEnabled() => PhysicsWorld.Of(GameObject.World).AddRigidbody(this);

    internal override void OnEngineDisabled() => m_physics?.RemoveRigidbody(this);

    internal static MotionAxes ToAllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }
}
