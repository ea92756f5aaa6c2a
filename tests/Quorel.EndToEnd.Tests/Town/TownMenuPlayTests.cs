using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Town;

/// <summary>The town's own menu beside the in-match menu, played from the tutorial's way back to town.</summary>
public sealed class TownMenuPlayTests
{
    private const int RangerClass = 2;

    [Fact]
    public void TheInMatchMenuTakesTheClicksMeantForTheTownMenuUnderIt()
    {
        using var game = new LocalGame();
        var (road, _) = ToTownFromTheTutorial(game, "Town Walker");
        var player = road.Player;
        string talents = Localization.Get("MB_TALENTS"), mainMenu = Localization.Get("MB_MAIN_MENU");
        game.Until(() => player.CanPress(talents) && player.CanPress(mainMenu), "The town menu");

        player.Tap(Key.Escape);
        player.WaitToSee(Localization.Get("HUD_MENU_TITLE"));
        Assert.False(player.CanPress(talents), "Talents pressable over the open menu");
        Assert.False(player.CanPress(mainMenu), "Main menu pressable over the open menu");
        // The town hides the match's own entries; the panel ends under the last one it shows.
        var panel = game.Find<IngameMenuButton>()!;
        float panelBottom = ScreenBottom((RectTransform)panel.Transform);
        float lastBottom = ScreenBottom((RectTransform)panel.Transform.Find("ControlLayout")!);
        Assert.InRange(lastBottom - panelBottom, 0, 60);

        // Closed again, the town menu is the player's once more.
        player.Press(Localization.Get("MB_CONTINUE"));
        player.WaitNotToSee(Localization.Get("HUD_MENU_TITLE"));
        player.Press(talents);
        game.Until(() => game.Find<TalentTreeDialog>() is { IsActiveAndEnabled: true } ? game : null, "The talent tree");
    }

    [Fact]
    public void TheNewCharacterWearsInTownTheHelmetTheMainMenuShowsOnIt()
    {
        using var game = new LocalGame();
        var (road, town) = ToTownFromTheTutorial(game, "Helmet Wearer");
        var player = road.Player;
        var inTown = game.Until(() => town.LocalPawn?.GetComponent<Character>()?.Model is { } m ? BodyModels.WornHeadgear(m) : null, $"A head item on the body in town: {string.Join(",", town.LocalPawn?.GetComponent<Character>()?.CurrentLoadout.Select(e => $"{e.Slot}={e.ItemTypeID}") ?? [])}");

        // Worn in place of the ranger's own hood, which would stick out behind it.
        var body = town.LocalPawn!.GetComponent<Character>()!.Model!;
        Assert.False(Part(body.Transform, "Hood")?.GameObject.ActiveInHierarchy ?? false, "The hood shows under the helmet");
        player.Press(Localization.Get("MB_MAIN_MENU"));
        game.MainMenu();
        var inMenu = game.Until(() => game.Host.World.FindComponent<PlayerMenuCharacterSpawner>()?.m_prevCharacter is { } b ? BodyModels.WornHeadgear(b) : null, "A head item on the menu's body");
        Assert.Equal("HEAD_IRON_HELM", inMenu);
        Assert.Equal(inMenu, inTown);
    }

    // A new ranger leaves the tutorial by its menu; the usage question, held back through the tutorial, is asked
    // and declined in the town.
    private static (Road Road, PlayerSystem Town) ToTownFromTheTutorial(LocalGame game, string name)
    {
        var road = new Road(game);
        game.EnterWorldWithANewCharacter(RangerClass, name);
        road.InInstance("TUTORIAL#");
        road.Player.Tap(Key.Escape);
        road.Player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        var town = road.InInstance(GameData.Config.DefaultMap!.IDText!);
        road.Player.Press("Decline");
        return (road, town);
    }

    private static float ScreenBottom(RectTransform rect)
    {
        Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
        return System.Numerics.Vector2.Transform(new System.Numerics.Vector2(rect.Rect.X, rect.Rect.Y), toScreen).Y;
    }

    private static Transform? Part(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (Part(root.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
