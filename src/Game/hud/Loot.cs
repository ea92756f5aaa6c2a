using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>One loot entry together with the container it lies in.</summary>
public readonly record struct LootInfo(int EntityID, Proto.LootEntry LootEntry);

/// <summary>One row of the loot dialog: every entry of one item type over all the opened containers.</summary>
public sealed class LootEntryUI : Behaviour
{
    public Image? m_iconImage;

    /// <summary>Shown in place of the icon when the item has none (or the client does not know the item).</summary>
    public GameObject? m_placeholderIcon;

    public Label? m_countText;
    public Button? m_button;

    /// <summary>The row's name label: part of the row's look, not written here.</summary>
    public Label? m_name;

    [NotCloned]
    private readonly List<LootInfo> m_lootInfo = new();

    public event Action<IReadOnlyList<LootInfo>>? OnLootClicked;

    public IReadOnlyList<LootInfo> LootInfo => m_lootInfo;

    /// <summary>The item's row; none for an item id the client's data lacks.</summary>
    public BaseItemRow? Item { get; private set; }

    public void Prepare(int entityID, Proto.LootEntry entry)
    {
        m_lootInfo.Add(new LootInfo(entityID, entry));
        Item = GameData.Items.FirstOrDefault(i => i.ID == entry.ItemTypeID);
        var icon = Item == null ? null : LoadableAssets.Get(Item.Icon) ?? LoadSprite(Item.Icon);
        if (Item == null) Log.Warning($"Loot of unknown item type {entry.ItemTypeID} in container {entityID}: shown with a placeholder icon.");
        if (m_iconImage != null)
        {
            m_iconImage.Sprite = icon;
            m_iconImage.GameObject.SetActive(icon != null);
        }
        m_placeholderIcon?.SetActive(icon == null);
        ShowCount();
        m_button?.OnClick.RemoveAllListeners();
        m_button?.OnClick.AddListener(() => OnLootClicked?.Invoke(m_lootInfo));
    }

    public void Add(int entityID, Proto.LootEntry entry)
    {
        m_lootInfo.Add(new LootInfo(entityID, entry));
        ShowCount();
    }

    public int[] GetLootIDs() => m_lootInfo.Select(i => i.LootEntry.LootID).ToArray();

    /// <summary>The sum of the row's counts.</summary>
    public long Count => m_lootInfo.Sum(i => i.LootEntry.Count);

    private void ShowCount()
    {
        if (m_countText != null) m_countText.Text = Count.ToString(CultureInfo.InvariantCulture);
    }

    private Sprite? LoadSprite(string? name)
    {
        var resources = GameObject.World.Resources;
        return !string.IsNullOrEmpty(name) && resources.Contains(name) ? resources.Load<Sprite>(name) : null;
    }
}

/// <summary>
/// The loot the server showed for the opened containers, one row per item type: a row takes its entries, "take
/// all" takes everything; the dialog closes when nothing is left and gives the player its movement back.
/// </summary>
public sealed class LootDialog : Dialog, ILootDialog
{
    public Transform? m_lootGridLayout;
    public LootEntryUI? m_lootEntryUIPrefab;
    public Button? m_takeAllButton;
    public SFX? m_openSFX;
    public SFX? m_lootSFX;

    [NotCloned]
    private readonly List<int> m_entityIDs = new();

    [NotCloned]
    private readonly Dictionary<(int EntityID, int LootID), LootEntryUI> m_entries = new();

    [NotCloned]
    private readonly Dictionary<int, LootEntryUI> m_entriesByItemType = new();

    public IReadOnlyList<int> EntityIDs => m_entityIDs;

    /// <summary>The rows still listed, in the order they were made.</summary>
    public IEnumerable<LootEntryUI> Rows => m_entriesByItemType.Values.Where(r => r.IsAlive() && r.GameObject.ActiveSelf);

    public int EntryCount => m_entries.Count;

    public void Prepare(Proto.LootContainerContents contents)
    {
        m_entries.Clear();
        m_entriesByItemType.Clear();
        m_entityIDs.Clear();
        if (m_lootGridLayout != null)
        {
            for (int i = m_lootGridLayout.ChildCount - 1; i >= 0; i--) Destroy(m_lootGridLayout.GetChild(i).GameObject);
        }
        m_takeAllButton?.OnClick.RemoveAllListeners();
        m_takeAllButton?.OnClick.AddListener(OnTakeAll);
        foreach (var container in contents.Contents)
        {
            if (container.Contents.Count == 0) continue;
            m_entityIDs.Add(container.EntityID);
            foreach (var entry in container.Contents)
            {
                var key = (container.EntityID, entry.LootID);
                // The same entry twice would be taken twice and counted twice: the later copy is left out.
                if (m_entries.ContainsKey(key))
                {
                    Log.Warning($"Loot entry {entry.LootID} of container {container.EntityID} was listed twice; the copy is ignored.");
                    continue;
                }
                if (m_entriesByItemType.TryGetValue(entry.ItemTypeID, out var row))
                {
                    row.Add(container.EntityID, entry);
                }
                else
                {
                    if (m_lootEntryUIPrefab == null || m_lootGridLayout == null) return;
                    row = Instantiate(m_lootEntryUIPrefab, m_lootGridLayout);
                    row.GameObject.SetActive(true);
                    row.Prepare(container.EntityID, entry);
                    row.OnLootClicked += OnLootClicked;
                    m_entriesByItemType[entry.ItemTypeID] = row;
                }
                m_entries[key] = row;
            }
        }
    }

    public override void Pushed()
    {
        base.Pushed();
        if (m_openSFX != null) SFXPlayer.Instance?.Play(m_openSFX);
    }

    // The use key that opened the loot takes it all.
    protected override void OnUpdate()
    {
        if (DialogManager.Instance?.IsTopmost(this) == true && Input.GetKeyDown(DesktopKeys.Use) && !HotKeys.Typing(GameObject.World)) OnTakeAll();
    }

    public override void Close()
    {
        base.Close();
        PlayerSystem.Instance?.SetLocalPlayerMovable(true);
    }

    // A click that lands after the dialog left the stack (a double click on the last row) would close whatever
    // dialog is on top now.
    private bool IsShown => DialogManager.Instance?.Stacked.Contains(this) == true;

    /// <summary>Takes one row: a request per entry, and the dialog closes with the last one.</summary>
    public void OnLootClicked(IReadOnlyList<LootInfo> infos)
    {
        if (!IsShown) return;
        var taken = new List<Proto.LootEntry>();
        foreach (var info in infos.ToArray())
        {
            // An entry already taken (the second click of a double click) is not asked for again.
            if (!m_entries.Remove((info.EntityID, info.LootEntry.LootID), out var row)) continue;
            taken.Add(info.LootEntry);
            row.GameObject.SetActive(false);
            Destroy(row.GameObject);
            LootSystem.Instance?.TakeLoot(info.EntityID, [info.LootEntry.LootID]);
            if (m_entries.Count == 0)
            {
                LootSystem.Instance?.OnLastLootTaken(m_entityIDs.ToArray());
                Close();
            }
        }
        if (taken.Count == 0) return;
        if (m_lootSFX != null) SFXPlayer.Instance?.Play(m_lootSFX);
        Analytics.Instance?.OnLoot(taken);
    }

    /// <summary>Takes everything the opened containers hold.</summary>
    public void OnTakeAll()
    {
        if (!IsShown) return;
        var taken = m_entriesByItemType.Values.SelectMany(r => r.LootInfo)
            .Where(i => m_entries.ContainsKey((i.EntityID, i.LootEntry.LootID))).Select(i => i.LootEntry).ToList();
        m_entries.Clear();
        LootSystem.Instance?.TakeLoot(null, []);
        if (m_lootSFX != null) SFXPlayer.Instance?.Play(m_lootSFX);
        Close();
        Analytics.Instance?.OnLoot(taken);
    }

    /// <summary>Registers the loot dialog's template under the name the loot system loads.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(LootSystem.DialogTemplateName)) return;
        world.Resources.RegisterTemplate(LootSystem.DialogTemplateName, () => BuildTemplate(world.Resources));
    }

    private const int Columns = 4;
    private static readonly Vector2 s_cell = new(170, 190);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    private static GameObject BuildTemplate(ResourceRegistry resources)
    {
        var root = DialogTemplates.Panel(LootSystem.DialogTemplateName, new Vector2(860, 600));
        var dialog = root.AddComponent<LootDialog>();
        DialogTemplates.Label("Title", root.Transform, new Vector2(0, 240), 40).TextID = "LOOT_TITLE";

        var grid = UIObjects.Create("Grid", root.Transform);
        grid.Rect().Place(s_centre, s_centre, s_centre, new Vector2(0, 20), new Vector2(Columns * s_cell.X + (Columns - 1) * 16, 2 * s_cell.Y + 16));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = s_cell;
        layout.Spacing = new Vector2(16, 16);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = Columns;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        dialog.m_lootGridLayout = grid.Transform;
        dialog.m_lootEntryUIPrefab = BuildRow(root.Transform);

        var (takeAll, takeAllLabel) = DialogTemplates.Button("TakeAll", root.Transform, new Vector2(0, -230), new Color(0.2f, 0.6f, 0.3f));
        takeAllLabel.TextID = "MB_TAKE_ALL";
        dialog.m_takeAllButton = takeAll;

        // Leaving the loot where it lies: the close button, Escape or a tap beside the dialog.
        var close = UIControls.Button("Close", root.Transform, "×", 40);
        close.Rect().Place(Vector2.One, Vector2.One, Vector2.One, new Vector2(-16, -16), new Vector2(64, 64));
        ((Image)close.TargetGraphic!).Color = UIControls.Surface;
        close.GameObject.AddComponent<DialogCloseButton>().m_targetDialog = dialog;
        DialogTemplates.Dismiss(root.Transform, dialog);

        dialog.m_openSFX = LoadSFX(resources, "Audio/ChestOpen");
        dialog.m_lootSFX = LoadSFX(resources, SoundLibrary.Loot);
        return root;
    }

    private static SFX? LoadSFX(ResourceRegistry resources, string name) => resources.Contains(name) ? resources.Load<SFX>(name) : null;

    // The row template, kept inactive beside the grid: an icon over its count, the whole tile a button.
    private static LootEntryUI BuildRow(Transform parent)
    {
        var tile = UIObjects.CreateImage("LootEntry", parent, new Color(0.15f, 0.16f, 0.2f), UIControls.Rounded);
        tile.Type = ImageType.Sliced;
        tile.RectTransform.SizeDelta = s_cell;
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        ButtonAudio.AddTo(button);
        var row = tile.GameObject.AddComponent<LootEntryUI>();
        row.m_button = button;

        var icon = UIObjects.CreateImage("Icon", tile.Transform, Color.White);
        icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(110, 110));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        row.m_iconImage = icon;

        var placeholder = UIObjects.CreateImage("Placeholder", tile.Transform, new Color(0.35f, 0.36f, 0.42f), UIControls.Rounded);
        placeholder.Type = ImageType.Sliced;
        placeholder.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(110, 110));
        placeholder.RaycastTarget = false;
        var mark = UIObjects.CreateLabel("Mark", placeholder.Transform, "?", 64, UIControls.Text);
        mark.Bold = true;
        mark.RaycastTarget = false;
        placeholder.GameObject.SetActive(false);
        row.m_placeholderIcon = placeholder.GameObject;

        var count = UIObjects.CreateLabel("Count", tile.Transform, "0", 34, UIControls.Text);
        count.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(-16, 48));
        count.Bold = true;
        count.RaycastTarget = false;
        row.m_countText = count;
        tile.GameObject.SetActive(false);
        return row;
    }
}

/// <summary>Shown while loot lies in reach (and the player lives); a click opens every container in reach.</summary>
public sealed class ButtonLoot : Behaviour
{
    public Button? m_button;

    private bool m_hasLoot;
    private bool m_isLocalPlayerDead;
    private LootSystem? m_subscribed;

    public bool Shown => m_button != null && m_button.GameObject.ActiveInHierarchy;

    protected override void OnStart()
    {
        m_button?.OnClick.AddListener(OnClick);
        m_button?.GameObject.SetActive(false);
        Subscribe();
    }

    protected override void OnUpdate()
    {
        Subscribe();
        // The use key opens the loot when no object at hand takes it first.
        if (Shown && UseKeyPressed(GameObject.World) && PlayerSystem.Instance?.LocalPawn?.CurrentInteraction == null) OnClick();
        bool dead = PlayerSystem.Instance?.LocalPawn is { IsAlive: false };
        if (dead == m_isLocalPlayerDead) return;
        if (dead) OnLocalPlayerDied();
        else OnLocalPlayerResurrected();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        var loot = LootSystem.Instance;
        if (ReferenceEquals(loot, m_subscribed)) return;
        Unsubscribe();
        m_subscribed = loot;
        if (loot == null) return;
        loot.LootStatusChanged += OnLootStatusChanged;
        OnLootStatusChanged(loot.HasLootInRange);
    }

    private void Unsubscribe()
    {
        if (m_subscribed != null) m_subscribed.LootStatusChanged -= OnLootStatusChanged;
        m_subscribed = null;
    }

    public void OnLootStatusChanged(bool hasLoot)
    {
        m_hasLoot = hasLoot;
        if (!m_isLocalPlayerDead) m_button?.GameObject.SetActive(hasLoot);
    }

    public void OnLocalPlayerDied()
    {
        m_isLocalPlayerDead = true;
        m_button?.GameObject.SetActive(false);
    }

    public void OnLocalPlayerResurrected()
    {
        m_isLocalPlayerDead = false;
        m_button?.GameObject.SetActive(m_hasLoot);
    }

    private void OnClick() => LootSystem.Instance?.OpenLootContainer();

    /// <summary>The use key went down this frame over the bare match (no typing, no dialog or menu holding the controls).</summary>
    public static bool UseKeyPressed(World world) => Input.GetKeyDown(DesktopKeys.Use) && !HotKeys.Typing(world) && !HotKeys.Blocked();

    /// <summary>The round loot button, left of the interact button.</summary>
    public static ButtonLoot Build(Transform parent, Sprite circle)
    {
        var holder = UIObjects.Create("Loot", parent);
        holder.Rect().Stretch();
        var loot = holder.AddComponent<ButtonLoot>();
        var background = UIObjects.CreateImage("Button", holder.Transform, HudLook.ButtonReady, circle);
        var corner = new Vector2(1, 0);
        background.RectTransform.Place(corner, corner, new Vector2(0.5f, 0.5f), new Vector2(-780, 300), new Vector2(140, 140));
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = UIObjects.CreateLabel("Text", background.Transform, Localization.Get("HUD_LOOT"), 26, Color.White);
        label.Bold = true;
        label.RaycastTarget = false;
        HudBuilder.KeyHint(background.Transform, DesktopKeys.Name(DesktopKeys.Use), new Vector2(20, -20));
        loot.m_button = button;
        background.GameObject.SetActive(false);
        return loot;
    }
}
