/*
 * Builds and runs two dialogs, one for entering a player name and one for switching class.
 * RegisterTemplate hands the world a builder that assembles a panel inactive, fills the
 * component's fields and only then activates it, so OnEnabled finds them set. The name dialog
 * stays open after sending a request: the answers come back as events that fill the field, show an
 * error or close it. The class dialog rebuilds its buttons whenever it is enabled, and a click
 * sends the equip request and closes without waiting for an answer.
 */
using System.Collections;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Sets the player's display name the first time or changes it: filters what can be typed, cleans the text,
/// checks its length, asks the server for a suggestion, sends the name and shows the server's rejections.
/// </summary>
public sealed class NameSelectionDialog : Dialog
{
    public const string TemplateName = "Name Selection Dialog";
    public const string WHO_ARE_YOU_TEXT_ID = "MT_PLEASE_INPUT_YOUR_NAME";
    public const string CHANGE_NAME_TEXT_ID = "MT_CHANGE_NAME";

    public TextLocalizer? m_title;
    public CanvasGroup? m_buttonContinue;
    public CanvasGroup? m_buttonRandomize;
    public InputField? m_inputField;
    public TextLocalizer? m_textError;
    public GameObject? m_allowCloseFromBackground;
    public Button? m_cancelButton;
    public Button? m_changeButton;
    public Button? m_updateButton;

    /// <summary>
    /// Built from a null config so the field is usable before the first OnEnabled, which replaces
    /// it with rules from the loaded config.
    /// </summary>
    private NameRules m_rules = NameRules.FromConfig(null);
    /// <summary>
    /// Kept so that OnDisabled can remove the very delegate that was added; a second lambda with
    /// the same body would not be equal to it.
    /// </summary>
    private CharacterValidator? m_filter;
    private Routine? m_suggestionTimeout;

    public bool ContinueEnabled => m_buttonContinue?.Interactable ?? false;

    public bool RandomizeEnabled => m_buttonRandomize?.Interactable ?? false;

    protected override void OnEnabled()
    {
        m_rules = NameRules.FromConfig(GameData.Config);
        AccountSystem.OnNameChanged += OnNameChanged;
        AccountSystem.OnNameSuggestion += OnNameSuggestion;
        MetaServices.Network.Listen<Proto.NameChangeRejected>(this, OnNameChangeRejected);
        NetClient.OnDisconnected += OnDisconnected;

        string? name = AccountSystem.Instance?.PlayerName;
        bool hasName = !string.IsNullOrEmpty(name);
        m_allowCloseFromBackground?.SetActive(hasName);
        m_cancelButton?.GameObject.SetActive(hasName);
        m_changeButton?.GameObject.SetActive(hasName);
        // With a name, cancel, change and the background close are shown; without one, only update
        // is. Either way just one of the two submit buttons is visible.
        m_updateButton?.GameObject.SetActive(!hasName);
        m_title?.SetTextAndArguments(hasName ? CHANGE_NAME_TEXT_ID : WHO_ARE_YOU_TEXT_ID);

        if (m_inputField != null)
        {
            // The null character stands for a refused keystroke. The rules see the text so far and
            // the position too, so acceptance may depend on where a character lands.
            m_filter = (text, index, c) => m_rules.AcceptsCharacter(text, index, c) ? c : '\0';
            m_inputField.AddValidator(m_filter);
            m_inputField.CharacterLimit = m_rules.MaxLength;
            m_inputField.OnValueChanged.AddListener(OnName);
            string? suggestion = AccountSystem.Instance?.NameSuggestion;
            // The existing name comes first, then a suggestion already received, then the
            // sanitized default name. A player without a name therefore starts from a proposal.
            string initial = hasName ? name! : !string.IsNullOrEmpty(suggestion) ? suggestion : m_rules.Sanitize(ClientName.DefaultName);
            m_inputField.Text = initial;
            // Called directly so that the continue group gets its state even if the assignment
            // above raises no change event.
            OnName(m_inputField.Text);
        }
        CanvasGroupSwitch.Set(m_buttonRandomize, true);
    }

    /// <summary>
    /// Undoes each subscription of OnEnabled. The account and connection events are static, so a
    /// handler left behind would keep this dialog alive and run it after it was hidden, and
    /// enabling it again would run handlers twice.
    /// </summary>
    protected override void OnDisabled()
    {
        AccountSystem.OnNameChanged -= OnNameChanged;
        AccountSystem.OnNameSuggestion -= OnNameSuggestion;
        NetClient.OnDisconnected -= OnDisconnected;
        MetaServices.Network.RemoveListeners(this);
        if (m_inputField != null)
        {
            if (m_filter != null) m_inputField.RemoveValidator(m_filter);
            m_inputField.OnValueChanged.RemoveListener(OnName);
        }
        m_filter = null;
    }

    /// <summary>The length check on every change of the input.</summary>
    public void OnName(string text)
    {
        // Clears any error first, including a rejection from the server, so an old message
        // disappears as soon as the player edits the name.
        ShowError(null);
        var error = m_rules.CheckLength(text);
        CanvasGroupSwitch.Set(m_buttonContinue, error == null);
        if (error != null) ShowError(error);
    }

    public void Randomize()
    {
        MetaServices.Send(new Proto.GenerateNameSuggestion());
        CanvasGroupSwitch.Set(m_buttonRandomize, false);
        // Stops the timer of an earlier request before starting a new one; otherwise the old timer
        // would enable the button too soon for this request. The button comes back through a
        // suggestion, a disconnect or this timeout, whichever is first.
        StopRoutine(m_suggestionTimeout);
        m_suggestionTimeout = StartRoutine(ReenableRandomize());
    }

    /// <summary>
    /// Serves both the update and the change button. It does not close the dialog after sending:
    /// OnNameChanged does that once the new name is in place, and a rejection leaves the typed text
    /// there for another try.
    /// </summary>
    public void Continue()
    {
        ShowError(null);
        string name = m_rules.Sanitize(m_inputField?.Text);
        // The comparison uses the sanitized text, so an edit that Sanitize undoes counts as no
        // change and closes the dialog without a request.
        if (name == (AccountSystem.Instance?.PlayerName ?? ""))
        {
            Close();
            return;
        }
        MetaServices.Send(new Proto.SetName { Name = name });
    }

    private void OnNameChanged()
    {
        // The event can arrive when the manager does not hold this dialog, so Close runs only if
        // it does; without a manager nothing happens.
        if (DialogManager.Instance?.HasDialog(this) == true) Close();
    }

    private void OnNameSuggestion()
    {
        StopRoutine(m_suggestionTimeout);
        CanvasGroupSwitch.Set(m_buttonRandomize, true);
        // Replaces whatever is in the field, including text typed while the request was under way.
        // A missing suggestion empties it.
        if (m_inputField != null) m_inputField.Text = AccountSystem.Instance?.NameSuggestion ?? "";
    }

    private void OnNameChangeRejected(Proto.NameChangeRejected rejection) => ShowError(m_rules.Rejection(rejection));

    // A silent server must not leave the randomize button dead.
    private IEnumerator ReenableRandomize()
    {
        yield return Wait.RealSeconds(CharacterSelection.AnswerTimeoutSeconds);
        CanvasGroupSwitch.Set(m_buttonRandomize, true);
    }

    /// <summary>
    /// No answer can come over a lost connection, so the button is freed at once. The timer may run
    /// on: it only sets the same state, and another Randomize stops it.
    /// </summary>
    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode _) => CanvasGroupSwitch.Set(m_buttonRandomize, true);

    private void ShowError(NameError? error) => NameError.ShowIn(m_textError, error);

    public static void RegisterTemplate(World world)
    {
        // Makes repeated registration harmless: an existing template under this name is kept.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(820, 480));
            // Built inactive: the dialog reads its fields when it is first enabled.
            root.SetActive(false);
            var dialog = root.AddComponent<NameSelectionDialog>();
            dialog.m_title = DialogTemplates.Label("Title", root.Transform, new Vector2(0, 170), 38);
            dialog.m_inputField = UIControls.InputField("Name", root.Transform, "", 30);
            dialog.m_inputField.Rect().At(ScreenBuild.Center, new Vector2(-40, 50), new Vector2(560, 64));
            var randomize = ScreenBuild.Button("Randomize", root.Transform, "MB_RANDOM", ScreenBuild.Center, new Vector2(300, 50), new Vector2(72, 64), UIControls.Surface, 18);
            randomize.OnClick.AddListener(dialog.Randomize);
            dialog.m_buttonRandomize = randomize.GameObject.AddComponent<CanvasGroup>();
            dialog.m_textError = DialogTemplates.Label("Error", root.Transform, new Vector2(0, -30), 22);
            dialog.m_textError.GameObject.SetActive(false);
            var update = ScreenBuild.Button("Update", root.Transform, "MB_CONTINUE", ScreenBuild.Center, new Vector2(0, -160), new Vector2(300, 76), new Color(0.2f, 0.6f, 0.3f));
            update.OnClick.AddListener(dialog.Continue);
            dialog.m_updateButton = update;
            var change = ScreenBuild.Button("Change", root.Transform, "MB_CHANGE", ScreenBuild.Center, new Vector2(160, -160), new Vector2(280, 76), new Color(0.2f, 0.6f, 0.3f));
            change.OnClick.AddListener(dialog.Continue);
            dialog.m_changeButton = change;
            var cancel = ScreenBuild.Button("Cancel", root.Transform, "MB_CLOSE", ScreenBuild.Center, new Vector2(-160, -160), new Vector2(280, 76), UIControls.Surface);
            cancel.OnClick.AddListener(dialog.Close);
            dialog.m_cancelButton = cancel;
            // Continue is judged by whichever of update or change is shown.
            var continueGroup = UIObjects.Create("ContinueButtons", root.Transform);
            continueGroup.Rect().Fill();
            dialog.m_buttonContinue = continueGroup.AddComponent<CanvasGroup>();
            // The group fills the panel and the buttons keep their local placement, so reparenting
            // does not move them, while one CanvasGroup now switches both.
            update.Transform.SetParent(continueGroup.Transform, false);
            change.Transform.SetParent(continueGroup.Transform, false);
            // Shown only to a player who already has a name: a first name cannot be skipped.
            dialog.m_allowCloseFromBackground = DialogTemplates.Dismiss(root.Transform, dialog).GameObject;
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>Switches the character's class by equipping the class item.</summary>
public sealed class ClassChoiceDialog : Dialog
{
    public const string TemplateName = "Class Choice Dialog";

    /// <summary>The container's first children are fixed parts of the dialog; class buttons follow them.</summary>
    public const int FixedChildren = 3;

    /// <summary>
    /// An inactive button cloned for each class. It sits under the panel root and not in
    /// m_buttonParent, so clearing the list does not delete it.
    /// </summary>
    public Button? m_button;
    public Transform? m_buttonParent;

    protected override void OnEnabled()
    {
        if (m_button == null || m_buttonParent == null) return;
        // Runs backwards because each removal shifts the later indices, and destroys immediately
        // so the old buttons are gone before new ones are added. With five children it removes 4
        // and 3 and keeps 0 to 2.
        for (int i = m_buttonParent.ChildCount - 1; i >= FixedChildren; i--) DestroyImmediate(m_buttonParent.GetChild(i).GameObject);

        ClassRow? current = null;
        try
        {
            current = Loadout.Instance?.GetClass();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            // Not fatal: current stays null, no button is treated as the current class, and each
            // owned class can be chosen.
            Log.Warning("No current class to mark: " + e.Message);
        }
        var inventory = Inventory.Instance;
        foreach (var row in GameData.Classes)
        {
            var button = Instantiate(m_button, m_buttonParent);
            button.GameObject.SetActive(true);
            button.GetComponentInChildren<Label>()?.SetLiteralText(Localization.Get(row.Name));
            // A class whose item the player lacks cannot be equipped: its button is shown but not usable.
            bool owned = inventory?.FirstOrDefault(row.ID) != null;
            // Compares by identity, so the current class is recognised only when GetClass returns
            // the same row object that GameData.Classes holds.
            button.Interactable = !ReferenceEquals(row, current) && owned;
            var chosen = row;
            button.OnClick.AddListener(() => ChooseClass(chosen));
        }
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(640, 560));
            root.SetActive(false);
            var dialog = root.AddComponent<ClassChoiceDialog>();
            var list = UIObjects.Create("Buttons", root.Transform);
            list.Rect().Fill();
            var layout = list.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 12;
            layout.ChildControlWidth = true;
            // Title, description and close button must be the first three children of the list,
            // matching FixedChildren. Adding another fixed child here means raising that constant,
            // or the rebuild will delete it.
            DialogTemplates.Label("Title", list.Transform, Vector2.Zero, 34).TextID = "MT_CHOOSE_CLASS";
            DialogTemplates.Label("Description", list.Transform, Vector2.Zero, 22).TextID = "MI_CHOOSE_CLASS";
            var (close, closeLabel) = DialogTemplates.Button("Close", list.Transform, Vector2.Zero, UIControls.Surface);
            closeLabel.TextID = "MB_CLOSE";
            close.OnClick.AddListener(dialog.Close);
            DialogTemplates.Dismiss(root.Transform, dialog);
            var (button, _) = DialogTemplates.Button("ClassButton", root.Transform, Vector2.Zero, UIControls.Accent);
            button.GameObject.SetActive(false);
            dialog.m_button = button;
            dialog.m_buttonParent = list.Transform;
            root.SetActive(true);
            return root;
        });
    }

    public void ChooseClass(ClassRow classRow)
    {
        Log.Info(classRow.Name);
        var slot = GameData.Config?.ClassSlot;
        // Looked up again at the click because the inventory may have changed since the buttons
        // were built. The request carries this item's ID, not the class ID.
        long? item = Inventory.Instance?.FirstOrDefault(classRow.ID);
        if (slot == null || item == null)
        {
            Log.Warning($"Cannot switch to class {classRow.Name}: " + (slot == null ? "no class slot configured" : "the class item is not owned"));
            Close();
            return;
        }
        MetaServices.Send(new Proto.EquipItem { Slot = slot.ID, ItemID = item.Value });
        Close();
    }
}
