/// <summary>The amounts an effect works with: its duration, its value multiplier and its damage modifier.</summary>
public sealed partial class Skill
{
    /// <summary>Duration seconds scaled by the DurationModifier groups on the source's stats; 0 without a Duration.</summary>
    public float ComputeDuration(in ActivationContext context, EffectRow effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.Duration is not float duration)
            return 0f;
        return duration * StatProduct(context.Source, effect.DurationModifier);
    }

    /// <summary>A roll of Damage scaled by the DamageModifier groups; empty without a Damage.</summary>
    public float? ComputeValueMultiplier(in ActivationContext context, EffectRow effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.Damage is not ValueRange damage)
            return null;
        return damage.Roll() * StatProduct(context.Source, effect.DamageModifier);
    }

    /// <summary>The product of the DamageModifier groups on the source's stats (1 for none).</summary>
    internal static float DamageModifier(in ActivationContext context, EffectRow effect) => StatProduct(context.Source, effect.DamageModifier);

    /// <summary>One roll of the effect's Damage; an amount action without one is a data error.</summary>
    internal static float RollDamage(EffectRow effect)
    {
        if (effect.Damage is not ValueRange damage)
            throw new InvalidOperationException($"Effect {effect} ({effect.Action}) has no Damage");
        return damage.Roll();
    }

    private static float StatProduct(SkillContext? source, StatGroupRow[]? groups)
    {
        if (groups is null || groups.Length == 0)
            return 1f;
        if (source is null)
            throw new InvalidOperationException("Stat modifiers need a source context");
        float product = 1f;
        for (int i = 0; i < groups.Length; i++)
            product *= source.Stats.ComputeStat(groups[i]);
        return product;
    }
}
