/*
 * Checks how LoadoutUtils picks one item for each slot by weight, with the player's uid as seed.
 * The first class builds slots and items in memory through small factories and compares results as
 * text such as "A=H4", made by Describe. The second loads the packaged tables and checks that the
 * matchmaker and instance loadouts together make up the full one.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

/// <summary>
/// Rows are passed in as arguments and no table is loaded, so these tests stay outside the
/// static-state collection.
/// </summary>
public class LoadoutTests
{
    private static readonly ItemTypeRow s_hats = new() { IDText = "HATS" };
    private static readonly ItemTypeRow s_capes = new() { IDText = "CAPES" };

    /// <summary>
    /// hidden has three states; null stands for a cell that was never filled in.
    /// </summary>
    private static EquipmentItemRow Item(string id, ItemTypeRow type, long weight = 1, bool? hidden = false) =>
        new() { IDText = id, ItemType = type, BotWeight = weight, IsHidden = hidden };

    private static SlotRow Slot(string id, ItemTypeRow? type) => new() { IDText = id, CompatibleWith = type };

    private static string Describe(IEnumerable<(SlotRow Slot, EquipmentItemRow Item)> loadout) =>
        string.Join(" ", loadout.Select(p => $"{p.Slot.IDText}={p.Item.IDText}"));

    /// <summary>
    /// The exact picks pin the seed, the order of draws and the weighting together. A change to any
    /// of them can give a player with the same uid a different loadout.
    /// </summary>
    [Fact]
    public void ANegativeUidSeedsWithItsUnsigned32BitPattern()
    {
        // Worked out by hand from the generator seeded with 4294967295 (a sign-extended seed gives 4 4 3 4).
        EquipmentItemRow[] hats = [Item("H1", s_hats, 1), Item("H2", s_hats, 2), Item("H3", s_hats, 3), Item("H4", s_hats, 4)];
        SlotRow[] slots = [Slot("A", s_hats), Slot("B", s_hats), Slot("C", s_hats), Slot("D", s_hats)];

        Assert.Equal("A=H4 B=H3 C=H2 D=H3", Describe(LoadoutUtils.GenerateLoadout(slots, hats, -1)));
    }

    [Fact]
    public void ASlotWithNoOrOneCandidateTakesNoDraw()
    {
        EquipmentItemRow[] hats = [Item("H1", s_hats, 1), Item("H2", s_hats, 2), Item("H3", s_hats, 3), Item("H4", s_hats, 4)];
        SlotRow[] slots = [Slot("A", s_hats), Slot("CAPE", s_capes), Slot("B", s_hats), Slot("NONE", null), Slot("C", s_hats)];
        EquipmentItemRow cape = Item("K", s_capes);

        // CAPE has no candidate in the first call and exactly one in the second, and NONE accepts
        // no type. If filling CAPE used up a random number, the picks for B and C after it would
        // shift.
        var without = LoadoutUtils.GenerateLoadout(slots, hats, 77);
        var withOne = LoadoutUtils.GenerateLoadout(slots, [.. hats, cape], 77);

        Assert.DoesNotContain(without, p => p.Slot.IDText is "CAPE" or "NONE");
        Assert.Equal(Describe(without), Describe(withOne.Where(p => p.Item != cape)));
        Assert.Contains(withOne, p => p.Slot.IDText == "CAPE" && p.Item == cape);
        Assert.Equal(Describe(withOne), Describe(LoadoutUtils.GenerateLoadout(slots, [.. hats, cape], 77)));
    }

    [Fact]
    public void OnlyEquipmentMarkedNotHiddenGoesIntoGeneratedLoadouts()
    {
        // IsHidden must be false outright, so UNSET stays out despite its weight of 1000. The
        // emote counts as equipment here, the currency does not.
        BaseItemRow[] items =
        [
            Item("SHOWN", s_hats), Item("HIDDEN", s_hats, hidden: true), Item("UNSET", s_hats, weight: 1000, hidden: null),
            new CurrencyItemRow { IDText = "GOLD" }, new EmoteItemRow { IDText = "WAVE", IsHidden = false },
        ];

        Assert.Equal(["SHOWN", "WAVE"], LoadoutUtils.AllUnhiddenItems(items).Select(i => i.IDText));
    }

    /// <summary>
    /// With a total weight of 0 nothing can be drawn, and the slot is missing from the result
    /// instead of being paired with null.
    /// </summary>
    [Fact]
    public void AllZeroWeightsLeaveTheSlotEmpty()
    {
        EquipmentItemRow[] hats = [Item("H1", s_hats, 0), Item("H2", s_hats, 0)];

        Assert.Empty(LoadoutUtils.GenerateLoadout([Slot("A", s_hats)], hats, 5));
    }
}

/// <summary>The full loadout and its halves over the packaged data.</summary>
[Collection(StaticStateCollection.Name)]
public class PackagedLoadoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(123456)]
    [InlineData(-1)]
    public void TheMatchmakerAndInstanceLoadoutsAreTheTwoHalvesOfTheFullOne(int uid)
    {
        var log = new MemoryLogger();
        GameDataLoader.Load(new TextAssetFolder(TextAssetFolder.DefaultDataFolder).Read, log);
        Assert.False(log.HasProblems, log.DescribeProblems());

        var full = LoadoutUtils.GenerateFullLoadout(uid);
        var matchMaker = LoadoutUtils.GenerateMatchMakerLoadout(uid);
        var instance = LoadoutUtils.GenerateInstanceLoadout(uid);

        // A second call with the same uid must repeat the same picks in the same order.
        Assert.Equal(full, LoadoutUtils.GenerateFullLoadout(uid));
        Assert.Contains(full, p => p.Slot == GameData.Config.ClassSlot);
        Assert.All(matchMaker, p => Assert.True(p.Slot.MatchMakerLoadout));
        Assert.All(instance, p => Assert.False(p.Slot.MatchMakerLoadout));
        // Joining the halves loses the original slot order, so both sides are sorted by slot id
        // before comparing.
        Assert.Equal(full.OrderBy(p => p.Slot.ID), matchMaker.Concat(instance).OrderBy(p => p.Slot.ID));
    }
}
