using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>The resurrect sphere of a player's body: on while the player lies dead and may be raised.</summary>
public sealed class ResurrectColliderHandler : Behaviour
{
    public const string SphereName = "ResurrectSphere";

    public Pawn? m_pawn;
    public SphereCollider? m_sphere;

    public void SetEnabled(bool enabled)
    {
        m_sphere?.GameObject.SetActive(enabled);
        if (!enabled && m_pawn != null) PlayerSystem.Instance?.RemoveResurrectableEntityInRange(m_pawn.ID);
    }

    /// <summary>The sphere under a pawn's object, off until the pawn falls; as wide as the resurrect skill reaches.</summary>
    public static ResurrectColliderHandler Build(Pawn pawn)
    {
        var sphere = new GameObject(SphereName, pawn.Transform);
        sphere.Transform.LocalPosition = Vector3.Zero;
        sphere.SetActive(false);
        var collider = sphere.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        // Inside the skill's reach, so a body in the sphere can be raised from where the player stands.
        collider.Radius = MathF.Max(1f, (Quorel.Core.GameData.Config?.ResurrectSkill?.Range ?? 3f) - 0.5f);
        sphere.AddComponent<PlayerResurrectListener>().m_pawn = pawn;
        var handler = pawn.GameObject.AddComponent<ResurrectColliderHandler>();
        handler.m_pawn = pawn;
        handler.m_sphere = collider;
        return handler;
    }
}

/// <summary>The local player coming near a fallen player's body, and going: what the resurrect button follows.</summary>
public sealed class PlayerResurrectListener : Behaviour, IPlayerTriggerListener
{
    public Pawn? m_pawn;

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other)
    {
        if (m_pawn != null) PlayerSystem.Instance?.AddResurrectableEntityInRange(m_pawn.ID);
    }

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
        if (m_pawn != null) PlayerSystem.Instance?.RemoveResurrectableEntityInRange(m_pawn.ID);
    }
}
