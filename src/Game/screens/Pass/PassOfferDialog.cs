/*
 * Shows the premium pass offer and waits for the outcome of its purchase. RegisterTemplate builds
 * the dialog's objects and Open shows it; on each enable it looks up the premium offer, fills in
 * the texts and button, and remembers the offer's id. That id ties later events to this dialog: a
 * state change of the offer closes it and opens the season view, while a refusal brings up a line
 * with the player's balance.
 */
using System.Globalization;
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
/// Sells the premium pass through its offer; once the purchase is confirmed the season view comes back at the
/// current level. A refused or lost purchase is told here with the balance, and the button may be pressed again.
/// </summary>
public sealed class SkarvoPassOfferDialog : Dialog
{
    public const string TemplateName = "Pass Offer Dialog";
    public const string PremiumType = "bp/premium";
    public const string NoOfferText = "MI_NO_PASS_OFFER";

    public PurchaseButton? m_premiumPurchaseButton;
    /// <summary>
    /// Zero when no premium offer was found; OnOfferChanged then ignores what it receives.
    /// </summary>
    public long m_premiumOfferID;
    public TextLocalizer? m_title;
    public TextLocalizer? m_description;
    public TextLocalizer? m_refusal;

    /// <summary>
    /// RegisterTemplate is handed over as a callback, and it returns early when the template
    /// exists, so opening again does not build a second one.
    /// </summary>
    public static SkarvoPassOfferDialog? Open() => ScreenDialogs.Show<SkarvoPassOfferDialog>(TemplateName, RegisterTemplate);

    protected override void OnEnabled()
    {
        Offers.OnStateChanged += OnOfferChanged;
        PendingPurchases.OnRefused += OnRefused;
        // Hides a refusal left from an earlier showing.
        m_refusal?.GameObject.SetActive(false);
        // Joins each mirrored offer to its row by TypeID. When none is of the premium type, the
        // default tuple comes back and its null Row marks the case.
        var pass = (Offers.Instance?.State.Values ?? Enumerable.Empty<Offer>())
            .Select(o => (Offer: o, Row: Array.Find(GameData.Offers, r => r.ID == o.TypeID)))
            .FirstOrDefault(p => p.Row?.Type == PremiumType);
        m_premiumPurchaseButton?.GameObject.SetActive(pass.Row != null);
        if (pass.Row == null)
        {
            // Clears an id kept from an earlier enable, so a change to that old offer cannot close
            // the dialog.
            m_premiumOfferID = 0;
            m_title?.SetTextAndArguments("MB_UNLOCK_PASS");
            m_description?.SetTextAndArguments(NoOfferText);
            return;
        }
        m_title?.SetTextAndArguments(pass.Row.Name ?? "");
        // Prefers the detailed text, then the short one, then an empty string.
        m_description?.SetTextAndArguments(pass.Row.DetailedDescription ?? pass.Row.Description ?? "");
        m_premiumPurchaseButton?.PrepareWithOffer(pass.Offer, pass.Row, 1);
        m_premiumOfferID = pass.Offer.ID;
    }

    protected override void OnDisabled()
    {
        Offers.OnStateChanged -= OnOfferChanged;
        PendingPurchases.OnRefused -= OnRefused;
    }

    /// <summary>
    /// A changed state of the dialog's own offer counts as the confirmation. The dialog closes
    /// before the season view is created, and the view scrolls last, once it is on show.
    /// </summary>
    private void OnOfferChanged(Offer offer)
    {
        if (offer.ID != m_premiumOfferID || m_premiumOfferID == 0) return;
        Close();
        var view = SeasonsView.Create();
        view.ShowAlone();
        view.ScrollToCurrent();
    }

    /// <summary>
    /// Refusals of other offers are ignored. The balance is in the offer's own currency; if the
    /// offer, its row or the currency cannot be found, it is given as 0 with an empty currency
    /// name.
    /// </summary>
    private void OnRefused(long offerID)
    {
        if (offerID != m_premiumOfferID || m_refusal == null) return;
        var row = Array.Find(GameData.Offers, r => r.ID == Offers.Instance?.State.GetValueOrDefault(offerID)?.TypeID);
        var currency = row?.PurchaseCurrency;
        long balance = currency == null ? 0 : Inventory.Instance?.Count(currency.ID) ?? 0;
        m_refusal.GameObject.SetActive(true);
        m_refusal.SetTextAndArguments(ShopView.RefusedText, CurrencyCountDisplay.FormatCount(balance), currency?.Name is { } name ? Localization.Get(name) : "");
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(820, 600));
            // Kept inactive while it is put together, because OnEnabled fills the title,
            // description and button and needs these fields assigned. The root is switched on as
            // the last step.
            root.SetActive(false);
            var dialog = root.AddComponent<SkarvoPassOfferDialog>();
            var t = root.Transform;
            dialog.m_title = ScreenBuild.Text("Title", t, "", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(760, 60), 40);
            dialog.m_title.GetComponent<Label>()!.Color = SeasonScreens.Gold;
            dialog.m_description = ScreenBuild.Text("Description", t, "", new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(720, 90), 26);
            var icon = UIObjects.CreateImage("PassIcon", t, Color.White);
            icon.RectTransform.At(ScreenBuild.Center, new Vector2(0, 20), new Vector2(110, 110));
            icon.PreserveAspect = true;
            // The icon comes from the premium token's row; the null check lets the dialog be built
            // without such a row.
            icon.Sprite = LoadableAssets.Get(TokenItemRow.PremiumToken?.Icon);
            var purchase = ShopParts.PurchaseButtonTemplate(t);
            purchase.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(300, 80));
            dialog.m_premiumPurchaseButton = purchase;
            dialog.m_refusal = ScreenBuild.Text("Refusal", t, ShopView.RefusedText, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(760, 40), 24);
            dialog.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
            // OnRefused switches this on when there is something to tell.
            dialog.m_refusal.GameObject.SetActive(false);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(240, 64), TalentParts.DialogButton, 24).Wire(() => dialog.Close());
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
