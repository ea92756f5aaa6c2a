using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The main menu's party panel: objects shown or hidden by party membership and by the local member's queue state,
/// the 3D party, the ready toggle (enter or leave the queue), leave and invite. While the player is in a party it
/// answers the matchmaker's joins, and it moves to the waiting scene once every member is queued or waiting.
/// </summary>
public sealed class MainMenuPartyView : Behaviour
{
    public List<GameObject> m_disableWhenInParty = new();
    public List<GameObject> m_enableWhenInParty = new();
    public List<GameObject> m_disableWhenInQueue = new();
    public List<GameObject> m_enableWhenInQueue = new();
    public PartyInviteListDialog? m_partyInviteListDialogPrefab;
    public TextLocalizer? m_readyLabel;
    public Label? m_members;

    private bool m_localPlayerWaiting;

    /// <summary>The local member was queued or waiting at the last refresh.</summary>
    public bool LocalPlayerWaiting => m_localPlayerWaiting;

    protected override void OnEnabled()
    {
        Party.OnChange += Prepare;
        // The lobby shown without a connection (a showcase) has no joins to answer.
        if (MetaServices.CanListen) MetaServices.Network.Listen<JoiningInstance>(this, OnJoiningInstance);
        Prepare();
    }

    protected override void OnStart() => Prepare();

    protected override void OnDisabled()
    {
        Party.OnChange -= Prepare;
        MetaServices.Network.RemoveListeners(this);
    }

    public void Prepare()
    {
        var party = Party.Instance;
        bool inParty = party?.InParty == true;
        foreach (var o in m_disableWhenInParty) o.SetActive(!inParty);
        foreach (var o in m_enableWhenInParty) o.SetActive(inParty);
        ShowMembers(inParty);
        // A party whose list lacks the local player (a refresh between two messages) is not queued.
        m_localPlayerWaiting = inParty && party!.LocalMember is { } local && IsQueuedOrWaiting(local);
        // The queue lists show or hide plainly by the queued flag, within what membership allows: an object in a
        // queue list alone would otherwise stay hidden after the queue, or flip on every refresh.
        foreach (var o in m_disableWhenInQueue) o.SetActive(!m_localPlayerWaiting && PartyAllows(o, inParty));
        foreach (var o in m_enableWhenInQueue) o.SetActive(m_localPlayerWaiting && PartyAllows(o, inParty));
        m_readyLabel?.SetTextAndArguments(m_localPlayerWaiting ? "MB_NOT_READY" : "MB_READY");
        if (Menu3DScene.Instance?.Party is { } menuParty)
        {
            if (inParty) menuParty.Show();
            else menuParty.Hide();
        }
        if (inParty && EveryMemberQueuedOrWaiting(party!)) LoadStudio();
    }

    private bool PartyAllows(GameObject o, bool inParty) =>
        !(inParty ? m_disableWhenInParty.Contains(o) : m_enableWhenInParty.Contains(o));

    /// <summary>Ready enters the queue; ready again (while queued or waiting) leaves it.</summary>
    public void ToggleReadyState()
    {
        if (Matchmaking.Instance is not { } matchmaking) return;
        if (m_localPlayerWaiting) matchmaking.CancelMatchMaking();
        else matchmaking.FindMatch(1);
    }

    public void LeaveParty() => Party.Instance?.LeaveParty();

    public void ShowInviteToPartyDialog()
    {
        if (m_partyInviteListDialogPrefab != null) Dialog.Spawn(m_partyInviteListDialogPrefab).Show();
        else PartyInviteListDialog.Open();
    }

    private void OnJoiningInstance(JoiningInstance message)
    {
        if (Party.Instance is not { InParty: true } party) return;
        bool everyone = EveryMemberQueuedOrWaiting(party);
        if (QueueTexts.IsMatchMaker(message.InstanceID))
        {
            party.MutateLocalMember(m => m.Status |= PartyMemberStatus.Waiting);
            if (everyone) LoadStudio();
            else MetaServices.Send(new InstanceLoaded { InstanceID = message.InstanceID });
        }
        else party.MutateLocalMember(m => m.Status &= ~PartyMemberStatus.Waiting);
    }

    // The members by name and class, the local player first.
    private void ShowMembers(bool inParty)
    {
        if (m_members == null) return;
        var lines = new List<string>();
        foreach (var member in inParty ? Party.Instance!.Slots : [])
        {
            var classRow = ClassOf(member.Loadout);
            lines.Add(classRow?.Name is { } key ? $"{member.UserName} — {Localization.Get(key)}" : member.UserName ?? "");
        }
        m_members.SetLiteralText(string.Join("\n", lines));
    }

    private static ClassRow? ClassOf(IReadOnlyList<LoadoutEntry>? loadout)
    {
        int? slot = GameData.Config?.ClassSlot?.ID;
        var entry = loadout?.FirstOrDefault(e => e.Slot == slot);
        return entry == null ? null : GameData.Classes.FirstOrDefault(c => c.ID == entry.ItemTypeID);
    }

    private static bool IsQueuedOrWaiting(PartyMember member) => (member.Status & (PartyMemberStatus.Queued | PartyMemberStatus.Waiting)) != 0;

    private static bool EveryMemberQueuedOrWaiting(Party party) => party.Members.Count > 0 && party.Members.Values.All(IsQueuedOrWaiting);

    // Once per panel: every party change while all are queued asks again, and a second load still pending when
    // the match is found would replace the match's scene.
    private bool m_studioRequested;

    private void LoadStudio()
    {
        if (m_studioRequested) return;
        m_studioRequested = true;
        var world = GameObject.World;
        WaitingScene.Register(world);
        if (world.Scenes.IsRegistered(MainMenuView.StudioScene)) world.Scenes.LoadAsync(MainMenuView.StudioScene);
    }

    /// <summary>The panel on the main menu view's object, its controls under <paramref name="parent"/>.</summary>
    public static MainMenuPartyView Build(GameObject viewObject, Transform parent)
    {
        var view = viewObject.AddComponent<MainMenuPartyView>();
        var panel = ScreenBuild.Panel("PartyPanel", parent, new Vector2(0, 0), new Vector2(340, 190), new Vector2(380, 360), new Color(0.14f, 0.16f, 0.2f, 0.85f));
        var t = panel.Transform;
        ScreenBuild.Text("Title", t, "MB_PARTY", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(340, 44), 26);
        var invite = ScreenBuild.Button("Invite", t, "MB_INVITE_PARTY", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(340, 58), UIControls.Accent, 22);
        invite.Wire(view.ShowInviteToPartyDialog);

        var members = ScreenBuild.Literal("Members", t, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(340, 100), 20);
        members.Alignment = TextAlignment.UpperLeft;
        members.RaycastTarget = false;
        view.m_members = members;
        var ready = ScreenBuild.Button("Ready", t, "MB_READY", new Vector2(0, 0), new Vector2(20, 110), new Vector2(160, 58), new Color(0.2f, 0.6f, 0.3f), 22);
        ready.Wire(view.ToggleReadyState);
        view.m_readyLabel = ready.GetComponentInChildren<TextLocalizer>(true);
        var leave = ScreenBuild.Button("Leave", t, "MB_LEAVE_PARTY", new Vector2(1, 0), new Vector2(-20, 110), new Vector2(160, 58), new Color(0.7f, 0.25f, 0.25f), 20);
        leave.Wire(view.LeaveParty);
        // In the invite button's place, which the queue hides.
        var waiting = ScreenBuild.Text("Waiting", t, "MI_PARTY_WAITING", new Vector2(0.5f, 0), new Vector2(0, 47), new Vector2(340, 44), 18);
        var alone = ScreenBuild.Text("Alone", t, "MI_NOT_IN_PARTY", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(340, 60), 20);

        view.m_disableWhenInParty.Add(alone.GameObject);
        view.m_enableWhenInParty.AddRange([members.GameObject, ready.GameObject, leave.GameObject, waiting.GameObject]);
        // Queued, the party waits: nobody leaves or is invited until the ready toggle takes it out again.
        view.m_disableWhenInQueue.AddRange([leave.GameObject, invite.GameObject]);
        view.m_enableWhenInQueue.Add(waiting.GameObject);
        invite.GameObject.SetActive(true);
        return view;
    }
}

/// <summary>One place of the 3D party: its character shown exactly while the party has a member at its slot.</summary>
public sealed class PartyMenuCharacterSpawner : Behaviour
{
    public GameObject? m_characterParent;
    public int m_slot;

    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Party.OnChange += Prepare;
        if (!InstanceSystem.IsJoining) Prepare();
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Party.OnChange -= Prepare;
    }

    private void OnInstanceJoined(string instanceID)
    {
        if (InstanceSystem.CurrentID == GameData.Config?.DefaultMap?.IDText) Prepare();
    }

    public void Prepare() => m_characterParent?.SetActive(Party.Instance?.GetMemberAtSlot(m_slot) != null);
}

/// <summary>A developer control: starts the current instance's match at once, or ends the one being played.</summary>
public sealed class StartMatchButton : Behaviour
{
    public const int StartCountdown = 3;
    public const string StartText = "MB_DEBUG_START_MATCH";
    public const string EndText = "MB_DEBUG_END_MATCH";

    /// <summary>The caption, which says what a press does now.</summary>
    public TextLocalizer? m_label;

    public void OnClicked() => StartMatch();

    /// <summary>Shown only while a match is played (the in-match menu, which the tutorial shares): set by its owner.</summary>
    public GameObject? m_onlyInMatch;

    protected override void OnUpdate()
    {
        bool playing = MatchSystem.Instance?.IsPlayingMatch == true;
        string key = playing ? EndText : StartText;
        if (m_label != null && m_label.TextID != key) m_label.SetTextAndArguments(key);
        if (m_onlyInMatch != null && m_onlyInMatch.ActiveSelf != playing) m_onlyInMatch.SetActive(playing);
    }

    /// <summary>Adds the developer's start-or-end behaviour to a button.</summary>
    public static StartMatchButton AddTo(Button button, GameObject? host = null)
    {
        var start = (host ?? button.GameObject).AddComponent<StartMatchButton>();
        if (host != null) start.m_onlyInMatch = button.GameObject;
        start.m_label = button.GetComponentInChildren<TextLocalizer>(true);
        if (start.m_label == null && button.GetComponentInChildren<Label>(true) is { } caption)
        {
            // A plain caption is given a localized text, to follow the state.
            caption.GameObject.AddComponent<LabelText>();
            start.m_label = caption.GameObject.AddComponent<TextLocalizer>();
            start.m_label.TextID = StartText;
        }
        button.OnClick.AddListener(start.OnClicked);
        return start;
    }

    public static void StartMatch()
    {
        DialogManager.Instance?.PopAll();
        if (MatchSystem.Instance?.IsPlayingMatch == true)
        {
            MetaServices.Send<DebugEndMatch>(null);
            return;
        }
        int length = InstanceSystem.Instance?.CurrentSceneInstanceData?.Rules?.Length ?? 0;
        MetaServices.Send(new DebugStartMatch { ReshuffleTeams = true, Duration = length, StartCountdown = StartCountdown });
    }
}
