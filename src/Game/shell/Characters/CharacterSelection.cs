/*
 * Runs the character screen as a small page machine: HandleUI, together with the proceed and back
 * handlers, shows one page's panels, and m_previousPage records which. OnStart connects buttons,
 * toggles, network messages and the character list; OnCharactersChanged rebuilds the rows from
 * that list and decides which page and character to show. Selecting a character or a class goes
 * through RefreshCharacter, which keeps at most one preview model in m_character. Creating a
 * character sends a request and disables the button until an answer, a disconnect or a timeout;
 * OnCharacterCreated stores the new ID, which the next list change turns into the selected slot.
 */
using System.Collections;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The character screen: lists the account's characters, previews the selected one, enters the world with it,
/// deletes behind a confirmation, or creates a new one (class, body type, name). Main thread only.
/// </summary>
public sealed partial class CharacterSelection : Behaviour
{
    /// <summary>
    /// HandleUI has branches for the character and class pages alone. Customization is entered
    /// through OnProceedClicked, which sets the page itself; None holds until the first list has
    /// been handled.
    /// </summary>
    public enum Page
    {
        None = 0,
        CharacterSelection = 1,
        ClassSelection = 2,
        Customization = 3,
    }

    public const int MaxCharacters = 3;

    /// <summary>How long create and randomize stay disabled without an answer before they are usable again.</summary>
    public const float AnswerTimeoutSeconds = 10f;

    public DeleteCharacterDialog? m_deleteDialogPrefab;
    public CharacterSelectionCharacterUI? m_rowPrefab;
    public List<CharacterSelectionCharacterUI> m_characterInfos = new();
    public Transform? m_rowContainer;
    public Button? m_selectBackButton;
    public Button? m_enterWorldButton;
    public List<GameObject> m_selectTweens = new();
    public VirtualCamera? m_selectCamera;
    public GameObject? m_deletePopup;
    public GameObject? m_selectedCharacter;
    public Button? m_newCharacterButton;
    /// <summary>
    /// Key into the character system's Characters, not a row index; null while nothing is selected.
    /// </summary>
    public int? m_selectedSlot;
    public Button? m_newCharacterBackButton;
    public Button? m_customizationBackButton;
    public Button? m_generateNameButton;
    public InputField? m_nameTextbox;
    public List<GameObject> m_newCharacterTweens = new();
    public List<GameObject> m_customizationTweens = new();
    public VirtualCamera? m_creationCamera;
    public ClassSelectionUI[] m_classSelections = [];
    public TextLocalizer? m_classDescription;
    public ToggleGroup? m_genderGroup;
    public GameObject? m_genderParent;
    public Toggle? m_maleToggle;
    public Toggle? m_femaleToggle;
    public Button? m_createCharacterButton;
    public Button? m_proceedButton;
    public Transform? m_modelParent;
    public TextLocalizer? m_textError;
    public GenericTooltip? m_tooltipPrefab;
    public Transform? m_tooltipParent;
    /// <summary>
    /// The one model on the stage, owned by this screen. Null means an empty stage, and
    /// OnCharactersChanged and HandleUI branch on that, so go through DestroyModel to remove it.
    /// </summary>
    public GameObject? m_character;
    public ClassRow[] m_classes = [];
    public int? m_selectedClassID;
    public bool m_isInitialized;
    /// <summary>
    /// Holds the page now on show, as CurrentPage returns it; while HandleUI runs it is still the
    /// page being left.
    /// </summary>
    public Page m_previousPage;

    private CharacterSystem? m_characters;
    private NameRules m_rules = NameRules.FromConfig(null);
    /// <summary>
    /// Each request has its own timer, so that a new click can stop the earlier one before it
    /// re-enables the button too soon.
    /// </summary>
    private Routine? m_createTimeout;
    private Routine? m_suggestionTimeout;

    /// <summary>0 male, 1 female: 0 exactly when the male toggle is on.</summary>
    public int BodyType => m_maleToggle?.IsOn == true ? 0 : 1;

    public Page CurrentPage => m_previousPage;

    protected override void OnStart()
    {
        m_rules = NameRules.FromConfig(GameData.Config);
        m_classes = GameData.Classes.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        foreach (var toggle in m_classSelections) toggle.OnClassSelected += OnClassSelected;
        var genders = new List<Toggle>();
        if (m_maleToggle != null) genders.Add(m_maleToggle);
        if (m_femaleToggle != null) genders.Add(m_femaleToggle);
        // The random body type is set before the listeners are added, so it is not reported to
        // analytics as the player's choice.
        if (genders.Count > 0) genders.GetRandom().IsOn = true;
        m_maleToggle?.OnValueChanged.AddListener(OnGenderToggleChanged);
        m_femaleToggle?.OnValueChanged.AddListener(OnGenderToggleChanged);

        m_characters = CharacterSystem.Instance;
        if (m_characters != null) m_characters.CharactersChanged += OnCharactersChanged;
        else Log.Warning("The character screen has no character system: nothing to list.");
        m_newCharacterBackButton?.OnClick.AddListener(() => HandleUI(Page.CharacterSelection, false));
        m_generateNameButton?.OnClick.AddListener(OnGenerateNameClicked);
        m_customizationBackButton?.OnClick.AddListener(OnCustomizationBackClicked);
        m_enterWorldButton?.OnClick.AddListener(OnEnterWorldClicked);
        m_newCharacterButton?.OnClick.AddListener(OnNewCharacterClicked);
        m_proceedButton?.OnClick.AddListener(OnProceedClicked);
        m_createCharacterButton?.OnClick.AddListener(OnCreateCharacterClicked);
        m_selectBackButton?.OnClick.AddListener(LogOut);
        if (m_nameTextbox != null)
        {
            m_nameTextbox.CharacterLimit = m_rules.MaxLength;
            m_nameTextbox.OnValueChanged.AddListener(OnNameChanged);
            m_nameTextbox.OnSelected.AddListener(_ => Analytics.Instance?.OnCharacterCreationNameSelected());
        }
        if (m_enterWorldButton != null) m_enterWorldButton.Interactable = false;

        MetaServices.Network.Listen<Proto.NameSuggestion>(this, OnNameSuggestion);
        MetaServices.Network.Listen<Proto.CharacterCreationFailed>(this, OnCharacterCreationFailed);
        MetaServices.Network.Listen<Proto.CharacterCreated>(this, OnCharacterCreated);
        NetClient.OnDisconnected += OnDisconnected;

        // The list may have arrived before this screen started.
        if (m_characters == null || m_characters.NumCharacters > 0 || m_characters.Slots > 0) OnCharactersChanged();
    }

    /// <summary>
    /// The character system and the static NetClient event can outlive this screen and would go on
    /// calling a destroyed object if the handlers stayed.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (m_characters != null) m_characters.CharactersChanged -= OnCharactersChanged;
        NetClient.OnDisconnected -= OnDisconnected;
        MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>
    /// Handles three situations after rebuilding the rows: the first list picks the opening page; a
    /// list that arrives while a model is on the stage leads back to the character page, or to the
    /// class page when no character is left; and a list that arrives with nothing selected may
    /// bring the last used character.
    /// </summary>
    public void OnCharactersChanged()
    {
        foreach (var row in m_characterInfos) Destroy(row.GameObject);
        m_characterInfos.Clear();
        // Slot order fixes the row order and makes the last row the highest slot. Without a
        // character system the list is empty.
        var characters = (m_characters?.Characters.Values ?? []).OrderBy(c => c.Slot).ToList();
        // A selection survives only while its slot is occupied: with slot 1 selected and
        // characters left in 0 and 2, it becomes null. The same holds for an empty list.
        if (m_selectedSlot is int selected && characters.All(c => c.Slot != selected)) m_selectedSlot = null;

        foreach (var info in characters)
        {
            var row = NewRow();
            row.Prepare(info);
            row.OnCharacterSelected += OnCharacterSelected;
            row.OnDeleteButtonClicked += OnDeleteCharacterClicked;
            m_characterInfos.Add(row);
            if (info.Slot == m_selectedSlot) m_selectedCharacter = RefreshCharacter(info.Class.ID, info.Gender);
            row.SetHighlight(info.Slot == m_selectedSlot);
        }

        if (!m_isInitialized)
        {
            DestroyModel();
            ShowError(null);
            HandleUI(characters.Count > 0 ? Page.CharacterSelection : Page.ClassSelection, true);
            m_isInitialized = true;
        }
        else if (m_character != null)
        {
            // Removed before HandleUI, which would otherwise rebuild the selected character's
            // model just for the final selection to replace it.
            DestroyModel();
            ShowError(null);
            if (m_previousPage != Page.CharacterSelection) HandleUI(Page.CharacterSelection, true);
            if (m_characterInfos.Count == 0) HandleUI(Page.ClassSelection, true);
            // The new character's slot, not a row count: slots can have gaps.
            else OnCharacterSelected(CreatedSlot(characters) ?? m_characterInfos[^1].GetSlot());
        }
        else if (m_selectedSlot == null && m_previousPage == Page.CharacterSelection && m_characters?.LastUsedCharacter is int last
            && characters.Any(c => c.Slot == last))
        {
            // The screen began from the list held over a reconnect, which named no last character; the fresh
            // list does, and the player should not have to pick it by hand before entering the world.
            OnCharacterSelected(last);
        }
        // Used up by this list, so that a later change does not jump back to the same character.
        m_lastCreatedID = null;
        if (m_newCharacterButton != null) m_newCharacterButton.Interactable = characters.Count < MaxCharacters;
        UpdateEnterWorld();
    }

    /// <summary>
    /// Set by OnCharacterCreated and read on the next list change, so the message must come before
    /// the list that contains the character for its slot to be found.
    /// </summary>
    private long? m_lastCreatedID;

    /// <summary>
    /// Null when nothing was just created or the ID is not in the list. With IDs 10, 12 and 11 in
    /// slots 0, 1 and 2 and 12 just created, this gives slot 1, where the last row would give 2.
    /// </summary>
    private int? CreatedSlot(List<CharacterSystem.CharacterInfo> characters) =>
        m_lastCreatedID is long id ? characters.FirstOrDefault(c => c.CharacterID == id)?.Slot : null;

    private CharacterSelectionCharacterUI NewRow()
    {
        var parent = m_rowContainer ?? Transform;
        return m_rowPrefab != null ? Instantiate(m_rowPrefab, parent) : CharacterSelectionCharacterUI.Create(parent);
    }

    /// <summary>
    /// Records the slot even when it holds no character; then the preview stays as it was and
    /// UpdateEnterWorld keeps the enter button disabled.
    /// </summary>
    public void OnCharacterSelected(int slot)
    {
        m_selectedSlot = slot;
        foreach (var row in m_characterInfos) row.SetHighlight(row.GetSlot() == slot);
        var info = m_characters?.Characters.GetValueOrDefault(slot);
        if (info != null)
        {
            // Render-pipeline material switches have no meaning in this renderer, so only the model is built.
            m_selectedCharacter = RefreshCharacter(info.Class.ID, info.Gender);
        }
        UpdateEnterWorld();
    }

    // Entering the world needs a character in the selected slot; an empty slot would send nothing useful.
    private void UpdateEnterWorld()
    {
        if (m_enterWorldButton == null) return;
        m_enterWorldButton.Interactable = m_selectedSlot is int slot && m_characters?.Characters.ContainsKey(slot) == true;
    }

    /// <summary>Builds the class model for the body type under the model parent and returns it.</summary>
    public GameObject? RefreshCharacter(int classID, int bodyType)
    {
        DestroyModel();
        var row = GameData.Classes.FirstOrDefault(c => c.ID == classID);
        if (row == null)
        {
            Log.Warning("No class with id " + classID + " to show.");
            return null;
        }
        if (m_classDescription != null) m_classDescription.TextID = row.DescriptionID;
        // Body type 0 takes Prefab, other values FemalePrefab. A missing one falls back to IDText,
        // then to "Character": with body type 1 and no FemalePrefab the name is IDText, not
        // Prefab.
        string name = (bodyType == 0 ? row.Prefab : row.FemalePrefab) ?? row.IDText ?? "Character";
        var parent = m_modelParent ?? Transform;
        var resources = GameObject.World.Resources;
        // A resource of that name wins; without one, or when it yields null, CharacterModels.Build
        // supplies the model.
        m_character = (resources.Contains(name) ? resources.Instantiate(name, parent) : null) ?? CharacterModels.Build(name, row.ID, bodyType, parent);
        CharacterModels.SetIdle(m_character);
        return m_character;
    }

    private void DestroyModel()
    {
        if (m_character != null) Destroy(m_character);
        m_character = null;
    }

    /// <summary>
    /// With isFirstUpdate the visible panels are taken as unknown: the three groups are hidden
    /// first, and the character page preselects the last used character. Without it, just the page
    /// being left is hidden and the player's selection stays.
    /// </summary>
    public void HandleUI(Page page, bool isFirstUpdate)
    {
        if (isFirstUpdate)
        {
            Play(m_newCharacterTweens, false);
            Play(m_selectTweens, false);
            Play(m_customizationTweens, false);
        }
        if (page == Page.ClassSelection)
        {
            SetPriority(m_creationCamera, 1);
            SetPriority(m_selectCamera, 0);
            m_nameTextbox?.SetTextWithoutNotify("");
            if (m_createCharacterButton != null) m_createCharacterButton.Interactable = true;
            AllClassTogglesOff(notify: true);
            if (m_proceedButton != null) m_proceedButton.Interactable = false;
            DestroyModel();
            // No class is picked yet: the last model's class must not speak for one.
            if (m_classDescription != null) m_classDescription.TextID = "";
            Play(m_newCharacterTweens, true);
            if (!isFirstUpdate) Play(m_selectTweens, false);
        }
        else if (page == Page.CharacterSelection)
        {
            // A model here may be the class preview from the creation pages; it gives way to the
            // selected character, or to an empty stage when none is selected.
            if (m_character != null)
            {
                DestroyModel();
                if (m_selectedSlot is int slot) OnCharacterSelected(slot);
            }
            SetPriority(m_selectCamera, 1);
            SetPriority(m_creationCamera, 0);
            if (isFirstUpdate && m_characters?.LastUsedCharacter is int last)
            {
                m_characterInfos.FirstOrDefault(r => r.GetSlot() == last)?.SetHighlight(true);
                OnCharacterSelected(last);
            }
            AllClassTogglesOff(notify: true);
            // With no class, OnNameChanged keeps the create button disabled and
            // OnCreateCharacterClicked sends nothing.
            m_selectedClassID = null;
            m_genderParent?.SetActive(false);
            if (!isFirstUpdate)
            {
                if (m_previousPage == Page.ClassSelection) Play(m_newCharacterTweens, false);
                if (m_previousPage == Page.Customization) Play(m_customizationTweens, false);
            }
            Play(m_selectTweens, true);
        }
        // Written last, because the character branch still compares against the page being left.
        m_previousPage = page;
    }

    public void OnNewCharacterClicked()
    {
        HandleUI(Page.ClassSelection, false);
        Analytics.Instance?.OnCharacterCreationStarted();
    }

    public void OnClassSelected(int classID)
    {
        m_genderParent?.SetActive(true);
        m_selectedClassID = classID;
        RefreshCharacter(classID, BodyType);
        // With a minimum of 3, "ab" keeps the button disabled and "abc" enables it; a missing text
        // box counts as length 0.
        if (m_createCharacterButton != null) m_createCharacterButton.Interactable = (m_nameTextbox?.Text.Length ?? 0) >= m_rules.MinLength;
        if (m_proceedButton != null) m_proceedButton.Interactable = true;
        if (GameData.Classes.FirstOrDefault(c => c.ID == classID) is { } row) Analytics.Instance?.OnCharacterCreationClassSelected(row);
    }

    public void OnGenderToggleChanged(bool on)
    {
        // Switching the pair can raise a call for the toggle going off as well as for the one
        // going on; acting on the latter alone builds the model once.
        if (!on) return;
        if (m_selectedClassID is int classID) RefreshCharacter(classID, BodyType);
        Analytics.Instance?.OnCharacterCreationBodyTypeSelected(BodyType);
    }

    public void OnProceedClicked()
    {
        Play(m_customizationTweens, true);
        Play(m_newCharacterTweens, false);
        m_previousPage = Page.Customization;
    }

    /// <summary>
    /// Does not go through HandleUI, because its class branch would clear the name, the toggles and
    /// the model that the player is still working on.
    /// </summary>
    private void OnCustomizationBackClicked()
    {
        Play(m_customizationTweens, false);
        Play(m_newCharacterTweens, true);
        m_previousPage = Page.ClassSelection;
    }

    private void OnNameChanged(string text)
    {
        // Also reached directly with a name suggested by the server, which is cut here: at a
        // maximum of 16, a name of 20 keeps its first 16. Setting the text without notify keeps
        // this change from calling the method again.
        if (m_nameTextbox != null && text.Length > m_rules.MaxLength)
        {
            m_nameTextbox.SetTextWithoutNotify(text[..m_rules.MaxLength]);
            text = m_nameTextbox.Text;
        }
        if (m_createCharacterButton != null) m_createCharacterButton.Interactable = text.Length >= m_rules.MinLength && m_selectedClassID != null;
    }

    private void OnGenerateNameClicked()
    {
        MetaServices.Send(new Proto.GenerateNameSuggestion { Gender = BodyType });
        if (m_generateNameButton == null) return;
        m_generateNameButton.Interactable = false;
        StopRoutine(m_suggestionTimeout);
        m_suggestionTimeout = StartRoutine(ReenableAfterTimeout(m_generateNameButton));
    }

    private void OnNameSuggestion(Proto.NameSuggestion message)
    {
        m_nameTextbox?.SetTextWithoutNotify(message.Name);
        if (m_nameTextbox != null) OnNameChanged(m_nameTextbox.Text);
        if (m_generateNameButton != null) m_generateNameButton.Interactable = true;
        StopRoutine(m_suggestionTimeout);
    }

    public void OnCreateCharacterClicked()
    {
        if (m_selectedClassID is not int classID) return;
        // The name is cleaned for the message alone; the text box keeps what was typed. For
        // example "ab - cd" is sent as "ab cd" when letters and spaces are allowed but the hyphen
        // is not.
        string name = m_rules.Sanitize(m_nameTextbox?.Text);
        MetaServices.Send(new Proto.CreateCharacter { ClassID = classID, Name = name, Gender = BodyType });
        if (m_createCharacterButton == null) return;
        m_createCharacterButton.Interactable = false;
        StopRoutine(m_createTimeout);
        m_createTimeout = StartRoutine(ReenableAfterTimeout(m_createCharacterButton));
    }

    private void OnCharacterCreationFailed(Proto.CharacterCreationFailed failure)
    {
        StopRoutine(m_createTimeout);
        var error = m_rules.CreationFailure(failure);
        ShowError(error);
        if (m_tooltipPrefab != null)
        {
            var tooltip = Instantiate(m_tooltipPrefab, m_tooltipParent ?? Transform);
            tooltip.Prepare(null, NameRules.Format(error), true, 4f);
        }
        if (m_createCharacterButton != null) m_createCharacterButton.Interactable = true;
    }

    private void OnCharacterCreated(Proto.CharacterCreated created)
    {
        StopRoutine(m_createTimeout);
        m_lastCreatedID = created.CharacterID;
        if (GameData.Classes.FirstOrDefault(c => c.ID == created.ClassID) is { } row) Analytics.Instance?.OnCharacterCreated(created.CharacterID, row, created.Gender);
        if (m_createCharacterButton != null) m_createCharacterButton.Interactable = true;
    }

    public void OnEnterWorldClicked()
    {
        if (m_selectedSlot is not int slot || m_characters?.Characters.ContainsKey(slot) != true) return;
        MetaServices.Send(new Proto.SelectCharacter { CharacterSlot = slot });
    }

    /// <summary>
    /// Deletes nothing itself: the dialog receives the name and slot, and is prepared before it is
    /// shown. Nothing opens when the row is gone or no template is found.
    /// </summary>
    private void OnDeleteCharacterClicked(int slot)
    {
        var row = m_characterInfos.FirstOrDefault(r => r.GetSlot() == slot);
        var template = m_deleteDialogPrefab ?? GameObject.World.Resources.Load<DeleteCharacterDialog>(DeleteCharacterDialog.TemplateName);
        if (row == null || template == null) return;
        var dialog = Dialog.Spawn(template);
        dialog.Prepare(row.GetName(), slot);
        dialog.Show();
    }

    public void CloseDeleteCharacterPopup()
    {
        if (m_deletePopup == null) return;
        m_deletePopup.Transform.LocalScale = System.Numerics.Vector3.Zero;
        m_deletePopup.SetActive(false);
    }

    public void LogOut()
    {
        NetClient.Disconnect();
        LoginScreen.Init();
    }

    /// <summary>
    /// No answer can come over a lost connection, so both buttons are released at once instead of
    /// after the timeout.
    /// </summary>
    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode _)
    {
        if (m_createCharacterButton != null) m_createCharacterButton.Interactable = true;
        if (m_generateNameButton != null) m_generateNameButton.Interactable = true;
    }

    /// <summary>
    /// Stopped by an answer or a new request; if it runs out, the button returns without the
    /// request being withdrawn.
    /// </summary>
    private IEnumerator ReenableAfterTimeout(Button button)
    {
        yield return Wait.RealSeconds(AnswerTimeoutSeconds);
        button.Interactable = true;
    }

    private void ShowError(NameError? error) => NameError.ShowIn(m_textError, error);

    private void AllClassTogglesOff(bool notify)
    {
        foreach (var selection in m_classSelections)
        {
            if (selection.m_toggle == null) continue;
            if (notify) selection.m_toggle.IsOn = false;
            else selection.m_toggle.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>
    /// A missing camera is skipped, so a scene without virtual cameras, such as the one
    /// CharacterSelectScene builds, can use the same page switching.
    /// </summary>
    private static void SetPriority(VirtualCamera? camera, int priority)
    {
        if (camera != null) camera.Priority = priority;
    }

    // The panels of a page group: shown when played forwards, hidden when played backwards.
    private static void Play(List<GameObject> group, bool forward)
    {
        foreach (var panel in group) panel.SetActive(forward);
    }
}
