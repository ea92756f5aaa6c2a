/*
 * Takes the player from the lobby or the world map into the matchmaking queue and covers the
 * waiting scene's texts, cancel dialogs and party rows. Matchmaking and Party sit on an object
 * kept across scenes, so what the server said in one scene is still known in the next. Tests reach
 * the waiting scene by clicking through the lobby or by building it directly, then deliver server
 * messages and read the overlay. Text IDs are compared instead of translations, and arguments are
 * checked through a format supplied by the test.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class MatchmakingScreenTests : FrontEndFixture
{
    public MatchmakingScreenTests()
    {
        ConnectionStatusDialog.RegisterTemplate(Host.World);
        LobbyScene.Register(Host.World);
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Instances").AddComponent<InstanceSystem>();
        // The systems live on the bootstrap, which outlasts the lobby scene.
        var systems = new GameObject("Systems");
        Host.World.KeepAcrossScenes(systems);
        systems.AddComponent<Matchmaking>();
        systems.AddComponent<Party>();
        Host.RunFrame();
    }

    /// <summary>
    /// Evaluated afresh on each read, so the same property serves before and after a dialog is
    /// dismissed.
    /// </summary>
    private ConnectionStatusDialog[] CancelDialogs => Dialogs.Stacked.OfType<ConnectionStatusDialog>().ToArray();

    [Fact]
    public void PlayQueuesAndTheWaitingSceneShowsTheQueueAndCancels()
    {
        var menu = LobbyScene.Build();
        Host.RunFrames(2);
        menu.Transform.Find("Play")!.GetComponent<Button>()!.Click();
        // Play leads to another scene, so the test waits for the overlay itself to exist instead
        // of running a fixed number of frames.
        Host.RunUntil(() => Host.World.FindComponent<StudioMatchMaking>() != null, 30, "the waiting scene");
        Assert.Equal(1, Assert.Single(Network.SentOf<Proto.FindMatch>()).QueueID);
        var overlay = Host.World.FindComponent<StudioMatchMaking>()!;
        Host.RunFrames(2);
        // Until the queue answers, the overlay shows the joining text instead of a player count.
        Assert.Equal(StudioMatchMaking.JoiningQueueText, overlay.m_playersInQueueText!.TextID);

        // The two messages carry different counts on purpose: the later one replaces the first, so
        // the text's first argument becomes 3, not 2.
        Network.Deliver(new Proto.EnqueuedIntoMatchmaking { PlayersInQueue = 2 });
        Network.Deliver(new Proto.MatchMakingStatistics { PlayersInQueue = 3 });
        Host.RunFrame();
        // The texts' arguments, applied to a format of their own.
        Assert.Equal("MI_PLAYERS_IN_QUEUE", overlay.m_playersInQueueText.TextID);
        // Out of the dungeon's own party size.
        Assert.Equal("3 / 4", overlay.m_playersInQueueText.PreprocessText("{0} / {1}"));
        Assert.True(overlay.m_waitingTimeText!.GameObject.ActiveSelf);
        // The statistics above carry no average wait, so the time is shown as unknown. The test
        // further down sends 12 and gets "12".
        Assert.Equal("???", overlay.m_waitingTimeText.PreprocessText("{0}"));

        // The matchmaker's instance is acknowledged; another instance is not.
        Network.Deliver(new Proto.JoiningInstance { InstanceID = "MatchMaker-1" });
        Assert.Contains(Network.SentOf<Proto.InstanceLoaded>(), m => m.InstanceID == "MatchMaker-1");

        overlay.m_backButton!.GetComponent<Button>()!.Click();
        Assert.Contains(typeof(Proto.CancelMatchmaking), Network.Sent);
    }

    /// <summary>
    /// Failures on the service's side open a dialog with their own text, and a value outside the
    /// enum, such as 42, falls back to the unknown error. Cancels that come from the player's
    /// request or from the party stay silent, which the null rows stand for.
    /// </summary>
    [Theory]
    [InlineData(Proto.MatchMakingCancelReason.ServiceUnavailable, "MI_MATCHMAKING_UNAVAILABLE")]
    [InlineData(Proto.MatchMakingCancelReason.PendingRestart, "MI_MATCHMAKING_RESTARTING")]
    [InlineData(Proto.MatchMakingCancelReason.MatchStartFailed, "MI_MATCHMAKING_FAILED")]
    [InlineData(Proto.MatchMakingCancelReason.Error, "MI_UNKNOWN_ERROR")]
    [InlineData((Proto.MatchMakingCancelReason)42, "MI_UNKNOWN_ERROR")]
    [InlineData(Proto.MatchMakingCancelReason.Request, null)]
    [InlineData(Proto.MatchMakingCancelReason.PartyMemberLeft, null)]
    [InlineData(Proto.MatchMakingCancelReason.PartyDisbanded, null)]
    public void ACancelShowsItsReasonOrNothing(Proto.MatchMakingCancelReason reason, string? text)
    {
        WaitingScene.Build();
        Host.RunFrames(2);
        Network.Deliver(new Proto.MatchMakingCanceled { Reason = reason });
        Host.RunFrame();
        if (text == null)
        {
            Assert.Empty(CancelDialogs);
            return;
        }
        var dialog = Assert.Single(CancelDialogs);
        Assert.Equal("MT_MATCHMAKING", dialog.m_title!.TextID);
        Assert.Equal(text, dialog.m_text!.TextID);
        // The dialog's button has to take it off the stack, otherwise it would stay over whatever
        // the player does next.
        dialog.m_button!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        Assert.Empty(CancelDialogs);
    }

    [Fact]
    public void AQueueThatAnsweredBeforeTheWaitingSceneLoadedIsShownWhenItIsUp()
    {
        // A party member queued by its leader: the queue's answer comes while the lobby is still shown.
        Network.Deliver(new Proto.EnqueuedIntoMatchmaking { PlayersInQueue = 2 });
        Network.Deliver(new Proto.MatchMakingStatistics { PlayersInQueue = 2, AverageWaitTime = 12 });
        Host.RunFrame();
        // Both messages arrived before this overlay existed, so it cannot have received them
        // itself. It has to read the state that Matchmaking kept.
        var overlay = WaitingScene.Build();
        Host.RunFrames(2);
        Assert.Equal(("MI_PLAYERS_IN_QUEUE", "2 / 4"), (overlay.m_playersInQueueText!.TextID, overlay.m_playersInQueueText.PreprocessText("{0} / {1}")));
        Assert.Equal("12", overlay.m_waitingTimeText!.PreprocessText("{0}"));
        Assert.True(overlay.m_waitingTimeText.GameObject.ActiveInHierarchy);

        // A queue that was cancelled since is not shown as waiting.
        Network.Deliver(new Proto.MatchMakingCanceled { Reason = Proto.MatchMakingCancelReason.Request });
        Host.RunFrame();
        // Building the scene a second time shows that the cancel cleared the kept state: the
        // earlier count of 2 must not come back.
        var again = WaitingScene.Build();
        Host.RunFrames(2);
        Assert.Equal(StudioMatchMaking.JoiningQueueText, again.m_playersInQueueText!.TextID);
    }

    [Fact]
    public void ReadinessRowsFollowThePartyByName()
    {
        var overlay = WaitingScene.Build();
        Host.RunFrames(2);
        var party = Party.Instance!;
        // The members are written straight into the party, out of name order, and the
        // WaitingForMatchmaking message is what brings the rows up to date. No frame runs before
        // they are read, so the update has to be immediate.
        party.Members[Network.ClientID] = new Proto.PartyMember { UserID = Network.ClientID, UserName = "Zed", Status = Proto.PartyMemberStatus.Queued };
        party.Members[90] = new Proto.PartyMember { UserID = 90, UserName = "Ann", Status = Proto.PartyMemberStatus.Queued };
        party.Members[91] = new Proto.PartyMember { UserID = 91, UserName = "Bo", Status = Proto.PartyMemberStatus.Waiting };
        Network.Deliver(new Proto.WaitingForMatchmaking());
        var rows = overlay.m_partyMemberReadinessContainer!.GetComponentsInChildren<PartyMemberReadiness>();
        Assert.Equal(["Ann", "Bo", "Zed"], rows.Select(r => r.m_playerName!.Text));
        // Ann is Queued and has no marker, while Bo is Waiting and has one. Zed is still Queued in
        // the party but is the local client, for whom WaitingForMatchmaking has just arrived, so
        // his row is marked too.
        Assert.Equal([false, true, true], rows.Select(r => r.m_readyMarker!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Choosing the dungeon moves the tutorial on only from the step that waits for it: index 12
    /// sends step 13 once, while index 3 queues all the same and sends no such step.
    /// </summary>
    [Theory]
    [InlineData(12, true)]
    [InlineData(3, false)]
    public void TheWorldMapQueuesForItsDestination(int tutorialIndex, bool advancesTutorial)
    {
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialSystem>();
        Host.RunFrame();
        tutorial.SetCurrentTutorialIndex(tutorialIndex);
        var menu = LobbyScene.Build();
        Host.RunFrames(2);
        menu.Transform.Find("WorldMap")!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        var map = Assert.IsType<WorldMapView>(ViewManager.Instance!.ActiveView);
        var go = map.Transform.Find("Destination_Q_DUNGEON/Go")!.GetComponent<Button>()!;
        // The private queue must not be offered as a destination on the map.
        Assert.Null(map.Transform.Find("Destination_Q_PRIVATE"));
        // Messages sent while the tutorial and lobby were set up are skipped, so the checks below
        // count only what the click caused.
        int sentBefore = Network.Sent.Count;
        go.Click();
        Host.RunUntil(() => Host.World.FindComponent<StudioMatchMaking>() != null, 30, "the waiting scene");
        var sent = Network.Sent.Skip(sentBefore).ToList();
        Assert.Equal(1, Assert.Single(sent.OfType<Proto.FindMatch>()).QueueID);
        Assert.Equal(advancesTutorial ? 1 : 0, sent.OfType<Proto.SetFTUEStep>().Count(m => m.Step == 13));
    }
}
