// Enumerations of the rules engine. The numbers are shared with the server and its messages.

/// <summary>Fixed for the life of a context; the engine only ever asks whether it is Server.</summary>
public enum SkillPredictionMode
{
    Server = 0,
    LocalClient = 1,
    RemoteClient = 2,
}

public enum SkillActivationResult
{
    OK = 0,
    InvalidSkill = 1,
    WasOnCooldown = 2,
    WasOnGlobalCooldown = 3,
    UsingOtherSkill = 4,
    InvalidTarget = 5,
    Dead = 6,
    CannotUseInCombat = 7,
}

/// <summary>Same values as the message enum of skill interrupts.</summary>
public enum InterruptReason
{
    None = 0,
    SelfRequest = 1,
    Skill = 2,
    TargetLost = 3,
    Death = 4,
}

public enum InterruptResult
{
    OK = 0,
    NotActive = 1,
    InvalidSequence = 2,
    NotCasting = 3,
}

/// <summary>Flags of one damage result; a blocked crit carries both. Same values as the message enum.</summary>
[Flags]
public enum DamageTags
{
    None = 0,
    Crit = 1,
    Blocked = 2,
}
