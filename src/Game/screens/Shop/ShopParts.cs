/*
 * Builds the shop's widget trees in code and returns them with their component fields wired.
 * HorizontalScroll gives the strip that holds the groups, GroupTemplate a titled row, and Tile a
 * single offer put together from Reward, PurchaseButtonTemplate and Mark. Groups and tiles are
 * switched off while being built and serve as templates: ShopView clones a group, OfferGroupUI
 * clones the tile inside it, and both activate their copy before filling it. No state is kept
 * between calls.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>The shop's templates, built in code.</summary>
internal static class ShopParts
{
    /// <summary>
    /// Many widths inside a tile and the height of a group are derived from this size. The vertical
    /// offsets are fixed numbers and do not follow a change here.
    /// </summary>
    public static readonly Vector2 TileSize = new(360, 600);
    private static readonly Color s_buy = new(0.2f, 0.6f, 0.3f);

    /// <summary>A masked strip between the header and the bottom edge whose content grows to the right.</summary>
    public static ScrollRect HorizontalScroll(string name, Transform parent)
    {
        // The anchors span the parent, so the size is an inset: 80 less in width and 320 less in
        // height. Centred and moved down by 40, that leaves 40 at each side, 200 at the top for
        // the header and 120 at the bottom.
        var area = UIObjects.Create(name, parent).Rect();
        area.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -40), new Vector2(-80, -320));
        var viewport = UIObjects.Create("Viewport", area.Transform).Rect();
        viewport.Fill();
        viewport.GameObject.AddComponent<RectMask>();
        // A transparent hit area so a drag or the wheel anywhere over the strip scrolls it.
        var hit = UIObjects.CreateImage("Hit", viewport.Transform, new Color(0, 0, 0, 0));
        hit.RectTransform.Fill();
        var content = UIObjects.Create("Content", viewport.Transform).Rect();
        // Pinned to the left edge at full height with no width of its own. The fitter below widens
        // it to what the groups need, and the pivot on the left makes it grow to the right.
        content.Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = TextAlignment.MiddleLeft;
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = false;
        return scroll;
    }

    /// <summary>A titled group whose tiles sit side by side.</summary>
    public static OfferGroupUI GroupTemplate(string name, Transform parent, string titleKey, Func<Transform, ShopDisplayUI> tile)
    {
        var root = UIObjects.Create(name, parent);
        // The height is fixed: title 50, gap 10 and tiles 600 take 660 of the 670. The width
        // starts at zero and is left to the size fitter.
        root.Rect().At(ScreenBuild.Center, Vector2.Zero, new Vector2(0, TileSize.Y + 70));
        // Keeps the template itself out of sight. A copy starts inactive too, which is why
        // ShopView activates it.
        root.SetActive(false);
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        root.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var title = LabelText.Create("Title", root.Transform, titleKey, 32, UIControls.Text);
        title.Rect().SizeDelta = new Vector2(TileSize.X, 50);
        title.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        var tiles = UIObjects.Create("Tiles", root.Transform);
        tiles.Rect().SizeDelta = new Vector2(0, TileSize.Y);
        var row = tiles.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24;
        tiles.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var group = root.AddComponent<OfferGroupUI>();
        group.m_offerParent = tiles.Transform;
        // The tile template hangs on the group's root rather than in the row, so copying the group
        // brings it along while the row holds nothing but real offers.
        group.m_offerDisplayPrefab = tile(root.Transform);
        return group;
    }

    /// <summary>An offer tile: title, reward with icon and count, description, price on the buy button, sold-out and owned marks.</summary>
    public static ShopDisplayUI Tile<T>(Transform parent) where T : ShopDisplayUI, new()
    {
        var background = ScreenBuild.Panel("Tile", parent, ScreenBuild.Center, Vector2.Zero, TileSize);
        // Must come before AddComponent: on an active object the tile would be enabled at once,
        // and ShopDisplayUI.OnEnabled would subscribe the template to offer changes.
        background.GameObject.SetActive(false);
        var tile = background.GameObject.AddComponent<T>();
        // Key art, banner and timer stay null on tiles built here; ShopDisplayUI.Prepare tolerates
        // that.
        tile.m_backgroundImage = background;
        tile.m_title = ScreenBuild.Text("Title", background.Transform, "", new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(TileSize.X - 30, 60), 30);
        tile.m_tagLine = ScreenBuild.Text("Tagline", background.Transform, "", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(TileSize.X - 30, 36), 20);
        tile.m_rewardDisplayPrefab = Reward("Reward", background.Transform, new Vector2(0, 60));
        // The first reward sits 60 above the centre, and what goes below it depends on the type: a
        // currency tile gets a second reward at -70, an offer tile a description at -90, a gacha
        // tile neither.
        if (tile is CurrencyOfferDisplayUI currency)
        {
            currency.m_secondaryRewardDisplay = Reward("SecondaryReward", background.Transform, new Vector2(0, -70));
            currency.m_secondaryRewardDisplay.GameObject.SetActive(false);
        }
        if (tile is OfferDisplayUI offer)
        {
            offer.m_offerDescription = ScreenBuild.Text("Description", background.Transform, "", ScreenBuild.Center, new Vector2(0, -90), new Vector2(TileSize.X - 40, 90), 20);
        }
        // The button and both marks share one spot at the bottom, 300 by 80, so the tile's Refresh
        // has to hide the button when it shows a mark.
        tile.m_purchaseButton = PurchaseButtonTemplate(background.Transform);
        tile.m_contentPurchased = Mark("SoldOut", background.Transform, "MI_SOLD_OUT");
        tile.m_contentDisabled = Mark("Owned", background.Transform, "MI_OWNED");
        return tile;
    }

    /// <summary>
    /// Serves both the first and the second reward of a tile. The position is measured from the
    /// tile's centre, and the box is 320 by 180.
    /// </summary>
    internal static RewardDisplay Reward(string name, Transform parent, Vector2 position)
    {
        var root = UIObjects.Create(name, parent);
        root.Rect().At(ScreenBuild.Center, position, new Vector2(TileSize.X - 40, 180));
        var reward = root.AddComponent<RewardDisplay>();
        reward.m_rewardIcon = UIObjects.CreateImage("Icon", root.Transform, Color.White);
        reward.m_rewardIcon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 25), new Vector2(120, 120));
        reward.m_rewardIcon.PreserveAspect = true;
        // The badge spans 25 to 135 across and -40 to 0 in height, so it covers the icon's lower
        // right corner. Its panel is kept as m_countContent so that the dark plate and the number
        // can be hidden together.
        var count = ScreenBuild.Panel("Count", root.Transform, ScreenBuild.Center, new Vector2(80, -20), new Vector2(110, 40), new Color(0, 0, 0, 0.6f));
        reward.m_countContent = count.GameObject;
        reward.m_textCount = ScreenBuild.Literal("Text", count.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(110, 40), 24);
        reward.m_category = ScreenBuild.Text("Name", root.Transform, "", ScreenBuild.Center, new Vector2(0, -70), new Vector2(TileSize.X - 40, 44), 26);
        return reward;
    }

    /// <summary>
    /// The PurchaseButton sits on an outer object around the visible button, so a tile can hide the
    /// whole control through m_purchaseButton.GameObject. The popup flag set here is a default that
    /// GachaOfferDisplayUI.Prepare overwrites.
    /// </summary>
    internal static PurchaseButton PurchaseButtonTemplate(Transform parent)
    {
        var root = UIObjects.Create("Purchase", parent);
        root.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(TileSize.X - 60, 80));
        var purchase = root.AddComponent<PurchaseButton>();
        // The shop buys on the press itself; no confirmation comes first.
        purchase.m_triggerPurchasePopup = false;
        var button = ScreenBuild.Button("Buy", root.Transform, "", ScreenBuild.Center, Vector2.Zero, new Vector2(TileSize.X - 60, 80), s_buy, 28);
        button.OnClick.AddListener(purchase.Purchase);
        purchase.m_purchaseButton = button.GameObject;
        purchase.m_background = button.GetComponent<Image>();
        var price = UIObjects.Create("Price", button.Transform);
        price.Rect().Fill();
        var label = price.AddComponent<PriceLabel>();
        // The price object is both the host of PriceLabel and its content; the icon and the amount
        // are its children and vanish with it.
        label.m_currencyContent = price;
        label.m_currencyIcon = UIObjects.CreateImage("Icon", price.Transform, Color.White);
        label.m_currencyIcon.RectTransform.At(new Vector2(0.5f), new Vector2(-70, 0), new Vector2(48, 48));
        label.m_currencyCountText = ScreenBuild.Literal("Amount", price.Transform, new Vector2(0.5f), new Vector2(30, 0), new Vector2(160, 60), 30);
        purchase.m_priceLabel = label;
        var free = ScreenBuild.Text("Free", button.Transform, "MI_FREE", ScreenBuild.Center, Vector2.Zero, new Vector2(TileSize.X - 60, 70), 30);
        // The free text lies over the price in the middle of the button, so it starts hidden.
        free.GameObject.SetActive(false);
        purchase.m_freeLabel = free.GameObject;
        return purchase;
    }

    /// <summary>
    /// A grey plate with a text, placed where the buy button is. It starts hidden, and the tile's
    /// Refresh turns it on.
    /// </summary>
    private static GameObject Mark(string name, Transform parent, string key)
    {
        var mark = ScreenBuild.Panel(name, parent, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(TileSize.X - 60, 80), new Color(0.3f, 0.3f, 0.34f));
        ScreenBuild.Text("Label", mark.Transform, key, ScreenBuild.Center, Vector2.Zero, new Vector2(TileSize.X - 60, 70), 28);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }
}
