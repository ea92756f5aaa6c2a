/*
 * Holds the rows that schedule and describe timed events: a schedule row sets the window and names
 * an event row, which bundles its quests, leaderboards, offers, currencies and rewards by
 * reference, while a UI row ties an event to an offer and an image.
 */
namespace Quorel.Core;

/// <summary>When an event is announced, runs and is removed; dates are UTC.</summary>
public sealed class EventScheduleRow : BaseRow
{
    public int ID;
    public string? IDText;
    public EventRow? Event;
    public EventScheduleRow? Parent;
    /// <summary>
    /// The attributes declare the order Announce, Start, End, Remove; Announce and Remove are
    /// nullable, so code reading them must cope with a missing date, while Start and End have a
    /// value on every row.
    /// </summary>
    [Less(nameof(Start))] public DateTime? Announce;
    public DateTime Start;
    [Greater(nameof(Start))] public DateTime End;
    [Greater(nameof(End))] public DateTime? Remove;
    public TimeSpan? Repeat;
    public int? RepeatCount;
}

public sealed class EventRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name1;
    public string? Name2;
    [Resource("Sprites/Splashes")] public string? TitleArt;
    public string? Type;
    public bool Premium;
    public string? Tag;
    public QuestRow[]? Quests;
    public int? RandomQuests;
    public LeaderboardType[]? LeaderboardTypes;
    public int? Index;
    public OfferPlacementRow[]? Offers;
    public BaseItemRow[]? Currencies;
    public string? RewardInboxTitle;
    public string? RewardInboxBody;
    public BundleRow[]? Rewards;

    public override string ToString() => IDText ?? $"Event {ID}";
}

public sealed class EventUIRow : BaseRow
{
    public EventRow? Event;
    public OfferRow? Offer;
    [Resource("Sprites/IAP")] public string? Image;
}
