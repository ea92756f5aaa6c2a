/*
 * Exercises equipping and unequipping through the inventory's slots, the currency lines, the stat
 * table in and out of a match, and the dialog for a currency that has run short. Tests open the
 * inventory from the fixture's menu, act through its controls and compare the shown texts with the
 * messages sent and delivered. A click only sends a request; a slot changes when
 * EquippedItemChanged arrives, so the order of click, check and delivery matters.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The inventory dialog, its equip dialog and the stat table, against a fake server.</summary>
public sealed class InventoryScreenTests : WardrobeFixture
{
    private InventoryDialog OpenInventory()
    {
        m_menu.Transform.Find("Inventory")!.GetComponent<Button>()!.Click();
        Host.RunFrame();
        return Assert.IsType<InventoryDialog>(Dialogs.Stacked.First());
    }

    /// <summary>
    /// Single makes a missing slot, or two slots with the same ID, fail here instead of in a later
    /// assertion.
    /// </summary>
    private static InventorySlot SlotOf(InventoryDialog dialog, int slot) => dialog.m_slots.Single(s => s.m_slotID == slot);

    [Fact]
    public void AnEmptySlotShowsItsNameInRedAndTurnsGreenWithTheItemOnceTheServerConfirms()
    {
        var dialog = OpenInventory();
        var head = SlotOf(dialog, HeadSlot);
        // The same label shows the worn item's name when the slot is filled and the slot's own
        // name when it is empty, so the colour is checked along with the text.
        Assert.Equal("Iron Helm", Shown(head.m_nameText));
        Assert.Equal(InventorySlot.Filled, head.m_nameText!.GetComponent<Label>()!.Color);
        var emote = SlotOf(dialog, EmoteSlot1);
        Assert.Equal("Emote 1", Shown(emote.m_nameText));
        Assert.Equal(InventorySlot.Empty, emote.m_nameText!.GetComponent<Label>()!.Color);

        // Opening the equip dialog twice leaves one; it lists the owned emote only.
        emote.m_button!.Click();
        emote.OnSlotClicked();
        Host.RunFrames(30);
        var equip = Assert.Single(Dialogs.Stacked.OfType<InventoryEquipDialog>());
        Assert.Equal([103L], equip.Rows.Select(r => r.m_itemID));
        equip.Rows[0].m_button!.Click();
        var sent = Assert.Single(Network.SentOf<EquipItem>());
        Assert.Equal((EmoteSlot1, 103L), (sent.Slot, sent.ItemID));
        // The request has gone out but no answer has come, so the slot must still look empty.
        Assert.Equal(InventorySlot.Empty, emote.m_nameText.GetComponent<Label>()!.Color);

        // The confirmation is filled from the Cheer constant, whereas the request above named the
        // owned item by its own ID, 103.
        Network.Deliver(new EquippedItemChanged { SlotID = EmoteSlot1, ItemID = Cheer });
        Assert.Equal("Cheer", Shown(emote.m_nameText));
        Assert.Equal(InventorySlot.Filled, emote.m_nameText.GetComponent<Label>()!.Color);
        Assert.True(emote.m_icon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void EachHeldCurrencyIsListedWithItsNameBesideItsCountInsideItsLine()
    {
        Network.Deliver(new ItemGained { Item = new Item { ItemID = 201, TypeID = GameData.Config.CopperCurrency!.ID, StackSize = 1250 } });
        Network.Deliver(new ItemGained { Item = new Item { ItemID = 202, TypeID = GameData.Config.GoldCurrency!.ID, StackSize = 7 } });
        var dialog = OpenInventory();
        Host.RunFrames(2);
        var lines = dialog.m_currencyParent!.GetComponentsInChildren<CurrencyLine>().ToList();
        // Gold comes first although Copper was delivered first, so the lines do not follow
        // arrival. The count of 1250 is shown with a thousands separator.
        Assert.Equal(["Gold 7", "Copper 1,250"], lines.Select(l => Shown(l.m_name) + " " + l.m_count!.DisplayText));
        // Corner 0 gives the left edge and corner 2 the right. World coordinates let rectangles
        // with different parents be compared.
        static (float Left, float Right) Span(RectTransform rect) => (rect.GetWorldCorners()[0].X, rect.GetWorldCorners()[2].X);
        foreach (var line in lines)
        {
            var whole = Span(line.GetComponent<RectTransform>()!);
            var name = Span(line.m_name!.GetComponent<RectTransform>()!);
            var count = Span(line.m_count!.RectTransform);
            // The chain of comparisons keeps the name left of the count without overlap, and both
            // within the line.
            Assert.True(whole.Left <= name.Left && name.Right <= count.Left && count.Right <= whole.Right, $"line {whole}, name {name}, count {count}");
        }
    }

    [Fact]
    public void UnequippingTheHeadIsRefusedWhenTheServerKeepsTheHelm()
    {
        var dialog = OpenInventory();
        var head = SlotOf(dialog, HeadSlot);
        head.OnSlotClicked();
        Host.RunFrame();
        Assert.Equal([101L, 102L], Dialogs.Stacked.OfType<InventoryEquipDialog>().Single().Rows.Select(r => r.m_itemID));
        Dialogs.Stacked.OfType<InventoryEquipDialog>().Single().m_unequipButton!.Click();
        // Unequipping uses the same EquipItem message with ItemID left unset. HasItemID tells an
        // absent ID from one sent as zero.
        Assert.False(Assert.Single(Network.SentOf<EquipItem>()).HasItemID);

        // The slot was asked to be empty but the answer still names the helm. That mismatch is
        // what shows the refusal, and the slot keeps its old name.
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot, ItemID = IronHelm });
        Assert.True(dialog.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal("Iron Helm", Shown(head.m_nameText));
    }

    [Fact]
    public void TheStatTableShowsTheCharactersStatsAndMinusOneWhereNoStatExists()
    {
        var dialog = OpenInventory();
        // Outside a match: the character's own stats, from its class, level and equipment.
        var own = InventoryDialog.CharacterStats(Quorel.Game.Loadout.Instance!.Local!)!;
        Assert.All(dialog.m_stats, s => Assert.NotEqual("-", Shown(s.m_valueText)));
        // The expected text is computed from the same stats object and formatted with the
        // invariant culture, so the test does not depend on the machine's number format.
        Assert.Equal(own.ComputeStat(GameData.Config.STRStat!.StatGroup!).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(dialog.m_stats[0].m_valueText));
        Assert.Equal("Strength", Shown(dialog.m_stats[0].m_nameText));

        var players = new GameObject("Players").AddComponent<PlayerSystem>();
        Host.RunFrame();
        // The proxy supplies an IWorld, so no match world has to be built to create the context.
        var context = new SkillContext(null, System.Reflection.DispatchProxy.Create<IWorld, Services.AnalyticsCatalogueTests.RefusingWorld>(), Network.ClientID, 30, SkillPredictionMode.LocalClient);
        // A context stored under the client's own ID is what switches the table from the
        // character's stats to the match's. It is added after the first checks so that both
        // sources are covered.
        players.SkillContexts[Network.ClientID] = context;
        // In a match: the live rules context's.
        dialog.UpdateStats();
        var rows = InventoryDialog.StatRows();
        Assert.Equal(13, dialog.m_stats.Length);
        // These rows have a name but no stat behind them. They show -1% instead of a computed
        // value, and row 6 still reads "Haste".
        foreach (int i in new[] { 6, 7, 10, 11, 12 })
        {
            Assert.Null(rows[i].Stat);
            Assert.Equal("-1%", Shown(dialog.m_stats[i].m_valueText));
        }
        Assert.Equal(context.Stats.ComputeStat(GameData.Config.STRStat!.StatGroup!).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(dialog.m_stats[0].m_valueText));
        Assert.Equal("Haste", Shown(dialog.m_stats[6].m_nameText));
    }

    [Fact]
    public void TheNotEnoughDialogSpeaksOfTheStoreOnlyForPremiumCurrenciesAndLeadsToTheShopsCurrencies()
    {
        var copper = InsufficientItemsDialog.Open(GameData.Config.CopperCurrency!)!;
        Assert.All(copper.m_premiumObjects, o => Assert.False(o.ActiveSelf));
        Assert.Equal("You do not have enough Copper.", Shown(copper.m_text));
        var rubies = InsufficientItemsDialog.Open(GameData.Config.RubyCurrency!)!;
        Assert.All(rubies.m_premiumObjects, o => Assert.True(o.ActiveSelf));

        // Going to the store makes the shop the active view and tells it to scroll to the
        // currencies. The test closes neither dialog itself, so the last assertion needs this step
        // to have cleared them.
        rubies.GoToCurrencyStore();
        var shop = Assert.IsType<ShopView>(ViewManager.Instance!.ActiveView);
        Assert.Equal(ScrollToType.CurrencyGroup, shop.ScrollToOnEnable);
        Host.RunFrames(30);
        Assert.False(Dialogs.IsAnyDialogActive);
    }
}
