/// <summary>
/// The client's replays of the server's results: target choices, projectiles and cooldown resets
/// (activations and interrupts are in the activation file). Every one of them comes from a server
/// message, so one naming an activation, skill, effect or projectile this context does not know is
/// logged and dropped, never thrown: a throw here would break the frame's message dispatch.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>
    /// The server chose target for the activation under sequence: the skill's Target effects run on
    /// it, and OnTarget is raised once, for the first effect whose conditions hold.
    /// </summary>
    public void Targeted(int sequence, int tick, int sourceEffectID, SkillContext? target, FVec3? sourcePos)
    {
        if (!FindActivation(sequence, out SkillActivation? activation))
        {
            Logger?.LogError(string.Format("Skill targeted but don't have the activation info; seq = {0}", sequence));
            return;
        }
        EffectRow? sourceEffect = FindEffectRow(sourceEffectID);
        if (sourceEffect is null)
        {
            Logger?.LogWarning(string.Format("Skill targeted by unknown effect {0}; seq = {1}", sourceEffectID, sequence));
            return;
        }
        if (target is null)
        {
            Logger?.LogWarning(string.Format("Skill targeted an unknown entity; seq = {0}", sequence));
            return;
        }

        FVec3 position = sourcePos ?? activation.RootContext.SourcePosition;
        Skill skill = activation.Skill;
        EffectRow[] effects = skill.GetEffects(EffectReason.Target);
        bool announced = false;
        bool any = false;
        for (int i = 0; i < effects.Length; i++)
        {
            ActivationContext record = activation.RootContext;
            record.Tick = tick;
            record.Source = this;
            record.Target = target;
            record.SourcePosition = position;
            record.SourceEffect = sourceEffect;
            try
            {
                if (!skill.CheckConditions(effects[i], activation, in record))
                    continue;
                if (!announced)
                {
                    announced = true;
                    RaiseTarget(in record, activation.Sequence, tick, target, position);
                }
                any = true;
                skill.TriggerEffect(effects[i], activation, record);
            }
            catch (Exception e)
            {
                ReportEffectFault(skill, effects[i], e);
            }
        }
        if (any)
            activation.AddHitTarget(target.Owner);
    }

    /// <summary>
    /// The server spawned a projectile for the activation under sequence: it is created here with
    /// the server's id, times and rolls of 1, and joins the table at the next projectile step. No
    /// event is raised. None when the activation, the skill or the row is unknown, or the id is taken.
    /// </summary>
    public Projectile? ProjectileSpawned(int sequence, int id, int index, ProjectileRow? row, int skillID, int tick, FVec3 position,
        FVec3 velocity, int? removeTick, int? target, FVec3 targetPosition, int? hitTick)
    {
        if (!FindActivation(sequence, out SkillActivation? activation))
        {
            ReportMissingProjectileActivation(sequence, id, index);
            return null;
        }
        if (!m_skills.TryGetValue(skillID, out Skill? skill))
        {
            Logger?.LogWarning(string.Format("Projectile {0} spawned for non-existent skill {1}; seq = {2}", id, skillID, sequence));
            return null;
        }
        if (row is null)
        {
            Logger?.LogWarning(string.Format("Projectile {0} spawned without a known projectile type; seq = {1}", id, sequence));
            return null;
        }
        if (m_projectiles.ContainsKey(id) || m_pendingProjectiles.ContainsKey(id))
        {
            Logger?.LogWarning(string.Format("Projectile {0} spawned twice on entity {1}; seq = {2}", id, Owner, sequence));
            return null;
        }

        Projectile projectile = RentProjectile(activation, id, index, row, skill, tick, position, velocity, target, targetPosition, 1f, 1f);
        projectile.RemoveTime = removeTick;
        projectile.HitTick = hitTick;
        QueueProjectile(projectile);
        return projectile;
    }

    private void ReportMissingProjectileActivation(int sequence, int id, int index)
    {
        if (Logger is null)
            return;
        Logger.LogError(string.Format("Projectile spawned but don't have the activation info; id = {0} index = {1} seq = {2}", id, index, sequence));
        Logger.LogError(string.Format("ac: {0}", m_hot.Activation?.Sequence.ToString() ?? string.Empty));
        Logger.LogError(string.Format("acp: {0}", m_previousActivation?.Sequence.ToString() ?? string.Empty));
        RegisterIdleReactions();
        for (int i = 0; i < m_activations.SlotCount; i++)
        {
            if (m_activations.SlotAt(i) is SkillActivation value)
                Logger.LogError(string.Format("ac[{0}]: {1}", value.Sequence, value.Sequence));
        }
        Logger.LogError(string.Format("Projectile spawned but don't have the activation info; seq = {0}", sequence));
    }

    /// <summary>Re-keys a projectile of the table from a locally allocated id to the server's.</summary>
    public void UpdatePredictedProjectileID(int predictedID, int realID)
    {
        if (!m_projectiles.TryGetValue(predictedID, out Projectile? projectile))
        {
            Logger?.LogWarning(string.Format("No predicted projectile {0} to re-key as {1} on entity {2}", predictedID, realID, Owner));
            return;
        }
        if (realID != predictedID && (m_projectiles.ContainsKey(realID) || m_pendingProjectiles.ContainsKey(realID)))
        {
            Logger?.LogWarning(string.Format("Projectile {0} cannot be re-keyed as {1}: the id is taken on entity {2}", predictedID, realID, Owner));
            return;
        }
        m_pendingProjectiles.Remove(predictedID);
        bool pendingRemoval = m_projectileRemovals.Remove(predictedID);
        m_projectiles.Remove(predictedID);
        projectile.ID = realID;
        m_projectiles.Add(realID, projectile);
        // A destroyed projectile must still leave, under its new id.
        if (pendingRemoval || projectile.Destroyed)
            m_projectileRemovals.Add(realID);
    }

    /// <summary>The server reset a cooldown: it ends at tick when it ran beyond it, and a charge comes back.</summary>
    public void SkillCooldownReset(int skillID, int tick)
    {
        if (!m_skills.TryGetValue(skillID, out Skill? skill))
        {
            Logger?.LogWarning(string.Format("Got skill cooldown rest for non-existant skill: {0}", skillID));
            return;
        }
        if (tick >= skill.CooldownEnd)
            return;
        skill.CooldownEnd = tick;
        skill.OnCooldownEnd(tick);
    }

    private static EffectRow? FindEffectRow(int id)
    {
        EffectRow[] effects = GameData.Effects;
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i].ID == id)
                return effects[i];
        }
        return null;
    }
}
