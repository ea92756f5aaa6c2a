/// <summary>
/// A context's activations by sequence number, in registration order. Removal leaves a gap that
/// the next compaction closes, so forgetting one costs the same however many are kept; walks go
/// by slot and skip the gaps. A value in its context's field (perf: its counters lie in the context's
/// memory, so a tick's compaction check and a reaction's number read no object of their own).
/// </summary>
internal struct ActivationTable
{
    // Room for a fighter's usual activations and their gaps, so a monster's first fight makes nothing new.
    private const int Room = 32;
    private readonly Dictionary<int, int> m_slots;
    // Each slot keeps the number of its registration, so an activation registered late can take the place it
    // would have had (see InsertAt).
    private readonly List<(int Sequence, int Ordinal, SkillActivation? Activation)> m_order;
    private int m_nextOrdinal;
    // perf: the gap count lives here, so the per-tick compaction check reads this object alone and
    // leaves the map and the list where they are in memory.
    private int m_gaps;

    // perf: how many registered activations belong to skills with ActivateOtherSkill effects; every
    // activation taking effect would otherwise walk the whole table to find none.
    private int m_activatingOthers;

    public ActivationTable()
    {
        m_slots = new(Room);
        m_order = new(Room);
    }

    public int Count { get; private set; }

    /// <summary>Whether any registered activation's skill has ActivateOtherSkill effects.</summary>
    public bool AnyActivatesOthers => m_activatingOthers > 0;

    /// <summary>Slots to walk, gaps included; activations registered later come after them.</summary>
    public int SlotCount => m_order.Count;

    /// <summary>The activation in slot, or none for a gap.</summary>
    public SkillActivation? SlotAt(int slot) => m_order[slot].Activation;

    /// <summary>The registration number of slot; slots are in increasing order of it.</summary>
    public int OrdinalAt(int slot) => m_order[slot].Ordinal;

    /// <summary>The slot of the registration numbered ordinal (or where it would stand).</summary>
    public int SlotOfOrdinal(int ordinal)
    {
        int low = 0, high = m_order.Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (m_order[mid].Ordinal < ordinal)
                low = mid + 1;
            else
                high = mid;
        }
        return low;
    }

    public bool TryGetValue(int sequence, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out SkillActivation activation)
    {
        if (m_slots.TryGetValue(sequence, out int slot))
        {
            activation = m_order[slot].Activation!;
            return true;
        }
        activation = null;
        return false;
    }

    /// <summary>Adds activation under sequence unless the number is taken; then gives the one registered under it.</summary>
    public bool TryAdd(int sequence, SkillActivation activation, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(true)] out SkillActivation existing)
    {
        ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_slots, sequence, out bool taken);
        if (taken)
        {
            existing = m_order[slot].Activation!;
            return false;
        }
        slot = m_order.Count;
        m_order.Add((sequence, m_nextOrdinal++, activation));
        activation.Registered = true;
        Count++;
        Track(activation, 1);
        existing = null;
        return true;
    }

    /// <summary>A registration number for an entry kept outside the table that may join it later (see InsertAt).</summary>
    public int TakeOrdinal() => m_nextOrdinal++;

    /// <summary>
    /// Adds activation under sequence (not in the table) where a registration numbered ordinal would stand, as if
    /// it had been registered then.
    /// </summary>
    public void InsertAt(int ordinal, int sequence, SkillActivation activation)
    {
        int at = SlotOfOrdinal(ordinal);
        m_order.Insert(at, (sequence, ordinal, activation));
        activation.Registered = true;
        for (int i = at; i < m_order.Count; i++)
        {
            if (m_order[i].Activation is not null)
                m_slots[m_order[i].Sequence] = i;
        }
        Count++;
        Track(activation, 1);
    }

    /// <summary>Puts activation in the place of the one registered under sequence.</summary>
    public void Replace(int sequence, SkillActivation activation)
    {
        int slot = m_slots[sequence];
        SkillActivation? replaced = m_order[slot].Activation;
        Track(replaced, -1);
        replaced!.Registered = false;
        m_order[slot] = (sequence, m_order[slot].Ordinal, activation);
        activation.Registered = true;
        Track(activation, 1);
    }

    public bool Remove(int sequence)
    {
        if (!m_slots.Remove(sequence, out int slot))
            return false;
        Track(m_order[slot].Activation, -1);
        m_order[slot].Activation!.Registered = false;
        m_order[slot] = (sequence, m_order[slot].Ordinal, null);
        m_gaps++;
        Count--;
        return true;
    }

    private void Track(SkillActivation? activation, int change)
    {
        if (activation?.Skill is Skill skill && skill.HasEffects(EffectReason.ActivateOtherSkill))
            m_activatingOthers += change;
    }

    /// <summary>Closes the gaps once they make up half the slots; keeps the order.</summary>
    public void Compact()
    {
        if (m_gaps <= 8 || m_gaps <= (Count + m_gaps) / 2)
            return;
        int to = 0;
        for (int from = 0; from < m_order.Count; from++)
        {
            (int sequence, int ordinal, SkillActivation? activation) = m_order[from];
            if (activation is null)
                continue;
            m_order[to] = (sequence, ordinal, activation);
            m_slots[sequence] = to;
            to++;
        }
        m_order.RemoveRange(to, m_order.Count - to);
        m_gaps = 0;
    }
}
