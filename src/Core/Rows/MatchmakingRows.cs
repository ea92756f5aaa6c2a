/*
 * Links the tables that turn a queue entry into played rounds and payouts. The links run one way,
 * from entry to sequence to round to rules to rewards, so a reward rule can't tell which rounds
 * use it. Queues, party types and bot fill rules hang off the side, and the rows hold data only.
 */
namespace Quorel.Core;

// The matchmaking chain: a matchmaking entry feeds a queue and plays round sequences, each made of
// rounds on a map under round rules, whose reward rules pay out bundles.

public sealed class MatchMakingRow : BaseRow
{
    public int ID;
    public QueueRow? Queue;
    public string? Description;
    public int Priority;
    /// <summary>
    /// Despite the name, these are sequences; the single rounds lie one step deeper, in each
    /// sequence's own Rounds.
    /// </summary>
    public RoundSequencesRow[]? Rounds;
    public int MaxWait;
    public int MinTeamCount;
    public int MaxTeamCount;
    public int TeamSize;
    public int MinTeamSize;
    public MatchMakingAlgorithm Algorithm;
    public int? BotFillAmount;
    public bool Enabled;
    public DiceRoll BotLevelOffset;
}

public sealed class RoundSequencesRow : BaseRow
{
    public string? IDText;
    public RoundsRow[]? Rounds;
}

public sealed class RoundsRow : BaseRow
{
    public int ID;
    public string? IDText;
    public RoundRulesRow? Rules;
    /// <summary>
    /// The instance has match rules with a Mode of their own, separate from the Mode in this
    /// round's Rules.
    /// </summary>
    public InstanceRow? Map;
    public bool Enabled;
}

public sealed class RoundRulesRow : BaseRow
{
    public string? IDText;
    public GameMode Mode;
    public QualifyRule QualifyRule;
    public RewardRuleRow[]? RewardRule;
}

public sealed class RewardRuleRow : BaseRow
{
    public string? IDText;
    public int MinPlayers;
    public int MaxPlayers;
    /// <summary>
    /// A null rank bound is not the same as 0, so test for null before comparing.
    /// </summary>
    public int? MinRank;
    public int? MaxRank;
    public RewardResult[]? Result;
    public BundleRow[]? Reward;
}

public sealed class PartyTypeRow : BaseRow
{
    public PartyType Type;
    public int MinPlayers;
    public int MaxPlayers;
    public QueueRow? Queue;
}

public sealed class QueueRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Matcher;
    public int Players;
    public BotFillRulesRow[]? BotFillRules;
}

public sealed class BotFillRulesRow : BaseRow
{
    public string? IDText;
    public float Time;
    public int Bots;
}

public sealed class CollectibleRespawnRow : BaseRow
{
    public int PlayerMin;
    public int PlayerMax;
    public float TimeMultiplier;
}
