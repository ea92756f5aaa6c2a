using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using ItemGained = Proto.ItemGained;
using ItemStackSizeChanged = Proto.ItemStackSizeChanged;
using Offer = Proto.Offer;
using Offers = Quorel.Game.Offers;

namespace Quorel.UI;

/// <summary>A price: the currency and how much of it.</summary>
public readonly record struct Price(CurrencyItemRow Currency, int Count);

/// <summary>
/// Purchases sent and not yet answered, by offer: a second press waits for the first one's answer. The server
/// sends nothing when it refuses, so a purchase unanswered after <see cref="AnswerSeconds"/> counts as refused,
/// and so does every pending one when the connection drops. The offers system confirms each answered one.
/// </summary>
public static class PendingPurchases
{
    public const float AnswerSeconds = 5f;

    private static readonly Dictionary<long, double> s_deadlines = new();

    /// <summary>Raised with the offer's ID when its purchase was refused or lost.</summary>
    public static event Action<long>? OnRefused;

    public static bool IsPending(long offerID) => s_deadlines.ContainsKey(offerID);

    public static void Begin(long offerID) => s_deadlines[offerID] = Time.UnscaledTime + AnswerSeconds;

    public static void Confirm(long offerID) => s_deadlines.Remove(offerID);

    /// <summary>Fails the purchases whose answer is overdue; called every frame by the controls that show them.</summary>
    public static void Check()
    {
        foreach (var (id, deadline) in s_deadlines.ToArray())
        {
            if (Time.UnscaledTime < deadline) continue;
            s_deadlines.Remove(id);
            Log.Info($"The purchase of offer {id} was not confirmed.");
            OnRefused?.Invoke(id);
        }
    }

    public static void FailAll()
    {
        foreach (long id in s_deadlines.Keys.ToArray())
        {
            s_deadlines.Remove(id);
            OnRefused?.Invoke(id);
        }
    }

    public const string RefusedText = "MI_PURCHASE_REFUSED";
    public const string RefusedFreeText = "MI_PURCHASE_REFUSED_FREE";

    /// <summary>What the player is told of a refused or lost purchase: with a price, the balance of its currency.</summary>
    public static (string Key, object[] Arguments) Refusal(OfferRow? row)
    {
        if (row?.PurchaseCurrency is not { } currency) return (RefusedFreeText, []);
        long balance = Inventory.Instance?.Count(currency.ID) ?? 0;
        string name = currency.Name is { } key ? Localization.Get(key) : "";
        return (RefusedText, [CurrencyCountDisplay.FormatCount(balance), name]);
    }

    public static string RefusalText(OfferRow? row)
    {
        var (key, arguments) = Refusal(row);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get(key), arguments);
    }

    public static void Reset()
    {
        s_deadlines.Clear();
        OnRefused = null;
    }
}

/// <summary>A currency amount with its icon; a price turns red while the player cannot pay it.</summary>
public sealed class PriceLabel : Behaviour
{
    public static readonly Color Unaffordable = new(1f, 0.25f, 0.25f);

    public GameObject? m_currencyContent;
    public GameObject? m_zeroPriceContent;
    public Image? m_currencyIcon;
    public Label? m_currencyCountText;
    public BaseItemRow? m_item;
    public long m_count;
    public bool m_isPrice;

    protected override void OnEnabled()
    {
        MetaServices.Network.Listen<ItemGained>(this, m => Refresh(m.Item?.TypeID ?? 0));
        MetaServices.Network.Listen<ItemStackSizeChanged>(this, m =>
        {
            if (Inventory.Instance?.Items.GetValueOrDefault(m.ItemID) is { } item) Refresh(item.TypeID);
        });
        if (m_item != null) Refresh(m_item.ID);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    public void PrepareWithItem(BaseItemRow item, long count, bool isPrice)
    {
        m_item = item;
        m_count = count;
        m_isPrice = isPrice;
        m_currencyContent?.SetActive(true);
        if (m_currencyIcon != null) m_currencyIcon.Sprite = LoadableAssets.Get(item.Icon);
        m_currencyCountText?.SetLiteralText(CurrencyCountDisplay.FormatCount(count));
        m_zeroPriceContent?.SetActive(count == 0);
        Refresh(item.ID);
    }

    public void PrepareWithAd()
    {
        m_currencyContent?.SetActive(false);
        m_zeroPriceContent?.SetActive(false);
    }

    public void Refresh(int typeID)
    {
        if (m_item == null || typeID != m_item.ID || !m_isPrice || m_currencyCountText == null) return;
        long owned = Inventory.Instance?.Count(typeID) ?? 0;
        m_currencyCountText.Color = owned < m_count ? Unaffordable : Color.White;
    }
}

/// <summary>The buy control of an offer, shared by every screen that sells one.</summary>
public sealed class PurchaseButton : Behaviour
{
    public Image? m_background;
    public PriceLabel? m_priceLabel;
    public GameObject? m_purchaseButton;
    public GameObject? m_freeLabel;
    public AdAvailabilityUI? m_adButton;
    public bool m_triggerPurchasePopup = true;
    public long m_offerID;
    public OfferRow? m_data;
    public Offer? m_state;
    public string? m_placement;
    public int m_amount = 1;

    public void PrepareWithOffer(Offer state, OfferRow data, int amount)
    {
        m_state = state;
        m_data = data;
        m_offerID = state.ID;
        m_amount = amount;
        if (m_background != null && LoadableAssets.Get(data.ButtonImage) is { } art) m_background.Sprite = art;
        m_purchaseButton?.SetActive(true);
        m_adButton?.GameObject.SetActive(false);
        m_freeLabel?.SetActive(data.PurchaseCurrency == null);
        if (data.PurchaseCurrency != null)
        {
            m_priceLabel?.GameObject.SetActive(data.Price != null);
            if (data.Price is long price) m_priceLabel?.PrepareWithItem(data.PurchaseCurrency, price * amount, isPrice: true);
        }
        else m_priceLabel?.GameObject.SetActive(false);
    }

    public void PrepareWithAd(Offer state, OfferRow data, string placement)
    {
        m_state = state;
        m_data = data;
        m_offerID = state.ID;
        m_purchaseButton?.SetActive(false);
        m_adButton?.GameObject.SetActive(true);
        m_adButton?.Prepare(placement);
        m_placement = placement;
        m_freeLabel?.SetActive(false);
    }

    /// <summary>Buys by the offer's rules; a press while the last purchase of the offer waits for its answer does nothing.</summary>
    public void Purchase()
    {
        if (m_data is not { } row || PendingPurchases.IsPending(m_offerID)) return;
        var offers = Offers.Instance;
        long owned = row.PurchaseCurrency is { } currency ? Inventory.Instance?.Count(currency.ID) ?? 0 : 0;
        if (row.Stock is >= 1)
        {
            if (m_triggerPurchasePopup) return;
            // The server would refuse it: a stock used up is not sold again.
            var held = offers?.State.GetValueOrDefault(m_offerID) ?? m_state;
            if (held != null && held.PurchaseCount >= row.Stock) return;
            if (row.PurchaseCurrency == null) ActuallyPurchase();
            else if (row.Price is long price && owned >= price) Send(offers, 1);
            else TellShort(row, row.Price ?? 0, owned);
            return;
        }
        if (row.Ad)
        {
            Send(offers, 1);
            return;
        }
        if (row.PurchaseCurrency == null || row.Price is not long unit) return;
        if (m_triggerPurchasePopup)
        {
            OpenGachaDialog();
            return;
        }
        if (owned >= unit * m_amount) ActuallyPurchase();
        else TellShort(row, unit * m_amount, owned);
    }

    public const string ShortText = "MI_PURCHASE_SHORT";

    // An unaffordable press sends nothing; the player is told what is missing.
    private static void TellShort(OfferRow row, long price, long owned)
    {
        string name = row.PurchaseCurrency?.Name is { } key ? Localization.Get(key) : "";
        GenericMessages.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get(ShortText),
            CurrencyCountDisplay.FormatCount(price), name, CurrencyCountDisplay.FormatCount(owned)));
    }

    /// <summary>A gacha offer is bought by the quantity, in its own dialog.</summary>
    public void OpenGachaDialog()
    {
        if (m_state != null && m_data?.Type?.Split('/')[0] == "gacha") ShopGachaDialog.Open(m_state, m_data);
    }

    public void ViewAd()
    {
        DialogManager.Instance?.PopDialog();
        Log.Info($"No advert can be shown for {m_placement}.");
    }

    private void ActuallyPurchase()
    {
        Inventory.Instance?.SaveOwnedItems();
        DialogManager.Instance?.PopAll();
        Send(Offers.Instance, m_amount);
        CollectView.ForceBoxAnimation = m_data?.Type == FreeWheelType;
    }

    public const string FreeWheelType = "wheel/free";

    private void Send(Offers? offers, int count)
    {
        if (offers == null) return;
        PendingPurchases.Begin(m_offerID);
        offers.PurchaseOffer(m_offerID, count);
    }

    protected override void OnEnabled()
    {
        Offers.OnStateChanged += OnOfferChanged;
        NetClient.OnDisconnected += OnDisconnected;
    }

    protected override void OnDisabled()
    {
        Offers.OnStateChanged -= OnOfferChanged;
        NetClient.OnDisconnected -= OnDisconnected;
    }

    // A purchase in flight when the connection drops is lost: the player may try again once back.
    private static void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode reason) => PendingPurchases.FailAll();

    protected override void OnUpdate() => PendingPurchases.Check();

    private void OnOfferChanged(Offer offer)
    {
        if (offer.ID == m_offerID) PendingPurchases.Confirm(offer.ID);
    }
}

/// <summary>One reward: an item with its count, or a bundle with its quantity.</summary>
public class RewardDisplay : Behaviour
{
    public TextLocalizer? m_category;
    public Image? m_rewardIcon;
    public Image? m_displayIcon;
    public bool m_shouldDisplayAnimated;
    public GameObject? m_countContent;
    public Label? m_textCount;

    public BaseItemRow? Data { get; private set; }

    public virtual void Prepare(BaseItemRow? item, long count)
    {
        Data = item;
        if (item == null) return;
        if (m_rewardIcon != null)
        {
            m_rewardIcon.Sprite = LoadableAssets.Get(item.Icon);
            m_rewardIcon.GameObject.SetActive(m_rewardIcon.Sprite != null);
        }
        m_countContent?.SetActive(count > 1);
        m_textCount?.SetLiteralText("+" + CurrencyCountDisplay.FormatCount(count));
        m_category?.SetTextAndArguments(item.Name ?? "");
    }

    /// <summary>A bundle: its reward icon (or its item's), its quantity, and the first nested item beside it.</summary>
    public virtual void Prepare(BundleRow bundle)
    {
        // A bundle without art of its own (a chest of nested entries) shows its first item.
        string? icon = (bundle as ParentBundleRow)?.RewardIcon ?? bundle.Item?.Icon ?? BundleRow.FlattenContents([bundle]).FirstOrDefault()?.Item?.Icon;
        if (m_rewardIcon != null)
        {
            m_rewardIcon.Sprite = LoadableAssets.Get(icon);
            // No picture at all draws nothing rather than a blank square.
            m_rewardIcon.GameObject.SetActive(m_rewardIcon.Sprite != null);
        }
        m_countContent?.SetActive(bundle.Quantity.Offset > 1);
        if (bundle.Bundle is { Length: > 0 } nested && m_displayIcon != null)
        {
            m_displayIcon.GameObject.SetActive(true);
            if (!m_shouldDisplayAnimated) m_displayIcon.Sprite = LoadableAssets.Get(nested[0].Item?.Icon);
        }
        m_textCount?.SetLiteralText("+" + bundle.Quantity);
        m_category?.SetTextAndArguments(bundle.Name ?? "");
    }
}
