/// <summary>
/// Dispatch of an effect's action by its kind, once the effect has been announced and its proc
/// recorded (<see cref="Skill.TriggerEffect"/>). Each kind is one case that calls the operation of the
/// context it acts on; a kind this library does not perform is reported and skipped, never guessed.
/// </summary>
internal static class EffectActions
{
    internal const ProcAction LastAction = ProcAction.ModActivationDamage;

    public static void Perform(Skill skill, EffectRow effect, SkillActivation? activation, in ActivationContext context, FVec3 position)
    {
        switch (effect.Action)
        {
            case ProcAction.None:
                return;
            case ProcAction.Activate:
                skill.Owner.ActivateSkill(skill.ID, context, 0);
                return;
            case ProcAction.ForceActivate:
                skill.Owner.ForceActivateSkill(skill, context);
                return;
            default:
                ReportUnperformed(skill, effect);
                return;
        }
    }

    private static void ReportUnperformed(Skill skill, EffectRow effect)
    {
        ILogger? logger = skill.Owner.Logger;
        if (logger is null)
            return;
        // Enum.ToString gives the name of a known kind and the number of any other.
        logger.LogWarning(string.Format("Unimplemented proc action {0} on effect {1}={2}", effect.Action, effect.ID, effect.IDText));
    }
}
