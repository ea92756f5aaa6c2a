/*
 * Shows one player's card and offers the actions that fit the current relation. Connect hands Open
 * to the account system, which passes a profile for another player or null for the own card; Open
 * spawns the card, fills it through a Prepare overload and shows it. PrepareButtons works out the
 * visible buttons afresh from Friends and Party, on each of their change events. Most actions pass
 * through Confirm, which asks first and may close the card before the action runs. FriendText at
 * the end supplies names, codes and levels to the social screens.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Loadout = Quorel.Game.Loadout;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// One player's card: friend code, name and level, and the relation actions that fit (send a friend request,
/// remove the friend, accept or reject the player's request, invite to the party). The own card offers none.
/// </summary>
public sealed class PlayerAccountDialog : Dialog
{
    public const string TemplateName = "Player Account Dialog";

    public Label? m_name;
    public Label? m_friendCode;
    public Label? m_level;
    public GameObject? m_sendFriendRequestButton;
    public GameObject? m_removeFriendButton;
    public GameObject? m_inviteToPartyButton;
    public GameObject? m_acceptButton;
    public GameObject? m_rejectButton;

    /// <summary>
    /// Null marks the own card: PrepareButtons then hides all actions and Confirm refuses to open a
    /// question.
    /// </summary>
    private PlayerProfile? m_profile;
    private int m_userID;
    /// <summary>
    /// True after a request sent from this card was recorded as outgoing, until its outcome is seen
    /// or the card is refilled or disabled.
    /// </summary>
    private bool m_requestPending;

    public PlayerProfile? Profile => m_profile;

    /// <summary>Connects the account system's card requests to this card.</summary>
    public static void Connect(World world)
    {
        RegisterTemplate(world);
        // Assigned and not added, so connecting again replaces the handler and one request still
        // opens one card.
        AccountSystem.OpenPlayerCard = profile => Open(profile);
    }

    public static PlayerAccountDialog? Open(PlayerProfile? profile)
    {
        var template = World.Current?.Resources.Load<PlayerAccountDialog>(TemplateName);
        if (template == null)
        {
            Log.Error("No player card template.");
            return null;
        }
        // Filled before it is shown, so the card never appears with an empty name or the buttons
        // of an unprepared card.
        var card = Spawn(template);
        if (profile == null) card.Prepare();
        else card.Prepare(profile);
        card.Show();
        return card;
    }

    /// <summary>The own card: the relation actions would aim at oneself, so none is offered.</summary>
    public void Prepare()
    {
        m_profile = null;
        // Cleared before PrepareButtons runs: a flag left from another player would be checked
        // against the new id and could report a failure that never happened.
        m_requestPending = false;
        m_userID = MetaServices.Network.ClientID;
        SetCode(m_userID);
        OneLineText.Show(m_name, FriendText.Name(AccountSystem.Instance?.PlayerName));
        if (m_level != null) m_level.Text = FriendText.Level(Loadout.Instance?.Local);
        PrepareButtons();
    }

    public PlayerAccountDialog Prepare(PlayerProfile profile)
    {
        // Comes first for the same reason as in the own card: the pending check must not carry
        // over to a new player.
        m_requestPending = false;
        m_profile = profile;
        m_userID = profile.UserID;
        SetCode(profile.UserID);
        OneLineText.Show(m_name, FriendText.Name(profile.UserName));
        if (m_level != null) m_level.Text = FriendText.Level(profile.Loadout);
        PrepareButtons();
        return this;
    }

    protected override void OnEnabled()
    {
        AccountSystem.OnNameChanged += OnNameChanged;
        Friends.OnChange += PrepareButtons;
        Party.OnChange += PrepareButtons;
        // Catches up with changes missed while disabled. On a card not yet filled m_profile is
        // null, so this hides all the buttons.
        PrepareButtons();
    }

    protected override void OnDisabled()
    {
        AccountSystem.OnNameChanged -= OnNameChanged;
        Friends.OnChange -= PrepareButtons;
        Party.OnChange -= PrepareButtons;
        m_requestPending = false;
    }

    private void OnNameChanged()
    {
        // Only the own card follows a name change, since the event concerns the local player.
        if (m_profile == null) OneLineText.Show(m_name, FriendText.Name(AccountSystem.Instance?.PlayerName));
    }

    private void SetCode(int userID)
    {
        if (m_friendCode != null) m_friendCode.Text = FriendText.Code(userID);
    }

    public void PrepareButtons()
    {
        var friends = Friends.Instance;
        var party = Party.Instance;
        // All other conditions are tied to this, so even a profile that turns out to be the
        // player's own gets no actions.
        bool other = m_profile != null && m_userID != MetaServices.Network.ClientID;
        Friend? friend = null;
        bool isFriend = other && friends != null && friends.FriendList.TryGetValue(m_userID, out friend);
        // For a friend the level comes from the friend list, which is updated with each change
        // event, while the profile stays as it was when the card opened.
        if (isFriend && m_level != null) m_level.Text = FriendText.Level(friend!.Loadout);
        CheckPendingRequest(isFriend, friends);
        bool incoming = other && friends?.IncomingRequests.ContainsKey(m_userID) == true;
        bool outgoing = other && friends?.OutgoingRequests.ContainsKey(m_userID) == true;
        bool inParty = other && party?.Contains(m_userID) == true;
        bool invited = other && party?.HasBeenInvited(m_userID) == true;
        // Sending is offered only when no relation exists in either direction. With an incoming
        // request, for example, this button is hidden and accept and reject appear instead.
        m_sendFriendRequestButton?.SetActive(other && !isFriend && !incoming && !outgoing);
        m_removeFriendButton?.SetActive(isFriend);
        // Only friends can be invited, and not while they are in the party or already hold an
        // invitation.
        m_inviteToPartyButton?.SetActive(isFriend && !inParty && !invited);
        m_acceptButton?.SetActive(incoming);
        m_rejectButton?.SetActive(incoming);
    }

    private string ShownName => m_profile?.UserName ?? "";

    // Every confirmed action reads the shown profile: the own card has none and offers nothing.
    private void Confirm(string topic, string text, string primary, string secondary, Action action, bool closeCard, bool nameArgument = true)
    {
        if (m_profile is not { } profile) return;
        var dialog = GenericDialog.Spawn(topic, "");
        if (nameArgument) dialog.SetText(text, FriendText.Name(profile.UserName));
        else dialog.SetText(text);
        if (closeCard)
        {
            // The card closes first and the action runs after it, whichever button closes the confirmation.
            dialog.PrimaryRedButton(primary, () => { CloseCard(); action(); }, true);
            dialog.SecondaryButton(secondary, CloseCard, true);
        }
        else
        {
            dialog.PrimaryRedButton(primary, action, true);
            dialog.SecondaryButton(secondary, null, true);
        }
        dialog.Show();
    }

    private void CloseCard()
    {
        var manager = DialogManager.Instance;
        // The card may be gone already, for instance closed by the player, and then there is
        // nothing to close.
        if (manager == null || !manager.HasDialog(this)) return;
        // The confirmation closes before its action runs, so the card is normally on top again.
        if (manager.IsTopmost(this)) Close();
        else manager.PopDialogueImmediate(this);
    }

    // The friends system records the request without a change event: the card hides the button itself.
    public void SendFriendRequest() =>
        Confirm("MT_INVITE_FRIEND", "MI_INVITE_FRIEND", "MB_SEND", "MB_CANCEL", () =>
        {
            if (Friends.Instance is not { } friends) return;
            friends.SendFriendRequest(m_profile!);
            // Read back from the friends system: if the request was not recorded, nothing is
            // pending and no later failure is reported.
            m_requestPending = friends.OutgoingRequests.ContainsKey(m_userID);
            PrepareButtons();
        }, false);

    public void RemoveFriend()
    {
        // Copied now, because the confirmed action runs after the card has closed and must still
        // aim at the player who was named.
        int userID = m_userID;
        Confirm("MT_REMOVE_FRIEND", "MI_REMOVE_FRIEND", "MB_UNFRIEND", "MB_CANCEL", () => Friends.Instance?.RemoveFriend(userID), true);
    }

    public void CancelFriendRequest()
    {
        int userID = m_userID;
        Confirm("MT_CANCEL_INVITE", "MI_CANCEL_INVITE", "MI_YES", "MI_NO", () => Friends.Instance?.CancelFriendRequest(userID), false);
    }

    public void RejectFriendRequest()
    {
        int userID = m_userID;
        Confirm("MT_REJECT_INVITE", "MI_REJECT_INVITE", "MB_REJECT", "MB_CANCEL", () => Friends.Instance?.RejectFriendRequest(userID), true);
    }

    public void InviteToParty()
    {
        int userID = m_userID;
        Confirm("MT_INVITE_PARTY", "MI_INVITE_PARTY", "MB_SEND", "MB_CANCEL", () => Party.Instance?.InviteToParty(userID), true);
    }

    /// <summary>
    /// Concerns the party as a whole, so its text takes no name; the card stays open afterwards.
    /// </summary>
    public void LeaveParty() =>
        Confirm("MT_LEAVE_PARTY", "MI_LEAVE_PARTY", "MB_LEAVE", "MB_CANCEL", () => Party.Instance?.LeaveParty(), false, nameArgument: false);

    public void KickPartyMember()
    {
        int userID = m_userID;
        Confirm("MT_REMOVE_PARTY", "MI_REMOVE_PARTY", "MB_REMOVE", "MB_CANCEL", () => Party.Instance?.KickPartyMember(userID), false);
    }

    /// <summary>
    /// Accepts without a question and then closes the card. The own card is turned away here
    /// because Confirm, which normally does so, is not involved.
    /// </summary>
    public void AcceptFriendRequest()
    {
        if (m_profile == null) return;
        Friends.Instance?.AcceptFriendRequest(m_userID);
        CloseCard();
    }

    // The request is recorded as sent at once; when the server refuses it, the friends system drops it again, and
    // the card must say so rather than leave the player believing it went out.
    private void CheckPendingRequest(bool isFriend, Friends? friends)
    {
        if (!m_requestPending) return;
        // Becoming friends means the request was accepted, and without a friends system its
        // outcome cannot be known, so both end the wait silently.
        if (isFriend || friends == null) m_requestPending = false;
        else if (!friends.OutgoingRequests.ContainsKey(m_userID))
        {
            // Cleared before the message, so that one refusal is told once however many change
            // events follow. A request still listed as outgoing leaves the flag set.
            m_requestPending = false;
            GenericMessages.Show(Localization.Get("ERROR_FRIENDS_REQUEST_FAILED"));
        }
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(820, 560));
            // Inactive until the fields are assigned, so that OnEnabled does not subscribe and
            // prepare a half-built card.
            root.SetActive(false);
            var card = root.AddComponent<PlayerAccountDialog>();
            var t = root.Transform;
            card.m_name = ScreenBuild.Literal("Name", t, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 60), 40);
            card.m_friendCode = ScreenBuild.Literal("FriendCode", t, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 44), 28);
            ScreenBuild.Text("LevelCaption", t, "MT_LEVEL", new Vector2(0.5f, 1), new Vector2(-60, -190), new Vector2(200, 44), 26);
            card.m_level = ScreenBuild.Literal("Level", t, new Vector2(0.5f, 1), new Vector2(80, -190), new Vector2(120, 44), 28);
            var green = new Color(0.2f, 0.6f, 0.3f);
            var red = new Color(0.7f, 0.25f, 0.25f);
            card.m_sendFriendRequestButton = ScreenBuild.Button("SendFriendRequest", t, "MB_ADD_FRIEND", ScreenBuild.Center, new Vector2(-190, -40), new Vector2(340, 72), green).Wire(card.SendFriendRequest);
            // Shares its place with the send button. The two never show together, since one needs
            // a friend and the other a player who is not.
            card.m_removeFriendButton = ScreenBuild.Button("RemoveFriend", t, "MB_UNFRIEND", ScreenBuild.Center, new Vector2(-190, -40), new Vector2(340, 72), red).Wire(card.RemoveFriend);
            card.m_inviteToPartyButton = ScreenBuild.Button("InviteToParty", t, "MB_INVITE_PARTY", ScreenBuild.Center, new Vector2(190, -40), new Vector2(340, 72), green).Wire(card.InviteToParty);
            card.m_acceptButton = ScreenBuild.Button("Accept", t, "MB_ACCEPT", ScreenBuild.Center, new Vector2(-190, -130), new Vector2(340, 72), green).Wire(card.AcceptFriendRequest);
            card.m_rejectButton = ScreenBuild.Button("Reject", t, "MB_REJECT", ScreenBuild.Center, new Vector2(190, -130), new Vector2(340, 72), red).Wire(card.RejectFriendRequest);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 72), FriendText.Neutral).Wire(card.Close);
            DialogTemplates.Dismiss(t, card);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>How other players appear on the social screens: literal names of bounded length, codes, levels.</summary>
public static class FriendText
{
    public const int MaxShownName = 32;

    /// <summary>Buttons that neither confirm nor refuse, set off from the dialog's own surface.</summary>
    public static readonly Color Neutral = new(0.36f, 0.39f, 0.46f);

    /// <summary>
    /// A name of 32 characters is shown whole; one of 33 becomes its first 32 plus an ellipsis.
    /// Null gives an empty string.
    /// </summary>
    public static string Name(string? name)
    {
        string text = name ?? "";
        return text.Length <= MaxShownName ? text : text[..MaxShownName] + "…";
    }

    /// <summary>
    /// Zero is encoded like any other id; only negative ids give an empty text.
    /// </summary>
    public static string Code(int userID) => userID < 0 ? "" : "#" + UserTag.Encode(userID, false);

    /// <summary>The level item of the loadout's level slot; 1 without one.</summary>
    public static string Level(IEnumerable<LoadoutEntry>? loadout)
    {
        int? slot = GameData.Config?.LevelSlot?.ID;
        var entry = slot == null ? null : loadout?.FirstOrDefault(e => e.Slot == slot);
        return (entry?.ItemTypeID ?? 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the button's object and not the button, so that a screen can wire it and store it
    /// for showing and hiding in one expression.
    /// </summary>
    public static GameObject Wire(this Button button, Action action)
    {
        button.OnClick.AddListener(action);
        return button.GameObject;
    }
}
