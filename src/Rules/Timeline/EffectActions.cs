/// <summary>
/// One effect action: performed for a skill's effect with the activation (may be none), the
/// effect's own copy of the record and the action position.
/// </summary>
public delegate void EffectAction(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext context, FVec3 position);

/// <summary>
/// Dispatch of an effect's action by its kind, once the effect has been announced and its proc
/// recorded (<see cref="Skill.TriggerEffect"/>). The table has one slot per action kind; a kind
/// without an entry is reported and skipped, never guessed.
/// </summary>
internal static class EffectActions
{
    internal const ProcAction LastAction = ProcAction.ModActivationDamage;

    private static readonly EffectAction?[] s_table = CreateTable();

    private static EffectAction?[] CreateTable()
    {
        var table = new EffectAction?[(int)LastAction + 1];
        table[(int)ProcAction.None] = static (_, _, _, _, _) => { };
        table[(int)ProcAction.Activate] = static (skill, _, _, context, _) => skill.Owner.ActivateSkill(skill.ID, context, 0);
        table[(int)ProcAction.ForceActivate] = static (skill, _, _, context, _) => skill.Owner.ForceActivateSkill(skill, context);
        return table;
    }

    /// <summary>Whether this library performs the action kind.</summary>
    public static bool IsPerformed(ProcAction action) => (uint)action < (uint)s_table.Length && s_table[(int)action] is not null;

    public static void Perform(Skill skill, EffectRow effect, SkillActivation? activation, in ActivationContext context, FVec3 position)
    {
        int kind = (int)effect.Action;
        EffectAction? action = (uint)kind < (uint)s_table.Length ? s_table[kind] : null;
        if (action is null)
        {
            ReportUnperformed(skill, effect);
            return;
        }
        action(skill, effect, activation, context, position);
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
