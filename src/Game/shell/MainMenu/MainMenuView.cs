using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The lobby's hub view: the player's name, level and currencies, and one action per meta-game screen. Follows
/// the systems' events while enabled, asks before closing the application on Escape, and congratulates once
/// after the first won match.
/// </summary>
public sealed class MainMenuView : View
{
    public const string HasWonKey = "Quorel/TechTest/HasWonCatacombs";
    public const string WinShownKey = "Quorel/TechTest/HasBeenShownWinDialog";
    public const string StudioScene = "Studio";

    public Label? m_playerName;
    public Label? m_playerLevel;
    public GameObject? m_seasonsButton;
    public ButtonFreeUI? m_buttonFreeUI;
    public ButtonRetentionUI? m_buttonRetention;
    public Button? m_buttonFriends;
    public Button? m_buttonTalents;
    public Button? m_buttonWorldMap;
    public GameObject? m_buttonWorldMapHighlight;
    public GameObject? m_buttonTalentsHighlight;
    public GameObject? m_dimScreen;
    public GameObject? m_playButton;
    public GameObject? m_playArrowFtue;
    public GameObject? m_customizationArrowFtue;
    public CurrencyCountDisplay? m_medalDisplay;
    public CurrencyCountDisplay? m_crownDisplay;
    public CurrencyCountDisplay? m_skarvoTokenDisplay;
    public CurrencyCountDisplay? m_rubyDisplay;
    public CurrencyCountDisplay? m_copperDisplay;
    public CurrencyCountDisplay? m_silverDisplay;
    public CurrencyCountDisplay? m_goldDisplay;
    public NameSelectionDialog? m_nameSelectionDialogPrefab;
    public SettingsDialog? m_settingsDialogPrefab;
    public Action? m_pushed;

    private bool m_warmed;

    // A dialog that closes on Escape takes the press: the press that closed it must not open the confirmation.
    private int m_dialogClosedFrame = -1;

    /// <summary>The scene's main-menu view (a copy when it is already stacked), prepared.</summary>
    public static MainMenuView Create()
    {
        var view = GetInstance<MainMenuView>(true, true);
        view.Prepare();
        return view;
    }

    public override void Pushed()
    {
        base.Pushed();
        m_pushed?.Invoke();
    }

    public override void OnShown()
    {
        base.OnShown();
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        AccountSystem.OnNameChanged += PrepareName;
        if (CharacterSystem.Instance is { } characters) characters.CharactersChanged += OnCharactersChanged;
        DialogManager.OnPopping += OnDialogManagerPopping;
        PartyScreens.Connect(GameObject.World);
        TutorialSystem.OnEnableQuest += OnEnableQuest;
        Quests.OnQuest += OnQuestStateChanged;
        Quests.OnStateChanged += OnQuestStateChanged;
        if (!InstanceSystem.IsJoining) Prepare();
        PersistentData.ClearMatchPlayerInfo();
    }

    public override void OnHidden()
    {
        base.OnHidden();
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        AccountSystem.OnNameChanged -= PrepareName;
        if (CharacterSystem.Instance is { } characters) characters.CharactersChanged -= OnCharactersChanged;
        DialogManager.OnPopping -= OnDialogManagerPopping;
        TutorialSystem.OnEnableQuest -= OnEnableQuest;
        Quests.OnQuest -= OnQuestStateChanged;
        Quests.OnStateChanged -= OnQuestStateChanged;
    }

    private void OnQuestStateChanged(Proto.Quest _) => m_buttonRetention?.Refresh();

    // The tutorial shows or hides the world map's button and its highlight.
    private void OnEnableQuest(bool enable, bool highlight)
    {
        m_buttonWorldMap?.GameObject.SetActive(enable);
        m_buttonWorldMapHighlight?.SetActive(highlight);
    }

    public void Prepare()
    {
        Menu3DScene.Instance?.Prepare();
        PrepareName();
        PreparePlayerLevel();
        PrepareCurrencyDisplays();
        m_buttonRetention?.Refresh();
        PreparePartyView();
        DeepLinks.Instance?.MatchAndComplete("shop/dailybox", _ => ShowDailyGachaDialog(), null);
        DeepLinks.Instance?.MatchAndComplete("skarvopass", _ => ShowSeasons(), null);
    }

    /// <summary>The party panel on the view's own object.</summary>
    public void PreparePartyView() => GetComponent<MainMenuPartyView>()?.Prepare();

    public void PrepareName() => OneLineText.Show(m_playerName, AccountSystem.Instance?.PlayerName);

    /// <summary>The level shown is the selected character's: the instance client keeps no local player yet.</summary>
    public void PreparePlayerLevel()
    {
        int level = CharacterSystem.Instance?.SelectedCharacter?.Level ?? 1;
        if (m_playerLevel != null) m_playerLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", level);
    }

    public void PrepareCurrencyDisplays()
    {
        var config = GameData.Config;
        if (config?.SkarvoTokenCurrency is { } tokens) m_skarvoTokenDisplay?.Prepare(tokens, ShowCurrencyStore);
        if (config?.RubyCurrency is { } rubies) m_rubyDisplay?.Prepare(rubies, ShowCurrencyStore);
        // What a match pays: shown with its icon, no store behind it.
        PrepareEarned(m_copperDisplay, config?.CopperCurrency);
        PrepareEarned(m_silverDisplay, config?.SilverCurrency);
        PrepareEarned(m_goldDisplay, config?.GoldCurrency);
    }

    private static void PrepareEarned(CurrencyCountDisplay? display, CurrencyItemRow? row)
    {
        if (display != null && row != null && display.Data != row) display.Prepare(row, null);
    }

    // A match's experience reaches the level with the next character list; a selection made elsewhere too.
    private void OnCharactersChanged()
    {
        if (InstanceSystem.IsJoining) return;
        PreparePlayerLevel();
        PrepareName();
    }

    /// <summary>Back to the character screen, to play another character or make one.</summary>
    public void ShowCharacterSelection() => MetaServices.Send<Proto.ReturnToCharacterSelection>(null);

    private void ShowCurrencyStore() => ShopView.Open(ScrollToType.CurrencyGroup);

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_warmed)
        {
            m_warmed = true;
            WarmItemButtonPools();
        }
        // An open chat takes Escape for itself. A menu being left for a join asks nothing: the question would stand
        // over the next scene.
        if (m_dialogClosedFrame != Time.FrameCount && GetComponentInChildren<Chat>()?.IsOpen != true && !InstanceSystem.IsJoining && !LoadingScreen.IsShowing
            && BackKey.ForViewUnderDeafDialog(this)) TryCloseApp();
    }

    // The cosmetic item buttons belong to the customization screens; their templates are looked up by name and
    // warmed when present.
    private void WarmItemButtonPools()
    {
        var pools = PoolManager.Instance;
        if (pools == null) return;
        foreach (var group in GameData.ItemTypes.Where(t => !string.IsNullOrEmpty(t.ButtonPrefab)).GroupBy(t => t.ButtonPrefab!))
        {
            var resources = GameObject.World.Resources;
            var template = resources.Contains(group.Key) ? resources.Load<GameObject>(group.Key) : null;
            if (template != null && !pools.HasPool(template)) pools.WarmPool(template, group.Count());
        }
    }

    public void TryCloseApp()
    {
        // One confirmation is enough: repeated presses must not stack more of them.
        if (DialogManager.Instance?.Stacked.Any(IsCloseConfirmation) == true) return;
        var dialog = GenericDialog.Spawn("MT_CLOSE_APP_CONFIRM_TITLE", "");
        dialog.PrimaryRedButton("MB_CLOSE_APP_CONFIRM_CONFIRM", Application.Quit, true);
        dialog.SecondaryButton("MB_CLOSE_APP_CONFIRM_CANCEL", null, true);
        dialog.Show();
    }

    public bool SomethingElseOpen()
    {
        var active = ViewManager.Instance?.ActiveView;
        if (active is not MainMenuView) return true;
        // The tutor's hint is no dialog in the way: the menu stays usable while it speaks.
        return DialogManager.Instance?.Stacked.Any(d => d is not TutorialDialog) == true;
    }

    private static bool IsCloseConfirmation(Dialog dialog) => dialog is GenericDialog g && g.m_textTopic?.TextID == "MT_CLOSE_APP_CONFIRM_TITLE";

    private void OnDialogManagerPopping(Dialog dialog)
    {
        m_dialogClosedFrame = Time.FrameCount;
        if (!SomethingElseOpen()) m_pushed?.Invoke();
    }

    private void OnInstanceJoined(string instanceID)
    {
        // The view was enabled while the join ran and skipped its preparation then.
        Prepare();
        var lobby = GameData.Config?.Lobby;
        var current = GameData.Instances.FirstOrDefault(i => i.IDText == InstanceSystem.CurrentID);
        if (lobby == null || current?.IDText != lobby.IDText) return;
        if (StoredSettings.GetInt(HasWonKey) != 1 || StoredSettings.GetInt(WinShownKey) != 0) return;
        StoredSettings.SetInt(WinShownKey, 1);
        var dialog = GenericDialog.Spawn("DUNGEON_WIN_TITLE", "DUNGEON_WIN_BODY");
        dialog.PrimaryGreenButton("DUNGEON_WIN_BUTTON", null, true);
        dialog.Show();
    }

    /// <summary>Leaves the menu, queues for a match and waits in the waiting scene.</summary>
    public void Play(int queue)
    {
        Close();
        WaitingScene.Register(GameObject.World);
        if (Matchmaking.Instance is { } matchmaking) matchmaking.FindMatch(queue);
        else Log.Error("No matchmaking to queue with.");
        if (GameObject.World.Scenes.IsRegistered(StudioScene)) GameObject.World.Scenes.LoadAsync(StudioScene);
    }

    public void Train() => MetaServices.Send<Proto.GoToPractice>(null);

    public void ShowPlayerAccount()
    {
        PlayerAccountDialog.Connect(GameObject.World);
        PlayerAccountDialog.Open(null);
    }

    public void ShowSettings()
    {
        var template = m_settingsDialogPrefab ?? GameObject.World.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName);
        if (template == null)
        {
            Log.Error("No settings dialog template.");
            return;
        }
        Dialog.Spawn(template).Show();
    }

    /// <summary>The name dialog, where the player's name is changed.</summary>
    public void ShowNameSelection()
    {
        var template = m_nameSelectionDialogPrefab ?? GameObject.World.Resources.Load<NameSelectionDialog>(NameSelectionDialog.TemplateName);
        if (template != null) Dialog.Spawn(template).Show();
    }

    public void ShowLeaderboard() => LeaderboardsDialog.Open();

    public void ShowMissions()
    {
        if (!SomethingElseOpen()) MissionsDialog.Open();
    }

    public void ShowInbox()
    {
        if (!SomethingElseOpen()) InboxDialog.Open();
    }

    /// <summary>Waits for a match to watch, which the server then sends the client into.</summary>
    public void Spectate() => SpectateMatchSearchDialog.Open();

    /// <summary>The community invitation, which opens the community page and completes the community quest.</summary>
    public void GoToCommunity()
    {
        if (!JoinCommunityDialog.Open()) Log.Error("No community dialog template.");
    }

    public void ShowGameModeSelection() => GameModeSelection.Open();

    public void RefreshButtonFree()
    {
    }

    public void RefreshButtonRetention() => m_buttonRetention?.Refresh();

    public void ShowCustomization()
    {
        if (!SomethingElseOpen()) CustomizationView.OpenScreen();
    }

    public void ShowStore()
    {
        if (!SomethingElseOpen()) ShopView.Open();
    }

    public void ShowDailyGachaDialog()
    {
        if (!SomethingElseOpen()) ShopDailyGachaDialog.Open();
    }

    public void ShowSeasons()
    {
        if (SomethingElseOpen()) return;
        if (!SeasonsView.HasSeason())
        {
            GenericMessages.Show(Localization.Get("MI_NO_SEASON"));
            return;
        }
        var seasons = SeasonsView.Create();
        seasons.Show();
        seasons.ScrollToCurrent();
    }

    public void ShowFriends() => FriendsDialog.Open();

    // The highlight flag is the match HUD's; the lobby has none.
    public void ShowTalentTree() => TalentTreeDialog.Open(false);

    public void ShowInventory() => InventoryDialog.Open();

    /// <summary>Outside a party, creating or joining a room; in one, the room itself.</summary>
    public void ShowPrivateGame()
    {
        if (Party.Instance?.InParty == true) PrivateRoomDialog.Open();
        else CreateJoinPartyView.Open();
    }

    public void ShowWorldMap()
    {
        WorldMapView.Open();
        Analytics.Instance?.OnWorldMapOpened();
    }
}
