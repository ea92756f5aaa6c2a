using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>The party's join code to copy, and one row per friend to invite. Redrawn on every party change.</summary>
public sealed class PartyInviteListDialog : Dialog
{
    public const string TemplateName = "Party Invite List Dialog";

    public Label? m_joinCode;
    // The caption and the copy button beside the code: shown only once there is a code to copy.
    public GameObject[] m_joinCodeRow = [];
    public Transform? m_rowParent;
    public FriendInviteParty? m_rowTemplate;

    public static PartyInviteListDialog? Open() => ScreenDialogs.Show<PartyInviteListDialog>(TemplateName, RegisterTemplate);

    // Invitations the server refused while the list was open, by invitee: the row says so instead of "inviting".
    private readonly Dictionary<int, PartyErrorCode> m_refused = new();

    public IEnumerable<FriendInviteParty> Rows => ScreenRows.Of<FriendInviteParty>(m_rowParent);

    public override void Pushed()
    {
        base.Pushed();
        m_refused.Clear();
        Party.OnChange += Prepare;
        Friends.OnChange += Prepare;
        MetaServices.Network.Listen<InviteToPartyFailed>(this, m =>
        {
            m_refused[m.UserID] = m.Code;
            Prepare();
        });
        Prepare();
    }

    public override void Popped()
    {
        base.Popped();
        LetGo();
    }

    // A dialog taken down with its scene is never popped: it lets go of the party here as well.
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        LetGo();
    }

    private void LetGo()
    {
        Party.OnChange -= Prepare;
        Friends.OnChange -= Prepare;
        MetaServices.Network.RemoveListeners(this);
    }

    public void Prepare()
    {
        if (!this.IsAlive())
        {
            LetGo();
            return;
        }
        var party = Party.Instance;
        // Outside a party there is no code yet (the one kept from a left party no longer admits anyone); it
        // shows once a party forms, as the list redraws on every party change.
        string joinCode = KnownJoinCode();
        m_joinCode?.SetLiteralText(joinCode);
        m_joinCode?.GameObject.SetActive(joinCode.Length > 0);
        foreach (var o in m_joinCodeRow) o.SetActive(joinCode.Length > 0);
        ScreenRows.Clear(m_rowParent);
        if (m_rowTemplate == null || m_rowParent == null) return;
        // Outside a party the player invites into the party the acceptance makes, which they will lead.
        bool leads = party?.IsLeader == true || party?.InParty != true;
        foreach (var friend in Friends.Instance?.FriendList.Values ?? Enumerable.Empty<Friend>())
        {
            var row = ScreenRows.Add(m_rowTemplate, m_rowParent);
            bool invited = party?.HasBeenInvited(friend.UserID) == true;
            // A refusal lasts as long as the invitation would have: then the friend can be asked again.
            if (!invited) m_refused.Remove(friend.UserID);
            row.Prepare(friend, leads && party?.Contains(friend.UserID) != true, invited);
            if (invited && m_refused.TryGetValue(friend.UserID, out var code)) row.ShowRefused(code);
        }
    }

    public void CopyJoinCode()
    {
        if (KnownJoinCode() is { Length: > 0 } code) Application.ClipboardText = code;
    }

    private static string KnownJoinCode() => Party.Instance is { InParty: true, JoinCode: { } code } ? code : string.Empty;

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 820));
            root.SetActive(false);
            var dialog = root.AddComponent<PartyInviteListDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_INVITE_TO_PARTY", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 38);
            var caption = ScreenBuild.Text("CodeCaption", t, "MI_ROOM_CODE", new Vector2(0.5f, 1), new Vector2(-250, -125), new Vector2(260, 50), 24);
            dialog.m_joinCode = ScreenBuild.Literal("JoinCode", t, new Vector2(0.5f, 1), new Vector2(20, -125), new Vector2(260, 56), 34);
            var copy = ScreenBuild.Button("Copy", t, "MB_COPY", new Vector2(0.5f, 1), new Vector2(290, -125), new Vector2(180, 60), FriendText.Neutral, 22);
            copy.Wire(dialog.CopyJoinCode);
            dialog.m_joinCodeRow = [caption.GameObject, copy.GameObject];
            var scroll = UIControls.ScrollView("Friends", t, 8);
            scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -10), new Vector2(-60, -360));
            dialog.m_rowParent = scroll.Content!.Transform;
            dialog.m_rowTemplate = FriendInviteParty.BuildTemplate(t);
            dialog.m_rowTemplate.GameObject.SetActive(false);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 70), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>One friend in the invite list: the name, and an invite button that waits while an invitation is pending.</summary>
public sealed class FriendInviteParty : Behaviour
{
    public static readonly Color PendingColor = new(0.6f, 0.62f, 0.66f);
    public static readonly Color ReadyColor = new(0.95f, 0.95f, 0.95f);

    public Button? m_inviteButton;
    public Label? m_name;
    public TextLocalizer? m_location;
    public TextLocalizer? m_inviteButtonLabel;
    public Color m_pendingColor = PendingColor;
    public Color m_readyColor = ReadyColor;

    public Friend? Shown { get; private set; }

    public void Prepare(Friend friend, bool canBeInvited, bool alreadyInvited)
    {
        Shown = friend;
        OneLineText.Show(m_name, FriendText.Name(friend.UserName));
        if (m_inviteButton != null) m_inviteButton.Interactable = canBeInvited && !alreadyInvited;
        m_inviteButtonLabel?.SetTextAndArguments(alreadyInvited ? "MI_INVITING_DOTS" : "MI_INVITE_TO_PARTY");
        if (m_inviteButtonLabel?.GetComponent<Label>() is { } label) label.Color = !canBeInvited || alreadyInvited ? m_pendingColor : m_readyColor;
    }

    public void ShowRefused(PartyErrorCode code)
    {
        m_inviteButtonLabel?.SetTextAndArguments(code == PartyErrorCode.PartyIsFull ? "MI_PARTY_FULL" : "MI_INVITE_REFUSED");
        if (m_inviteButton != null) m_inviteButton.Interactable = false;
    }

    public void OnInviteButton()
    {
        if (Shown != null) Party.Instance?.InviteToParty(Shown.UserID);
    }

    public static FriendInviteParty BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("FriendInviteRow", parent, new Vector2(880, 84));
        var row = background.GameObject.AddComponent<FriendInviteParty>();
        var t = background.Transform;
        row.m_name = ScreenBuild.Literal("Name", t, new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(380, 50), 28);
        row.m_name.Alignment = TextAlignment.MiddleLeft;
        row.m_location = ScreenBuild.Text("Location", t, "", new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(120, 40), 20);
        var invite = ScreenBuild.Button("Invite", t, "MI_INVITE_TO_PARTY", new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(260, 64), UIControls.Accent, 22);
        invite.Wire(row.OnInviteButton);
        row.m_inviteButton = invite;
        row.m_inviteButtonLabel = invite.GetComponentInChildren<TextLocalizer>(true);
        return row;
    }
}

/// <summary>
/// An invitation to someone's party, with a bar running down to its expiry. Accepting asks the server; declining
/// sends nothing. An invitation already expired on arrival closes at once.
/// </summary>
public sealed class PartyInviteNotificationDialog : Dialog, IPartyInviteDialog
{
    public const string TemplateName = "Party Invite Notification Dialog";

    public TextLocalizer? m_text;
    public Slider? m_timerSlider;

    private double m_start;
    private double m_duration;
    private bool m_closed;

    public PartyInvitation? Invitation { get; private set; }

    public void Prepare(PartyInvitation invitation)
    {
        Invitation = invitation;
        m_text?.SetArguments(FriendText.Name(invitation.UserName));
        m_start = MetaServices.FrameSeconds();
        m_duration = invitation.ExpirestAt / 1e9 - m_start;
        m_closed = false;
        m_timerSlider?.SetValueWithoutNotify(1);
    }

    public override void Pushed()
    {
        base.Pushed();
        // Expired before it could be seen (or no time to run): nothing to answer.
        if (Invitation != null && m_duration <= 0) CloseOnce();
    }

    protected override void OnUpdate()
    {
        if (Invitation == null || m_closed) return;
        double now = MetaServices.FrameSeconds();
        if (m_duration <= 0 || now >= Invitation.ExpirestAt / 1e9)
        {
            CloseOnce();
            return;
        }
        m_timerSlider?.SetValueWithoutNotify((float)Math.Clamp(1 - (now - m_start) / m_duration, 0, 1));
    }

    public void OnAccept()
    {
        if (Invitation == null || m_closed) return;
        Party.Instance?.AcceptPartyInvitation(Invitation.UserID);
        CloseOnce();
    }

    public void OnDecline() => CloseOnce();

    // Only the top dialog can be popped: one stacked above waits, and the expiry is checked again next frame.
    private void CloseOnce()
    {
        if (m_closed) return;
        var manager = DialogManager.Instance;
        if (manager?.HasDialog(this) == true && !manager.IsTopmost(this)) return;
        m_closed = true;
        if (manager?.HasDialog(this) == true) Close();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 460));
            root.SetActive(false);
            var dialog = root.AddComponent<PartyInviteNotificationDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_PARTY_INVITATION", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 36);
            dialog.m_text = ScreenBuild.Text("Text", t, "MI_PARTY_INVITATION", ScreenBuild.Center, new Vector2(0, 60), new Vector2(800, 90), 28);
            // The inviter's name is a player's: shown as typed, never as markup.
            if (dialog.m_text.GetComponent<Label>() is { } text) text.RichText = false;
            var slider = UIControls.Slider("Timer", t);
            slider.Rect().At(ScreenBuild.Center, new Vector2(0, -40), new Vector2(700, 24));
            slider.Interactable = false;
            slider.MinValue = 0;
            slider.MaxValue = 1;
            dialog.m_timerSlider = slider;
            ScreenBuild.Button("Accept", t, "MB_ACCEPT", new Vector2(0.5f, 0), new Vector2(170, 70), new Vector2(300, 76), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.OnAccept);
            ScreenBuild.Button("Decline", t, "MB_DECLINE", new Vector2(0.5f, 0), new Vector2(-170, 70), new Vector2(300, 76), new Color(0.7f, 0.25f, 0.25f)).Wire(dialog.OnDecline);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>Row helpers shared by the party, chat, mission, leaderboard and referral screens.</summary>
internal static class ScreenRows
{
    public static IEnumerable<T> Of<T>(Transform? parent) where T : Component
    {
        if (parent == null) yield break;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.GetComponent<T>() is { } row) yield return row;
        }
    }

    public static void Clear(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
    }

    public static readonly Color RowColor = new(0.17f, 0.19f, 0.23f);

    /// <summary>A list row's rounded background, as tall in the list's layout as it is drawn.</summary>
    public static Image Background(string name, Transform parent, Vector2 size, Color? color = null)
    {
        var background = UIObjects.CreateImage(name, parent, color ?? RowColor, UIControls.Rounded);
        background.Type = ImageType.Sliced;
        background.RectTransform.SizeDelta = size;
        background.GameObject.AddComponent<LayoutElement>().PreferredHeight = size.Y;
        return background;
    }

    /// <summary>A row from an inactive template, put under the parent and shown.</summary>
    public static T Add<T>(T template, Transform parent) where T : Component
    {
        var row = EngineObject.Instantiate(template, parent, keepWorldPose: false);
        row.GameObject.SetActive(true);
        return row;
    }
}
