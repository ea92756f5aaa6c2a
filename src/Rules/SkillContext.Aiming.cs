/// <summary>The aiming strategies of a context, one per aiming type, and their shared candidate search.</summary>
public sealed partial class SkillContext
{
    // By aiming type; perf: an array, so a fighter's aim reads one small block rather than a map's buckets and entries.
    private readonly IAiming?[] m_aiming;

    // perf: the world's answers to aim searches land in one list per thread: a search fills and empties it before it
    // returns, and nothing it calls searches again, so a big fight's searches write to one warm buffer instead of a
    // cold one per fighter.
    [ThreadStatic]
    private static List<PositionInfo>? s_aimPositions;

    private IAiming?[] CreateAimingMap()
    {
        // perf: the side first: it reads two contexts, the life a lookup in the world's table, and half a fight's
        // candidates are on the wrong side. Both are plain questions, so the order changes no answer.
        static bool Enemy(IWorld w, int tick, SkillContext source, SkillContext c) => w.IsHostileTo(source, c) && w.IsAlive(c.Owner, tick);
        static bool Ally(IWorld w, int tick, SkillContext source, SkillContext c) => w.IsFriendlyTo(source, c) && w.IsAlive(c.Owner, tick);
        static bool DeadAlly(IWorld w, int tick, SkillContext source, SkillContext c) => w.IsFriendlyTo(source, c) && !w.IsAlive(c.Owner, tick);

        var map = new IAiming?[(int)AimingType.NearestDeadAlly + 1];
        map[(int)AimingType.Forward] = new AimingForward();
        map[(int)AimingType.Manual] = new AimingManual();
        map[(int)AimingType.NearestEnemy] = new AimingNearest(Enemy);
        map[(int)AimingType.NearestAlly] = new AimingNearest(Ally);
        map[(int)AimingType.LowestHealthAlly] = new AimingLowestHealth(this, Ally);
        map[(int)AimingType.RandomEnemy] = new AimingRandom(Enemy);
        map[(int)AimingType.NearestDeadAlly] = new AimingNearest(DeadAlly);
        return map;
    }

    private bool TryGetAiming(AimingType type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IAiming? aiming)
    {
        aiming = (uint)type < (uint)m_aiming.Length ? m_aiming[(int)type] : null;
        return aiming is not null;
    }

    /// <summary>
    /// Runs the strategy of aimingType. None and FarthestEnemy have no strategy: asking for one is a
    /// caller error (key not found).
    /// </summary>
    public AimingInfo CalculateAiming(IWorld world, int tick, Skill skill, AimingType aimingType, FVec3 origin, FVec3 inputVector, float coneAngle)
    {
        if (!TryGetAiming(aimingType, out IAiming? aiming))
            throw new KeyNotFoundException($"No aiming strategy for {aimingType}");
        return aiming.Calculate(world, tick, this, skill, origin, inputVector, coneAngle, null);
    }

    /// <summary>
    /// Every context within range + helpDistance of origin (height tolerance 5) as a candidate, with
    /// its distance, its angle to direction and whether it lies inside the aim cone.
    /// </summary>
    public void FindTargetsInAimCone(List<TargetData> into, IWorld world, int tick, float range, float helpDistance, float angleDegrees,
        FVec3 origin, FVec3 direction) =>
        CollectAimCandidates(into, world, tick, range + helpDistance, angleDegrees, origin, direction, true);

    /// <summary>
    /// The candidate search within radius, reporting nothing: false, with into left empty, when the
    /// world gave a result without target (the full search reports it).
    /// </summary>
    internal bool TryFindTargetsInAimConeQuietly(List<TargetData> into, IWorld world, int tick, float radius, float angleDegrees,
        FVec3 origin, FVec3 direction)
    {
        if (CollectAimCandidates(into, world, tick, radius, angleDegrees, origin, direction, false))
            return true;
        into.Clear();
        return false;
    }

    /// <summary>
    /// The quiet search, asking the world only for the sector around the aim cone: every candidate
    /// inside the cone is among them (and some just outside). False, with into empty, when the world
    /// gave a result without target or the cone is no narrower sector on the ground (a tilted
    /// direction, a full circle).
    /// </summary>
    internal bool TryFindTargetsInAimSectorQuietly(List<TargetData> into, IWorld world, int tick, float radius, float angleDegrees,
        FVec3 origin, FVec3 direction)
    {
        // A flat direction's angle to a candidate is never below its bearing difference, so a sector a
        // degree wider on each side holds the whole cone, rounding included.
        float spread = angleDegrees + 2f;
        if (direction.Y != 0f || (direction.X == 0f && direction.Z == 0f) || spread >= 360f
            || !CollectAimCandidates(into, world, tick, radius, angleDegrees, origin, direction, false, MathF.Atan2(direction.X, direction.Z), spread))
        {
            into.Clear();
            return false;
        }
        return true;
    }

    // The clamped cosine the angle between two vectors is taken from; 1 when either has no length.
    private static float AngleCosine(FVec3 from, FVec3 to)
    {
        float d = (float)Math.Sqrt((double)from.LengthSquared * to.LengthSquared);
        return d < 1e-15f ? 1f : Maths.Clamp(FVec3.Dot(from, to) / d, -1f, 1f);
    }

    // False when a result without target came back (reported when report is set, else the search stops).
    private bool CollectAimCandidates(List<TargetData> into, IWorld world, int tick, float radius, float angleDegrees,
        FVec3 origin, FVec3 direction, bool report, float bearing = 0f, float spread = 360f)
    {
        into.Clear();
        List<PositionInfo> positions = s_aimPositions ??= new();
        positions.Clear();
        bool complete = true;
        // The cone holds the cosines above that of its half opening. Only those within a hair of it
        // take the arc cosine, so every candidate gets the answer the angle itself would give.
        float half = angleDegrees * 0.5f;
        double edge = Math.Cos(Math.Min(half, 180.0) * (Math.PI / 180.0));
        try
        {
            world.QueryTargetsInCone(positions, tick, origin, radius, bearing, spread, 5f);
            for (int i = 0; i < positions.Count; i++)
            {
                PositionInfo info = positions[i];
                if (info.Target is null)
                {
                    complete = false;
                    if (!report)
                        return false;
                    Logger?.LogException(new NullReferenceException("Target is null"));
                    continue;
                }
                FVec3 d = info.Position - origin;
                float cosine = AngleCosine(direction, d);
                bool inCone = half > 0f && (cosine > edge + 1e-5 || (cosine >= edge - 1e-5 && TargetData.AngleOf(cosine) < half));
                into.Add(new TargetData(world, info.Target, d.Length, cosine, inCone));
            }
            return complete;
        }
        finally
        {
            positions.Clear();
        }
    }
}
