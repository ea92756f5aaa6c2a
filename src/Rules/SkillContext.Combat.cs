/// <summary>Combat state of the entity, told by the host; the IsInCombat condition reads it.</summary>
public sealed partial class SkillContext
{
    private int? m_combatEntryTick;

    public void EnteredCombat(int tick)
    {
        m_combatEntryTick = tick;
        OnEnteredCombat?.Invoke(this);
    }

    public void LeftCombat(int tick)
    {
        m_combatEntryTick = null;
        OnLeftCombat?.Invoke(this);
    }

    /// <summary>True when the entity entered combat strictly before tick; enteredTick is −1 when it is out of combat.</summary>
    public bool TryGetEnteredThisCombatTick(int tick, out int enteredTick)
    {
        enteredTick = m_combatEntryTick ?? -1;
        return m_combatEntryTick is int entered && entered < tick;
    }

    /// <summary>How many of the entities this context spawned are alive at tick.</summary>
    internal int CountLiveSpawnedEntities(int tick)
    {
        int alive = 0;
        foreach (int id in m_spawnedEntities)
        {
            if (World.IsAlive(id, tick))
                alive++;
        }
        return alive;
    }
}
