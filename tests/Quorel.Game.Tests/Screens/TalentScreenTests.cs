/*
 * Checks the talent tree, the dialog for a single talent, and the text and layout helpers behind
 * them. The constructor resets static state, adds the systems, equips class 1 and delivers Strike
 * at rank 1. Tests set the player's level and held currency, open the tree or the dialog, and then
 * let the fake network answer purchases or leave them unanswered. Static helpers for positions,
 * damage ranges and level-up lists are checked directly with tables of inputs.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class TalentScreenTests : FrontEndFixture
{
    private const int Strike = 1, Shout = 2, Toughness = 3, Copper = 9, Silver = 8;
    /// <summary>
    /// Read through the LocalPawn hook each time it is called, so a test may raise it after the
    /// constructor has run, before it opens the dialog.
    /// </summary>
    private int m_level = 1;

    public TalentScreenTests()
    {
        TalentTreeDialog.TriggeredOnce = false;
        var systems = new GameObject("Systems");
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Quorel.Game.Inventory>();
        systems.AddComponent<TalentSystem>();
        var loadout = systems.AddComponent<Quorel.Game.Loadout>();
        Host.RunFrame();
        loadout.Local = [new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = 1 }];
        // The lambda captures this instance and its loadout. The hook is static, so Dispose has to
        // reset it or later tests would read the level of a finished one.
        MetaServices.LocalPawn = () => new LocalPawnInfo(7, m_level, loadout.Local);
        Network.Deliver(new Talents { UnlockedTalents = { new TalentInfo { TalentID = Strike, Rank = 1 } } });
    }

    public override void Dispose()
    {
        MetaServices.ResetHooks();
        base.Dispose();
    }

    /// <summary>
    /// Silver is left out of the message entirely when it is zero, so a shortage of it is tested
    /// with no stack at all.
    /// </summary>
    private void Hold(long copper, long silver = 0)
    {
        var inventory = new Proto.Inventory { Items = { new Item { ItemID = 1, TypeID = Copper, StackSize = copper } } };
        if (silver > 0) inventory.Items.Add(new Item { ItemID = 2, TypeID = Silver, StackSize = silver });
        Network.Deliver(inventory);
    }

    private static TalentRow[] Ranks(int id) => GameData.Talents.Where(t => t.ID == id).ToArray();

    /// <summary>
    /// The rank is a zero-based index into the talent's rows: 0 means the first rank is owned, and
    /// null means none is. The dialog is prepared before it is shown.
    /// </summary>
    private TalentDialog OpenDialog(int id, int? rank)
    {
        var dialog = TalentDialog.Spawn()!;
        dialog.Prepare(Ranks(id), rank, highlightPurchaseButton: false);
        dialog.Show();
        Host.RunFrames(2);
        return dialog;
    }

    /// <summary>
    /// Four columns are centred on zero, about 246.15 apart at width 1200, so column 0 lies 1.5
    /// steps to the left: -1.5 * 246.15 = -369.23. Rows are 140 apart and start at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -369.23f, 0f)]
    [InlineData(1, 0, -123.08f, 0f)]
    [InlineData(2, 2, 123.08f, 280f)]
    [InlineData(3, 1, 369.23f, 140f)]
    public void NodesSitOnTheirGridCell(int x, int y, float expectedX, float expectedY)
    {
        var at = TalentTreeUI.NodePosition(x, y, 1200);
        Assert.Equal(expectedX, at.X, 0.01f);
        Assert.Equal(expectedY, at.Y, 0.01f);
    }

    /// <summary>
    /// Both ends are multiplied by the factor, 10 * 1.5 = 15 and 20 * 1.5 = 30; equal ends collapse
    /// to a single number.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 1.5f, "15 - 30")]
    [InlineData(10, 10, 1.5f, "15")]
    [InlineData(7, 9, 1f, "7 - 9")]
    public void DamageRangesAreScaledAndTruncated(float min, float max, float factor, string expected) =>
        Assert.Equal(expected, TalentText.DamageText(min, max, factor));

    [Fact]
    public void StatValuesFillTheTemplatePlainOrAsAPercentage()
    {
        var rank = Ranks(Toughness)[0];
        Assert.Equal("Increases your health by 10.", TalentText.FormatDescription(Localization.Get(rank.Description!), rank, rank));
        // The percent form multiplies the stat by 100, so the same value 10 reads as 1000%.
        Assert.Equal("1000%", TalentText.FormatDescription("{STAT0,%}", rank, rank));
    }

    [Fact]
    public void TheTreeLaysOutTheClassAndAPrerequisiteUnlocksWithItsFirstRank()
    {
        Hold(100);
        var tree = TalentTreeDialog.Open(false)!;
        Host.RunFrames(2);
        var nodes = tree.CurrentTree!.m_talentUIMap;
        Assert.Equal([Strike, Shout, Toughness], nodes.Keys.Order());
        Assert.Equal("1/1", nodes[Strike].m_textTalentRank!.Text);
        Assert.True(nodes[Strike].m_maxedOutImage!.ActiveSelf);
        // Shout needs level 2: locked, plain icon.
        Assert.False(nodes[Shout].m_textTalentRankParent!.ActiveSelf);
        Assert.Equal(new Color(1, 1, 1, 1), nodes[Shout].m_icon!.Color);
        Assert.Equal("0/2", nodes[Toughness].m_textTalentRank!.Text);
        // Shout has one incoming line. It starts dark and must glow once ranks in both Toughness
        // and Shout have arrived; the open tree updates from the messages without being reopened.
        var line = Assert.Single(tree.CurrentTree.m_talentProgressLines[nodes[Shout]]);
        Assert.False(line.Glowing);

        Network.Deliver(new TalentChange { TalentID = Toughness, Rank = 1 });
        Assert.Equal("1/2", nodes[Toughness].m_textTalentRank.Text);
        Network.Deliver(new TalentChange { TalentID = Shout, Rank = 1 });
        Assert.True(line.Glowing);
    }

    [Fact]
    public void AShortfallShowsOneTrayPerCurrencyInPriceOrderAndSendsNothing()
    {
        // Level 3 meets the requirement of Toughness's second rank, so the price is what stands in
        // the way.
        m_level = 3;
        Hold(10);
        var dialog = OpenDialog(Toughness, 0);
        Assert.Equal("60", dialog.m_copperCost!.Text);
        Assert.Equal(TalentDialog.Red, dialog.m_copperCost.Color);
        dialog.m_buttonPurchase!.Click();
        var tooltip = dialog.m_tooltipParent!.GetComponentInChildren<NotEnoughResourcesUI>()!;
        var trays = tooltip.m_costTraysParent!.GameObject.GetComponentsInChildren<CostTrayUI>();
        // The next rank costs 60 copper and 2 silver. Each tray pairs held with required, and a
        // currency that is not held at all counts as 0.
        Assert.Equal(["10/60", "0/2"], trays.Select(t => t.m_textCurrentAmount!.Text + "/" + t.m_textRequiredAmount!.Text));
        Assert.Empty(Network.SentOf<PurchaseTalent>());
        Host.RunSeconds(TalentDialog.TooltipSeconds + 0.5);
        Assert.Null(dialog.m_tooltipParent.GetComponentInChildren<NotEnoughResourcesUI>());
    }

    [Fact]
    public void APurchaseIsSentOnceTheRankArrivesWithTheServerAndAnUnansweredOneIsRefusedWithTheBalance()
    {
        Hold(100);
        var dialog = OpenDialog(Toughness, null);
        Assert.Equal("TALENT_UNLOCK", dialog.m_purchaseText!.TextID);
        Assert.Equal(TalentDialog.Yellow, dialog.m_copperCost!.Color);
        dialog.m_buttonPurchase!.Click();
        dialog.m_buttonPurchase.Click();
        Assert.Single(Network.SentOf<PurchaseTalent>());
        // Sending does not grant the rank; the dialog keeps null until the server reports the
        // change.
        Assert.Null(dialog.CurrentRank);

        Host.RunSeconds(PendingAnswers.AnswerSeconds + 0.5);
        Assert.True(dialog.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal("The purchase did not go through. You have 100 Copper.", dialog.m_refusal.GetComponent<Label>()!.DisplayText);
        Assert.True(dialog.m_buttonPurchase.Interactable);

        dialog.m_buttonPurchase.Click();
        Network.Deliver(new TalentChange { TalentID = Toughness, Rank = 1 });
        // The server counts ranks from 1 and the dialog from 0, so Rank = 1 arrives as index 0 and
        // is shown as "1/2".
        Assert.Equal(0, dialog.CurrentRank);
        Assert.Equal("1/2", dialog.m_textTalentRank!.Text);
        Assert.Equal("TALENT_UPGRADE", dialog.m_purchaseText.TextID);
        // The next rank needs level 3.
        Assert.False(dialog.m_buttonPurchase.Interactable);
        Assert.Equal(TalentDialog.Red, dialog.m_unlocksAt!.GetComponent<Label>()!.Color);
    }

    /// <summary>
    /// Strike has a single rank, so index 0 is already the last one and there is no next
    /// description or purchase to offer.
    /// </summary>
    [Fact]
    public void TheLastRankShowsTheMaxBackgroundAndNoPrice()
    {
        var dialog = OpenDialog(Strike, 0);
        Assert.Equal("1/1", dialog.m_textTalentRank!.Text);
        Assert.True(dialog.m_backgroundMax!.ActiveSelf);
        Assert.False(dialog.m_nextTalentRankDescription!.GameObject.ActiveSelf);
        Assert.False(dialog.m_buttonPurchase!.IsActiveAndEnabled);
    }

    /// <summary>
    /// The start level is excluded and the end level included. Going from 1 to 3 yields Shout,
    /// which needs level 2, but not the level 1 talents. Going from 2 to 6 yields nothing, although
    /// Toughness's second rank needs level 3, because only first ranks are listed.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { Shout })]
    [InlineData(0, 1, new[] { Strike, Toughness })]
    [InlineData(2, 6, new int[0])]
    public void ALevelUpListsTheRankOneTalentsItMakesAvailable(int from, int to, int[] expected) =>
        Assert.Equal(expected, PlayerAccountLevelUpBanner.NewlyAvailable(GameData.Classes.Single(c => c.ID == 1), from, to).Select(t => t.ID));
}
