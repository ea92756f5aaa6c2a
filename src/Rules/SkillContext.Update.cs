/// <summary>
/// The per-tick update. The order of the steps is part of the rules: what one step changes is seen
/// by the later steps of the same tick.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>Advances the context by one tick. The host calls it once for every tick, in increasing order.</summary>
    public void Update(int tick)
    {
        m_hot.Tick = tick;
        UpdateActivation(tick);
        // Only a client queues replays.
        if (!IsServer)
            RunPendingReplays(tick);
        if (IsServer && IsIdle(tick) && tick >= m_hot.NextPeriodicTick)
            RunPeriodicEffects(tick);
        AgeBuffs(tick);
        ExpireBuffs(tick);
        FadeBuffs(tick);
        UpdateProjectiles(tick);
        if (tick >= m_hot.NextCooldownEnd)
            HandleCooldownEnds(tick);
        PurgeActivations(tick);
        if (m_hot.Activation is SkillActivation current && tick > current.ActivationEndTick)
        {
            m_hot.Activation = null;
            LetGo(current);
        }
    }

    private bool IsIdle(int tick) =>
        m_hot.Activation is not SkillActivation a || (a.ActivationEndTick < tick && tick >= a.ChannelEndTick);

    private void UpdateActivation(int tick)
    {
        if (m_hot.DelayedClear is SkillActivation interrupted)
        {
            m_hot.DelayedClear = null;
            // An activation that replaced the interrupted one in the meantime runs on.
            if (m_hot.Activation == interrupted)
            {
                m_hot.Activation = null;
                LetGo(interrupted);
                return;
            }
        }
        if (m_hot.Activation is not SkillActivation a)
            return;

        if (tick == a.PreActivationEndTick)
        {
            ExecuteDelayedActivation(a, tick);
            if (m_hot.Activation is not SkillActivation replaced)
                return;
            a = replaced;
        }

        if (a.Channel)
        {
            int interval = ChannelIntervalTicks(a);
            int e = tick - a.ChannelStartTick - a.ChannelOffset;
            if (interval >= 1 && e >= 0 && e % interval == 0)
                FireChannelTick(a.Skill, tick, e / interval);
            if (m_hot.Activation is not SkillActivation afterChannel)
                return;
            if (tick >= afterChannel.ChannelEndTick)
            {
                m_hot.Activation = null;
                LetGo(afterChannel);
                return;
            }
        }

        if (m_hot.Activation is SkillActivation colliding && tick < colliding.ChannelEndTick)
            RunCollisions(colliding.Skill, tick);
    }

    private int ChannelIntervalTicks(SkillActivation a)
    {
        SkillRow row = a.Skill.Data;
        if (row.ChannelInterval is float interval)
            return ToTicks(interval);
        if (row.ChannelCount is int)
            return Ticks.Truncate(((row.ChannelTime ?? 0f) / a.ChannelCount) * TickRate);
        return 0;
    }

    // The effect list comes from the channelled skill once; each effect runs with whatever
    // activation is current when its turn comes.
    private void FireChannelTick(Skill skill, int tick, int tickIndex)
    {
        EffectRow[] effects = skill.GetEffects(EffectReason.Channel);
        bool hasPosition = World.TryGetPosition(Owner, out FVec3 position);
        for (int i = 0; i < effects.Length; i++)
        {
            if (m_hot.Activation is not SkillActivation current)
                return;
            ActivationContext record = current.RootContext;
            record.Tick = tick;
            record.Source = this;
            record.TickIndex = tickIndex;
            record.RollRandomNumbers();
            if (hasPosition)
                record.SourcePosition = position;
            FireEffect(current.Skill, effects[i], current, current, in record);
        }
    }

    private void RunCollisions(Skill skill, int tick)
    {
        try
        {
            World.QueryFrameCollisions(m_collisionBuffer, tick, this);
            EffectRow[] effects = skill.GetEffects(EffectReason.Collision);
            for (int c = 0; c < m_collisionBuffer.Count; c++)
            {
                SkillContext other = m_collisionBuffer[c].ContextB;
                bool any = false;
                SkillActivation? current = null;
                for (int i = 0; i < effects.Length; i++)
                {
                    current = m_hot.Activation;
                    if (current is null)
                        break;
                    ActivationContext record = current.RootContext;
                    record.Tick = tick;
                    record.Source = this;
                    record.Target = other;
                    record.RollRandomNumbers();
                    any |= FireEffect(current.Skill, effects[i], current, current, in record);
                }
                if (any && current is not null)
                    current.AddHitTarget(other.Owner);
            }
        }
        finally
        {
            m_collisionBuffer.Clear();
        }
    }

    private void RunPendingReplays(int tick)
    {
        for (int i = 0; i < m_pendingReplays.Count;)
        {
            SkillActivation replay = m_pendingReplays[i];
            if (replay.PreActivationEndTick > tick)
            {
                i++;
                continue;
            }
            m_pendingReplays.RemoveAt(i);
            ExecuteDelayedActivation(replay, tick);
        }
    }

    // perf: the pending cooldown ends and periodic effects are looked at only from the first tick one can come
    // due (m_hot.NextCooldownEnd, m_hot.NextPeriodicTick); a fighter's tick otherwise reads its skills, its periodic
    // table and their states every time. Both ticks are never later than the real one.
    private bool m_periodicTableChanged;

    internal void NoteCooldownEnd(int tick)
    {
        if (tick < m_hot.NextCooldownEnd)
            m_hot.NextCooldownEnd = tick;
    }

    private void HandleCooldownEnds(int tick)
    {
        m_hot.NextCooldownEnd = int.MaxValue;
        for (int i = 0; i < m_hot.SkillCount; i++)
        {
            Skill skill = m_hot.SkillOrder[i];
            skill.HandleCooldownEnd(tick);
            if (skill.CooldownEndPending)
                NoteCooldownEnd(skill.CooldownEnd);
        }
    }

    // The first tick at which an effect last invoked at last fires again: the first whose distance from last,
    // as a float, exceeds the period in ticks. The earliest tick there is when that cannot be said exactly.
    private int PeriodicDueTick(int last, float period)
    {
        float ticks = period * TickRate;
        if (!(ticks >= 0f) || ticks >= 1 << 24)
            return int.MinValue;
        long due = (long)last + (int)ticks + 1;
        return due > int.MaxValue ? int.MinValue : (int)due;
    }

    // Server only, while idle. The sequence number is used up even when the conditions fail.
    private void RunPeriodicEffects(int tick)
    {
        int next = int.MaxValue;
        m_periodicTableChanged = false;
        for (int i = 0; i < m_periodicEffects.Count; i++)
        {
            (EffectRow effect, PeriodicEffectState state) = m_periodicEffects.GetAt(i);
            if (effect.Period is not float period)
                continue;
            if ((float)(tick - state.LastInvokeTick) <= period * TickRate)
            {
                next = Math.Min(next, PeriodicDueTick(state.LastInvokeTick, period));
                continue;
            }
            // Fired or not, it is looked at again from the next idle tick on.
            next = Math.Min(next, tick + 1);
            int sequence = TakeSequence();
            var record = new ActivationContext { Sequence = 0, Tick = tick, Source = this };
            record.RollRandomNumbers();
            if (World.TryGetPosition(Owner, out FVec3 position))
                record.SourcePosition = position;

            Skill skill = state.Skill;
            bool holds;
            try
            {
                holds = skill.CheckConditions(effect, null, in record);
            }
            catch (Exception e)
            {
                ReportEffectFault(skill, effect, e);
                continue;
            }
            if (!holds)
                continue;
            SkillActivation activation = CreateActivation(skill, this, 0, sequence, in record);
            RegisterActivation(activation);
            state.LastInvokeTick = tick;
            try
            {
                skill.TriggerEffect(effect, activation, record);
            }
            catch (Exception e)
            {
                ReportEffectFault(skill, effect, e);
            }
        }
        // A skill added meanwhile brings states the walk may not have seen.
        m_hot.NextPeriodicTick = m_periodicTableChanged ? int.MinValue : next;
    }
}
