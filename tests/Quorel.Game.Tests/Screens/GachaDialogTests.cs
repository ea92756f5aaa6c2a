/*
 * Follows a gacha purchase from the quantity slider to the message sent, and from the reveal to
 * the list of rewards. The constructor registers the lobby's templates, adds the game systems and
 * only then builds the lobby; each test delivers an inventory and an offer before opening the
 * dialog on them. PendingPurchases and CollectView.ListRewardsAfterReveal are static and would
 * leak from one test into the next, so both are reset on the way in and on the way out.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class GachaDialogTests : FrontEndFixture
{
    private const int Ruby = 13, Copper = 9, GachaOffer = 3, CopperBundle = 2010;

    public GachaDialogTests()
    {
        PendingPurchases.Reset();
        CollectView.ListRewardsAfterReveal = false;
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Quorel.Game.Inventory>();
        systems.AddComponent<Offers>();
        Host.RunFrame();
        LobbyScene.Build();
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        PendingPurchases.Reset();
        CollectView.ListRewardsAfterReveal = false;
        base.Dispose();
    }

    [Fact]
    public void TheSliderBuysWholeUnitsOnceAndSeveralAreListedAfterTheReveal()
    {
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 1, TypeID = Ruby, StackSize = 350 } } },
            new Proto.Offers { Entries = { new Offer { ID = GachaOffer, TypeID = GachaOffer } } });
        var offer = Offers.Instance!.State[GachaOffer];
        var dialog = ShopGachaDialog.Open(offer, Array.Find(Quorel.Core.GameData.Offers, r => r.ID == GachaOffer)!)!;
        Host.RunFrames(2);
        Assert.Equal("x1", dialog.m_sliderText!.Text);
        // A fractional slider value is cut down, not rounded: 3.7 buys 3 units. At 100 Ruby each
        // that is 300, which the 350 delivered above can pay.
        dialog.m_slider!.Value = 3.7f;
        Assert.Equal("x3", dialog.m_sliderText.Text);
        Assert.Equal("300", dialog.m_purchaseButton!.m_priceLabel!.m_currencyCountText!.Text);
        var buy = dialog.m_purchaseButton.m_purchaseButton!.GetComponent<Button>()!;
        buy.Click();
        // The second click must send nothing, since the Assert.Single below fails on two messages.
        buy.Click();
        Assert.Equal(3, Assert.Single(Network.SentOf<PurchaseOffer>()).Count);
        Assert.True(CollectView.ListRewardsAfterReveal);

        var reveal = ViewManager.Instance!.GetComponentInChildren<CollectView>(true)!;
        reveal.Prepare([Entry(25), Entry(30)]);
        reveal.Show();
        // Each pass lets the reveal advance and then continues it. The cap of 100 turns a reveal
        // that never closes into a failed assertion instead of a hang.
        for (int i = 0; i < 100 && reveal.IsOnStack; i++)
        {
            Host.RunFrames(2);
            reveal.OnContinue();
        }
        Assert.False(reveal.IsOnStack);
        Host.RunFrames(2);
        var list = Assert.Single(DialogManager.Instance!.GetComponentsInChildren<RewardsDialog>(false));
        // Both entries are Copper from the same bundle, so two displays also show that they are
        // not merged into one.
        Assert.Equal(2, list.m_rewardParent!.GameObject.GetComponentsInChildren<RewardDisplay>(false).Count);
        Assert.False(list.m_scrollRect!.Enabled);
        Assert.False(CollectView.ListRewardsAfterReveal);
    }

    [Fact]
    public void AnUnaffordableQuantitySendsNothingAndSaysWhatIsMissing()
    {
        // The fixture's lobby has no toast layer: the message reaches the log instead.
        LogCapture.Current!.Expect(LogType.Warning, "No toast can be shown: This costs 200 Ruby; you have 150.");
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 1, TypeID = Ruby, StackSize = 150 } } },
            new Proto.Offers { Entries = { new Offer { ID = GachaOffer, TypeID = GachaOffer } } });
        var dialog = ShopGachaDialog.Open(Offers.Instance!.State[GachaOffer], Array.Find(Quorel.Core.GameData.Offers, r => r.ID == GachaOffer)!)!;
        Host.RunFrames(2);
        // Two units cost 200 Ruby against the 150 held. The price changes colour but the button
        // still takes the click, and that click is what produces the expected warning.
        dialog.m_slider!.Value = 2;
        Assert.Equal(PriceLabel.Unaffordable, dialog.m_purchaseButton!.m_priceLabel!.m_currencyCountText!.Color);
        dialog.m_purchaseButton.m_purchaseButton!.GetComponent<Button>()!.Click();
        Assert.Empty(Network.SentOf<PurchaseOffer>());
        Assert.False(CollectView.ListRewardsAfterReveal);
    }

    private static BundleContent Entry(long count) => new() { BundleID = CopperBundle, Item = new BundleItem { TypeID = Copper, Count = count } };
}
