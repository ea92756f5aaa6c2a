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
public readonly record struct TargetData(IWorld World, SkillContext Target, float Distance, float Angle, bool IsInAimCone);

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
