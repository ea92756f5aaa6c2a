/// <summary>
/// One skill of an entity: its row, the ticks of its last activation, its own cooldown, the global
/// cooldown it received and its charges. The ticks are written by the owning context's timeline.
/// </summary>
public sealed partial class Skill
{
    private int m_cooldownEnd;
    // A cooldown end not yet handed to OnCooldownEnd. Ends that are set to a tick the context has
    // already passed are still handled once, on the next update.
    private bool m_cooldownEndPending;

    public Skill(SkillContext owner, int id, SkillRow data, int index)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(data);
        Owner = owner;
        ID = id;
        Data = data;
        Index = index;
        IsPassive = data.IsPassive;
        m_effectsByReason = EffectsByReason(data);
        m_reasonMask = ReasonMask(m_effectsByReason);
        m_procEffects = data.Effects ?? [];
        m_procByIndex = new EffectProcHistoryEntry?[m_procEffects.Length];
        // Made with the skill, not yet fired, so a fighter's first hits in a warm match make none.
        for (int i = 0; i < m_procEffects.Length; i++)
            m_procByIndex[i] = new EffectProcHistoryEntry(m_procEffects[i]);
        ComputeCachedStats();
    }

    public SkillContext Owner { get; }
    public int ID { get; }
    public SkillRow Data { get; }
    /// <summary>Slot index given by the host, 0 for none.</summary>
    public int Index { get; }
    /// <summary>Host-owned; the engine never reads it.</summary>
    public bool AutoCast { get; set; }
    /// <summary>Host-owned, seconds of the host's clock; the engine never reads it.</summary>
    public float EstimatedEndTime { get; set; }

    /// <summary>Cached <see cref="SkillRow.IsPassive"/>: passive skills never become the current activation.</summary>
    public bool IsPassive { get; }

    public int ActivationStart { get; set; }
    public int ActivationEnd { get; set; }
    public int CastStart { get; set; }
    public int CastEnd { get; set; }
    public int ChannelStart { get; set; }
    public int ChannelEnd { get; set; }
    public int CooldownStart { get; set; }

    public int CooldownEnd
    {
        get => m_cooldownEnd;
        set
        {
            m_cooldownEnd = value;
            m_cooldownEndPending = true;
            Owner.NoteCooldownEnd(value);
        }
    }

    public int GlobalCooldownStart { get; set; }
    public int GlobalCooldownEnd { get; set; }
    /// <summary>Charges left; absent for a skill without charges.</summary>
    public int? Charges { get; set; }
    public int? MaxCharges { get; set; }

    public int ActivationLength => ActivationEnd - ActivationStart;
    public int CastLength => CastEnd - CastStart;
    public int ChannelLength => ChannelEnd - ChannelStart;
    public int CooldownLength => CooldownEnd - CooldownStart;
    public int EffectiveCooldownStart => Math.Max(CooldownStart, GlobalCooldownStart);
    public int EffectiveCooldownEnd => Math.Max(CooldownEnd, GlobalCooldownEnd);
    public int EffectiveCooldownLength => EffectiveCooldownEnd - EffectiveCooldownStart;

    /// <summary>Seconds from the cast to the end of the recovery, without the attack-speed factor.</summary>
    public float TotalDuration => Data.CastTime + Data.PreAcTime + (Data.ChannelTime ?? 0f) + Data.PostAcTime;

    /// <summary>While a charge is left only the global cooldown blocks.</summary>
    public bool IsOnCooldown(int tick)
    {
        if (Charges is int charges && charges > 0)
            return tick < GlobalCooldownEnd;
        return tick < EffectiveCooldownEnd;
    }

    /// <summary>Charge capacity from the row and the stats; refills the charges. One charge is a plain cooldown.</summary>
    public void ComputeCachedStats()
    {
        if (Data.Charges is not int rowCharges)
        {
            MaxCharges = null;
            Charges = null;
            return;
        }
        int max = rowCharges;
        if (Data.ChargesModifier is StatGroupRow modifier)
            max += Ticks.Truncate(Owner.Stats.ComputeStat(modifier));
        MaxCharges = max;
        Charges = max > 1 ? max : null;
    }

    /// <summary>The cooldown ended or was reset: a charge comes back, and the next one starts at once.</summary>
    public void OnCooldownEnd(int tick)
    {
        m_cooldownEndPending = false;
        if (Charges is not int charges || MaxCharges is not int max || charges >= max)
            return;
        charges++;
        Charges = charges;
        if (charges < max)
        {
            int oldStart = CooldownStart;
            int oldEnd = CooldownEnd;
            CooldownStart = oldEnd;
            CooldownEnd = 2 * oldEnd - oldStart;
        }
    }

    internal bool CooldownEndPending => m_cooldownEndPending;

    // Step 8 of the update: an end at or before tick that nobody handled yet.
    internal void HandleCooldownEnd(int tick)
    {
        if (m_cooldownEndPending && m_cooldownEnd <= tick)
            OnCooldownEnd(tick);
    }

    // A used charge; never below zero, even when a late cooldown end let an empty skill start.
    internal void UseCharge()
    {
        if (Charges is int charges && charges > 0)
            Charges = charges - 1;
    }

    public override string ToString() => $"skill {ID} ({Data})";
}
