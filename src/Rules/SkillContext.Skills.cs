/// <summary>The skill table, the periodic-effect table and the state queries the host and the UI ask.</summary>
public sealed partial class SkillContext
{
    /// <summary>The idle-time state of one Periodically effect of one skill.</summary>
    public sealed class PeriodicEffectState
    {
        internal PeriodicEffectState(Skill skill) => Skill = skill;

        public Skill Skill { get; }
        public int LastInvokeTick { get; internal set; }
    }

    public ReadOnlyTable<EffectRow, PeriodicEffectState> PeriodicEffects => new(m_periodicEffects);

    // perf: the table's skills in its order in one small array (and its count among the context's fields), so a hit
    // on a fighter, which makes a reaction for each of its skills, reads one line instead of the table's object and
    // entries. Kept in step with every change of the table.
    private void CopySkillOrder()
    {
        if (m_hot.SkillOrder.Length < m_skills.Count)
            m_hot.SkillOrder = new Skill[Math.Max(4, 2 * m_skills.Count)];
        for (int i = 0; i < m_skills.Count; i++)
            m_hot.SkillOrder[i] = m_skills.GetAt(i).Value;
        Array.Clear(m_hot.SkillOrder, m_skills.Count, m_hot.SkillOrder.Length - m_skills.Count);
        m_hot.SkillCount = m_skills.Count;
    }


    private bool AnySkillHasEffects(EffectReason reason) => (m_hot.SkillReasons & (1 << (int)reason)) != 0;

    /// <summary>Creates a skill under the next local skill id and adds it.</summary>
    public Skill CreateSkill(SkillRow row, int index)
    {
        ArgumentNullException.ThrowIfNull(row);
        var skill = new Skill(this, m_skillCounter++, row, index);
        AddSkill(skill);
        return skill;
    }

    /// <summary>
    /// Adds the skill under its id with a periodic state for each of its Periodically effects. A
    /// duplicate id, or a periodic effect another skill already registered, is refused whole.
    /// </summary>
    public void AddSkill(Skill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (!ReferenceEquals(skill.Owner, this))
            throw new ArgumentException($"{skill} belongs to {skill.Owner}, not {this}", nameof(skill));
        if (m_skills.ContainsKey(skill.ID))
            throw new ArgumentException($"{this} already has a skill with id {skill.ID}", nameof(skill));
        EffectRow[] periodic = skill.GetEffects(EffectReason.Periodically);
        for (int i = 0; i < periodic.Length; i++)
        {
            if (m_periodicEffects.ContainsKey(periodic[i]))
                throw new ArgumentException($"Periodic effect {periodic[i]} of {skill} is already registered in {this}", nameof(skill));
        }
        m_skills.Add(skill.ID, skill);
        CopySkillOrder();
        m_hot.SkillReasons |= skill.Reasons;
        if (skill.CooldownEndPending)
            NoteCooldownEnd(skill.CooldownEnd);
        for (int i = 0; i < periodic.Length; i++)
            m_periodicEffects.TryAdd(periodic[i], new PeriodicEffectState(skill));
        if (periodic.Length > 0)
        {
            m_hot.NextPeriodicTick = int.MinValue;
            m_periodicTableChanged = true;
        }
    }

    /// <summary>Removes the skill and its periodic states; nothing when the id is unknown.</summary>
    public void RemoveSkill(int id)
    {
        if (!m_skills.Remove(id, out Skill? skill))
            return;
        CopySkillOrder();
        m_hot.SkillReasons = 0;
        for (int i = 0; i < m_skills.Count; i++)
            m_hot.SkillReasons |= m_skills.GetAt(i).Value.Reasons;
        EffectRow[] periodic = skill.GetEffects(EffectReason.Periodically);
        for (int i = 0; i < periodic.Length; i++)
        {
            if (m_periodicEffects.TryGetValue(periodic[i], out PeriodicEffectState? state) && state.Skill == skill)
                m_periodicEffects.Remove(periodic[i]);
        }
    }

    public bool TryGetSkill(int id, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Skill skill) => m_skills.TryGetValue(id, out skill);

    /// <summary>The first skill, in table order, whose row has that ID.</summary>
    public bool TryGetSkillByTypeID(int typeID, out Skill? skill)
    {
        for (int i = 0; i < m_skills.Count; i++)
        {
            Skill candidate = m_skills.GetAt(i).Value;
            if (candidate.Data.ID == typeID)
            {
                skill = candidate;
                return true;
            }
        }
        skill = null;
        return false;
    }

    /// <summary>Charge capacities from the current stats, for every skill; refills their charges.</summary>
    public void ComputeCachedStats()
    {
        for (int i = 0; i < m_skills.Count; i++)
            m_skills.GetAt(i).Value.ComputeCachedStats();
    }

    public bool UsingSkill(int tick, out Skill? skill, out ActivationContext context)
    {
        if (m_hot.Activation is SkillActivation a && a.ActivationEndTick >= tick)
        {
            skill = a.Skill;
            context = a.RootContext;
            return true;
        }
        skill = null;
        context = default;
        return false;
    }

    public bool UsingSkill(int tick, Skill skill) => UsingSkill(tick, out Skill? current, out _) && current == skill;

    public bool UsingSkill(int tick, out Skill? skill) => UsingSkill(tick, out skill, out _);

    /// <summary>A current activation runs through its recovery, or its channel has not ended.</summary>
    public bool IsBusy(int tick) =>
        m_hot.Activation is SkillActivation a && (a.ActivationEndTick >= tick || tick < a.ChannelEndTick);

    public bool IsStunned(int tick) => HasBuffEffect(BuffEffect.Stun, tick);

    /// <summary>Reported for the host; skill use does not consult it.</summary>
    public bool IsSilenced(int tick) => HasBuffEffect(BuffEffect.Silence, tick);

    public bool IsActivating(Skill skill, int tick) =>
        m_hot.Activation is SkillActivation a && a.Skill == skill && a.BaseTick <= tick && tick <= a.ActivationEndTick;

    public bool IsAcknowledged(Skill skill, int tick) => IsActivating(skill, tick) && m_hot.Activation!.Acknowledged;

    public bool IsCancellationRequested(Skill skill, int tick) => IsActivating(skill, tick) && m_hot.Activation!.CancellationRequested;

    /// <summary>The skill's last activation was interrupted or replaced while its span still runs.</summary>
    public bool IsCancelled(Skill skill, int tick) =>
        skill.ActivationStart <= tick && tick <= skill.ActivationEnd && !IsActivating(skill, tick);

    /// <summary>Flags the running activation of skill; the host acts on the flag, the rules do not.</summary>
    public void RequestCancellation(Skill skill, int tick)
    {
        if (IsActivating(skill, tick))
            m_hot.Activation!.CancellationRequested = true;
    }

    public bool CanUseSkill(Skill skill, int tick)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (skill.IsOnCooldown(tick) || IsStunned(tick))
            return false;
        if (m_hot.Activation is SkillActivation a && !(a.ActivationEndTick < tick && tick >= a.ChannelEndTick))
            return false;
        return skill.Data.CanUseInCombat || !World.IsInCombat(Owner);
    }

    /// <summary>The longest reach (range + help dash) of the usable ranged skills, else of all ranged skills.</summary>
    public float CalculateFurthestUsableSkillRange(int tick)
    {
        float all = 0f;
        float usable = 0f;
        bool anyUsable = false;
        for (int i = 0; i < m_skills.Count; i++)
            NoteReach(m_skills.GetAt(i).Value, tick, ref all, ref usable, ref anyUsable);
        return anyUsable ? usable : all;
    }

    public float CalculateFurthestUsableSkillRange(int tick, IEnumerable<Skill> skills)
    {
        ArgumentNullException.ThrowIfNull(skills);
        float all = 0f;
        float usable = 0f;
        bool anyUsable = false;
        foreach (Skill skill in skills)
            NoteReach(skill, tick, ref all, ref usable, ref anyUsable);
        return anyUsable ? usable : all;
    }

    private void NoteReach(Skill skill, int tick, ref float all, ref float usable, ref bool anyUsable)
    {
        if (skill.Data.Range is not float range)
            return;
        float reach = range + (skill.Data.RangeHelpDashDistance ?? 0f);
        all = Math.Max(all, reach);
        if (CanUseSkill(skill, tick))
        {
            usable = anyUsable ? Math.Max(usable, reach) : reach;
            anyUsable = true;
        }
    }
}
