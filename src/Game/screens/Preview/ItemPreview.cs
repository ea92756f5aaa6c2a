/*
 * Fills the panel for a selected item and puts that item on the 3D stage, with a drag surface to
 * turn what stands there. Prepare is the entry point: it checks the slot, updates the stage,
 * resets the shared parts, and then branches on the kind of item. Equipment gets its rarity card
 * and sub-category, while an emote gets a row of buttons for the equipped emotes. Panel and drag
 * surface share no fields; both look up the same current stage each time they need it.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// The panel beside the 3D preview for the selected cosmetic: its name, rarity card and text, sub-category, the
/// locked overlay, a currency's picture, or for an emote the player's equipped emotes; it shows the item on the
/// preview stage.
/// </summary>
public sealed class ItemPreview : Behaviour
{
    public bool m_fullScreen;
    public GameObject? m_nameContent;
    public TextLocalizer? m_itemName;
    public TextLocalizer? m_subCategory;
    public TextLocalizer? m_subName;
    public GameObject? m_lockedContent;
    public Transform? m_rarityBackground;
    public TextLocalizer? m_rarityText;
    public GameObject? m_emotesContent;
    public Transform? m_emoteParent;
    public Image? m_sprite;

    /// <summary>The item last shown; null before the first.</summary>
    public BaseItemRow? Shown { get; private set; }

    public void Prepare(BaseItemRow data, int slotID, bool locked)
    {
        ArgumentNullException.ThrowIfNull(data);
        // An unknown slot is logged and ends the call before anything changes, so the panel, the
        // stage and Shown keep the previous item.
        var slot = Array.Find(GameData.Slots, s => s.ID == slotID);
        if (slot == null)
        {
            Log.Error($"Item preview: no slot has the ID {slotID}");
            return;
        }
        Shown = data;
        // Without a stage only the 3D view is skipped; the panel is still filled.
        Stage()?.Prepare(data, m_fullScreen);

        if (m_sprite != null)
        {
            m_sprite.GameObject.SetActive(data is CurrencyItemRow);
            if (data is CurrencyItemRow) m_sprite.Sprite = LoadableAssets.Get(data.Icon);
        }
        if (m_itemName != null) m_itemName.TextID = data.Name ?? "";
        // The panel is reused between items, so both lines are hidden first and shown again only
        // for equipment that has a sub-category.
        m_subCategory?.GameObject.SetActive(false);
        m_subName?.GameObject.SetActive(false);
        m_lockedContent?.SetActive(locked);

        switch (data)
        {
            case EmoteItemRow emote:
                m_nameContent?.SetActive(false);
                m_emotesContent?.SetActive(true);
                Log.Info("Preview emote " + emote.IDText);
                PrepareEmotes();
                break;
            case EquipmentItemRow equipment:
                m_nameContent?.SetActive(true);
                m_emotesContent?.SetActive(false);
                PrepareRarity(equipment, slot);
                if (!string.IsNullOrEmpty(equipment.SubCategory))
                {
                    Show(m_subCategory, equipment.SubCategory);
                    Show(m_subName, equipment.SubName ?? "");
                }
                break;
            // Currencies end up here: their picture was set above, and neither the name block nor
            // the emotes are shown.
            default:
                m_nameContent?.SetActive(false);
                m_emotesContent?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// The menu scene's stage comes first, then the standalone one; null when neither exists.
    /// Looked up anew on each call, so a changed scene is picked up.
    /// </summary>
    private static MenuCustomization? Stage() => Menu3DScene.Instance?.Customization ?? MenuCustomization.Instance;

    private static void Show(TextLocalizer? text, string key)
    {
        if (text == null) return;
        text.GameObject.SetActive(true);
        text.TextID = key;
    }

    private void PrepareRarity(EquipmentItemRow item, SlotRow slot)
    {
        if (m_rarityBackground != null)
        {
            // The old card is removed even when the new item has no rarity; otherwise it would
            // stay behind the slot's name.
            for (int i = m_rarityBackground.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_rarityBackground.GetChild(i).GameObject);
        }
        if (item.Rarity is { } rarity)
        {
            var resources = GameObject.World.Resources;
            // A rarity whose card is not registered still gets its text, only without a
            // background.
            if (m_rarityBackground != null && !string.IsNullOrEmpty(rarity.CardPrefab) && resources.Contains(rarity.CardPrefab))
            {
                resources.Instantiate(rarity.CardPrefab, m_rarityBackground);
            }
            if (m_rarityText != null) m_rarityText.TextID = rarity.Name ?? "";
        }
        else if (m_rarityText != null) m_rarityText.TextID = slot.Name ?? "";
    }

    // One button per emote slot with the emote it holds; pressing one plays it on the stage.
    private void PrepareEmotes()
    {
        if (m_emoteParent == null) return;
        // Rebuilt on every call, so the buttons show the loadout as it is now and not as it was
        // for the last emote.
        for (int i = m_emoteParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_emoteParent.GetChild(i).GameObject);
        var resources = GameObject.World.Resources;
        foreach (var slot in Loadout.EmoteSlots)
        {
            string? template = slot.CompatibleWith?.ButtonPrefab;
            // A slot without a usable template is logged and skipped, and the remaining slots
            // still get their buttons.
            if (string.IsNullOrEmpty(template) || !resources.Contains(template))
            {
                Log.Error($"Item preview: no button template for slot {slot}");
                continue;
            }
            var emote = Loadout.Get<EmoteItemRow>(Loadout.Instance?.Local, slot.ID);
            var button = resources.Instantiate(template, m_emoteParent)?.GetComponent<ButtonCustomizationItem>();
            if (button == null) continue;
            // Each button keeps the emote its slot held when it was built. A press goes straight
            // to the stage, so Shown and the rest of the panel stay as they are; an empty slot's
            // button does nothing.
            button.Prepare(emote, null, CustomizationItemState.None, () =>
            {
                if (emote == null) return;
                Log.Info("Preview emote " + emote.IDText);
                Stage()?.Prepare(emote, m_fullScreen);
            }, null, slot.ID);
        }
    }
}

/// <summary>The drag surface over the preview: a sideways drag turns the character on the stage.</summary>
public sealed class RotatePreviewItem : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>
    /// True from press to release, even before the pointer moves.
    /// </summary>
    public bool Dragging { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Dragging = true;

    public void OnPointerUp(PointerEventData eventData) => Dragging = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Movement counts only between a press on this surface and its release. Both axes are
        // passed on, and the stage decides how to use them.
        if (!Dragging) return;
        (Menu3DScene.Instance?.Customization ?? MenuCustomization.Instance)?.OnInput(eventData.Delta.X, eventData.Delta.Y);
    }
}
