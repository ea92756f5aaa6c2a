/*
 * Plays the purchase of a health talent through the drawn town menu, with client and local server
 * running in one test. Player does the clicking and waiting, while the server is touched directly
 * only to grant copper and to read the resulting body. The steps build on each other: tutorial,
 * town, copper, purchase, then checks on both sides.
 */
using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.EndToEnd.Tests.Town;

/// <summary>Talents bought in the town, as a player buys them from the town's menu.</summary>
public sealed class TalentPlayTests
{
    private const int WarriorClass = 1;
    private const int Copper = 9;
    private const int ToughnessHealth = 10;

    [Fact]
    public void AHealthTalentBoughtInTownRaisesTheHealthOnTheFrameAtOnce()
    {
        using var game = new LocalGame();
        var road = new Road(game);
        var player = road.Player;
        game.EnterWorldWithANewCharacter(WarriorClass, "Tough Warrior");
        road.InInstance("TUTORIAL#");
        player.Tap(Key.Escape);
        player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        var town = road.InInstance(GameData.Config.DefaultMap!.IDText!);
        // The usage question is asked on arrival in town and must be answered before the menu is
        // used.
        player.Press("Decline");
        var session = game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        game.Server.Meta.Earn(session, Copper, 30);
        // The grant happens on the server, so frames run until the client's inventory shows it.
        game.Until(() => Inventory.Instance!.Count(Copper) >= 30, "The copper");
        int before = town.LocalPawn!.MaxHealth;
        // With 100 health before, this expects "110 / 110": current health must rise with the
        // maximum.
        string full = $"{before + ToughnessHealth} / {before + ToughnessHealth}";
        player.WaitToSee($"{before} / {before}");

        player.Press(Localization.Get("MB_TALENTS"));
        player.Press(Localization.Get("TALENT_WAR_TOUGHNESS"));
        player.Press(Localization.Get("TALENT_UNLOCK"));
        player.Press(Localization.Get("MB_CLOSE"));
        player.Press(Localization.Get("MB_CLOSE"), seconds: 5);

        // No new spawn in between: the same body, its frame showing the raised health, full as before.
        player.WaitToSee(full);
        Assert.Same(town.LocalPawn, PlayerSystem.Instance!.LocalPawn);
        var entity = game.Until(() => game.Server.Match.InstanceOf(NetClient.ClientID)?.World.Find(NetClient.ClientID), "The body at the server");
        Assert.Equal(before + ToughnessHealth, (int)entity.MaxHealth);
        Assert.Equal(before + ToughnessHealth, (int)entity.Health);
    }
}
