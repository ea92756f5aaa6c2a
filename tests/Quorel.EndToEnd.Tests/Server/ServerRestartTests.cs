using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Server;

/// <summary>
/// The game client against the standalone server in a process of its own, as someone who runs one for a few
/// windows meets it: the server killed mid-match and started again, and the server stopped cleanly. What the
/// player sees is checked, and that nothing saved is lost. Both run in real time: the server's own.
/// </summary>
public sealed class ServerRestartTests : IDisposable
{
    private const string Name = "Kestrel";
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-standalone-" + Guid.NewGuid().ToString("N"));
    private readonly StandaloneServer m_server;

    public ServerRestartTests() => m_server = new StandaloneServer(m_folder);

    public void Dispose()
    {
        try
        {
            m_server.Dispose();
        }
        finally
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    // A new player's way into the tutorial dungeon, a match the server runs.
    private static void EnterTheTutorial(LocalGame game, Player player)
    {
        game.StartClient();
        player.Press("Start");
        player.Press("Decline");
        player.Press("Warrior");
        player.TypeInto("Character name", Name);
        player.Press("Create Character");
        player.WaitToSee(Localization.Get("MT_CHARACTER_SELECTION"));
        player.Press("Enter World");
        game.Joined(LocalServer.Match.MatchServer.TutorialID + "#");
    }

    private static bool OnTheCharacterScreen(Player player) =>
        InstanceSystem.CurrentID == LocalPlay.FirstInstance && !InstanceSystem.IsJoining && !LoadingScreen.IsShowing && player.Sees(Name);

    [Fact]
    public void AServerKilledMidMatchAndStartedAgainTakesThePlayerBackSilentlyWithTheirCharacter()
    {
        using var game = new LocalGame(m_server.Start());
        var player = new Player(game);
        EnterTheTutorial(game, player);
        int user = NetClient.ClientID;
        // Silence counts as a lost server after a few seconds here, not ten: the test is about what comes after.
        NetClient.Instance!.Connection!.OnDebugSetTimeout(3);
        game.SessionTimeoutsExpected = true;

        // A movement record queued in the frame the loss is noticed is still sent, and refused: allowed, not required.
        using (LogCapture.Begin(strict: false).Expect(LogType.Error, "Attempted to send message PhysUpdate without connection"))
        {
            m_server.Kill();
            m_server.Start(game.Host.RunFrame);

            // The match is gone with the killed server; the player is back where a login leads, never asked anything.
            game.Until(() =>
            {
                Assert.False(player.Sees(Localization.Get("MT_DISCONNECTED")), "The player was told of a lost connection");
                return OnTheCharacterScreen(player);
            }, "Back on the character screen", seconds: 40);
        }
        Assert.Equal(user, NetClient.ClientID);
    }

    [Fact]
    public void ACleanStopMidMatchTellsThePlayerTheServerClosedAndRetryJoinsItWhenItIsBack()
    {
        using var game = new LocalGame(m_server.Start());
        var player = new Player(game);
        EnterTheTutorial(game, player);
        int user = NetClient.ClientID;

        // The pawn may go on moving under the dialog, and a send without a session is refused: allowed, not required.
        using (LogCapture.Begin(strict: false).Expect(LogType.Error, "Attempted to send message PhysUpdate without connection"))
        {
            m_server.Stop(game.Host.RunFrame);
            player.WaitToSee(Localization.Get("MT_DISCONNECTED"));
            player.WaitToSee(Localization.Get("MI_END_SESSION_CLOSING"));
            // The player reads it for a moment: the tutorial's next hint comes meanwhile and must not cover it.
            var until = DateTime.UtcNow.AddSeconds(2);
            game.Until(() => DateTime.UtcNow > until, "A moment");

            m_server.Start(game.Host.RunFrame);
            player.Press(Localization.Get("MB_RETRY"));
            game.Until(() => OnTheCharacterScreen(player), "Back on the character screen");
        }
        Assert.Equal(user, NetClient.ClientID);
        Assert.False(player.Sees(Localization.Get("MT_DISCONNECTED")));
    }
}
