/*
 * Names the choices that combat rows pick from: how skills aim, what sets off an effect, under
 * which condition, on whom and with what action, and how buffs, projectiles and stats behave. The
 * enums hold no logic; code that reads the rows gives the members their effect. An unassigned
 * field holds the member numbered 0, so check what that member is before adding a column of one of
 * these types.
 */
namespace Quorel.Core;

// Enumerations of the combat tables. Cells hold the names (exact case) or the numbers, so the
// numeric values are part of the file format and shared with the server.

public enum SkillType
{
    None = 0,
    Attack = 1,
    Spell = 2,
}

public enum AimingType
{
    None = 0,
    Forward = 1,
    Manual = 2,
    NearestEnemy = 3,
    FarthestEnemy = 4,
    NearestAlly = 5,
    LowestHealthAlly = 6,
    RandomEnemy = 7,
    NearestDeadAlly = 8,
}

public enum AutoCastType
{
    None = 0,
    Toggle = 1,
    Always = 2,
}

/// <summary>
/// Zero is a real reason here, StartCasting, and there is no None; a field that may lack a reason
/// has to be nullable.
/// </summary>
public enum EffectReason
{
    StartCasting = 0,
    Activate = 1,
    ActivateOtherSkill = 2,
    Channel = 3,
    AreaOfEffect = 4,
    Collision = 5,
    ProjectileCollision = 6,
    BuffPeriodically = 7,
    BuffExpired = 8,
    Target = 9,
    DamageCaused = 10,
    HealingCaused = 11,
    OverHealingCaused = 12,
    DamageTaken = 13,
    DamageTakenBlocked = 14,
    Aggro = 15,
    Periodically = 16,
    Kill = 17,
    AllyTookDamage = 18,
}

/// <summary>
/// The Self and Target variants don't follow one order: BuffSelf is 8 and BuffTarget 9, but
/// BuffOrRenewTarget is 10 and BuffOrRenewSelf 11. Adding 2 to BuffSelf therefore gives the
/// renewing action for the target, so map by name, not by arithmetic.
/// </summary>
public enum ProcAction
{
    None = 0,
    Activate = 1,
    ForceActivate = 2,
    AreaOfEffect = 3,
    Damage = 4,
    Heal = 5,
    HealPercentage = 6,
    HealOverhealedAmount = 7,
    BuffSelf = 8,
    BuffTarget = 9,
    BuffOrRenewTarget = 10,
    BuffOrRenewSelf = 11,
    RemoveBuff = 12,
    Knockback = 13,
    Taunt = 14,
    SpawnProjectile = 15,
    DestroyProjectile = 16,
    DestroyOldestProjectile = 17,
    ProjectileAreaOfEffect = 18,
    Target = 19,
    PickTargetInArea = 20,
    Teleport = 21,
    EnterQueue = 22,
    LeaveMap = 23,
    ThreatenTarget = 24,
    ThreatenSelf = 25,
    ThreatenTargetFromCause = 26,
    ThreatenAggroed = 27,
    StopSkillChannelSelf = 28,
    InterruptCastingTarget = 29,
    SpawnEntity = 30,
    Resurrect = 31,
    InstantCast = 32,
    ResetCooldown = 33,
    ResetRandomCooldown = 34,
    PerformKit = 35,
    ForceCrit = 36,
    ModActivationDamage = 37,
}

public enum ProcActionPosition
{
    Source = 0,
    Target = 1,
}

public enum ProcCondition
{
    None = 0,
    HaveBuff = 1,
    TargetHasBuff = 2,
    TargetType = 3,
    TargetIsAlive = 4,
    ProjectileFirstHitOnTarget = 5,
    SkillFirstHitOnTarget = 6,
    SkillHitCount = 7,
    Tick = 8,
    ExpiringBuff = 9,
    Projectile = 10,
    ProjectileCount = 11,
    ProjectileHitCount = 12,
    ProjectileAgeAtLeast = 13,
    IsInCombat = 14,
    TimeSinceLastProcAtLeast = 15,
    ProcCount = 16,
    SelfHealthBelow = 17,
    TargetHealthBelow = 18,
    TargetHealthBelowRandom = 19,
    TargetMissingHealthBelowRandom = 20,
    HaveTalent = 21,
    HasTag = 22,
    HasNoTag = 23,
    Random = 24,
    RandomByStat = 25,
    HealthPercentageBelowStat = 26,
    SpawnCountAtLeast = 27,
    SourceEffect = 28,
    TargetIsLowestHealthAlly = 29,
    SourceSkill = 30,
}

/// <summary>
/// Source is 3 here but 0 in ProcActionPosition, so don't cast between the two.
/// </summary>
public enum ConditionTarget
{
    None = 0,
    Enemy = 1,
    Ally = 2,
    Source = 3,
}

public enum ProjectileSpread
{
    Even = 0,
    Random = 1,
}

public enum ProjectileTarget
{
    Inherit = 0,
    RandomInCone = 1,
}

public enum SpawnPositionType
{
    Source = 0,
    PointOfInterest = 1,
}

/// <summary>
/// Not a flags enum: X | Y is 1 | 2 = 3, which is Z, while XY is 4. Compare whole members instead
/// of testing bits. XY and YX are also distinct values, 4 and 6, so code that switches on the axes
/// needs a case for each.
/// </summary>
public enum ScaleAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
    XY = 4,
    XZ = 5,
    YX = 6,
    YZ = 7,
    XYZ = 8,
}

public enum BuffStackDiscriminator
{
    None = 0,
    Target = 1,
    Cause = 2,
    AoESource = 3,
}

public enum ProjectileType
{
    Virtual = 0,
    Linear = 1,
    Homing = 2,
    Parabolic = 3,
    Static = 4,
}

public enum BuffStatusEffect
{
    None = 0,
    Slow = 1,
    Stun = 2,
    Silence = 3,
    Burn = 4,
    Poison = 5,
    Bleed = 6,
}

/// <summary>
/// Stun and Silence have the same numbers as in BuffStatusEffect, but 1 is ModifyStat here and Slow
/// there, so the two enums are not interchangeable.
/// </summary>
public enum BuffEffect
{
    None = 0,
    ModifyStat = 1,
    Stun = 2,
    Silence = 3,
}

/// <summary>
/// The entity column is optional and has no initialiser, so a row without it keeps None.
/// </summary>
public enum IdleBehaviorType
{
    None = 0,
    Front = 1,
    Back = 2,
}

public enum FollowBehaviorType
{
    None = 0,
    Behind = 1,
    Ahead = 2,
}

public enum PlayerReputation
{
    Neutral = 0,
    Hostile = 1,
}

public enum InteractEffect
{
    UseSkill = 0,
}

public enum StatBaseFormula
{
    Additive = 0,
    Multiplicative = 1,
    Floor = 2,
    Cap = 3,
    Division = 4,
    Exponentiate = 5,
}

/// <summary>
/// Agrees with StatBaseFormula only on 0 and 1; 2 is Max here but Floor there, and 3 is Min here
/// but Cap there.
/// </summary>
public enum StatStackingFormula
{
    Additive = 0,
    Multiplicative = 1,
    Max = 2,
    Min = 3,
    Constant = 4,
}

public enum StatValuesType
{
    Value = 0,
    Import = 1,
    Level = 2,
}

public enum TalentType
{
    Skill = 0,
    Talent = 1,
}
