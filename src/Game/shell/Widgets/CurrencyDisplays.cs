using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>A currency's icon and count; a press runs the stored action. Subclasses follow a live count.</summary>
public class CurrencyCountDisplay : Behaviour, IPointerClickHandler
{
    public Label? m_textCount;

    public Image? m_icon;

    /// <summary>Item id set in the layout; 0 for none.</summary>
    public int m_currency;

    [NotCloned]
    public Action? m_onClick;

    [NotCloned]
    private static readonly NumberFormatInfo s_nfi = new()
    {
        NumberGroupSeparator = ",",
        NumberGroupSizes = new[] { 3 },
        NumberDecimalDigits = 0,
        NegativeSign = "-",
    };

    public long m_prevCount;

    public CurrencyItemRow? Data { get; private set; }

    protected override void OnCreated()
    {
        if (m_currency != 0)
        {
            // The layout names exactly one item; another kind of item leaves the display without a currency.
            Data = GameData.Items.Single(i => i.ID == m_currency) as CurrencyItemRow;
        }
    }

    public void Prepare(CurrencyItemRow row, Action? onClick)
    {
        SetCurrency(row);
        SetCount(m_prevCount);
        m_onClick = onClick;
    }

    public void Prepare(CurrencyItemRow row, long count, Action? onClick)
    {
        SetCurrency(row);
        SetCount(count);
        m_onClick = onClick;
    }

    public void SetCurrency(CurrencyItemRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Data = row;
        m_currency = row.ID;
        if (m_icon is not null)
        {
            m_icon.Sprite = LoadableAssets.Get(row.Icon);
        }
        OnCurrencySet();
    }

    /// <summary>Runs after the currency changed; a live display fetches its count here.</summary>
    protected virtual void OnCurrencySet()
    {
    }

    public void SetCount(long count)
    {
        m_prevCount = count;
        if (m_textCount is not null)
        {
            m_textCount.Text = FormatCount(count);
        }
    }

    /// <summary>Grouped by threes with ",", no decimals: 1234567 → "1,234,567", −1234 → "-1,234".</summary>
    public static string FormatCount(long count) => count.ToString("N", s_nfi);

    /// <summary>An instance-joined handler for subclasses: shows the remembered count again.</summary>
    public virtual void Refresh(string instanceID) => SetCount(m_prevCount);

    public void OnPress() => m_onClick?.Invoke();

    public void OnPointerClick(PointerEventData eventData) => OnPress();
}

/// <summary>
/// A currency display that shows how much of its currency the player owns, following the inventory while enabled.
/// </summary>
public sealed class LocalCurrencyCountDisplay : CurrencyCountDisplay
{
    protected override void OnEnabled()
    {
        Inventory.OnFetch += OnItem;
        Inventory.OnAdd += OnItem;
        Inventory.OnChange += OnItem;
        Inventory.OnRemove += OnItem;
        InstanceSystem.OnInstanceJoined += Refresh;
        ShowOwned();
    }

    protected override void OnDisabled()
    {
        Inventory.OnFetch -= OnItem;
        Inventory.OnAdd -= OnItem;
        Inventory.OnChange -= OnItem;
        Inventory.OnRemove -= OnItem;
        InstanceSystem.OnInstanceJoined -= Refresh;
    }

    public override void Refresh(string instanceID) => ShowOwned();

    protected override void OnCurrencySet() => ShowOwned();

    private void OnItem(Proto.Item item)
    {
        if (item.TypeID == m_currency) ShowOwned();
    }

    private void ShowOwned()
    {
        if (m_currency != 0 && Inventory.Instance is { } inventory) SetCount(inventory.Count(m_currency));
    }
}

/// <summary>One currency's icon with the owned and the required amount.</summary>
public sealed class CostTrayUI : Behaviour
{
    public Image? m_icon;
    public Label? m_textCurrentAmount;
    public Label? m_textRequiredAmount;

    public void Prepare((CurrencyItemRow Row, long Have, long Need) cost)
    {
        if (m_icon is not null)
        {
            var resources = GameObject.World.Resources;
            m_icon.Sprite = LoadableAssets.Get(cost.Row.Icon)
                ?? (!string.IsNullOrEmpty(cost.Row.Icon) && resources.Contains(cost.Row.Icon) ? resources.Load<Sprite>(cost.Row.Icon) : null);
        }
        if (m_textCurrentAmount is not null)
        {
            m_textCurrentAmount.Text = cost.Have.ToString(CultureInfo.InvariantCulture);
        }
        if (m_textRequiredAmount is not null)
        {
            m_textRequiredAmount.Text = cost.Need.ToString(CultureInfo.InvariantCulture);
        }
    }
}
