/*
 * Tests Inbox and AccountSystem through delivered messages and direct calls, recording their
 * static events as strings so that both content and order can be compared. The inbox tests follow
 * a message from arrival through seen, claim and removal, along with its badge, and show how a
 * join in progress silences the events. The account tests cover which messages count as the
 * player's own and when a profile card opens.
 */
using Proto;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class InboxTests : MetaFixture
{
    private readonly Inbox m_inbox;
    private readonly List<string> m_events = new();

    public InboxTests()
    {
        // No frame is run in this constructor, so the tests rely on the inbox taking messages as
        // soon as it has been added.
        m_inbox = Add<Inbox>();
        Inbox.OnMessage += m => m_events.Add("message " + m.ID);
        Inbox.OnRemoveMessage += m => m_events.Add("remove " + m.ID);
    }

    /// <summary>
    /// Being a params array, attachments can also be given as one named value: M(2, attachments: 3)
    /// is an unseen message with the single attachment 3.
    /// </summary>
    private static InboxMessage M(long id, bool seen = false, params int[] attachments)
    {
        var message = new InboxMessage { ID = id, Seen = seen };
        message.Attachments.Add(attachments);
        return message;
    }

    [Theory]
    [InlineData(false, new int[0], BadgeKind.New)]
    [InlineData(true, new int[0], BadgeKind.None)]
    [InlineData(false, new[] { 4 }, BadgeKind.Claim)]
    [InlineData(true, new[] { 4 }, BadgeKind.Claim)]
    public void AMessagesBadgeFollowsItsAttachmentsAndSeenMark(bool seen, int[] attachments, BadgeKind badge)
    {
        // Attachments outrank the seen mark: with one attached the badge is Claim either way.
        // Without any, an unseen message shows New and a seen one has no badge node, which is why
        // None is compared as null.
        Network.Deliver(M(5, seen, attachments));
        Assert.Equal(badge == BadgeKind.None ? null : (badge, 1), Badges["inbox/5"]);
        Assert.Equal(["message 5"], m_events);
    }

    [Fact]
    public void AListReplacesTheMessagesAndTheirBadges()
    {
        Network.Deliver(M(1), M(2, attachments: 3));
        Network.Deliver(new Proto.Inbox { Messages = { M(3) } });
        Assert.Equal([3L], m_inbox.State.Keys);
        Assert.Equal(["inbox/3"], Badges.Nodes.Keys);
        // Messages 1 and 2 were dropped by the list without a remove event, so a listener that
        // mirrors the inbox cannot rely on OnRemoveMessage alone.
        Assert.Equal(["message 1", "message 2", "message 3"], m_events);
    }

    [Fact]
    public void MarkingSeenSendsOnceAndLeavesAClaimBadge()
    {
        var plain = M(1);
        var gift = M(2, attachments: 9);
        Network.Deliver(plain);
        Network.Deliver(gift);
        m_inbox.MarkSeen(plain);
        // The second call for the same message must send nothing, so only the IDs 1 and 2 go out.
        m_inbox.MarkSeen(plain);
        m_inbox.MarkSeen(gift);
        Assert.Equal([1L, 2L], Network.SentOf<SetInboxMessageSeen>().Select(m => m.ID));
        Assert.Null(Badges["inbox/1"]);
        // Seeing the gift does not clear its badge, because the attachment is still waiting to be
        // claimed.
        Assert.Equal((BadgeKind.Claim, 1), Badges["inbox/2"]);
    }

    /// <summary>
    /// Closing takes the dialog off the stack, as a real one would be, so a second claim meets a
    /// dialog that is no longer open. Closes would reveal an extra call.
    /// </summary>
    private sealed class Dialog : IStackedDialog
    {
        public bool IsOnStack { get; set; } = true;

        public int Closes;

        public void Close()
        {
            Closes++;
            IsOnStack = false;
        }
    }

    [Fact]
    public void ClaimingClosesTheMessagesOwnDialogOnlyWhileItIsOpen()
    {
        var gift = M(2, attachments: 9);
        Network.Deliver(gift);
        var dialog = new Dialog();
        m_inbox.ClaimAttachments(gift, dialog);
        Assert.Equal(2, Network.SentOf<ClaimInboxMessageAttachments>().Single().ID);
        // The badge goes at the moment of claiming, without waiting for an answer from the server.
        Assert.Null(Badges["inbox/2"]);
        Assert.Equal(1, dialog.Closes);
        m_inbox.ClaimAttachments(gift, dialog);
        Assert.Equal(1, dialog.Closes);

        m_inbox.OnRemoveInboxMessage(2);
        // The message is already gone, so the repeat must neither throw nor raise a second remove
        // event.
        m_inbox.OnRemoveInboxMessage(2);
        Assert.Empty(m_inbox.State);
        Assert.Equal(["message 2", "remove 2"], m_events);
    }

    [Fact]
    public void WhileJoiningTheStateAndBadgesChangeButNoEventIsRaised()
    {
        // Events during a join are dropped, not queued: after EndJoin only message 3 is heard, and
        // nothing is replayed for 1 and 2. State and badges keep up meanwhile, so listeners have
        // to read them after the join.
        Add<InstanceSystem>().BeginJoin("CATACOMBS");
        Network.Deliver(M(1));
        m_inbox.OnRemoveInboxMessage(1);
        Network.Deliver(M(2));
        Assert.Equal([2L], m_inbox.State.Keys);
        Assert.Equal((BadgeKind.New, 1), Badges["inbox/2"]);
        Assert.Empty(m_events);
        InstanceSystem.Instance!.EndJoin();
        Network.Deliver(M(3));
        Assert.Equal(["message 3"], m_events);
    }

    [Fact]
    public void ADisabledInboxMissesMessages()
    {
        // A message delivered while the inbox is disabled is lost for good; enabling it again does
        // not bring message 1 back.
        m_inbox.Enabled = false;
        Network.Deliver(M(1));
        m_inbox.Enabled = true;
        Network.Deliver(M(2));
        Assert.Equal([2L], m_inbox.State.Keys);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class AccountSystemTests : MetaFixture
{
    private readonly AccountSystem m_account;
    private readonly List<string> m_events = new();
    private readonly List<string> m_cards = new();

    public AccountSystemTests()
    {
        m_account = Add<AccountSystem>();
        Host.RunFrame();
        AccountSystem.OnNameChanged += () => m_events.Add("name");
        AccountSystem.OnNameSuggestion += () => m_events.Add("suggestion");
        AccountSystem.OnModeChanged += () => m_events.Add("mode");
        // This is a plain delegate and not an event, so assigning it replaces whatever was set
        // before. A null profile stands for the player's own card and is recorded as "self".
        AccountSystem.OpenPlayerCard = p => m_cards.Add(p == null ? "self" : p.UserName);
    }

    [Fact]
    public void ThePlayersOwnInfoSetsTheAccountFacts()
    {
        string? crashID = null;
        AccountSystem.SetCrashReporterUserID = id => crashID = id;
        // The info belongs to another user, so neither the name nor the event list may change.
        Network.Deliver(new PlayerInfo { UserID = 99, PlayerName = "Other", SupportID = "X" });
        Assert.Null(m_account.PlayerName);
        Assert.Empty(m_events);

        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, PlayerName = "Me", SupportID = "S-1", CrashReporterID = "c1", ModeSelection = GameMode.Dungeon, HaveReferrer = true });
        Assert.Equal(("Me", "S-1", GameMode.Dungeon, true, "c1"), (m_account.PlayerName, m_account.SupportID, m_account.ModeSelection, m_account.HasReferrer, crashID));
        // The support page carries it.
        Assert.Equal("S-1", Quorel.Game.StandIns.SupportIds.AccountSupportId());
        // A name that arrives with the player info raises no name event; only NameChanged does
        // that.
        Assert.Equal(["mode"], m_events);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void ANameChangeIsTheOwnUnlessItNamesAnotherUser(int userID, bool applies)
    {
        // A user ID of 0 counts as the player's own, as does 7, which must therefore be the
        // fixture's client ID. With 8 the name stays null and no event is raised.
        Network.Deliver(new NameChanged { UserID = userID, Name = "Renamed" });
        Assert.Equal(applies ? "Renamed" : null, m_account.PlayerName);
        Assert.Equal(applies ? ["name"] : [], m_events);
    }

    [Fact]
    public void SuggestionsReferralAndModeSelection()
    {
        Network.Deliver(new Proto.NameSuggestion { Name = "Brisk Otter" });
        Network.Deliver(new ReferralCodeEntered { ReferrerID = 3 });
        // Setting the property locally raises the mode event by itself, with no message involved.
        // The referral message before it sets its flag without any of the recorded events.
        m_account.ModeSelection = GameMode.None;
        Assert.Equal("Brisk Otter", m_account.NameSuggestion);
        Assert.True(m_account.HasReferrer);
        Assert.Equal(["suggestion", "mode"], m_events);
    }

    [Fact]
    public void TheOwnCardOpensAtOnceAndAnotherWhenItsProfileArrives()
    {
        m_account.ShowProfile(Network.ClientID);
        Assert.Equal(["self"], m_cards);
        Assert.Empty(Network.SentOf<GetProfile>());

        // An unrequested profile opens nothing.
        Network.Deliver(new PlayerProfile { UserID = 3, UserName = "Three" });
        m_account.ShowProfile(3);
        // Both requests are sent, but the first profile to arrive opens its card and uses up the
        // wait. The one for user 4 then opens nothing, although it was asked for.
        m_account.ShowProfile(4);
        Assert.Equal([3, 4], Network.SentOf<GetProfile>().Select(m => m.UserID));
        Network.Deliver(new PlayerProfile { UserID = 3, UserName = "Three" });
        Network.Deliver(new PlayerProfile { UserID = 4, UserName = "Four" });
        Assert.Equal(["self", "Three"], m_cards);

        m_account.ShowProfile(5);
        // The failure ends the wait, so a profile that still arrives afterwards is treated like an
        // unrequested one.
        Network.Deliver(new GetPlayerProfileFailed());
        Network.Deliver(new PlayerProfile { UserID = 5, UserName = "Five" });
        Assert.Equal(["self", "Three"], m_cards);
    }
}
