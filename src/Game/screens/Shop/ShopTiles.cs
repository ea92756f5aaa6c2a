/*
 * Turns offers into shop tiles and keeps them current. OfferGroupUI.Prepare picks a template for
 * each row, clones it into the group, activates it and passes on the offer. The tile's Prepare
 * runs the shared base part for art and texts, fills the rewards, sets up the buy button and ends
 * in Refresh, which chooses between the button and the marks. While enabled, a tile listens to
 * Offers.OnStateChanged, swaps in the new state of its own offer and refreshes again.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;
using Event = Proto.Event;
using Offer = Proto.Offer;
using Offers = Quorel.Game.Offers;

namespace Quorel.UI;

/// <summary>One offer in the shop: its art and texts, its rewards and its buy control.</summary>
public abstract class ShopDisplayUI : Behaviour
{
    /// <summary>
    /// A template fills in the parts it has; a null part counts as absent and is skipped.
    /// </summary>
    public Image? m_backgroundImage;
    public Image? m_keyArtImage;
    public Image? m_titleBanner;
    public TextLocalizer? m_title;
    public TextLocalizer? m_tagLine;
    public RewardDisplay? m_rewardDisplayPrefab;
    public CountdownTimerLabel? m_timer;
    public PurchaseButton? m_purchaseButton;
    public GameObject? m_contentPurchased;
    public GameObject? m_contentDisabled;
    /// <summary>
    /// The offer's latest state, replaced by OnOfferChanged, while m_data stays the row that
    /// Prepare was given. Both are null until Prepare has run.
    /// </summary>
    public Offer? m_state;
    public OfferRow? m_data;

    /// <summary>
    /// Overrides call this first, since Refresh reads the state stored here. An empty name or path
    /// leaves the template's own text or sprite in place, while an empty tagline also hides its
    /// label.
    /// </summary>
    public virtual void Prepare(Offer state, OfferRow data, string placement, Event? ev)
    {
        m_state = state;
        m_data = data;
        SetSprite(m_backgroundImage, data.Background);
        SetSprite(m_keyArtImage, data.KeyArt);
        SetSprite(m_titleBanner, data.Banner);
        if (!string.IsNullOrEmpty(data.Name)) m_title?.SetTextAndArguments(data.Name);
        if (!string.IsNullOrEmpty(data.Tagline)) m_tagLine?.SetTextAndArguments(data.Tagline);
        m_tagLine?.GameObject.SetActive(!string.IsNullOrEmpty(data.Tagline));
        // The countdown needs both an event and a timer label. Without an event, an existing timer
        // is hidden.
        if (ev != null && m_timer != null) m_timer.Prepare(NanoTime.FromTicks(ev.EndTime));
        else m_timer?.GameObject.SetActive(false);
        // A tile activated before Prepare is marked seen here, because OnEnabled ran while m_state
        // was still null. One prepared while hidden is left to OnEnabled.
        if (GameObject.ActiveInHierarchy) Offers.Instance?.MarkSeen(state);
    }

    /// <summary>Shows the buy control unless every reward is owned or the stock is gone.</summary>
    public virtual void Refresh()
    {
        if (m_state is not { } state || m_data is not { } row) return;
        // Starts true and falls at the first reward the player lacks, so an empty or missing
        // bundle counts as owned.
        bool allOwned = true;
        foreach (var entry in row.Bundle ?? [])
        {
            // Without an item row ownership cannot be told, so the button and marks stay as they
            // were.
            if (entry.Item == null) return;
            // Currency can be held in any amount and so does not count as owned. Without an
            // Inventory the count is 0 and the item is taken as lacking.
            if (entry.Item is CurrencyItemRow || (Inventory.Instance?.Count(entry.Item.ID) ?? 0) == 0)
            {
                allOwned = false;
                break;
            }
        }
        // A null stock means no limit. With a stock of 2, a PurchaseCount of 1 keeps the button
        // and 2 makes the offer sold out.
        bool soldOut = row.Stock is int stock && state.PurchaseCount >= stock;
        m_purchaseButton?.GameObject.SetActive(!allOwned && !soldOut);
        m_contentPurchased?.SetActive(soldOut);
        // The owned mark is for rewards the player holds without having bought this offer, hence
        // the count of 0.
        m_contentDisabled?.SetActive(allOwned && state.PurchaseCount == 0);
    }

    /// <summary>
    /// Subclasses call this once the base Prepare has run. An ad offer gets the ad variant with its
    /// placement; any other is set up for a quantity of 1.
    /// </summary>
    protected void PrepareButton(Offer state, OfferRow data, string placement)
    {
        if (m_purchaseButton == null) return;
        if (data.Ad) m_purchaseButton.PrepareWithAd(state, data, placement);
        else m_purchaseButton.PrepareWithOffer(state, data, 1);
    }

    /// <summary>
    /// Must stay paired with OnDisabled: the event is static, so a tile left subscribed would be
    /// kept alive and called after its group is destroyed.
    /// </summary>
    protected override void OnEnabled()
    {
        Offers.OnStateChanged += OnOfferChanged;
        if (m_state != null) Offers.Instance?.MarkSeen(m_state);
    }

    protected override void OnDisabled() => Offers.OnStateChanged -= OnOfferChanged;

    /// <summary>
    /// The event is shared by the tiles, so each filters by offer ID before it takes the new state.
    /// </summary>
    private void OnOfferChanged(Offer offer)
    {
        if (m_state == null || offer.ID != m_state.ID) return;
        m_state = offer;
        Refresh();
    }

    private static void SetSprite(Image? image, string? path)
    {
        if (image != null && !string.IsNullOrEmpty(path)) image.Sprite = LoadableAssets.Get(path);
    }
}

/// <summary>An offer with descriptions and its first reward.</summary>
public sealed class OfferDisplayUI : ShopDisplayUI
{
    public TextLocalizer? m_offerDescription;
    public TextLocalizer? m_offerDetailedDescription;

    public override void Prepare(Offer state, OfferRow data, string placement, Event? ev)
    {
        base.Prepare(state, data, placement, ev);
        if (!string.IsNullOrEmpty(data.Description)) m_offerDescription?.SetTextAndArguments(data.Description);
        if (!string.IsNullOrEmpty(data.DetailedDescription)) m_offerDetailedDescription?.SetTextAndArguments(data.DetailedDescription);
        if (data.Bundle is { Length: > 0 } bundle) m_rewardDisplayPrefab?.Prepare(bundle[0]);
        PrepareButton(state, data, placement);
        Refresh();
    }
}

/// <summary>A currency bundle: its first reward, and a second one beside it when there is one.</summary>
public sealed class CurrencyOfferDisplayUI : ShopDisplayUI
{
    public RewardDisplay? m_secondaryRewardDisplay;

    /// <summary>
    /// A bundle of one hides the second display and a bundle of two fills both; further entries are
    /// not shown.
    /// </summary>
    public override void Prepare(Offer state, OfferRow data, string placement, Event? ev)
    {
        base.Prepare(state, data, placement, ev);
        var bundle = data.Bundle ?? [];
        if (bundle.Length > 0) m_rewardDisplayPrefab?.Prepare(bundle[0]);
        m_secondaryRewardDisplay?.GameObject.SetActive(bundle.Length > 1);
        if (bundle.Length > 1) m_secondaryRewardDisplay?.Prepare(bundle[1]);
        PrepareButton(state, data, placement);
        Refresh();
    }

    public override void Refresh()
    {
    }
}

/// <summary>A gacha offer, shown by its last reward.</summary>
public sealed class GachaOfferDisplayUI : ShopDisplayUI
{
    /// <summary>
    /// The last entry stands for the chest: a bundle of A, B, C shows C.
    /// </summary>
    public override void Prepare(Offer state, OfferRow data, string placement, Event? ev)
    {
        base.Prepare(state, data, placement, ev);
        if (data.Bundle is { Length: > 0 } bundle) m_rewardDisplayPrefab?.Prepare(bundle[^1]);
        PrepareButton(state, data, placement);
        // One without a stock is bought by the quantity in the gacha dialog.
        if (m_purchaseButton != null) m_purchaseButton.m_triggerPurchasePopup = data.Stock == null && !data.Ad;
        Refresh();
    }

    // A chest whose stock is used up is not offered again: the server would refuse it.
    public override void Refresh()
    {
        // Ownership plays no part here, so the owned mark stays off and the button remains until
        // the stock is used up.
        if (m_state is not { } state || m_data is not { } row) return;
        bool soldOut = row.Stock is int stock && state.PurchaseCount >= stock;
        m_purchaseButton?.GameObject.SetActive(!soldOut);
        m_contentPurchased?.SetActive(soldOut);
        m_contentDisabled?.SetActive(false);
    }
}

/// <summary>A row of offer tiles.</summary>
public sealed class OfferGroupUI : Behaviour
{
    public ShopDisplayUI? m_offerDisplayPrefab;
    public Transform? m_offerParent;

    /// <summary>
    /// The events run parallel to the offers by position. The array may be null or too short; a
    /// tile without an entry gets a null event.
    /// </summary>
    public void Prepare(IEnumerable<(Offer Offer, OfferRow Row)> offers, Event?[]? evs, string placement)
    {
        int i = 0;
        foreach (var (offer, row) in offers)
        {
            var tile = Tile(row);
            if (tile != null)
            {
                // Activated first, so that Prepare finds the tile in an active hierarchy and marks
                // the offer seen.
                tile.GameObject.SetActive(true);
                tile.Prepare(offer, row, placement, evs != null && i < evs.Length ? evs[i] : null);
            }
            // Counts skipped offers too; otherwise the events after a skipped one would land on
            // the wrong tiles.
            i++;
        }
    }

    /// <summary>
    /// A template named in the row wins over the group's default. A name that is unknown, or leads
    /// to an object without a ShopDisplayUI, is logged and gives null, so that offer drops out and
    /// the others still show.
    /// </summary>
    private ShopDisplayUI? Tile(OfferRow row)
    {
        if (!string.IsNullOrEmpty(row.Prefab))
        {
            var resources = GameObject.World.Resources;
            var template = resources.Contains(row.Prefab) ? resources.Load<GameObject>(row.Prefab) : null;
            if (template?.GetComponent<ShopDisplayUI>() == null)
            {
                Log.Error($"Offer {row} names the tile template '{row.Prefab}', which is not one.");
                return null;
            }
            return EngineObject.Instantiate(template, m_offerParent, keepWorldPose: false).GetComponent<ShopDisplayUI>();
        }
        return m_offerDisplayPrefab == null ? null : EngineObject.Instantiate(m_offerDisplayPrefab, m_offerParent, keepWorldPose: false);
    }
}
