/*
 * Shows the account's characters as selectable rows, offers classes through toggles, and asks for
 * a typed name before a deletion is sent. A row is built by Create, then filled by Prepare, which
 * stores the slot that its click events report to subscribers. The deletion dialog also needs its
 * own Prepare before use: that sets the name to match, the slot to send and the listener for list
 * changes. Confirming only sends a message; the dialog closes itself when CharacterSystem next
 * raises CharactersChanged.
 */
using System.Globalization;
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>One character row: name, level, class and portrait, with select and delete.</summary>
public sealed class CharacterSelectionCharacterUI : Behaviour
{
    public Label? m_nameLabel;
    public Label? m_levelLabel;
    public TextLocalizer? m_classLabel;
    public Image? m_portraitIcon;
    public GameObject? m_highlight;
    public Button? m_selectButton;
    public Button? m_deleteButton;
    /// <summary>
    /// Copied from the character by Prepare, where 0 selects the class's Icon and any other value
    /// its FemaleIcon.
    /// </summary>
    public int m_gender;
    /// <summary>
    /// The value both click events carry. It stays 0 until Prepare runs, so a row must be prepared
    /// before its events mean anything.
    /// </summary>
    public int m_slot;

    public event Action<int>? OnCharacterSelected;

    public event Action<int>? OnDeleteButtonClicked;

    /// <summary>
    /// Builds the widgets and stores them in the component's fields, leaving name, level, class and
    /// portrait blank. The row's own panel image serves as the select button's graphic, so the
    /// whole row acts as the button.
    /// </summary>
    public static CharacterSelectionCharacterUI Create(Transform parent)
    {
        var row = ScreenBuild.Panel("CharacterRow", parent, ScreenBuild.Center, Vector2.Zero, new Vector2(440, 96));
        // Equal to the panel's height above; change the two together.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 96;
        var ui = row.GameObject.AddComponent<CharacterSelectionCharacterUI>();
        var highlight = UIObjects.CreateImage("Highlight", row.Transform, new Color(0.95f, 0.75f, 0.25f, 0.35f), UIControls.Rounded);
        highlight.Type = ImageType.Sliced;
        highlight.RectTransform.Fill();
        // The highlight fills the whole row, so it is kept out of raycasts.
        highlight.RaycastTarget = false;
        ui.m_highlight = highlight.GameObject;
        highlight.GameObject.SetActive(false);
        ui.m_selectButton = row.GameObject.AddComponent<Button>();
        ui.m_selectButton.TargetGraphic = row;
        ui.m_portraitIcon = UIObjects.CreateImage("Portrait", row.Transform, Color.White);
        ui.m_portraitIcon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(72, 72));
        // From the portrait's edge to short of the delete button: a name of the longest kind stays clear of it.
        ui.m_nameLabel = ScreenBuild.Literal("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(132, 18), new Vector2(220, 40), 28);
        ui.m_nameLabel.Alignment = TextAlignment.MiddleLeft;
        ui.m_classLabel = ScreenBuild.Text("Class", row.Transform, "", new Vector2(0, 0.5f), new Vector2(132, -20), new Vector2(150, 32), 20);
        if (ui.m_classLabel.GetComponent<Label>() is { } classText) classText.Alignment = TextAlignment.MiddleLeft;
        ui.m_levelLabel = ScreenBuild.Literal("Level", row.Transform, new Vector2(0, 0.5f), new Vector2(290, -20), new Vector2(60, 32), 20);
        ui.m_levelLabel.Alignment = TextAlignment.MiddleLeft;
        ui.m_deleteButton = ScreenBuild.Button("Delete", row.Transform, "MB_DELETE", new Vector2(1, 0.5f), new Vector2(-46, 0), new Vector2(76, 60), new Color(0.7f, 0.2f, 0.2f), 18);
        return ui;
    }

    // Bound at start: the fields are filled after the component is added.
    protected override void OnStart()
    {
        m_selectButton?.OnClick.AddListener(SelectCharacter);
        m_deleteButton?.OnClick.AddListener(DeleteCharacter);
    }

    /// <summary>
    /// Can be called again to show another character: every value is overwritten, including a
    /// portrait that is no longer found. The highlight is left as it was, so whoever reuses a row
    /// must set it separately.
    /// </summary>
    public void Prepare(CharacterSystem.CharacterInfo info)
    {
        // Names are chosen by players: shown literally.
        m_nameLabel?.SetLiteralText(info.Name);
        if (m_levelLabel != null) m_levelLabel.Text = info.Level.ToString(CultureInfo.InvariantCulture);
        if (m_classLabel != null) m_classLabel.TextID = info.Class.Name;
        m_slot = info.Slot;
        m_gender = info.Gender;
        if (m_portraitIcon != null)
        {
            string? icon = info.Gender == 0 ? info.Class.Icon : info.Class.FemaleIcon;
            var resources = GameObject.World.Resources;
            // Loadable assets are tried first, then the world's resources. Contains is checked
            // before Load, so an unregistered icon name ends as a null sprite and takes the colour
            // below: class 2 gets its green, while an unlisted id such as 3 gets the default blue.
            var sprite = LoadableAssets.Get(icon) ?? (!string.IsNullOrEmpty(icon) && resources.Contains(icon) ? resources.Load<Sprite>(icon) : null);
            m_portraitIcon.Sprite = sprite;
            // Without a portrait the class colour stands in for it.
            m_portraitIcon.Color = sprite != null ? Color.White : CharacterModels.ClassColor(info.Class.ID);
        }
    }

    /// <summary>
    /// Reads the slot at click time, so a row prepared again reports its new slot without rebinding
    /// the button.
    /// </summary>
    public void SelectCharacter() => OnCharacterSelected?.Invoke(m_slot);

    public void DeleteCharacter() => OnDeleteButtonClicked?.Invoke(m_slot);

    public void SetHighlight(bool on) => m_highlight?.SetActive(on);

    public int GetSlot() => m_slot;

    /// <summary>
    /// Read back from the label, not from stored data; empty when the row has no name label.
    /// </summary>
    public string GetName() => m_nameLabel?.Text ?? "";
}

/// <summary>One class toggle of the class page; its class id is part of the layout.</summary>
public sealed class ClassSelectionUI : Behaviour
{
    public Toggle? m_toggle;
    public int m_classID;

    public event Action<int>? OnClassSelected;

    // Bound at start: the toggle is set after the component is added.
    protected override void OnStart() => m_toggle?.OnValueChanged.AddListener(OnToggle);

    /// <summary>
    /// Going off is ignored, so moving from class 1 to class 2 raises one event, carrying 2.
    /// </summary>
    private void OnToggle(bool on)
    {
        if (on) OnClassSelected?.Invoke(m_classID);
    }

    /// <summary>
    /// Raises the event directly and leaves the toggle's own state unchanged.
    /// </summary>
    public void SelectClass() => OnClassSelected?.Invoke(m_classID);
}

/// <summary>The type-the-name confirmation before a character is deleted.</summary>
public sealed class DeleteCharacterDialog : Dialog
{
    public const string TemplateName = "Delete Character Dialog";

    public GameObject? m_tween;
    public InputField? m_inputField;
    public TextLocalizer? m_description;
    public string m_characterName = "";
    public int m_slot;
    public Button? m_deleteButton;
    /// <summary>
    /// The instance actually subscribed to, or null when not listening. It is kept so that
    /// unsubscribing reaches that same object even if CharacterSystem.Instance has changed since.
    /// </summary>
    private CharacterSystem? m_subscribed;

    /// <summary>
    /// Empties the input so text typed for an earlier character is not carried over, and drops any
    /// old subscription first, so repeated calls leave one handler. Disabling the dialog ends the
    /// subscription, so Prepare must run again before it is reused.
    /// </summary>
    public void Prepare(string name, int slot)
    {
        m_characterName = name;
        m_slot = slot;
        if (m_inputField != null) m_inputField.Text = "";
        m_description?.SetArguments(name);
        Unsubscribe();
        m_subscribed = CharacterSystem.Instance;
        if (m_subscribed != null) m_subscribed.CharactersChanged += OnCharactersChanged;
    }

    /// <summary>Sends the deletion only when the name was typed exactly.</summary>
    public void Delete()
    {
        // The comparison is ordinal: "anna" does not match "Anna", and a mismatch returns without
        // any message.
        if (m_inputField == null || !string.Equals(m_inputField.Text, m_characterName, StringComparison.Ordinal)) return;
        // The dialog stays open here; OnCharactersChanged closes it.
        MetaServices.Send(new Proto.DeleteCharacter { CharacterSlot = m_slot });
    }

    public override void Popped()
    {
        Unsubscribe();
        base.Popped();
    }

    protected override void OnDisabled()
    {
        // A dialog released without a pop must not keep closing dialogs on later list changes.
        Unsubscribe();
    }

    /// <summary>
    /// Reacts to the first list change of whatever cause, not only to this deletion. It
    /// unsubscribes before closing, so it runs once per Prepare, and it calls Close only while the
    /// manager still holds this dialog.
    /// </summary>
    private void OnCharactersChanged()
    {
        Unsubscribe();
        if (DialogManager.Instance?.HasDialog(this) == true) Close();
    }

    /// <summary>
    /// Safe to repeat, as happens when a dialog is both popped and disabled: the field is null
    /// after the first call.
    /// </summary>
    private void Unsubscribe()
    {
        if (m_subscribed != null) m_subscribed.CharactersChanged -= OnCharactersChanged;
        m_subscribed = null;
    }

    /// <summary>
    /// Does nothing when the name is already registered, so it can be called repeatedly for one
    /// world.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(760, 420));
            var dialog = root.AddComponent<DeleteCharacterDialog>();
            DialogTemplates.Label("Title", root.Transform, new Vector2(0, 150), 36).TextID = "MT_DELETE_CHARACTER";
            dialog.m_description = DialogTemplates.Label("Description", root.Transform, new Vector2(0, 70), 24);
            // The text takes the character's name as an argument, which Prepare supplies.
            dialog.m_description.TextID = "MI_DELETE_CHARACTER_DESC";
            dialog.m_inputField = UIControls.InputField("Name", root.Transform, "", 28);
            dialog.m_inputField.Rect().At(ScreenBuild.Center, new Vector2(0, -30), new Vector2(520, 60));
            var (delete, deleteLabel) = DialogTemplates.Button("Delete", root.Transform, new Vector2(160, -150), new Color(0.75f, 0.2f, 0.2f));
            deleteLabel.TextID = "MB_DELETE";
            delete.OnClick.AddListener(dialog.Delete);
            dialog.m_deleteButton = delete;
            var (cancel, cancelLabel) = DialogTemplates.Button("Cancel", root.Transform, new Vector2(-160, -150), UIControls.Surface);
            cancelLabel.TextID = "MB_CLOSE";
            cancel.OnClick.AddListener(dialog.Close);
            DialogTemplates.Dismiss(root.Transform, dialog);
            return root;
        });
    }
}
