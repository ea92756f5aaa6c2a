using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Journey;

/// <summary>
/// A new player's road, played as a player plays it: from an empty data folder through the region list, the login,
/// a ranger's tutorial and its town, the main menu, a dungeon run and its results, a second character, practice,
/// and a restart of the game. Only what the screen shows is pressed, only keys move and shoot; what the screen then
/// shows and what the local server then holds are checked.
/// </summary>
public sealed class NewPlayerRoadTests
{
    private const string Ranger = "Wanderer";
    private const string Warrior = "Brute";

    [Fact]
    public void ANewPlayersRoadFromTheFirstStartToASecondCharacterAndARestart()
    {
        // The road loots the tutorial's first pack: two skeletons of four-in-five copper chances left nothing to loot
        // one run in twenty five.
        using var game = new LocalGame(server =>
        {
            Road.QuickDungeon(server);
            server.Match.Options.EveryLootRowDrops = true;
        });
        var road = new Road(game);
        var player = road.Player;
        game.StartClient();

        // The region list and the login; the usage question is declined at once.
        player.Press("Start");
        player.Press("Decline");

        // A ranger of the player's own making: the only character the account holds.
        player.WaitToSee("Choose a Class");
        player.Press("Ranger");
        // Customized: the second body type.
        player.Press("Customize");
        player.WaitToSee("Choose your character's body type.");
        player.Press("Body Type 2");
        player.Press("Back");
        player.TypeInto("Character name", Ranger);
        player.Press("Create Character");
        // Back on the character list, the new row there.
        player.WaitToSee(Localization.Get("MT_CHARACTER_SELECTION"));
        player.WaitToSee(Ranger);
        int user = NetClient.ClientID;
        Assert.Equal([(Ranger, 1)], Characters(game).Select(c => (c.Name, c.Gender)));
        player.Press("Enter World");

        PlayTheTutorialDungeon(road);

        // The town: the talent step is played from the town's own menu.
        var town = road.InInstance(GameData.Config.DefaultMap!.IDText!);
        player.WaitToSee(Localization.Get("FTUE_TALENT"));
        // No match in the town, so no match clock standing at 00:00.
        Assert.False(player.Sees("00:00"));
        // The skill bar holds the ranger's own skills; the resurrect has a button of its own, shown at a fallen ally.
        Assert.True(player.Sees(Localization.Get("SKILL_RAN_SHOOT")) && player.Sees(Localization.Get("SKILL_RAN_VOLLEY")), "The ranger's skills on the bar");
        Assert.False(player.Sees(Localization.Get("SKILL_RESURRECT")), "The resurrect on the skill bar");
        player.Press("Talents");
        player.Press(Localization.Get("TALENT_RAN_SWIFT"));
        player.Press(Localization.Get("TALENT_UNLOCK"));
        game.Until(() => game.Server.Meta.With(user, a => a.Talents.ContainsKey(RangerSwift)), "The ranger's talent at the server");
        // The next step's hint arrives while the talent dialogs are open: it must not take their Close.
        game.Until(() => TutorialSystem.Instance?.GetCurrentTutorialIndex() > TalentDialog.TalentTutorialStep, "The tutorial's next step");
        game.Until(() => game.Server.Meta.With(user, a => a.FtueStep) > TalentDialog.TalentTutorialStep, "The tutorial's next step at the server");
        game.Host.RunFrames(60);
        player.Press(Localization.Get("MB_CLOSE"));
        player.Press(Localization.Get("MB_CLOSE"), seconds: 5);
        // The quest giver, then the main menu, one press away.
        player.WaitToSee(Localization.Get("FTUE_NPCFAKEQUEST"));
        road.WalkTo(TutorialScenes.FakeQuestNPC, "The quest giver", reach: 1f);
        game.Until(() => game.Server.Meta.With(user, a => a.FtueStep) >= 12, "The tutorial's town part done");
        player.Press(Localization.Get("MB_MAIN_MENU"));

        // The main menu shows the ranger: its name and level.
        var menu = game.MainMenu();
        player.WaitToSee(Ranger);
        Assert.Equal("1", menu.m_playerLevel!.Text);

        // Play: a dungeon run to its end, its results, and through the town back to the main menu with the new level
        // and money.
        player.Press(Localization.Get("MB_PLAY"));
        var run = road.InInstance("CATACOMBS", seconds: 120);
        game.Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match, "The match start");
        road.Fight((p, at) => Road.Nearest(p, at), "The dungeon's monsters", Road.FirstSkillReach(run), Support.DungeonRoute.Towards);
        player.WaitToSee(Localization.Get("DUNGEON_WIN_TITLE"));
        player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        road.InInstance(GameData.Config.DefaultMap!.IDText!);
        player.Press(Localization.Get("MB_MAIN_MENU"));
        menu = game.MainMenu();
        // The first won run is congratulated once.
        player.Press(Localization.Get("DUNGEON_WIN_BUTTON"));
        int level = game.Server.Meta.LevelOf(user, 0);
        Assert.True(level > 1, "The run raised no level");
        game.Until(() => menu.m_playerLevel!.Text == level.ToString(System.Globalization.CultureInfo.InvariantCulture), "The new level on the main menu");
        long copper = game.Server.Meta.With(user, a => a.Count(GameData.Config.CopperCurrency!.ID));
        Assert.Equal(copper.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), menu.m_copperDisplay!.m_textCount!.Text);

        // Character selection: the ranger's row shows the level too; a second character, a warrior.
        player.Press(Localization.Get("MB_BACK_TO_CHARACTER_SELECT"));
        player.WaitToSee(Ranger);
        player.WaitToSee(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        player.Press(Localization.Get("MB_NEW_CHARACTER"));
        player.Press("Warrior");
        player.TypeInto("Character name", Warrior);
        player.Press("Create Character");
        player.WaitToSee(Localization.Get("MT_CHARACTER_SELECTION"));
        player.Press(Warrior);
        player.Press("Enter World");
        menu = game.MainMenu();
        player.WaitToSee(Warrior);
        Assert.False(player.Sees(Ranger));
        game.Until(() => menu.m_playerLevel!.Text == "1", "The warrior's own level");
        // Its own talents: the warrior's tree, none of the ranger's bought ones.
        player.Press(Localization.Get("MB_TALENTS"));
        player.WaitToSee(Localization.Get("TALENT_WAR_TOUGHNESS"));
        Assert.False(player.Sees(Localization.Get("TALENT_RAN_SWIFT")));
        Assert.False(TalentSystem.Instance!.IsTalentUnlocked(RangerSwift));
        player.Press(Localization.Get("MB_CLOSE"));
        Assert.Equal([Ranger, Warrior], Characters(game).Select(c => c.Name));

        // Practice: a run at once, left from the in-match menu to the town, and on to the main menu.
        player.Press(Localization.Get("MB_PRACTICE"));
        road.InInstance("CATACOMBS", seconds: 60);
        player.Tap(Key.Escape);
        player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        road.InInstance(GameData.Config.DefaultMap!.IDText!);
        player.Press(Localization.Get("MB_MAIN_MENU"));
        game.MainMenu();
        player.WaitToSee(Warrior);

        // (Spectating joins the road here.)

        // A restart of the game: the character screen, the last character played chosen; the world again.
        game.StopClient();
        game.StartClient();
        player.Press("Start");
        player.WaitToSee(Ranger);
        player.WaitToSee(Warrior);
        player.Press("Enter World");
        menu = game.MainMenu();
        player.WaitToSee(Warrior);
        Assert.Equal([Ranger, Warrior], Characters(game).Select(c => c.Name));
        game.AssertNoUnexpectedErrors();
    }

    private const int RangerSwift = 13;

    // The characters the local server holds for the account playing now.
    private static List<CharacterService.CharacterRecord> Characters(LocalGame game)
    {
        var session = game.Server.Host.Server.Sessions.First(s => s.Account?.UserID == NetClient.ClientID);
        return game.Server.Characters.Account(session.Account!.ID)?.Characters.OrderBy(c => c.Slot).ToList() ?? [];
    }

    // The tutorial dungeon as a new ranger walks it: into the first pack's reach, shoot it down, loot a body, meet
    // both companions, clear the second pack, fell the warden, and out by the portal.
    private static void PlayTheTutorialDungeon(Road road)
    {
        var game = road.Game;
        var player = road.Player;
        var players = road.InInstance("TUTORIAL#");
        // At a desktop the hint names the keys, not a stick.
        player.WaitToSee("Walk with W A S D.");
        float reach = Road.FirstSkillReach(players);
        bool NotWarden(Enemy e) => e.EnemyData!.ID != TutorialMap.WardenEnemy;
        road.Fight((p, at) => Road.Nearest(p, at, e => NotWarden(e) && e.Transform.Position.Z < 0), "The first pack", reach);
        road.LootNearest("The first pack's loot");
        foreach (var spot in LocalServer.Match.MatchServer.TutorialBotSpots.Take(1))
        {
            road.WalkTo(new Vector3(spot.X, 0, spot.Z), "The first companion", reach: 1.5f);
        }
        road.Fight((p, at) => Road.Nearest(p, at, e => NotWarden(e)), "The second pack", reach);
        foreach (var spot in LocalServer.Match.MatchServer.TutorialBotSpots.Skip(1))
        {
            road.WalkTo(new Vector3(spot.X, 0, spot.Z), "The second companion", reach: 1.5f);
        }
        road.Fight((p, at) => Road.Nearest(p, at), "The warden", reach);
        // The tutor points at the portal; into its middle, where its question stays while the player stands in it.
        player.WaitToSee(Localization.Get("FTUE_PORTAL"));
        road.WalkTo(TutorialMap.ExitPortal, "The portal", reach: 0.4f);
        player.Press(Localization.Get("FTUE_ENTER_TOWN"));
    }
}
