using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>
/// The in-match overlay: the on-screen controls, the spectating controls, the frames, the map name, the leave
/// button, the in-match menu and the results; switched as the match and the local pawn require.
/// </summary>
public sealed class HUD : SingletonBehaviour<HUD>, IMetaHud
{
    public GameObject? m_controls;
    public Controls? m_controlSet;
    public SpectateController? m_spectatingController;
    public BossHUD? m_bossHUD;
    public GameObject? m_waveContainer;
    public GameObject? m_matchLeaveButton;
    public Label? m_mapName;
    public GameObject? m_menu;
    public MatchResultsView? m_results;
    public ScoreboardUI? m_scoreboard;
    public GameObject? m_observerUI;
    public GameObject? m_observerInfo;
    public GameObject? m_localFrame;
    public GameObject? m_chat;
    public GameObject? m_movementJoystickHighlight;
    public GameObject? m_rotationJoystickHighlight;
    public GameObject? m_mainSkillHighlight;
    public GameObject? m_secondarySkillHighlight;

    private bool m_spectating;
    private bool m_respawnable;
    private bool m_resultsShown;

    public bool IsSpectating => m_spectating;

    /// <summary>Raised with whether the talent button, nodes and purchase button show their highlight.</summary>
    public static event Action<bool>? OnTalentHighlightsChanged;

    /// <summary>Set by the talent tree when it is closed outside the tutorial: no highlights until the HUD wakes again.</summary>
    public bool TalentTreeTriggeredOnce { get; set; }

    public bool TalentTreeButtonHighlight { get; private set; }

    public bool HighlightPurchasableTalent { get; private set; }

    public bool HighlightPurchaseButton { get; private set; }

    public bool IsMenuOpen => m_menu is { ActiveSelf: true };

    protected override void OnCreated()
    {
        base.OnCreated();
        // The meta systems and the tutorial reach the HUD through this seam.
        MetaServices.Hud = static () => Instance;
        EnableSpectate(false, false);
    }

    public static void ResetStatics() => OnTalentHighlightsChanged = null;

    protected override void OnEnabled()
    {
        TutorialHighlights.AttachTo(this);
        MetaServices.Network.Listen<Proto.MatchState>(this, OnMatchState);
        PlayerSystem.OnSpawnPawn += OnSpawnPawn;
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        TalentTreeTriggeredOnce = false;
        ShowControls(false);
        m_waveContainer?.SetActive(false);
        UpdateLeaveButton();
        OnInstanceJoined(InstanceSystem.CurrentID ?? string.Empty);
    }

    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        PlayerSystem.OnSpawnPawn -= OnSpawnPawn;
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
    }

    protected override void OnUpdate()
    {
        // Escape belongs to an open dialog (it closes it); only over the bare match does it open the menu.
        // The tutorial's hint is no dialog to close: Escape passes it by.
        if (!HotKeys.Typing(GameObject.World) && BackKey.ForView(null, static d => d is TutorialDialog)) ToggleMenu();
        FollowLocalPawn();
        if (m_scoreboard != null)
        {
            var match = MatchSystem.Instance;
            var phase = match?.MatchState?.Phase;
            if (phase == Proto.MatchPhase.Match) m_scoreboard.SetTime((float)match!.SecondsSinceMatchStart);
            // An ended match keeps its final time on the clock over the results; before one it reads 00:00.
            else if (phase != Proto.MatchPhase.End && match?.MatchResult == null) m_scoreboard.SetTime(null);
        }
        if (!m_resultsShown && MatchSystem.Instance?.MatchResult is { } result && m_results != null)
        {
            m_resultsShown = true;
            m_results.Prepare(result);
            if (PlayerSystem.Instance?.LocalPawn == null) m_results.StartSpectatorCountdown();
        }
    }

    // A dead local pawn spectates until it is raised, in a match or not (the tutorial has no match state); the
    // release-soul button is open to it meanwhile. A client that takes no part in the match (it came to watch)
    // spectates the whole match, with nothing to release.
    private void FollowLocalPawn()
    {
        var players = PlayerSystem.Instance;
        var pawn = players?.LocalPawn;
        bool inMatch = MatchSystem.Instance?.MatchState != null;
        bool watching = inMatch && pawn == null && players != null && !players.Participants.ContainsKey(MetaServices.Network.ClientID);
        bool spectate = pawn is { IsDead: true } || watching;
        bool respawnable = spectate && !watching;
        if (spectate != m_spectating || respawnable != m_respawnable) EnableSpectate(spectate, respawnable);
        if (watching && Observer.Instance is { ObservedPawn: null } observer && AnyoneToWatch(players!)) observer.ObserveNext();
    }

    // perf: a loop, not a lambda over players: its closure was made on every frame, watching or not.
    private static bool AnyoneToWatch(PlayerSystem players)
    {
        foreach (var participant in players.Participants.Values)
        {
            if (participant.Team != 0 && players.Pawns.ContainsKey(participant.ID)) return true;
        }
        return false;
    }

    public void EnableSpectate(bool enable, bool respawnable)
    {
        m_spectating = enable;
        m_respawnable = respawnable;
        // One who only watches has no body: no frame of their own and no soul to release.
        bool watcher = enable && PlayerSystem.Instance?.LocalPawn == null;
        if (m_spectatingController != null)
        {
            m_spectatingController.GameObject.SetActive(enable);
            bool controls = enable && (CurrentRow()?.SpectateControls ?? true);
            m_spectatingController.SetControlsEnabled(controls, respawnable);
            m_spectatingController.ShowReleaseSoul(!watcher);
        }
        m_localFrame?.SetActive(!watcher);
        ShowControls(!enable && PlayerSystem.Instance?.LocalPawn != null);
        UpdateLeaveButton();
        // The watched player's name shows while watching.
        m_observerInfo?.SetActive(enable);
    }

    public void ShowControls(bool show)
    {
        m_controls?.SetActive(show);
        m_controlSet?.OnControlLayout(Settings.Instance?.ControlLayout ?? 0);
        m_observerUI?.SetActive(show);
    }

    public void ShowHUD(bool show) => GameObject.SetActive(show);

    public void ShowBossHUD(Pawn boss)
    {
        if (m_bossHUD == null) return;
        m_bossHUD.Show();
        m_bossHUD.Prepare(boss);
    }

    public void HideBossHUD() => m_bossHUD?.Hide();

    public static Color TeamToColor(int team) => team == 1 ? HudLook.BlueTeam : HudLook.RedTeam;

    public void ChangeTalentHighlights(bool enable)
    {
        bool effective = enable && !TalentTreeTriggeredOnce;
        TalentTreeButtonHighlight = HighlightPurchasableTalent = HighlightPurchaseButton = effective;
        OnTalentHighlightsChanged?.Invoke(effective);
    }

    public void EnableChat(bool enable) => m_chat?.SetActive(enable);

    public void EnableMovementJoystickHighlight(bool enable) => m_movementJoystickHighlight?.SetActive(enable);

    public void EnableRotationJoystickHighlight(bool enable) => m_rotationJoystickHighlight?.SetActive(enable);

    public void EnableMainSkillHighlight(bool enable) => m_mainSkillHighlight?.SetActive(enable);

    public void EnableSecondarySkillHighlight(bool enable) => m_secondarySkillHighlight?.SetActive(enable);

    public void Leave() => MetaServices.Send<Proto.LeaveMatch>(null);

    public void ToggleMenu()
    {
        if (m_menu == null) return;
        m_menu.SetActive(!m_menu.ActiveSelf);
    }

    private void OnMatchState(Proto.MatchState message)
    {
        UpdateLeaveButton();
        if (message.Phase is Proto.MatchPhase.Match or Proto.MatchPhase.End) m_waveContainer?.SetActive(false);
    }

    private void OnSpawnPawn(Pawn pawn)
    {
        if (!m_spectating) ShowControls(PlayerSystem.Instance?.LocalPawn != null);
    }

    private void OnInstanceJoined(string instanceID)
    {
        m_resultsShown = false;
        m_results?.BeginRun();
        m_observerInfo?.SetActive(false);
        if (m_mapName != null) m_mapName.Text = CurrentRow()?.Name is { } name ? Localization.Get(name) : string.Empty;
        // Only a match keeps time: the town and the tutorial show no clock.
        m_scoreboard?.m_textTime?.GameObject.SetActive(CurrentRow()?.Rules != null);
        UpdateLeaveButton();
    }

    private void UpdateLeaveButton()
    {
        if (InstanceSystem.Instance == null || m_matchLeaveButton == null) return;
        // The spectating controls bring their own way out: one "Return to Town" on the screen, not two.
        bool spectateLeave = m_spectating && m_spectatingController is { m_leaveButton.GameObject.ActiveSelf: true };
        m_matchLeaveButton.SetActive(CurrentRow()?.LeaveButton == true && !spectateLeave);
    }

    private static InstanceRow? CurrentRow() => InstanceSystem.Instance?.CurrentInstanceData;
}

/// <summary>The match timer: whole seconds as minutes and seconds, hours on from one hour.</summary>
public sealed class ScoreboardUI : Behaviour
{
    public Label? m_textTime;

    private int m_previous = -1;

    public void SetTime(float? seconds)
    {
        if (m_textTime == null) return;
        if (seconds is not { } s)
        {
            if (m_previous == 0 && m_textTime.Text.Length > 0) return;
            m_textTime.Text = "00:00";
            m_previous = 0;
            return;
        }
        int r = (int)Math.Round(s, MidpointRounding.ToEven);
        if (r == m_previous) return;
        m_previous = r;
        m_textTime.Text = NumberTexts.Clock(s);
    }

    /// <summary>mm:ss; from one hour on the total minutes go on counting; nothing below zero.</summary>
    public static string Format(float seconds)
    {
        int r = float.IsFinite(seconds) ? (int)Math.Max(0, Math.Round(seconds, MidpointRounding.ToEven)) : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", r / 60, r % 60);
    }
}

/// <summary>The controls of a spectating player: release soul, leave, and A/D to cycle the watched player.</summary>
public sealed class SpectateController : Behaviour, IPointerDownHandler, IDragHandler
{
    public GameObject? m_controlsText;
    public Button? m_releaseSoulButton;
    public Button? m_leaveButton;

    private System.Numerics.Vector2 m_dragLastPos;
    private float m_dragDelta;

    public float DragDelta => m_dragDelta;

    protected override void OnCreated()
    {
        m_releaseSoulButton?.OnClick.AddListener(OnRequestRespawn);
        m_leaveButton?.OnClick.AddListener(OnLeave);
    }

    private bool m_controlsEnabled;

    public void SetControlsEnabled(bool enableControls, bool respawnable)
    {
        m_controlsEnabled = enableControls;
        m_controlsText?.SetActive(enableControls);
        // Without the controls the leave does nothing: not shown then.
        m_leaveButton?.GameObject.SetActive(enableControls);
        if (m_releaseSoulButton == null) return;
        m_releaseSoulButton.GameObject.SetActive(enableControls);
        m_releaseSoulButton.Interactable = respawnable;
    }

    /// <summary>Takes the release-soul button away from one who only watches; the leave stays.</summary>
    public void ShowReleaseSoul(bool show)
    {
        if (m_releaseSoulButton != null) m_releaseSoulButton.GameObject.SetActive(show && m_controlsEnabled);
        // Alone, the leave button takes the middle of the panel.
        if (m_leaveButton?.Transform is RectTransform leave && m_releaseSoulButton?.Transform is RectTransform soul)
        {
            var at = leave.AnchoredPosition;
            leave.AnchoredPosition = new System.Numerics.Vector2(soul.GameObject.ActiveSelf ? -soul.AnchoredPosition.X : 0, at.Y);
        }
    }

    public void OnRequestRespawn()
    {
        if (m_releaseSoulButton is not { GameObject.ActiveInHierarchy: true }) return;
        MetaServices.Send<Proto.RequestRespawn>(null);
        Analytics.Instance?.OnReleaseSoul();
    }

    public void OnLeave()
    {
        if (!m_controlsEnabled || !GameObject.ActiveInHierarchy) return;
        Inventory.Instance?.RequestEndMatchRewardsImmediately();
        MetaServices.Send<Proto.LeaveMatch>(null);
    }

    protected override void OnUpdate()
    {
        // The movement stick is hidden while spectating, so A and D are free for the watched player.
        if (HotKeys.Typing(GameObject.World) || Observer.Instance is not { } observer) return;
        if (Input.GetKeyDown(Key.A)) observer.ObservePrevious();
        else if (Input.GetKeyDown(Key.D)) observer.ObserveNext();
    }

    public void OnPointerDown(PointerEventData data)
    {
        m_dragDelta = 0;
        m_dragLastPos = data.Position;
    }

    public void OnDrag(PointerEventData data)
    {
        m_dragDelta += System.Numerics.Vector2.Distance(m_dragLastPos, data.Position);
        m_dragLastPos = data.Position;
    }
}

/// <summary>
/// The end of a match: the outcome, the rewards that came in, and the way back. A player who only watched gets a
/// short countdown instead, after which the client asks to watch the next match.
/// </summary>
public sealed class MatchResultsView : Behaviour
{
    public const string SpectateQueue = "SpectateQueue";
    public const float CountdownSeconds = 5f;

    public Label? m_textResult;
    public Label? m_rewards;
    public Button? m_leaveButton;
    public TextLocalizer? m_newMatchInText;
    public GameObject? m_lookingForMatch;

    private Routine? m_countdown;
    private bool m_waitingForJoin;

    public Proto.MatchResult? Result { get; private set; }

    public bool IsCountingDown => m_countdown != null;

    protected override void OnCreated() => m_leaveButton?.OnClick.AddListener(() => MetaServices.Send<Proto.LeaveMatch>(null));

    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        m_waitingForJoin = false;
        if (m_countdown != null) StopRoutine(m_countdown);
        m_countdown = null;
    }

    public void Prepare(Proto.MatchResult result)
    {
        Result = result;
        GameObject.SetActive(true);
        if (m_textResult != null)
        {
            m_textResult.Text = Localization.Get(result.Outcome == Proto.MatchOutcome.Win ? "DUNGEON_WIN_TITLE" : "HUD_DEFEAT");
        }
        m_newMatchInText?.GameObject.SetActive(false);
        m_lookingForMatch?.SetActive(false);
        // A won run leaves the player on its feet among the last bodies: the controls stay, so what the last fight
        // dropped can still be taken before going back.
        if (result.Outcome != Proto.MatchOutcome.Win || PlayerSystem.Instance?.LocalPawn is not { IsAlive: true }) HUD.Instance?.ShowControls(false);
        UpdateRewards();
    }

    protected override void OnUpdate() => UpdateRewards();

    public void NewMatch() => GameObject.SetActive(false);

    public void StopSpectating() => MetaServices.Send<Proto.CancelSpectate>(null);

    /// <summary>Counts five seconds down, then asks the server for the next match to watch.</summary>
    public void StartSpectatorCountdown()
    {
        if (m_countdown != null) StopRoutine(m_countdown);
        m_countdown = StartRoutine(CoCountdown());
    }

    private System.Collections.IEnumerator CoCountdown()
    {
        m_newMatchInText?.GameObject.SetActive(true);
        m_lookingForMatch?.SetActive(false);
        float t = CountdownSeconds;
        while (t > 0)
        {
            m_newMatchInText?.SetArguments([(int)Math.Ceiling(t)]);
            t -= Time.DeltaTime;
            yield return null;
        }
        m_newMatchInText?.GameObject.SetActive(false);
        m_lookingForMatch?.SetActive(true);
        if (!m_waitingForJoin)
        {
            m_waitingForJoin = true;
            MetaServices.Network.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
        }
        MetaServices.Send<Proto.SpectateMatch>(null);
        m_countdown = null;
    }

    // Only the queue has no scene of its own to load; a real match is acknowledged by the instance system once its
    // scene has loaded, so answering here would tell the server too early (and twice).
    private void OnJoiningInstance(Proto.JoiningInstance message)
    {
        MetaServices.Network.RemoveListeners(this);
        m_waitingForJoin = false;
        if (message.InstanceID == SpectateQueue) MetaServices.Send(new Proto.InstanceLoaded { InstanceID = message.InstanceID });
    }

    /// <summary>Every content with an item, nested bundles opened, in order.</summary>
    public static IEnumerable<Proto.BundleContent> Flatten(IEnumerable<Proto.BundleContent> contents)
    {
        foreach (var content in contents)
        {
            if (content.Item != null) yield return content;
            foreach (var inner in Flatten(content.Bundles)) yield return inner;
        }
    }

    // The inventory gathers the rewards of every run since the login: the view lists those from this run's start.
    private int m_runStart;

    /// <summary>A run begins (an instance is joined): the rewards listed are those gained from now on.</summary>
    public void BeginRun()
    {
        m_runStart = Inventory.Instance?.EndMatchRewards.Count ?? 0;
        m_shownCount = -1;
    }

    // The rewards arrive after the result; the list follows them.
    // perf: the text is made again only when the rewards or the language change, not every frame.
    private int m_shownCount = -1;
    private Proto.BundleContent? m_shownFirst;
    private Proto.BundleContent? m_shownLast;
    private string? m_shownLocale;

    private void UpdateRewards()
    {
        if (m_rewards == null || Inventory.Instance is not { } inventory) return;
        var rewards = inventory.EndMatchRewards;
        // A new login or a full inventory list empties the gathered rewards: the run's then start at the top.
        if (rewards.Count < m_runStart) m_runStart = 0;
        var first = rewards.Count > m_runStart ? rewards[m_runStart] : null;
        var last = rewards.Count > m_runStart ? rewards[^1] : null;
        if (rewards.Count == m_shownCount && ReferenceEquals(first, m_shownFirst) && ReferenceEquals(last, m_shownLast)
            && ReferenceEquals(Localization.Locale, m_shownLocale))
        {
            return;
        }
        (m_shownCount, m_shownFirst, m_shownLast, m_shownLocale) = (rewards.Count, first, last, Localization.Locale);
        var lines = new List<string>();
        foreach (var content in Inventory.GroupRewards(Flatten(inventory.EndMatchRewards.Skip(m_runStart))))
        {
            var row = GameData.Items.FirstOrDefault(i => i.ID == content.Item.TypeID);
            string name = row?.Name is { } key ? Localization.Get(key) : "#" + content.Item.TypeID.ToString(CultureInfo.InvariantCulture);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0} × {1}", name, content.Item.Count));
        }
        m_rewards.SetLiteralText(string.Join("\n", lines));
    }
}
