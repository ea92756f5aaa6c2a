/*
 * Describes quests and what counts towards them: a quest row holds the texts, rewards and claim
 * switches and points to a requirement row, which several quests can share; permanent quest rows
 * list quests without an event.
 */
namespace Quorel.Core;

public sealed class QuestRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    public string? Desc;
    [Resource("UI/Quests")] public string? Icon;
    public int? Index;
    public BundleRow[]? Reward;
    public long Threshold;
    public QuestRequirementRow? Requirement;
    public bool NotifyNew;
    public bool RewardUI;
    public bool Doublable;
    public bool ClaimMissed;
    public bool InboxReward;
    public bool AutoClaim;
    public string? RewardMessageTitle;
    public string? RewardMessageBody;

    public override string ToString() => IDText ?? $"Quest {ID}";
}

public sealed class QuestRequirementRow : BaseRow
{
    public string? IDText;
    public QuestTrigger Trigger;
    public long? Count;
    /// <summary>
    /// Refers to a match rule row, not to the GameMode enum; the enum value is that row's Mode.
    /// </summary>
    public MatchRuleRow? GameMode;
    public CurrencyItemRow? Currency;
    public long? MinValue;
    public long? MaxValue;
    public LeaderboardType? Leaderboard;
}

public sealed class PermanentQuestRow : BaseRow
{
    public QuestRow[]? Quests;
}
