using System.Collections.Concurrent;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Screens;

/// <summary>
/// The main menu's Spectate and Game Mode, pressed as a player presses them, against local play's server: the
/// server finds (or starts) a match to watch and sends the client into it; the mode choice is the server's to keep.
/// </summary>
public sealed class SpectateAndGameModeTests : IDisposable
{
    private const int RangerClass = 2;
    private readonly ConcurrentQueue<object> m_serverHeard = new();
    private readonly LocalGame m_game = new(server =>
    {
        // Straight to the lobby (the tutorial has tests of its own), with the server's waits shortened.
        server.Match.Options.Tutorial = false;
        server.Match.Options.TimeScale = 0.1;
    });
    private readonly Player m_player;

    public SpectateAndGameModeTests()
    {
        m_player = new Player(m_game);
        m_game.Server.Host.Server.OnMessage += (_, message, _) => m_serverHeard.Enqueue(message);
    }

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void SpectateWatchesAMatchTheServerServesCyclesItsPlayersAndReturnsToTown()
    {
        int userID = EnterTheMenu("Watcher");
        m_player.Press("Spectate");
        // The wait shows until the server has a match to send the client to, which on the test's clock may come
        // before the next frame is drawn.
        m_game.Until(() => m_player.Sees("Looking for a match to watch…") || InstanceSystem.IsJoining
            || InstanceSystem.CurrentID?.StartsWith("CATACOMBS#", StringComparison.Ordinal) == true, "The wait for a match to watch");

        // The server sends the client through its spectating queue into a match of bots.
        var players = m_game.Until(() => InstanceSystem.CurrentID?.StartsWith("CATACOMBS#", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { } p && Observer.Instance?.ObservedPawn != null ? p : null, "Watching a match", 60);
        string match = InstanceSystem.CurrentID!;
        Assert.Equal(match, m_game.Server.Match.Read(v => v.InstanceOf(userID)));
        Assert.Null(m_game.Server.Match.Read(v => v.Entity(userID)));
        Assert.Null(players.LocalPawn);
        Assert.False(m_player.Sees("Looking for a match to watch…"));
        Assert.True(HUD.Instance!.IsSpectating);

        // The watched player's name is on the screen; D moves on to the next one, A back.
        var observer = Observer.Instance!;
        int first = observer.ObservedPawnID;
        string firstName = players.GetPlayerName(first)!;
        m_player.WaitToSee(firstName);
        m_player.Tap(Key.D);
        int second = observer.ObservedPawnID;
        Assert.NotEqual(first, second);
        m_player.WaitToSee(players.GetPlayerName(second)!);
        m_player.Tap(Key.A);
        Assert.Equal(first, observer.ObservedPawnID);

        // Watching takes nothing: no body, no place among the participants, nothing to release.
        Assert.DoesNotContain(userID, players.Participants.Keys);
        Assert.False(HUD.Instance.m_spectatingController!.m_releaseSoulButton!.Interactable);
        Assert.False(m_player.Sees("Release soul"));
        Assert.False(m_game.Find<LocalPlayerFrame>() is { GameObject.ActiveInHierarchy: true }, "A frame of one's own while only watching");

        // The leave says where it goes, once on the screen, and goes there; the main menu is one press on from the town.
        Assert.Single(m_player.Texts(), t => t == "Return to Town");
        m_player.Press("Return to Town");
        string town = Quorel.Core.GameData.Config.DefaultMap!.IDText!;
        m_game.Until(() => InstanceSystem.CurrentID == town && !InstanceSystem.IsJoining && !LoadingScreen.IsShowing, "The town");
        Assert.Equal(town, m_game.Server.Match.Read(v => v.InstanceOf(userID)));
        // In the town its menu offers no way back to the town.
        m_player.Tap(Key.Escape);
        m_player.WaitToSee("Continue");
        Assert.False(m_player.Sees("Return to Town"));
        m_player.Press("Continue");
        m_player.Press(Quorel.Core.Localization.Get("MB_MAIN_MENU"));
        m_game.MainMenu();
        Assert.Equal(LocalPlay.Lobby, InstanceSystem.CurrentID);
        Assert.Null(m_game.Server.Match.Read(v => v.InstanceOf(userID)));
        // Nobody watches the bots any more: their match is over.
        m_game.Until(() => m_game.Server.Match.Read(v => v.Phase(match)) == null, "The watched match closing");
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void AWatcherOfAFinishedMatchHearsTheResultAndIsSentOnToTheNextMatch()
    {
        // A match that is won as soon as it starts: no monsters.
        m_game.Server.Match.Options.Dungeon = new Quorel.LocalServer.Match.LevelPoints
        {
            PlayerSpawns = Quorel.LocalServer.Match.LevelPoints.Dungeon.PlayerSpawns,
            CheckpointSpawns = Quorel.LocalServer.Match.LevelPoints.Dungeon.CheckpointSpawns,
            EnemySpawns = [],
        };
        int userID = EnterTheMenu("Watcher");
        m_player.Press("Spectate");
        var results = m_game.Until(() => HUD.Instance?.m_results is { IsActiveAndEnabled: true, Result: not null } r ? r : null, "The watched match's result", 60);
        string first = InstanceSystem.CurrentID!;
        Assert.Equal(Proto.MatchOutcome.Win, results.Result!.Outcome);
        // A watcher earns nothing.
        Assert.Empty(Inventory.Instance!.EndMatchRewards);
        // After the countdown the client asks for the next match, and the server sends it there.
        m_game.Until(() => InstanceSystem.CurrentID is { } id && id.StartsWith("CATACOMBS#", StringComparison.Ordinal) && id != first && !InstanceSystem.IsJoining, "The next match to watch", 60);
        Assert.Equal(InstanceSystem.CurrentID, m_game.Server.Match.Read(v => v.InstanceOf(userID)));
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheGameModeChoiceShowsTheModeAndKeepsTheLastOneSelected()
    {
        int userID = EnterTheMenu("Chooser");
        // The menu shows the selected mode beside its button.
        m_player.WaitToSee("Dungeon");
        m_player.Press("Game Mode");
        m_player.WaitToSee("Defeat the Bone Lord at the bottom of the catacombs.");
        var display = m_game.Until(() => m_game.Find<GameModeSelectionDisplay>() is { IsActiveAndEnabled: true } d ? d : null, "The dungeon's display");
        Assert.True(display.m_toggle!.IsOn);
        Assert.NotNull(display.m_icon!.Sprite);

        // The only mode cannot be switched off: the toggle stays on and nothing goes to the server.
        m_serverHeard.Clear();
        m_player.Press("Dungeon");
        m_game.Host.RunFrames(10);
        Assert.True(display.m_toggle.IsOn);
        Assert.Equal(Proto.GameMode.Dungeon, AccountSystem.Instance!.ModeSelection);
        Assert.DoesNotContain(m_serverHeard, m => m is Proto.ChangeModeSelection);
        Assert.Equal(Proto.GameMode.Dungeon, m_game.Server.Meta.ModeSelectionOf(userID));

        m_player.Press("Continue");
        m_player.WaitNotToSee("Defeat the Bone Lord at the bottom of the catacombs.");
        m_game.AssertNoUnexpectedErrors();
    }

    private int EnterTheMenu(string name)
    {
        m_game.EnterWorldWithANewCharacter(RangerClass, name);
        m_game.MainMenu();
        m_game.AnswerConsent();
        m_game.Until(() => DialogManager.Instance?.IsAnyDialogActive == false, "The menu without dialogs");
        return MetaServices.Network.ClientID;
    }
}
