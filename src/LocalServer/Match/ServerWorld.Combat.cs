/*
 * Turns the outcomes that skill contexts report (hits, heals, threat, taunts, revivals, teleports,
 * buffs) into changes on the world's entities and passes them on through Events. Each handler
 * first maps its contexts to entities with Of and drops the report when an entity it needs is
 * missing. A hit runs through OnDamage: the bots' share cuts it, health falls, both sides enter
 * combat, a monster gains threat, the contexts react, and Kill comes last. Threat and the last
 * combat tick together decide how long an entity stays in combat, which EndCombatOfTheIdle checks.
 */
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// What the rules compute, applied: health moves, hate grows, the dead die; and the contexts hear of it through
/// their reaction entry points, on every hit, as the rules expect of a server.
/// </summary>
public sealed partial class ServerWorld
{
    private void OnSkillActivated(SkillContext source, Skill skill, ActivationContext root, int clientSequence)
    {
        if (Of(source) is not { } entity) return;
        // The casting time is a length in ticks: a cast based at tick 100 that ends at 130 gives
        // 30. It is 0 when the context holds no activation under this sequence.
        int castingTime = source.TryGetActivation(root.Sequence, out SkillActivation? a) && a is not null ? a.CastingEndTick - a.BaseTick : 0;
        // Turned before the event is raised, so listeners find the entity already facing the way
        // of the cast.
        if (root.Direction is float yaw) entity.Yaw = yaw;
        Events.SkillActivated(entity, skill, in root, clientSequence, castingTime);
    }

    private void OnInterrupted(SkillContext source, Skill skill, ActivationContext root, int sequence, InterruptReason reason)
    {
        if (Of(source) is { } entity) Events.SkillInterrupted(entity, sequence, CurrentTick, reason);
    }

    private void OnTarget(SkillContext source, ActivationContext record, int sequence, int tick, SkillContext target, FVec3 sourcePos)
    {
        if (Of(source) is { } from && Of(target) is { } to) Events.SkillTargeted(from, sequence, tick, to, sourcePos, record.SourceEffect?.ID ?? 0);
    }

    private void OnDamage(SkillContext source, SkillContext target, Skill skill, int sequence, int damage, DamageTags tags)
    {
        if (Of(target) is not { Alive: true } victim) return;
        ServerEntity? attacker = Of(source);
        int uncapped = Math.Max(damage, 0);
        // Rounding health up lets a hit finish a fraction: at 12.4 health a hit of 50 applies 13,
        // and the clamp below stops at 0. ShareDamage may cut that further for a bot, so with 5 of
        // its share left the same hit applies 5 and leaves 7.4. The event still carries the
        // uncapped 50.
        int applied = ShareDamage(attacker, victim, Math.Min(uncapped, (int)MathF.Ceiling(victim.Health)));
        victim.Health = MathF.Max(0f, victim.Health - applied);
        Events.HealthChanged(attacker, victim, -applied, -uncapped, tags);

        // Damage to oneself, or from a source without an entity, starts no combat and adds no
        // threat, though the reactions below still run.
        if (attacker is not null && attacker != victim)
        {
            Engage(attacker);
            Engage(victim);
            // A bot's hit cut to 0 still enters the bot in the monster's threat table, with amount
            // 0.
            if (victim.Kind == EntityKind.Monster) AddThreat(victim, attacker, applied);
        }

        source.DamageDealt(target, skill, sequence, applied, uncapped, tags);
        target.DamageReceived(source, skill, sequence, applied, uncapped, tags);
        // Allies near the victim whose skills react to an ally's hurt. The call registers an activation per skill of
        // every ally it is made on, so it is made only where a reaction can fire: the outcome is the same.
        if (m_allyListeners > 0)
        {
            // A rented list that Near fills; it goes back through Return once the loop is done, so
            // nothing may hold on to it.
            var allies = RentEntities();
            Near(victim.Position, AllyRadius, allies);
            foreach (ServerEntity ally in allies)
            {
                if (ally.HearsAllyDamage && ally != victim && ally.Alive && ally.Team == victim.Team)
                    ally.Context.AllyReceivedDamage(source, target, skill, sequence, applied, uncapped, tags);
            }
            Return(allies);
        }

        // Death waits until the reactions have run, so they see a victim at zero health whose
        // threat and buffs Kill has not yet cleared.
        if (!victim.Alive) Kill(victim, attacker, skill, sequence);
    }

    /// <summary>A blow of the attacker's first skill, outside any cast, applied as the rules apply one (tests arrange a fall so).</summary>
    internal void Strike(ServerEntity attacker, ServerEntity victim, int damage)
    {
        // The attacker needs at least one skill, since the blow is booked under the one at index
        // 0.
        Skill skill = attacker.Context.Skills.ValueAt(0);
        OnDamage(attacker.Context, victim.Context, skill, 0, damage, DamageTags.None);
    }

    private void OnHeal(SkillContext? source, ActivationContext record, SkillContext target, Skill skill, int sequence, int heal)
    {
        if (Of(target) is not { Alive: true } healed) return;
        float before = healed.Health;
        healed.Health = MathF.Min(healed.MaxHealth, before + Math.Max(heal, 0));
        // Only health really gained counts, with the fraction dropped: from 90.5 of 100, a heal of
        // 20 applies 9. The event and the reactions also get the full 20.
        int applied = (int)(healed.Health - before);
        ServerEntity? healer = Of(source);
        ShareHealing(healer, healed, applied);
        Events.HealthChanged(healer, healed, applied, heal, DamageTags.None);
        // A heal without a source still moves health and raises the event, but there is no context
        // to name as healer in the reactions.
        if (source is null) return;
        target.HealingReceived(source, skill, sequence, record, applied, heal);
        source.HealingDealt(target, skill, sequence, record, applied, heal);
    }

    private void OnThreat(SkillContext source, SkillContext target, Skill skill, int sequence, int threat)
    {
        if (Of(source) is { } from && Of(target) is { Kind: EntityKind.Monster, Alive: true } monster) AddThreat(monster, from, threat);
    }

    private void OnTaunt(SkillContext source, SkillContext target, float duration)
    {
        if (Of(target) is not { Kind: EntityKind.Monster, Alive: true } monster || Of(source) is not { Alive: true } taunter) return;
        monster.TauntedBy = taunter.ID;
        monster.TauntEnd = CurrentTick + Ticks.FromSeconds(duration, TickRate);
        // Zero threat is enough to put the taunter in the table, end the monster's leashing and
        // bring both into combat.
        AddThreat(monster, taunter, 0f);
    }

    private void OnResurrect(SkillContext source, SkillContext target)
    {
        if (Of(target) is not { Alive: false, Spawned: true } dead || Of(source) is not { } by) return;
        // Setting health is what brings the dead back: half the maximum without its fraction, but
        // at least 1, so 101 gives 50 and a maximum of 1 gives 1.
        dead.Health = MathF.Max(1f, Ticks.Truncate(dead.MaxHealth * 0.5f));
        Events.Resurrected(dead, by);
        Events.HealthChanged(by, dead, (int)dead.Health, (int)dead.Health, DamageTags.None);
    }

    private void OnTeleport(SkillContext source, FVec3 position)
    {
        if (Of(source) is not { } entity) return;
        Place(entity, SnapToGround(position), entity.Yaw);
        Events.Teleported(entity);
    }

    private void OnBuffGained(SkillContext context, Buff buff, int sequence)
    {
        if (Of(context) is { } owner) Events.BuffGained(owner, buff, sequence);
    }

    private void OnBuffExtended(SkillContext context, Buff buff)
    {
        if (Of(context) is { } owner) Events.BuffExtended(owner, buff);
    }

    private void OnBuffExpired(SkillContext context, Buff buff)
    {
        if (Of(context) is { } owner) Events.BuffExpired(owner, buff);
    }

    private void OnProjectileSpawned(Projectile projectile, int tick, int sequence) => Events.ProjectileSpawned(projectile, tick, sequence);

    private void OnProjectileDestroyed(Projectile projectile) => Events.ProjectileDestroyed(projectile);

    private void OnCombatChanged(SkillContext context)
    {
        if (Of(context) is { } entity) Events.CombatChanged(entity);
    }

    private void OnCooldownReset(Skill skill, int tick)
    {
        if (Of(skill.Owner) is { } owner) Events.CooldownReset(owner, skill, tick);
    }

    private void OnPerformKit(SkillContext context, string kitID, int tick)
    {
        if (Of(context) is { } entity) Events.KitPerformed(entity, kitID, tick);
    }

    private void Kill(ServerEntity victim, ServerEntity? killer, Skill skill, int sequence)
    {
        killer?.Context.EntityKilled(victim.Context, skill, sequence);
        // Every context: casts aimed at the dead end (target lost); the victim's own loses its buffs and its cast.
        for (int i = 0; i < m_contexts.Count; i++) m_contexts[i].CharacterRemoved(victim.ID, CurrentTick);
        Forget(victim);
        // The killing hit may have just added threat to this monster through OnDamage, so the
        // table is emptied here, after that.
        victim.Threat.Clear();
        victim.Target = null;
        victim.TauntedBy = null;
        Disengage(victim);
        Events.Died(victim, killer);
    }

    private void AddThreat(ServerEntity monster, ServerEntity from, float amount)
    {
        // The dead and the monster's own team earn no threat; callers such as OnThreat rely on
        // this check.
        if (!from.Alive || from.Team == monster.Team) return;
        // Read before the table is written, or the entry added next would hide that this is the
        // monster's first foe.
        bool first = monster.Threat.Count == 0 && monster.Target is null;
        monster.Threat[from.ID] = monster.Threat.GetValueOrDefault(from.ID) + MathF.Max(amount, 0f);
        monster.Leashing = false;
        Engage(monster);
        Engage(from);
        if (first) Notice(monster, from);
    }

    /// <summary>Marks an entity as fighting now; it enters combat when it was out of it.</summary>
    private void Engage(ServerEntity entity)
    {
        // Refreshed even for an entity already in combat, as the idle timeout counts from the
        // latest call.
        entity.LastCombatTick = CurrentTick;
        if (entity.InCombat || !entity.Alive) return;
        entity.InCombat = true;
        entity.Context.EnteredCombat(CurrentTick);
    }

    private void Disengage(ServerEntity entity)
    {
        if (!entity.InCombat) return;
        entity.InCombat = false;
        entity.Context.LeftCombat(CurrentTick);
    }

    private void EndCombatOfTheIdle(int tick)
    {
        int timeout = Ticks.FromSeconds(CombatTimeoutSeconds, TickRate);
        for (int i = 0; i < m_entities.Count; i++)
        {
            ServerEntity e = m_entities[i];
            // The timeout must be exceeded, not just reached: with a timeout of 100 ticks and a
            // last blow at 500, combat can end at 601 but not at 600.
            if (!e.InCombat || tick - e.LastCombatTick <= timeout) continue;
            // Still hated by a living monster, or still hating someone: the fight goes on.
            if (e.Threat.Count > 0 || IsHated(e)) continue;
            Disengage(e);
        }
    }

    private bool IsHated(ServerEntity entity)
    {
        foreach (ServerEntity e in m_entities)
        {
            // Threat held by a dead entity does not count, so it cannot keep others in combat.
            if (e.Alive && e.Threat.ContainsKey(entity.ID)) return true;
        }
        return false;
    }
}
