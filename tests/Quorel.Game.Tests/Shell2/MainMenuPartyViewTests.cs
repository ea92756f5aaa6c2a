/*
 * Drives the party panel of the lobby view with server messages and button clicks. The constructor
 * sets up the account, instance, party and matchmaking components, names the local player and
 * takes the panel from the built view; Join then puts that player in a party of two with chosen
 * status flags. The tests read the panel's controls, the messages sent and the active scene. The
 * scene should change only when both members are queued, so several tests also check that it has
 * not changed.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>The main menu's party panel: membership and queue state, the ready toggle and the matchmaker's joins.</summary>
public sealed class MainMenuPartyViewTests : FrontEndFixture
{
    /// <summary>
    /// User id of the second party member, Bo, used again when a later message changes his status.
    /// </summary>
    private const int Other = 40;
    private readonly MainMenuPartyView m_panel;

    public MainMenuPartyViewTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Instances").AddComponent<InstanceSystem>();
        new GameObject("Party").AddComponent<Party>();
        new GameObject("Matchmaking").AddComponent<Matchmaking>();
        LobbyScene.Register(Host.World);
        Host.RunFrame();
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann" });
        var view = LobbyScene.Build();
        m_panel = view.GetComponent<MainMenuPartyView>()!;
        Host.RunFrames(2);
    }

    /// <summary>
    /// Looks a control up by its name under PartyPanel. Find must succeed, so renaming a control in
    /// the scene breaks these tests.
    /// </summary>
    private GameObject Control(string name) => m_panel.Transform.Find("PartyPanel/" + name)!.GameObject;

    /// <summary>
    /// The given flags are added to the fixed ones: both members are Online, and the local player
    /// is also Leader. The loadouts differ in slot 5, where item 2 shows as Ranger and item 5 as
    /// Healer. One frame lets the panel redraw.
    /// </summary>
    private void Join(PartyMemberStatus own, PartyMemberStatus other)
    {
        Network.Deliver(new PartyJoined
        {
            JoinCode = "ABC123",
            Members =
            {
                new PartyMember { UserID = Network.ClientID, UserName = "Ann", Status = PartyMemberStatus.Online | PartyMemberStatus.Leader | own, Loadout = { new LoadoutEntry { Slot = 5, ItemTypeID = 2 } } },
                new PartyMember { UserID = Other, UserName = "Bo", Status = PartyMemberStatus.Online | other, Loadout = { new LoadoutEntry { Slot = 5, ItemTypeID = 5 } } },
            },
        });
        Host.RunFrame();
    }

    [Fact]
    public void OutsideAPartyOnlyTheInviteAndTheHintShow()
    {
        Assert.True(Control("Invite").ActiveInHierarchy);
        Assert.True(Control("Alone").ActiveInHierarchy);
        Assert.False(Control("Ready").ActiveInHierarchy);
        Assert.False(Control("Leave").ActiveInHierarchy);
        Control("Invite").GetComponent<Button>()!.Click();
        Host.RunFrame();
        // The invite button opens a list dialog on the dialog stack; no party has to exist first.
        Assert.IsType<PartyInviteListDialog>(Dialogs.Stacked.First());
    }

    [Fact]
    public void InAPartyTheMembersShowByNameAndClassAndReadyQueuesThenCancels()
    {
        Join(PartyMemberStatus.None, PartyMemberStatus.None);
        Assert.False(Control("Alone").ActiveInHierarchy);
        Assert.Equal("Ann — Ranger\nBo — Healer", Control("Members").GetComponent<Label>()!.Text);
        Assert.False(m_panel.LocalPlayerWaiting);
        Control("Ready").GetComponent<Button>()!.Click();
        Assert.Equal(1, Assert.Single(Network.SentOf<FindMatch>()).QueueID);

        // Queued alone of the two: the toggle now cancels, the scene stays, leaving and inviting wait.
        Network.Deliver(new PartyMemberStatusChanged { UserID = Network.ClientID, Status = PartyMemberStatus.Online | PartyMemberStatus.Leader | PartyMemberStatus.Queued });
        Host.RunFrame();
        Assert.True(m_panel.LocalPlayerWaiting);
        Assert.Equal("MB_NOT_READY", m_panel.m_readyLabel!.TextID);
        Assert.True(Control("Waiting").ActiveInHierarchy);
        Assert.False(Control("Leave").ActiveInHierarchy);
        Assert.False(Control("Invite").ActiveInHierarchy);
        Assert.NotEqual(MainMenuView.StudioScene, Host.World.ActiveScene.Name);
        Control("Ready").GetComponent<Button>()!.Click();
        // CancelMatchmaking is recorded as its type rather than as a message object, hence the
        // comparison with typeof.
        Assert.Single(Network.Sent, m => Equals(m, typeof(CancelMatchmaking)));
        Host.RunFrame();
        // The test delivers no new status after the cancel, so the panel must leave the waiting
        // state on the client's side and bring Leave and Invite back by itself.
        Assert.False(m_panel.LocalPlayerWaiting);
        Assert.True(Control("Leave").ActiveInHierarchy);
        Assert.True(Control("Invite").ActiveInHierarchy);
    }

    [Fact]
    public void WhenEveryMemberIsQueuedThePanelMovesToTheWaitingScene()
    {
        // With only the local player queued the scene must stay. Bo's Queued flag completes the
        // party, and the frames after it give the scene change time to finish.
        Join(PartyMemberStatus.Queued, PartyMemberStatus.None);
        Assert.NotEqual(MainMenuView.StudioScene, Host.World.ActiveScene.Name);
        Network.Deliver(new PartyMemberStatusChanged { UserID = Other, Status = PartyMemberStatus.Online | PartyMemberStatus.Queued });
        Host.RunFrames(5);
        Assert.Equal(MainMenuView.StudioScene, Host.World.ActiveScene.Name);
    }

    [Fact]
    public void AMatchmakerJoinMarksTheLocalMemberWaitingAndIsAnsweredWhileOthersAreNotQueued()
    {
        Join(PartyMemberStatus.None, PartyMemberStatus.None);
        // The instance system has no row for the matchmaker's id; that is its own report.
        LogCapture.Current!.Expect(LogType.Error, "unknown instance: MatchMaker#4");
        // The checks follow without a frame in between, so the Waiting flag and the InstanceLoaded
        // answer must both come while the message is being handled.
        Network.Deliver(new JoiningInstance { InstanceID = "MatchMaker#4" });
        var local = Party.Instance!.LocalMember!;
        Assert.True(local.Status.HasFlag(PartyMemberStatus.Waiting));
        Assert.Single(Network.SentOf<InstanceLoaded>(), m => m.InstanceID == "MatchMaker#4");
        // Waiting on the local member is not enough to leave the menu, because Bo is still not
        // queued.
        Assert.NotEqual(MainMenuView.StudioScene, Host.World.ActiveScene.Name);
        // Any other instance takes the Waiting bit away again.
        LogCapture.Current!.Expect(LogType.Warning, "Loading screen 'Loading/Lobby' does not exist");
        LogCapture.Current!.Expect(LogType.Warning, "No loading screen to load 'Lobby' behind");
        Network.Deliver(new JoiningInstance { InstanceID = "LOBBY" });
        Assert.False(Party.Instance!.LocalMember!.Status.HasFlag(PartyMemberStatus.Waiting));
    }
}
