/*
 * Runs a second client against the same local server as the player under test, so that requests,
 * names and chat lines come from a real other account. The constructor brings the player to the
 * menu, then logs the second client in and names it. Tests send messages from that client and
 * check the outcome on the player's screen, in the client's state and in the server's account
 * data. Waits that need both clients go through the local Until, which keeps the two running.
 */
using Proto;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Tests.Support;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>Friends, names and chat as a player meets them, with a second player on the same local server.</summary>
public sealed class SocialPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;
    private readonly MetaPeer m_other;

    public SocialPlayTests()
    {
        m_player = MenuPlay.EnterTheMenu(m_game, "Sociable");
        m_other = new MetaPeer(Path.Combine(m_game.Folder, "peer"), "second");
        // Recording is set up before the login, so the player info that the login brings is kept;
        // OtherID reads the id from it later.
        m_other.Record<PlayerInfo>();
        m_other.Record<FriendAdded>();
        m_other.LogIn(m_game.Server.Host.Server);
        m_other.Until(() => m_other.Of<PlayerInfo>().Any(), "the second player's info");
        m_other.Send(new SetName { Name = "Second Player" });
        m_other.Idle();
    }

    public void Dispose()
    {
        // The second client goes first, while the server it is connected to still runs.
        m_other.Dispose();
        MenuPlay.Dispose(m_game);
    }

    private int OtherID => m_other.Of<PlayerInfo>().First().UserID;

    // Both clients run while either waits.
    private void Until(Func<bool> condition, string what) => m_game.Until(() =>
    {
        // Updated inside the polled condition, so the second client handles its messages at each
        // check; without this, a wait for something it receives could run out.
        m_other.Client.Update();
        return condition();
    }, what);

    [Fact]
    public void AFriendRequestReceivedIsSeenAndAcceptedThroughTheTabs()
    {
        m_other.Send(new SendFriendRequest { TargetID = NetClient.ClientID });
        Until(() => Friends.Instance!.IncomingRequests.ContainsKey(OtherID), "The request");
        m_player.Press("Friends");
        m_player.WaitToSee("Requests");
        // The list starts with the scripted friend the local server gives every account.
        m_player.WaitToSee("Maren");
        m_player.Press("Requests");
        m_player.WaitToSee("Second Player");
        // The scripted Tobin's request of the first login waits on its own row.
        m_player.PressInRow("Second Player", "Accept");
        Until(() => Friends.Instance!.FriendList.ContainsKey(OtherID) && m_other.Of<FriendAdded>().Any(), "The friendship on both sides");
        m_player.WaitNotToSee("Second Player");
        // Tobin's request must remain, which proves that Accept acted on the chosen row only.
        Assert.True(m_player.Sees("Tobin"));
        m_player.Press("Friends");
        m_player.WaitToSee("Second Player");
        // Moving on to the other tabs must hide the friend's row, so each tab shows its own
        // content.
        m_player.Press("Add friend");
        m_player.WaitNotToSee("Second Player");
        m_player.Press("Recruit");
        m_player.WaitNotToSee("Second Player");
    }

    [Fact]
    public void JoiningTheCommunityFromTheMenuCompletesTheCommunityQuestOnTheServer()
    {
        var row = Quorel.Core.GameData.Config!.CommunityQuest!;
        var quest = m_game.Until(() => Quorel.Game.Quests.Instance!.TryGet(row, out var q) ? q : null, "The community quest");
        Assert.False(quest.State.HasFlag(QuestState.Complete));
        // The browser is not started here; what would be opened is kept.
        var opened = new List<string>();
        // The process starter is static and shared beyond this test, so the old one is kept and
        // put back in the finally block even when a wait fails.
        var start = Quorel.Engine.Application.StartProcess;
        Quorel.Engine.Application.StartProcess = psi => opened.AddRange(psi.ArgumentList);
        try
        {
            m_player.Press("Community");
            m_player.WaitToSee("Close");
            // The dialog's own button, over the menu's.
            m_player.Press("Community");
            m_game.Until(() => Quorel.Game.Quests.Instance!.State[quest.QuestID].State.HasFlag(QuestState.Complete), "The quest complete");
        }
        finally
        {
            Quorel.Engine.Application.StartProcess = start;
        }
        // An empty list is accepted, but if anything was to be opened, it must be exactly one
        // argument, the community address.
        if (opened.Count > 0) Assert.Equal(Quorel.Core.GameData.Config!.CommunityURL, opened.Single());
        Assert.True(m_game.Server.Meta.With(NetClient.ClientID, a => a.Quests[quest.QuestID].State.HasFlag(QuestState.Complete)));
    }

    [Fact]
    public void AHostileNameIsRefusedByTheServerAndAHostileChatLineShowsAsWrittenOnOneLine()
    {
        // Registered before the name is sent, so the refusal cannot arrive unrecorded.
        m_other.Record<NameChangeRejected>();
        m_other.Send(new SetName { Name = "<b>Boss</b>" });
        Until(() => m_other.Of<NameChangeRejected>().Any(), "The refusal");
        Assert.Equal(NameChangeRejected.Types.RejectionReason.InvalidCharacter, m_other.Of<NameChangeRejected>().Single().Reason);
        // Neither the front end nor the friends and chat side keep it.
        Assert.Equal("Second Player", m_game.Server.Meta.With(OtherID, a => a.PlayerName));

        m_player.Press("Chat");
        m_other.Send(new SendChatMessage { Channel = Proto.ChatChannel.Local, Message = "<b>hi</b>\n<color=red>all</color>" });
        // The tags appear as plain characters and the line break has become a space, so one
        // message cannot pose as two.
        m_player.WaitToSee("<b>hi</b> <color=red>all</color>");
        m_player.WaitToSee("Second Player:");
    }
}
