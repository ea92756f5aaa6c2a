using System.Collections;
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Inventory = Quorel.Game.Inventory;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The item reveal: the contents of granted bundles one item at a time, currencies with their amount, equipment
/// with its rarity banner, a duplicate with what it sells for. A gacha bundle first shows its box. Contents given
/// while a reveal runs are revealed after the current ones; the view closes itself when none are left.
/// </summary>
public sealed class CollectView : View, IItemRevealView
{
    public const float BoxSeconds = 4.5f;

    /// <summary>The next reveal shows the box even for a bundle that is not a gacha bundle.</summary>
    public static bool ForceBoxAnimation { get; set; }

    /// <summary>The next reveal ends with the list of everything it revealed (a purchase of several units).</summary>
    public static bool ListRewardsAfterReveal { get; set; }

    public GachaBox? m_gachaScene;
    public GameObject? m_currencyCollect;
    public Image? m_currencyIcon;
    public TextLocalizer? m_currencyName;
    public Label? m_currencyAmount;
    public GameObject? m_characterCollect;
    public Image? m_characterIcon;
    public TextLocalizer? m_characterName;
    public TextLocalizer? m_characterRarity;
    public Image? m_characterRarityBanner;
    public GameObject? m_duplicateUI;
    public Image? m_sellCurrencyIcon;
    public Label? m_sellCurrencyAmount;
    public GameObject? m_continueButton;
    public GameObject? m_equipButton;

    private readonly Queue<BundleContent> m_bundleContents = new();
    private bool m_continueRequested;
    private bool m_revealing;
    private readonly List<BundleContent> m_revealed = new();

    public BaseItemRow? CurrentItem { get; private set; }

    public bool IsOnStack => ViewManager.Instance?.HasView(this) == true;

    public int Waiting => m_bundleContents.Count;

    public void Prepare(IReadOnlyList<BundleContent> contents)
    {
        if (!IsOnStack) m_bundleContents.Clear();
        foreach (var content in contents) m_bundleContents.Enqueue(content);
    }

    public override void Pushed()
    {
        base.Pushed();
        if (!m_revealing) StartRoutine(CoReveal());
    }

    public override void Popped()
    {
        base.Popped();
        m_gachaScene?.Hide();
    }

    // Hiding stops the routine: the next push starts a new run with what is left.
    public override void OnHidden()
    {
        base.OnHidden();
        m_revealing = false;
        m_continueRequested = false;
    }

    public void OnContinue() => m_continueRequested = true;

    /// <summary>Equips the revealed equipment in its slot; nothing for another kind of item or one not owned.</summary>
    public void OnEquip()
    {
        if (CurrentItem is not EquipmentItemRow item) return;
        var slot = GameData.Slots.FirstOrDefault(s => s.CompatibleWith != null && s.CompatibleWith == item.ItemType);
        if (slot == null || Inventory.Instance?.FirstOrDefault(item.ID) is not long owned) return;
        MetaServices.Send(new EquipItem { Slot = slot.ID, ItemID = owned });
    }

    private IEnumerator CoReveal()
    {
        m_revealing = true;
        while (m_bundleContents.Count > 0)
        {
            var content = m_bundleContents.Dequeue();
            var row = Array.Find(GameData.Bundles, b => b.ID == content.BundleID);
            bool gacha = content.Bundles.Count > 0 || row?.IDText?.ToLowerInvariant().Contains("gacha", StringComparison.Ordinal) == true;
            ShowPanels(currency: false, equipment: false);
            bool showBox = gacha || ForceBoxAnimation;
            m_gachaScene?.Prepare(showBox);
            if (showBox)
            {
                yield return Wait.Seconds(BoxSeconds);
                m_gachaScene?.HideContent();
                ForceBoxAnimation = false;
                // A press while the box showed does not pass over the first item.
                m_continueRequested = false;
            }
            foreach (var entry in BundleContent.FlattenContent(content))
            {
                var item = GameData.Items.FirstOrDefault(i => i.ID == entry.Item.TypeID);
                if (item == null)
                {
                    Log.Warning($"Reveal: bundle {content.BundleID} holds the unknown item {entry.Item.TypeID}; it is left out.");
                    continue;
                }
                if (ListRewardsAfterReveal) m_revealed.Add(entry);
                if (!ShowEntry(item, entry.Item.Count)) continue;
                yield return Wait.Until(() => m_continueRequested);
                m_continueRequested = false;
            }
            ShowPanels(currency: false, equipment: false);
        }
        m_revealing = false;
        CurrentItem = null;
        Close();
        if (ListRewardsAfterReveal && m_revealed.Count > 0) RewardsDialog.Open(m_revealed.ToList());
        ListRewardsAfterReveal = false;
        m_revealed.Clear();
    }

    // One entry on screen; false for an item that is passed over without a wait.
    private bool ShowEntry(BaseItemRow item, long count)
    {
        CurrentItem = item;
        // A duplicate shows only for its own entry.
        m_duplicateUI?.SetActive(false);
        m_continueButton?.SetActive(true);
        if (item is CurrencyItemRow || item is EquipmentItemRow { Rarity: null })
        {
            ShowPanels(currency: true, equipment: false);
            m_currencyName?.SetTextAndArguments(item.Name ?? "");
            m_currencyAmount?.SetLiteralText(item is CurrencyItemRow ? count.ToString(CultureInfo.InvariantCulture) : "");
            if (m_currencyIcon != null) m_currencyIcon.Sprite = LoadableAssets.Get(item.Icon);
            return true;
        }
        if (item is not EquipmentItemRow equipment) return false;
        if (Inventory.Instance?.ContainsInTempItems(item.ID, null) == true && item.SellCurrency is { } sell && item.SellPrice is long price)
        {
            // The duplicate panel brings its own continue control.
            m_duplicateUI?.SetActive(true);
            m_continueButton?.SetActive(false);
            if (m_sellCurrencyIcon != null) m_sellCurrencyIcon.Sprite = LoadableAssets.Get(sell.Icon);
            m_sellCurrencyAmount?.SetLiteralText(price.ToString(CultureInfo.InvariantCulture));
        }
        ShowPanels(currency: false, equipment: true);
        // What the character already wears has nothing to equip.
        m_equipButton?.SetActive(Quorel.Game.Loadout.Instance?.Local?.Any(e => e.ItemTypeID == item.ID) != true);
        m_characterName?.SetTextAndArguments(item.Name ?? "");
        m_characterRarity?.SetTextAndArguments(equipment.Rarity!.Name ?? "");
        if (m_characterIcon != null) m_characterIcon.Sprite = LoadableAssets.Get(item.Icon);
        if (m_characterRarityBanner != null) m_characterRarityBanner.Color = GachaParts.RarityColor(equipment.Rarity!.Index);
        return true;
    }

    private void ShowPanels(bool currency, bool equipment)
    {
        m_currencyCollect?.SetActive(currency);
        m_characterCollect?.SetActive(equipment);
        if (!currency && !equipment) m_duplicateUI?.SetActive(false);
    }
}

/// <summary>The gacha box the reveal shows before a gacha bundle's items.</summary>
public sealed class GachaBox : Behaviour
{
    public GameObject? m_content;
    public Transform? m_gachaContainer;
    public GameObject? m_boxTemplate;

    public void Prepare(bool showContent)
    {
        if (!showContent) return;
        m_content?.SetActive(true);
        if (m_boxTemplate != null && m_gachaContainer != null) Instantiate(m_boxTemplate, m_gachaContainer, keepWorldPose: false).SetActive(true);
    }

    public void Hide() => HideContent();

    public void HideContent()
    {
        if (m_gachaContainer != null)
        {
            for (int i = m_gachaContainer.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_gachaContainer.GetChild(i).GameObject);
        }
        m_content?.SetActive(false);
    }
}
