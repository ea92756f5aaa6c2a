/// <summary>The buff table: adding buffs, and their ageing, expiry and fading in the per-tick update.</summary>
public sealed partial class SkillContext
{
    private readonly OrderedDictionary<int, Buff> m_buffs = new();
    // perf: the ageing walks the list itself and copies it only when a removal is about to rebuild it mid-walk.
    private readonly List<Buff> m_buffSnapshot = new();
    private bool m_ageingBuffs;
    private bool m_ageingFromSnapshot;
    private readonly List<int> m_buffRemovals = new();
    // Buffs marked by an explicit removal; kept apart from the expiry marks of the update.
    private readonly List<int> m_buffMarks = new();
    // perf: removed buffs wait one update (their events may still be read), then are reused.
    private readonly List<Buff> m_retiredBuffs = new();
    private readonly Stack<Buff> m_buffPool = new();

    private struct BuffEntry
    {
        public Buff Buff;
        public BuffRow Row;
    }

    /// <summary>The last tick whose ageing ran (or had nothing due).</summary>
    internal int BuffsAgedTick => m_hot.BuffsAgedTick;

    internal void NoteBuffDue(int tick)
    {
        if (tick < m_hot.BuffsDue)
            m_hot.BuffsDue = tick;
    }

    // A buff in the table took another row: the list's rows follow, and the next tick ages every buff.
    internal void BuffRowChanged()
    {
        RebuildBuffList();
        m_hot.BuffsDue = int.MinValue;
    }

    /// <summary>
    /// One new buff per row, each with its own id, modifiers and end; the same row twice stacks
    /// twice. duration is in seconds; valueMultiplier scales the stat values when given.
    /// </summary>
    public void AddBuffs(SkillActivation? activation, ActivationContext context, EffectRow? sourceEffectData,
        IReadOnlyList<BuffRow> buffTypes, float duration, float? valueMultiplier)
    {
        ArgumentNullException.ThrowIfNull(buffTypes);
        int start = m_hot.Tick;
        int end = start + ToTicks(duration);
        ActivationContext own = context;
        own.Target = this;
        for (int i = 0; i < buffTypes.Count; i++)
            AddBuff(activation, in own, context.Sequence, sourceEffectData, buffTypes[i], start, end, valueMultiplier);
    }

    /// <summary>
    /// Renews, for each row, every buff of that row the same caster put on this context under the
    /// same stacking key (its end moves to now + duration, which may shorten it); adds a buff when
    /// none matched. A renewal keeps the buff's start, procs, modifiers and record.
    /// </summary>
    public void AddOrRenewBuffs(SkillActivation? activation, ActivationContext context, EffectRow? sourceEffect,
        IReadOnlyList<BuffRow> buffTypes, float duration, float? valueMultiplier)
    {
        ArgumentNullException.ThrowIfNull(buffTypes);
        int end = m_hot.Tick + ToTicks(duration);
        for (int r = 0; r < buffTypes.Count; r++)
        {
            BuffRow row = buffTypes[r];
            bool matched = false;
            for (int i = 0; i < m_buffs.Count; i++)
            {
                Buff buff = m_buffs.GetAt(i).Value;
                if (!RenewalMatches(buff, row, activation, in context))
                    continue;
                matched = true;
                if (buff.EndFrame != end)
                {
                    buff.ExtendEnd(end);
                    OnBuffExtended?.Invoke(this, buff);
                }
            }
            if (!matched)
            {
                ActivationContext own = context;
                own.Target = this;
                AddBuff(activation, in own, context.Sequence, sourceEffect, row, m_hot.Tick, end, valueMultiplier);
            }
        }
    }

    /// <summary>
    /// Removes every buff whose row is one of buffTypes, with its modifiers, announcing each as
    /// expired. Removal fires no expiry effects; only running out does.
    /// </summary>
    public void RemoveBuffs(IReadOnlyList<BuffRow> buffTypes)
    {
        ArgumentNullException.ThrowIfNull(buffTypes);
        for (int r = 0; r < buffTypes.Count; r++)
        {
            for (int i = 0; i < m_buffs.Count; i++)
            {
                Buff buff = m_buffs.GetAt(i).Value;
                if (ReferenceEquals(buff.Data, buffTypes[r]) && !m_buffMarks.Contains(buff.ID))
                    m_buffMarks.Add(buff.ID);
            }
        }
        RemoveMarkedBuffs();
    }

    /// <summary>Removes every buff as <see cref="RemoveBuffs"/> does.</summary>
    public void ClearBuffs()
    {
        for (int i = 0; i < m_buffs.Count; i++)
            m_buffMarks.Add(m_buffs.GetAt(i).Key);
        RemoveMarkedBuffs();
    }

    private void AddBuff(SkillActivation? activation, in ActivationContext own, int sequence, EffectRow? sourceEffectData,
        BuffRow row, int start, int end, float? valueMultiplier)
    {
        ArgumentNullException.ThrowIfNull(row);
        int id = m_buffCounter++;
        Buff buff;
        if (m_buffPool.Count > 0)
        {
            buff = m_buffPool.Pop();
            buff.Reset(this, activation, in own, id, row, sourceEffectData, start, end);
        }
        else
        {
            buff = new Buff(this, activation, in own, id, row, sourceEffectData, start, end);
        }
        m_buffs.Add(id, buff);
        buff.InTable = true;
        AppendToBuffList(buff);
        NoteBuffDue(buff.DueTick(start));
        activation?.AddHolder();
        if (row.BuffEffect == BuffEffect.ModifyStat && row.Stat is StatsRow[] stats)
        {
            for (int s = 0; s < stats.Length; s++)
            {
                if (SeenEarlier(stats, s))
                    continue;
                float value = row.StatValueMap[stats[s]];
                Stats.AddModifier(m_hot.Tick, id, stats[s], valueMultiplier is float m ? value * m : value);
            }
        }
        OnBuffGained?.Invoke(this, buff, sequence);
    }

    // Same row ID, same caster, same stacking key. A buff made without an activation has no caster
    // to compare, so it never matches and a fresh stack is added instead.
    private static bool RenewalMatches(Buff buff, BuffRow row, SkillActivation? activation, in ActivationContext context)
    {
        if (buff.Data.ID != row.ID || buff.Activation is null || activation is null || !ReferenceEquals(buff.Caster, activation.Owner))
            return false;
        return buff.Data.StackDiscriminator switch
        {
            BuffStackDiscriminator.Target => ReferenceEquals(buff.DiscriminatorTarget, context.Target),
            BuffStackDiscriminator.Cause => ReferenceEquals(buff.DiscriminatorTarget, context.Cause),
            BuffStackDiscriminator.AoESource => ReferenceEquals(buff.DiscriminatorTarget, context.AoESource),
            _ => true,
        };
    }

    private void RemoveMarkedBuffs()
    {
        bool removed = false;
        // Taken from the front one at a time: an expiry handler may remove buffs itself.
        while (m_buffMarks.Count > 0)
        {
            int id = m_buffMarks[0];
            m_buffMarks.RemoveAt(0);
            if (!m_buffs.Remove(id, out Buff? buff))
                continue;
            buff.LeaveTable();
            removed = true;
            if (buff.Data.BuffEffect == BuffEffect.ModifyStat)
                Stats.RemoveModifier(m_hot.Tick, buff.ID);
            buff.Activation?.ReleaseHolder(m_hot.Tick);
            OnBuffExpired?.Invoke(this, buff);
            m_retiredBuffs.Add(buff);
            m_hot.AnyRetiredBuffs = true;
        }
        if (removed)
            RebuildBuffList();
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
        if (m_hot.AnyRetiredBuffs)
            RecycleRetiredBuffs();
        // The buffs on at the start, in order: buffs added meanwhile come after them.
        int count = m_hot.BuffListCount;
        if (count == 0 || tick < m_hot.BuffsDue)
        {
            m_hot.BuffsAgedTick = tick;
            return;
        }
        m_ageingBuffs = true;
        try
        {
            AgeBuffs(tick, count);
        }
        finally
        {
            m_ageingBuffs = false;
            if (m_ageingFromSnapshot)
                m_buffSnapshot.Clear();
            m_ageingFromSnapshot = false;
            m_hot.BuffsAgedTick = tick;
            int due = int.MaxValue;
            for (int i = 0; i < m_hot.BuffListCount; i++)
                due = Math.Min(due, m_hot.BuffList[i].Buff.DueTick(tick));
            m_hot.BuffsDue = due;
        }
    }

    private void AgeBuffs(int tick, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Buff buff = m_ageingFromSnapshot ? m_buffSnapshot[i] : m_hot.BuffList[i].Buff;
            // perf: a flag on the buff, not a lookup: a buff leaves the pool only at the start of an
            // update, so one taken out of the table during this loop cannot be back in it under a new id.
            if (!buff.InTable)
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
            {
                m_buffRemovals.Add(buff.ID);
                m_hot.AnyBuffRemovals = true;
            }
        }
    }

    // Step 5: expiry effects, modifier removal and the expiry event for every marked buff.
    private void ExpireBuffs(int tick)
    {
        if (!m_hot.AnyBuffRemovals)
            return;
        m_hot.AnyBuffRemovals = false;
        bool removed = false;
        for (int i = 0; i < m_buffRemovals.Count; i++)
        {
            if (!m_buffs.Remove(m_buffRemovals[i], out Buff? buff))
                continue;
            buff.LeaveTable();
            removed = true;
            FireExpiryEffects(buff);
            if (buff.Data.BuffEffect == BuffEffect.ModifyStat)
                Stats.RemoveModifier(tick, buff.ID);
            buff.Activation?.ReleaseHolder(tick);
            OnBuffExpired?.Invoke(this, buff);
            m_retiredBuffs.Add(buff);
            m_hot.AnyRetiredBuffs = true;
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
        // The list holds the table's buffs in its order whenever no removal is under way.
        for (int i = 0; i < m_hot.BuffListCount; i++)
        {
            BuffRow row = m_hot.BuffList[i].Row;
            if (row.FadeEndValue is not float endValue || row.Stat is not { Length: > 0 } stats)
                continue;
            Buff buff = m_hot.BuffList[i].Buff;
            float t = (float)(tick - buff.StartFrame) / (float)(buff.EndFrame - buff.StartFrame);
            for (int s = 0; s < stats.Length; s++)
            {
                float value = Maths.Lerp(t, row.StatValueMap[stats[s]], endValue);
                Stats.EditModifier(tick, buff.ID, stats[s], value);
                OnBuffChanged?.Invoke(this, buff);
            }
        }
    }

    private void RecycleRetiredBuffs()
    {
        for (int i = 0; i < m_retiredBuffs.Count; i++)
        {
            Buff buff = m_retiredBuffs[i];
            // Drop what the old buff pointed at, so a pooled buff keeps nothing alive.
            buff.Activation = null;
            buff.Context.Projectile?.ReleaseHolder();
            buff.Context = default;
            buff.SourceEffectData = null;
            buff.DiscriminatorTarget = null;
            m_buffPool.Push(buff);
        }
        m_retiredBuffs.Clear();
        m_hot.AnyRetiredBuffs = false;
    }

    private void RebuildBuffList()
    {
        if (m_ageingBuffs && !m_ageingFromSnapshot)
        {
            for (int i = 0; i < m_hot.BuffListCount; i++)
                m_buffSnapshot.Add(m_hot.BuffList[i].Buff);
            m_ageingFromSnapshot = true;
        }
        Array.Clear(m_hot.BuffList, 0, m_hot.BuffListCount);
        m_hot.BuffListCount = 0;
        for (int i = 0; i < m_buffs.Count; i++)
            AppendToBuffList(m_buffs.GetAt(i).Value);
    }

    private void AppendToBuffList(Buff buff)
    {
        if (m_hot.BuffListCount == m_hot.BuffList.Length)
            Array.Resize(ref m_hot.BuffList, Math.Max(4, 2 * m_hot.BuffListCount));
        m_hot.BuffList[m_hot.BuffListCount++] = new BuffEntry { Buff = buff, Row = buff.Data };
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
