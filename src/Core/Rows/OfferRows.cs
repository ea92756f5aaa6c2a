/*
 * Describes shop offers and leaderboard sizes: a placement row groups offers under a selection
 * rule, events reach offers through such placements, and a permanent offer row names a placement
 * without any event.
 */
namespace Quorel.Core;

public sealed class LeaderboardRow : BaseRow
{
    /// <summary>
    /// The row declares no ID or IDText, so this type is what identifies the board.
    /// </summary>
    public LeaderboardType Type;
    public string? Name;
    public int TopEntries;
    public int NearAboveEntries;
    public int NearBelowEntries;
    public int EventTopEntries;
    public int EventNearAboveEntries;
    public int EventNearBelowEntries;
}

public sealed class OfferPlacementRow : BaseRow
{
    public int ID;
    public string? IDText;
    public OfferRuleType OfferRule;
    public int? Count;
    public OfferRow[]? Offers;
}

public sealed class OfferRow : BaseRow
{
    /// <summary>The IDText that marks the free wheel spin.</summary>
    public const string FreeWheelSpinIDText = "WHEEL_FREE_SPIN";

    public int ID;
    public string? IDText;
    public string? Name;
    public string? Tagline;
    public string? Description;
    public string? DetailedDescription;
    [Resource("UI/Shop")] public string? Background;
    [Resource("UI/Shop")] public string? KeyArt;
    [Resource("UI/Shop")] public string? Banner;
    [Resource("UI/Shop")] public string? ButtonImage;
    [Resource("Resources")] public string? Prefab;
    public bool Ad;
    public string? Type;
    public BundleRow[]? Bundle;
    /// <summary>
    /// Currency and price are separate nullable columns, so one can be set without the other; check
    /// both before charging. A null Price is also distinct from a price of 0.
    /// </summary>
    public CurrencyItemRow? PurchaseCurrency;
    public long? Price;
    public BaseItemRow? RequiredItem;
    public int? Stock;
    public int? Priority;

    public override string ToString() => IDText ?? $"Offer {ID}";
}

public sealed class PermanentOfferRow : BaseRow
{
    public OfferPlacementRow? Placement;
}
