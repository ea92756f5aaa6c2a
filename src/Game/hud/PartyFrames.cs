/*
 * Shows players on screen: the party list, the watched and the clicked player, list rows and a
 * menu of actions on a pawn. The components copy from shared systems (players, party, observer,
 * selection, network) rather than own that data. The event-driven ones subscribe in OnEnabled and
 * also take in the current state there, since events tell just of later changes; OnDisabled takes
 * the handlers off again. Rows have no events and show what their Prepare methods are given.
 * Player IDs tie it together: one ID finds the participant, the pawn, the party member and the
 * frame.
 */
using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>A fellow player's frame in the party list.</summary>
public sealed class PartyPlayerFrame : PlayerFrame
{
    /// <summary>
    /// The participant's name; a monster's participant has none, and then its pawn's name (a text key of the game's
    /// own) stands in.
    /// </summary>
    public static string DisplayName(PlayerSystem.Participant? participant, Pawn pawn)
    {
        // The pattern fails for a missing participant as well as for an empty name, so both fall
        // through to the pawn's name.
        if (participant is { Name.Length: > 0 }) return participant.Name;
        return pawn is Enemy ? Localization.Get(pawn.PlayerName) : pawn.PlayerName;
    }
}

/// <summary>
/// One frame per fellow player: the participants the instance's party inclusion admits and the members of the
/// own party, online or not.
/// </summary>
public sealed class PartyHUD : Behaviour
{
    public Transform? m_partyContent;
    public PlayerFrame? m_partyPlayerFramePrefab;

    /// <summary>
    /// Keyed by player ID. Create refuses an ID that is already here, which keeps a player who is
    /// both participant and party member down to one frame.
    /// </summary>
    private readonly Dictionary<int, PlayerFrame> m_partyMemberUIs = new();
    /// <summary>
    /// Scratch list for OnPartyChange: IDs are gathered first and dropped afterwards, so the
    /// dictionary is not changed while its keys are walked.
    /// </summary>
    private readonly List<int> m_uisToRemove = new();
    /// <summary>
    /// The very object subscribed to in OnEnabled, kept so that OnDisabled takes the handlers off
    /// the same one even if PlayerSystem.Instance has changed by then.
    /// </summary>
    private PlayerSystem? m_players;

    public IReadOnlyDictionary<int, PlayerFrame> Frames => m_partyMemberUIs;

    /// <summary>
    /// Rebuilds the list from nothing on every enable. Participants go before party members because
    /// Create ignores an ID it already has: a member framed in the first pass keeps the
    /// participant's real level, while one added in the second starts at level 1.
    /// </summary>
    protected override void OnEnabled()
    {
        m_players = PlayerSystem.Instance;
        if (m_players != null)
        {
            m_players.OnParticipantAdded += OnParticipantAdded;
            m_players.OnParticipantRemoved += OnParticipantRemoved;
        }
        Game.Party.OnChange += OnPartyChange;
        TutorialSystem.OnRemoveBotsFromPartyUI += OnRemoveBots;
        TutorialSystem.OnBotJoinedParty += OnBotJoined;

        if (m_partyContent != null)
        {
            // Walked from the last child down, so the indexes still to visit stay right even if a
            // destroyed child leaves the list at once.
            for (int i = m_partyContent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(m_partyContent.GetChild(i).GameObject);
        }
        m_partyMemberUIs.Clear();
        if (m_players != null)
        {
            // Iterates over a copy, so a change to the participants while frames are being made
            // cannot break the loop.
            foreach (var participant in m_players.Participants.Values.ToList())
            {
                CreateIfFitting(participant.ID, participant.Level, participant.Name, participant.Loadout, true);
            }
        }
        // This pass does not ask Inclusion: on enable, party members get a frame in every mode,
        // with the online mark taken from their party status.
        foreach (var member in PartyMembers())
        {
            Create(member.UserID, 1, member.UserName, member.Loadout, member.Status.HasFlag(Proto.PartyMemberStatus.Online));
        }
    }

    protected override void OnDisabled()
    {
        // The player system may have been destroyed before this HUD, so it is touched only while
        // alive. The events below do not hang on that object and are released regardless.
        if (m_players != null && m_players.IsAlive())
        {
            m_players.OnParticipantAdded -= OnParticipantAdded;
            m_players.OnParticipantRemoved -= OnParticipantRemoved;
        }
        m_players = null;
        Game.Party.OnChange -= OnPartyChange;
        TutorialSystem.OnRemoveBotsFromPartyUI -= OnRemoveBots;
        TutorialSystem.OnBotJoinedParty -= OnBotJoined;
    }

    /// <summary>
    /// Without an instance or its data the mode reads as None, and CreateIfFitting then makes no
    /// frame.
    /// </summary>
    private static PartyInclusionMode Inclusion => InstanceSystem.Instance?.CurrentInstanceData?.PartyInclusion ?? PartyInclusionMode.None;

    /// <summary>
    /// A copy of the members, or an empty sequence without a party, so callers can loop without a
    /// null check.
    /// </summary>
    private static IEnumerable<Proto.PartyMember> PartyMembers() => Game.Party.Instance?.Members.Values.ToList() ?? [];

    /// <summary>
    /// Without a party the comparison is null == true, which is false: nobody counts as a member.
    /// </summary>
    private static bool InParty(int id) => Game.Party.Instance?.Contains(id) == true;

    /// <summary>
    /// Applies the inclusion mode to a participant. With mode Party and an ID outside the party,
    /// the guard on the second case fails, no other case matches and nothing is made; None ends the
    /// same way.
    /// </summary>
    private void CreateIfFitting(int id, int level, string name, IReadOnlyList<Proto.LoadoutEntry>? loadout, bool online)
    {
        switch (Inclusion)
        {
            case PartyInclusionMode.All:
                Create(id, level, name, loadout, online);
                break;
            case PartyInclusionMode.Party when InParty(id):
                Create(id, level, name, loadout, online);
                break;
        }
    }

    /// <summary>
    /// Does nothing for a player who already has a frame, for the local player, or while the prefab
    /// or container is unset. An existing frame is not refreshed, so its level and name stay as
    /// first prepared.
    /// </summary>
    private void Create(int id, int level, string name, IReadOnlyList<Proto.LoadoutEntry>? loadout, bool online)
    {
        if (m_partyMemberUIs.ContainsKey(id) || id == MetaServices.Network.ClientID) return;
        if (m_partyPlayerFramePrefab == null || m_partyContent == null) return;
        var frame = EngineObject.Instantiate(m_partyPlayerFramePrefab, m_partyContent);
        frame.GameObject.SetActive(true);
        frame.Prepare(id, level, name, loadout, online);
        m_partyMemberUIs[id] = frame;
    }

    // The entry goes with its frame, or a later create for the same player would find it and do nothing.
    private void Drop(int id)
    {
        if (!m_partyMemberUIs.Remove(id, out var frame)) return;
        // The frame may already have been destroyed by other means; its entry is gone by now
        // either way.
        if (frame.IsAlive()) EngineObject.Destroy(frame.GameObject);
    }

    private void OnParticipantAdded(int id)
    {
        // The pattern rejects a missing player system, an unknown ID and any team but 1 in one
        // test.
        if (m_players?.Participants.GetValueOrDefault(id) is not { Team: 1 } participant) return;
        CreateIfFitting(id, participant.Level, participant.Name, participant.Loadout, true);
    }

    /// <summary>
    /// A party member who leaves the instance keeps the frame; OnPartyChange later updates its
    /// online mark, or drops it in Party mode once the player is out of the party.
    /// </summary>
    private void OnParticipantRemoved(int id)
    {
        if (!InParty(id)) Drop(id);
    }

    /// <summary>
    /// Works in three steps: drop the frames of those who left, refresh the online marks, add the
    /// newcomers. Dropping and adding happen only in Party mode; in other modes a party change just
    /// updates marks on frames that exist.
    /// </summary>
    private void OnPartyChange()
    {
        var party = Game.Party.Instance;
        m_uisToRemove.Clear();
        if (Inclusion == PartyInclusionMode.Party)
        {
            foreach (int id in m_partyMemberUIs.Keys)
            {
                if (!InParty(id)) m_uisToRemove.Add(id);
            }
        }
        foreach (int id in m_uisToRemove) Drop(id);
        // Comes after the drops on purpose: when the party has been dissolved, InParty is false
        // for every ID, so in Party mode all frames must go before this return.
        if (party == null) return;
        foreach (var (id, frame) in m_partyMemberUIs)
        {
            if (party.Members.TryGetValue(id, out var member)) frame.SetOnline(member.Status.HasFlag(Proto.PartyMemberStatus.Online));
        }
        if (Inclusion != PartyInclusionMode.Party) return;
        foreach (var member in PartyMembers())
        {
            // A member who is not a participant here has no known level and is passed as 0. For
            // members who already have a frame, Create returns early and the value is not used.
            int level = m_players?.Participants.GetValueOrDefault(member.UserID)?.Level ?? 0;
            Create(member.UserID, level, member.UserName, member.Loadout, member.Status.HasFlag(Proto.PartyMemberStatus.Online));
        }
    }

    /// <summary>
    /// Reveals frames that already exist, one per call. With three frames, the first call (isFirst
    /// true) hides all three and shows one, the next two calls show the others, and a fourth finds
    /// none hidden and changes nothing.
    /// </summary>
    private void OnBotJoined(bool isFirst)
    {
        if (isFirst)
        {
            m_partyContent?.GameObject.SetActive(true);
            foreach (var frame in m_partyMemberUIs.Values) frame.GameObject.SetActive(false);
        }
        foreach (var frame in m_partyMemberUIs.Values)
        {
            if (frame.GameObject.ActiveSelf) continue;
            frame.GameObject.SetActive(true);
            break;
        }
    }

    /// <summary>
    /// Hides the container alone: the frames and their entries stay, ready for OnBotJoined to show
    /// again.
    /// </summary>
    private void OnRemoveBots() => m_partyContent?.GameObject.SetActive(false);
}

/// <summary>
/// The watched player's panel: a frame, the cast bar and a low-health warning. While the player watches itself the
/// own frame already says it all, so only the cast bar and the warning show.
/// </summary>
public sealed class ObservedPawnHUD : SingletonBehaviour<ObservedPawnHUD>
{
    /// <summary>
    /// The comparison in IsLow is strict: 34 of 100 health warns, 35 of 100 does not.
    /// </summary>
    public const float LowHealth = 0.35f;

    public PlayerFrame? m_playerFrame;
    public GameObject? m_lowHpOverlay;
    public Castbar? m_castbar;

    /// <summary>
    /// Looked up once per change of the watched pawn and read every frame by OnUpdate; null while
    /// nobody with a skill context is watched, and then the cast bar is not driven.
    /// </summary>
    private SkillContext? m_observedSkillContext;
    /// <summary>
    /// The pawn whose HealthChanged is currently heard. It must change together with the
    /// subscription, which is why Unbind clears it.
    /// </summary>
    private Pawn? m_observed;

    public Pawn? Observed => m_observed;

    protected override void OnEnabled()
    {
        Observer.OnObservedPawnChanged += OnObservedPawnChanged;
        m_lowHpOverlay?.SetActive(false);
        m_playerFrame?.GameObject.SetActive(false);
        // Runs the handler by hand for the pawn already being watched, as the event would not come
        // until the next switch.
        if (Observer.Instance is { } observer) OnObservedPawnChanged(observer.ObservedPawnID, observer.ObservedPawnID);
    }

    protected override void OnDisabled()
    {
        Observer.OnObservedPawnChanged -= OnObservedPawnChanged;
        Unbind();
    }

    /// <summary>
    /// Has to run before m_observed gets a new pawn, or the handler would stay on the old one and
    /// its health would still drive the overlay. Calling it with nothing bound is harmless.
    /// </summary>
    private void Unbind()
    {
        if (m_observed != null) m_observed.HealthChanged -= OnHealthChanged;
        m_observed = null;
    }

    private void OnObservedPawnChanged(int oldID, int newID)
    {
        var players = PlayerSystem.Instance;
        m_observedSkillContext = players?.SkillContexts.GetValueOrDefault(newID);
        Unbind();
        // The pawn comes from the Observer, not from newID. With no pawn or no player system, the
        // overlay and frame are hidden and nothing stays bound.
        if (Observer.Instance?.ObservedPawn is not { } pawn || players == null)
        {
            m_lowHpOverlay?.SetActive(false);
            m_playerFrame?.GameObject.SetActive(false);
            return;
        }
        m_observed = pawn;
        pawn.HealthChanged += OnHealthChanged;
        bool other = pawn.ID != MetaServices.Network.ClientID;
        if (m_playerFrame != null)
        {
            m_playerFrame.GameObject.SetActive(other);
            var participant = players.Participants.GetValueOrDefault(pawn.ID);
            // Pawns without a participant, or with an unnamed one, still get a full frame: level
            // and name fall back to the pawn's own. The frame is filled even when hidden for the
            // local player.
            m_playerFrame.Prepare(pawn.ID, participant?.Level ?? pawn.Level, PartyPlayerFrame.DisplayName(participant, pawn), participant?.Loadout, true);
        }
        // Sets the warning for the health the pawn has now; HealthChanged would report only the
        // next change.
        UpdateOverlay(pawn);
    }

    private void OnHealthChanged(Pawn pawn, int source, int delta, int uncapped, DamageTags tags) => UpdateOverlay(pawn);

    /// <summary>Below 35 % of a known maximum; a pawn without one (spawned dead) gives no warning.</summary>
    public static bool IsLow(int health, int maxHealth) => maxHealth > 0 && (float)health / maxHealth < LowHealth;

    private void UpdateOverlay(Pawn pawn) => m_lowHpOverlay?.SetActive(IsLow(pawn.Health, pawn.MaxHealth));

    protected override void OnUpdate()
    {
        // Polling every frame is fine because Castbar.Cast returns early when the skill and its
        // sequence number are the ones already shown.
        if (m_castbar != null && m_observedSkillContext != null) Castbar.CastIfShown(m_castbar, m_observedSkillContext);
    }
}

/// <summary>The name of the watched player, in the colour of its side.</summary>
public sealed class ObserverInfo : Behaviour
{
    public Label? m_observedPlayerName;

    protected override void OnEnabled()
    {
        Observer.OnObservedPawnChanged += OnObservedPawnChanged;
        // Without an observer the ID is 0, and the handler then shows whatever name and team the
        // systems give for 0, or an empty name and team 0 if they give none.
        int id = Observer.Instance?.ObservedPawnID ?? 0;
        OnObservedPawnChanged(id, id);
    }

    protected override void OnDisabled() => Observer.OnObservedPawnChanged -= OnObservedPawnChanged;

    private void OnObservedPawnChanged(int oldID, int newID)
    {
        if (m_observedPlayerName == null) return;
        // A player's name is what they typed: never read as markup.
        m_observedPlayerName.SetLiteralText(PlayerSystem.Instance?.GetPlayerName(newID) ?? string.Empty);
        m_observedPlayerName.Color = HUD.TeamToColor(MatchSystem.Instance?.GetPlayerTeam(newID) ?? 0);
    }
}

/// <summary>The frame of the player picked with a click in the world.</summary>
public sealed class TargetPawnHUD : Behaviour
{
    public GameObject? m_content;
    public PlayerFrame? m_playerFrame;

    protected override void OnEnabled()
    {
        WorldSelection.OnSelectionChanged += OnSelectionChanged;
        // Starts out hidden by treating the enable as an empty selection.
        OnSelectionChanged(null);
    }

    protected override void OnDisabled() => WorldSelection.OnSelectionChanged -= OnSelectionChanged;

    private void OnSelectionChanged(IWorldSelectable? selected)
    {
        var players = PlayerSystem.Instance;
        // One condition gathers everything the frame needs, so a cleared selection, an object that
        // is no pawn, or a pawn without a participant all end in hiding the panel.
        if (selected is Pawn pawn && players?.Participants.GetValueOrDefault(pawn.ID) is { } participant && m_playerFrame != null)
        {
            m_playerFrame.Prepare(participant.ID, participant.Level, PartyPlayerFrame.DisplayName(participant, pawn), participant.Loadout, true);
            m_content?.SetActive(true);
            return;
        }
        m_content?.SetActive(false);
    }
}

/// <summary>A row of a player list: the name, the own-row mark and the rank.</summary>
public sealed class PlayerInfoUI : Behaviour
{
    public GameObject? m_contentIsPlayer;
    public Image? m_avatar;
    public Label? m_textName;
    public GameObject? m_contentTrophies;
    public Label? m_textTrophies;
    public Label? m_textRank;

    /// <summary>
    /// Remembered from Prepare so that OnTap opens the profile of the player this row currently
    /// shows.
    /// </summary>
    private int m_userID;

    public void Prepare(int playerID, IReadOnlyList<Proto.LoadoutEntry>? loadout, int? rank)
    {
        m_userID = playerID;
        m_contentIsPlayer?.SetActive(playerID == MetaServices.Network.ClientID);
        m_textName?.SetLiteralText(PlayerSystem.Instance?.GetPlayerName(playerID) ?? string.Empty);
        m_contentTrophies?.SetActive(false);
        // Rank 3 reads "3."; an unknown rank leaves just the dot. The invariant culture keeps the
        // digits the same in every locale.
        if (m_textRank != null) m_textRank.Text = rank is { } r ? r.ToString(CultureInfo.InvariantCulture) + "." : ".";
    }

    public void OnTap() => AccountSystem.Instance?.ShowProfile(m_userID);

    /// <summary>The colour of a signed value: green above zero, red below, grey at zero.</summary>
    public static string ToColor(int number) => number > 0 ? "1eff00" : number < 0 ? "ff0030" : "909090";
}

/// <summary>
/// What can be done with a player from its frame: party, friend and leave actions, shown as they apply. A press
/// anywhere outside the menu closes it.
/// </summary>
public sealed class PawnContextMenu : Behaviour
{
    public const string LobbyInstanceID = "LOBBY.Lobby";

    public GameObject? m_contextContent;
    public Button? m_backToLobbyButton;
    public Button? m_backToCharacterSelectButton;
    public Button? m_inspectButton;
    public Button? m_whisperButton;
    public Button? m_addFriendButton;
    public Button? m_removeFriendButton;
    public Button? m_inviteToPartyButton;
    public Button? m_kickFromPartyButton;
    public Button? m_leavePartyButton;
    public Button? m_givePartyLeaderButton;
    public Button? m_blockButton;
    public Button? m_reportButton;

    /// <summary>
    /// Stays set after Hide, so Shown names the last pawn the menu was opened for; whether the menu
    /// is open is told by IsShowing.
    /// </summary>
    private Pawn? m_pawn;
    /// <summary>
    /// The last profile that matched the menu's pawn. It outlives a switch to another pawn, so
    /// users must compare its UserID with the current pawn before relying on it.
    /// </summary>
    private Proto.PlayerProfile? m_playerProfile;
    /// <summary>
    /// Button listeners are added once for the object's lifetime and not removed on disable;
    /// without this flag a second enable would add them again and a click would act twice.
    /// </summary>
    private bool m_bound;

    public Pawn? Shown => m_pawn;

    public bool IsShowing => m_contextContent is { ActiveSelf: true };

    protected override void OnEnabled()
    {
        Bind();
        // Unlike the button listeners, this one is paired with RemoveListeners in OnDisabled and
        // so is registered anew on each enable.
        MetaServices.Network.Listen<Proto.PlayerProfile>(this, OnPlayerProfile);
        m_contextContent?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        m_contextContent?.SetActive(false);
    }

    private void Bind()
    {
        if (m_bound) return;
        m_bound = true;
        void On(Button? button, Action action) => button?.OnClick.AddListener(action);
        On(m_backToLobbyButton, BackToLobby);
        On(m_backToCharacterSelectButton, BackToCharacterSelect);
        On(m_inviteToPartyButton, InviteToParty);
        On(m_kickFromPartyButton, KickFromParty);
        On(m_leavePartyButton, LeaveParty);
        On(m_givePartyLeaderButton, GivePartyLeader);
        On(m_addFriendButton, AddFriend);
        On(m_removeFriendButton, RemoveFriend);
        On(m_inspectButton, Hide);
        On(m_whisperButton, Hide);
        On(m_reportButton, Hide);
        On(m_blockButton, Hide);
    }

    /// <summary>
    /// OfType leaves out the buttons that are not set, so callers get no nulls.
    /// </summary>
    private IEnumerable<Button> AllButtons() =>
        new[]
        {
            m_backToLobbyButton, m_backToCharacterSelectButton, m_inspectButton, m_whisperButton, m_addFriendButton, m_removeFriendButton,
            m_inviteToPartyButton, m_kickFromPartyButton, m_leavePartyButton, m_givePartyLeaderButton, m_blockButton, m_reportButton,
        }.OfType<Button>();

    /// <summary>
    /// Hides every button first, then shows those that apply, so nothing remains from the pawn
    /// shown before. The own pawn gets the leave actions and returns early; for others a profile is
    /// requested and the friend buttons wait for OnPlayerProfile.
    /// </summary>
    public void PrepareAndShow(Pawn pawn)
    {
        m_pawn = pawn;
        m_contextContent?.SetActive(true);
        foreach (var button in AllButtons()) button.GameObject.SetActive(false);
        bool self = pawn.ID == MetaServices.Network.ClientID;
        var party = Game.Party.Instance;
        bool inParty = party?.Contains(pawn.ID) == true;
        if (self)
        {
            // Only a map known to persist hides this button: with no instance data the comparison
            // is null != true, so it shows.
            Show(m_backToLobbyButton, InstanceSystem.Instance?.CurrentInstanceData?.PersistMap != true);
            Show(m_backToCharacterSelectButton, true);
            Show(m_leavePartyButton, inParty);
            return;
        }
        MetaServices.Send(new Proto.GetProfile { UserID = pawn.ID });
        Show(m_inviteToPartyButton, !inParty);
        // Kick and hand-over need both: the target is in the party and the local player leads it.
        bool leader = inParty && party?.IsLeader == true;
        Show(m_givePartyLeaderButton, leader);
        Show(m_kickFromPartyButton, leader);
        bool friend = Game.Friends.Instance?.IsFriend(pawn.ID) == true;
        Show(m_addFriendButton, !friend);
        // Friend requests name the player's profile: not clickable before it arrives.
        bool known = m_playerProfile?.UserID == pawn.ID;
        // Reopening the menu on the same pawn finds the earlier profile still stored, so the
        // button works at once without waiting for the new reply.
        if (m_addFriendButton != null) m_addFriendButton.Interactable = known;
        if (m_removeFriendButton != null) m_removeFriendButton.Interactable = false;
    }

    private static void Show(Button? button, bool on) => button?.GameObject.SetActive(on);

    private void OnPlayerProfile(Proto.PlayerProfile profile)
    {
        // Replies arrive later, when the menu may have moved on to someone else; a profile for a
        // different player is ignored.
        if (m_pawn == null || profile.UserID != m_pawn.ID) return;
        m_playerProfile = profile;
        if (m_addFriendButton != null) m_addFriendButton.Interactable = true;
        if (m_removeFriendButton != null) m_removeFriendButton.Interactable = true;
    }

    public void Hide() => m_contextContent?.SetActive(false);

    protected override void OnUpdate()
    {
        if (!IsShowing) return;
        // Reacts to the frame in which the mouse button goes down, or to any touch in progress.
        if (!Input.GetMouseButtonDown(0) && Input.TouchCount == 0) return;
        var point = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        // The parent's area counts as inside too, so a press on the element that holds this menu
        // does not close it. The content is tested separately below, as it may reach beyond both.
        if (Contains(this.Rect(), point) || (Transform.Parent is RectTransform parent && Contains(parent, point))) return;
        if (m_contextContent != null && Contains(m_contextContent.Rect(), point)) return;
        Hide();
    }

    private static bool Contains(RectTransform rect, System.Numerics.Vector2 point) =>
        RectTransformUtility.RectangleContainsScreenPoint(rect, point, null);

    public void BackToLobby()
    {
        // In the lobby already there is no match to leave, so the click just closes the menu.
        if (InstanceSystem.CurrentID != LobbyInstanceID)
        {
            MetaServices.Send<Proto.LeaveMatch>(null);
            Analytics.Instance?.OnDungeonEnded(Analytics.DungeonState.DungeonResult.Quit, MatchSystem.Instance?.MatchState, true);
        }
        Hide();
    }

    public void BackToCharacterSelect()
    {
        MetaServices.Send<Proto.ReturnToCharacterSelection>(null);
        Analytics.Instance?.OnDungeonEnded(Analytics.DungeonState.DungeonResult.Quit, MatchSystem.Instance?.MatchState, true);
    }

    public void InviteToParty() => WithPawn(id => Game.Party.Instance?.InviteToParty(id));

    public void KickFromParty() => WithPawn(id => Game.Party.Instance?.KickPartyMember(id));

    /// <summary>
    /// The ID is ignored, since leaving concerns the local player, but WithPawn still requires that
    /// the menu was prepared for a pawn.
    /// </summary>
    public void LeaveParty() => WithPawn(_ => Game.Party.Instance?.LeaveParty());

    public void GivePartyLeader() => WithPawn(id => Game.Party.Instance?.AssignPartyLeader(id));

    public void AddFriend()
    {
        // The request needs the whole profile, and the stored one may belong to a pawn shown
        // earlier; without a match nothing is sent and the menu just closes.
        if (m_pawn != null && m_playerProfile is { } profile && profile.UserID == m_pawn.ID) Game.Friends.Instance?.SendFriendRequest(profile);
        Hide();
    }

    public void RemoveFriend() => WithPawn(id => Game.Friends.Instance?.RemoveFriend(id));

    /// <summary>
    /// Shared path of the click actions: runs the action with the pawn's ID if there is one, and
    /// closes the menu in either case.
    /// </summary>
    private void WithPawn(Action<int> action)
    {
        if (m_pawn != null) action(m_pawn.ID);
        Hide();
    }
}

/// <summary>A player's row in a match list: playing, eliminated or qualified, with the name shown once.</summary>
public sealed class PlayerMatchInfoUI : Behaviour
{
    public GameObject? m_stateDefault;
    public GameObject? m_stateEliminated;
    public GameObject? m_stateQualified;
    public Label? m_textName;
    public Label? m_textNameEliminated;

    public void Prepare(string name) => Show(m_stateDefault, eliminated: false, name);

    public void PrepareEliminated(string name) => Show(m_stateEliminated, eliminated: true, name);

    public void PrepareQualified(string name) => Show(m_stateQualified, eliminated: false, name);

    /// <summary>
    /// Turns on the state object that was passed and turns off the others by comparing references.
    /// Eliminated rows use a label of their own; default and qualified rows share the other, so
    /// exactly one of the two labels is active and gets the name.
    /// </summary>
    private void Show(GameObject? state, bool eliminated, string name)
    {
        m_stateDefault?.SetActive(ReferenceEquals(state, m_stateDefault));
        m_stateEliminated?.SetActive(ReferenceEquals(state, m_stateEliminated));
        m_stateQualified?.SetActive(ReferenceEquals(state, m_stateQualified));
        m_textName?.GameObject.SetActive(!eliminated);
        m_textNameEliminated?.GameObject.SetActive(eliminated);
        (eliminated ? m_textNameEliminated : m_textName)?.SetLiteralText(name);
    }
}

/// <summary>A player's row in the match preparation list: the name, the own mark, ready or waiting.</summary>
public sealed class PlayerPreparationUI : Behaviour
{
    public Label? m_textName;
    public Image? m_avatar;
    public GameObject? m_contentReady;
    public GameObject? m_contentWaiting;
    public GameObject? m_contentIsPlayer;

    public void Prepare(string name, bool ready, bool isPlayer, IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        m_textName?.SetLiteralText(name);
        m_contentIsPlayer?.SetActive(isPlayer);
        SetReady(ready);
    }

    /// <summary>
    /// Can be called by itself after Prepare to flip the mark; both objects are set from one flag,
    /// so they never show together.
    /// </summary>
    public void SetReady(bool ready)
    {
        m_contentReady?.SetActive(ready);
        m_contentWaiting?.SetActive(!ready);
    }
}
