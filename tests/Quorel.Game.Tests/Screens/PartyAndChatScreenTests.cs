/*
 * Drives the party and chat screens from both ends: server messages go in through Network.Deliver,
 * user actions are called on the views, and the tests then read the widgets and the messages in
 * Network.Sent. The constructor creates the account, friends, party and chat systems and runs one
 * frame, so that they are there before any delivery. Time comes from m_now, which replaces the
 * shared frame clock, so an expiry is reached by adding seconds and then running frames. Party,
 * Friends and the clock hold static state, which Dispose puts back for the next test.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class PartyAndChatScreenTests : FrontEndFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock as it was before
    /// the test's own one is put in its place.
    /// </summary>
    private readonly Func<double> m_previousClock = MetaServices.FrameSeconds;
    private double m_now = 100;

    public PartyAndChatScreenTests()
    {
        // The lambda reads the field at each call, so adding to m_now moves the time for all later
        // reads without setting the clock again.
        MetaServices.FrameSeconds = () => m_now;
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Friends").AddComponent<Friends>();
        new GameObject("Party").AddComponent<Party>();
        new GameObject("Chat").AddComponent<ChatSystem>();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // The clock is static and would otherwise go on reading this finished test's m_now in the
        // tests that follow.
        MetaServices.FrameSeconds = m_previousClock;
        Party.ResetStatics();
        Friends.ResetStatics();
        base.Dispose();
    }

    private static PartyMember M(int id, string name, PartyMemberStatus status) => new() { UserID = id, UserName = name, Status = status };

    /// <summary>
    /// Delivers the whole party in one message under the code ABC234. Whether the local player is
    /// in it, and leads it, depends on the members passed: the entry with Network.ClientID is the
    /// player.
    /// </summary>
    private void JoinParty(params PartyMember[] members)
    {
        var joined = new PartyJoined { JoinCode = "ABC234" };
        joined.Members.Add(members);
        Network.Deliver(joined);
    }

    /// <summary>
    /// Letters come out in upper case, and blanks, punctuation and some digits are dropped:
    /// "a1b0!c" loses 1, 0 and the exclamation mark and leaves ABC, while the 2 of "hj k2" stays.
    /// </summary>
    [Theory]
    [InlineData("abc", "ABC")]
    [InlineData("a1b0!c", "ABC")]
    [InlineData("  hj k2 ", "HJK2")]
    public void TheJoinCodeTakesOnlyItsAlphabetUpperCased(string typed, string shown)
    {
        var view = CreateJoinPartyView.Build(Canvas.Transform);
        view.GameObject.SetActive(true);
        Host.RunFrame();
        // Goes in as typed text, so the field's own filter is what is tested; PartyCode.Clean must
        // then give the same result for the same input.
        view.m_joinCodeField!.InsertText(typed);
        Assert.Equal(shown, view.m_joinCodeField.Text);
        Assert.Equal(shown, PartyCode.Clean(typed));
        view.OnJoinParty();
        Assert.Equal(shown, Network.SentOf<JoinParty>().Single().JoinCode);
    }

    [Fact]
    public void ABlankCodeIsAskedForAsCleanedAndARefusalIsToldWithItsMessage()
    {
        var view = CreateJoinPartyView.Build(Canvas.Transform);
        view.GameObject.SetActive(true);
        view.OnShown();
        view.m_joinCodeField!.Text = " -- ";
        view.OnJoinParty();
        // Nothing of " -- " is in the alphabet, so the code is empty after cleaning. The request
        // still goes out, and the refusal comes from the server's answer.
        Assert.Equal("", Network.SentOf<JoinParty>().Single().JoinCode);
        Network.Deliver(new CreatePartyFailed { Code = PartyErrorCode.AlreadyInParty });
        Host.RunFrame();
        Assert.Equal(("MI_ERROR", "ERROR_PARTY_CREATE_FAILED"), (TopDialog!.m_textTopic!.TextID, TopDialog.m_textDescription!.TextID));
        Assert.True(TopDialog.m_buttonRedPrimary!.GameObject.ActiveSelf);
    }

    [Theory]
    // leads, member, invited → interactable, label, pending colour
    [InlineData(true, false, false, true, "MI_INVITE_TO_PARTY", false)]
    [InlineData(true, true, false, false, "MI_INVITE_TO_PARTY", true)]
    [InlineData(false, false, false, false, "MI_INVITE_TO_PARTY", true)]
    [InlineData(true, false, true, false, "MI_INVITING_DOTS", true)]
    public void AnInviteRowOffersTheInvitationOnlyToAFriendTheLeaderCanAsk(bool leads, bool member, bool invited, bool interactable, string label, bool pending)
    {
        // The local player leads only when asked to, and user 9 joins the party only in the member
        // case. The friend list below always holds user 9, so the row exists in all four cases and
        // just its state differs.
        JoinParty([M(Network.ClientID, "me", PartyMemberStatus.Online | (leads ? PartyMemberStatus.Leader : 0)), .. member ? [M(9, "zed", PartyMemberStatus.Online)] : Array.Empty<PartyMember>()]);
        Network.Deliver(new FriendList { Friends = { new Friend { UserID = 9, UserName = "<b>zed</b>", Status = FriendStatus.Online } } });
        // Invites before the dialog opens, so the row has to pick up an invitation already under
        // way when it is first drawn.
        if (invited) Party.Instance!.InviteToParty(9);
        var list = PartyInviteListDialog.Open()!;
        Host.RunFrame();
        var row = Assert.Single(list.Rows);
        Assert.Equal("<b>zed</b>", row.m_name!.Text);
        Assert.False(row.m_name.RichText);
        Assert.Equal((interactable, label), (row.m_inviteButton!.Interactable, row.m_inviteButtonLabel!.TextID));
        // The pending colour goes with a button that can't be pressed, whether the reason is rank,
        // membership or an open invitation.
        Assert.Equal(pending ? row.m_pendingColor : row.m_readyColor, row.m_inviteButtonLabel.GetComponent<Label>()!.Color);
    }

    [Fact]
    public void AnInvitationRunsDownToItsExpiryAndDecliningSendsNothing()
    {
        Party.Instance!.m_partyInviteNotificationDialogPrefab = null;
        PartyScreens.Connect(Host.World);
        // The expiry is in nanoseconds while m_now is in seconds: 100 + 10 seconds becomes 110e9.
        Network.Deliver(new PartyInvitation { UserID = 9, UserName = "zed", ExpirestAt = (long)((m_now + 10) * 1e9) });
        Host.RunFrame();
        var dialog = Assert.IsType<PartyInviteNotificationDialog>(Dialogs.Stacked.First());
        m_now += 4;
        Host.RunFrame();
        // Four of the ten seconds have passed, so the slider shows the share still left, 6 / 10,
        // and not the share used up.
        Assert.Equal(0.6f, dialog.m_timerSlider!.Value, 3);
        dialog.OnDecline();
        // Closing may take several frames, so the stack is read only after forty of them.
        Host.RunFrames(40);
        Assert.False(Dialogs.IsAnyDialogActive);
        Assert.DoesNotContain(Network.Sent, m => m is AcceptPartyInvitation);

        // Expired on arrival, or expiring while shown: it closes by itself, once.
        Network.Deliver(new PartyInvitation { UserID = 9, UserName = "zed", ExpirestAt = (long)((m_now - 1) * 1e9) });
        // The clock stands at 104 and this invitation ran out at 103, so no dialog may be left
        // once the frames have run.
        Host.RunFrames(40);
        Assert.False(Dialogs.IsAnyDialogActive);
        Network.Deliver(new PartyInvitation { UserID = 9, UserName = "zed", ExpirestAt = (long)((m_now + 2) * 1e9) });
        Host.RunFrame();
        Assert.True(Dialogs.IsAnyDialogActive);
        // Moves the clock from 104 to 107, past the expiry at 106, while the dialog is open;
        // nobody presses anything.
        m_now += 3;
        Host.RunFrames(40);
        Assert.False(Dialogs.IsAnyDialogActive);
        Assert.Empty(Network.SentOf<AcceptPartyInvitation>());
    }

    [Fact]
    public void TheRoomNamesItsHostPerRowAndAsksForPlayersWhileBelowTheMinimum()
    {
        // The player is alone and not the leader, which puts the room below its minimum and leaves
        // it without a host row until user 9 arrives.
        JoinParty(M(Network.ClientID, "me", PartyMemberStatus.Online));
        var room = PrivateRoomDialog.Open()!;
        Host.RunFrame();
        Assert.True(room.m_playersNeeded!.ActiveSelf);
        Network.Deliver(new PartyMemberJoined { Member = M(9, "zed", PartyMemberStatus.Online | PartyMemberStatus.Leader) });
        // Read without running a frame, so the room has to update while the message is being
        // delivered. Two members are enough to hide the request for players.
        Assert.False(room.m_playersNeeded.ActiveSelf);
        Assert.Equal(["MI_INVITING", "MI_HOST"], room.Rows.Select(r => r.m_type!.TextID));
        // Only the host removes members.
        Assert.All(room.Rows, r => Assert.False(r.m_removeButton!.ActiveSelf));
        Assert.Equal("ABC234", room.m_joinCode!.Text);
    }

    [Fact]
    public void PartyChatKeepsFiftyRowsFollowsRenamesAndLeavesAReaderWhereTheyAre()
    {
        JoinParty(M(Network.ClientID, "me", PartyMemberStatus.Online | PartyMemberStatus.Leader), M(9, "zed", PartyMemberStatus.Online));
        // Fills the history to its capacity before the dialog opens, so that the next message must
        // push one out. Opening the chat also has to clear the unread count.
        for (int i = 0; i < Party.ChatCapacity; i++) Network.Deliver(new Proto.ChatMessage { Channel = Proto.ChatChannel.Party, SenderID = 9, Message = "line " + i });
        var chat = PartyChatDialog.Open()!;
        Host.RunFrame();
        Assert.Equal(Party.ChatCapacity, chat.Rows.Count());
        Assert.Equal(0, Party.Instance!.UnreadMessages);

        // Puts the reader halfway up. A new row may scroll the list only for someone at its end,
        // so 0.5 must survive the next message.
        chat.m_scrollRect!.VerticalNormalizedPosition = 0.5f;
        Network.Deliver(new Proto.ChatMessage { Channel = Proto.ChatChannel.Party, SenderID = 9, Message = "<b>new</b>" });
        Host.RunFrame();
        Assert.Equal(Party.ChatCapacity, chat.Rows.Count());
        Assert.Equal("line 1", chat.Rows.First().m_message!.Text);
        Assert.Equal("<b>new</b>", chat.Rows.Last().m_message!.Text);
        Assert.Equal(0.5f, chat.m_scrollRect.VerticalNormalizedPosition, 3);

        // A rename reaches rows already drawn, at once and without a frame.
        Network.Deliver(new UserNameUpdate { UserID = 9, UserName = "Zed2" });
        Assert.All(chat.Rows, r => Assert.Equal("Zed2", r.m_senderName!.Text));

        chat.m_inputField!.Text = "   ";
        // Blanks alone trim to nothing and send no message; " go " below is sent as "go" and
        // empties the field.
        chat.OnSubmit();
        Assert.Empty(Network.SentOf<SendChatMessage>());
        chat.m_inputField.Text = " go ";
        chat.OnSubmit();
        Assert.Equal("go", Network.SentOf<SendChatMessage>().Single().Message);
        Assert.Equal("", chat.m_inputField.Text);
        Assert.Equal(Party.ChatCapacity, chat.Rows.Count());
    }

    /// <summary>
    /// Builds a tab that listens to Local and System but may send only to Local, and keeps at most
    /// maxLines lines. The frame lets the tab start before lines are delivered to it.
    /// </summary>
    private ChatTab ChatTabWith(int maxLines)
    {
        var tab = ChatTab.Build("Tab", Canvas.Transform, maxLines,
        [
            new ChatTabChannelConfig { DisplayName = "MB_CHANNEL_LOCAL", Channel = Proto.ChatChannel.Local, CanSend = true },
            new ChatTabChannelConfig { DisplayName = "MB_CHANNEL_SYSTEM", Channel = Proto.ChatChannel.System },
        ]);
        Host.RunFrame();
        return tab;
    }

    private void Line(Proto.ChatChannel channel, int user, string text) =>
        Network.Deliver(new Proto.ChatMessage { Channel = channel, SenderID = user, SenderName = "u" + user, Message = text });

    [Fact]
    public void AChatTabKeepsItsNewestLinesOfItsOwnChannelsAndShowsTheHistoryOnce()
    {
        var tab = ChatTabWith(3);
        // Five lines arrive, but the party one belongs to no channel of this tab. Of a, b, c and d
        // the oldest gives way to the limit of three, which leaves b, c and d.
        Line(Proto.ChatChannel.Local, 4, "a");
        Line(Proto.ChatChannel.Party, 4, "elsewhere");
        Line(Proto.ChatChannel.System, 0, "b");
        Line(Proto.ChatChannel.Local, 5, "c");
        Line(Proto.ChatChannel.Local, 5, "d");
        Assert.Equal(["b", "c", "d"], tab.Lines.Select(l => l.m_message!.Text));
        Assert.Equal("u5:", tab.Lines[^1].m_name!.Text);

        // Hiding and showing the tab must not add the history to the lines already there. The
        // widgets under Lines are counted too, which would reveal rows left behind outside the
        // Lines list.
        tab.GameObject.SetActive(false);
        tab.GameObject.SetActive(true);
        Assert.Equal(["b", "c", "d"], tab.Lines.Select(l => l.m_message!.Text));
        Assert.Equal(3, tab.Transform.Find("Lines")!.GetComponentsInChildren<ChatMessageUI>().Count());

        // A system line opens no card; a player's does.
        tab.Lines[0].OnPointerClick(new PointerEventData(0));
        Assert.Empty(Network.SentOf<GetProfile>());
        tab.Lines[1].OnPointerClick(new PointerEventData(0));
        // Lines[1] is "c", written by user 5. The single request also shows that the earlier click
        // on the system line, whose sender is 0, asked for nothing.
        Assert.Equal(5, Network.SentOf<GetProfile>().Single().UserID);
    }

    [Fact]
    public void SendingGoesToTheChosenChannelTrimmedAndBlankInputSendsNothing()
    {
        var tab = ChatTabWith(10);
        Assert.True(tab.m_inputField!.Interactable);
        tab.m_inputField.Text = "   ";
        tab.SendMessageToDefaultChannel();
        Assert.Empty(Network.SentOf<SendChatMessage>());
        tab.m_inputField.Text = "  hi  ";
        tab.SendMessageToDefaultChannel();
        Assert.Equal((Proto.ChatChannel.Local, "hi"), (Network.SentOf<SendChatMessage>().Single().Channel, Network.SentOf<SendChatMessage>().Single().Message));
        Assert.Equal("", tab.m_inputField.Text);
        // Sending adds no line of its own: the tab shows just what the network delivers, and no
        // answer was delivered here.
        Assert.Empty(tab.Lines);
    }
}
