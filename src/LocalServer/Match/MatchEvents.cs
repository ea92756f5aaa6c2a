namespace Quorel.LocalServer.Match;

/// <summary>
/// What the server world decides, as it happens: the instance turns each into messages to its players. The
/// base does nothing, so a world can run without any client (benchmarks).
/// </summary>
public class MatchEvents
{
    public virtual void SkillActivated(ServerEntity source, Skill skill, in ActivationContext root, int clientSequence, int castingTime)
    {
    }

    public virtual void SkillInterrupted(ServerEntity source, int sequence, int tick, InterruptReason reason)
    {
    }

    public virtual void SkillTargeted(ServerEntity source, int sequence, int tick, ServerEntity target, FVec3 sourcePosition, int sourceEffectID)
    {
    }

    /// <summary>delta is what the health really moved by, uncapped what the rules asked for.</summary>
    public virtual void HealthChanged(ServerEntity? source, ServerEntity target, int delta, int uncapped, DamageTags tags)
    {
    }

    public virtual void Died(ServerEntity entity, ServerEntity? killer)
    {
    }

    public virtual void Resurrected(ServerEntity entity, ServerEntity by)
    {
    }

    public virtual void BuffGained(ServerEntity owner, Buff buff, int sequence)
    {
    }

    public virtual void BuffExtended(ServerEntity owner, Buff buff)
    {
    }

    public virtual void BuffExpired(ServerEntity owner, Buff buff)
    {
    }

    public virtual void ProjectileSpawned(Projectile projectile, int tick, int sequence)
    {
    }

    public virtual void ProjectileDestroyed(Projectile projectile)
    {
    }

    public virtual void CombatChanged(ServerEntity entity)
    {
    }

    public virtual void CooldownReset(ServerEntity owner, Skill skill, int tick)
    {
    }

    public virtual void KitPerformed(ServerEntity entity, string kitID, int tick)
    {
    }

    /// <summary>Placed by the server (a teleport or a respawn), not by its own movement.</summary>
    public virtual void Teleported(ServerEntity entity)
    {
    }

    /// <summary>An entity that a skill brought in during the match.</summary>
    public virtual void EntityAdded(ServerEntity entity)
    {
    }

    public virtual void EntityRemoved(ServerEntity entity)
    {
    }
}
