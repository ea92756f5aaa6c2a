/*
 * Draws a private room from the party's state: the host in the title, the join code, a row per
 * party slot, and a notice while there are fewer members than the minimum. Enabling the dialog
 * runs Prepare for the whole of it; after that Party.OnChange runs PrepareMembers, which rebuilds
 * the rows and counts. Play closes the room and shows matchmaking, Back asks before leaving the
 * party, and Close shuts the dialog without leaving. An InvitedPartyFriend row remembers the
 * member it was prepared with, and its remove button asks Party to kick that member.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>The private room: its host, code and members, how many more players it needs, play and leave.</summary>
public sealed class PrivateRoomDialog : Dialog
{
    public const string TemplateName = "Private Room Dialog";
    public const int PrivateQueue = 2;

    public TextLocalizer? m_title;
    public TextLocalizer? m_counter;
    public Transform? m_rowParent;
    public InvitedPartyFriend? m_rowTemplate;
    public Label? m_joinCode;
    public TextLocalizer? m_playersNeededText;
    public GameObject? m_playersNeeded;

    public static PrivateRoomDialog? Open() => ScreenDialogs.Show<PrivateRoomDialog>(TemplateName, RegisterTemplate);

    public IEnumerable<InvitedPartyFriend> Rows => ScreenRows.Of<InvitedPartyFriend>(m_rowParent);

    protected override void OnEnabled()
    {
        // Party changes redraw the rows and counts alone; the title and code stay as Prepare last
        // set them.
        Party.OnChange += PrepareMembers;
        Prepare();
    }

    protected override void OnDisabled() => Party.OnChange -= PrepareMembers;

    public void Prepare()
    {
        var party = Party.Instance;
        m_joinCode?.SetLiteralText(party?.JoinCode ?? "");
        // No party, or no member with the Leader flag, leaves host null, and FriendText.Name is
        // given null.
        var host = party?.Members.Values.FirstOrDefault(m => m.Status.HasFlag(PartyMemberStatus.Leader));
        m_title?.SetArguments(FriendText.Name(host?.UserName));
        PrepareMembers();
    }

    public void PrepareMembers()
    {
        ScreenRows.Clear(m_rowParent);
        var party = Party.Instance;
        // The rows and the count come from this one list. It is counted whole, whatever a member's
        // status, and is empty without a party.
        var members = party?.Slots ?? [];
        if (m_rowTemplate != null && m_rowParent != null)
        {
            foreach (var member in members) ScreenRows.Add(m_rowTemplate, m_rowParent).Prepare(member, Transform);
        }
        int min = GameData.Config?.PrivateRoomMinPlayers ?? 0;
        int max = GameData.Config?.PrivateRoomMaxPlayers ?? 0;
        m_counter?.SetArguments(members.Count.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        // The argument is the minimum itself, not the number still missing: with a minimum of 4
        // and 3 members it is 4.
        m_playersNeededText?.SetArguments(min.ToString(CultureInfo.InvariantCulture));
        // With a minimum of 4 the notice shows at 3 members and goes at 4. A missing config makes
        // the minimum 0, which no count is below, so it stays hidden.
        m_playersNeeded?.SetActive(members.Count < min);
    }

    public void OnPlayButton()
    {
        // Closed first, while the room is still the top dialog, as only that one can be popped.
        Close();
        MatchmakingView.Create(PrivateQueue).Show();
    }

    public void OnBackButton()
    {
        var dialog = GenericDialog.Spawn("MT_ARE_YOU_SURE", "MI_LEAVING_ROOM");
        // Leaving waits for this button; Cancel has no action. If another dialog is on top by
        // then, the party is left but the room stays open.
        dialog.PrimaryRedButton("MB_LEAVE", () =>
        {
            Party.Instance?.LeaveParty();
            // The confirmation has closed: the room is the top dialog again.
            if (DialogManager.Instance?.IsTopmost(this) == true) Close();
        }, true);
        dialog.SecondaryButton("MB_CANCEL", null, true);
        dialog.Show();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 840));
            root.SetActive(false);
            var dialog = root.AddComponent<PrivateRoomDialog>();
            var t = root.Transform;
            dialog.m_title = ScreenBuild.Text("Title", t, "MT_PRIVATE_ROOM", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(900, 60), 36);
            // The host's name is a player's: an argument, never markup.
            if (dialog.m_title.GetComponent<Label>() is { } title) title.RichText = false;
            dialog.m_counter = ScreenBuild.Text("Counter", t, "MI_ROOM_PLAYERS", new Vector2(0.5f, 1), new Vector2(-300, -125), new Vector2(300, 50), 26);
            ScreenBuild.Text("CodeCaption", t, "MI_ROOM_CODE", new Vector2(0.5f, 1), new Vector2(90, -125), new Vector2(240, 50), 24);
            dialog.m_joinCode = ScreenBuild.Literal("JoinCode", t, new Vector2(0.5f, 1), new Vector2(330, -125), new Vector2(240, 56), 34);
            var scroll = UIControls.ScrollView("Members", t, 8);
            scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 0), new Vector2(-60, -400));
            dialog.m_rowParent = scroll.Content!.Transform;
            dialog.m_rowTemplate = InvitedPartyFriend.BuildTemplate(t);
            dialog.m_rowTemplate.GameObject.SetActive(false);
            dialog.m_playersNeededText = ScreenBuild.Text("PlayersNeeded", t, "MI_PLAYERS_NEEDED", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 44), 24);
            // The notice and its text are one object, so hiding m_playersNeeded hides the text
            // too.
            dialog.m_playersNeeded = dialog.m_playersNeededText.GameObject;
            ScreenBuild.Button("Play", t, "MB_PLAY", new Vector2(0.5f, 0), new Vector2(170, 60), new Vector2(300, 76), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.OnPlayButton);
            ScreenBuild.Button("Back", t, "MB_LEAVE", new Vector2(0.5f, 0), new Vector2(-170, 60), new Vector2(300, 76), new Color(0.7f, 0.25f, 0.25f)).Wire(dialog.OnBackButton);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(1, 1), new Vector2(-100, -50), new Vector2(160, 56), FriendText.Neutral, 20).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>One member of the private room: name, host or guest, and a remove control for the host.</summary>
public sealed class InvitedPartyFriend : ClickableFriend
{
    // Online, Waiting or Leader: the member is there.
    private const PartyMemberStatus PresentMask = (PartyMemberStatus)0x15;

    public static readonly Color AcceptedColor = new(0.55f, 0.85f, 0.5f);

    public TextLocalizer? m_type;
    public GameObject? m_removeButton;
    public Color m_acceptedColor = AcceptedColor;
    public Color m_pendingColor = FriendInviteParty.PendingColor;

    public PartyMember? Member { get; private set; }

    public void Prepare(PartyMember member, Transform? parent)
    {
        Member = member;
        // OnRemoveButton kicks by this id, so it has to match the member shown.
        m_userID = member.UserID;
        m_tab = parent;
        OneLineText.Show(m_name, FriendText.Name(member.UserName));
        if (m_level != null) m_level.Text = FriendText.Level(member.Loadout);
        m_type?.SetTextAndArguments(member.Status.HasFlag(PartyMemberStatus.Leader) ? "MI_HOST" : "MI_INVITING");
        // One bit in the mask is enough: Leader alone, or Online with Leader, gives the accepted
        // colour, and a status with none of them the pending one.
        var color = (member.Status & PresentMask) != 0 ? m_acceptedColor : m_pendingColor;
        if (m_name != null) m_name.Color = color;
        if (m_type?.GetComponent<Label>() is { } type) type.Color = color;
        var party = Party.Instance;
        // Shown to the leader alone, and not on their own row, so they cannot kick themselves
        // here. Without a party it is hidden.
        m_removeButton?.SetActive(party?.IsLeader == true && member.UserID != MetaServices.Network.ClientID);
    }

    /// <summary>
    /// Removes no row itself: the list is redrawn when Party.OnChange fires.
    /// </summary>
    public override void OnRemoveButton() => Party.Instance?.KickPartyMember(m_userID);

    public static InvitedPartyFriend BuildTemplate(Transform parent)
    {
        var row = BuildRow<InvitedPartyFriend>("MemberRow", parent);
        var t = row.Transform;
        row.m_type = ScreenBuild.Text("Type", t, "MI_HOST", new Vector2(0, 0.5f), new Vector2(620, 0), new Vector2(160, 40), 22);
        row.m_removeButton = ScreenBuild.Button("Remove", t, "MB_REMOVE", new Vector2(0, 0.5f), new Vector2(780, 0), new Vector2(140, 60), new Color(0.7f, 0.25f, 0.25f), 20).Wire(row.OnRemoveButton);
        return row;
    }
}
