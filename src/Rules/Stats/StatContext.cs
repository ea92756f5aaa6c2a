/// <summary>
/// The stat stack of one entity: every contribution its class, level, equipment, talents and buffs
/// put on it, read by stat group. Nothing is cached; each read computes the group afresh.
/// Single-threaded, like the skill context that owns it.
/// </summary>
public sealed partial class StatContext
{
    // Import chains deeper than this are treated as a cycle in the data.
    internal const int MaxImportDepth = 16;

    private readonly List<Stat> m_stats = new();
    // perf: each contribution beside its group, in list order: a read scans this one array and touches only the
    // contributions of its group. A hit reads a few groups of its victim, most of which have none.
    private (StatGroupRow? Group, Stat Stat)[] m_index = new (StatGroupRow?, Stat)[4];
    // perf: beside it, each buff modifier's id (NotAModifier for every other source), so a fading buff's edit
    // scans one small array and reads only its own contributions.
    private long[] m_modifierIds = new long[4];
    private const long NotAModifier = long.MinValue;
    private int m_count;
    private readonly Stack<Stat> m_spareModifiers = new();
    private readonly ILogger? m_logger;
    private readonly IWorld? m_world;
    private readonly int m_owner;

    // perf: one scratch list per import depth, so a read sorts without allocating even when an
    // Import contribution reads another group in the middle of it.
    private readonly List<Stat>[] m_scratch = new List<Stat>[MaxImportDepth + 1];
    private int m_depth;
    private bool m_cycleReported;

    public StatContext(ILogger? logger, IWorld? world, int id)
    {
        m_logger = logger;
        m_world = world;
        m_owner = id;
    }

    /// <summary>The entity's level as the stats see it.</summary>
    public int Level { get; set; } = 1;

    /// <summary>The tick given to the last modifier operation.</summary>
    public int DirtyTick { get; private set; }

    public IWorld? World => m_world;

    /// <summary>The owning entity.</summary>
    public int Owner => m_owner;

    /// <summary>The contributions, in insertion order.</summary>
    public IReadOnlyList<Stat> Stats => m_stats;

    /// <summary>The group's value, merged from a start of 0.</summary>
    public float ComputeStat(StatGroupRow stat) => Compute(stat, 0f);

    /// <summary>The group's contributions applied to value (damage passes through a group this way).</summary>
    public float ModifyValue(StatGroupRow stat, float value) => Compute(stat, value);

    /// <summary>
    /// A separate context with the same level and copies of every contribution, bound to the copy:
    /// previews change nothing in the original, and levels and imports read the copy.
    /// </summary>
    public StatContext Clone()
    {
        var clone = new StatContext(m_logger, m_world, m_owner) { Level = Level };
        clone.DirtyTick = DirtyTick;
        foreach (Stat stat in m_stats)
            clone.AddToList(stat.CopyFor(clone));
        return clone;
    }

    public void RemoveAllStats()
    {
        m_stats.Clear();
        Array.Clear(m_index);
        m_count = 0;
    }

    private static long ModifierIdOf(Stat stat) => stat.Source == StatSource.Modifier ? stat.ID : NotAModifier;

    private void AddToList(Stat stat)
    {
        int at = m_stats.Count;
        if (at == m_index.Length)
        {
            Array.Resize(ref m_index, 2 * at);
            Array.Resize(ref m_modifierIds, 2 * at);
        }
        m_index[at] = (stat.Data.StatGroup, stat);
        m_modifierIds[at] = ModifierIdOf(stat);
        m_stats.Add(stat);
        m_count = m_stats.Count;
    }

    private void RemoveFromList(int at)
    {
        int last = m_stats.Count - 1;
        Array.Copy(m_index, at + 1, m_index, at, last - at);
        Array.Copy(m_modifierIds, at + 1, m_modifierIds, at, last - at);
        m_index[last] = default;
        m_stats.RemoveAt(at);
        m_count = m_stats.Count;
    }

    private void RemoveFromList(Predicate<Stat> match)
    {
        if (m_stats.RemoveAll(match) == 0)
            return;
        Array.Clear(m_index);
        if (m_index.Length < m_stats.Count)
        {
            m_index = new (StatGroupRow?, Stat)[m_stats.Count];
            m_modifierIds = new long[m_stats.Count];
        }
        for (int i = 0; i < m_stats.Count; i++)
        {
            m_index[i] = (m_stats[i].Data.StatGroup, m_stats[i]);
            m_modifierIds[i] = ModifierIdOf(m_stats[i]);
        }
        m_count = m_stats.Count;
    }

    private float Compute(StatGroupRow group, float start)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (m_depth >= MaxImportDepth)
        {
            if (!m_cycleReported)
            {
                m_cycleReported = true;
                m_logger?.LogError(string.Format("Stat {0} of entity {1} imports itself (or imports too deep); its import reads as its start value",
                    group.IDText, m_owner));
            }
            return start;
        }

        // perf: most groups a hit reads on its target have no contribution or a single one; those
        // need neither the sort nor the scratch list (nor the memory they live in).
        (StatGroupRow? Group, Stat Stat)[] index = m_index;
        int count = m_count;
        int first = -1;
        bool several = false;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(index[i].Group, group))
                continue;
            if (first >= 0)
            {
                several = true;
                break;
            }
            first = i;
        }
        if (first < 0)
            return start;
        if (!several)
        {
            m_depth++;
            try
            {
                Stat only = index[first].Stat;
                StatsRow row = only.Data;
                return Base(row.BaseFormula, start, Stack(row.StackingFormula, row.StackBase ?? 0f, only.Value));
            }
            finally
            {
                m_depth--;
            }
        }

        List<Stat> members = m_scratch[m_depth] ??= new List<Stat>();
        members.Clear();
        m_depth++;
        try
        {
            for (int i = first; i < count; i++)
            {
                if (ReferenceEquals(index[i].Group, group))
                    InsertByPriority(members, index[i].Stat);
            }
            return Merge(members, start);
        }
        finally
        {
            m_depth--;
            members.Clear();
        }
    }

    // Insertion sort: stable (equal priorities keep list order) and allocation-free for the few
    // dozen contributions a context holds.
    private static void InsertByPriority(List<Stat> sorted, Stat stat)
    {
        int priority = stat.Data.Priority;
        int at = sorted.Count;
        while (at > 0 && sorted[at - 1].Data.Priority > priority)
            at--;
        sorted.Insert(at, stat);
    }

    // Stat rows merge in the order their first member appears in the sorted list; the members of
    // one row stack in sorted order before the row merges.
    private static float Merge(List<Stat> sorted, float running)
    {
        for (int i = 0; i < sorted.Count; i++)
        {
            StatsRow row = sorted[i].Data;
            if (SeenBefore(sorted, i, row))
                continue;
            float stacked = row.StackBase ?? 0f;
            for (int k = i; k < sorted.Count; k++)
            {
                if (ReferenceEquals(sorted[k].Data, row))
                    stacked = Stack(row.StackingFormula, stacked, sorted[k].Value);
            }
            running = Base(row.BaseFormula, running, stacked);
        }
        return running;
    }

    private static bool SeenBefore(List<Stat> sorted, int index, StatsRow row)
    {
        for (int j = 0; j < index; j++)
        {
            if (ReferenceEquals(sorted[j].Data, row))
                return true;
        }
        return false;
    }

    private static float Stack(StatStackingFormula formula, float previous, float value) => formula switch
    {
        StatStackingFormula.Additive => previous + value,
        StatStackingFormula.Multiplicative => previous * value,
        StatStackingFormula.Max => previous > value ? previous : value,
        StatStackingFormula.Min => previous < value ? previous : value,
        StatStackingFormula.Constant => previous,
        _ => throw new InvalidOperationException(string.Format("stat stacking formula {0} not implemented", (int)formula)),
    };

    private static float Base(StatBaseFormula formula, float running, float stacked) => formula switch
    {
        StatBaseFormula.Additive => running + stacked,
        StatBaseFormula.Multiplicative => running * stacked,
        StatBaseFormula.Floor => running > stacked ? running : stacked,
        StatBaseFormula.Cap => running < stacked ? running : stacked,
        StatBaseFormula.Division => running / stacked,
        StatBaseFormula.Exponentiate => MathF.Pow(running, stacked),
        _ => throw new InvalidOperationException(string.Format("stat base formula {0} not implemented", (int)formula)),
    };
}
