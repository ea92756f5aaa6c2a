/// <summary>
/// Combat state of the entity, told by the host (the IsInCombat condition reads it), and the
/// combat operations of effect actions: world changes the host carries out, spawned entities,
/// cooldown resets and the instant cast.
/// </summary>
public sealed partial class SkillContext
{
    private int? m_combatEntryTick;
    private readonly List<Skill> m_resetCandidates = new();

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

    /// <summary>Spawns an entity of the row at pos with the given level; the rotation is not used, spawns face the identity.</summary>
    public int SpawnEntity(EntityRow entityRow, FVec3 pos, FQuat rot, int level)
    {
        ArgumentNullException.ThrowIfNull(entityRow);
        int id = World.SpawnEntity(entityRow.ID, pos, FQuat.Identity, level);
        m_spawnedEntities.Add(id);
        return id;
    }

    /// <summary>
    /// Server only: ends the activation's cast at tick and moves the rest of its timeline and its
    /// skill's cooldown earlier by as much. A cast that already ended is left alone, so the timeline
    /// never grows.
    /// </summary>
    public void InstantCast(SkillActivation activation, int tick)
    {
        ArgumentNullException.ThrowIfNull(activation);
        if (!IsServer || tick >= activation.CastingEndTick)
            return;
        int delta = activation.CastingEndTick - tick;
        Skill skill = activation.Skill;
        activation.CastingEndTick = tick;
        skill.CastEnd = tick;
        activation.PreActivationEndTick -= delta;
        activation.ChannelStartTick -= delta;
        activation.ChannelEndTick -= delta;
        activation.ActivationEndTick -= delta;
        skill.ChannelStart -= delta;
        skill.ChannelEnd -= delta;
        skill.CooldownStart -= delta;
        skill.CooldownEnd -= delta;
    }

    /// <summary>Ends skill's cooldown at tick (a charge comes back) and announces the reset.</summary>
    public void ResetCooldown(Skill skill, int tick)
    {
        ArgumentNullException.ThrowIfNull(skill);
        skill.CooldownEnd = tick;
        skill.OnCooldownEnd(tick);
        RaiseCooldownReset(skill, tick);
    }

    /// <summary>Resets one random skill still on cooldown after tick; Special skills are never picked.</summary>
    public void ResetRandomCooldown(int tick)
    {
        m_resetCandidates.Clear();
        for (int i = 0; i < m_skills.Count; i++)
        {
            Skill skill = m_skills.GetAt(i).Value;
            if (!skill.Data.Special && skill.CooldownEnd > tick)
                m_resetCandidates.Add(skill);
        }
        Skill? chosen = m_resetCandidates.GetRandomOrDefault(null!);
        m_resetCandidates.Clear();
        if (chosen is not null)
            ResetCooldown(chosen, tick);
    }

    public void Knockback(SkillActivation? activation, SkillContext source) => RaiseKnockback(source);

    public void Taunt(SkillContext source, float duration) => RaiseTaunt(source, duration);

    public void Teleport(SkillActivation? activation, FVec3 targetPos) => RaiseTeleport(targetPos);

    public void EnterQueue(SkillContext source) => RaiseEnterQueue(source);

    public void LeaveMap(SkillContext source) => RaiseLeaveMap();

    public void Resurrect(SkillContext target) => RaiseResurrect(target);

    public void PerformKit(string kitID, int tick) => RaisePerformKit(kitID, tick);
}
