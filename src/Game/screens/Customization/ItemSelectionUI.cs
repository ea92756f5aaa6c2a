/*
 * Builds the scrolling item grid for one loadout slot and turns presses on it into previews and
 * equip requests. Prepare finds the slot, and InitItems spawns a group for the owned items and one
 * per rarity for the rest, with buttons taken through Pooled. A button's first press runs
 * SelectItem; its equip control sends through PendingEquips, or opens ReplaceEmoteDialog for an
 * emote. The selected item and slot sit in fields that Equip reads later, so a selection must come
 * first. Inventory events only set a flag for the next update, while loadout events rebuild at
 * once.
 */
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// None is a bit of its own and stays set beside the others: an equipped item in the grid is 1 + 4
/// + 8 = 13, a locked one 1 + 2 = 3. Test with HasFlag, because comparing with None misses both.
/// </summary>
[Flags]
public enum CustomizationItemState
{
    None = 1,
    Locked = 2,
    Selected = 4,
    Equipped = 8,
}

/// <summary>
/// The item grid of one loadout slot: what the player owns in a first group (the slot's default item among it),
/// then every other item of the slot's kind grouped by rarity, locked. Pressing an item previews it; its equip
/// control asks the server. Rebuilt when the inventory or the loadout changes.
/// </summary>
public sealed class ItemSelectionUI : Behaviour
{
    /// <summary>
    /// Two functions are needed because owned items are sorted one by one inside a single group,
    /// while the rest are sorted as whole rarity groups.
    /// </summary>
    public sealed record SortMethod(string Name, Func<IEnumerable<EquipmentItemRow>, IEnumerable<EquipmentItemRow>> ItemSortMethod,
        Func<IEnumerable<IGrouping<RarityRow?, EquipmentItemRow>>, IEnumerable<IGrouping<RarityRow?, EquipmentItemRow>>> GroupSortMethod);

    // Items without a rarity sort below every rarity: last when descending, first when ascending. OrderBy is stable.
    private static int Rank(RarityRow? rarity) => rarity?.Index ?? int.MinValue;

    /// <summary>
    /// GroupBy never yields an empty group, so First finds an item whose rarity stands for the
    /// whole group. The order of entries matters: Prepare starts at index 0.
    /// </summary>
    public static readonly SortMethod[] SortMethods =
    [
        new("MI_SORTMETHOD_RARITY_DESC", items => items.OrderByDescending(i => Rank(i.Rarity)), groups => groups.OrderByDescending(g => Rank(g.First().Rarity))),
        new("MI_SORTMETHOD_RARITY_ASC", items => items.OrderBy(i => Rank(i.Rarity)), groups => groups.OrderBy(g => Rank(g.First().Rarity))),
    ];

    public ItemSelectionUIButtonGroup? m_buttonGroupPrefab;
    public SelectableButtonGroup? m_buttonGroup;
    public Transform? m_scrollParent;
    public TextLocalizer? m_titleText;
    public Transform? m_storeButton;
    public int m_storeButtonIndex = 2;
    public TextLocalizer? m_textButtonText;
    public GameObject? m_sortingParent;
    public TextLocalizer? m_sortButtonText;
    public CustomizationView? m_view;
    public int m_slotID;
    public EquipmentItemRow? m_selectedItem;
    public int m_selectedSlot;
    /// <summary>
    /// Set by inventory events and cleared in OnUpdate, so several events in one frame cost a
    /// single rebuild.
    /// </summary>
    public bool m_needPrepare;
    public int m_currentSortMethod;

    [NotCloned]
    public List<ItemSelectionUIButtonGroup> m_spawnedGroups = new();

    public SortMethod CurrentSort => SortMethods[m_currentSortMethod];

    /// <summary>Opens the grid for a slot, sorted the first way.</summary>
    public void Prepare(CustomizationView? view, int slotID)
    {
        m_currentSortMethod = 0;
        Build(view, slotID);
    }

    // The rebuilds after inventory and loadout changes keep the sort the player chose.
    private void Build(CustomizationView? view, int slotID)
    {
        m_slotID = slotID;
        m_view = view;
        m_buttonGroup?.GameObject.SetActive(true);
        var slot = Array.Find(GameData.Slots, s => s.ID == slotID);
        if (slot == null)
        {
            Log.Error($"Customization: no slot has the ID {slotID}");
            return;
        }
        if (m_titleText != null) m_titleText.TextID = slot.Name ?? "";
        if (slot.AllowSorting && m_sortButtonText != null) m_sortButtonText.TextID = CurrentSort.Name;
        m_sortingParent?.SetActive(slot.AllowSorting);
        InitItems(slot);
    }

    public void ToggleSortMethod()
    {
        // The remainder wraps the index: with two methods 0 becomes 1 and 1 becomes 0.
        m_currentSortMethod = (m_currentSortMethod + 1) % SortMethods.Length;
        if (m_sortButtonText != null) m_sortButtonText.TextID = CurrentSort.Name;
        if (Array.Find(GameData.Slots, s => s.ID == m_slotID) is { } slot) InitItems(slot);
    }

    /// <summary>Asks the server to put the selected item in the selected slot; the grid waits for its answer.</summary>
    public void Equip()
    {
        if (m_selectedItem == null) return;
        // Without an owned copy (the slot's default item) the request resets the slot.
        long? owned = Inventory.Instance?.FirstOrDefault(m_selectedItem.ID);
        // With an owned copy the expected answer is the item's own type; without one it is the
        // slot's default, or null where it has none. PendingEquips compares the server's answer
        // with this value.
        PendingEquips.Send(m_selectedSlot, owned, owned.HasValue ? m_selectedItem.ID : PendingEquips.DefaultOf(m_selectedSlot));
    }

    /// <summary>
    /// Runs from a button press and after a loadout change. A null item, from an emptied slot,
    /// still replaces the selection, so Equip then does nothing, but the preview and the badges are
    /// left alone.
    /// </summary>
    public void SelectItem(int slotID, EquipmentItemRow? item, bool locked)
    {
        m_selectedItem = item;
        m_selectedSlot = slotID;
        if (item == null) return;
        m_view?.ItemPreview?.Prepare(item, slotID, locked);
        // The path must match the one ButtonCustomizationItem.Prepare gives its badge, or viewing
        // an item would not clear its mark: slot 3 and item 41 give items/2/3/41 in both.
        MetaServices.Badges.Clear(string.Format(System.Globalization.CultureInfo.InvariantCulture, "items/2/{0}/{1}", slotID, item.ID));
    }

    /// <summary>The buttons shown, group by group.</summary>
    public IEnumerable<ButtonCustomizationItem> Buttons => m_spawnedGroups.SelectMany(g => g.m_spawnedButtons);

    protected override void OnEnabled()
    {
        // The events are static, so each subscription needs its counterpart in OnDisabled, or a
        // disabled grid would go on being rebuilt and kept alive by them.
        Inventory.OnAdd += OnInventoryChange;
        Inventory.OnChange += OnInventoryChange;
        Inventory.OnRemove += OnInventoryChange;
        Loadout.OnChange += OnLoadoutChange;
    }

    protected override void OnDisabled()
    {
        Inventory.OnAdd -= OnInventoryChange;
        Inventory.OnChange -= OnInventoryChange;
        Inventory.OnRemove -= OnInventoryChange;
        Loadout.OnChange -= OnLoadoutChange;
        // Enabling the grid again does not by itself bring the groups back; that takes Prepare or
        // a change event.
        ReleaseGroups();
    }

    protected override void OnUpdate()
    {
        PendingEquips.Check();
        if (!m_needPrepare) return;
        m_needPrepare = false;
        Build(m_view, m_slotID);
    }

    private void OnInventoryChange(Item item) => m_needPrepare = true;

    /// <summary>
    /// Rebuilds at once rather than through the flag, then selects what the slot now holds. The
    /// slot passed on is the one that changed, which on an emote grid can be another than m_slotID.
    /// </summary>
    private void OnLoadoutChange(int slot, EquipmentItemRow? item)
    {
        Build(m_view, m_slotID);
        SelectItem(slot, item, false);
    }

    private void ReleaseGroups()
    {
        foreach (var group in m_spawnedGroups) group.Destroy();
        m_spawnedGroups.Clear();
    }

    private void InitItems(SlotRow slot)
    {
        // Released before the checks below, so a slot without a usable template shows an empty
        // grid rather than another slot's items.
        ReleaseGroups();
        var emoteSlots = Loadout.EmoteSlots;
        var loadout = Loadout.Instance?.Local;
        // Emote slots are treated together: for any of them, the emotes in all emote slots count
        // as equipped, and empty slots are dropped. Another slot yields a list of one item or
        // none.
        var equipped = emoteSlots.Any(s => s.ID == slot.ID)
            ? emoteSlots.Select(s => Loadout.Get<EquipmentItemRow>(loadout, s.ID)).Where(i => i != null).Select(i => i!).ToList()
            : Loadout.Get<EquipmentItemRow>(loadout, slot.ID) is { } single ? [single] : [];

        var itemType = slot.CompatibleWith;
        var resources = GameObject.World.Resources;
        if (itemType?.ButtonPrefab is not { Length: > 0 } templateName || !resources.Contains(templateName))
        {
            Log.Error($"Customization: slot {slot} has no item button template");
            return;
        }
        var template = resources.Load<GameObject>(templateName)!;

        var owned = new List<EquipmentItemRow>();
        // The default item counts as owned without an inventory entry, which keeps it unlocked;
        // Equip then finds no copy and asks for a reset.
        if (slot.DefaultItem != null) owned.Add(slot.DefaultItem);
        foreach (var item in Inventory.Instance?.Items.Values ?? Enumerable.Empty<Item>())
        {
            // Rows the data lacks are logged and left out.
            if (!MetaData.TryItem(item.TypeID, out var row, "Customization")) continue;
            if (row is EquipmentItemRow equipment && ReferenceEquals(equipment.ItemType, itemType)) owned.Add(equipment);
        }
        // Several stacks of one type, or a default item that is also in the inventory, give one
        // row after Distinct. The list is used again below to tell locked items from owned ones.
        owned = CurrentSort.ItemSortMethod(owned.Distinct()).Distinct().ToList();

        // Created even when nothing is owned, so the first spawned group is the owned one and the
        // store button can be placed from it.
        CreateGroup("", owned, template, slot, equipped, owned);
        // Hidden items are left out here only; an owned hidden item still shows in the first
        // group. Rows without a rarity form a group under a null key, whose empty title hides the
        // heading.
        var unowned = GameData.Items.OfType<EquipmentItemRow>()
            .Where(i => ReferenceEquals(i.ItemType, itemType) && i.IsHidden != true && !owned.Contains(i))
            .GroupBy(i => i.Rarity);
        foreach (var group in CurrentSort.GroupSortMethod(unowned))
        {
            CreateGroup(group.Key?.Name ?? "", group.ToList(), template, slot, equipped, owned);
        }

        if (m_storeButton != null && m_spawnedGroups.Count > 0)
        {
            // With the first group at sibling 3 and m_storeButtonIndex 2 this gives 3 + 2 - 1 = 4.
            // The clamp keeps it among the parent's children: with 4 children it becomes 3.
            int index = m_spawnedGroups[0].Transform.SiblingIndex + m_storeButtonIndex - 1;
            m_storeButton.SiblingIndex = Math.Clamp(index, 0, Math.Max(0, m_storeButton.Parent!.ChildCount - 1));
        }
        if (m_textButtonText != null) m_textButtonText.TextID = itemType.GetMoreText ?? "";
    }

    private void CreateGroup(string title, List<EquipmentItemRow> items, GameObject template, SlotRow slot, List<EquipmentItemRow> equipped, List<EquipmentItemRow> owned)
    {
        if (m_buttonGroupPrefab == null || m_scrollParent == null) return;
        var group = Pooled.Spawn(m_buttonGroupPrefab.GameObject, m_scrollParent).GetComponent<ItemSelectionUIButtonGroup>()!;
        // A pooled object may come back at any place among its siblings; moving it last makes the
        // display order follow the creation order.
        group.Transform.SetAsLastSibling();
        var size = template.Rect().SizeDelta;
        group.Prepare(title, size.X, size.Y, m_buttonGroup, this);
        m_spawnedGroups.Add(group);
        foreach (var item in items)
        {
            var state = CustomizationItemState.None;
            if (equipped.Contains(item)) state |= CustomizationItemState.Equipped | CustomizationItemState.Selected;
            bool locked = !owned.Contains(item);
            if (locked) state |= CustomizationItemState.Locked;
            int slotID = slot.ID;
            // Emotes go through a dialog because several slots can hold them. Equip takes no item
            // but acts on the current selection, so it relies on the first press having run
            // SelectItem.
            Action second = locked ? () => SelectItem(slotID, item, true)
                : item is EmoteItemRow emote ? () => ReplaceEmoteDialog.Open(slotID, emote)
                : Equip;
            group.CreateButton(template, item, state, () => SelectItem(slotID, item, locked), second, slotID);
        }
    }
}

/// <summary>One group of the item grid: an optional title over a grid of item buttons.</summary>
public sealed class ItemSelectionUIButtonGroup : Behaviour
{
    public GridLayoutGroup? m_grid;
    public TextLocalizer? m_titleText;
    public ItemSelectionUI? m_ui;
    public SelectableButtonGroup? m_group;

    [NotCloned]
    public List<ButtonCustomizationItem> m_spawnedButtons = new();

    public void Prepare(string titleID, float cellWidth, float cellHeight, SelectableButtonGroup? group, ItemSelectionUI ui)
    {
        if (m_titleText != null)
        {
            m_titleText.GameObject.SetActive(!string.IsNullOrEmpty(titleID));
            m_titleText.TextID = titleID;
        }
        if (m_grid != null) m_grid.CellSize = new Vector2(cellWidth, cellHeight);
        m_group = group;
        m_ui = ui;
    }

    public ButtonCustomizationItem CreateButton(GameObject template, EquipmentItemRow item, CustomizationItemState state, Action firstPress, Action secondPress, int slot)
    {
        var button = Pooled.Spawn(template, m_grid?.Transform ?? Transform).GetComponent<ButtonCustomizationItem>()!;
        button.Transform.SetAsLastSibling();
        m_spawnedButtons.Add(button);
        button.Prepare(item, m_group, state, firstPress, secondPress, slot);
        return button;
    }

    /// <summary>Releases its buttons, then itself.</summary>
    public void Destroy()
    {
        // Buttons go first: they are pooled separately, and releasing the group with them still
        // inside would carry them into its next use.
        foreach (var button in m_spawnedButtons) button.Destroy();
        m_spawnedButtons.Clear();
        Pooled.Release(GameObject);
    }
}

/// <summary>
/// A cosmetic item's button: icon on its rarity's background, the equipped and locked marks, a badge for a new
/// item, and an equip control shown while it is selected and can be equipped. An empty emote slot gets the button
/// without an item.
/// </summary>
public sealed class ButtonCustomizationItem : SelectableButton
{
    public EquipmentItemRow? Item;
    public CustomizationItemState m_itemState;
    public Image? m_icon;
    public TextLocalizer? m_name;
    public GameObject? m_equipped;
    public GameObject? m_locked;
    public GameObject? m_equipButton;
    public NotificationBadge? m_notification;
    public Transform? m_bgParent;
    public GameObject? m_bg;

    [NotCloned]
    public Action? m_onEquip;

    public void Prepare(EquipmentItemRow? item, SelectableButtonGroup? group, CustomizationItemState state, Action? firstPress, Action? secondPress, int slot)
    {
        Prepare(group, state.HasFlag(CustomizationItemState.Selected), firstPress, null);
        m_onEquip = secondPress;
        // Set before the selection at the end of the method, because OnSelected reads it to decide
        // whether the equip control shows.
        m_itemState = state;
        Item = item;
        m_selected = false;
        m_selectedContent?.SetActive(false);
        m_equipButton?.SetActive(false);

        var sprite = LoadableAssets.Get(item?.Icon);
        if (m_icon != null)
        {
            m_icon.Sprite = sprite;
            m_icon.Enabled = sprite != null;
        }
        if (m_name != null) m_name.TextID = item?.Name ?? "";
        m_equipped?.SetActive(state.HasFlag(CustomizationItemState.Equipped));
        m_locked?.SetActive(state.HasFlag(CustomizationItemState.Locked));
        m_notification?.SetPaths(item == null ? null : [string.Format(System.Globalization.CultureInfo.InvariantCulture, "items/2/{0}/{1}", slot, item.ID)]);

        // The last use's background goes before a new one is spawned, so repeated Prepare calls do
        // not stack two.
        ReleaseBackground();
        if (item?.Rarity?.BgPrefab is { Length: > 0 } bg && m_bgParent != null && GameObject.World.Resources.Contains(bg))
        {
            m_bg = Pooled.Spawn(GameObject.World.Resources.Load<GameObject>(bg)!, m_bgParent);
            m_bg.Rect().Fill();
        }
        if (m_icon?.GetComponent<FillFitter>() is { } fitter && sprite != null)
        {
            var button = this.Rect().SizeDelta;
            // Aspects are height over width, so the smaller number is the wider shape. A 200 by
            // 100 sprite in a square button gives 0.5 < 1 and picks FillHeight; a 100 by 200 one
            // gives 2 and picks FillWidth. Math.Max avoids dividing by zero.
            float spriteAspect = sprite.Size.Y / Math.Max(1f, sprite.Size.X);
            float buttonAspect = button.Y / Math.Max(1f, button.X);
            fitter.aspectMode = spriteAspect < buttonAspect ? FillFitter.Mode.FillHeight : FillFitter.Mode.FillWidth;
            fitter.SetDirty();
        }
        if (state.HasFlag(CustomizationItemState.Equipped) && group != null) group.Select(this);
    }

    protected override void OnSelected(bool selected)
    {
        base.OnSelected(selected);
        m_equipButton?.SetActive(selected && !m_itemState.HasFlag(CustomizationItemState.Equipped) && !m_itemState.HasFlag(CustomizationItemState.Locked));
    }

    /// <summary>The equip control's press.</summary>
    public void OnSecondPress() => m_onEquip?.Invoke();

    /// <summary>Releases its rarity background, then itself.</summary>
    public void Destroy()
    {
        ReleaseBackground();
        // A pooled button comes back enabled before it is prepared again: it must not select itself with old state.
        Prepare(null, false, null, null);
        m_onEquip = null;
        Pooled.Release(GameObject);
    }

    private void ReleaseBackground()
    {
        if (m_bg != null) Pooled.Release(m_bg);
        // With the field cleared a second call does nothing, which matters because both Destroy
        // and the next Prepare come through here.
        m_bg = null;
    }
}

/// <summary>Pool use that also works where a scene has no pool manager.</summary>
internal static class Pooled
{
    /// <summary>
    /// Both branches activate the clone, so callers get an active object even from an inactive
    /// template.
    /// </summary>
    public static GameObject Spawn(GameObject template, Transform parent)
    {
        if (PoolManager.Instance is { } pools)
        {
            var clone = pools.SpawnObject(template, parent, false);
            clone.SetActive(true);
            return clone;
        }
        var copy = EngineObject.Instantiate(template, parent, keepWorldPose: false);
        copy.SetActive(true);
        return copy;
    }

    public static void Release(GameObject clone)
    {
        if (PoolManager.Instance is { } pools) pools.ReleaseObject(clone);
        else EngineObject.Destroy(clone);
    }
}
