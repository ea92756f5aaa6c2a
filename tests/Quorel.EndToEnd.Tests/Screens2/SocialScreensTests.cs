/*
 * Plays chat, friends, parties, missions, leaderboards and referral codes through the game
 * client's lobby, with protocol-level peers as the other players. The constructor builds the
 * managers, dialogs and lobby by hand, connects the client and waits until its account and quests
 * have arrived. Each test then presses buttons or sends a peer's message, waits for the effect and
 * checks what both ends hold. Waits that involve a peer must go through the class's own Until,
 * which also runs the peers' connections. Some preconditions, such as friendships, experience and
 * wins, are set directly on the server's MetaService. The managers keep static state, so Dispose
 * resets it for the next test.
 */
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.UI;
using ChatChannel = Proto.ChatChannel;
using ChatMessage = Proto.ChatMessage;
using Quests = Quorel.Game.Quests;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.EndToEnd.Tests.Screens2;

/// <summary>
/// The social screens against the local server: the game client's lobby, pressed as a player would, and a second
/// player speaking the protocol from its own credentials.
/// </summary>
public sealed class SocialScreensTests : IDisposable
{
    private readonly ClientFixture m_f = new();
    private readonly MetaService m_meta;
    private readonly MainMenuView m_view;
    private readonly Transform m_toasts;
    /// <summary>
    /// The same peer names recur from test to test, so every test instance gets a folder of its own
    /// and no peer meets what another test left behind.
    /// </summary>
    private readonly string m_peerFolder = Path.Combine(Path.GetTempPath(), "quorel-e2e-social-" + Guid.NewGuid().ToString("N"));
    private readonly List<MetaPeer> m_peers = new();

    public SocialScreensTests()
    {
        // Game data is static and stays loaded between tests, so only the first one in the process
        // loads it.
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        TextMeasure.Current = new EstimatedTextMeasurer();
        // The service is attached to the server before the client connects, since the wait at the
        // end of the constructor depends on the player info and quests that follow the login.
        m_meta = new MetaService(m_f.Server);
        var managers = new GameObject("Managers");
        managers.AddComponent<PoolManager>();
        managers.AddComponent<AccountSystem>();
        managers.AddComponent<Friends>();
        managers.AddComponent<ChatSystem>();
        managers.AddComponent<Party>();
        managers.AddComponent<Events>();
        managers.AddComponent<Quests>();
        var canvas = UIObjects.CreateCanvas("DialogCanvas", new Vector2(1920, 1080));
        DialogManager.Create(canvas.Transform);
        var messages = UIObjects.Create("Messages", canvas.Transform).AddComponent<GenericMessages>();
        messages.m_msgPrefab = OnScreenMessage.BuildTemplate(World);
        m_toasts = messages.Transform;
        // Templates are registered before the lobby is built and before any dialog is asked for,
        // because both are made from them.
        GenericDialog.RegisterTemplate(World);
        LobbyScene.Register(World);
        m_f.Host.RunFrame();
        m_view = LobbyScene.Build();
        m_f.Host.RunFrames(2);
        m_f.ConnectFully(m_f.UdpEntryPoint);
        // A connection alone is not enough: the tests read the account, the quests and the own ID
        // at once, so the constructor returns only when the first two have arrived.
        m_f.RunUntil(() => AccountSystem.Instance!.PlayerName != null && Quests.Instance!.State.Count > 0, "the player's info and quests");
        Own = NetClient.ClientID;
    }

    public void Dispose()
    {
        // Peers disconnect while the server still exists. The statics are reset after the fixture
        // has closed, and the folder goes last, when no peer uses it any more.
        foreach (var peer in m_peers) peer.Dispose();
        m_f.Dispose();
        Party.ResetStatics();
        Quests.ResetStatics();
        Events.ResetStatics();
        Friends.ResetStatics();
        AccountSystem.ResetStatics();
        try
        {
            Directory.Delete(m_peerFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static World World => World.Current!;

    private int Own { get; }

    private static DialogManager Dialogs => DialogManager.Instance!;

    /// <summary>
    /// Logs in another player and returns once its own info has arrived, which IdOf relies on.
    /// Message types are recorded before the login so that nothing sent during it is missed; a test
    /// that reads a further type with Of has to have it recorded here too.
    /// </summary>
    private MetaPeer Peer(string name)
    {
        var peer = new MetaPeer(m_peerFolder, name);
        peer.Record<PlayerInfo>();
        peer.Record<PartyInvitation>();
        peer.Record<PartyJoined>();
        peer.Record<ChatMessage>();
        peer.Record<QuestStateChanged>();
        peer.LogIn(m_f.Server);
        peer.Until(() => peer.Of<PlayerInfo>().Any(), name + "'s info");
        // From here on the class's Until keeps this peer's connection running; the wait above had
        // to use the peer's own.
        m_peers.Add(peer);
        return peer;
    }

    private static int IdOf(MetaPeer peer) => peer.Of<PlayerInfo>().First().UserID;

    // Every player's connection runs while the game client waits.
    private void Until(Func<bool> condition, string what) => m_f.RunUntil(() =>
    {
        foreach (var peer in m_peers) peer.Client.Update();
        return condition();
    }, what);

    /// <summary>
    /// A missing button throws, and an inactive or disabled one fails the test, so a press never
    /// passes for something a player could not do. Two frames then run for the screen to react; an
    /// answer from the server still needs an Until.
    /// </summary>
    private void Press(Transform root, string path)
    {
        var button = root.Find(path)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("No button " + path);
        Assert.True(button.IsActiveAndEnabled && button.Interactable, path + " cannot be pressed");
        button.Click();
        m_f.Host.RunFrames(2);
    }

    private void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.IsActiveAndEnabled && button.Interactable, button.GameObject.Name + " cannot be pressed");
        button.Click();
        m_f.Host.RunFrames(2);
    }

    /// <summary>
    /// Waits for a dialog of this type to be on top of the stack, which is its first element. One
    /// that lies under another dialog does not count, so the wait also proves that nothing covers
    /// it.
    /// </summary>
    private T Top<T>() where T : Dialog
    {
        Until(() => Dialogs.Stacked.FirstOrDefault() is T, typeof(T).Name);
        return (T)Dialogs.Stacked.First();
    }

    private void CloseDialogs()
    {
        Dialogs.PopAll();
        Until(() => !Dialogs.IsAnyDialogActive, "the dialogs closed");
        m_f.Host.RunFrames(30);
    }

    /// <summary>
    /// The newest toast is the last child. At least one must exist, so callers wait for ChildCount
    /// to rise above zero first.
    /// </summary>
    private string LastToast => m_toasts.GetChild(m_toasts.ChildCount - 1).GameObject.GetComponent<OnScreenMessage>()!.m_textLabel!.Text;

    private Party Party => Party.Instance!;

    /// <summary>
    /// Runs the label's text ID through its own preprocessing, which gives the text with its values
    /// filled in, where TextID alone would give only the key.
    /// </summary>
    private static string Shown(TextLocalizer text) => text.PreprocessText(text.TextID!);

    /// <summary>
    /// Works only while the player is in no party: the same PrivateGame button opens the room's
    /// dialog once there is one. It ends with the main menu active again, ready for the next press.
    /// </summary>
    private void CreateRoomThroughTheView()
    {
        Press(m_view.Transform, "PrivateGame");
        var view = Assert.IsType<CreateJoinPartyView>(ViewManager.Instance!.ActiveView);
        Press(view.Transform, "MiddleHolder/Create");
        Press(Top<GenericDialog>().m_buttonGreenPrimary);
        Until(() => Party.InParty && ViewManager.Instance.ActiveView is MainMenuView, "the room made and the view closed");
    }

    [Fact]
    public void ChatThroughThePanelReachesTheOtherPlayerAndTheirLinesShowAsWritten()
    {
        var other = Peer("second");
        int second = IdOf(other);
        Press(m_view.Transform, "Chat/OpenChat");
        var tab = m_view.GetComponentInChildren<Chat>()!.m_tabs[0];
        tab.m_inputField!.Text = "  hello <b>all</b> ";
        Press(tab.m_sendButton);
        Until(() => other.Of<ChatMessage>().Any(m => m.SenderID == Own), "the line at the other player");
        // The outer spaces are trimmed and the markup inside is kept. Single also fails if the
        // line reached the peer twice.
        Assert.Equal((ChatChannel.Local, "hello <b>all</b>"), (other.Of<ChatMessage>().Single().Channel, other.Of<ChatMessage>().Single().Message));
        Assert.Equal("", tab.m_inputField.Text);
        // Sending adds no line: the own line shows once the server relays it.
        Until(() => tab.Lines.Count == 1, "the own line relayed");

        other.Send(new SendChatMessage { Channel = ChatChannel.Local, Message = "<size=90>hi</size>" });
        Until(() => tab.Lines.Count == 2, "the other player's line");
        var line = tab.Lines[1];
        Assert.Equal($"Player{second}:", line.m_name!.Text);
        Assert.Equal("<size=90>hi</size>", line.m_message!.Text);
        // With rich text off, the size tag appears as typed and cannot change how the line is
        // drawn.
        Assert.False(line.m_message.RichText);

        // Blank input sends nothing.
        tab.m_inputField.Text = "    ";
        Press(tab.m_sendButton);
        // Both ends run on for a while, so a blank line sent by mistake would have time to show up
        // in the counts below.
        other.Idle();
        m_f.Host.RunFrames(10);
        Assert.Equal(2, tab.Lines.Count);
        Assert.Single(other.Of<ChatMessage>(), m => m.SenderID == Own);
    }

    [Fact]
    public void AFriendIsInvitedFromTheListAndTheRoomAndPartyChatShowBoth()
    {
        var other = Peer("second");
        int second = IdOf(other);
        m_meta.MakeFriends(Own, second);
        Until(() => Friends.Instance!.FriendList.ContainsKey(second), "the friendship");

        CreateRoomThroughTheView();
        Press(m_view.Transform, "PartyPanel/Invite");
        var list = Top<PartyInviteListDialog>();
        Assert.Equal(Party.JoinCode, list.m_joinCode!.Text);
        var row = list.Rows.Single(r => r.Shown!.UserID == second);
        Press(row.m_inviteButton);
        Until(() => other.Of<PartyInvitation>().Any(), "the invitation");
        // The row is looked up again after each change, because the list may have rebuilt its rows
        // since the last look.
        row = list.Rows.Single(r => r.Shown!.UserID == second);
        Assert.Equal("MI_INVITING_DOTS", row.m_inviteButtonLabel!.TextID);
        Assert.False(row.m_inviteButton!.Interactable);

        other.Send(new AcceptPartyInvitation { FromUserID = Own });
        Until(() => Party.Members.Count == 2, "the party of two");
        // A member is not invited again.
        row = list.Rows.Single(r => r.Shown!.UserID == second);
        Assert.Equal(("MI_INVITE_TO_PARTY", false), (row.m_inviteButtonLabel!.TextID, row.m_inviteButton!.Interactable));
        CloseDialogs();

        Press(m_view.Transform, "PrivateGame");
        var room = Top<PrivateRoomDialog>();
        Assert.Equal([Own, second], room.Rows.Select(r => r.m_userID));
        // A member who has joined but does not host carries the MI_INVITING label here, so this
        // text does not mean that the invitation is still open.
        Assert.Equal(["MI_HOST", "MI_INVITING"], room.Rows.Select(r => r.m_type!.TextID));
        Assert.False(room.m_playersNeeded!.ActiveSelf);
        CloseDialogs();

        Press(m_view.Transform, "PartyChat");
        var chat = Top<PartyChatDialog>();
        chat.m_inputField!.Text = "ready?";
        chat.OnSubmit();
        Until(() => other.Of<ChatMessage>().Any(m => m.Channel == ChatChannel.Party), "the party line at the other player");
        other.Send(new SendChatMessage { Channel = ChatChannel.Party, Message = "<i>yes</i>" });
        Until(() => chat.Rows.Count() == 2, "both lines in the chat");
        Assert.Equal([("ready?", Own), ("<i>yes</i>", second)], chat.Rows.Select(r => (r.m_message!.Text, r.SenderID)));
        // The chat was open when the peer's line came in, so nothing is left to count as unread.
        Assert.Equal(0, Party.UnreadMessages);
    }

    [Fact]
    public void AnInvitationIsAcceptedThroughItsDialog()
    {
        var other = Peer("second");
        int second = IdOf(other);
        // The client presses nothing to see the invitation: the dialog opens by itself when the
        // message arrives.
        other.Send(new InviteToParty { UserID = Own });
        var invitation = Top<PartyInviteNotificationDialog>();
        Assert.Equal(second, invitation.Invitation!.UserID);
        Assert.Equal(string.Format(Localization.Get("MI_PARTY_INVITATION"), $"Player{second}"), Shown(invitation.m_text!));
        Press(invitation.Transform, "Accept");
        Until(() => Party.Members.Count == 2 && !Dialogs.IsAnyDialogActive, "the joined party");
        Assert.False(Party.IsLeader);

        Press(m_view.Transform, "PrivateGame");
        var room = Top<PrivateRoomDialog>();
        Assert.Equal(string.Format(Localization.Get("MT_PRIVATE_ROOM"), $"Player{second}"), Shown(room.m_title!));
        // The own row comes first although the other player hosts, so the host label is on the
        // second row.
        Assert.Equal(["MI_INVITING", "MI_HOST"], room.Rows.Select(r => r.m_type!.TextID));
    }

    [Fact]
    public void AFullPartyAndAnUnknownCodeAreRefusedWithTheirMessages()
    {
        // A code of nobody's room: cleaned as typed, sent, refused.
        Press(m_view.Transform, "PrivateGame");
        var view = Assert.IsType<CreateJoinPartyView>(ViewManager.Instance!.ActiveView);
        view.m_joinCodeField!.InsertText("zz9-q");
        // The field turns letters to upper case and drops the dash as the text goes in, so "zz9-q"
        // becomes "ZZ9Q".
        Assert.Equal("ZZ9Q", view.m_joinCodeField.Text);
        Press(view.Transform, "MiddleHolder/Join");
        var error = Top<GenericDialog>();
        Assert.Equal(("MI_ERROR", "ERROR_PARTY_JOIN_FAILED"), (error.m_textTopic!.TextID, error.m_textDescription!.TextID));
        Assert.False(Party.InParty);
        Press(error.m_buttonRedPrimary);
        Until(() => !Dialogs.IsAnyDialogActive, "the error closed");
        view.OnCloseButton();
        m_f.Host.RunFrames(30);

        CreateRoomThroughTheView();
        foreach (string name in new[] { "second", "third", "fourth" }) Peer(name).Send(new JoinParty { JoinCode = Party.JoinCode });
        // The host and three joiners make four, so this wait ends only while MaxPartySize is four;
        // another limit needs another number of names above.
        Until(() => Party.Members.Count == MetaService.MaxPartySize, "a full party");
        var fifth = Peer("fifth");
        m_meta.MakeFriends(Own, IdOf(fifth));
        Until(() => Friends.Instance!.FriendList.ContainsKey(IdOf(fifth)), "the friendship");

        Press(m_view.Transform, "PartyPanel/Invite");
        var list = Top<PartyInviteListDialog>();
        // The button can still be pressed although the party is full. Only the server's refusal
        // turns the row to MI_PARTY_FULL and switches it off, as checked below.
        Press(list.Rows.Single(r => r.Shown!.UserID == IdOf(fifth)).m_inviteButton);
        Until(() => m_toasts.ChildCount > 0, "the refusal");
        Assert.Equal(Localization.Get("ERROR_PARTY_INVITE_FAILED_GENERIC"), LastToast);
        var row = list.Rows.Single(r => r.Shown!.UserID == IdOf(fifth));
        Assert.Equal(("MI_PARTY_FULL", false), (row.m_inviteButtonLabel!.TextID, row.m_inviteButton!.Interactable));
        fifth.Idle();
        Assert.Empty(fifth.Of<PartyInvitation>());
    }

    // The friends list shows each friend's level; a level the friend gains shows there while the list is open.
    [Fact]
    public void AFriendsNewLevelShowsInTheOpenFriendsList()
    {
        var other = Peer("second");
        int second = IdOf(other);
        m_meta.MakeFriends(Own, second);
        Until(() => Friends.Instance!.FriendList.ContainsKey(second), "the friendship");
        Press(m_view.Transform, "Friends");
        // Searches again on every call, so a row replaced by a list update is still found. It
        // gives null while no active row shows this friend, and the waits below take that as not
        // yet.
        FriendRow? Row() => m_f.Host.World.FindComponents<FriendRow>().FirstOrDefault(r => r.IsActiveAndEnabled && r.m_userID == second);
        Until(() => Row() != null, "the friend's row");
        Assert.Equal("1", Row()!.m_level!.Text);

        var session = m_f.Server.Sessions.Single(s => s.Account?.UserID == second);
        // Index 1 holds the total experience for level 2, so earning exactly that much takes a new
        // character from level 1 to 2.
        m_meta.Earn(session, GameData.Config!.EXPCurrency!.ID, GameData.CharacterLevels[1].Total);
        Until(() => Row()?.m_level!.Text == "2", "the friend's level 2 in the list");
    }

    [Fact]
    public void ACompletedMissionIsClaimedFromTheMissionsDialog()
    {
        var session = m_f.Server.Sessions.Single(s => s.Account?.UserID == Own);
        var xp = GameData.Config!.EXPCurrency!;
        var daily = Array.Find(GameData.Quests, q => q.IDText == "QUEST_DAILY_XP")!;
        // Earning exactly the threshold completes the mission, which the dialog later shows as
        // "100/100".
        m_meta.Earn(session, xp.ID, daily.Threshold);
        Until(() => Quests.Instance!.State.Values.Any(q => q.TypeID == daily.ID && Quests.IsClaimable(q)), "the completed mission");

        Press(m_view.Transform, "Missions");
        var dialog = Top<MissionsDialog>();
        var list = dialog.m_pages[0].m_missionList!;
        // A row knows its quest by QuestID, the key into the state; the kind of mission is that
        // state's TypeID, which is compared with the game data.
        var mission = list.Rows.Single(r => Quests.Instance!.State[r.QuestID].TypeID == daily.ID);
        Assert.Equal("100/100", mission.m_textProgress!.Text);
        Press(mission.m_buttonClaim);
        Until(() => Quests.IsClaimed(Quests.Instance!.State[mission.QuestID]), "the claim");
        m_f.Host.RunFrames(2);
        // Claiming reorders the list, so the row is found again by its quest ID and not by its old
        // place.
        mission = list.Rows.Single(r => r.QuestID == mission.QuestID);
        Assert.True(mission.m_claimedCheckmark!.ActiveSelf);
        Assert.False(mission.m_buttonClaim!.GameObject.ActiveSelf);
        // Claimed missions go last.
        Assert.Equal(mission, list.Rows.Last());
    }

    [Fact]
    public void TheLeaderboardsRankBothPlayers()
    {
        var other = Peer("second");
        int second = IdOf(other);
        m_meta.RecordWin(second);
        Press(m_view.Transform, "Leaderboard");
        var dialog = Top<LeaderboardsDialog>();
        var rating = dialog.Page<LeaderboardUI>();
        Until(() => rating.TopRows.Count() == 2, "the rating board");
        // One recorded win lifts the second player from 1000 to 1025 and so above the own player,
        // who stays at 1000.
        Assert.Equal([(second, "1", $"Player{second}", "1025"), (Own, "2", $"Player{Own}", "1000")],
            rating.TopRows.Select(r => (r.m_userID, r.m_textRank!.Text, r.m_textPlayer!.Text, r.m_textScore!.Text)));
        Assert.True(rating.m_inTop10Content!.ActiveSelf);
        Assert.False(rating.m_loadingContent!.ActiveSelf);

        dialog.SelectPage(2);
        var season = dialog.m_pages[2];
        var players = season.GetComponentInChildren<LeaderboardPlayerList>()!;
        Until(() => players.Rows.Count() == 2, "the season board");
        // The season board counts wins and not rating: one for the second player, none for the
        // own.
        Assert.Equal(["1", "0"], players.Rows.Select(r => r.m_textScore!.Text));
        var tiers = season.GetComponentInChildren<LeaderboardRewardsList>()!;
        Assert.Equal(["Top 1", "Top 10", "Top 100"], tiers.Tiers.Select(t => Shown(t.m_textTop!)));
        Assert.True(tiers.m_rankedContent!.ActiveSelf);
    }

    [Fact]
    public void AReferrerCodeIsCheckedThenSentAndTheReferrersTrackAdvances()
    {
        var other = Peer("second");
        int second = IdOf(other);
        var dialog = FriendsEnterCode.Open()!;
        m_f.Host.RunFrames(2);

        // The own code is refused before anything is sent.
        dialog.m_inputField!.Text = InviteTab.OwnCode;
        dialog.ValidateCode();
        var error = Top<GenericDialog>();
        Assert.Equal("ERROR_REFERRAL_INVALID_CODE", error.m_textDescription!.TextID);
        Press(error.m_buttonRedPrimary);
        // The comparison is by reference: the very dialog opened above must be on top again, still
        // usable for the next code.
        Until(() => Dialogs.Stacked.FirstOrDefault() == dialog, "back at the code");

        // A referral code of nobody on the server: the server's refusal is told the same way.
        dialog.m_inputField.Text = UserTag.Encode(second + 1000, true);
        dialog.ValidateCode();
        error = Top<GenericDialog>();
        Assert.Equal("ERROR_REFERRAL_INVALID_CODE", error.m_textDescription!.TextID);
        Press(error.m_buttonRedPrimary);
        Until(() => Dialogs.Stacked.FirstOrDefault() == dialog, "back at the code");
        Assert.False(AccountSystem.Instance!.HasReferrer);

        // A leading "#" and lower case are accepted, so a code can be entered in the form a player
        // might paste it.
        dialog.m_inputField.Text = "#" + UserTag.Encode(second, true).ToLowerInvariant();
        dialog.ValidateCode();
        Until(() => AccountSystem.Instance!.HasReferrer && !Dialogs.IsAnyDialogActive, "the accepted code");
        Until(() => other.Of<QuestStateChanged>().Any(), "the referrer's step");
        // Single requires that exactly one quest change has reached the referrer since login, and
        // HasFlag lets the state carry other flags beside Complete.
        Assert.True(other.Of<QuestStateChanged>().Single().State.HasFlag(QuestState.Complete));
    }
}
