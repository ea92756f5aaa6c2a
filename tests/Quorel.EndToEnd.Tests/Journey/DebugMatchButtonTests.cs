using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Journey;

/// <summary>
/// The developer's start-or-end button, pressed as a player presses it: in the waiting scene it starts the queue's
/// match at once, in the match's menu it ends the match.
/// </summary>
public sealed class DebugMatchButtonTests
{
    private const int RangerClass = 2;

    [Fact]
    public void TheDebugButtonStartsTheQueuesMatchNowAndEndsItFromTheMatchMenu()
    {
        using var game = new LocalGame(server =>
        {
            server.Match.Options.Tutorial = false;
            // The queue would take its full two minutes alone.
            server.Match.Options.TimeScale = 1;
            server.Match.Options.FillWithBots = false;
        });
        var player = new Player(game);
        game.EnterWorldWithANewCharacter(RangerClass, "Tester");
        game.MainMenu();
        game.AnswerConsent();
        game.Until(() => DialogManager.Instance?.IsAnyDialogActive == false, "The menu without dialogs");

        player.Press(Localization.Get("MB_PLAY"));
        player.WaitToSee("1 / 4 players in the queue");
        player.Press(Localization.Get("MB_DEBUG_START_MATCH"));
        game.Joined("CATACOMBS#", 30);
        game.Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match, "The match start");

        // Playing, the same button ends the match.
        player.Tap(Key.Escape);
        player.Press(Localization.Get("MB_DEBUG_END_MATCH"));
        player.WaitToSee(Localization.Get("HUD_DEFEAT"));
        game.AssertNoUnexpectedErrors();
    }
}
