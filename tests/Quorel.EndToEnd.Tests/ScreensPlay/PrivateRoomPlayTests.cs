/*
 * Plays the private room through the menu's own buttons, with a local server running beside the
 * client. xUnit builds a new instance for each test case, so each starts with its own game and a
 * player already in the menu, and Dispose ends that game. The tests press and wait on what the
 * screen shows, then compare it with state behind it: the server's queue, the client's party, or
 * the room's member rows.
 */
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>A room of one's own: made from the menu, its ready toggle queues the player as a party of one.</summary>
public sealed class PrivateRoomPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public PrivateRoomPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Host");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void ReadyAloneInARoomWaitsInTheQueueAndCancelReturnsToTheRoom()
    {
        m_player.Press("Private Game");
        m_player.Press("Create");
        // The confirmation's own button.
        m_player.Press("Create");
        m_player.WaitToSee("Leave party");
        m_player.Press("Ready");
        m_player.WaitToSee("players in the queue", exact: false);
        // The screen alone could show a queue the server knows nothing of, so the server is asked
        // too, here and again after the cancel.
        Assert.True(m_game.Server.Meta.IsQueued(NetClient.ClientID));
        m_player.Press("Cancel");
        m_player.WaitToSee("Leave party");
        m_player.WaitToSee("Ready");
        Assert.False(m_game.Server.Meta.IsQueued(NetClient.ClientID));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZZZZZ")]
    public void JoiningWithACodeNoRoomHasIsRefusedOnScreen(string code)
    {
        m_player.Press("Private Game");
        // The empty case leaves the field untouched, so Join is pressed with no code entered.
        if (code.Length > 0) m_player.TypeInto("Room code", code);
        m_player.Press("Join");
        m_player.WaitToSee(Quorel.Core.Localization.Get("ERROR_PARTY_JOIN_FAILED"));
        m_player.Press("OK");
        m_player.WaitToSee("Create");
        Assert.False(Party.Instance!.InParty);
    }

    // The room lists its members with their levels: the own row follows a level gained while it is open.
    [Fact]
    public void TheRoomShowsTheOwnLevelRiseAtOnce()
    {
        m_player.Press("Private Game");
        m_player.Press("Create");
        m_player.Press("Create");
        m_player.WaitToSee("Leave party");
        m_player.Press("Private Game");
        // The row is matched by the player's own id and must be active, so a hidden row cannot
        // satisfy the wait.
        var own = m_game.Until(() => m_game.Host.World.FindComponents<InvitedPartyFriend>().FirstOrDefault(r => r.IsActiveAndEnabled && r.Member?.UserID == NetClient.ClientID), "The own row in the room");
        Assert.Equal("1", own.m_level!.Text);

        var session = m_game.Server.Host.Server.Sessions.Single(s => s.Account?.UserID == NetClient.ClientID);
        // The experience is granted on the server while the room stays open. The total at index 1
        // is enough to go from level 1 to 2, and the next wait passes only if the open row follows
        // without being reopened.
        m_game.Server.Meta.Earn(session, GameData.Config.EXPCurrency!.ID, GameData.CharacterLevels[1].Total);
        m_game.Until(() => m_game.Host.World.FindComponents<InvitedPartyFriend>().Any(r => r.IsActiveAndEnabled && r.Member?.UserID == NetClient.ClientID && r.m_level!.Text == "2"), "Level 2 in the own row");
    }

    [Fact]
    public void ThePartyChatButtonIsBackInTheMenuAfterAMatch()
    {
        m_player.Press("Private Game");
        m_player.Press("Create");
        m_player.Press("Create");
        m_player.WaitToSee("Party chat");
        m_player.Press("Practice");
        m_game.Joined("CATACOMBS#");
        m_player.Press("Return to Town");
        m_game.Joined(Quorel.Core.GameData.Config.DefaultMap!.IDText!);
        m_player.Press(Quorel.Core.Localization.Get("MB_MAIN_MENU"));
        m_game.MainMenu();
        // Still being offered the way out shows that the membership outlasted the match, which the
        // chat button depends on here.
        m_player.WaitToSee("Leave party");
        m_player.WaitToSee("Party chat");
        m_player.Press("Party chat");
        m_player.WaitToSee("Say something…");
    }
}
