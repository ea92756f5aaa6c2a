/// <summary>
/// A context's activations by sequence number, in registration order. Removal leaves a gap that
/// the next compaction closes, so forgetting one costs the same however many are kept; walks go
/// by slot and skip the gaps.
/// </summary>
internal sealed class ActivationTable
{
    private readonly Dictionary<int, int> m_slots = new();
    private readonly List<(int Sequence, SkillActivation? Activation)> m_order = new();

    // perf: how many registered activations belong to skills with ActivateOtherSkill effects; every
    // activation taking effect would otherwise walk the whole table to find none.
    private int m_activatingOthers;

    public int Count => m_slots.Count;

    /// <summary>Whether any registered activation's skill has ActivateOtherSkill effects.</summary>
    public bool AnyActivatesOthers => m_activatingOthers > 0;

    /// <summary>Slots to walk, gaps included; activations registered later come after them.</summary>
    public int SlotCount => m_order.Count;

    /// <summary>The activation in slot, or none for a gap.</summary>
    public SkillActivation? SlotAt(int slot) => m_order[slot].Activation;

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

    public void Add(int sequence, SkillActivation activation)
    {
        m_slots.Add(sequence, m_order.Count);
        m_order.Add((sequence, activation));
        Track(activation, 1);
    }

    /// <summary>Puts activation in the place of the one registered under sequence.</summary>
    public void Replace(int sequence, SkillActivation activation)
    {
        int slot = m_slots[sequence];
        Track(m_order[slot].Activation, -1);
        m_order[slot] = (sequence, activation);
        Track(activation, 1);
    }

    public bool Remove(int sequence)
    {
        if (!m_slots.Remove(sequence, out int slot))
            return false;
        Track(m_order[slot].Activation, -1);
        m_order[slot] = (sequence, null);
        return true;
    }

    private void Track(SkillActivation? activation, int change)
    {
        if (activation?.Skill is Skill skill && skill.GetEffects(EffectReason.ActivateOtherSkill).Length > 0)
            m_activatingOthers += change;
    }

    /// <summary>Closes the gaps once they make up half the slots; keeps the order.</summary>
    public void Compact()
    {
        if (m_order.Count - m_slots.Count <= Math.Max(8, m_order.Count / 2))
            return;
        int to = 0;
        for (int from = 0; from < m_order.Count; from++)
        {
            (int sequence, SkillActivation? activation) = m_order[from];
            if (activation is null)
                continue;
            m_order[to] = (sequence, activation);
            m_slots[sequence] = to;
            to++;
        }
        m_order.RemoveRange(to, m_order.Count - to);
    }
}
