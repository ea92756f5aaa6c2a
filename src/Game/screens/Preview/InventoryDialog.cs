/*
 * Shows the player's equipment, stats and held currencies, lets owned items be equipped, and
 * provides the notice for an item the player is short of. InventoryDialog.Open shows the template
 * and fills slots, stats and currencies from one loadout. Pressing a slot opens the equip dialog
 * with the owned items of its type; a choice there goes to PendingEquips, and the dialog closes
 * without waiting for the outcome. The outcome returns through static events: Loadout.OnChange
 * updates the slot and the stats, and PendingEquips.OnRefused shows the refusal line. The dialogs
 * are assembled in code by the RegisterTemplate methods.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>The equipment overview: one slot per equipment slot with what it holds, and the character's stats.</summary>
public sealed class InventoryDialog : Dialog
{
    public const string TemplateName = "Inventory Dialog";
    public const float RefusalSeconds = 4f;

    /// <summary>
    /// Built in the order of the item slots in GameData.Slots, but each one finds its loadout entry
    /// by m_slotID, not by its place here.
    /// </summary>
    public InventorySlot[] m_slots = [];
    /// <summary>
    /// Parallel to StatRows: element i shows row i, so the two must keep the same order and length.
    /// </summary>
    public StatUI[] m_stats = [];
    public TextLocalizer? m_refusal;
    public Transform? m_currencyParent;
    public CurrencyLine? m_currencyPrefab;

    /// <summary>
    /// Unscaled time at which the refusal line is hidden; a further refusal overwrites it, so the
    /// wait starts over.
    /// </summary>
    private double m_refusalUntil;

    /// <summary>Opens the dialog on the local loadout.</summary>
    public static InventoryDialog? Open()
    {
        var dialog = ScreenDialogs.Show<InventoryDialog>(TemplateName, RegisterTemplate);
        // A missing loadout counts as an empty one, so the slots then show as empty.
        dialog?.Prepare(Loadout.Instance?.Local ?? []);
        return dialog;
    }

    public void Prepare(LoadoutEntry[] loadout)
    {
        // Each slot subscribes to loadout changes inside its own Prepare; without this call the
        // slots would not follow an equip.
        foreach (var slot in m_slots) slot.Prepare(loadout);
        UpdateStats(loadout);
        ShowCurrencies();
    }

    /// <summary>Every currency the player holds, with its count, in the table's order.</summary>
    public void ShowCurrencies()
    {
        if (m_currencyParent == null || m_currencyPrefab == null) return;
        // Runs backwards because DestroyImmediate removes the child at once and moves the later
        // ones down; counting up would skip lines.
        for (int i = m_currencyParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_currencyParent.GetChild(i).GameObject);
        foreach (var currency in GameData.Items.OfType<CurrencyItemRow>())
        {
            // Without an inventory the count is 0, so the list stays empty. Counts are read once
            // per call and do not follow later changes by themselves.
            long count = Inventory.Instance?.Count(currency.ID) ?? 0;
            if (count <= 0) continue;
            var line = Instantiate(m_currencyPrefab, m_currencyParent, keepWorldPose: false);
            // The prefab is kept inactive, so its copy has to be switched on.
            line.GameObject.SetActive(true);
            line.Prepare(currency, count);
        }
    }

    /// <summary>The rows of the stat table, in order: the value's stat (none for the rows without a value) and its name key.</summary>
    public static (StatsRow? Stat, string Key)[] StatRows()
    {
        // Other code relies on these positions: RegisterTemplate takes index 5 as critical strike
        // and starts the second column at index 7, and UpdateStats pairs row i with m_stats[i]. A
        // row inserted above critical strike would hand its share format to another stat. Without
        // a config the stats are null and their names empty.
        var c = GameData.Config;
        return
        [
            (c?.STRStat, c?.STRStat?.PositiveName ?? ""),
            (c?.DEXStat, c?.DEXStat?.PositiveName ?? ""),
            (c?.INTStat, c?.INTStat?.PositiveName ?? ""),
            (c?.CONStat, c?.CONStat?.PositiveName ?? ""),
            (c?.AttackPowerStat, c?.AttackPowerStat?.PositiveName ?? ""),
            (c?.CritStrikeStat, c?.CritStrikeStat?.PositiveName ?? ""),
            (null, "STAT_HASTE"),
            (null, "STAT_LEECH"),
            (c?.SpeedStat, c?.SpeedStat?.PositiveName ?? ""),
            (c?.ArmorStat, c?.ArmorStat?.PositiveName ?? ""),
            (null, "STAT_PHYSICAL_RES"),
            (null, "STAT_DODGE"),
            (null, "STAT_BLOCK"),
        ];
    }

    /// <summary>
    /// The stats of the local player's rules context in a match; in the lobby, where no pawn stands, those the
    /// character enters a match with. The rows keep their texts while neither is known.
    /// </summary>
    public void UpdateStats(IReadOnlyList<LoadoutEntry>? loadout = null)
    {
        StatContext? stats = null;
        if (PlayerSystem.Instance is { } players && players.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var context)) stats = context.Stats;
        // Reached when this client has no rules context. Called without an argument, as after a
        // loadout change, the method reads the live loadout and not the one the dialog was opened
        // with.
        stats ??= CharacterStats(loadout ?? Loadout.Instance?.Local ?? []);
        if (stats == null) return;
        var rows = StatRows();
        // Stops at the shorter of the two, so a dialog with fewer rows than the table fills only
        // those it has.
        for (int i = 0; i < rows.Length && i < m_stats.Length; i++)
        {
            var (stat, key) = rows[i];
            // A row without a stat or a stat group gets -1, so the haste row is prepared with (-1,
            // "STAT_HASTE").
            float value = stat?.StatGroup is { } group ? stats.ComputeStat(group) : -1f;
            m_stats[i].Prepare((value, key));
        }
    }

    /// <summary>The character's stats outside a match: its class at its level, its talents and its equipped items.</summary>
    public static StatContext? CharacterStats(IReadOnlyList<LoadoutEntry> loadout)
    {
        // Without a class nothing can be computed; UpdateStats takes the null as unknown and
        // leaves the rows as they are.
        if (TalentPlayer.Class() is not { } cls) return null;
        int level = TalentPlayer.Level();
        var stats = new StatContext(null, null, 0) { Level = level };
        stats.SetClassBaseStats(cls);
        // The row must match both class and level. When the table has none, null is passed on
        // together with the level.
        stats.SetLevelStats(GameData.ClassLevelStats.FirstOrDefault(r => r.Class?.ID == cls.ID && r.Level == level), level);
        foreach (var talent in TalentSystem.Instance?.UnlockedTalents ?? [])
        {
            // Rank is part of the match: an unlocked entry at rank 2 adds the rank 2 row and not
            // the rank 1 row as well. An entry without a matching row adds nothing.
            if (GameData.Talents.FirstOrDefault(t => t.ID == talent.TalentID && t.Rank == talent.Rank) is { } row) stats.AddTalent(row);
        }
        foreach (var entry in loadout)
        {
            // The pattern also fails on null, so entries in an unknown slot are skipped along with
            // those in slots of another kind, and only item slots add to the stats.
            if (GameData.Slots.FirstOrDefault(s => s.ID == entry.Slot) is not { Kind: SlotKind.Item }) continue;
            if (GameData.Items.FirstOrDefault(i => i.ID == entry.ItemTypeID) is EquipmentItemRow equipment) stats.AddEquipment(entry.Slot, new EquipmentEntry(equipment));
        }
        return stats;
    }

    protected override void OnEnabled()
    {
        // Both events are static and outlive the dialog, so OnDisabled has to undo exactly these
        // two subscriptions; otherwise a closed dialog would still be called.
        PendingEquips.OnRefused += OnRefused;
        Loadout.OnChange += OnLoadoutChanged;
        // Clears a message left over from the last time the dialog was enabled.
        m_refusal?.GameObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        PendingEquips.OnRefused -= OnRefused;
        Loadout.OnChange -= OnLoadoutChanged;
    }

    // The slots follow an equip the server confirms; the stats beside them follow too, or they would still count
    // the item just taken off.
    private void OnLoadoutChanged(int slot, EquipmentItemRow? item) => UpdateStats();

    protected override void OnUpdate()
    {
        PendingEquips.Check();
        // A refusal at time 10 sets the limit to 14, and the first update at or after 14 hides the
        // line. Unscaled time keeps this independent of the game's time scale.
        if (m_refusal != null && m_refusal.GameObject.ActiveSelf && Time.UnscaledTime >= m_refusalUntil) m_refusal.GameObject.SetActive(false);
    }

    /// <summary>
    /// The slot is not used, since the message is the same for all of them. Slots and stats need no
    /// rollback here: they change on a loadout change, not when the request is sent.
    /// </summary>
    private void OnRefused(int slot)
    {
        if (m_refusal == null) return;
        m_refusal.GameObject.SetActive(true);
        m_refusalUntil = Time.UnscaledTime + RefusalSeconds;
    }

    public static void RegisterTemplate(World world)
    {
        // Lets callers register on every opening; the template is added once per resource set.
        if (world.Resources.Contains(TemplateName)) return;
        // Has to be registered before the factory below runs, because the factory loads this
        // dialog and hands it to each slot as its prefab.
        InventoryEquipDialog.RegisterTemplate(world);
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1400, 860));
            // Stays inactive while its parts are added and its fields filled, and is switched on
            // only as a complete dialog.
            root.SetActive(false);
            var dialog = root.AddComponent<InventoryDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MB_INVENTORY", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 40);
            var equip = world.Resources.Load<InventoryEquipDialog>(InventoryEquipDialog.TemplateName);
            // A slot without a compatible type is left out: its list of fitting items is chosen by
            // comparing item types with that value.
            var slots = GameData.Slots.Where(s => s.Kind == SlotKind.Item && s.CompatibleWith != null).ToList();
            dialog.m_slots = new InventorySlot[slots.Count];
            for (int i = 0; i < slots.Count; i++)
            {
                // Panels are 100 high and 120 apart, which leaves gaps of 20: the first slot is at
                // -150, the second at -270, the third at -390.
                dialog.m_slots[i] = InventorySlot.Build(t, slots[i].ID, new Vector2(50, -150 - 120 * i), equip);
            }
            var rows = StatRows();
            dialog.m_stats = new StatUI[rows.Length];
            for (int i = 0; i < rows.Length; i++)
            {
                // Critical strike and the rows without a value read as shares.
                bool percentage = i == 5 || rows[i].Stat == null;
                // Seven rows to a column, 72 apart: row 6 lands at (580, -582) and row 7 starts
                // the second column at (980, -150). With 13 rows the second column holds six.
                var position = new Vector2(i < 7 ? 580 : 980, -150 - 72 * (i % 7));
                dialog.m_stats[i] = StatUI.Build(t, position, percentage, rows[i].Key);
            }
            // The currency block moves down with the number of slots. With four slots the last one
            // is at -510, this title at -620 and the list at -665.
            ScreenBuild.Text("CurrenciesTitle", t, "MT_CURRENCIES", new Vector2(0, 1), new Vector2(50, -140 - 120 * slots.Count), new Vector2(480, 44), 28)
                .GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
            var currencies = UIObjects.Create("Currencies", t);
            currencies.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(50, -185 - 120 * slots.Count), new Vector2(480, 250));
            var grid = currencies.AddComponent<GridLayoutGroup>();
            // Two cells and the gap, 235 + 10 + 235, fill the 480 width exactly. Four lines need 4
            // × 46 + 3 × 6 = 202 of the 250 height, while a fifth would need 254.
            grid.CellSize = new Vector2(235, 46);
            grid.Spacing = new Vector2(10, 6);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 2;
            dialog.m_currencyParent = currencies.Transform;
            // Sits inactive under the dialog itself, outside the currency list, so ShowCurrencies
            // does not destroy it when it clears the list.
            dialog.m_currencyPrefab = CurrencyLine.Build(t);
            dialog.m_refusal = ScreenBuild.Text("Refusal", t, PendingEquips.RefusedText, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(1100, 50), 26);
            dialog.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
            dialog.m_refusal.GameObject.SetActive(false);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 70)).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>One held currency of the inventory dialog: its icon, its name and how much of it.</summary>
public sealed class CurrencyLine : Behaviour
{
    public Image? m_icon;
    public TextLocalizer? m_name;
    public Label? m_count;

    public void Prepare(CurrencyItemRow currency, long count)
    {
        if (m_icon != null)
        {
            m_icon.Sprite = LoadableAssets.Get(currency.Icon);
            // A currency without a sprite hides its icon, so no empty image stands beside the
            // name.
            m_icon.GameObject.SetActive(m_icon.Sprite != null);
        }
        m_name?.SetTextAndArguments(currency.Name ?? "");
        // Set as literal text because the formatted count is no text key, unlike the name above.
        m_count?.SetLiteralText(CurrencyCountDisplay.FormatCount(count));
    }

    public static CurrencyLine Build(Transform parent)
    {
        var panel = ScreenBuild.Panel("Currency", parent, new Vector2(0, 1), Vector2.Zero, new Vector2(235, 46), new Color(0.17f, 0.19f, 0.23f));
        // Keeps the prefab itself out of sight; ShowCurrencies activates each copy it makes.
        panel.GameObject.SetActive(false);
        var line = panel.GameObject.AddComponent<CurrencyLine>();
        line.m_icon = UIObjects.CreateImage("Icon", panel.Transform, Color.White);
        line.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(36, 36));
        line.m_icon.RaycastTarget = false;
        // Placed by their edges (the anchor is the pivot): the name from after the icon, the count up to the right edge.
        line.m_name = ScreenBuild.Text("Name", panel.Transform, "", new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(92, 40), 18);
        line.m_name.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        // The count covers 161 to 225 of the 235 wide line and the name 66 to 158, so widening
        // either one makes them overlap.
        line.m_count = ScreenBuild.Literal("Count", panel.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(64, 40), 22);
        line.m_count.Alignment = TextAlignment.MiddleRight;
        return line;
    }
}

/// <summary>One equipment slot of the inventory dialog: what it holds, in green, or its name in red when empty.</summary>
public sealed class InventorySlot : Behaviour
{
    public static readonly Color Filled = new(0, 1, 0, 1);
    public static readonly Color Empty = new(1, 0, 0, 1);

    public int m_slotID;
    public TextLocalizer? m_nameText;
    public Image? m_icon;
    public Button? m_button;
    public InventoryEquipDialog? m_equipDialogPrefab;

    /// <summary>
    /// Searches the table on each read. Null means no row has this ID: UpdateUI then shows an empty
    /// name, and a press opens no dialog.
    /// </summary>
    public SlotRow? SlotRow => Array.Find(GameData.Slots, s => s.ID == m_slotID);

    /// <summary>
    /// The item on show, set by Prepare and then by loadout changes for this slot; null means the
    /// slot is empty.
    /// </summary>
    public BaseItemRow? Current { get; private set; }

    /// <summary>
    /// True while subscribed to Loadout.OnChange. It keeps a repeated Prepare from subscribing
    /// twice, which would run the handler twice for each change.
    /// </summary>
    private bool m_listening;

    protected override void OnStart() => m_button?.OnClick.AddListener(OnSlotClicked);

    protected override void OnDisabled()
    {
        // After this the slot hears no changes until Prepare is called again; enabling it alone
        // does not resubscribe.
        if (m_listening) Loadout.OnChange -= OnLoadoutChange;
        m_listening = false;
    }

    public void Prepare(IReadOnlyList<LoadoutEntry> loadout)
    {
        if (!m_listening) Loadout.OnChange += OnLoadoutChange;
        m_listening = true;
        var entry = loadout.FirstOrDefault(e => e.Slot == m_slotID);
        // A slot without an entry, or whose item type is not found, is shown as empty.
        Current = entry != null && MetaData.TryItem(entry.ItemTypeID, out var row, "Inventory slot") ? row : null;
        UpdateUI();
    }

    public void UpdateUI()
    {
        // Without a name text the icon is left untouched as well.
        if (m_nameText == null) return;
        var label = m_nameText.GetComponent<Label>();
        if (Current != null)
        {
            m_nameText.TextID = Current.Name ?? "";
            if (label != null) label.Color = Filled;
            if (m_icon != null)
            {
                m_icon.Sprite = LoadableAssets.Get(Current.Icon);
                m_icon.GameObject.SetActive(true);
            }
            return;
        }
        m_nameText.TextID = SlotRow?.IDText ?? "";
        if (label != null) label.Color = Empty;
        m_icon?.GameObject.SetActive(false);
    }

    private void OnLoadoutChange(int slot, EquipmentItemRow? item)
    {
        // Every prepared slot hears every change, so it must pick out its own. A null item empties
        // it.
        if (slot != m_slotID) return;
        Current = item;
        UpdateUI();
    }

    /// <summary>Opens the one equip dialog listing the owned items that fit this slot.</summary>
    public void OnSlotClicked()
    {
        // Comes before the checks, so an equip dialog opened from another slot closes even when
        // this one cannot open its own.
        DialogManager.Instance?.CloseAllWithType<InventoryEquipDialog>();
        if (m_equipDialogPrefab == null || SlotRow is not { } slotRow) return;
        var available = new List<(long ItemID, EquipmentItemRow Row)>();
        foreach (var item in Inventory.Instance?.Items.Values ?? Enumerable.Empty<Item>())
        {
            if (!MetaData.TryItem(item.TypeID, out var row, "Inventory slot")) continue;
            // Types are compared by reference, so both rows must point to the same type object; an
            // equal copy would not match. Two owned items of one kind give two entries, told apart
            // by ItemID.
            if (row is EquipmentItemRow equipment && ReferenceEquals(equipment.ItemType, slotRow.CompatibleWith)) available.Add((item.ItemID, equipment));
        }
        // Opens even when nothing fits, since the dialog also offers the unequip control. Prepare
        // comes before Show so that the rows exist when it appears.
        var dialog = Dialog.Spawn(m_equipDialogPrefab);
        dialog.Prepare(m_slotID, available);
        dialog.Show();
    }

    public static InventorySlot Build(Transform parent, int slotID, Vector2 position, InventoryEquipDialog? equip)
    {
        var panel = ScreenBuild.Panel("Slot" + slotID, parent, new Vector2(0, 1), position, new Vector2(480, 100), new Color(0.17f, 0.19f, 0.23f));
        panel.GameObject.SetActive(false);
        var slot = panel.GameObject.AddComponent<InventorySlot>();
        slot.m_slotID = slotID;
        slot.m_button = panel.GameObject.AddComponent<Button>();
        slot.m_button.TargetGraphic = panel;
        slot.m_icon = UIObjects.CreateImage("Icon", panel.Transform, Color.White);
        slot.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(80, 80));
        // The icon lies on top of the button's panel and must not catch the pointer in its place.
        slot.m_icon.RaycastTarget = false;
        slot.m_nameText = ScreenBuild.Text("Name", panel.Transform, "", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(320, 60), 30);
        slot.m_nameText.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        slot.m_equipDialogPrefab = equip;
        panel.GameObject.SetActive(true);
        return slot;
    }
}

/// <summary>One row of the stat table: a name and a value (as a share when the row says so).</summary>
public sealed class StatUI : Behaviour
{
    public const string PercentageText = "STAT_VALUE_PERCENTAGE";

    public TextLocalizer? m_nameText;
    public TextLocalizer? m_valueText;
    public bool m_percentage;

    public void Prepare((float Value, string StatKey) stat)
    {
        if (m_nameText != null) m_nameText.TextID = stat.StatKey;
        // The invariant culture keeps a decimal point in every language, so 0.25 is written as
        // "0.25".
        string value = stat.Value.ToString(CultureInfo.InvariantCulture);
        if (m_valueText == null) return;
        // The share format is a text of its own that takes the number as its argument; the value
        // is not scaled here. Otherwise the number itself serves as the text.
        if (m_percentage) m_valueText.SetTextAndArguments(PercentageText, value);
        else m_valueText.SetTextAndArguments(value);
    }

    public static StatUI Build(Transform parent, Vector2 position, bool percentage, string key)
    {
        var row = UIObjects.Create("Stat", parent);
        row.Rect().At(new Vector2(0, 1), position, new Vector2(360, 60));
        var stat = row.AddComponent<StatUI>();
        // Fixed when the row is built; Prepare changes the name and the value but not the format.
        stat.m_percentage = percentage;
        stat.m_nameText = ScreenBuild.Text("Name", row.Transform, key, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(250, 56), 24);
        stat.m_nameText.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        // Until the character's stats are known the value reads as unknown.
        stat.m_valueText = ScreenBuild.Text("Value", row.Transform, "", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(110, 56), 24);
        stat.m_valueText.GetComponent<Label>()!.Alignment = TextAlignment.MiddleRight;
        stat.m_valueText.TextID = "-";
        return stat;
    }
}

/// <summary>The owned items that fit one slot; a press equips one, the unequip control empties the slot.</summary>
public sealed class InventoryEquipDialog : Dialog
{
    public const string TemplateName = "Inventory Equip Dialog";

    public InventoryItemUI? m_rowPrefab;
    public Button? m_unequipButton;
    public Transform? m_contentParent;
    public int m_slotID;

    /// <summary>
    /// The rows made by the last Prepare. The attribute keeps the list out of copies, so a spawned
    /// dialog starts with its own and not with rows belonging to its prefab.
    /// </summary>
    [NotCloned]
    private readonly List<InventoryItemUI> m_rows = new();

    public IReadOnlyList<InventoryItemUI> Rows => m_rows;

    protected override void OnStart() => m_unequipButton?.OnClick.AddListener(Unequip);

    public void Prepare(int slotID, List<(long ItemID, EquipmentItemRow Row)> availableItems)
    {
        m_slotID = slotID;
        // Old rows go first, so preparing the dialog again for another slot cannot leave items
        // that do not fit it.
        foreach (var row in m_rows)
        {
            row.OnItemClicked -= OnItemClicked;
            DestroyImmediate(row.GameObject);
        }
        m_rows.Clear();
        if (m_rowPrefab == null || m_contentParent == null) return;
        foreach (var (itemID, item) in availableItems)
        {
            var row = Instantiate(m_rowPrefab, m_contentParent, keepWorldPose: false);
            row.GameObject.SetActive(true);
            // The row needs its item ID before it can be pressed, because a press reports whatever
            // ID the row holds at that moment.
            row.Prepare(itemID, item);
            row.OnItemClicked += OnItemClicked;
            m_rows.Add(row);
        }
    }

    private void OnItemClicked(long itemID)
    {
        // Null when the item has left the inventory since the list was made; the request is sent
        // all the same.
        long? typeID = Inventory.Instance?.Items.GetValueOrDefault(itemID)?.TypeID;
        // Only sends the request. The slot changes once Loadout.OnChange reports it, which is why
        // the dialog can close right away.
        PendingEquips.Send(m_slotID, itemID, (int?)typeID);
        Close();
    }

    public void Unequip()
    {
        // A null item ID asks for the slot to be emptied, and the slot's default goes along where
        // an equip passes the item's type.
        PendingEquips.Send(m_slotID, null, PendingEquips.DefaultOf(m_slotID));
        Close();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(760, 720));
            root.SetActive(false);
            var dialog = root.AddComponent<InventoryEquipDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_EQUIP", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 60), 36);
            var scroll = UIControls.ScrollView("Items", t, 10);
            // Stretched over the panel and reduced by 60 and 260: in the 760 by 720 panel the list
            // is 700 by 460, with 120 left above for the title and 140 below for the buttons.
            scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 10), new Vector2(-60, -260));
            dialog.m_contentParent = scroll.Content;
            dialog.m_rowPrefab = InventoryItemUI.Build(t);
            dialog.m_unequipButton = ScreenBuild.Button("Unequip", t, "MB_UNEQUIP", new Vector2(0.5f, 0), new Vector2(-170, 60), new Vector2(300, 70), new Color(0.6f, 0.25f, 0.2f));
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(170, 60), new Vector2(300, 70)).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>A row of the equip dialog: the owned item's icon and name; a press raises its item id.</summary>
public sealed class InventoryItemUI : Behaviour
{
    public Button? m_button;
    public Image? m_icon;
    public Label? m_countText;
    public TextLocalizer? m_nameText;
    public long m_itemID;

    public event Action<long>? OnItemClicked;

    /// <summary>
    /// The ID is read at the press and not when the listener is added, so it does not matter
    /// whether Prepare ran before or after this.
    /// </summary>
    protected override void OnStart() => m_button?.OnClick.AddListener(() => OnItemClicked?.Invoke(m_itemID));

    public void Prepare(long itemID, EquipmentItemRow row)
    {
        m_itemID = itemID;
        if (m_icon != null) m_icon.Sprite = LoadableAssets.Get(row.Icon);
        if (m_nameText != null) m_nameText.TextID = row.Name ?? "";
    }

    // Kept inactive in the dialog; each row is a copy.
    public static InventoryItemUI Build(Transform parent)
    {
        var background = ScreenBuild.Panel("ItemRow", parent, ScreenBuild.Center, Vector2.Zero, new Vector2(640, 90), new Color(0.17f, 0.19f, 0.23f));
        background.GameObject.SetActive(false);
        // Tells the layout of the scroll content how high to make each copy, matching the panel's
        // own 90.
        background.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        var row = background.GameObject.AddComponent<InventoryItemUI>();
        row.m_button = background.GameObject.AddComponent<Button>();
        row.m_button.TargetGraphic = background;
        row.m_icon = UIObjects.CreateImage("Icon", background.Transform, Color.White);
        row.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(70, 70));
        row.m_icon.RaycastTarget = false;
        row.m_nameText = ScreenBuild.Text("Name", background.Transform, "", new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(400, 60), 28);
        return row;
    }
}

/// <summary>Says the player lacks an item, and leads to the shop's currencies; the premium currencies get a word of their own.</summary>
public sealed class InsufficientItemsDialog : Dialog
{
    public const string TemplateName = "Insufficient Items Dialog";

    public GameObject[] m_premiumObjects = [];
    public TextLocalizer? m_text;

    public static InsufficientItemsDialog? Open(BaseItemRow data)
    {
        var dialog = ScreenDialogs.Show<InsufficientItemsDialog>(TemplateName, RegisterTemplate);
        dialog?.Prepare(data);
        return dialog;
    }

    public void Prepare(BaseItemRow data)
    {
        var config = GameData.Config;
        // Compared by reference with the two config currencies, so the row must come from the same
        // loaded tables. Without a config nothing counts as premium.
        bool premium = ReferenceEquals(data, config?.RubyCurrency) || ReferenceEquals(data, config?.SkarvoTokenCurrency);
        foreach (var premiumObject in m_premiumObjects) premiumObject.SetActive(premium);
        // The item's name is itself a text key, so it is translated before it goes into the
        // sentence.
        m_text?.SetTextAndArguments("MI_NOT_ENOUGH_ITEMS", Localization.Get(data.Name ?? ""));
    }

    /// <summary>The shop at its currency group, with every dialog closed.</summary>
    public void GoToCurrencyStore()
    {
        var manager = ViewManager.Instance;
        var shop = manager?.GetComponentInChildren<ShopView>(true);
        // The search includes inactive views, so a shop found may not belong to the manager; it is
        // then opened anew, as it is when none is found or there is no manager.
        if (shop == null || manager?.HasView(shop) != true) shop = ShopView.Open(ScrollToType.CurrencyGroup);
        shop.ScrollToCurrencyGroup();
        // Scrolls now and also leaves the target for the next time the shop is enabled, so it
        // still ends up at the currencies if it is enabled later.
        shop.ScrollToOnEnable = ScrollToType.CurrencyGroup;
        // Comes last and closes this dialog along with the others.
        DialogManager.Instance?.PopAll();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 520));
            root.SetActive(false);
            var dialog = root.AddComponent<InsufficientItemsDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_NOT_ENOUGH_ITEMS", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 36);
            dialog.m_text = ScreenBuild.Text("Text", t, "", ScreenBuild.Center, new Vector2(0, 60), new Vector2(800, 80), 28);
            var premium = ScreenBuild.Text("Premium", t, "MI_PREMIUM_CURRENCY_STORE", ScreenBuild.Center, new Vector2(0, -30), new Vector2(800, 60), 24);
            dialog.m_premiumObjects = [premium.GameObject];
            ScreenBuild.Button("Store", t, "MB_STORE", new Vector2(0.5f, 0), new Vector2(-170, 60), new Vector2(300, 70), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.GoToCurrencyStore);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(170, 60), new Vector2(300, 70)).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
