/*
 * Buys offers through real purchase buttons and checks whether the reveal that follows starts with
 * the box. The contents are the same silver bundle both times, so only the offer bought can make
 * the difference. It travels through the static CollectView.ForceBoxAnimation: buying the wheel
 * has the next reveal show the box, and that reveal clears the flag. The constructor sets up the
 * systems, inventory and offers before it builds the lobby.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The free wheel spin is a plain bundle, yet its reveal opens with the box; the purchase is what says so.</summary>
public sealed class FreeWheelPurchaseTests : FrontEndFixture
{
    private const int Wheel = 2, CopperPack = 1, Gold = 3, Silver = 8, SilverBundle = 2011;
    private readonly CollectView m_reveal;

    public FreeWheelPurchaseTests()
    {
        // Pending purchases and the box flag are static and outlive a test, so they are cleared
        // here and again in Dispose.
        PendingPurchases.Reset();
        CollectView.ForceBoxAnimation = false;
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Quorel.Game.Inventory>();
        systems.AddComponent<Offers>();
        // The new systems get a frame before the server messages meant for them arrive.
        Host.RunFrame();
        Network.Deliver(new Proto.Inventory { Items = { new Item { ItemID = 1, TypeID = Gold, StackSize = 25 } } });
        Network.Deliver(new Proto.Offers { Entries = { new Offer { ID = Wheel, TypeID = Wheel }, new Offer { ID = CopperPack, TypeID = CopperPack } } });
        LobbyScene.Build();
        Host.RunFrames(2);
        m_reveal = ViewManager.Instance!.GetComponentInChildren<CollectView>(true)!;
    }

    public override void Dispose()
    {
        PendingPurchases.Reset();
        CollectView.ForceBoxAnimation = false;
        base.Dispose();
    }

    private Button BuyControl(int offer)
    {
        var canvas = UIObjects.CreateCanvas("Offer" + offer, new System.Numerics.Vector2(1920, 1080));
        var root = UIObjects.Create("Purchase", canvas.Transform);
        var purchase = root.AddComponent<PurchaseButton>();
        // With the popup off, a click sends the purchase at once instead of asking first.
        purchase.m_triggerPurchasePopup = false;
        var button = root.AddComponent<Button>();
        button.OnClick.AddListener(purchase.Purchase);
        purchase.PrepareWithOffer(Offers.Instance!.State[offer], Array.Find(GameData.Offers, r => r.ID == offer)!, 1);
        Host.RunFrame();
        return button;
    }

    private void RevealSilver()
    {
        m_reveal.Prepare([new BundleContent { BundleID = SilverBundle, Item = new BundleItem { TypeID = Silver, Count = 2 } }]);
        // Show is called only if the reveal is not already on the stack.
        if (!m_reveal.IsOnStack) m_reveal.Show();
        Host.RunFrames(2);
    }

    [Fact]
    public void TheFreeSpinsRevealShowsTheBoxOnceAndAnotherPurchaseDoesNot()
    {
        BuyControl(Wheel).Click();
        Assert.Equal(Wheel, Network.SentOf<PurchaseOffer>().Single().ID);
        RevealSilver();
        Assert.True(m_reveal.m_gachaScene!.m_content!.ActiveSelf);
        Host.RunSeconds(CollectView.BoxSeconds + 0.2);
        Assert.False(m_reveal.m_gachaScene.m_content.ActiveSelf);
        Assert.True(m_reveal.m_currencyCollect!.ActiveSelf);
        // The flag is used up by one reveal; left set, it would put the box in front of the next
        // plain bundle.
        Assert.False(CollectView.ForceBoxAnimation);
        m_reveal.OnContinue();
        Host.RunFrames(2);

        // The copper pack's own reveal of a plain bundle shows no box.
        BuyControl(CopperPack).Click();
        Assert.False(CollectView.ForceBoxAnimation);
        RevealSilver();
        Assert.False(m_reveal.m_gachaScene.m_content.ActiveSelf);
        // No box time is waited for here: the currency panel is up within the two frames of
        // RevealSilver.
        Assert.True(m_reveal.m_currencyCollect.ActiveSelf);
    }
}
