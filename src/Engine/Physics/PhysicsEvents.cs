using System.Numerics;

namespace Quorel.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery
{
    Include,
    Ignore,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A contact point of a collision: where, and the contact normal.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// A collision as seen from one side: <see cref="Collider"/> is the other side's collider. Lent for the callback
/// only: the world reuses it for later contacts, so a listener keeps what it needs of it, not the object.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> m_contacts = new(4);

    internal Collision()
    {
        ThisCollider = Collider = null!;
    }

    internal Collision Set(Collider thisCollider, Collider other, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        m_contacts.Clear();
        return this;
    }

    internal List<ContactPoint> ContactList => m_contacts;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; private set; }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; private set; }

    public GameObject GameObject => Collider.GameObject;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>This side's velocity minus the other side's when the contact began or ended (zero for an end caused by switching a collider off).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The contact points; empty for an end, or a beginning without touching points.</summary>
    public IReadOnlyList<ContactPoint> Contacts => m_contacts;
}

/// <summary>
/// Trigger events for components on either object of an overlap (and on the object of the rigid body a collider
/// moves with). Enter and exit come once per collider pair; stay comes every physics step in between.
/// Disabling or destroying a collider ends its overlaps with an exit at once. Main thread, after the step.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>Collision begin and end for components on either object of a contact pair; main thread, after the step.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}
