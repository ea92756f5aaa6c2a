/// <summary>
/// The server's reaction entry points: what the world tells a context about damage, healing, aggro,
/// kills and removals, and the reaction effects they fire. The current tick is the tick of the last
/// update; positions stay zero when the world does not know them.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>
    /// This context was damaged: for every skill, in table order, a new registered activation aimed
    /// at the attacker and its DamageTaken (then, when blocked, DamageTakenBlocked) effects. Every
    /// skill uses up a sequence number, with or without such effects.
    /// </summary>
    public void DamageReceived(SkillContext attacker, Skill? attackerSkill, int attackerSequence, int damage, int uncappedDamage, DamageTags tags)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        bool blocked = (tags & DamageTags.Blocked) != 0;
        ReactionPositions positions = default;
        for (int i = 0; i < m_hot.SkillCount; i++)
        {
            Skill skill = m_hot.SkillOrder[i];
            int sequence = TakeSequence();
            ActivationContext record = ReactionRecord(0, attacker, attacker, ref positions);
            bool fires = (AnySkillHasEffects(EffectReason.DamageTaken) && skill.HasEffects(EffectReason.DamageTaken))
                || (blocked && AnySkillHasEffects(EffectReason.DamageTakenBlocked) && skill.HasEffects(EffectReason.DamageTakenBlocked));
            if (!fires && CanKeepIdle(skill))
            {
                KeepIdleReaction(sequence, skill, attacker, in record);
                continue;
            }
            SkillActivation activation = CreateActivation(skill, attacker, 0, sequence, in record);
            RegisterActivation(activation);
            if (fires)
            {
                // Effects may move either side, so the next skill asks the world again.
                positions = default;
                FireEffects(skill, EffectReason.DamageTaken, activation, in record);
                if (blocked)
                    FireEffects(skill, EffectReason.DamageTakenBlocked, activation, in record);
            }
        }
    }

    /// <summary>An ally was damaged: as <see cref="DamageReceived"/>, with the AllyTookDamage effects.</summary>
    public void AllyReceivedDamage(SkillContext attacker, SkillContext ally, Skill? attackerSkill, int sequence, int damage, int uncappedDamage,
        DamageTags tags)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        ArgumentNullException.ThrowIfNull(ally);
        ReactionPositions positions = default;
        for (int i = 0; i < m_hot.SkillCount; i++)
        {
            Skill skill = m_hot.SkillOrder[i];
            int own = TakeSequence();
            ActivationContext record = ReactionRecord(own, ally, attacker, ref positions);
            bool fires = AnySkillHasEffects(EffectReason.AllyTookDamage) && skill.HasEffects(EffectReason.AllyTookDamage);
            if (!fires && CanKeepIdle(skill))
            {
                KeepIdleReaction(own, skill, attacker, in record);
                continue;
            }
            SkillActivation activation = CreateActivation(skill, attacker, 0, own, in record);
            RegisterActivation(activation);
            if (fires)
            {
                positions = default;
                FireEffects(skill, EffectReason.AllyTookDamage, activation, in record);
            }
        }
    }

    /// <summary>This context's activation under sequence damaged target: skill's DamageCaused effects. Nothing when it is gone.</summary>
    public void DamageDealt(SkillContext target, Skill? skill, int sequence, int damage, int uncappedDamage, DamageTags tags)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (skill is null || !skill.HasEffects(EffectReason.DamageCaused) || !FindActivation(sequence, out SkillActivation? activation))
            return;
        ActivationContext record = activation.RootContext;
        record.Tick = m_hot.Tick;
        record.Source = this;
        record.Target = target;
        record.Cause = this;
        record.DamageDealt = damage;
        FireEffects(skill, EffectReason.DamageCaused, activation, in record);
    }

    /// <summary>The receiving side of a heal fires nothing.</summary>
    public void HealingReceived(SkillContext healer, Skill? skill, int sequence, ActivationContext record, int healing, int uncappedHealing)
    {
    }

    /// <summary>
    /// This context's activation under sequence healed target: skill's HealingCaused effects, then
    /// its OverHealingCaused effects with the overhealing when there was any. Nothing when the
    /// activation is gone.
    /// </summary>
    public void HealingDealt(SkillContext target, Skill? skill, int sequence, ActivationContext record, int healing, int uncappedHealing)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (skill is null || !FindActivation(sequence, out SkillActivation? activation))
            return;
        record.Tick = m_hot.Tick;
        record.Source = this;
        record.Target = target;
        record.Cause = this;
        record.DamageDealt = healing;
        FireEffects(skill, EffectReason.HealingCaused, activation, in record);
        int overhealing = uncappedHealing - healing;
        if (overhealing > 0)
        {
            record.DamageDealt = overhealing;
            FireEffects(skill, EffectReason.OverHealingCaused, activation, in record);
        }
    }

    /// <summary>An aggressor took this context into its aggro: the Aggro effects of every skill, without activation.</summary>
    public void Aggroed(SkillContext aggressor)
    {
        ArgumentNullException.ThrowIfNull(aggressor);
        Logger?.Log(string.Format("Aggroed {0} -> {1}", Owner, aggressor.Owner), 1);
        for (int i = 0; i < m_hot.SkillCount; i++)
        {
            Skill skill = m_hot.SkillOrder[i];
            if (skill.Data.Effects is null)
                continue;
            ReactionPositions positions = default;
            ActivationContext record = ReactionRecord(0, aggressor, aggressor, ref positions);
            FireEffects(skill, EffectReason.Aggro, null, in record);
        }
    }

    /// <summary>
    /// This context killed victim with its activation under sequence: the Kill effects of every
    /// skill, each with fresh rolls. Without that activation they still fire, from an empty record.
    /// </summary>
    public void EntityKilled(SkillContext victim, Skill? killingSkill, int sequence)
    {
        ArgumentNullException.ThrowIfNull(victim);
        World.TryGetPosition(victim.Owner, out FVec3 victimPosition);
        for (int i = 0; i < m_hot.SkillCount; i++)
        {
            Skill skill = m_hot.SkillOrder[i];
            if (!skill.HasEffects(EffectReason.Kill))
                continue;
            EffectRow[] effects = skill.GetEffects(EffectReason.Kill);
            for (int e = 0; e < effects.Length; e++)
            {
                FindActivation(sequence, out SkillActivation? activation);
                ActivationContext record = activation?.RootContext ?? default;
                record.Tick = m_hot.Tick;
                record.Source = this;
                record.Target = victim;
                record.Cause = this;
                record.SourceSkill = killingSkill;
                record.RollRandomNumbers();
                record.TargetPosition = victimPosition;
                FireEffect(skill, effects[e], null, activation, in record);
            }
        }
    }

    /// <summary>
    /// Entity id left the match: activations aimed at it are interrupted (only the current one can
    /// be). When it is this context's own entity, its buffs go, its current interruptible
    /// activation ends with Death and the entities it spawned are despawned; another entity's
    /// removal leaves them alone.
    /// </summary>
    public void CharacterRemoved(int id, int tick)
    {
        // perf: an interrupt reaches only the current activation's sequence, so only the activation
        // registered under it needs looking at, not every one a fighter keeps.
        if (m_hot.Activation is SkillActivation current && m_activations.TryGetValue(current.Sequence, out SkillActivation? registered)
            && registered.RootContext.Target is SkillContext target && target.Owner == id)
            Interrupt(current.Sequence, tick, InterruptReason.TargetLost);
        if (id != Owner)
            return;
        ClearBuffs();
        Interrupt(tick, InterruptReason.Death);
        foreach (int spawned in m_spawnedEntities)
            World.DespawnEntity(spawned);
    }

    // The record of a reaction that comes from another context (an idle reaction keeps the fields it sets). Damage, ally damage and aggro
    // records draw their rolls on the server, so chance conditions on them work ("x % when hit").
    // The positions are asked of the world once and kept in positions until the caller clears it.
    private ActivationContext ReactionRecord(int sequence, SkillContext target, SkillContext other, ref ReactionPositions positions)
    {
        var record = new ActivationContext
        {
            Sequence = sequence,
            Tick = m_hot.Tick,
            Source = this,
            Target = target,
            Cause = other,
        };
        if (IsServer)
            record.RollRandomNumbers();
        if (!positions.Known)
        {
            World.TryGetPosition(other.Owner, out positions.Other);
            World.TryGetPosition(Owner, out positions.Own);
            positions.Known = true;
        }
        record.SourcePosition = positions.Other;
        record.TargetPosition = positions.Own;
        return record;
    }

    // perf: a hit builds one record per skill of the victim; while none of them fires anything,
    // nothing can have moved, so the world is asked for both positions once.
    private struct ReactionPositions
    {
        public bool Known;
        public FVec3 Other;
        public FVec3 Own;
    }
}
