/*
 * Checks that Party follows the server's messages on members, leadership, matchmaking, invitations
 * and chat. Tests deliver messages through the fake network and compare the slots, the status
 * bits, the badge and the number of OnChange calls in m_changes. Time is the m_now field, read
 * through the FrameSeconds hook, so invitations expire without waiting. The fake network's client
 * ID is 7, which makes user 7 the local member throughout.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class PartyTests : MetaFixture
{
    private const PartyMemberStatus Online = PartyMemberStatus.Online;
    private readonly Party m_party;
    private readonly List<Party.ChatMessage> m_lines = new();
    /// <summary>
    /// Seconds as Party sees them; a test moves the clock by adding to this field.
    /// </summary>
    private double m_now = 100;
    private int m_changes;

    public PartyTests()
    {
        m_party = Add<Party>();
        Host.RunFrame();
        // The lambda reads the field on each call, so later changes to m_now take effect at once.
        // MetaFixture resets the hooks on dispose.
        MetaServices.FrameSeconds = () => m_now;
        Party.OnChange += () => m_changes++;
        Party.OnChatMessage += m_lines.Add;
    }

    /// <summary>
    /// The name follows from the ID, so user 3 is "user3"; the chat tests use this to tell a listed
    /// name from a relayed one.
    /// </summary>
    private static PartyMember M(int id, PartyMemberStatus status = Online) => new() { UserID = id, UserName = "user" + id, Status = status };

    private void JoinWith(params PartyMember[] members) => Network.Deliver(new PartyJoined { JoinCode = "ABC123", Members = { members } });

    private string Slots() => string.Join(",", m_party.Slots.Select(m => m.UserID));

    private static Proto.ChatMessage Line(int sender, string text, string name = "relayed") =>
        new() { Channel = Proto.ChatChannel.Party, SenderID = sender, SenderName = name, Message = text };

    [Fact]
    public void MembershipFollowsTheServerWithTheLocalMemberFirst()
    {
        JoinWith(M(3), M(7, Online | PartyMemberStatus.Leader), M(4));
        // User 7 came second in the message but takes slot 0; the others keep the order they
        // arrived in.
        Assert.Equal("7,3,4", Slots());
        Assert.True(m_party.IsLeader);
        Assert.Equal("ABC123", m_party.JoinCode);
        // Slots outside the range, here -1 and 3 with three members, give null instead of
        // throwing.
        Assert.Null(m_party.GetMemberAtSlot(-1));
        Assert.Null(m_party.GetMemberAtSlot(3));
        Assert.Equal([3, 4], m_party.NonLocalMembers.Select(m => m.UserID));

        Network.Deliver(new PartyMemberJoined { Member = M(5) }, new PartyMemberLeft { UserID = 3 });
        // A newcomer goes to the end and a leaver's place closes up: "7,3,4" becomes "7,4,5".
        Assert.Equal("7,4,5", Slots());
        Assert.False(m_party.Contains(3));

        // The own join announced alone empties the party until its member list arrives.
        Network.Deliver(new PartyMemberJoined { Member = M(7) });
        Assert.False(m_party.InParty);
        Assert.Equal("", Slots());
        Network.Deliver(new PartyLeft());
        // Five messages were delivered and five changes counted, including the PartyLeft that
        // reached an already empty party.
        Assert.Equal(5, m_changes);
    }

    [Fact]
    public void AnInvitationIsPendingUntilItExpiresOrTheUserJoins()
    {
        m_party.InviteToParty(9);
        m_now += 29;
        // After 29 seconds the first invitation still counts, so this call sends nothing.
        m_party.InviteToParty(9);
        Assert.Single(Network.SentOf<InviteToParty>());
        Assert.True(m_party.HasBeenInvited(9));

        // The clock is now 30.5 seconds past the first invitation and it has expired, which also
        // shows that the repeated call at 29 seconds did not extend it.
        m_now += 1.5;
        Assert.False(m_party.HasBeenInvited(9));
        m_party.InviteToParty(9);
        Assert.Equal(2, Network.SentOf<InviteToParty>().Count());
        Assert.True(m_party.HasBeenInvited(9));

        // A failed invitation and a cleared party keep the record; the invitee joining ends it.
        ExpectLog(LogType.Warning, "The invitation could not be sent.");
        Network.Deliver(new InviteToPartyFailed { UserID = 9, Code = PartyErrorCode.UserNotFound });
        m_party.Clear();
        Assert.True(m_party.HasBeenInvited(9));
        Network.Deliver(new PartyMemberJoined { Member = M(9) });
        Assert.False(m_party.HasBeenInvited(9));
    }

    [Theory]
    [InlineData(PartyErrorCode.AlreadyInParty, "That player is already in a party.")]
    [InlineData(PartyErrorCode.UserNotFound, "The invitation could not be sent.")]
    public void AFailedInvitationShowsItsToast(PartyErrorCode code, string text)
    {
        // No toast widget is in this scene, so the toast's text reaches the log.
        ExpectLog(LogType.Warning, text);
        Network.Deliver(new InviteToPartyFailed { UserID = 9, Code = code });
        // The failure raises OnChange although no member changed.
        Assert.Equal(1, m_changes);
    }

    [Fact]
    public void MatchmakingMovesTheLocalStatusBits()
    {
        JoinWith(M(7, Online | PartyMemberStatus.Queued | PartyMemberStatus.Waiting), M(3, Online | PartyMemberStatus.Queued));
        Network.Deliver(new MatchFound());
        // MatchFound removes Queued and Waiting from the local member and adds Match, leaving
        // Online alone. Member 3 stays Queued, since its status comes from the server.
        Assert.Equal(Online | PartyMemberStatus.Match, m_party.LocalMember!.Status);
        Assert.Equal(Online | PartyMemberStatus.Queued, m_party.Members[3].Status);
        Network.Deliver(new MatchResult());
        Assert.Equal(Online, m_party.LocalMember.Status);

        int before = m_changes;
        // User 42 is not in the party, so the status message is ignored without a change, whereas
        // the loadout message for the same user still raises one.
        Network.Deliver(new PartyMemberStatusChanged { UserID = 42, Status = Online });
        Assert.Equal(before, m_changes);
        Network.Deliver(new LoadoutUpdate { UserID = 42, Slot = 6, ItemTypeID = 30 });
        Assert.Equal(before + 1, m_changes);
    }

    [Fact]
    public void ARefusedHandOverGivesTheLeaderBitBack()
    {
        JoinWith(M(7, Online | PartyMemberStatus.Leader), M(3));
        m_party.AssignPartyLeader(3);
        // The leader bit is dropped as soon as the request is sent, before any answer, so a
        // refusal has to give it back.
        Assert.False(m_party.IsLeader);
        Assert.Equal(3, Network.SentOf<AssignPartyLeader>().Single().UserID);
        Network.Deliver(new AssignPartyLeaderFailed { UserID = 3, Code = PartyErrorCode.NotLeader });
        Assert.True(m_party.IsLeader);

        // An accepted hand-over is the server's status; a later failure then has nothing to restore.
        m_party.AssignPartyLeader(3);
        Network.Deliver(new PartyMemberStatusChanged { UserID = 7, Status = Online }, new AssignPartyLeaderFailed { UserID = 3 });
        // The server's status for user 7 settles the hand-over, so the failure that follows must
        // not restore the bit.
        Assert.False(m_party.IsLeader);
    }

    [Fact]
    public void PartyChatKeepsTheLastFiftyLinesAndCountsTheUnread()
    {
        JoinWith(M(7), M(3));
        for (int i = 0; i < 51; i++) Network.Deliver(Line(3, "line " + i));
        Network.Deliver(new Proto.ChatMessage { Channel = Proto.ChatChannel.Local, SenderID = 3, Message = "elsewhere" });
        Assert.Equal(50, m_party.ChatMessages.Count);
        Assert.Equal("line 1", m_party.ChatMessages.First.Message);
        Assert.Equal(50, m_party.ChatMessages.Last.SequenceNumber);
        // The unread count is not limited by the history: it is 51 although only 50 lines remain.
        // The Local line is not counted.
        Assert.Equal((BadgeKind.Generic, 51), Badges[Party.ChatBadgePath]);
        // The sender is a listed member, so the member's name is used instead of the relayed one.
        Assert.Equal("user3", m_lines[0].Name);

        m_party.MarkChatRead();
        Assert.Null(Badges[Party.ChatBadgePath]);
        Network.Deliver(Line(3, "after"));
        m_party.Clear();
        // Clearing the party leaves the unread badge as it was.
        Assert.Equal((BadgeKind.Generic, 1), Badges[Party.ChatBadgePath]);
        JoinWith(M(7), M(3));
        Network.Deliver(Line(3, "fresh"));
        // After the clear and a new join, line numbers start at 0 again.
        Assert.Equal(0, m_party.ChatMessages.Last.SequenceNumber);
    }

    [Fact]
    public void ALineFromSomeoneNotListedKeepsTheRelayedNameAndRenamesReachOldLines()
    {
        JoinWith(M(7), M(3));
        // User 3 leaves after writing and user 12 was never a member, so both later renames
        // concern people who are not listed.
        Network.Deliver(Line(3, "hi"), Line(12, "<b>who</b>", "Stranger"), new PartyMemberLeft { UserID = 3 });
        Network.Deliver(new UserNameUpdate { UserID = 3, UserName = "Renamed" }, new NameChanged { UserID = 12, Name = "Known" });
        // Two different messages carry the new names, and both must reach lines that are already
        // stored.
        Assert.Equal(["Renamed", "Known"], m_party.ChatMessages.Select(l => l.Name));
        // Other players' text is kept exactly as it came.
        Assert.Equal("<b>who</b>", m_party.ChatMessages.Last.Message);
    }

    [Theory]
    [InlineData("  hello  ", "hello")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    public void OutgoingChatIsTrimmedAndEmptyTextIsNotSent(string text, string? sent)
    {
        m_party.SendChatMessage(text);
        // SingleOrDefault gives null when nothing was sent, which matches the null rows, and
        // throws if more than one message went out.
        Assert.Equal(sent, Network.SentOf<SendChatMessage>().SingleOrDefault()?.Message);
    }

    [Fact]
    public void OutgoingChatIsCutToTheConfiguredLength()
    {
        int max = GameData.Config.MaxChatMessageLen;
        // The text is 40 characters over the limit and has no spaces, so trimming cannot shorten
        // it and only the cut explains the length.
        m_party.SendChatMessage(new string('x', max + 40));
        var sent = Network.SentOf<SendChatMessage>().Single();
        Assert.Equal(max, sent.Message.Length);
        Assert.Equal(Proto.ChatChannel.Party, sent.Channel);
    }
}
