/// <summary>The buff table: adding buffs, and their ageing, expiry and fading in the per-tick update.</summary>
public sealed partial class SkillContext
{
    private readonly OrderedDictionary<int, Buff> m_buffs = new();
    // The order the update visits buffs in: new buffs are appended, any removal rebuilds it.
    private readonly List<Buff> m_buffList = new();
    private readonly List<Buff> m_buffSnapshot = new();
    private readonly List<int> m_buffRemovals = new();

    /// <summary>
    /// One new buff per row, each with its own id, modifiers and end; the same row twice stacks
    /// twice. duration is in seconds; valueMultiplier scales the stat values when given.
    /// </summary>
    public void AddBuffs(SkillActivation? activation, ActivationContext context, EffectRow? sourceEffectData,
        IReadOnlyList<BuffRow> buffTypes, float duration, float? valueMultiplier)
    {
        ArgumentNullException.ThrowIfNull(buffTypes);
        int start = m_tick;
        int end = start + ToTicks(duration);
        ActivationContext own = context;
        own.Target = this;
        for (int i = 0; i < buffTypes.Count; i++)
        {
            BuffRow row = buffTypes[i];
            int id = m_buffCounter++;
            var buff = new Buff(this, activation, in own, id, row, sourceEffectData, start, end);
            m_buffs.Add(id, buff);
            m_buffList.Add(buff);
            activation?.AddHolder();
            if (row.BuffEffect == BuffEffect.ModifyStat && row.Stat is StatsRow[] stats)
            {
                for (int s = 0; s < stats.Length; s++)
                {
                    if (SeenEarlier(stats, s))
                        continue;
                    float value = row.StatValueMap[stats[s]];
                    Stats.AddModifier(m_tick, id, stats[s], valueMultiplier is float m ? value * m : value);
                }
            }
            OnBuffGained?.Invoke(this, buff, context.Sequence);
        }
    }

    /// <summary>Whether a buff of that row is on this context.</summary>
    public bool HasBuff(BuffRow? row)
    {
        for (int i = 0; i < m_buffs.Count; i++)
        {
            if (ReferenceEquals(m_buffs.GetAt(i).Value.Data, row))
                return true;
        }
        return false;
    }

    private bool HasBuffEffect(BuffEffect effect, int tick)
    {
        for (int i = 0; i < m_buffs.Count; i++)
        {
            Buff buff = m_buffs.GetAt(i).Value;
            if (buff.Data.BuffEffect == effect && buff.Covers(tick))
                return true;
        }
        return false;
    }

    /// <summary>One periodic proc of buff: its skill's BuffPeriodically effects, aimed at this context.</summary>
    public void BuffProc(Buff buff, int tick)
    {
        ArgumentNullException.ThrowIfNull(buff);
        if (buff.Activation is not SkillActivation activation)
        {
            Logger?.LogWarning($"{buff} has no activation; its periodic effects are skipped");
            return;
        }
        ActivationContext record = activation.RootContext;
        record.Tick = tick;
        record.Target = this;
        record.RollRandomNumbers();
        if (!World.TryGetPosition(Owner, out FVec3 position))
        {
            Logger?.LogWarning("todo: deal with buffs ticking after player is dead");
            return;
        }
        record.SourcePosition = position;
        FireEffects(activation.Skill, EffectReason.BuffPeriodically, activation, in record);
    }

    // Step 4: procs, then marking what has run out. A buff removed by an earlier buff's proc is skipped.
    private void AgeBuffs(int tick)
    {
        m_buffSnapshot.Clear();
        m_buffSnapshot.AddRange(m_buffList);
        for (int i = 0; i < m_buffSnapshot.Count; i++)
        {
            Buff buff = m_buffSnapshot[i];
            if (!m_buffs.TryGetValue(buff.ID, out Buff? live) || live != buff)
                continue;
            try
            {
                buff.Update(World, tick);
            }
            catch (Exception e)
            {
                Logger?.LogException($"{buff} failed to update", e);
            }
            if (tick >= buff.EndFrame && !m_buffRemovals.Contains(buff.ID))
                m_buffRemovals.Add(buff.ID);
        }
        m_buffSnapshot.Clear();
    }

    // Step 5: expiry effects, modifier removal and the expiry event for every marked buff.
    private void ExpireBuffs(int tick)
    {
        if (m_buffRemovals.Count == 0)
            return;
        bool removed = false;
        for (int i = 0; i < m_buffRemovals.Count; i++)
        {
            if (!m_buffs.Remove(m_buffRemovals[i], out Buff? buff))
                continue;
            removed = true;
            FireExpiryEffects(buff);
            if (buff.Data.BuffEffect == BuffEffect.ModifyStat)
                Stats.RemoveModifier(tick, buff.ID);
            buff.Activation?.ReleaseHolder(tick);
            OnBuffExpired?.Invoke(this, buff);
        }
        m_buffRemovals.Clear();
        if (removed)
            RebuildBuffList();
    }

    private void FireExpiryEffects(Buff buff)
    {
        // Buffs made by effects that had no activation have no skill to fire for; they still expire.
        if (buff.Activation is not SkillActivation activation)
        {
            Logger?.LogWarning($"{buff} has no activation; its expiry effects are skipped");
            return;
        }
        EffectRow[] effects = activation.Skill.GetEffects(EffectReason.BuffExpired);
        for (int i = 0; i < effects.Length; i++)
        {
            ActivationContext record = buff.Context;
            record.ExpiringBuff = buff.Data;
            if (World.TryGetPosition(Owner, out FVec3 position))
            {
                record.SourcePosition = position;
                Logger?.Log(string.Format("buff expired on {0}, pos is {1};{2}", Owner, position.X, position.Z), 1);
            }
            else
            {
                Logger?.Log(string.Format("buff expired on {0} but failed to get position", Owner), 1);
            }
            FireEffect(activation.Skill, effects[i], activation, activation, in record);
        }
    }

    // Step 6: a fading buff moves each of its stat values toward the row's end value.
    private void FadeBuffs(int tick)
    {
        for (int i = 0; i < m_buffs.Count; i++)
        {
            Buff buff = m_buffs.GetAt(i).Value;
            BuffRow row = buff.Data;
            if (row.FadeEndValue is not float endValue || row.Stat is not { Length: > 0 } stats)
                continue;
            float t = (float)(tick - buff.StartFrame) / (float)(buff.EndFrame - buff.StartFrame);
            for (int s = 0; s < stats.Length; s++)
            {
                float value = Maths.Lerp(t, row.StatValueMap[stats[s]], endValue);
                Stats.EditModifier(tick, buff.ID, stats[s], value);
                OnBuffChanged?.Invoke(this, buff);
            }
        }
    }

    private void RebuildBuffList()
    {
        m_buffList.Clear();
        for (int i = 0; i < m_buffs.Count; i++)
            m_buffList.Add(m_buffs.GetAt(i).Value);
    }

    private static bool SeenEarlier(StatsRow[] stats, int index)
    {
        for (int j = 0; j < index; j++)
        {
            if (ReferenceEquals(stats[j], stats[index]))
                return true;
        }
        return false;
    }
}
