/*
 * Exercises the screen that reveals bought or granted items, and the daily chest offer that leads
 * to it. The constructor clears the static purchase and dialog state, registers the lobby, starts
 * the game systems, and only then builds the lobby and takes the CollectView out of it. Reveal
 * hands bundle contents to that view and Continue steps it forward, each followed by two frames. A
 * chest shows its box for BoxSeconds before its items, so those tests let that time pass before
 * they read the result.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class RevealScreenTests : FrontEndFixture
{
    /// <summary>
    /// These IDs have to match rows in the game data, since the view looks up the names, kinds and
    /// boxes of the contents by them.
    /// </summary>
    private const int Copper = 9, IronHelm = 30, PremiumToken = 100001;
    private const int CopperBundle = 2010, GachaBundle = 2013, HelmBundle = 2014, CopperEntry = 2015;
    private readonly CollectView m_reveal;

    public RevealScreenTests()
    {
        PendingPurchases.Reset();
        ShopDailyGachaDialog.ResetStatics();
        // A static switch, set here so that a plain currency bundle opens without a box in
        // whatever order the tests run.
        CollectView.ForceBoxAnimation = false;
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Quorel.Game.Inventory>();
        systems.AddComponent<Offers>();
        Host.RunFrame();
        LobbyScene.Build();
        Host.RunFrames(2);
        // The argument true includes inactive objects; the view is hidden until something is
        // revealed and would not be found otherwise.
        m_reveal = ViewManager.Instance!.GetComponentInChildren<CollectView>(true)!;
    }

    public override void Dispose()
    {
        PendingPurchases.Reset();
        base.Dispose();
    }

    private static BundleContent Entry(int bundle, int typeID, long count) => new() { BundleID = bundle, Item = new BundleItem { TypeID = typeID, Count = count } };

    /// <summary>
    /// Prepare comes before Show, so the view has its contents when it opens. If it is on the stack
    /// already, the contents only join the queue behind what is being shown.
    /// </summary>
    private void Reveal(params BundleContent[] contents)
    {
        m_reveal.Prepare(contents);
        if (!m_reveal.IsOnStack) m_reveal.Show();
        Host.RunFrames(2);
    }

    private void Continue()
    {
        m_reveal.OnContinue();
        Host.RunFrames(2);
    }

    [Fact]
    public void ACurrencyOutsideAGachaShowsItsAmountAtOnceAndOneContinueCloses()
    {
        Reveal(Entry(CopperBundle, Copper, 50));
        Assert.False(m_reveal.m_gachaScene!.m_content!.ActiveSelf);
        Assert.True(m_reveal.m_currencyCollect!.ActiveSelf);
        Assert.Equal("50", m_reveal.m_currencyAmount!.Text);
        // A currency is not equipped.
        m_reveal.OnEquip();
        Assert.Empty(Network.SentOf<EquipItem>());
        Continue();
        Assert.IsNotType<CollectView>(ViewManager.Instance!.ActiveView);
    }

    [Fact]
    public void AGachaShowsItsBoxFirstPassesOverTokensLeavesOutUnknownItemsAndRevealsWhatCameMeanwhileAfter()
    {
        // The expected warning has to be announced before the reveal that logs it.
        LogCapture.Current!.Expect(LogType.Warning, "Reveal: bundle 2013 holds the unknown item 4242; it is left out.");
        // The helm is delivered as held before the reveal, as a grant would do it. A stack of one
        // is the granted piece itself and so must not count as a duplicate.
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 5, TypeID = IronHelm, StackSize = 1 } } });
        // One chest with three entries: an unknown type, a token and the helm. Only the helm gets
        // a page, so the first item after the box is already the last one.
        var gacha = new BundleContent { BundleID = GachaBundle };
        gacha.Bundles.Add(Entry(HelmBundle, 4242, 1));
        gacha.Bundles.Add(Entry(HelmBundle, PremiumToken, 1));
        gacha.Bundles.Add(Entry(HelmBundle, IronHelm, 1));
        Reveal(gacha);
        Assert.True(m_reveal.m_gachaScene!.m_content!.ActiveSelf);
        Assert.False(m_reveal.m_characterCollect!.ActiveSelf);
        Host.RunSeconds(CollectView.BoxSeconds + 0.2);
        Assert.False(m_reveal.m_gachaScene.m_content.ActiveSelf);
        Assert.True(m_reveal.m_characterCollect.ActiveSelf);
        Assert.Equal(IronHelm, m_reveal.CurrentItem!.ID);
        // Not held before the grant: no duplicate.
        Assert.False(m_reveal.m_duplicateUI!.ActiveSelf);
        m_reveal.OnEquip();
        var equip = Assert.Single(Network.SentOf<EquipItem>());
        // The request names the inventory item, 5, and not its type, 30; the slot is 6.
        Assert.Equal((6, 5L), (equip.Slot, equip.ItemID));

        // Arrives while the helm is still on screen, so it waits as one entry. The next Continue
        // moves on to it instead of closing, and the one after that closes the view.
        Reveal(Entry(CopperBundle, Copper, 7));
        Assert.Equal(1, m_reveal.Waiting);
        Continue();
        Assert.True(m_reveal.m_currencyCollect!.ActiveSelf);
        Assert.Equal("7", m_reveal.m_currencyAmount!.Text);
        Continue();
        Assert.IsNotType<CollectView>(ViewManager.Instance!.ActiveView);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEquipButtonIsOfferedOnlyForEquipmentTheCharacterDoesNotWear(bool worn)
    {
        new GameObject("Loadout").AddComponent<Quorel.Game.Loadout>();
        Host.RunFrame();
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 5, TypeID = IronHelm, StackSize = 1 } } });
        // Slot 6 is the helm's slot, the same one the equip request uses. With the helm worn there
        // the button has nothing to offer.
        if (worn) Network.Deliver(new Proto.Loadout { Entries = { new LoadoutEntry { Slot = 6, ItemTypeID = IronHelm } } });
        Reveal(Entry(HelmBundle, IronHelm, 1));
        // The helm's bundle is the daily chest's: its box shows first.
        Host.RunSeconds(CollectView.BoxSeconds + 0.2);
        Assert.True(m_reveal.m_characterCollect!.ActiveSelf);
        Assert.Equal(!worn, m_reveal.m_equipButton!.ActiveSelf);
    }

    [Fact]
    public void TheDailyOfferSellsItsStockOnceAndARefusalIsTold()
    {
        Network.Deliver(new Proto.Offers { Entries = { new Offer { ID = 5, TypeID = 5 } } });
        var dialog = ShopDailyGachaDialog.Open()!;
        Host.RunFrames(2);
        Assert.Equal("OFFER_GACHA_DAILY", dialog.m_title!.TextID);
        Assert.False(dialog.m_claimedButton!.ActiveSelf);
        var buy = dialog.m_purchaseButton!.m_purchaseButton!.GetComponent<Button>()!;
        buy.Click();
        // The second click falls while the first purchase is unanswered, so it must not send
        // another request.
        buy.Click();
        Assert.Single(Network.SentOf<PurchaseOffer>());

        LogCapture.Current!.Expect(LogType.Warning, "No toast can be shown: The purchase did not go through.");
        // No answer is delivered, so the purchase stops being pending once AnswerSeconds have
        // passed and the failure is told. With no toast available the message ends up in the log,
        // which is why the warning is expected first.
        Host.RunSeconds(PendingPurchases.AnswerSeconds + 0.5);
        Assert.False(PendingPurchases.IsPending(5));

        // One purchase uses up the offer's stock, so a dialog opened afterwards shows it as
        // claimed and hides the purchase button.
        Network.Deliver(new Offer { ID = 5, TypeID = 5, PurchaseCount = 1 });
        var again = ShopDailyGachaDialog.Open()!;
        Host.RunFrames(2);
        Assert.True(again.m_claimedButton!.ActiveSelf);
        Assert.False(again.m_purchaseButton!.GameObject.ActiveSelf);
    }
}
