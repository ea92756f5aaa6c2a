/*
 * Fixes the names and numbers that meta rows use for their choices; a field left unassigned takes
 * the member numbered 0, so moving that number changes the default.
 */
namespace Quorel.Core;

// Enumerations of the meta tables (instances, matchmaking, items, quests, offers). The numeric
// values are part of the file format.

public enum PartyInclusionMode
{
    None = 0,
    Party = 1,
    All = 2,
}

public enum MatchMakingAlgorithm
{
    FIFO = 0,
    FIFOSolo = 1,
    InstantSolo = 2,
}

public enum SlotKind
{
    Item = 0,
    Value = 1,
    Skill = 2,
    Class = 3,
    Gender = 4,
    Helmet = 5,
}

public enum SlotScope
{
    Account = 0,
    Character = 1,
}

/// <summary>
/// Item rows start at Discard, but equipment rows switch to Stack before loading, so the zero
/// member is not the default for both.
/// </summary>
public enum CappingBehaviour
{
    Discard = 0,
    Sell = 1,
    Stack = 2,
}

public enum ItemScope
{
    Account = 0,
    Character = 1,
}

public enum TokenItemType
{
    Premium = 0,
    Key = 1,
}

public enum QuestTrigger
{
    HaveCurrency = 0,
    LeaderboardPct = 1,
    EarnCurrency = 2,
    Message = 3,
}

public enum OfferRuleType
{
    All = 0,
    Single = 1,
    Random = 2,
}

public enum QualifyRule
{
    Half = 0,
    Single = 1,
}

/// <summary>
/// Reward rules hold an array of these; the values are plain numbers, not flags to combine with
/// bitwise operators.
/// </summary>
public enum RewardResult
{
    Qualified = 0,
    Disqualified = 1,
    Spectator = 2,
}

public enum EmoteScope
{
    All = 0,
    Team = 1,
}
