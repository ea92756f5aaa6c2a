/*
 * Checks inviting, chatting and leaving from both ends of a party, then queueing as a party into
 * one dungeon. The first test puts only the account and party components on a ClientFixture, while
 * the second runs a whole LocalGame and carries on from the party into a match. The game's side is
 * read from the state of Party, the peer's from the messages it recorded, so the Record calls come
 * before its log-in. In both tests a local Until function updates the peer inside the condition
 * that the game's own wait keeps checking.
 */
using Proto;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Match;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using ChatChannel = Proto.ChatChannel;
using ChatMessage = Proto.ChatMessage;

namespace Quorel.EndToEnd.Tests.Meta;

/// <summary>
/// Two players on one local server: the game client with its party system, and a second client speaking the same
/// protocol from its own credentials.
/// </summary>
public sealed class PartyPlayTests
{
    [Fact]
    public void TwoClientsFormAPartyChatBothWaysAndLeave()
    {
        using var f = new ClientFixture();
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        // The object itself is not used again: what the test needs is the constructor's work on
        // the server.
        _ = new MetaService(f.Server);
        var managers = new GameObject("Managers");
        var account = managers.AddComponent<AccountSystem>();
        var party = managers.AddComponent<Party>();
        f.Host.RunFrame();
        f.ConnectFully(f.UdpEntryPoint);
        f.RunUntil(() => account.PlayerName != null, "the player info");
        int own = NetClient.ClientID;

        // The random part keeps the peer's folder apart from that of any other run on the machine.
        string peerFolder = Path.Combine(Path.GetTempPath(), "quorel-e2e-peer-" + Guid.NewGuid().ToString("N"));
        using var other = new MetaPeer(peerFolder, "second");
        other.Record<PlayerInfo>();
        other.Record<PartyInvitation>();
        other.Record<PartyJoined>();
        other.Record<ChatMessage>();
        other.Record<PartyMemberLeft>();
        other.LogIn(f.Server);
        other.Until(() => other.Of<PlayerInfo>().Any(), "the second player's info");
        int second = other.Of<PlayerInfo>().First().UserID;

        // Both clients run while either waits.
        void Until(Func<bool> condition, string what) => f.RunUntil(() =>
        {
            // The wait around this drives the game only; without this call the peer would not take
            // in the messages waited for.
            other.Client.Update();
            return condition();
        }, what);

        party.InviteToParty(second);
        // No frame has run since the call, so the invitation is noted locally, before any answer.
        // Joining clears the note, as checked below.
        Assert.True(party.HasBeenInvited(second));
        Until(() => other.Of<PartyInvitation>().Any(), "the invitation");
        Assert.Equal(own, other.Of<PartyInvitation>().Single().UserID);

        // The acceptance names the inviter, not the player who accepts.
        other.Send(new AcceptPartyInvitation { FromUserID = own });
        Until(() => party.Members.Count == 2, "the party of two");
        // The order counts here: the leader's slot comes first, then the one who joined.
        Assert.Equal([own, second], party.Slots.Select(m => m.UserID));
        Assert.True(party.IsLeader);
        Assert.False(party.HasBeenInvited(second));
        Until(() => other.Of<PartyJoined>().Any(), "the second player's join");

        // The outer spaces are trimmed on the way, the inner markup arrives unchanged. The
        // sender's own log gets the line too, hence its count of 1.
        party.SendChatMessage("  hello <i>there</i>  ");
        Until(() => other.Of<ChatMessage>().Any() && party.ChatMessages.Count == 1, "the line at both");
        Assert.Equal("hello <i>there</i>", other.Of<ChatMessage>().Single().Message);
        other.Send(new SendChatMessage { Channel = ChatChannel.Party, Message = "hi back" });
        Until(() => party.ChatMessages.Count == 2, "the answer");
        Assert.Equal((second, "hi back"), (party.ChatMessages.Last.SenderID, party.ChatMessages.Last.Message));
        // The player's own line counts as unread as well: one sent plus one received makes 2.
        Assert.Equal(2, party.UnreadMessages);

        other.Send(new LeaveParty());
        Until(() => party.Members.Count == 1, "the second player's leave");
        // A party of one lives on after the other member goes, so the player still has to leave
        // it.
        Assert.Equal([own], party.Members.Keys);
        party.LeaveParty();
        Until(() => !party.InParty, "the own leave");
        // Closes the peer before its folder is deleted; the using declaration disposes it a second
        // time at the end.
        other.Dispose();
        Directory.Delete(peerFolder, recursive: true);
    }

    [Fact]
    public void TwoClientsFormAPartyChatQueueTogetherAndEnterOneMatchWhereTheLeadersNewTalentShows()
    {
        const int toughness = 3;
        using var game = new LocalGame(DungeonRunTests.LoneQuickMatches);
        game.EnterWorldWithANewCharacter(1, "Party Lead");
        var menu = game.MainMenu();
        game.AnswerConsent();
        var party = Party.Instance!;
        int own = NetClient.ClientID;

        using var other = new MetaPeer(Path.Combine(game.Folder, "peer"), "second");
        other.Record<PlayerInfo>();
        other.Record<PartyInvitation>();
        other.Record<PartyJoined>();
        other.Record<ChatMessage>();
        other.Record<MatchFound>();
        // Recorded for the checks below, while the listener answers each join.
        other.Record<JoiningInstance>();
        // A client whose scenes load at once.
        other.Client.Listen<JoiningInstance>(join => other.Send(new InstanceLoaded { InstanceID = join.InstanceID }));
        other.Record<CharacterList>();
        other.LogIn(game.Server.Host.Server);
        other.Until(() => other.Of<PlayerInfo>().Any(), "the second player's info");
        int second = other.Of<PlayerInfo>().First().UserID;
        // The second player plays a warrior of its own making, as the first does.
        other.Send(new CreateCharacter { ClassID = 1, Name = "Party Mate", Gender = 0 });
        // Waits for a list that holds the new character, since one without it may come first.
        other.Until(() => other.Of<CharacterList>().Any(l => l.Characters.Count == 1), "the second player's character");
        other.Send(new SelectCharacter { CharacterSlot = 0 });
        other.Until(() => other.Of<JoiningInstance>().Any(j => j.InstanceID == LocalPlay.Lobby), "the second player in the lobby");
        void Until(Func<bool> condition, string what, double seconds = 30) => game.Until(() =>
        {
            other.Client.Update();
            return condition();
        }, what, seconds);

        party.InviteToParty(second);
        Until(() => other.Of<PartyInvitation>().Any(), "the invitation");
        other.Send(new AcceptPartyInvitation { FromUserID = own });
        Until(() => party.Members.Count == 2 && other.Of<PartyJoined>().Any(), "the party of two");
        Assert.True(party.IsLeader);
        party.SendChatMessage("ready?");
        Until(() => other.Of<ChatMessage>().Any(m => m.Message == "ready?"), "the line at the second player");
        other.Send(new SendChatMessage { Channel = ChatChannel.Party, Message = "ready" });
        Until(() => party.ChatMessages.Count == 2, "the answer");

        // Bought before queueing, and waited for, so that the match starts with the talent in
        // place.
        TalentSystem.Instance!.PurchaseTalent(toughness);
        Until(() => TalentSystem.Instance.IsTalentUnlocked(toughness), "the talent");
        // Only the leader queues; the second player sends no request and is brought in through the
        // party.
        menu.Play(1);
        // Calls the game's wait directly because the local Until returns nothing, so the peer is
        // updated here too.
        var players = game.Until(() =>
        {
            other.Client.Update();
            // Both pawns must exist before the wait ends, as their health is compared below.
            return InstanceSystem.CurrentID?.StartsWith("CATACOMBS#", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
                && PlayerSystem.Instance is { LocalPawn: not null } p && p.Pawns.ContainsKey(second) ? p : null;
        }, "both in the dungeon", 90);
        // The last join is the one to compare: the peer recorded its lobby join earlier.
        Assert.Equal(InstanceSystem.CurrentID, other.Of<JoiningInstance>().Last().InstanceID);
        // Single also proves that the peer was told of one match only; sorting both sides leaves
        // the order of participants open.
        Assert.Equal(new[] { own, second }.Order(), other.Of<MatchFound>().Single().Participants.Select(p => p.ID).Order());
        Assert.True(party.LocalMember!.Status.HasFlag(PartyMemberStatus.Match));
        // Both are level-1 warriors; only the leader bought toughness (+10 health).
        Assert.Equal(players.Pawns[second].MaxHealth + 10, players.LocalPawn!.MaxHealth);
        game.AssertNoUnexpectedErrors();
    }
}
