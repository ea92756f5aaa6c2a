/*
 * Plain data rows for loadouts: a slot points to the item type it takes and can point to a default
 * item, while item types and rarities carry text and prefab names.
 */
namespace Quorel.Core;

/// <summary>A loadout slot and the item type it takes.</summary>
public sealed class SlotRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    public ItemTypeRow? CompatibleWith;
    public SlotKind Kind;
    public SlotScope Scope;
    public bool MatchMakerLoadout;
    public bool PartyLoadout;
    public bool AllowChange;
    public EquipmentItemRow? DefaultItem;
    public bool AllowSorting;
    public int? ButtonIndex;

    /// <summary>
    /// With a null IDText, ID 3 prints "Slot 3"; an empty IDText is not null, so it prints as is.
    /// </summary>
    public override string ToString() => IDText ?? $"Slot {ID}";
}

public sealed class ItemTypeRow : BaseRow
{
    public string? IDText;
    [Resource("Resources")] public string? ButtonPrefab;
    public string? GetMoreText;

    /// <summary>
    /// The row has no numeric id to fall back on, so those without IDText print alike.
    /// </summary>
    public override string ToString() => IDText ?? "ItemType";
}

public sealed class RarityRow : BaseRow
{
    public int Index;
    public string? IDText;
    public string? Name;
    [Resource("Resources")] public string? BgPrefab;
    [Resource("Resources")] public string? CardPrefab;
    [Resource("Resources")] public string? BannerPrefab;

    public override string ToString() => IDText ?? $"Rarity {Index}";
}
