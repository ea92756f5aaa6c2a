namespace Quorel.Core;

/// <summary>
/// Deterministic loadouts for bots and generated players: one item per slot, drawn by bot weight
/// from a generator seeded with the user id, so the same id and data always give the same items.
/// </summary>
public static class LoadoutUtils
{
    /// <summary>
    /// One (slot, item) pair per slot of <see cref="GameData.Slots"/> that has a candidate in
    /// itemSet, in slot order.
    /// </summary>
    public static IReadOnlyList<(SlotRow Slot, EquipmentItemRow Item)> GenerateLoadout(
        IEnumerable<EquipmentItemRow> itemSet, int uid) =>
        GenerateLoadout(GameData.Slots, itemSet, uid);

    public static IReadOnlyList<(SlotRow Slot, EquipmentItemRow Item)> GenerateFullLoadout(int uid) =>
        GenerateLoadout(GameData.Slots, AllUnhiddenItems(GameData.Items), uid);

    /// <summary>The part of the full loadout the matchmaker sees.</summary>
    public static IReadOnlyList<(SlotRow Slot, EquipmentItemRow Item)> GenerateMatchMakerLoadout(int uid) =>
        GenerateFullLoadout(uid).Where(p => p.Slot.MatchMakerLoadout).ToList();

    /// <summary>The rest of the full loadout, sent once in the instance.</summary>
    public static IReadOnlyList<(SlotRow Slot, EquipmentItemRow Item)> GenerateInstanceLoadout(int uid) =>
        GenerateFullLoadout(uid).Where(p => !p.Slot.MatchMakerLoadout).ToList();

    // The pairs are drawn once and kept: a lazy sequence would go on drawing on a second read and
    // give other items, which breaks the "same id, same loadout" promise.
    internal static IReadOnlyList<(SlotRow Slot, EquipmentItemRow Item)> GenerateLoadout(
        IEnumerable<SlotRow> slots, IEnumerable<EquipmentItemRow> itemSet, int uid)
    {
        // The id's 32 bits, unsigned and widened with zeros: uid -1 seeds 4294967295.
        var rng = new Xoroshiro128Plus((ulong)(uint)uid);
        var items = itemSet as IReadOnlyList<EquipmentItemRow> ?? itemSet.ToList();
        var result = new List<(SlotRow, EquipmentItemRow)>();
        var candidates = new List<EquipmentItemRow?>();
        foreach (SlotRow slot in slots)
        {
            candidates.Clear();
            foreach (EquipmentItemRow item in items)
            {
                // A slot without an item type takes nothing, rather than every untyped item.
                if (slot.CompatibleWith is not null && ReferenceEquals(item.ItemType, slot.CompatibleWith))
                    candidates.Add(item);
            }
            EquipmentItemRow? pick = candidates.GetWeightedRandomOrDefault(rng, i => i!.BotWeight, null);
            if (pick is not null)
                result.Add((slot, pick));
        }
        return result;
    }

    /// <summary>Equipment items whose IsHidden is written out as false; an empty cell counts as hidden.</summary>
    internal static IEnumerable<EquipmentItemRow> AllUnhiddenItems(IEnumerable<BaseItemRow> items) =>
        items.OfType<EquipmentItemRow>().Where(i => i.IsHidden == false);
}
