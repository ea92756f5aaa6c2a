/*
 * Checks the loadout rules, first as static functions on plain entry lists and then as a component
 * that follows the server. Loadout.Update patches, adds or drops the entry of one slot, and the
 * getters read an item, class, gender or helmet flag from such a list. The last two tests add the
 * component, deliver a full list and then single EquippedItemChanged answers, and compare Local
 * with the changes raised. Show turns a list into "slot:type" text so that a whole loadout fits in
 * one comparison.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class LoadoutTests : MetaFixture
{
    /// <summary>
    /// Slot IDs as the game data numbers them. What an entry's number means depends on its slot: an
    /// item row for head and emote, a class row for class, and a plain value for gender, level and
    /// helmet visibility.
    /// </summary>
    private const int GenderSlot = 1;
    private const int LevelSlot = 2;
    private const int HelmetVisibilitySlot = 3;
    private const int ClassSlot = 5;
    private const int HeadSlot = 6;
    private const int EmoteSlot = 7;

    private static LoadoutEntry Entry(int slot, int type) => new() { Slot = slot, ItemTypeID = type };

    /// <summary>
    /// "absent" stands for a null list and "" for an empty one, a difference the rules depend on.
    /// </summary>
    private static string Show(IEnumerable<LoadoutEntry>? loadout) =>
        loadout == null ? "absent" : string.Join(" ", loadout.Select(e => $"{e.Slot}:{e.ItemTypeID}"));

    /// <summary>
    /// Columns are the list before, the slot, the new value and the list after; a null value drops
    /// the slot. "6:30 7:40" with slot 6 and null becomes "7:40", while dropping slot 9 from "6:30"
    /// changes nothing, and a null list stays null.
    /// </summary>
    [Theory]
    [InlineData(null, 6, 30, "6:30")]
    [InlineData(null, 6, null, "absent")]
    [InlineData("6:30 7:40", 6, 31, "6:31 7:40")]
    [InlineData("6:30", 7, 41, "6:30 7:41")]
    [InlineData("6:30 7:40", 6, null, "7:40")]
    [InlineData("6:30", 9, null, "6:30")]
    public void TheUpdateRulePatchesReplacesOrDrops(string? before, int slot, int? value, string after)
    {
        LoadoutEntry[]? loadout = before?.Split(' ').Select(p => p.Split(':')).Select(p => Entry(int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        Loadout.Update(ref loadout, slot, value);
        Assert.Equal(after, Show(loadout));

        // The same rule on a received record's list.
        var record = new Friend();
        // The text is parsed again to get new entries, because Update changes entries in place and
        // the first call may already have altered those in the array.
        if (before != null) record.Loadout.Add(before.Split(' ').Select(p => p.Split(':')).Select(p => Entry(int.Parse(p[0]), int.Parse(p[1]))));
        Loadout.Update(record.Loadout, slot, value);
        // A record's list cannot be null, so the "absent" result becomes an empty one here.
        Assert.Equal(after == "absent" ? "" : after, Show(record.Loadout));
    }

    [Fact]
    public void APatchedSlotChangesTheSharedEntryAndANewSlotMakesANewArray()
    {
        var entry = Entry(HeadSlot, 30);
        LoadoutEntry[]? loadout = [entry];
        // A second reference to the same array, used to tell a change in place from a replaced
        // array.
        var held = loadout;
        Loadout.Update(ref loadout, HeadSlot, 31);
        Assert.Same(held, loadout);
        Assert.Equal(31, entry.ItemTypeID);
        Loadout.Update(ref loadout, EmoteSlot, 40);
        Assert.NotSame(held, loadout);
        // The array held from before still has its single entry; only the ref variable points to
        // the longer one.
        Assert.Single(held);
        Loadout.Update(ref loadout, 99, null);
        Assert.Equal(2, loadout!.Length);
    }

    [Fact]
    public void TwoEntriesForOneSlotBreakTheRule()
    {
        LoadoutEntry[]? loadout = [Entry(HeadSlot, 30), Entry(HeadSlot, 31)];
        // A slot may occur only once. With two entries both replacing and dropping throw, rather
        // than picking one of them.
        Assert.Throws<InvalidOperationException>(() => Loadout.Update(ref loadout, HeadSlot, 32));
        Assert.Throws<InvalidOperationException>(() => Loadout.Update(ref loadout, HeadSlot, null));
    }

    [Fact]
    public void ShownItemsComeFromTheEntryOrTheSlotsDefault()
    {
        LoadoutEntry[] loadout = [Entry(HeadSlot, 30), Entry(EmoteSlot, 41)];
        Assert.Equal(30, Loadout.Get<EquipmentItemRow>(loadout, HeadSlot)!.ID);
        // Item 30 is equipment, so asking for it as an emote gives null and not a failed cast.
        Assert.Null(Loadout.Get<EmoteItemRow>(loadout, HeadSlot));
        Assert.Equal(41, Loadout.Get<EmoteItemRow>(loadout, EmoteSlot)!.ID);
        // Without an entry the slot's default is shown: the emote slot falls back to item 40,
        // while the head slot has no default and gives null. A slot the data does not know throws.
        Assert.Equal(40, Loadout.Get<EmoteItemRow>(null, EmoteSlot)!.ID);
        Assert.Null(Loadout.Get<EquipmentItemRow>([], HeadSlot));
        Assert.Throws<InvalidOperationException>(() => Loadout.Get<EquipmentItemRow>([], 999));
    }

    /// <summary>
    /// A null loadout hides the helmet, but an empty one shows it; with an entry, 0 hides and 1
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", true)]
    [InlineData("3:1", true)]
    [InlineData("3:0", false)]
    public void TheHelmetShowsUnlessItsSlotSaysZero(string? entries, bool shown)
    {
        // Splitting "" would otherwise give one empty piece, and parsing that as a number throws.
        LoadoutEntry[]? loadout = entries?.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':')).Select(p => Entry(int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        Assert.Equal(shown, Loadout.GetDisplayHelmet(loadout));
    }

    [Fact]
    public void ClassAndGenderComeFromTheirSlots()
    {
        LoadoutEntry[] loadout = [Entry(ClassSlot, 5), Entry(GenderSlot, 1), Entry(LevelSlot, 12)];
        Assert.Equal("HEALER", Loadout.GetClass(loadout).IDText);
        Assert.Equal(1, Loadout.GetGender(loadout));
        // Unlike items, the class has no fallback: a loadout without a class entry throws.
        Assert.Throws<InvalidOperationException>(() => Loadout.GetClass([Entry(GenderSlot, 1)]));
        Assert.Equal(["SLOT_EMOTE_1", "SLOT_EMOTE_2"], Loadout.EmoteSlots.Select(s => s.IDText));
    }

    [Fact]
    public void TheServersAnswersChangeTheLocalLoadoutAndRaiseTheChange()
    {
        var loadout = Add<Loadout>();
        Host.RunFrame();
        var changes = new List<string>();
        Loadout.OnChange += (slot, row) => changes.Add($"{slot}:{row?.ID.ToString() ?? "none"}");

        Assert.Null(loadout.Local);
        Network.Deliver(new Proto.Loadout());
        Assert.Empty(loadout.Local!);
        Network.Deliver(new Proto.Loadout { Entries = { Entry(ClassSlot, 1), Entry(HeadSlot, 30), Entry(HelmetVisibilitySlot, 0) } });
        // A full list replaces Local without raising OnChange; only single answers raise it.
        Assert.Empty(changes);

        // The request names one owned item by an ID too large for an int, while the answer below
        // names the item type, 31. Unequip leaves ItemID unset.
        loadout.Equip(HeadSlot, 123456789012L);
        loadout.Unequip(EmoteSlot);
        Assert.Equal(["6:123456789012", "7:unset"], Network.SentOf<EquipItem>().Select(m => $"{m.Slot}:{(m.HasItemID ? m.ItemID.ToString() : "unset")}"));
        // Nothing changes before the answer.
        Assert.Equal(30, loadout.Get<EquipmentItemRow>(HeadSlot)!.ID);

        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot, ItemID = 31 });
        Network.Deliver(new EquippedItemChanged { SlotID = EmoteSlot });
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot });
        // An answer without an ItemID reports the slot's default row: 40 for the emote slot, none
        // for the head.
        Assert.Equal(["6:31", "7:40", "6:none"], changes);
        Assert.Equal("5:1 3:0", Show(loadout.Local));
        Assert.Equal(1, loadout.GetClass().ID);
        Assert.False(loadout.GetDisplayHelmet());
    }

    [Fact]
    public void EntriesNamingUnknownItemsOrClassesAreSkipped()
    {
        ExpectLog(LogType.Warning, "no item has the ID 9999");
        ExpectLog(LogType.Warning, "no class has the ID 77");
        ExpectLog(LogType.Warning, "no slot has the ID 55");
        var loadout = Add<Loadout>();
        Host.RunFrame();
        var changes = 0;
        Loadout.OnChange += (_, _) => changes++;
        Network.Deliver(new Proto.Loadout { Entries = { Entry(ClassSlot, 77), Entry(HeadSlot, 9999), Entry(55, 1), Entry(LevelSlot, 4), Entry(EmoteSlot, 41) } });
        // Unknown class 77, item 9999 and slot 55 are dropped one by one and the rest of the list
        // is kept. The level entry's 4 is not looked up as an item.
        Assert.Equal("2:4 7:41", Show(loadout.Local));
        // An answer naming an unknown item leaves the old entry in place and raises no change.
        Network.Deliver(new EquippedItemChanged { SlotID = EmoteSlot, ItemID = 9999 });
        Assert.Equal("2:4 7:41", Show(loadout.Local));
        Assert.Equal(0, changes);
    }
}
