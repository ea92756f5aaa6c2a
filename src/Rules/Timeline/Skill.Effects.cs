/// <summary>The effects of a skill: their order per reason, their conditions, their proc history and their firing.</summary>
public sealed partial class Skill
{
    private const int ReasonCount = (int)EffectReason.AllyTookDamage + 1;
    private static readonly EffectRow[] s_noEffects = [];

    // One list per reason, in ascending Priority with row order kept among equals; built once so
    // firing a reason neither sorts nor allocates.
    private readonly EffectRow[][] m_effectsByReason;
    // perf: one bit per reason that has effects, so a reaction with nothing to fire reads only the
    // skill itself (a hit asks every skill of the victim, most of which have none).
    private readonly int m_reasonMask;
    // perf: the proc history by the effect's place in the row (a fired effect is nearly always one of its own
    // skill's), so a proc reads one small array instead of a map's buckets and entries; a map for any other.
    private readonly EffectRow[] m_procEffects;
    private readonly EffectProcHistoryEntry?[] m_procByIndex;
    private Dictionary<EffectRow, EffectProcHistoryEntry>? m_procOthers;

    /// <summary>When an effect of this skill last fired and how often it has.</summary>
    public sealed class EffectProcHistoryEntry
    {
        internal EffectProcHistoryEntry(EffectRow effect, int lastProcTick)
        {
            Effect = effect;
            LastProcTick = lastProcTick;
            ProcCount = 1;
        }

        internal EffectProcHistoryEntry(EffectRow effect) => Effect = effect;

        public EffectRow Effect { get; }
        public int LastProcTick { get; internal set; }
        public int ProcCount { get; internal set; }
    }

    /// <summary>The row's effects of one reason, in firing order.</summary>
    public IReadOnlyList<EffectRow> EffectsOf(EffectReason reason) => GetEffects(reason);

    public bool TryGetProcHistory(EffectRow effect, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EffectProcHistoryEntry? entry)
    {
        int index = ProcIndexOf(effect);
        if (index >= 0)
            entry = m_procByIndex[index];
        else if (m_procOthers is null || !m_procOthers.TryGetValue(effect, out entry))
            entry = null;
        return entry is { ProcCount: > 0 };
    }

    private int ProcIndexOf(EffectRow effect)
    {
        for (int i = 0; i < m_procEffects.Length; i++)
        {
            if (ReferenceEquals(m_procEffects[i], effect))
                return i;
        }
        return -1;
    }

    internal EffectRow[] GetEffects(EffectReason reason)
    {
        int r = (int)reason;
        return (uint)r < ReasonCount ? m_effectsByReason[r] : s_noEffects;
    }

    /// <summary>One bit per reason (1 shifted by the reason's number) that has effects.</summary>
    internal int Reasons => m_reasonMask;

    /// <summary>Whether the row has at least one effect of the reason.</summary>
    internal bool HasEffects(EffectReason reason)
    {
        int r = (int)reason;
        return (uint)r < ReasonCount && (m_reasonMask & (1 << r)) != 0;
    }

    private static int ReasonMask(EffectRow[][] lists)
    {
        int mask = 0;
        for (int r = 0; r < lists.Length; r++)
        {
            if (lists[r].Length > 0)
                mask |= 1 << r;
        }
        return mask;
    }

    /// <summary>
    /// Whether every condition of effect holds for this skill, the activation (may be none) and the
    /// record. Stops at the first condition that fails.
    /// </summary>
    public bool CheckConditions(EffectRow effect, SkillActivation? activation, in ActivationContext context)
    {
        EffectConditionRow[]? conditions = effect.Conditions;
        if (conditions is null)
            return true;
        for (int i = 0; i < conditions.Length; i++)
        {
            EffectConditionRow condition = conditions[i];
            bool holds = ConditionHolds(effect, condition, activation, in context);
            if (holds == condition.Invert)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Performs the effect's action for one activation and one record: announces it, records the
    /// proc, then dispatches by action kind.
    /// </summary>
    public void TriggerEffect(EffectRow effect, SkillActivation? activation, ActivationContext context)
    {
        context.SourceEffect = effect;
        SkillContext source = context.Source ?? throw new InvalidOperationException($"Effect {effect} fired without a source");
        source.RaiseEffectTriggered(Owner, effect, in context);
        RecordProc(effect, context.Tick);

        FVec3 position = effect.ActionPosition == ProcActionPosition.Source ? context.SourcePosition : context.TargetPosition;
        EffectActions.Perform(this, effect, activation, context, position);
    }

    private void RecordProc(EffectRow effect, int tick)
    {
        int index = ProcIndexOf(effect);
        EffectProcHistoryEntry? entry;
        if (index >= 0)
            entry = m_procByIndex[index];
        else if (m_procOthers is null || !m_procOthers.TryGetValue(effect, out entry))
            entry = null;
        if (entry is not null)
        {
            entry.LastProcTick = tick;
            entry.ProcCount++;
        }
        else if (index >= 0)
        {
            m_procByIndex[index] = new EffectProcHistoryEntry(effect, tick);
        }
        else
        {
            (m_procOthers ??= new()).Add(effect, new EffectProcHistoryEntry(effect, tick));
        }
    }

    // perf: the skills of one row share its lists, so a fight's thousand fighters read one warm copy instead of
    // each its own. A row whose effects changed since gets new lists.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SkillRow, EffectRow[][]> s_sharedLists = new();

    private static EffectRow[][] EffectsByReason(SkillRow row)
    {
        EffectRow[][] lists = SortEffectsByReason(row.Effects);
        if (s_sharedLists.TryGetValue(row, out EffectRow[][]? shared) && SameLists(shared, lists))
            return shared;
        s_sharedLists.AddOrUpdate(row, lists);
        return lists;
    }

    private static bool SameLists(EffectRow[][] a, EffectRow[][] b)
    {
        for (int r = 0; r < ReasonCount; r++)
        {
            if (a[r].Length != b[r].Length)
                return false;
            for (int i = 0; i < a[r].Length; i++)
            {
                if (!ReferenceEquals(a[r][i], b[r][i]))
                    return false;
            }
        }
        return true;
    }

    private static EffectRow[][] SortEffectsByReason(EffectRow[]? effects)
    {
        var lists = new EffectRow[ReasonCount][];
        for (int r = 0; r < ReasonCount; r++)
        {
            // OrderBy is stable: equal priorities keep the row's order.
            lists[r] = effects is null
                ? s_noEffects
                : effects.Where(e => (int)e.Reason == r).OrderBy(e => e.Priority).ToArray();
        }
        return lists;
    }
}
