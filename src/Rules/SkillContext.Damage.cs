/// <summary>
/// Damage, healing and threat. The rules only compute and announce the amounts; the host applies
/// them and reports the outcome back.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>
    /// The Damage action of skill's effect in record c: roll × modifiers × the activation's
    /// multiplier, doubled on a crit (from the skill owner's crit stat against the target's level)
    /// or a forced crit, then dealt by c.Source.
    /// </summary>
    internal static void DamageAction(Skill skill, EffectRow effect, SkillActivation? activation, in ActivationContext c)
    {
        float roll = Skill.RollDamage(effect);
        float mod = Skill.DamageModifier(in c, effect);
        SkillContext source = c.Source ?? throw new InvalidOperationException($"Damage effect {effect} has no source");
        SkillContext target = c.Target ?? throw new InvalidOperationException($"Damage effect {effect} has no target");

        bool crit = false;
        StatGroupRow? critGroup = CritGroupOf(skill.Data.Type);
        if (critGroup is not null)
        {
            SkillContext owner = skill.Owner;
            float critStat = owner.Stats.ComputeStat(critGroup);
            int level = owner.World.TryGetLevel(target.Owner, out int known) ? known : 1;
            crit = c.CritRoll < CritChance(critStat, level);
        }

        float amount = roll * mod * (c.DamageMultiplier ?? 1f);
        DamageTags tags = DamageTags.None;
        if (crit || c.ForcedCrit)
        {
            amount += amount;
            tags = DamageTags.Crit;
        }
        source.DealDamage(target, skill, activation, amount, tags);
    }

    /// <summary>
    /// The chance of a crit: 0.05 at crit 0, 0.2 at 20 × level, approaching 0.35. A level below 1
    /// reads as 1, so a level-0 target neither divides by zero nor escapes every crit.
    /// </summary>
    public static float CritChance(float crit, int level)
    {
        float l = Math.Max(level, 1);
        float p = MathF.Pow(2f, crit / (l * 20f) - 1f);
        return 0.3f - (0.15f / p + (-0.05f));
    }

    /// <summary>The damage factor of armour: 1 at armour 0, 0.75 at 50 × level, approaching 0.5. Levels below 1 read as 1.</summary>
    public static float ArmourFactor(float armour, int level)
    {
        float l = Math.Max(level, 1);
        return (0.25f / MathF.Pow(2f, armour / (l * 50f) - 1f) - 0.5f) + 1f;
    }

    /// <summary>
    /// Deals baseDamage to target: its block chance, its incoming and this context's outgoing
    /// modifiers, its armour, then one block roll. Announced through <see cref="OnDamage"/>.
    /// </summary>
    public void DealDamage(SkillContext target, Skill skill, SkillActivation? activation, float baseDamage, DamageTags tags)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(skill);
        ConfigRow? config = GameData.Config;
        // Empty configuration columns read as no block, no modifier and no armour.
        float block = config?.BlockStat is StatGroupRow blockGroup ? target.Stats.ComputeStat(blockGroup) : 0f;
        float d = baseDamage;
        if (config?.IncomingDamageStat is StatGroupRow incoming)
            d = target.Stats.ModifyValue(incoming, d);
        if (config?.OutgoingDamageStat is StatGroupRow outgoing)
            d = Stats.ModifyValue(outgoing, d);
        float armour = config?.ArmorStat?.StatGroup is StatGroupRow armourGroup ? target.Stats.ComputeStat(armourGroup) : 0f;
        d *= ArmourFactor(armour, target.Stats.Level);

        float r = RNG.RandomFloat(0f, 1f);
        if (r < block)
        {
            d = 0f;
            tags |= DamageTags.Blocked;
        }
        if (OnDamage is not null)
            RaiseDamage(target, skill, SequenceOf(activation, nameof(OnDamage)), Ticks.Truncate(d), tags);
    }

    /// <summary>This context is healed by heal: no modifiers, armour, block or crit apply.</summary>
    public void ApplyHeal(SkillContext? source, Skill skill, SkillActivation? activation, in ActivationContext context, float heal)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (OnHeal is null)
            return;
        RaiseHeal(source!, in context, skill, SequenceOf(activation, nameof(OnHeal)), Ticks.Truncate(heal));
    }

    /// <summary>This context is healed by a fraction of its maximum health; nothing when the world does not know its health.</summary>
    public void ApplyPercentageHeal(SkillContext? source, Skill skill, SkillActivation? activation, in ActivationContext context, float healPercentage)
    {
        if (!World.TryGetHealth(Owner, out _, out float maxHealth))
            return;
        ApplyHeal(source, skill, activation, in context, maxHealth * healPercentage);
    }

    /// <summary>Threat of this context against target, scaled by its threat generation.</summary>
    public void ThreatenTarget(SkillContext target, Skill skill, SkillActivation? activation, float baseThreat)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(skill);
        if (OnThreat is null)
            return;
        RaiseThreat(target, skill, SequenceOf(activation, nameof(OnThreat)), Ticks.Truncate(ThreatFactor() * baseThreat));
    }

    /// <summary>Threat of this context against every context that holds target in its aggro.</summary>
    public void ThreatenAggroed(SkillContext target, Skill skill, SkillActivation? activation, float baseThreat)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(skill);
        int n = m_targetQueryBuffer.Count;
        try
        {
            World.QueryAggro(m_targetQueryBuffer, m_hot.Tick, target);
            int m = m_targetQueryBuffer.Count;
            if (m == n || OnThreat is null)
                return;
            int threat = Ticks.Truncate(ThreatFactor() * baseThreat);
            int sequence = SequenceOf(activation, nameof(OnThreat));
            for (int i = n; i < m; i++)
            {
                if (m_targetQueryBuffer[i].Target is SkillContext aggroed)
                    RaiseThreat(aggroed, skill, sequence, threat);
            }
        }
        finally
        {
            m_targetQueryBuffer.RemoveAfter(n);
        }
    }

    private static StatGroupRow? CritGroupOf(SkillType type) => type switch
    {
        SkillType.Attack => GameData.Config?.AttackCritStat,
        SkillType.Spell => GameData.Config?.SpellCritStat,
        _ => null,
    };

    // Evaluated on every call: buffs change it. An empty column leaves threat unscaled.
    private float ThreatFactor() =>
        GameData.Config?.ThreatGenerationStat?.StatGroup is StatGroupRow group ? Stats.ComputeStat(group) : 1f;

    // Events carry the activation's sequence, so announcing an amount needs one.
    private static int SequenceOf(SkillActivation? activation, string eventName) =>
        activation?.Sequence ?? throw new InvalidOperationException($"{eventName} needs an activation");
}
