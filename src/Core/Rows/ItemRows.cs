namespace Quorel.Core;

/// <summary>
/// Columns shared by every item kind. All item files share one ID space, keyed by IDText for
/// references and by the integer <see cref="ID"/> for <see cref="Get"/>.
/// </summary>
public abstract class BaseItemRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    public long? MaxStack;
    [OptionalColumn] public ItemScope Scope;
    [OptionalColumn] public CappingBehaviour CappingBehaviour;
    public CurrencyItemRow? SellCurrency;
    public long? SellPrice;
    [OptionalColumn] public bool Event;
    [Resource("Resources")] public string? Icon;

    private static Dictionary<int, BaseItemRow> s_byId = new();

    /// <summary>The item with that integer ID; an unknown ID raises.</summary>
    public static BaseItemRow Get(int id) =>
        s_byId.TryGetValue(id, out BaseItemRow? item)
            ? item
            : throw new KeyNotFoundException($"No item has the ID {id}");

    /// <summary>The item with that ID as the kind T, or null when it is of another kind; an unknown ID raises.</summary>
    public static T? Get<T>(int id) where T : BaseItemRow => Get(id) as T;

    // Called once by the binder with every item after references are resolved.
    private static void OnAfterLoad(BaseItemRow[] data)
    {
        var byId = new Dictionary<int, BaseItemRow>(data.Length);
        foreach (BaseItemRow item in data)
        {
            if (!byId.TryAdd(item.ID, item))
                throw new DataLoadException($"Two items have the ID {item.ID}: {byId[item.ID]} and {item}");
        }
        s_byId = byId;

        TokenItemRow.PremiumToken = Reserved(byId, TokenItemRow.PremiumTokenID) as TokenItemRow;
        TokenItemRow.PlatinumToken = Reserved(byId, TokenItemRow.PlatinumTokenID) as TokenItemRow;
        CurrencyItemRow.BronzeCurrency = Reserved(byId, CurrencyItemRow.BronzeCurrencyID) as CurrencyItemRow;
        CurrencyItemRow.SilverCurrency = Reserved(byId, CurrencyItemRow.SilverCurrencyID) as CurrencyItemRow;
        CurrencyItemRow.GoldCurrency = Reserved(byId, CurrencyItemRow.GoldCurrencyID) as CurrencyItemRow;
    }

    private static BaseItemRow Reserved(Dictionary<int, BaseItemRow> byId, int id) =>
        byId.TryGetValue(id, out BaseItemRow? item)
            ? item
            : throw new DataLoadException($"The reserved item {id} is missing from the item tables");

    public override string ToString() => IDText ?? $"Item {ID}";
}

public sealed class CurrencyItemRow : BaseItemRow
{
    public const int BronzeCurrencyID = 9;
    public const int SilverCurrencyID = 8;
    public const int GoldCurrencyID = 3;

    public bool DebugMenu;

    /// <summary>Item 9, when it is a currency.</summary>
    public static CurrencyItemRow? BronzeCurrency { get; internal set; }

    /// <summary>Item 8, when it is a currency.</summary>
    public static CurrencyItemRow? SilverCurrency { get; internal set; }

    /// <summary>Item 3, when it is a currency.</summary>
    public static CurrencyItemRow? GoldCurrency { get; internal set; }
}

public sealed class TokenItemRow : BaseItemRow
{
    public const int PremiumTokenID = 100001;
    public const int PlatinumTokenID = 100002;

    public TokenItemType Type;

    /// <summary>Item 100001 (the premium pass token), when it is a token.</summary>
    public static TokenItemRow? PremiumToken { get; internal set; }

    /// <summary>Item 100002, when it is a token.</summary>
    public static TokenItemRow? PlatinumToken { get; internal set; }
}

/// <summary>An item that goes into a loadout slot; its stats count for the entity wearing it.</summary>
public class EquipmentItemRow : BaseItemRow
{
    public ItemTypeRow? ItemType;
    public RarityRow? Rarity;
    public string? SubCategory;
    public string? SubName;
    public bool? IsHidden;
    [OptionalColumn] public long BotWeight = 1;
    public StatValuesRow[]? Stats;
    [OptionalColumn] public float Health;
    [OptionalColumn] public float MovementSpeed;

    // Equipment stacks and holds one of a kind unless its cells say otherwise.
    protected override void OnBeforeLoad()
    {
        CappingBehaviour = CappingBehaviour.Stack;
        MaxStack = 1;
    }
}

public sealed class EmoteItemRow : EquipmentItemRow
{
    [Resource("Resources")] public string? Prefab;
}

// The kinds below are part of the item family, but no table loads them.

public sealed class SkinColorItemRow : EquipmentItemRow
{
    [Resource("Resources/Customization/SkinColors")] public string? PrimaryMaterial;
    [Resource("Resources/Customization/SkinColors")] public string? SecondaryMaterial;
}

public sealed class VFXItemRow : EquipmentItemRow
{
    [Resource("Resources/Customization/VFX")] public string? Prefab;
}

public sealed class EyesItemRow : EquipmentItemRow
{
    [Resource("Resources/Customization/Eyes")] public string? PrefabLeft;
    [Resource("Resources/Customization/Eyes")] public string? PrefabRight;
}

public sealed class PedestalItemRow : EquipmentItemRow
{
    [Resource("Resources/Customization/Pedestals")] public string? Prefab;
}

/// <summary>An item and amount every new account (or character) starts with; keyed by the item's ID text.</summary>
public sealed class DefaultItemRow : BaseRow
{
    public BaseItemRow? IDText;
    public int Amount;
}
