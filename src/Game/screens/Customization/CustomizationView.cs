/*
 * Drives the customization screen: it picks the slots on offer, ties a category button to each and
 * passes the chosen slot or item on to the grid and the preview. OpenScreen registers the
 * templates, finds or builds the view and shows it. OnShown then wires the buttons and selects the
 * first one, and a press leads through OpenSelection to ItemSelectionUI.Prepare. SelectItem sends
 * an item to the preview panel. Refused equips and closing dialogs arrive as events, subscribed in
 * OnShown and dropped in OnHidden, while OnUpdate handles the message timeout and the back key.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// The customization screen over the 3D preview: one category button per cosmetic slot the data offers, the item
/// grid of the chosen slot, and the preview panel of the selected item.
/// </summary>
public sealed class CustomizationView : View
{
    public const float RefusalSeconds = 4f;

    public ItemPreview? ItemPreview;
    public CustomizationViewButton[] m_categoryButtons = [];
    public SelectableButtonGroup? m_buttonGroup;
    public GameObject? m_mainParent;
    public GameObject? m_subParent;
    public ItemSelectionUI? m_itemSelection;
    public TextLocalizer? m_refusal;
    /// <summary>
    /// The slot last opened or last selected from; Open uses it to bring the same grid back.
    /// </summary>
    public int m_selectSlotID;

    /// <summary>
    /// Measured on the unscaled clock, so the message also disappears while game time is paused.
    /// </summary>
    private double m_refusalUntil;

    // A dialog that closed on Escape this frame took the press.
    private int m_dialogClosedFrame = -1;

    /// <summary>The lobby's customization view, built under its view manager the first time, and shown.</summary>
    public static CustomizationView OpenScreen()
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        // Comes before the view is built or shown, because the parts it creates may ask for these
        // templates by name.
        CustomizationTemplates.Register(manager.GameObject.World);
        // The search includes inactive objects; without that a hidden view would be missed and a
        // second one built.
        var view = manager.GetComponentInChildren<CustomizationView>(true) ?? Build(manager.Transform);
        view.Show();
        return view;
    }

    /// <summary>The slots the grid offers, in button order: every changeable item slot, the emote slots as one.</summary>
    public static List<SlotRow> CategorySlots()
    {
        var emotes = Game.Loadout.EmoteSlots;
        // Of the emote slots only the first passes, and it stands for all of them. Reading
        // emotes[0] cannot fail, since it happens only when the list contains the slot. Slots
        // without a button index sort last, and ties keep the order of the data.
        var slots = GameData.Slots
            .Where(s => s.Kind == SlotKind.Item && s.AllowChange && s.CompatibleWith != null)
            .Where(s => !emotes.Contains(s) || ReferenceEquals(s, emotes[0]))
            .OrderBy(s => s.ButtonIndex ?? int.MaxValue)
            .ToList();
        return slots;
    }

    public override void OnShown()
    {
        base.OnShown();
        // Both events outlive a hidden view, so OnHidden has to remove exactly these two handlers,
        // or they would pile up with every showing.
        PendingEquips.OnRefused += OnRefused;
        DialogManager.OnPopping += OnDialogPopping;
        m_refusal?.GameObject.SetActive(false);
        m_subParent?.SetActive(false);
        var slots = CategorySlots();
        for (int i = 0; i < m_categoryButtons.Length; i++)
        {
            // A new variable for each pass. The callbacks below capture it; capturing i would give
            // them all its final value. The 0 stands in for buttons beyond the slot list, which
            // are hidden and not prepared.
            int slot = i < slots.Count ? slots[i].ID : 0;
            m_categoryButtons[i].GameObject.SetActive(i < slots.Count);
            if (i < slots.Count)
            {
                m_categoryButtons[i].Prepare(m_buttonGroup, false, () => OpenSelection(slot), slot);
                // The chosen category pressed again, after its grid was closed, opens it again.
                m_categoryButtons[i].m_onSecondPress = () =>
                {
                    // While the grid is open a second press changes nothing, so the list is not
                    // rebuilt under the player.
                    if (m_subParent?.ActiveSelf != true) OpenSelection(slot);
                };
            }
        }
        // Done last, when every button has its callbacks.
        if (m_categoryButtons.Length > 0 && slots.Count > 0) m_buttonGroup?.Select(m_categoryButtons[0]);
    }

    public override void OnHidden()
    {
        base.OnHidden();
        PendingEquips.OnRefused -= OnRefused;
        DialogManager.OnPopping -= OnDialogPopping;
        (Menu3DScene.Instance?.Customization ?? MenuCustomization.Instance)?.Hide();
    }

    public void OpenSelection(int slotID)
    {
        m_selectSlotID = slotID;
        // The panel is activated before Prepare, so the grid's components are enabled by the time
        // they are filled.
        m_subParent?.SetActive(true);
        m_itemSelection?.Prepare(this, slotID);
    }

    public void Open() => OpenSelection(m_selectSlotID);

    public void CloseItemSelection() => m_subParent?.SetActive(false);

    /// <summary>Back to the main menu, which lies under this view when it was opened from there.</summary>
    public void Back()
    {
        CloseItemSelection();
        var manager = ViewManager.Instance;
        // Looks at the view directly below this one. If that is the main menu, closing is enough
        // to uncover it; otherwise a main menu is created and shown alone.
        if (manager != null && manager.Stacked.Skip(1).FirstOrDefault() is MainMenuView) Close();
        else MainMenuView.Create().ShowAlone();
    }

    public void SelectItem(EquipmentItemRow item, int slotID)
    {
        m_selectSlotID = slotID;
        ItemPreview?.Prepare(item, slotID, false);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (m_refusal != null && m_refusal.GameObject.ActiveSelf && Time.UnscaledTime >= m_refusalUntil) m_refusal.GameObject.SetActive(false);
        // Without the frame check, one press of the key could close a dialog and leave the screen
        // as well.
        if (BackKey.ForView(this) && m_dialogClosedFrame != Time.FrameCount) Back();
    }

    private void OnDialogPopping(Dialog dialog) => m_dialogClosedFrame = Time.FrameCount;

    private void OnRefused(int slot)
    {
        if (m_refusal == null) return;
        m_refusal.GameObject.SetActive(true);
        m_refusal.TextID = PendingEquips.RefusedText;
        // Each refusal starts the full time again: with refusals at seconds 10 and 12, the text
        // goes at the first update from second 16 on.
        m_refusalUntil = Time.UnscaledTime + RefusalSeconds;
    }

    private static CustomizationView Build(Transform parent)
    {
        var root = UIObjects.Create("CustomizationView", parent);
        root.Rect().Fill();
        // Inactive before the component is added, so nothing runs on the view until Show, when all
        // its parts exist.
        root.SetActive(false);
        var view = root.AddComponent<CustomizationView>();
        var t = root.Transform;

        // Dragging anywhere over the character turns it.
        var drag = UIObjects.CreateImage("DragSurface", t, new Color(0, 0, 0, 0));
        drag.RectTransform.Place(Vector2.Zero, new Vector2(0.42f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        drag.GameObject.AddComponent<RotatePreviewItem>();

        ScreenBuild.Text("Title", t, "MT_CUSTOMIZATION", new Vector2(0, 1), new Vector2(480, -70), new Vector2(460, 80), 44);
        ScreenBuild.Button("Back", t, "MB_BACK", new Vector2(0, 1), new Vector2(150, -70), new Vector2(220, 80), UIControls.Surface, 28).Wire(view.Back);

        var main = UIObjects.Create("Categories", t);
        main.Rect().Fill();
        view.m_mainParent = main;
        view.m_buttonGroup = main.AddComponent<SelectableButtonGroup>();
        var slots = CategorySlots();
        // The number of buttons is fixed here; OnShown can hide surplus ones but does not add any.
        view.m_categoryButtons = new CustomizationViewButton[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            // The buttons are 90 high and 110 apart, so the first sits at -200, the second at
            // -310, with a gap of 20.
            view.m_categoryButtons[i] = CustomizationViewButton.Build("Category" + slots[i].IDText, main.Transform, slots[i].Name ?? "", new Vector2(-160, -200 - 110 * i));
        }

        view.m_subParent = CustomizationTemplates.Grid(t, view, out view.m_itemSelection);
        view.ItemPreview = CustomizationTemplates.Preview(t);

        view.m_refusal = ScreenBuild.Text("Refusal", t, PendingEquips.RefusedText, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1200, 60), 30);
        view.m_refusal.GetComponent<Label>()!.Color = PriceLabel.Unaffordable;
        view.m_refusal.GameObject.SetActive(false);
        return view;
    }
}

/// <summary>A category button of the customization screen, with the badge of new items in its slot.</summary>
public sealed class CustomizationViewButton : SelectableButton
{
    public NotificationBadge? m_notification;

    public int Slot { get; private set; }

    /// <summary>
    /// Passes no second-press action to the base method, so a caller that wants one assigns
    /// m_onSecondPress after this call, as OnShown does.
    /// </summary>
    public void Prepare(SelectableButtonGroup? group, bool selected, Action firstPress, int slot)
    {
        Prepare(group, selected, firstPress, null);
        Slot = slot;
        // The invariant culture keeps the path the same in every locale; slot 5 gives "items/2/5".
        m_notification?.SetPaths([string.Format(System.Globalization.CultureInfo.InvariantCulture, "items/2/{0}", slot)]);
    }

    public static CustomizationViewButton Build(string name, Transform parent, string key, Vector2 position)
    {
        var image = ScreenBuild.Panel(name, parent, new Vector2(1, 1), position, new Vector2(260, 90));
        var button = image.GameObject.AddComponent<CustomizationViewButton>();
        // Created before the label, so the highlight lies behind the text when the button is
        // selected.
        var selected = UIObjects.CreateImage("Selected", image.Transform, UIControls.Accent, UIControls.Rounded);
        selected.Type = ImageType.Sliced;
        selected.RectTransform.Fill();
        selected.GameObject.SetActive(false);
        button.m_selectedContent = selected.GameObject;
        LabelText.Create("Label", image.Transform, key, 30, UIControls.Text).Rect().Fill();
        button.m_notification = CustomizationTemplates.Badge(image.Transform);
        return button;
    }
}
