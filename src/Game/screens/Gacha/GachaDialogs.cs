/*
 * Runs the daily gacha offer and builds parts shared by the gacha screens. Open picks the offer
 * from the live state, makes sure that refusals and overdue purchases are followed, then shows the
 * dialog and fills it through Prepare. Because buying closes the dialog, the follow-up lives
 * outside it: a static handler reports refusals, and a watch component on the dialog manager
 * checks pending purchases every frame. GachaParts fills the drop-chance lines from a hidden
 * template and assembles the CollectView item reveal with its sections switched off.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Offer = Proto.Offer;
using Offers = Quorel.Game.Offers;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The daily offer: a gacha offer with a stock, its reward, its drop chances and its buy control, or a claimed mark
/// once the stock is used. The bought bundle is revealed by the item reveal; a refused or lost purchase is told.
/// </summary>
public sealed class ShopDailyGachaDialog : Dialog
{
    public const string TemplateName = "Daily Gacha Dialog";
    public const string DailyType = "gacha/daily";

    public TextLocalizer? m_title;
    public TextLocalizer? m_description;
    public Image? m_backgroundImage;
    public RewardDisplay? m_rewardDisplay;
    public PurchaseButton? m_purchaseButton;
    public GameObject? m_claimedButton;
    public Transform? m_dropChancesParent;
    public DropChanceUI? m_dropChancePrefab;
    /// <summary>
    /// Set together with m_state and m_placement by Prepare, and only once the offer's type is
    /// known; until then they are null.
    /// </summary>
    public OfferRow? m_data;
    public Offer? m_state;
    public string? m_placement;

    /// <summary>
    /// Static because the refusal handler is static too: it is added once, however often the dialog
    /// is opened.
    /// </summary>
    private static bool s_listening;

    /// <summary>Opens the dialog for the first live daily offer; without one the player is told there is none.</summary>
    public static ShopDailyGachaDialog? Open()
    {
        // Pairs each live offer with its row in the game data; an offer of unknown type gets a
        // null row and is passed over.
        var daily = (Offers.Instance?.State.Values ?? Enumerable.Empty<Offer>())
            .Select(o => (Offer: o, Row: Array.Find(GameData.Offers, r => r.ID == o.TypeID)))
            .FirstOrDefault(p => p.Row?.Type == DailyType);
        // With no match FirstOrDefault yields a tuple of nulls and not null itself, so the row is
        // what has to be tested.
        if (daily.Row == null)
        {
            GenericMessages.Show(Localization.Get("MI_NO_DAILY_OFFER"));
            return null;
        }
        if (!s_listening)
        {
            s_listening = true;
            PendingPurchases.OnRefused += OnRefused;
        }
        // The purchase closes the dialog, whose button then no longer checks for the answer.
        if (DialogManager.Instance is { } dialogs && dialogs.GetComponent<PendingPurchaseWatch>() == null) dialogs.GameObject.AddComponent<PendingPurchaseWatch>();
        var dialog = ScreenDialogs.Show<ShopDailyGachaDialog>(TemplateName, RegisterTemplate);
        // The template starts with empty texts, so the dialog has to be filled after each showing.
        dialog?.Prepare(daily.Offer, "");
        return dialog;
    }

    /// <summary>
    /// Clears only the flag and does not unsubscribe. If PendingPurchases still holds the handler,
    /// the next Open adds it again and a refusal is told twice, so reset that event along with
    /// this.
    /// </summary>
    public static void ResetStatics() => s_listening = false;

    // The purchase closes the dialog before the answer: a refusal is told as a toast with the balance.
    private static void OnRefused(long offerID)
    {
        var offer = Offers.Instance?.State.GetValueOrDefault(offerID);
        var row = offer == null ? null : Array.Find(GameData.Offers, r => r.ID == offer.TypeID);
        // The event reports refusals of other offers too. An offer no longer in the state, or of
        // unknown type, has a null row and is also dropped here.
        if (row?.Type != DailyType) return;
        GenericMessages.Show(PendingPurchases.RefusalText(row));
    }

    public void Prepare(Offer state, string placement)
    {
        var row = Array.Find(GameData.Offers, r => r.ID == state.TypeID);
        // Leaves before any field is touched, so the dialog keeps its former content.
        if (row == null)
        {
            Log.Warning($"Daily offer {state.ID} names the unknown type {state.TypeID}.");
            return;
        }
        m_state = state;
        m_data = row;
        m_placement = placement;
        m_title?.SetTextAndArguments(row.Name ?? "");
        m_description?.SetTextAndArguments(row.DetailedDescription ?? row.Description ?? "");
        // The panel keeps its present sprite when the row's art cannot be found.
        if (m_backgroundImage != null && LoadableAssets.Get(row.Background) is { } art) m_backgroundImage.Sprite = art;
        if (row.Bundle is { Length: > 0 } bundle && m_rewardDisplay != null)
        {
            // The reward shown is the last bundle entry, while the drop chances are read from the
            // first. With a single entry both are the same.
            m_rewardDisplay.Prepare(bundle[^1]);
        }
        // A row without a stock never sells out. With a stock of 1 the first purchase makes the
        // count 1, and the claimed mark replaces the button.
        bool soldOut = row.Stock is int stock && state.PurchaseCount >= stock;
        m_claimedButton?.SetActive(soldOut);
        m_purchaseButton?.GameObject.SetActive(!soldOut);
        if (!soldOut && m_purchaseButton != null)
        {
            // An offer paid for by watching an ad needs the placement; other offers take the
            // ordinary purchase path.
            if (row.Ad) m_purchaseButton.PrepareWithAd(state, row, placement);
            else m_purchaseButton.PrepareWithOffer(state, row, 1);
        }
        GachaParts.DropChances(m_dropChancesParent, m_dropChancePrefab, row);
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 760));
            // Inactive while being built, so that no component is enabled before its fields are
            // set.
            root.SetActive(false);
            var dialog = root.AddComponent<ShopDailyGachaDialog>();
            var t = root.Transform;
            // The panel's own image takes the offer's art, so no separate background object is
            // needed.
            dialog.m_backgroundImage = root.GetComponent<Image>();
            dialog.m_title = ScreenBuild.Text("Title", t, "", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(800, 60), 40);
            dialog.m_description = ScreenBuild.Text("Description", t, "", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(800, 60), 24);
            dialog.m_rewardDisplay = ShopParts.Reward("Reward", t, new Vector2(0, 110));
            var chances = UIObjects.Create("DropChances", t);
            chances.Rect().At(ScreenBuild.Center, new Vector2(0, -90), new Vector2(380, 160));
            var layout = chances.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 6;
            dialog.m_dropChancesParent = chances.Transform;
            // Created under the dialog and not under the chances parent, because DropChances
            // destroys all children of that parent before refilling it.
            dialog.m_dropChancePrefab = GachaParts.DropChanceTemplate(t);
            dialog.m_purchaseButton = ShopParts.PurchaseButtonTemplate(t);
            dialog.m_purchaseButton.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(300, 80));
            // Has the same place and size as the purchase button: Prepare shows exactly one of the
            // two.
            var claimed = ScreenBuild.Panel("Claimed", t, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(300, 80), new Color(0.3f, 0.3f, 0.34f));
            ScreenBuild.Text("Label", claimed.Transform, "MB_CLAIMED", ScreenBuild.Center, Vector2.Zero, new Vector2(300, 70), 28);
            claimed.GameObject.SetActive(false);
            dialog.m_claimedButton = claimed.GameObject;
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(240, 64), TalentParts.DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>Fails overdue purchases while no buy control is on screen to do it.</summary>
public sealed class PendingPurchaseWatch : Behaviour
{
    /// <summary>
    /// Checks on every frame, so a purchase can run out of time with no dialog open.
    /// </summary>
    protected override void OnUpdate() => PendingPurchases.Check();
}

/// <summary>One drop-chance line of a gacha offer.</summary>
public sealed class DropChanceUI : Behaviour
{
    public Image? m_banner;
    public TextLocalizer? m_title;
    public TextLocalizer? m_dropChanceText;

    /// <summary>
    /// Fills one line. Without a banner path the present sprite stays, and without a title the text
    /// is empty.
    /// </summary>
    public void Prepare(string? bannerPath, string? title, int? dropChance)
    {
        if (!string.IsNullOrEmpty(bannerPath) && m_banner != null) m_banner.Sprite = LoadableAssets.Get(bannerPath);
        m_title?.SetTextAndArguments(title ?? "");
        if (m_dropChanceText == null) return;
        // Only a missing chance hides the text; a chance of 0 is still shown.
        m_dropChanceText.GameObject.SetActive(dropChance.HasValue);
        if (dropChance is int chance) m_dropChanceText.SetTextAndArguments("OFFER_DROP_PERCENTAGE", chance);
    }
}

/// <summary>The gacha screens' shared parts, built in code.</summary>
internal static class GachaParts
{
    private static readonly Color[] s_rarities = [new(0.55f, 0.58f, 0.62f), new(0.25f, 0.5f, 0.9f), new(0.62f, 0.3f, 0.85f)];

    /// <summary>
    /// Indexes beyond the table take the nearest colour: -1 gives the first and 7 the third. Adding
    /// a colour widens the range by itself.
    /// </summary>
    public static Color RarityColor(int index) => s_rarities[Math.Clamp(index, 0, s_rarities.Length - 1)];

    /// <summary>The lines of the first bundle entry's shop description; an entry without one is logged and shows none.</summary>
    public static void DropChances(Transform? parent, DropChanceUI? template, OfferRow row)
    {
        if (parent == null || template == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
        if (row.Bundle is not { Length: > 0 } bundle) return;
        // Needs a first entry that is a parent bundle with a shop description; an empty
        // description passes and simply yields no lines.
        if (bundle[0] is not ParentBundleRow { ShopDescription: { } lines })
        {
            Log.Info($"Offer {row}: its first reward has no drop chances to show.");
            return;
        }
        foreach (var line in lines)
        {
            var ui = EngineObject.Instantiate(template, parent, keepWorldPose: false);
            ui.GameObject.SetActive(true);
            ui.Prepare(line.BannerArt, line.Name, line.DropChances);
        }
    }

    /// <summary>
    /// Returns the template already switched off, so callers need not hide it; DropChances switches
    /// each clone on.
    /// </summary>
    public static DropChanceUI DropChanceTemplate(Transform parent)
    {
        var root = ScreenBuild.Panel("DropChance", parent, ScreenBuild.Center, Vector2.Zero, new Vector2(380, 50), new Color(0.17f, 0.19f, 0.24f));
        root.GameObject.SetActive(false);
        var line = root.GameObject.AddComponent<DropChanceUI>();
        line.m_banner = UIObjects.CreateImage("Banner", root.Transform, Color.White);
        line.m_banner.RectTransform.At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(40, 40));
        line.m_title = ScreenBuild.Text("Title", root.Transform, "", new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(220, 44), 22);
        line.m_dropChanceText = ScreenBuild.Text("Chance", root.Transform, "", new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(90, 44), 22);
        return line;
    }

    /// <summary>The item reveal, under the lobby's view manager.</summary>
    public static CollectView BuildReveal(Transform parent)
    {
        var root = UIObjects.Create("CollectView", parent);
        root.Rect().Fill();
        root.SetActive(false);
        var view = root.AddComponent<CollectView>();
        var t = root.Transform;
        UIObjects.CreateImage("Backdrop", t, new Color(0.05f, 0.06f, 0.09f, 0.92f)).RectTransform.Fill();

        var boxContent = UIObjects.Create("GachaBox", t);
        boxContent.Rect().Fill();
        var box = boxContent.AddComponent<GachaBox>();
        // The same object is both the content to show and the container for the chest.
        box.m_content = boxContent;
        box.m_gachaContainer = boxContent.Transform;
        var chest = ScreenBuild.Panel("Chest", root.Transform, ScreenBuild.Center, new Vector2(0, 40), new Vector2(320, 240), new Color(0.55f, 0.38f, 0.16f));
        ScreenBuild.Panel("Lid", chest.Transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(340, 60), new Color(0.72f, 0.52f, 0.2f));
        ScreenBuild.Panel("Lock", chest.Transform, ScreenBuild.Center, new Vector2(0, 20), new Vector2(50, 60), SeasonScreens.Gold);
        chest.GameObject.SetActive(false);
        // The chest is only a hidden model and is parented to the view's root, outside the
        // container it belongs to by use.
        box.m_boxTemplate = chest.GameObject;
        boxContent.SetActive(false);
        view.m_gachaScene = box;

        var currency = ScreenBuild.Panel("CurrencyCollect", t, ScreenBuild.Center, new Vector2(0, 60), new Vector2(520, 420));
        view.m_currencyCollect = currency.GameObject;
        view.m_currencyIcon = UIObjects.CreateImage("Icon", currency.Transform, Color.White);
        view.m_currencyIcon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 50), new Vector2(180, 180));
        // Reward icons come in different shapes; this keeps them from being stretched to the
        // square.
        view.m_currencyIcon.PreserveAspect = true;
        view.m_currencyName = ScreenBuild.Text("Name", currency.Transform, "", ScreenBuild.Center, new Vector2(0, -90), new Vector2(480, 60), 36);
        view.m_currencyAmount = ScreenBuild.Literal("Amount", currency.Transform, ScreenBuild.Center, new Vector2(0, -160), new Vector2(480, 60), 44);
        view.m_currencyAmount.Color = SeasonScreens.Gold;
        currency.GameObject.SetActive(false);

        var equipment = ScreenBuild.Panel("CharacterCollect", t, ScreenBuild.Center, new Vector2(0, 80), new Vector2(520, 520));
        view.m_characterCollect = equipment.GameObject;
        view.m_characterRarityBanner = ScreenBuild.Panel("RarityBanner", equipment.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(520, 80));
        view.m_characterRarity = ScreenBuild.Text("Rarity", view.m_characterRarityBanner.Transform, "", ScreenBuild.Center, Vector2.Zero, new Vector2(480, 60), 32);
        view.m_characterIcon = UIObjects.CreateImage("Icon", equipment.Transform, Color.White);
        view.m_characterIcon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 30), new Vector2(200, 200));
        view.m_characterIcon.PreserveAspect = true;
        view.m_characterName = ScreenBuild.Text("Name", equipment.Transform, "", ScreenBuild.Center, new Vector2(0, -110), new Vector2(480, 60), 36);
        // Wire gives back the button's object, so the view can hide the equip button on its own,
        // apart from the rest of the section.
        view.m_equipButton = ScreenBuild.Button("Equip", equipment.Transform, "MB_EQUIP", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(240, 64), UIControls.Accent, 26).Wire(view.OnEquip);
        equipment.GameObject.SetActive(false);

        var duplicate = ScreenBuild.Panel("Duplicate", t, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(700, 140), new Color(0.3f, 0.22f, 0.12f));
        view.m_duplicateUI = duplicate.GameObject;
        ScreenBuild.Text("Caption", duplicate.Transform, "MI_DUPLICATE_SELLS_FOR", new Vector2(0, 0.5f), new Vector2(40, 35), new Vector2(420, 50), 24);
        view.m_sellCurrencyIcon = UIObjects.CreateImage("SellIcon", duplicate.Transform, Color.White);
        view.m_sellCurrencyIcon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(480, 35), new Vector2(44, 44));
        view.m_sellCurrencyAmount = ScreenBuild.Literal("SellAmount", duplicate.Transform, new Vector2(0, 0.5f), new Vector2(540, 35), new Vector2(120, 50), 30);
        // The duplicate panel has a continue button of its own, which calls the same OnContinue as
        // the general one below.
        ScreenBuild.Button("Continue", duplicate.Transform, "MB_CONTINUE", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(240, 52), PassScreens.Claim, 24).Wire(view.OnContinue);
        duplicate.GameObject.SetActive(false);

        var next = ScreenBuild.Button("Continue", t, "MB_CONTINUE", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 80), PassScreens.Claim, 30);
        next.OnClick.AddListener(view.OnContinue);
        // Kept as an object of its own outside the sections, so that it can be shown or hidden
        // independently of them.
        view.m_continueButton = next.GameObject;
        return view;
    }
}
