/// <summary>Straight ahead: no target and no world query.</summary>
public sealed class AimingForward : IAiming
{
    public AimingInfo Calculate(IWorld world, int tick, SkillContext skillContext, Skill skill, FVec3 origin, FVec3 inputVector,
        float coneAngle, IAiming.AimingFilterDelegate? filter) => new()
        {
            Success = true,
            TargetDirection = inputVector.Normalized,
            TargetPosition = origin,
            OwnerPositionAfterRangeHelpDash = origin,
        };
}

/// <summary>A ground point ahead: the input's length scales the skill's range.</summary>
public sealed class AimingManual : IAiming
{
    public AimingInfo Calculate(IWorld world, int tick, SkillContext skillContext, Skill skill, FVec3 origin, FVec3 inputVector,
        float coneAngle, IAiming.AimingFilterDelegate? filter)
    {
        ArgumentNullException.ThrowIfNull(world);
        float range = skill.Data.Range ?? 0f;
        return new AimingInfo
        {
            Success = true,
            TargetDirection = inputVector.Normalized,
            TargetPosition = world.SnapToGround(origin + inputVector * range),
            OwnerPositionAfterRangeHelpDash = origin,
        };
    }
}

/// <summary>
/// The frame the picking strategies share: search 3 × range + help distance around the caster,
/// let the strategy pick, then work out direction, position and the range help dash.
/// </summary>
public abstract class AimingPicker : IAiming
{
    private readonly IAiming.AimingFilterDelegate m_filter;
    // perf: one list per thread, taken up by each call: aiming runs for indicators every frame and for every
    // activation and bounce of a fight, and a call empties it before it returns (nothing a pick calls aims again),
    // so every fighter's searches share one warm buffer instead of each writing to its own cold one.
    [ThreadStatic]
    private static List<TargetData>? s_candidates;
    protected List<TargetData> m_candidates = null!;

    protected AimingPicker(IAiming.AimingFilterDelegate filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        m_filter = filter;
    }

    public AimingInfo Calculate(IWorld world, int tick, SkillContext skillContext, Skill skill, FVec3 origin, FVec3 inputVector,
        float coneAngle, IAiming.AimingFilterDelegate? filter)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(skillContext);
        ArgumentNullException.ThrowIfNull(skill);
        var result = new AimingInfo
        {
            TargetDirection = inputVector.Normalized,
            TargetPosition = origin,
            OwnerPositionAfterRangeHelpDash = origin,
        };
        if (skill.Data.Range is not float range)
            return result;
        float help = skill.Data.RangeHelpDashDistance ?? 0f;
        m_candidates = s_candidates ??= new();

        try
        {
            if (!TryPickNear(world, tick, skillContext, range + help, 3f * range + help, coneAngle, origin, inputVector, filter, out TargetData picked))
            {
                skillContext.FindTargetsInAimCone(m_candidates, world, tick, 3f * range, help, coneAngle, origin, inputVector);
                if (!TryPick(world, tick, skillContext, filter, out picked))
                    return result;
            }
            if (!world.TryGetPosition(picked.Target.Owner, out FVec3 position))
                return result;

            bool success = picked.Distance <= range + help;
            FVec3 flat = FVec3.ProjectOnPlane(position - origin, FVec3.YAxis);
            float flatDistance = flat.Length;
            FVec3 direction = flat.Normalized;
            result.Success = success;
            result.Target = success ? picked.Target : null;
            result.TargetDirection = direction;
            result.TargetPosition = origin + direction * Math.Min(range, picked.Distance);
            if (flatDistance < range + help)
            {
                result.IsInHelpDashRange = true;
                float dash = Maths.Clamp((flatDistance - range) * 1.5f, 0f, help);
                if (dash > 0f)
                    result.OwnerPositionAfterRangeHelpDash = origin + direction * dash;
                else
                    result.IsInRange = true;
            }
            return result;
        }
        finally
        {
            m_candidates.Clear();
        }
    }

    /// <summary>
    /// A pick from a search of nearRadius only, when it is certainly the one the full search of
    /// searchRadius would make; false sends the caller to the full search.
    /// </summary>
    protected virtual bool TryPickNear(IWorld world, int tick, SkillContext source, float nearRadius, float searchRadius, float coneAngle,
        FVec3 origin, FVec3 inputVector, IAiming.AimingFilterDelegate? filter, out TargetData picked)
    {
        picked = default;
        return false;
    }

    /// <summary>Chooses one candidate of <see cref="m_candidates"/>.</summary>
    protected abstract bool TryPick(IWorld world, int tick, SkillContext source, IAiming.AimingFilterDelegate? filter, out TargetData picked);

    protected bool Passes(IWorld world, int tick, SkillContext source, in TargetData candidate, IAiming.AimingFilterDelegate? filter) =>
        m_filter(world, tick, source, candidate.Target) && (filter is null || filter(world, tick, source, candidate.Target));

    /// <summary>Moves the caster's own entry, when present, to the end.</summary>
    protected void MoveCasterLast(SkillContext source)
    {
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (m_candidates[i].Target != source)
                continue;
            TargetData own = m_candidates[i];
            m_candidates.RemoveAt(i);
            m_candidates.Add(own);
            return;
        }
    }
}

/// <summary>The nearest candidate, those inside the aim cone first; the caster only as a last resort.</summary>
public sealed class AimingNearest : AimingPicker
{
    public AimingNearest(IAiming.AimingFilterDelegate filter) : base(filter)
    {
    }

    // perf: the full search reaches three times the range, so at a crowd's density it holds ~9x the
    // candidates of the success radius. An enemy inside the aim cone found within a smaller radius beats
    // everything further out (cone first, then distance), so a smaller search's pick is final then. The
    // searches start at half the success radius and double while they cover at most a quarter of the
    // full one's area, so in a crowd the pick usually comes from a few dozen candidates. A margin keeps
    // it clear of rounding at a search's edge; the world's results keep their relative order in a
    // smaller circle, so ties go the same way.
    // At a crowd's edge no enemy stands in the cone: then the nearest one outside it, found by the
    // small searches, is final once a search of the cone's sector alone shows none inside it.
    protected override bool TryPickNear(IWorld world, int tick, SkillContext source, float nearRadius, float searchRadius, float coneAngle,
        FVec3 origin, FVec3 inputVector, IAiming.AimingFilterDelegate? filter, out TargetData picked)
    {
        picked = default;
        TargetData outside = default;
        bool haveOutside = false;
        for (float radius = nearRadius * 0.5f; radius > 0f && radius <= searchRadius * 0.5f; radius *= 2f)
        {
            if (!source.TryFindTargetsInAimConeQuietly(m_candidates, world, tick, radius, coneAngle, origin, inputVector))
                return false;
            bool found = TryPick(world, tick, source, filter, out picked) && picked.Target != source && picked.Distance * 1.001f < radius;
            m_candidates.Clear();
            if (found && picked.IsInAimCone)
                return true;
            if (found && !haveOutside)
            {
                outside = picked;
                haveOutside = true;
            }
        }
        picked = default;
        if (!haveOutside || !NoneInCone(world, tick, source, searchRadius, coneAngle, origin, inputVector, filter))
            return false;
        picked = outside;
        return true;
    }

    // Whether the full search would hold no candidate in the aim cone that the pick could take.
    private bool NoneInCone(IWorld world, int tick, SkillContext source, float searchRadius, float coneAngle, FVec3 origin, FVec3 inputVector,
        IAiming.AimingFilterDelegate? filter)
    {
        if (coneAngle <= 0f)
            return true;
        try
        {
            if (!source.TryFindTargetsInAimSectorQuietly(m_candidates, world, tick, searchRadius, coneAngle, origin, inputVector))
                return false;
            for (int i = 0; i < m_candidates.Count; i++)
            {
                TargetData candidate = m_candidates[i];
                if (candidate.IsInAimCone && candidate.Target != source && Passes(world, tick, source, in candidate, filter))
                    return false;
            }
            return true;
        }
        finally
        {
            m_candidates.Clear();
        }
    }

    // perf: one pass for the first candidate of the distance order that passes, instead of sorting
    // every candidate (aiming runs for every activation and bounce). The caster still comes last;
    // among equal keys the earlier candidate wins, which the sort left open.
    protected override bool TryPick(IWorld world, int tick, SkillContext source, IAiming.AimingFilterDelegate? filter, out TargetData picked)
    {
        bool found = false;
        bool ownPasses = false;
        TargetData own = default;
        picked = default;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            TargetData candidate = m_candidates[i];
            if (candidate.Target == source)
            {
                if (!ownPasses && Passes(world, tick, source, in candidate, filter))
                {
                    own = candidate;
                    ownPasses = true;
                }
                continue;
            }
            if (found && TargetDistanceComparer.CompareTargets(in candidate, in picked) >= 0)
                continue;
            if (!Passes(world, tick, source, in candidate, filter))
                continue;
            picked = candidate;
            found = true;
        }
        if (found)
            return true;
        picked = own;
        return ownPasses;
    }

    public sealed class TargetDistanceComparer : IComparer<TargetData>
    {
        public int Compare(TargetData x, TargetData y) => CompareTargets(in x, in y);

        internal static int CompareTargets(in TargetData x, in TargetData y)
        {
            if (x.IsInAimCone != y.IsInAimCone)
                return x.IsInAimCone ? -1 : 1;
            return x.Distance.CompareTo(y.Distance);
        }
    }
}

/// <summary>The ally with the lowest health fraction; ties go to the nearer one, never to the caster first.</summary>
public sealed class AimingLowestHealth : AimingPicker
{
    private readonly Comparison<TargetData> m_compare;

    public AimingLowestHealth(SkillContext owner, IAiming.AimingFilterDelegate filter) : base(filter)
    {
        m_compare = new TargetHealthComparer(owner).Compare;
    }

    protected override bool TryPick(IWorld world, int tick, SkillContext source, IAiming.AimingFilterDelegate? filter, out TargetData picked)
    {
        m_candidates.Sort(m_compare);
        for (int i = 0; i < m_candidates.Count; i++)
        {
            TargetData candidate = m_candidates[i];
            if (Passes(world, tick, source, in candidate, filter))
            {
                picked = candidate;
                return true;
            }
        }
        picked = default;
        return false;
    }

    public sealed class TargetHealthComparer : IComparer<TargetData>
    {
        private readonly SkillContext m_owner;

        public TargetHealthComparer(SkillContext owner) => m_owner = owner;

        public int Compare(TargetData x, TargetData y)
        {
            if (x.IsInAimCone != y.IsInAimCone)
                return x.IsInAimCone ? -1 : 1;
            if (!x.World.TryGetHealth(x.Target.Owner, out float hx, out float mx)
                || !y.World.TryGetHealth(y.Target.Owner, out float hy, out float my))
                return 0;
            float fx = hx / mx;
            float fy = hy / my;
            if (Math.Abs(fx - fy) < 0.0001f)
            {
                if (x.Target == m_owner && y.Target != m_owner)
                    return 1;
                if (y.Target == m_owner && x.Target != m_owner)
                    return -1;
                return x.Distance.CompareTo(y.Distance);
            }
            return fx.CompareTo(fy);
        }
    }
}

/// <summary>A random candidate among those inside the aim cone that pass the filters.</summary>
public sealed class AimingRandom : AimingPicker
{
    private readonly List<TargetData> m_valid = new();

    public AimingRandom(IAiming.AimingFilterDelegate filter) : base(filter)
    {
    }

    protected override bool TryPick(IWorld world, int tick, SkillContext source, IAiming.AimingFilterDelegate? filter, out TargetData picked)
    {
        MoveCasterLast(source);
        m_valid.Clear();
        for (int i = 0; i < m_candidates.Count; i++)
        {
            TargetData candidate = m_candidates[i];
            if (candidate.IsInAimCone && Passes(world, tick, source, in candidate, filter))
                m_valid.Add(candidate);
        }
        if (m_valid.Count == 0)
        {
            picked = default;
            return false;
        }
        picked = m_valid.GetRandom();
        m_valid.Clear();
        return true;
    }
}
