/*
 * Holds one condition as plain data, reached through EffectRow.Conditions, with no evaluation
 * logic of its own.
 */
namespace Quorel.Core;

/// <summary>A condition an effect checks before its action runs.</summary>
public sealed class EffectConditionRow : BaseRow
{
    public string? IDText;
    public ProcCondition Condition;
    public bool Invert;
    [Optional] public BuffRow? Buff;
    public ConditionTarget? Target;
    public float? Value;
    [Optional] public ProjectileRow? Projectile;
    [Optional] public TalentRow? Talent;
    [Optional] public EntityTagRow[]? Tag;
    [Optional] public StatGroupRow? Stat;
    /// <summary>
    /// EffectRow.Conditions points back here, so code following these references can meet a cycle.
    /// </summary>
    [Optional] public EffectRow? Effect;
    [Optional] public SkillRow? Skill;

    /// <summary>
    /// Only a null IDText falls back to the condition's name; an empty one is returned as is.
    /// </summary>
    public override string ToString() => IDText ?? Condition.ToString();
}
