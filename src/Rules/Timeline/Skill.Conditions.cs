/// <summary>The tests of the effect conditions.</summary>
public sealed partial class Skill
{
    // A condition whose object the record does not carry (no target, activation, projectile or
    // source skill), or a count condition without a Value, does not hold; Invert still applies.
    private bool ConditionHolds(EffectRow effect, EffectConditionRow condition, SkillActivation? activation, in ActivationContext context)
    {
        // The skill's owner supplies the world, tick rate, server flag and stats, while source and
        // target come from the record and may be other contexts. The result is the bare test;
        // Invert is not applied here.
        SkillContext owner = Owner;
        IWorld world = owner.World;
        SkillContext? source = context.Source;
        SkillContext? target = context.Target;
        float? v = condition.Value;

        switch (condition.Condition)
        {
            case ProcCondition.None:
                return true;
            case ProcCondition.HaveBuff:
                return source is not null && source.HasBuff(condition.Buff);
            case ProcCondition.TargetHasBuff:
                return target is not null && target.HasBuff(condition.Buff);
            case ProcCondition.TargetType:
                // Without a Target kind to compare, or without a target in the record, the
                // condition holds.
                if (condition.Target is not ConditionTarget kind || target is null)
                    return true;
                // Ally compares teams only, so the source counts as its own ally. With no source,
                // Ally and Enemy both fail.
                return kind switch
                {
                    ConditionTarget.Source => ReferenceEquals(source, target),
                    ConditionTarget.Ally => source is not null && source.Team == target.Team,
                    ConditionTarget.Enemy => source is not null && source.Team != target.Team,
                    _ => true,
                };
            case ProcCondition.TargetIsAlive:
                return target is not null && world.IsAlive(target.Owner, context.Tick);
            case ProcCondition.ProjectileFirstHitOnTarget:
                return context.Projectile is not null && target is not null && !context.Projectile.WasTargetHit(target.Owner);
            case ProcCondition.SkillFirstHitOnTarget:
                return activation is not null && target is not null && !activation.WasTargetHit(target.Owner);
            case ProcCondition.SkillHitCount:
                // Value is truncated before the exact comparison, so 2.9 matches 2 hits. The other
                // exact counts below follow the same rule.
                return activation is not null && v is float hits && activation.NumTargetsHit == Ticks.Truncate(hits);
            case ProcCondition.Tick:
                return v is float index && context.TickIndex == Ticks.Truncate(index);
            case ProcCondition.ExpiringBuff:
                // Compared by identity, null included: a condition without a Buff holds when the
                // record has no expiring buff. SourceEffect works the same way.
                return ReferenceEquals(condition.Buff, context.ExpiringBuff);
            case ProcCondition.Projectile:
                return context.Projectile is not null && ReferenceEquals(condition.Projectile, context.Projectile.Data);
            case ProcCondition.ProjectileCount:
                if (v is not float atLeast)
                    return true;
                // Not truncated, unlike the exact counts: a Value of 2.5 needs 3 projectiles.
                return source is not null && source.CountProjectiles(condition.Projectile) >= atLeast;
            case ProcCondition.ProjectileHitCount:
                return context.Projectile is not null && v is float projectileHits
                    && context.Projectile.NumTargetsHit == Ticks.Truncate(projectileHits);
            case ProcCondition.ProjectileAgeAtLeast:
                if (v is not float minAge)
                    return true;
                // Seconds become ticks without rounding: 1.5 at 30 ticks per second is 45, so an
                // age of 45 holds and 44 does not. Age runs to the projectile's own last tick, not
                // the record's.
                return context.Projectile is not null
                    && (float)(context.Projectile.Tick - context.Projectile.SpawnTick) >= minAge * owner.TickRate;
            case ProcCondition.IsInCombat:
                return source is not null && source.TryGetEnteredThisCombatTick(context.Tick, out _);
            case ProcCondition.TimeSinceLastProcAtLeast:
                // An effect with no proc history has nothing to wait for, so its first proc
                // passes.
                if (!TryGetProcHistory(effect, out EffectProcHistoryEntry? last) || v is not float minTime)
                    return true;
                // With a Value of 0.5 at 30 ticks per second, a proc at tick 100 lets this hold
                // again from tick 115.
                return (float)(context.Tick - last.LastProcTick) >= minTime * owner.TickRate;
            case ProcCondition.ProcCount:
                // No history passes whatever the Value is; the count is only compared once a proc
                // has been recorded.
                if (!TryGetProcHistory(effect, out EffectProcHistoryEntry? history))
                    return true;
                return v is float count && history.ProcCount == Ticks.Truncate(count);
            case ProcCondition.SelfHealthBelow:
                // Value is a fraction, not a percentage, and the limit is exclusive: 25 of 100
                // health is not below 0.25. Without a Value, known health is enough.
                return source is not null && TryGetHealthRatio(world, source, out float selfRatio) && (v is not float selfBelow || selfRatio < selfBelow);
            case ProcCondition.TargetHealthBelow:
                return target is not null && TryGetHealthRatio(world, target, out float ratio) && (v is not float below || ratio < below);
            case ProcCondition.TargetHealthBelowRandom:
                // Likelier the healthier the target: at 80 of 100 health a roll of 0.5 holds and
                // 0.9 does not. The next case is the reverse, where 0.1 holds and 0.5 does not.
                return target is not null && TryGetHealthRatio(world, target, out float r1) && context.RandomRoll <= r1;
            case ProcCondition.TargetMissingHealthBelowRandom:
                return target is not null && TryGetHealthRatio(world, target, out float r2) && context.RandomRoll <= 1f - r2;
            case ProcCondition.HaveTalent:
                return source is not null && condition.Talent is not null && world.HaveTalent(source.Owner, condition.Talent);
            case ProcCondition.HasTag:
                return HasTags(world, target, condition.Tag, all: true);
            case ProcCondition.HasNoTag:
                return HasTags(world, target, condition.Tag, all: false);
            case ProcCondition.Random:
                // Chance procs are the server's to decide; a client never takes them.
                return owner.IsServer && v is float chance && context.RandomRoll < chance;
            case ProcCondition.RandomByStat:
                return owner.IsServer && condition.Stat is not null && context.RandomRoll < owner.Stats.ComputeStat(condition.Stat);
            case ProcCondition.HealthPercentageBelowStat:
                // The limit is inclusive here, unlike TargetHealthBelow, and the stat is the
                // owner's even though the health is the target's.
                return owner.IsServer && target is not null && condition.Stat is not null
                    && TryGetHealthRatio(world, target, out float r3) && r3 <= owner.Stats.ComputeStat(condition.Stat);
            case ProcCondition.SpawnCountAtLeast:
                if (v is not float minSpawned)
                    return true;
                // Counts what the skill's owner has spawned, so no source is needed.
                return owner.CountLiveSpawnedEntities(context.Tick) >= minSpawned;
            case ProcCondition.SourceEffect:
                return ReferenceEquals(condition.Effect, context.SourceEffect);
            case ProcCondition.TargetIsLowestHealthAlly:
                return target is not null && source is not null
                    && world.TryFindLowestHealthAlly(source, out SkillContext? lowest) && ReferenceEquals(lowest, target);
            case ProcCondition.SourceSkill:
                return context.SourceSkill is not null && ReferenceEquals(condition.Skill, context.SourceSkill.Data);
            default:
                // An unknown kind is logged and holds, so it does not block the effect by itself.
                owner.Logger?.LogWarning(string.Format("Unimplemented proc condition type {0}", (int)condition.Condition));
                return true;
        }
    }

    private static bool TryGetHealthRatio(IWorld world, SkillContext who, out float ratio)
    {
        // Callers must check the result before using the ratio: the 0 given for unknown health
        // would otherwise pass as below any positive limit.
        if (!world.TryGetHealth(who.Owner, out float health, out float maxHealth))
        {
            ratio = 0f;
            return false;
        }
        // Float division does not throw on a maximum of 0; 0/0 gives NaN, which fails each
        // comparison made with it.
        ratio = health / maxHealth;
        return true;
    }

    // all: every tag is carried (HasTag); otherwise none is (HasNoTag). An empty list always holds.
    private static bool HasTags(IWorld world, SkillContext? target, EntityTagRow[]? tags, bool all)
    {
        if (tags is null || tags.Length == 0)
            return true;
        // Tested after the empty list, so a condition without tags holds even without a target.
        // With tags, a missing target fails HasNoTag as well as HasTag.
        if (target is null)
            return false;
        foreach (EntityTagRow tag in tags)
        {
            // Stops at the first tag that disagrees. For tags A and B on a target carrying only A,
            // HasTag fails at B and HasNoTag fails at A, so the two are not opposites.
            if (world.HasTag(target.Owner, tag) != all)
                return false;
        }
        return true;
    }
}
