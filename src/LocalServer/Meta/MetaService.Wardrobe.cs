using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// Equipping: an owned item goes into a changeable slot that takes its item type; a request without an item resets
/// the slot (to its default item when it has one). Every request about a known slot is answered with what the slot then holds, so a refused one tells
/// the client that nothing changed.
/// </summary>
public sealed partial class MetaService
{
    private void OnEquip(ServerSession session, MetaAccount account, EquipItem equip)
    {
        var slot = Array.Find(GameData.Slots, s => s.ID == equip.Slot);
        if (slot == null)
        {
            // The client could not place an answer for a slot it does not know either.
            m_log.Log($"Equip into slot {equip.Slot}, which the data does not have; ignored");
            return;
        }
        if (EquipRefusal(account, slot, equip) is { } refusal)
        {
            m_log.Log($"Equip refused for account {account.UserID}: {refusal}");
            Send(session, SlotState(account, slot.ID));
            return;
        }
        if (equip.HasItemID) account.Loadout[slot.ID] = account.Items[equip.ItemID].TypeID;
        // A slot with a default is never empty: emptied, it wears its default again.
        else if (slot.DefaultItem != null) account.Loadout[slot.ID] = slot.DefaultItem.ID;
        else account.Loadout.Remove(slot.ID);
        Send(session, SlotState(account, slot.ID));
        TellLoadout(account, slot.ID);
    }

    /// <summary>Whether the head item shows is the value of its own slot: 1 shown, 0 hidden.</summary>
    private void OnHelmetVisibility(ServerSession session, MetaAccount account, bool visible)
    {
        account.Loadout[HelmetVisibilitySlot] = visible ? 1 : 0;
        Send(session, SlotState(account, HelmetVisibilitySlot));
        TellLoadout(account, HelmetVisibilitySlot);
    }

    /// <summary>
    /// A slot of the account's loadout changed: those who hold its loadout hear it (its party, itself among them,
    /// and the players who count it a friend), and the friend records the others keep of it follow.
    /// </summary>
    private void TellLoadout(MetaAccount account, int slotID)
    {
        int? type = account.Loadout.TryGetValue(slotID, out int t) ? t : null;
        var told = new HashSet<int>(FindParty(account.UserID)?.Members ?? []);
        foreach (MetaAccount other in m_accounts.Values)
        {
            if (!other.Friends.TryGetValue(account.UserID, out var record)) continue;
            var entry = record.Loadout.FirstOrDefault(e => e.Slot == slotID);
            if (type is { } value && entry != null) entry.ItemTypeID = value;
            else if (type is { } added) record.Loadout.Add(new LoadoutEntry { Slot = slotID, ItemTypeID = added });
            else if (entry != null) record.Loadout.Remove(entry);
            told.Add(other.UserID);
        }
        foreach (int userID in told)
        {
            if (SessionOf(userID) is not { } online) continue;
            var update = new LoadoutUpdate { UserID = account.UserID, Slot = slotID };
            if (type is { } value) update.ItemTypeID = value;
            Out(online, update);
        }
    }

    /// <summary>Why the request cannot be granted; null when it can.</summary>
    private static string? EquipRefusal(MetaAccount account, SlotRow slot, EquipItem equip)
    {
        if (!slot.AllowChange || slot.CompatibleWith == null) return $"slot {slot} cannot be changed";
        if (!equip.HasItemID) return null;
        if (!account.Items.TryGetValue(equip.ItemID, out var item)) return $"item {equip.ItemID} is not owned";
        var row = Array.Find(GameData.Items, i => i.ID == item.TypeID) as EquipmentItemRow;
        if (row == null || !ReferenceEquals(row.ItemType, slot.CompatibleWith)) return $"item type {item.TypeID} does not fit slot {slot}";
        return null;
    }

    private static EquippedItemChanged SlotState(MetaAccount account, int slotID) =>
        account.Loadout.TryGetValue(slotID, out int type) ? new EquippedItemChanged { SlotID = slotID, ItemID = type } : new EquippedItemChanged { SlotID = slotID };
}
