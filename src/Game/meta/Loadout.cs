using Google.Protobuf.Collections;
using Proto;
using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The local player's equipped item type per loadout slot, the equip requests, and the patch rule by which the
/// friends list, the party and the match participants keep other players' loadouts current. The server is
/// authoritative: <see cref="Local"/> changes only when its messages arrive. Main thread only.
/// </summary>
public sealed class Loadout : SingletonBehaviour<Loadout>
{
    /// <summary>Raised after the server changed a slot of the local loadout, with the item row now shown there.</summary>
    public static event Action<int, EquipmentItemRow?>? OnChange;

    /// <summary>The local loadout; null before the first loadout message. Entries are shared records.</summary>
    public LoadoutEntry[]? Local;

    public static IReadOnlyList<SlotRow> EmoteSlots => GameData.Config?.EmoteSlots ?? [];

    public static void ResetStatics() => OnChange = null;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        MetaServices.Network.Listen<Proto.Loadout>(this, OnLoadoutMsg);
        MetaServices.Network.Listen<EquippedItemChanged>(this, OnEquippedItemChanged);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>Asks the server to put an owned item in a slot; nothing changes until it answers.</summary>
    public void Equip(int slot, long itemID) => MetaServices.Send(new EquipItem { Slot = slot, ItemID = itemID });

    /// <summary>Asks the server to empty a slot.</summary>
    public void Unequip(int slot) => MetaServices.Send(new EquipItem { Slot = slot });

    public T? Get<T>(int slotID) where T : EquipmentItemRow => Get<T>(Local, slotID);

    public ClassRow GetClass() => GetClass(Local);

    public bool GetDisplayHelmet() => GetDisplayHelmet(Local);

    /// <summary>The shared patch rule on the local loadout; raises nothing.</summary>
    public void UpdateLocal(int slot, int? itemTypeID) => Update(ref Local, slot, itemTypeID);

    public void OnLoadoutMsg(Proto.Loadout message) =>
        Local = message.Entries.Where(e => Acceptable(e.Slot, e.ItemTypeID, "Loadout")).ToArray();

    public void OnEquippedItemChanged(EquippedItemChanged message)
    {
        // The field holds an item type here, not an owned item's id.
        int? itemTypeID = message.HasItemID ? message.ItemID : null;
        if (itemTypeID is { } type && !Acceptable(message.SlotID, type, "Equipped item")) return;
        Update(ref Local, message.SlotID, itemTypeID);
        // A value slot (the helmet switch, the level) holds a number, not an item.
        var kind = Array.Find(GameData.Slots, s => s.ID == message.SlotID)?.Kind;
        OnChange?.Invoke(message.SlotID, kind is SlotKind.Item or SlotKind.Class ? Get<EquipmentItemRow>(message.SlotID) : null);
    }

    // The loadout rules, for any loadout.

    /// <summary>
    /// The item row shown in a slot: the entry's item when it is of kind T (else none), or without an entry the
    /// slot's default item. An unknown slot, or a default of another kind, is a game-data fault and raises; an
    /// entry naming an unknown item is logged and shows nothing.
    /// </summary>
    public static T? Get<T>(IReadOnlyList<LoadoutEntry>? loadout, int slotID) where T : EquipmentItemRow
    {
        if (loadout != null)
        {
            foreach (var entry in loadout)
            {
                if (entry.Slot != slotID) continue;
                return MetaData.TryItem(entry.ItemTypeID, out var row, "Loadout") ? row as T : null;
            }
        }
        var slot = Array.Find(GameData.Slots, s => s.ID == slotID)
            ?? throw new InvalidOperationException($"No slot has the ID {slotID}");
        if (slot.DefaultItem == null) return null;
        return slot.DefaultItem as T
            ?? throw new InvalidOperationException($"The default item of slot {slot} is not a {typeof(T).Name}");
    }

    /// <summary>The class in the class slot; a loadout without exactly one such entry and class raises.</summary>
    public static ClassRow GetClass(IReadOnlyList<LoadoutEntry>? loadout)
    {
        int classID = Single(loadout, GameData.Config.ClassSlot, "class");
        return GameData.Classes.Single(c => c.ID == classID);
    }

    /// <summary>The value in the gender slot; a loadout without exactly one such entry raises.</summary>
    public static int GetGender(IReadOnlyList<LoadoutEntry>? loadout) => Single(loadout, GameData.Config.GenderSlot, "gender");

    public static bool GetDisplayHelmet(IReadOnlyList<LoadoutEntry>? loadout)
    {
        if (loadout == null) return false;
        var slot = GameData.Config.HelmetVisibilitySlot;
        foreach (var entry in loadout)
        {
            if (slot != null && entry.Slot == slot.ID) return entry.ItemTypeID != 0;
        }
        return true;
    }

    /// <summary>
    /// The patch rule. With a value: the slot's entry is changed in place (every holder of the array sees it), or a
    /// new array with the entry appended replaces the loadout (a new one-entry array for an absent loadout). Without
    /// a value: a new array without the slot's entries replaces it (an absent loadout stays absent). A loadout with
    /// two entries for the slot raises.
    /// </summary>
    public static void Update(ref LoadoutEntry[]? loadout, int slot, int? itemTypeID)
    {
        if (loadout == null)
        {
            if (itemTypeID is { } first) loadout = [new LoadoutEntry { Slot = slot, ItemTypeID = first }];
            return;
        }
        if (itemTypeID is { } value)
        {
            var entry = SingleEntry(loadout, slot);
            if (entry != null)
            {
                entry.ItemTypeID = value;
                return;
            }
            loadout = [.. loadout, new LoadoutEntry { Slot = slot, ItemTypeID = value }];
            return;
        }
        SingleEntry(loadout, slot);
        loadout = loadout.Where(e => e.Slot != slot).ToArray();
    }

    /// <summary>The same rule on a received record's entry list, which can only be changed in place.</summary>
    public static void Update(RepeatedField<LoadoutEntry> loadout, int slot, int? itemTypeID)
    {
        ArgumentNullException.ThrowIfNull(loadout);
        var entry = SingleEntry(loadout, slot);
        if (itemTypeID is { } value)
        {
            if (entry != null) entry.ItemTypeID = value;
            else loadout.Add(new LoadoutEntry { Slot = slot, ItemTypeID = value });
            return;
        }
        if (entry != null) loadout.Remove(entry);
    }

    private static LoadoutEntry? SingleEntry(IEnumerable<LoadoutEntry> loadout, int slot)
    {
        LoadoutEntry? found = null;
        foreach (var entry in loadout)
        {
            if (entry.Slot != slot) continue;
            if (found != null) throw new InvalidOperationException($"The loadout holds two entries for slot {slot}");
            found = entry;
        }
        return found;
    }

    private static int Single(IReadOnlyList<LoadoutEntry>? loadout, SlotRow? slot, string what)
    {
        if (slot == null) throw new InvalidOperationException($"The game data names no {what} slot");
        if (loadout == null) throw new InvalidOperationException($"No loadout to read the {what} from");
        return loadout.Single(e => e.Slot == slot.ID).ItemTypeID;
    }

    /// <summary>
    /// Whether an entry names a slot and a value this build's data knows: an item for item slots, a class for the
    /// class slot; the other kinds (level, gender, helmet visibility, skills) take any number. Unknown ones are logged.
    /// </summary>
    public static bool Acceptable(int slotID, int itemTypeID, string context)
    {
        var slot = Array.Find(GameData.Slots, s => s.ID == slotID);
        if (slot == null)
        {
            Log.Warning($"{context}: no slot has the ID {slotID}; the entry is skipped");
            return false;
        }
        return slot.Kind switch
        {
            SlotKind.Class => MetaData.TryClass(itemTypeID, out _, context),
            SlotKind.Item => MetaData.TryItem(itemTypeID, out _, context),
            _ => true,
        };
    }
}
