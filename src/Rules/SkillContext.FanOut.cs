/// <summary>
/// Effects that fan out: area and cone effects, the Target and pick-in-area effects, and the spread
/// of projectiles. Area queries share one buffer: each remembers where its results start, works on
/// them, and truncates the buffer back, so nested queries stack behind the enclosing one.
/// </summary>
public sealed partial class SkillContext
{
    // Maximum height difference of every area query.
    private const float AreaHeightDifference = 5f;

    private readonly List<FVec3> m_projectileVelocities = new();

    /// <summary>Entries in the shared query buffer; 0 whenever no query is running.</summary>
    internal int TargetQueryBufferLength => m_targetQueryBuffer.Count;

    /// <summary>sourceSkill's AreaOfEffect effects on every context within radius of position.</summary>
    public void AreaOfEffectCircle(SkillActivation? activation, ActivationContext context, Skill sourceSkill, int frame, FVec3 position, float radius)
    {
        ArgumentNullException.ThrowIfNull(sourceSkill);
        int n = m_targetQueryBuffer.Count;
        try
        {
            World.QueryTargetsInCircle(m_targetQueryBuffer, frame, position, radius, AreaHeightDifference);
            int m = m_targetQueryBuffer.Count;
            if (m == n)
                return;
            // Every reached context sees the same list (the whole buffer, enclosing queries first);
            // one list per query, since buffs and activations may keep the record.
            List<SkillContext>? others = null;
            EffectRow[] effects = sourceSkill.GetEffects(EffectReason.AreaOfEffect);
            for (int i = n; i < m; i++)
            {
                if (m_targetQueryBuffer[i].Target is not SkillContext t)
                    continue;
                if (effects.Length > 0)
                {
                    others ??= SnapshotQueryTargets(m);
                    ActivationContext record = context;
                    record.Tick = frame;
                    record.Source = this;
                    record.Target = t;
                    record.AoESource = t;
                    record.SourcePosition = position;
                    record.OthersInRange = others;
                    for (int e = 0; e < effects.Length; e++)
                        FireEffect(sourceSkill, effects[e], activation, activation, in record);
                }
                activation?.AddHitTarget(t.Owner);
            }
        }
        finally
        {
            m_targetQueryBuffer.RemoveAfter(n);
        }
    }

    /// <summary>
    /// The same in a cone: direction is a yaw in radians, spread the full opening in degrees. The
    /// record keeps every field of context but the tick, source, target and source position.
    /// </summary>
    public void AreaOfEffectCone(SkillActivation? activation, ActivationContext context, Skill sourceSkill, int frame, FVec3 position,
        float? direction, float radius, float spread)
    {
        ArgumentNullException.ThrowIfNull(sourceSkill);
        if (direction is not float yaw)
            throw new InvalidOperationException($"A cone of {sourceSkill} needs a direction");
        int n = m_targetQueryBuffer.Count;
        try
        {
            World.QueryTargetsInCone(m_targetQueryBuffer, frame, position, radius, yaw, spread, AreaHeightDifference);
            int m = m_targetQueryBuffer.Count;
            EffectRow[] effects = sourceSkill.GetEffects(EffectReason.AreaOfEffect);
            for (int i = n; i < m; i++)
            {
                if (m_targetQueryBuffer[i].Target is not SkillContext t)
                    continue;
                ActivationContext record = context;
                record.Tick = frame;
                record.Source = this;
                record.Target = t;
                record.SourcePosition = position;
                for (int e = 0; e < effects.Length; e++)
                    FireEffect(sourceSkill, effects[e], activation, activation, in record);
                RequireActivation(activation, "A cone").AddHitTarget(t.Owner);
            }
        }
        finally
        {
            m_targetQueryBuffer.RemoveAfter(n);
        }
    }

    /// <summary>
    /// Server only: sourceSkill's Target effects on context.Target, when the world knows where it
    /// stands and it lies within radius (three-dimensional distance) of sourcePos.
    /// </summary>
    public void Target(SkillActivation? activation, ActivationContext context, Skill sourceSkill, int tick, FVec3 sourcePos, float? radius)
    {
        ArgumentNullException.ThrowIfNull(sourceSkill);
        if (!IsServer || context.Target is not SkillContext target || !World.TryGetPosition(target.Owner, out FVec3 targetPosition))
            return;
        if (radius is float r && r < FVec3.Distance(targetPosition, sourcePos))
            return;
        SkillActivation a = RequireActivation(activation, "A Target effect");
        RaiseTarget(in context, a.Sequence, tick, target, sourcePos);
        ActivationContext record = context;
        // Conditions never read the source position, so checking and triggering share one record.
        record.SourcePosition = sourcePos;
        EffectRow[] effects = sourceSkill.GetEffects(EffectReason.Target);
        for (int e = 0; e < effects.Length; e++)
            FireEffect(sourceSkill, effects[e], a, a, in record);
        a.AddHitTarget(target.Owner);
    }

    /// <summary>
    /// Server only: skill's Target effects on the nearest context within radius of position for
    /// which at least one of them holds; the others are left alone.
    /// </summary>
    public void PickTargetInArea(SkillActivation? activation, ActivationContext context, Skill skill, int tick, FVec3 position, float radius)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (!IsServer)
            return;
        int n = m_targetQueryBuffer.Count;
        try
        {
            World.QueryTargetsInCircle(m_targetQueryBuffer, tick, position, radius, AreaHeightDifference);
            int m = m_targetQueryBuffer.Count;
            SortByDistance(n, m, position);
            EffectRow[] effects = skill.GetEffects(EffectReason.Target);
            for (int i = n; i < m; i++)
            {
                if (m_targetQueryBuffer[i].Target is not SkillContext candidate)
                    continue;
                ActivationContext record = context;
                record.Tick = tick;
                record.Source = this;
                record.Target = candidate;
                record.SourcePosition = position;
                if (PickCandidate(activation, in context, skill, effects, in record, tick, position))
                {
                    RequireActivation(activation, "PickTargetInArea").AddHitTarget(candidate.Owner);
                    return;
                }
            }
        }
        finally
        {
            m_targetQueryBuffer.RemoveAfter(n);
        }
    }

    // The Target announcement comes once, before the first effect that holds for the candidate.
    private bool PickCandidate(SkillActivation? activation, in ActivationContext incoming, Skill skill, EffectRow[] effects,
        in ActivationContext record, int tick, FVec3 position)
    {
        bool announced = false;
        bool triggered = false;
        for (int e = 0; e < effects.Length; e++)
        {
            EffectRow effect = effects[e];
            try
            {
                if (!skill.CheckConditions(effect, activation, in record))
                    continue;
                if (!announced)
                {
                    announced = true;
                    RaiseTarget(in incoming, RequireActivation(activation, "PickTargetInArea").Sequence, tick, record.Target!, position);
                }
                triggered = true;
                skill.TriggerEffect(effect, activation, record);
            }
            catch (Exception ex)
            {
                ReportEffectFault(skill, effect, ex);
            }
        }
        return triggered;
    }

    /// <summary>
    /// The SpawnProjectile action: one projectile per row of the effect's projectile list, spread
    /// over the effect's sector, all sharing one crit roll and one chance roll. Every check runs
    /// before anything spawns. Clients use up the projectile indices and the rolls but spawn nothing.
    /// </summary>
    internal void SpawnProjectiles(Skill skill, EffectRow effect, SkillActivation? activation, in ActivationContext context, FVec3 position)
    {
        ProjectileRow[]? rows = effect.Projectile;
        int count = effect.ProjectileCount ?? 1;
        if (count > 0 && (rows is null || rows.Length == 0))
            throw new InvalidOperationException($"Effect {effect} needs at least one row in {nameof(EffectRow.Projectile)}");
        SkillActivation a = RequireActivation(activation, "SpawnProjectile");

        int? removeTick = effect.Duration is float duration ? context.Tick + ToTicks(skill.ComputeDuration(in context, effect)) : null;
        SkillContext? target = context.Target;
        FVec3 targetPos = context.TargetPosition;
        switch (effect.ProjectileTarget)
        {
            case null:
            case ProjectileTarget.Inherit:
                break;
            case ProjectileTarget.RandomInCone:
                AimingInfo info = CalculateAiming(World, context.Tick, skill, AimingType.RandomEnemy, context.SourcePosition,
                    SkillUtils.DirectionAsVector(in context), effect.Sector ?? 360f);
                if (info.Success)
                {
                    targetPos = info.TargetPosition;
                    target = info.Target;
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(effect), effect.ProjectileTarget, $"Effect {effect} has an unknown ProjectileTarget");
        }

        ValidateSpread(effect, in context);
        float critRoll = RNG.RandomFloat(0f, 1f);
        float randomRoll = RNG.RandomFloat(0f, 1f);
        ComputeVelocities(effect, in context, Math.Max(count, 0));

        try
        {
            for (int k = 0; k < m_projectileVelocities.Count; k++)
            {
                ProjectileRow row = rows![k % rows.Length];
                int index = a.Index++;
                SpawnProjectile(a, context.Sequence, index, skill, context.Tick, row, position, m_projectileVelocities[k], removeTick,
                    target, targetPos, critRoll, randomRoll);
            }
        }
        finally
        {
            m_projectileVelocities.Clear();
        }
    }

    private static void ValidateSpread(EffectRow effect, in ActivationContext context)
    {
        switch (effect.ProjectileSpread)
        {
            case null:
                return;
            case ProjectileSpread.Even:
            case ProjectileSpread.Random:
                if (effect.Sector is null || effect.Speed is null)
                    throw new InvalidOperationException($"Projectile spread {effect.ProjectileSpread} of effect {effect} needs a Sector and a Speed");
                if (context.Direction is null)
                    throw new InvalidOperationException($"Projectile spread {effect.ProjectileSpread} of effect {effect} needs a direction");
                return;
            default:
                throw new InvalidOperationException($"Projectile spread {(int)effect.ProjectileSpread} of effect {effect} is not implemented");
        }
    }

    // Fills m_projectileVelocities with one velocity per projectile (units per second).
    private void ComputeVelocities(EffectRow effect, in ActivationContext context, int count)
    {
        m_projectileVelocities.Clear();
        switch (effect.ProjectileSpread)
        {
            case null:
                {
                    FVec3 velocity = effect.Speed is float speed ? Maths.DirectionFVec3(context.Direction ?? 0f, speed) : FVec3.Zero;
                    for (int k = 0; k < count; k++)
                        m_projectileVelocities.Add(velocity);
                    break;
                }
            case ProjectileSpread.Even:
                {
                    float spread = Maths.Deg2Rad(effect.Sector!.Value);
                    float speed = effect.Speed!.Value;
                    float yaw = context.Direction!.Value;
                    float step = 0f;
                    if (count >= 2)
                    {
                        yaw += spread * -0.5f;
                        step = spread / (count - 1);
                    }
                    for (int k = 0; k < count; k++)
                        m_projectileVelocities.Add(Maths.DirectionFVec3(yaw + step * k, speed));
                    break;
                }
            case ProjectileSpread.Random:
                {
                    float spread = Maths.Deg2Rad(effect.Sector!.Value);
                    float speed = effect.Speed!.Value;
                    float d = context.Direction!.Value;
                    for (int k = 0; k < count; k++)
                        m_projectileVelocities.Add(Maths.DirectionFVec3(RNG.RandomFloat(d - spread * 0.5f, spread * 0.5f + d), speed));
                    break;
                }
        }
    }

    private List<SkillContext> SnapshotQueryTargets(int end)
    {
        var others = new List<SkillContext>(end);
        for (int i = 0; i < end; i++)
        {
            if (m_targetQueryBuffer[i].Target is SkillContext t)
                others.Add(t);
        }
        return others;
    }

    // Insertion sort of the query's own entries by distance to position (stable; few entries).
    private void SortByDistance(int from, int to, FVec3 position)
    {
        for (int i = from + 1; i < to; i++)
        {
            PositionInfo entry = m_targetQueryBuffer[i];
            float distance = FVec3.Distance(entry.Position, position);
            int j = i - 1;
            while (j >= from && FVec3.Distance(m_targetQueryBuffer[j].Position, position) > distance)
            {
                m_targetQueryBuffer[j + 1] = m_targetQueryBuffer[j];
                j--;
            }
            m_targetQueryBuffer[j + 1] = entry;
        }
    }

    private static SkillActivation RequireActivation(SkillActivation? activation, string what) =>
        activation ?? throw new InvalidOperationException($"{what} needs an activation");
}
