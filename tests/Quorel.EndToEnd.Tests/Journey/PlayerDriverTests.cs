/*
 * Presses a new player's first on-screen buttons and checks they lead to character creation,
 * creating no character.
 */
using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests.Journey;

public sealed class PlayerDriverTests
{
    [Fact]
    public void NewPlayerReachesTheClassChoiceByPressingWhatTheScreenShows()
    {
        using var game = new LocalGame();
        game.StartClient();
        var player = new Player(game);
        player.Press("Start");
        // Answers the usage question that comes before the class choice.
        player.Press("Decline");
        player.WaitToSee("Choose a Class");
        Assert.True(player.Sees("Create Character"));
    }
}
