/*
 * Exercises the shop from offer delivery to purchase, over a fake network and a player holding 25
 * Gold. The constructor clears the static record of pending purchases, adds the systems, delivers
 * the inventory and then builds the lobby. Tests deliver offers, open the shop through the menu's
 * Store button, and click the buy button of a tile found by its row. They then compare the
 * messages sent with the tiles, prices and refusal text shown.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class ShopScreenTests : FrontEndFixture
{
    private const int Gold = 3;
    private readonly MainMenuView m_menu;

    public ShopScreenTests()
    {
        // Pending purchases are static, so one left unanswered by an earlier test could block a
        // buy click here; Dispose clears them again for the next test.
        PendingPurchases.Reset();
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<Inventory>();
        systems.AddComponent<Offers>();
        Host.RunFrame();
        Network.Deliver(new Proto.Inventory { Items = { new Proto.Item { ItemID = 1, TypeID = Gold, StackSize = 25 } } });
        m_menu = LobbyScene.Build();
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        PendingPurchases.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The offer's ID and its TypeID are both the row number, so tests can use one number for the
    /// tile, the sent purchase and the answer.
    /// </summary>
    private static Proto.Offer Offer(int row, int bought = 0) => new() { ID = row, TypeID = row, PurchaseCount = bought };

    private void DeliverOffers(params Proto.Offer[] offers)
    {
        var message = new Proto.Offers();
        message.Entries.AddRange(offers);
        Network.Deliver(message);
    }

    private ShopView OpenShop()
    {
        m_menu.Transform.Find("Store")!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        return Assert.IsType<ShopView>(ViewManager.Instance!.ActiveView);
    }

    private static List<ShopDisplayUI> Tiles(ShopView shop) => shop.m_contentParent!.GetComponentsInChildren<ShopDisplayUI>();

    /// <summary>
    /// Single makes this fail when the row has no tile or more than one, so finding a tile also
    /// proves it is listed once.
    /// </summary>
    private static ShopDisplayUI TileOf(ShopView shop, int row) => Tiles(shop).Single(t => t.m_data!.ID == row);

    private static Button BuyButton(ShopDisplayUI tile) => tile.m_purchaseButton!.m_purchaseButton!.GetComponent<Button>()!;

    [Fact]
    public void TheShopListsGachaThenBundlesWithPricesAndLeavesOutWhatItCannotShow()
    {
        var log = LogCapture.Current!;
        // The warnings are registered before the delivery and the opening that raise them.
        log.Expect(LogType.Warning, "Offers: 0 offers have the ID 999");
        log.Expect(LogType.Warning, "Shop: offer 50 has no single row for type 999; it is left out.");
        // Offer 4 has no group, offer 2 belongs to the wheel, 999 names no row.
        DeliverOffers(Offer(1), Offer(2), Offer(3), Offer(4), new Proto.Offer { ID = 50, TypeID = 999 });
        var shop = OpenShop();

        var groups = shop.m_contentParent!.GetComponentsInChildren<OfferGroupUI>();
        // Instantiated groups carry a "(Clone)" suffix, which is stripped to compare the plain
        // names. Offer 1 was delivered before offer 3, yet the gacha group and its tile come
        // first, so the order comes from the groups and not from delivery.
        Assert.Equal(["GachaGroup", "CurrencyGroup"], groups.Select(g => g.GameObject.Name.Replace("(Clone)", "")));
        Assert.Equal([3, 1], Tiles(shop).Select(t => t.m_data!.ID));
        Assert.IsType<GachaOfferDisplayUI>(TileOf(shop, 3));

        var price = TileOf(shop, 1).m_purchaseButton!.m_priceLabel!;
        Assert.Equal("10", price.m_currencyCountText!.Text);
        Assert.Equal(Color.White, price.m_currencyCountText.Color);
        // 25 gold pays for the pack; nothing pays for the chest's 100 rubies.
        Assert.Equal(PriceLabel.Unaffordable, TileOf(shop, 3).m_purchaseButton!.m_priceLabel!.m_currencyCountText!.Color);
        // No seen message may name an offer that was left out of the shop, such as 2, 4 or 50.
        Assert.All(Network.SentOf<Proto.SetOfferSeen>(), m => Assert.Contains(m.OfferID, new long[] { 1, 3 }));
    }

    [Fact]
    public void ADoubleClickBuysOnceAndTheNextPurchaseWaitsForTheAnswer()
    {
        DeliverOffers(Offer(1), Offer(3));
        var shop = OpenShop();
        BuyButton(TileOf(shop, 1)).Click();
        BuyButton(TileOf(shop, 1)).Click();
        Host.RunFrame();
        var sent = Assert.Single(Network.SentOf<Proto.PurchaseOffer>());
        Assert.Equal(1, sent.ID);

        // The answer ends the wait for offer 1, and only then does another click send. The sent
        // list keeps growing, so the second purchase brings the count to 2.
        Network.Deliver(new Proto.OfferPurchased { ID = 1 });
        Host.RunFrames(2);
        Assert.False(PendingPurchases.IsPending(1));
        BuyButton(TileOf(shop, 1)).Click();
        Assert.Equal(2, Network.SentOf<Proto.PurchaseOffer>().Count());

        // An offer the player cannot pay for sends nothing.
        BuyButton(TileOf(shop, 3)).Click();
        Assert.DoesNotContain(Network.SentOf<Proto.PurchaseOffer>(), m => m.ID == 3);
    }

    [Fact]
    public void AnUnansweredPurchaseIsShownAsRefusedWithTheBalance()
    {
        DeliverOffers(Offer(1));
        var shop = OpenShop();
        BuyButton(TileOf(shop, 1)).Click();
        // The stack drops from 25 to 20 while the purchase waits, so the refusal text has to read
        // the current balance. The remaining 20 still covers the price of 10, which lets the retry
        // below go out.
        Network.Deliver(new Proto.ItemStackSizeChanged { ItemID = 1, Delta = -5 });
        // Half a second beyond the limit makes sure the purchase has timed out.
        Host.RunSeconds(PendingPurchases.AnswerSeconds + 0.5);
        Assert.True(shop.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal(ShopView.RefusedText, shop.m_refusal.TextID);
        Assert.Equal("The purchase did not go through. You have 20 Gold.", shop.m_refusal.GetComponent<Label>()!.DisplayText);
        // Once refused, the player may try again.
        BuyButton(TileOf(shop, 1)).Click();
        Assert.Equal(2, Network.SentOf<Proto.PurchaseOffer>().Count());
    }
}
