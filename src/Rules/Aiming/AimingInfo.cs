/// <summary>What an aiming strategy decided: direction, position, target and the range help dash.</summary>
public struct AimingInfo
{
    /// <summary>A target was picked within range + help distance; always true for Forward and Manual.</summary>
    public bool Success { get; set; }
    /// <summary>The target lies within range horizontally: no dash needed.</summary>
    public bool IsInRange { get; set; }
    /// <summary>The target lies within range + help distance horizontally.</summary>
    public bool IsInHelpDashRange { get; set; }
    /// <summary>Unit direction to aim at.</summary>
    public FVec3 TargetDirection { get; set; }
    public FVec3 TargetPosition { get; set; }
    /// <summary>The picked target when Success.</summary>
    public SkillContext? Target { get; set; }
    /// <summary>Where the caster stands after the help dash; the origin when there is none.</summary>
    public FVec3 OwnerPositionAfterRangeHelpDash { get; set; }
}

/// <summary>A candidate target of the aim search.</summary>
public readonly record struct TargetData
{
    // perf: the angle is read rarely and its arc cosine is the dearest part of the search, so the
    // candidate keeps the cosine and works the angle out when asked.
    private readonly float m_cosine;

    internal TargetData(IWorld world, SkillContext target, float distance, float cosine, bool isInAimCone)
    {
        World = world;
        Target = target;
        Distance = distance;
        m_cosine = cosine;
        IsInAimCone = isInAimCone;
    }

    public IWorld World { get; }
    public SkillContext Target { get; }
    public float Distance { get; }
    /// <summary>Degrees between the aim direction and the way to the candidate, 0..180.</summary>
    public float Angle => AngleOf(m_cosine);
    public bool IsInAimCone { get; }

    // The angle's formula on the clamped cosine: 0 when either vector has no length.
    internal static float AngleOf(float cosine) => (float)Math.Acos(cosine) * 57.29578f;
}

/// <summary>One way of aiming a skill.</summary>
public interface IAiming
{
    /// <summary>A candidate filter: (world, tick, source, candidate) → whether it may be picked.</summary>
    delegate bool AimingFilterDelegate(IWorld world, int tick, SkillContext source, SkillContext target);

    /// <summary>
    /// Aims skill from origin along inputVector. coneAngle is the aim cone's full opening in
    /// degrees; filter, when given, is checked on top of the strategy's own.
    /// </summary>
    AimingInfo Calculate(IWorld world, int tick, SkillContext skillContext, Skill skill, FVec3 origin, FVec3 inputVector,
        float coneAngle, IAiming.AimingFilterDelegate? filter);
}
