/// <summary>
/// One effect action: performed for a skill's effect with the activation (may be none), the
/// effect's own copy of the record and the action position.
/// </summary>
public delegate void EffectAction(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext context, FVec3 position);

/// <summary>
/// Dispatch of an effect's action by its kind, once the effect has been announced and its proc
/// recorded (<see cref="Skill.TriggerEffect"/>). The table has one slot per action kind; a kind
/// without an entry is reported and skipped, never guessed. A missing source, target, activation
/// or column raises; the effect's fault fence logs it.
/// </summary>
internal static class EffectActions
{
    /// <summary>
    /// CreateTable sizes the table by this value, so it has to be the highest kind that gets an
    /// entry. An entry for a higher kind would index past the array and throw while the class is
    /// being initialised, which stops every action and not just the new one.
    /// </summary>
    internal const ProcAction LastAction = ProcAction.ModActivationDamage;

    // perf: static lambdas, created once; performing an action allocates nothing of its own.
    private static readonly EffectAction?[] s_table = CreateTable();

    /// <summary>
    /// Run once, by the initializer of s_table. Slots not assigned here stay null, and IsPerformed
    /// and Perform both take null to mean that the kind is not performed, so adding a kind needs an
    /// entry here and no change in either of them.
    /// </summary>
    private static EffectAction?[] CreateTable()
    {
        // Kinds serve directly as indexes from 0 through LastAction, hence one slot more than its
        // number.
        var table = new EffectAction?[(int)LastAction + 1];
        // An empty action rather than a null slot: None counts as performed and leaves no warning
        // in the log.
        table[(int)ProcAction.None] = static (_, _, _, _, _) => { };
        // This and ForceActivate go through the skill's owner and not the record's source, so
        // neither raises when the record has no source or target.
        table[(int)ProcAction.Activate] = static (skill, _, _, c, _) => skill.Owner.ActivateSkill(skill.ID, c, 0);
        table[(int)ProcAction.ForceActivate] = static (skill, _, _, c, _) => skill.Owner.ForceActivateSkill(skill, c);
        table[(int)ProcAction.AreaOfEffect] = AreaOfEffect;
        table[(int)ProcAction.Damage] = static (skill, effect, a, c, _) => SkillContext.DamageAction(skill, effect, a, in c);
        // Only the target is required; the source is handed on as it is, even when null. A record
        // without a DamageMultiplier counts as 1: a roll of 50 with a modifier of 1.2 heals 60,
        // and with a multiplier of 1.5 it heals 90.
        table[(int)ProcAction.Heal] = static (skill, effect, a, c, _) =>
            TargetOf(c, effect).ApplyHeal(c.Source, skill, a, in c, Skill.RollDamage(effect) * Skill.DamageModifier(in c, effect) * (c.DamageMultiplier ?? 1f));
        // The bare roll is passed on; neither the damage modifier nor the record's multiplier is
        // applied, unlike Heal.
        table[(int)ProcAction.HealPercentage] = static (skill, effect, a, c, _) =>
            TargetOf(c, effect).ApplyPercentageHeal(c.Source, skill, a, in c, Skill.RollDamage(effect));
        // The same product as Threat, written out here. A change to one must be made to the other
        // if overheal and threat are to keep the same scale.
        table[(int)ProcAction.HealOverhealedAmount] = static (skill, effect, a, c, _) =>
            TargetOf(c, effect).ApplyHeal(c.Source, skill, a, in c, Skill.RollDamage(effect) * c.DamageDealt * skill.Data.ThreatMultiplier);
        // An effect without Buffs passes an empty list instead of raising. The duration and value
        // multiplier are worked out from this record at the moment of the action, as in the three
        // buff entries that follow.
        table[(int)ProcAction.BuffSelf] = static (skill, effect, a, c, _) =>
            SourceOf(c, effect).AddBuffs(a, c, effect, effect.Buffs ?? [], skill.ComputeDuration(in c, effect), skill.ComputeValueMultiplier(in c, effect));
        table[(int)ProcAction.BuffTarget] = static (skill, effect, a, c, _) =>
            TargetOf(c, effect).AddBuffs(a, c, effect, effect.Buffs ?? [], skill.ComputeDuration(in c, effect), skill.ComputeValueMultiplier(in c, effect));
        table[(int)ProcAction.BuffOrRenewTarget] = static (skill, effect, a, c, _) =>
            TargetOf(c, effect).AddOrRenewBuffs(a, c, effect, effect.Buffs ?? [], skill.ComputeDuration(in c, effect), skill.ComputeValueMultiplier(in c, effect));
        table[(int)ProcAction.BuffOrRenewSelf] = static (skill, effect, a, c, _) =>
            SourceOf(c, effect).AddOrRenewBuffs(a, c, effect, effect.Buffs ?? [], skill.ComputeDuration(in c, effect), skill.ComputeValueMultiplier(in c, effect));
        // Takes the buffs from the source, not the target; a record without a target is fine here.
        table[(int)ProcAction.RemoveBuff] = static (_, effect, _, c, _) => SourceOf(c, effect).RemoveBuffs(effect.Buffs ?? []);
        table[(int)ProcAction.Knockback] = static (_, effect, a, c, _) => TargetOf(c, effect).Knockback(a, SourceOf(c, effect));
        table[(int)ProcAction.Taunt] = static (skill, effect, _, c, _) =>
        {
            float duration = skill.ComputeDuration(in c, effect);
            TargetOf(c, effect).Taunt(SourceOf(c, effect), duration);
        };
        table[(int)ProcAction.SpawnProjectile] = static (skill, effect, a, c, p) => SourceOf(c, effect).SpawnProjectiles(skill, effect, a, in c, p);
        // The projectile comes from the record, not from the effect's Projectile column, and its
        // removal is queued through the source rather than carried out here.
        table[(int)ProcAction.DestroyProjectile] = static (_, effect, _, c, _) =>
            SourceOf(c, effect).QueueProjectileRemoval(c.Projectile ?? throw new InvalidOperationException($"Effect {effect} destroys a projectile but the record has none"));
        table[(int)ProcAction.DestroyOldestProjectile] = DestroyOldestProjectile;
        table[(int)ProcAction.ProjectileAreaOfEffect] = ProjectileAreaOfEffect;
        table[(int)ProcAction.Target] = static (skill, effect, a, c, p) =>
        {
            // A missing target is a quiet no-op here, where TargetOf would raise; the source is
            // only demanded once there is a target. Radius may also be null and is passed on so,
            // while PickTargetInArea insists on one.
            if (c.Target is not null)
                SourceOf(c, effect).Target(a, c, skill, c.Tick, p, effect.Radius);
        };
        table[(int)ProcAction.PickTargetInArea] = static (skill, effect, a, c, p) =>
            SourceOf(c, effect).PickTargetInArea(a, c, skill, c.Tick, p, RadiusOf(effect));
        // Moves to the record's TargetPosition; the action position is ignored.
        table[(int)ProcAction.Teleport] = static (_, effect, a, c, _) => SourceOf(c, effect).Teleport(a, c.TargetPosition);
        table[(int)ProcAction.EnterQueue] = static (_, effect, _, c, _) => TargetOf(c, effect).EnterQueue(SourceOf(c, effect));
        table[(int)ProcAction.LeaveMap] = static (_, effect, _, c, _) => TargetOf(c, effect).LeaveMap(SourceOf(c, effect));
        table[(int)ProcAction.ThreatenTarget] = static (skill, effect, a, c, _) =>
            SourceOf(c, effect).ThreatenTarget(TargetOf(c, effect), skill, a, Threat(skill, effect, in c));
        // The threatened party is the skill's owner, so this works without a target in the record.
        table[(int)ProcAction.ThreatenSelf] = static (skill, effect, a, c, _) =>
            SourceOf(c, effect).ThreatenTarget(skill.Owner, skill, a, Threat(skill, effect, in c));
        table[(int)ProcAction.ThreatenTargetFromCause] = static (skill, effect, a, c, _) =>
        {
            // Threat is credited to the record's Cause instead of its Source, so the cause is what
            // must be present; the source is not looked at.
            SkillContext cause = c.Cause ?? throw new InvalidOperationException($"Effect {effect} threatens from the cause but the record has none");
            cause.ThreatenTarget(TargetOf(c, effect), skill, a, Threat(skill, effect, in c));
        };
        table[(int)ProcAction.ThreatenAggroed] = static (skill, effect, a, c, _) =>
            SourceOf(c, effect).ThreatenAggroed(skill.Owner, skill, a, Threat(skill, effect, in c));
        // Passes this activation's sequence, so it raises without an activation.
        // InterruptCastingTarget passes no sequence and needs only a target.
        table[(int)ProcAction.StopSkillChannelSelf] = static (_, effect, a, c, _) =>
            SourceOf(c, effect).Interrupt(ActivationOf(a, effect).Sequence, c.Tick, InterruptReason.Skill);
        table[(int)ProcAction.InterruptCastingTarget] = static (_, effect, _, c, _) => TargetOf(c, effect).Interrupt(c.Tick, InterruptReason.Skill);
        table[(int)ProcAction.SpawnEntity] = SpawnEntity;
        table[(int)ProcAction.Resurrect] = static (_, effect, _, c, _) => SourceOf(c, effect).Resurrect(TargetOf(c, effect));
        table[(int)ProcAction.InstantCast] = static (skill, effect, a, c, _) =>
        {
            // The server test comes first, so on a client nothing happens and a missing source or
            // activation does not raise. The other server-only entries below keep the same order.
            if (skill.Owner.IsServer)
                SourceOf(c, effect).InstantCast(ActivationOf(a, effect), c.Tick);
        };
        table[(int)ProcAction.ResetCooldown] = static (skill, effect, _, c, _) =>
        {
            if (skill.Owner.IsServer)
                SourceOf(c, effect).ResetCooldown(skill, c.Tick);
        };
        table[(int)ProcAction.ResetRandomCooldown] = static (skill, effect, _, c, _) =>
        {
            if (skill.Owner.IsServer)
                SourceOf(c, effect).ResetRandomCooldown(c.Tick);
        };
        table[(int)ProcAction.PerformKit] = static (skill, effect, _, c, _) =>
        {
            if (!skill.Owner.IsServer)
                return;
            KitRow kit = effect.KitToPerform ?? throw new InvalidOperationException($"Effect {effect} performs no KitToPerform");
            SourceOf(c, effect).PerformKit(kit.IDText ?? string.Empty, c.Tick);
        };
        table[(int)ProcAction.ForceCrit] = static (skill, effect, a, _, _) =>
        {
            // Written to the activation's RootContext because the record passed in is this
            // action's own copy, and a flag set there would be lost when the action returns.
            if (skill.Owner.IsServer)
                ActivationOf(a, effect).RootContext.ForcedCrit = true;
        };
        table[(int)ProcAction.ModActivationDamage] = static (skill, effect, a, c, _) =>
        {
            // Assigns rather than multiplies, so the last such effect on an activation wins: rolls
            // of 1.5 and then 2, with modifiers of 1, leave 2 and not 3.
            if (skill.Owner.IsServer)
                ActivationOf(a, effect).RootContext.DamageMultiplier = Skill.RollDamage(effect) * Skill.DamageModifier(in c, effect);
        };
        return table;
    }

    /// <summary>Whether this library performs the action kind.</summary>
    public static bool IsPerformed(ProcAction action) => (uint)action < (uint)s_table.Length && s_table[(int)action] is not null;

    /// <summary>
    /// Looks up the kind and runs its entry. Exceptions from the entry are not caught here, so the
    /// caller has to contain them; an unknown kind, by contrast, returns normally after the report.
    /// </summary>
    public static void Perform(Skill skill, EffectRow effect, SkillActivation? activation, in ActivationContext context, FVec3 position)
    {
        int kind = (int)effect.Action;
        // The unsigned comparison rejects negative kinds and those past the end in one test: -1
        // becomes 4294967295. Out of range and an empty slot both end as null and are reported
        // alike.
        EffectAction? action = (uint)kind < (uint)s_table.Length ? s_table[kind] : null;
        if (action is null)
        {
            ReportUnperformed(skill, effect);
            return;
        }
        action(skill, effect, activation, context, position);
    }

    /// <summary>
    /// Hits a cone when the effect has a Sector and a full circle otherwise, both centred on the
    /// action position; only the cone uses the record's direction.
    /// </summary>
    private static void AreaOfEffect(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext c, FVec3 position)
    {
        // Either factor may be missing and then counts as 1: a stat of 1.5 with a Radius of 4
        // gives 6, no stat gives 4, and neither gives 1. The stat is read from the skill's owner,
        // not the source.
        float radius = (effect.RadiusStat is StatGroupRow stat ? skill.Owner.Stats.ComputeStat(stat) : 1f) * (effect.Radius ?? 1f);
        SkillContext source = SourceOf(c, effect);
        if (effect.Sector is float sector)
            source.AreaOfEffectCone(activation, c, skill, c.Tick, position, c.Direction, radius, sector);
        else
            source.AreaOfEffectCircle(activation, c, skill, c.Tick, position, radius);
    }

    // Oldest first by last update tick, table order among equals; destroyed ones are passed over.
    private static void DestroyOldestProjectile(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext c, FVec3 position)
    {
        ProjectileRow[]? rows = effect.Projectile;
        int count = effect.ProjectileCount ?? 1;
        // Rows are only demanded when something is to be removed. A count of zero or less passes
        // this test and skips the loop, which is why the loop can index rows without a null check.
        if (count > 0 && (rows is null || rows.Length == 0))
            throw new InvalidOperationException($"Effect {effect} needs at least one row in {nameof(EffectRow.Projectile)}");
        SkillContext source = SourceOf(c, effect);
        ReadOnlyTable<int, Projectile> table = skill.Owner.Projectiles;
        for (int k = 0; k < count; k++)
        {
            // Rounds cycle through the rows: two rows and a count of 3 look for row 0, row 1, then
            // row 0 again.
            ProjectileRow row = rows![k % rows.Length];
            Projectile? oldest = null;
            for (int i = 0; i < table.Count; i++)
            {
                Projectile p = table.ValueAt(i);
                // Rows are matched by identity, not by content. The strict comparison keeps the
                // first of equals: with ticks 12, 9, 9 the second projectile is chosen.
                if (ReferenceEquals(p.Data, row) && !p.Destroyed && (oldest is null || p.Tick < oldest.Tick))
                    oldest = p;
            }
            // A round that finds no match is simply spent; later rounds still run with their own
            // rows.
            if (oldest is not null)
                source.QueueProjectileRemoval(oldest);
        }
    }

    /// <summary>
    /// Applies one circle around each matching projectile and ignores the action position. The
    /// radius is the plain column without RadiusStat, and a missing Radius or source raises even
    /// when no projectile matches.
    /// </summary>
    private static void ProjectileAreaOfEffect(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext c, FVec3 position)
    {
        float radius = RadiusOf(effect);
        SkillContext source = SourceOf(c, effect);
        ReadOnlyTable<int, Projectile> table = skill.Owner.Projectiles;
        for (int i = 0; i < table.Count; i++)
        {
            Projectile p = table.ValueAt(i);
            // Both tests are needed: the owner's table can hold projectiles of other skills, and
            // this skill's own may come from rows the effect does not list.
            if (p.SourceSkill == skill && SkillUtils.ListsRow(effect.Projectile, p.Data))
                source.AreaOfEffectCircle(activation, c, skill, c.Tick, p.Position, radius);
        }
    }

    private static void SpawnEntity(Skill skill, EffectRow effect, SkillActivation? activation, ActivationContext c, FVec3 position)
    {
        EntityRow[]? rows = effect.Entity;
        int count = effect.EntityCount ?? 1;
        if (count > 0 && (rows is null || rows.Length == 0))
            throw new InvalidOperationException($"Effect {effect} needs at least one row in {nameof(EffectRow.Entity)}");
        SkillContext source = SourceOf(c, effect);
        // Spawned entities take the level of the source's owner, or 1 when the world knows none.
        int level = source.World.TryGetLevel(source.Owner, out int known) ? known : 1;
        for (int i = 0; i < count; i++)
        {
            // Placed relative to the record's SourcePosition, not the action position; the index
            // lets the effect give each spawn its own place. Rows cycle as in
            // DestroyOldestProjectile.
            FVec3 at = effect.GetSpawnPosition(i, c.SourcePosition, source.World);
            source.SpawnEntity(rows![i % rows.Length], at, FQuat.Identity, level);
        }
    }

    // roll × the reaction's amount × the skill's threat multiplier: threat and overheal scale alike.
    private static float Threat(Skill skill, EffectRow effect, in ActivationContext c) =>
        Skill.RollDamage(effect) * c.DamageDealt * skill.Data.ThreatMultiplier;

    /// <summary>
    /// Used inside receivers and argument lists, which are evaluated before the call itself, so a
    /// missing party raises before the action has begun to change anything.
    /// </summary>
    private static SkillContext SourceOf(in ActivationContext c, EffectRow effect) =>
        c.Source ?? throw new InvalidOperationException($"Effect {effect} ({effect.Action}) has no source");

    private static SkillContext TargetOf(in ActivationContext c, EffectRow effect) =>
        c.Target ?? throw new InvalidOperationException($"Effect {effect} ({effect.Action}) has no target");

    private static SkillActivation ActivationOf(SkillActivation? activation, EffectRow effect) =>
        activation ?? throw new InvalidOperationException($"Effect {effect} ({effect.Action}) needs an activation");

    /// <summary>
    /// For actions where a radius has no sensible default; AreaOfEffect falls back to 1 instead.
    /// </summary>
    private static float RadiusOf(EffectRow effect) =>
        effect.Radius ?? throw new InvalidOperationException($"Effect {effect} ({effect.Action}) has no Radius");

    private static void ReportUnperformed(Skill skill, EffectRow effect)
    {
        // Without a logger the effect is skipped silently. Otherwise a warning is written on each
        // attempt, not once per kind.
        ILogger? logger = skill.Owner.Logger;
        if (logger is null)
            return;
        // Enum.ToString gives the name of a known kind and the number of any other.
        logger.LogWarning(string.Format("Unimplemented proc action {0} on effect {1}={2}", effect.Action, effect.ID, effect.IDText));
    }
}
