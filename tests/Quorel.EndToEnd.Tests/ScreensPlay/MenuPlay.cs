using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The way into the main menu for the screen plays: a new warrior in the lobby, the consent question declined.</summary>
internal static class MenuPlay
{
    public const int WarriorClass = 1;
    public const int Ruby = 13;

    // Straight to the lobby: the tutorial dungeon has tests of its own.
    public static LocalGame Game(Action<Quorel.LocalServer.LocalPlay>? configure = null)
    {
        ResetScreens();
        return new LocalGame(server =>
        {
            server.Match.Options.Tutorial = false;
            configure?.Invoke(server);
        });
    }

    /// <summary>Makes the character (the creation screen has its own plays) and answers the consent question as a player.</summary>
    public static Player EnterTheMenu(LocalGame game, string name)
    {
        game.EnterWorldWithANewCharacter(WarriorClass, name);
        game.MainMenu();
        var player = new Player(game);
        player.Press("Decline");
        game.Until(() => DialogManager.Instance?.IsAnyDialogActive == false && Offers.Instance!.State.Count > 0 && Inventory.Instance!.Count(9) > 0, "The menu's content");
        player.WaitToSee("Store");
        return player;
    }

    public static void RunSeconds(LocalGame game, double seconds) => game.Host.RunFrames((int)Math.Ceiling(seconds / game.Host.FrameSeconds));

    public static long ServerOwned(LocalGame game, int typeID)
    {
        var session = game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        return game.Server.Meta.With(session.Account!.UserID, a => a.Count(typeID));
    }

    public static void Dispose(LocalGame game)
    {
        game.AssertNoUnexpectedErrors();
        game.Dispose();
        ResetScreens();
    }

    private static void ResetScreens()
    {
        SeasonsView.ResetStatics();
        ShopDailyGachaDialog.ResetStatics();
        PendingPurchases.Reset();
        CollectView.ForceBoxAnimation = false;
    }
}
