/// <summary>
/// The 23 events of a context, in declaration order. Handlers run synchronously, in subscription
/// order, at the moment given; ActivationContext arguments are copies.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>(source, skill, root context, clientSequence): an activation was created, after its StartCasting effects.</summary>
    public event Action<SkillContext, Skill, ActivationContext, int>? OnSkillActivated;

    /// <summary>(source, skill, root context, serverSequence, reason).</summary>
    public event Action<SkillContext, Skill, ActivationContext, int, InterruptReason>? OnInterrupted;

    /// <summary>(source, effect, context): just before every effect action.</summary>
    public event Action<SkillContext, EffectRow, ActivationContext>? OnEffectTriggered;

    /// <summary>(context, buff, sequence).</summary>
    public event Action<SkillContext, Buff, int>? OnBuffGained;

    public event Action<SkillContext, Buff>? OnBuffExtended;

    /// <summary>A fading buff's modifier was set anew (once per stat row).</summary>
    public event Action<SkillContext, Buff>? OnBuffChanged;

    /// <summary>A buff ended or was removed.</summary>
    public event Action<SkillContext, Buff>? OnBuffExpired;

    /// <summary>(source, target, skill, activation sequence, damage, tags).</summary>
    public event Action<SkillContext, SkillContext, Skill, int, int, DamageTags>? OnDamage;

    /// <summary>(source, context, target, skill, activation sequence, heal).</summary>
    public event Action<SkillContext, ActivationContext, SkillContext, Skill, int, int>? OnHeal;

    /// <summary>(source, target, skill, activation sequence, threat).</summary>
    public event Action<SkillContext, SkillContext, Skill, int, int>? OnThreat;

    /// <summary>(source, target, duration in seconds).</summary>
    public event Action<SkillContext, SkillContext, float>? OnTaunt;

    /// <summary>(projectile, tick, activation sequence).</summary>
    public event Action<Projectile, int, int>? OnProjectileSpawned;

    /// <summary>A projectile left this context's table.</summary>
    public event Action<Projectile>? OnProjectileDestroyed;

    /// <summary>(target, source).</summary>
    public event Action<SkillContext, SkillContext>? OnKnockback;

    /// <summary>(source, context, sequence, tick, target, sourcePos).</summary>
    public event Action<SkillContext, ActivationContext, int, int, SkillContext, FVec3>? OnTarget;

    /// <summary>(source, position).</summary>
    public event Action<SkillContext, FVec3>? OnTeleport;

    /// <summary>(source, target).</summary>
    public event Action<SkillContext, SkillContext>? OnEnterQueue;

    /// <summary>(target).</summary>
    public event Action<SkillContext>? OnLeaveMap;

    /// <summary>(source, target).</summary>
    public event Action<SkillContext, SkillContext>? OnResurrect;

    public event Action<SkillContext>? OnEnteredCombat;

    public event Action<SkillContext>? OnLeftCombat;

    /// <summary>(skill, tick): an effect reset a cooldown.</summary>
    public event Action<Skill, int>? OnCooldownReset;

    /// <summary>(acting context, kit id, tick).</summary>
    public event Action<SkillContext, string, int>? OnPerformKit;

    // Raisers for the rest of the engine (actions, damage, buffs, projectiles live in their own
    // files and call these). An event without handlers is skipped.
    internal void RaiseEffectTriggered(SkillContext source, EffectRow effect, in ActivationContext context) =>
        OnEffectTriggered?.Invoke(source, effect, context);

    internal void RaiseBuffGained(Buff buff, int sequence) => OnBuffGained?.Invoke(this, buff, sequence);
    internal void RaiseBuffExtended(Buff buff) => OnBuffExtended?.Invoke(this, buff);
    internal void RaiseDamage(SkillContext target, Skill skill, int sequence, int damage, DamageTags tags) =>
        OnDamage?.Invoke(this, target, skill, sequence, damage, tags);
    internal void RaiseHeal(SkillContext source, in ActivationContext context, Skill skill, int sequence, int heal) =>
        OnHeal?.Invoke(source, context, this, skill, sequence, heal);
    internal void RaiseThreat(SkillContext target, Skill skill, int sequence, int threat) =>
        OnThreat?.Invoke(this, target, skill, sequence, threat);
    internal void RaiseTaunt(SkillContext source, float duration) => OnTaunt?.Invoke(source, this, duration);
    internal void RaiseProjectileSpawned(Projectile projectile, int tick, int sequence) =>
        OnProjectileSpawned?.Invoke(projectile, tick, sequence);
    internal void RaiseKnockback(SkillContext source) => OnKnockback?.Invoke(this, source);
    internal void RaiseTarget(in ActivationContext context, int sequence, int tick, SkillContext target, FVec3 sourcePos) =>
        OnTarget?.Invoke(this, context, sequence, tick, target, sourcePos);
    internal void RaiseTeleport(FVec3 position) => OnTeleport?.Invoke(this, position);
    internal void RaiseEnterQueue(SkillContext source) => OnEnterQueue?.Invoke(source, this);
    internal void RaiseLeaveMap() => OnLeaveMap?.Invoke(this);
    internal void RaiseResurrect(SkillContext target) => OnResurrect?.Invoke(this, target);
    internal void RaiseCooldownReset(Skill skill, int tick) => OnCooldownReset?.Invoke(skill, tick);
    internal void RaisePerformKit(string kitID, int tick) => OnPerformKit?.Invoke(this, kitID, tick);
}
