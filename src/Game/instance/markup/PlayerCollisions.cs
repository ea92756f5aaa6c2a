using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>A level object's reaction to the local player's character touching its trigger volume.</summary>
public interface IPlayerTriggerListener
{
    /// <summary><paramref name="other"/> is the listener's own collider that the player touched.</summary>
    void OnPlayerTriggerEnter(LocalPawn player, Collider other);

    void OnPlayerTriggerStay(LocalPawn player, Collider other);

    void OnPlayerTriggerExit(LocalPawn player, Collider other);
}

/// <summary>A level object's reaction to the local player's character colliding with it.</summary>
public interface IPlayerCollisionListener
{
    void OnPlayerCollisionEnter(LocalPawn player, PlayerCollision collision);

    void OnPlayerCollisionExit(LocalPawn player, PlayerCollision collision);
}

/// <summary>A collision of the local player's character; like the collision it wraps, valid during its callback only.</summary>
public readonly record struct PlayerCollision(LocalPawn LocalPawn, Collision Collision)
{
    public Vector3 RelativeVelocity => Collision.RelativeVelocity;

    public IReadOnlyList<ContactPoint> Contacts => Collision.Contacts;

    public Vector3 ContactPoint => Contacts.Count > 0 ? Contacts[0].Point : Vector3.Zero;

    public Vector3 ContactNormal => Contacts.Count > 0 ? Contacts[0].Normal : Vector3.Zero;
}

/// <summary>
/// On the local pawn's object: hands each trigger and collision contact of the body to the one listener on the
/// other object, so level objects react to the local player only and need not read contacts themselves.
/// </summary>
public sealed class PlayerCollisions : Behaviour, ITriggerListener, ICollisionListener
{
    [NotCloned]
    private LocalPawn? m_pawn;

    protected override void OnCreated() => m_pawn = GetComponent<LocalPawn>();

    public PlayerCollision GetPlayerCollision(Collision collision) => new(m_pawn!, collision);

    public void OnTriggerEnter(Collider other)
    {
        if (Listener<IPlayerTriggerListener>(other.GameObject) is { } listener) listener.OnPlayerTriggerEnter(m_pawn!, other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (Listener<IPlayerTriggerListener>(other.GameObject) is { } listener) listener.OnPlayerTriggerStay(m_pawn!, other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Listener<IPlayerTriggerListener>(other.GameObject) is { } listener) listener.OnPlayerTriggerExit(m_pawn!, other);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (Listener<IPlayerCollisionListener>(collision.GameObject) is { } listener) listener.OnPlayerCollisionEnter(m_pawn!, GetPlayerCollision(collision));
    }

    public void OnCollisionExit(Collision collision)
    {
        if (Listener<IPlayerCollisionListener>(collision.GameObject) is { } listener) listener.OnPlayerCollisionExit(m_pawn!, GetPlayerCollision(collision));
    }

    // Without its pawn (a body being torn down) nothing is forwarded.
    private T? Listener<T>(GameObject other) where T : class => (m_pawn ??= GetComponent<LocalPawn>()) == null ? null : other.GetComponent<T>();
}
