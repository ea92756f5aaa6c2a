namespace Quorel.Core;

/// <summary>
/// An entry of a reward bundle or loot table: an item with a quantity, and/or nested entries.
/// </summary>
public class BundleRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    public int State;
    public int Slot;
    public long Probability;
    public DiceRoll Quantity;
    public BaseItemRow? Item;
    public BundleRow[]? Bundle;
    [OptionalColumn] public bool Silent;

    /// <summary>
    /// The entries that carry an item, depth first, each before its nested entries. An entry already
    /// being expanded further up is skipped, so a bundle that contains itself cannot recurse forever.
    /// </summary>
    public static List<BundleRow> FlattenContents(IEnumerable<BundleRow> bundleContents)
    {
        var result = new List<BundleRow>();
        var path = new HashSet<BundleRow>(ReferenceEqualityComparer.Instance);
        Flatten(bundleContents, result, path);
        return result;
    }

    private static void Flatten(IEnumerable<BundleRow> bundles, List<BundleRow> result, HashSet<BundleRow> path)
    {
        foreach (BundleRow bundle in bundles)
        {
            if (!path.Add(bundle))
                continue;
            if (bundle.Item is not null)
                result.Add(bundle);
            if (bundle.Bundle is not null)
                Flatten(bundle.Bundle, result, path);
            path.Remove(bundle);
        }
    }

    public override string ToString() => IDText ?? $"Bundle {ID}";
}

// The kinds below are part of the bundle family, but no table loads them.

public sealed class ParentBundleRow : BundleRow
{
    [Resource("UI/Shop")] public string? RewardIcon;
    public BundleDescShopRow[]? ShopDescription;
    public BundleDescBattlePassRow[]? BattlePassDescription;
}

public sealed class SkinBundleRow : BundleRow
{
}

/// <summary>Base of the bundle description rows.</summary>
public abstract class BundleDescRow : BaseRow
{
    public string? IDText;
    public string? Name;
}

public sealed class BundleDescShopRow : BundleDescRow
{
    public int? DropChances;
    [Resource("UI/Customize")] public string? BannerArt;
}

public sealed class BundleDescBattlePassRow : BundleDescRow
{
    public string? CharacterPreview;
}
