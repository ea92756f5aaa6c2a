/*
 * Invites friends from the party panel and checks the answer on the client, on the server and on
 * screen. Maren, a scripted friend, accepts without a second client, which lets one test go on
 * through the queue into a match and another end the party by leaving. The refused invitation
 * needs a real second account, so that test runs a peer beside the game, makes it a friend and
 * logs it out before inviting.
 */
using Proto;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>Inviting from the party panel's list, as the player reads the answer.</summary>
public sealed class PartyInvitePlayTests : IDisposable
{
    /// <summary>
    /// MenuPlay.Game runs this callback after turning the tutorial off, so it adds to the shared
    /// setup.
    /// </summary>
    private readonly LocalGame m_game = MenuPlay.Game(server => server.Match.Options.TimeScale = 0.1);
    private readonly Player m_player;

    public PartyInvitePlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Inviter");

    public void Dispose() => MenuPlay.Dispose(m_game);

    /// <summary>
    /// Single holds only while one session has an account, so this cannot be read while a second
    /// player is logged in.
    /// </summary>
    private int OwnID => m_game.Server.Host.Server.Sessions.Single(s => s.Account != null).Account!.UserID;

    [Fact]
    public void AnOnlineScriptedFriendTakesTheInvitationAndTheTwoQueueAsAParty()
    {
        m_player.Press("Invite to party");
        m_player.WaitToSee("Maren");
        m_player.Press("Invite");
        m_game.Until(() => Party.Instance!.Contains(MetaService.Maren.UserID), "Maren in the party");
        // The comparison is ordered: the inviting player comes first, then the friend who joined.
        Assert.Equal([OwnID, MetaService.Maren.UserID], m_game.Server.Meta.PartyOf(OwnID));
        Assert.True(Party.Instance!.IsLeader);
        // Already a member: the row cannot invite again.
        Assert.False(m_player.CanPress("Invite"));
        m_player.Press("Close");
        m_player.WaitToSee("Maren — Warrior", exact: false);

        // Ready: the scripted friend is ready with the player, so the party goes on to the waiting scene and a match.
        m_player.Press("Ready");
        // The status is a set of flags, so the bit is tested by itself and a member with other
        // bits set still counts as queued.
        m_game.Until(() => Party.Instance!.Members.Values.All(m => (m.Status & PartyMemberStatus.Queued) != 0), "The whole party queued");
        m_game.Joined("CATACOMBS", seconds: 120);
        // She comes along: one of the match's fighters is her.
        m_game.Until(() => PlayerSystem.Instance?.Participants.Values.Any(p => p.Name == "Maren") == true, "Maren in the match");
        // Her body is the party member's: one frame for her, which shows the health of the body that fights.
        var marens = m_game.Until(() => m_game.Host.World.FindComponents<PartyPlayerFrame>().Where(f => f.IsActiveAndEnabled && f.m_playerName!.Text == "Maren").ToList() is { Count: > 0 } f ? f : null, "Maren's party frame");
        // The wait above accepts one or more frames; this rules out a second frame for her.
        var frame = Assert.Single(marens);
        Assert.Equal(MetaService.Maren.UserID, frame.UserID);
        var body = m_game.Until(() => PlayerSystem.Instance!.Pawns.GetValueOrDefault(MetaService.Maren.UserID), "Maren's body under her own id");
        // Both sides are read again on each poll, because health can change during the match. A
        // body with 80 of 100 must show "80 / 100", and the player must see that text.
        m_game.Until(() => frame.m_healthText!.Text == $"{body.Health} / {body.MaxHealth}" && m_player.Sees(frame.m_healthText.Text), "Maren's health in her frame");
    }

    [Fact]
    public void APartyLeftWithOnlyTheScriptedFriendEnds()
    {
        m_player.Press("Invite to party");
        m_player.Press("Invite");
        // The player counts as a member too, so two means that Maren has joined.
        m_game.Until(() => Party.Instance!.Members.Count == 2, "The party of two");
        m_player.Press("Close");
        m_player.Press("Leave party");
        m_game.Until(() => !Party.Instance!.InParty, "Out of the party");
        m_player.WaitToSee("Not in a party", exact: false);
        Assert.Empty(m_game.Server.Meta.PartyOf(OwnID));
        // Her side is checked as well, since the party must end and not live on with her alone in
        // it.
        Assert.Empty(m_game.Server.Meta.PartyOf(MetaService.Maren.UserID));
    }

    [Fact]
    public void AnInvitationTheServerRefusesSaysSoOnTheToastAndTheButton()
    {
        // A second player becomes a friend and logs out: an invitation to someone offline is refused.
        using (var other = new MetaPeer(Path.Combine(m_game.Folder, "peer"), "second"))
        {
            // Recording starts before the login, so that the player info the login brings is kept
            // for the wait below.
            other.Record<PlayerInfo>();
            other.LogIn(m_game.Server.Host.Server);
            other.Until(() => other.Of<PlayerInfo>().Any(), "the second player's info");
            other.Send(new SetName { Name = "Gone Player" });
            other.Send(new SendFriendRequest { TargetID = NetClient.ClientID });
            m_game.Until(() =>
            {
                // The peer is not part of the game's frames, so its client has to be updated by
                // hand while the game waits for the request.
                other.Client.Update();
                return Friends.Instance!.IncomingRequests.Values.Any(f => f.UserName == "Gone Player");
            }, "The request");
            m_player.Press("Friends");
            m_player.Press("Requests");
            m_player.PressInRow("Gone Player", "Accept");
            m_game.Until(() => Friends.Instance!.FriendList.Values.Any(f => f.UserName == "Gone Player"), "The friendship");
            DialogManager.Instance!.PopAll();
            other.Client.Send(new InternalProtocol.Quit(), Quorel.Net.Channel.Type.Reliable);
            other.Idle();
        }
        var peerGone = m_game.Server.Host.Server;
        // The invitation must wait until the server has dropped the peer; sent earlier, it would
        // go to a friend who is still online.
        m_game.Until(() => peerGone.Sessions.Count(s => s.LoggedIn) == 1, "The second player gone");

        m_player.Press("Invite to party");
        m_player.WaitToSee("Gone Player");
        // Maren is in the list too, so the button is pressed by row to reach the right friend.
        m_player.PressInRow("Gone Player", "Invite");
        m_player.WaitToSee("The invitation could not be sent.");
        m_player.WaitToSee("Could not invite");
        // The refusal stays on the button, which shows the new text and cannot be pressed again.
        Assert.False(m_player.CanPress("Could not invite"));
        Assert.False(Party.Instance!.InParty);
    }
}
