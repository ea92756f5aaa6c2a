/*
 * Runs the shop screen: it builds the view on first use, lists the current offers and rebuilds the
 * list whenever they change. Open finds or builds the view and shows it; OnShown subscribes to the
 * offer and refusal events and calls Prepare, and OnHidden undoes the subscriptions. Prepare
 * deletes the old groups, pairs offers with their rows through Listed, clones a group template for
 * gacha offers and one for bundles, and starts CoScroll. A refused purchase shows a timed message
 * and rebuilds the list as well.
 */
using System.Collections;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Offer = Proto.Offer;
using Offers = Quorel.Game.Offers;

namespace Quorel.UI;

/// <summary>
/// A scroll target that ShopView maps to the fixed positions 0, 0.5 and 1, not to the measured
/// place of a group.
/// </summary>
public enum ScrollToType
{
    None = 0,
    GachaGroup = 1,
    OfferGroup = 2,
    CurrencyGroup = 3,
}

/// <summary>The shop: the live gacha offers and currency bundles in a horizontal list, rebuilt on every offer change.</summary>
public sealed class ShopView : View
{
    public const string RefusedText = PendingPurchases.RefusedText;
    public const float RefusalSeconds = 4f;

    /// <summary>
    /// Holds the cloned groups. Prepare removes children that carry an OfferGroupUI and leaves
    /// others alone.
    /// </summary>
    public Transform? m_contentParent;
    public ScrollRect? m_scrollRect;
    public OfferGroupUI? m_gachaGroup;
    public OfferGroupUI? m_offerGroup;
    public OfferGroupUI? m_currencyGroup;
    public LocalCurrencyCountDisplay? m_skarvoTokenDisplay;
    public LocalCurrencyCountDisplay? m_rubyDisplay;
    public TextLocalizer? m_refusal;

    /// <summary>
    /// Works once: CoScroll resets it to None, so later rebuilds do not scroll again.
    /// </summary>
    public ScrollToType ScrollToOnEnable { get; set; }

    /// <summary>
    /// Measured in unscaled time, so a paused or slowed game does not hold the message on screen.
    /// </summary>
    private double m_refusalUntil;

    /// <summary>The lobby's shop, built under its view manager the first time it is asked for, and shown.</summary>
    public static ShopView Open(ScrollToType scrollTo = ScrollToType.None)
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        // Passing true finds an inactive view as well, so a hidden shop is reused rather than
        // built a second time.
        var view = manager.GetComponentInChildren<ShopView>(true) ?? Build(manager.Transform);
        view.Show();
        // Setting this after Show still works, because CoScroll waits a frame before it reads the
        // value.
        view.ScrollToOnEnable = scrollTo;
        return view;
    }

    /// <summary>
    /// Each subscription needs its counterpart in OnHidden, or a second showing would rebuild twice
    /// per event. A hidden shop hears no changes, and the Prepare at the end catches up on them.
    /// </summary>
    public override void OnShown()
    {
        base.OnShown();
        Offers.OnOffer += OnOfferEvent;
        Offers.OnRemove += OnOfferEvent;
        Offers.OnStateChanged += OnOfferEvent;
        PendingPurchases.OnRefused += OnRefused;
        m_refusal?.GameObject.SetActive(false);
        Prepare();
    }

    public override void OnHidden()
    {
        base.OnHidden();
        Offers.OnOffer -= OnOfferEvent;
        Offers.OnRemove -= OnOfferEvent;
        Offers.OnStateChanged -= OnOfferEvent;
        PendingPurchases.OnRefused -= OnRefused;
    }

    private void OnOfferEvent(Offer _) => Prepare();

    public void Prepare()
    {
        if (m_contentParent == null) return;
        // Runs backwards because DestroyImmediate removes the child at once and would shift those
        // after it. The templates survive, as they hang on the view's root and not in the content.
        for (int i = m_contentParent.ChildCount - 1; i >= 0; i--)
        {
            var child = m_contentParent.GetChild(i).GameObject;
            if (child.GetComponent<OfferGroupUI>() != null) EngineObject.DestroyImmediate(child);
        }
        var offers = Listed();
        // Gacha is built before the currency bundles, which puts it on the left, where
        // ScrollToGachaGroup goes. Offers of any other type are not listed.
        Build(m_gachaGroup, offers.Where(o => Group(o.Row) == "gacha").OrderBy(o => o.Row.ID));
        // False sorts before true, so offers without a price come first and the rest follow by
        // rising price: 500, none, 200 becomes none, 200, 500.
        Build(m_currencyGroup, offers.Where(o => Group(o.Row) == "bundle").OrderBy(o => o.Row.Price.HasValue).ThenBy(o => o.Row.Price ?? 0));
        var config = GameData.Config;
        if (config?.SkarvoTokenCurrency is { } tokens) m_skarvoTokenDisplay?.Prepare(tokens, ScrollToCurrencyGroup);
        if (config?.RubyCurrency is { } rubies) m_rubyDisplay?.Prepare(rubies, ScrollToCurrencyGroup);
        // A call on an inactive view starts no routine and leaves ScrollToOnEnable waiting for the
        // next showing.
        if (IsActiveAndEnabled) StartRoutine(CoScroll());
    }

    public void ScrollToGachaGroup() => ScrollTo(0f);

    public void ScrollToOfferGroup() => ScrollTo(0.5f);

    public void ScrollToCurrencyGroup() => ScrollTo(1f);

    /// <summary>
    /// Normalized over the scrollable width: 0 is the left end and 1 the right end.
    /// </summary>
    private void ScrollTo(float position)
    {
        if (m_scrollRect != null) m_scrollRect.HorizontalNormalizedPosition = position;
    }

    private IEnumerator CoScroll()
    {
        // Gives the layout a frame to size the new groups, since a normalized position depends on
        // the width of the content.
        yield return null;
        switch (ScrollToOnEnable)
        {
            case ScrollToType.CurrencyGroup: ScrollToCurrencyGroup(); break;
            case ScrollToType.OfferGroup: ScrollToOfferGroup(); break;
            case ScrollToType.GachaGroup: ScrollToGachaGroup(); break;
        }
        ScrollToOnEnable = ScrollToType.None;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (m_refusal != null && m_refusal.GameObject.ActiveSelf && Time.UnscaledTime >= m_refusalUntil) m_refusal.GameObject.SetActive(false);
    }

    // A refused or lost purchase: the shop says so and shows what the player holds of the price's currency.
    private void OnRefused(long offerID)
    {
        if (m_refusal == null) return;
        // The offer may already be gone from the state, or have no single row; the refusal text is
        // then made from a null row.
        var row = Offers.Instance?.State.GetValueOrDefault(offerID) is { } offer ? RowOf(offer) : null;
        m_refusal.GameObject.SetActive(true);
        var (key, arguments) = PendingPurchases.Refusal(row);
        m_refusal.SetTextAndArguments(key, arguments);
        // A refusal at 10 seconds is hidden by OnUpdate at 14. Another one in between moves the
        // end back.
        m_refusalUntil = Time.UnscaledTime + RefusalSeconds;
        Prepare();
    }

    /// <summary>
    /// Clones a template into the strip and fills it. An empty list adds no group, so no bare title
    /// appears. No events are passed, so the tiles show no countdown.
    /// </summary>
    private void Build(OfferGroupUI? template, IEnumerable<(Offer Offer, OfferRow Row)> offers)
    {
        var list = offers.ToList();
        if (template == null || list.Count == 0 || m_contentParent == null) return;
        var group = EngineObject.Instantiate(template, m_contentParent, keepWorldPose: false);
        group.GameObject.SetActive(true);
        group.Prepare(list, null, "");
    }

    /// <summary>
    /// The part of the type before the first slash: "gacha/x" gives "gacha", and a null type gives
    /// an empty string that matches no group.
    /// </summary>
    private static string Group(OfferRow row) => (row.Type ?? "").Split('/')[0];

    /// <summary>The offers with exactly one row; any other is logged and left out.</summary>
    private static List<(Offer Offer, OfferRow Row)> Listed()
    {
        var listed = new List<(Offer, OfferRow)>();
        foreach (var offer in Offers.Instance?.State.Values ?? Enumerable.Empty<Offer>())
        {
            if (RowOf(offer) is { } row) listed.Add((offer, row));
            else Log.Warning($"Shop: offer {offer.ID} has no single row for type {offer.TypeID}; it is left out.");
        }
        return listed;
    }

    /// <summary>
    /// Duplicate rows for an ID count as no row, because it would be unclear which one describes
    /// the offer.
    /// </summary>
    private static OfferRow? RowOf(Offer offer)
    {
        var rows = Array.FindAll(GameData.Offers, r => r.ID == offer.TypeID);
        return rows.Length == 1 ? rows[0] : null;
    }

    private static ShopView Build(Transform parent)
    {
        var root = UIObjects.Create("ShopView", parent);
        root.Rect().Fill();
        // Off before the component goes on, so the view does not run until its fields are wired
        // and Show is called.
        root.SetActive(false);
        var view = root.AddComponent<ShopView>();
        var backdrop = UIObjects.CreateImage("Backdrop", root.Transform, new Color(0.1f, 0.13f, 0.16f, 0.97f));
        backdrop.RectTransform.Fill();
        ScreenBuild.Text("Title", root.Transform, "MB_STORE", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 80), 48);
        var back = ScreenBuild.Button("Back", root.Transform, "MB_BACK", new Vector2(0, 1), new Vector2(150, -70), new Vector2(220, 80), UIControls.Surface, 28);
        back.GameObject.AddComponent<ViewCloseButton>();
        view.m_skarvoTokenDisplay = LobbyScene.Currency("Tokens", root.Transform, new Vector2(-500, -70));
        view.m_rubyDisplay = LobbyScene.Currency("Rubies", root.Transform, new Vector2(-190, -70));

        // The strip's content becomes m_contentParent, while the templates below are parented to
        // the root. Placed in the content, they would be deleted by the first Prepare.
        var scroll = ShopParts.HorizontalScroll("Offers", root.Transform);
        view.m_scrollRect = scroll;
        view.m_contentParent = scroll.Content;
        view.m_gachaGroup = ShopParts.GroupTemplate("GachaGroup", root.Transform, "MT_SHOP_GACHA", ShopParts.Tile<GachaOfferDisplayUI>);
        view.m_currencyGroup = ShopParts.GroupTemplate("CurrencyGroup", root.Transform, "MT_SHOP_CURRENCY", ShopParts.Tile<CurrencyOfferDisplayUI>);

        // Created last, so it is drawn over the strip. It starts hidden and OnRefused turns it on.
        view.m_refusal = ScreenBuild.Text("Refusal", root.Transform, RefusedText, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1200, 60), 28);
        view.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
        view.m_refusal.GameObject.SetActive(false);
        return view;
    }
}
