/// <summary>
/// The common firing procedure of every reason, and the fault fence around each effect: one bad
/// row is logged and skipped, and the rest of the frame goes on.
/// </summary>
public sealed partial class SkillContext
{
    // Effects whose failure was already logged by this context; a broken row would otherwise log
    // on every tick it fires.
    private readonly HashSet<EffectRow> m_faultyEffects = new();

    /// <summary>
    /// Checks and triggers, in firing order, skill's effects of one reason. Each check and each
    /// trigger works on its own copy of record.
    /// </summary>
    internal void FireEffects(Skill skill, EffectReason reason, SkillActivation? activation, in ActivationContext record)
    {
        if (!skill.HasEffects(reason))
            return;
        EffectRow[] effects = skill.GetEffects(reason);
        for (int i = 0; i < effects.Length; i++)
            FireEffect(skill, effects[i], activation, activation, in record);
    }

    /// <summary>
    /// One effect: its conditions checked with checkActivation, its action run with
    /// triggerActivation (they differ only for ActivateOtherSkill). True when it was triggered.
    /// </summary>
    internal bool FireEffect(Skill skill, EffectRow effect, SkillActivation? checkActivation, SkillActivation? triggerActivation,
        in ActivationContext record)
    {
        bool triggered = false;
        try
        {
            if (!skill.CheckConditions(effect, checkActivation, in record))
                return false;
            // Counts as triggered once the action starts, even if it fails part way.
            triggered = true;
            skill.TriggerEffect(effect, triggerActivation, record);
        }
        catch (Exception e)
        {
            ReportEffectFault(skill, effect, e);
        }
        return triggered;
    }

    private void ReportEffectFault(Skill skill, EffectRow effect, Exception e)
    {
        if (Logger is null || !m_faultyEffects.Add(effect))
            return;
        Logger.LogException(string.Format("Effect {0}={1} of {2} failed on entity {3}; later failures of this effect are not logged",
            effect.ID, effect.IDText, skill.Data, Owner), e);
    }
}
