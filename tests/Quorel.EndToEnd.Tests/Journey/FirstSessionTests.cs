using System.Globalization;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Journey;

/// <summary>
/// What a new player meets in a first session beside the main road: the class page before a class is picked, the
/// tutorial left early by its menu, the tutor's last hint over the main menu, and the queue filling with bots.
/// Pressed and read as a player does.
/// </summary>
public sealed class FirstSessionTests : IDisposable
{
    private readonly LocalGame m_game = new();
    private readonly Player m_player;

    public FirstSessionTests() => m_player = new Player(m_game);

    public void Dispose() => m_game.Dispose();

    private static readonly string[] s_classTexts = GameData.Classes.Select(c => Localization.Get(c.DescriptionID!)).ToArray();

    // From the region list to the character list with one character of the player's own making.
    private int MakeACharacter(string className, string name)
    {
        m_game.StartClient();
        m_player.Press("Start");
        m_player.Press("Decline");
        m_player.WaitToSee("Choose a Class");
        m_player.Press(className);
        m_player.TypeInto("Character name", name);
        m_player.Press("Create Character");
        m_player.WaitToSee(Localization.Get("MT_CHARACTER_SELECTION"));
        m_player.WaitToSee(name);
        return NetClient.ClientID;
    }

    private static string CatacombHint => Localization.Get("FTUE_CATACOMB");

    // A new character whose tutorial has played its town part, in the main menu where its last step waits.
    private (int User, MainMenuView Menu) AtTheTutorialsLastStep(string className, string name)
    {
        int user = MakeACharacter(className, name);
        m_game.Server.Meta.With(user, a => a.FtueStep = TutorialSystem.CatacombStepIndex);
        m_player.Press("Enter World");
        var menu = m_game.MainMenu();
        m_player.WaitToSee(CatacombHint);
        return (user, menu);
    }

    [Fact]
    public void TheClassPageDescribesNoClassUntilOneIsPicked()
    {
        m_game.StartClient();
        m_player.Press("Start");
        m_player.Press("Decline");
        m_player.WaitToSee("Choose a Class");
        Assert.DoesNotContain(m_player.Texts(), s_classTexts.Contains);
        m_player.Press("Healer");
        m_player.WaitToSee(Localization.Get("CLASS_HEALER_DESC"));
        m_player.TypeInto("Character name", "Mender");
        m_player.Press("Create Character");
        m_player.WaitToSee(Localization.Get("MT_CHARACTER_SELECTION"));

        // The list's healer was the last class shown; a new character has picked none yet.
        m_player.Press(Localization.Get("MB_NEW_CHARACTER"));
        m_player.WaitToSee("Choose a Class");
        m_game.Host.RunFrames(10);
        Assert.DoesNotContain(m_player.Texts(), s_classTexts.Contains);
        m_player.Press("Ranger");
        m_player.WaitToSee(Localization.Get("CLASS_RANGER_DESC"));
        Assert.False(m_player.Sees(Localization.Get("CLASS_HEALER_DESC")));
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void LeavingTheTutorialByItsMenuEndsItsDungeonForGood()
    {
        int user = MakeACharacter("Ranger", "Truant");
        m_player.Press("Enter World");
        m_game.Joined("TUTORIAL#");
        m_player.WaitToSee("Walk with W A S D.");
        m_player.Tap(Key.Escape);
        m_player.Press(Localization.Get("MB_RETURN_TO_TOWN"));

        // The town, and the tutorial's town part: the dungeon's is over.
        string town = GameData.Config.DefaultMap!.IDText!;
        m_game.Joined(town);
        m_player.WaitToSee(Localization.Get("FTUE_TALENT"));
        Assert.Equal(MatchServer.TutorialTownStep, m_game.Server.Meta.With(user, a => a.FtueStep));

        // Out to the character screen and into the world again: the town, not the tutorial dungeon.
        m_player.Press(Localization.Get("MB_MAIN_MENU"));
        m_game.MainMenu();
        m_player.Press(Localization.Get("MB_BACK_TO_CHARACTER_SELECT"));
        m_player.Press("Enter World");
        var players = m_game.Joined(town);
        Assert.Equal(town, InstanceSystem.CurrentID);
        m_player.WaitToSee(Localization.Get("FTUE_TALENT"));
        Assert.NotNull(players.LocalPawn);
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheMainMenuStaysInReachWhileTheTutorPointsAtTheWorldMap()
    {
        var (user, menu) = AtTheTutorialsLastStep("Warrior", "Pointed");
        string hint = CatacombHint;
        Assert.True(menu.m_buttonWorldMapHighlight!.ActiveInHierarchy, "The world map's button is not pointed at");
        foreach (var key in new[] { "MB_PLAY", "MB_PRACTICE", "MB_PRIVATE_GAME", "MB_WORLD_MAP", "MB_SETTINGS" })
        {
            Assert.True(m_player.CanPress(Localization.Get(key)), Localization.Get(key) + " cannot be pressed under the hint");
        }

        // A screen over the menu opens, hides the hint and goes back on Escape.
        m_player.Press(Localization.Get("MB_CUSTOMIZATION"));
        string screen = Localization.Get("MB_GET_MORE_HELMETS");
        m_player.WaitToSee(screen);
        m_player.WaitNotToSee(hint);
        m_player.Tap(Key.Escape);
        m_player.WaitNotToSee(screen);
        m_player.WaitToSee(hint);

        // The world map's catacombs end the tutorial.
        m_player.Press(Localization.Get("MB_WORLD_MAP"));
        m_player.WaitToSee(Localization.Get("MM_DUNGEON"));
        m_player.Press(Localization.Get("MB_PLAY"));
        m_game.Until(() => m_game.Server.Meta.With(user, a => a.FtueStep) == TutorialSystem.CatacombStepIndex + 1, "The tutorial's end at the server");
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheTownPointsTheWayToTheWorldMapAndEscapeOnTheWayOutAsksNothing()
    {
        AtTheTutorialsLastStep("Ranger", "Wayfarer");
        string hint = CatacombHint;

        // A practice run, and Escape pressed while the menu gives way to it: no question to quit over the run.
        m_player.Press(Localization.Get("MB_PRACTICE"));
        m_game.Until(() => InstanceSystem.IsJoining, "The join of the practice run");
        m_player.Tap(Key.Escape);
        m_game.Joined("CATACOMBS");
        m_game.Host.RunFrames(30);
        string quit = Localization.Get("MT_CLOSE_APP_CONFIRM_TITLE");
        Assert.False(m_player.Sees(quit), "The main menu's quit question over the run");
        Assert.False(m_player.Sees(hint), "The main menu's hint over the run");

        // Back in town the tutor still points at the world map, and the town's way there shows.
        m_player.Tap(Key.Escape);
        m_player.Press(Localization.Get("MB_RETURN_TO_TOWN"));
        m_game.Joined(GameData.Config.DefaultMap!.IDText!);
        m_player.WaitToSee(hint);
        var town = m_game.Until(() => m_game.Find<TownMenu>(), "The town's menu");
        m_game.Until(() => town.m_mainMenuHighlight!.ActiveInHierarchy, "The main menu's button pointed at");
        Assert.False(town.m_talentsHighlight!.ActiveInHierarchy);
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void PlayingFromTheMainMenuEndsTheTutorialToo()
    {
        var (user, _) = AtTheTutorialsLastStep("Healer", "Hasty");
        string hint = CatacombHint;
        // Past the map, by the menu's own way to the catacombs: the tutor stays behind and says no more.
        m_player.Press(Localization.Get("MB_PLAY"));
        m_player.WaitToSee(Localization.Get("MB_CANCEL"));
        m_game.Until(() => m_game.Server.Meta.With(user, a => a.FtueStep) == TutorialSystem.CatacombStepIndex + 1, "The tutorial's end at the server");
        m_game.Host.RunFrames(60);
        Assert.False(m_player.Sees(hint), "The main menu's hint follows the player into the queue");
        m_game.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void TheQueueCountsTheBotsAsTheyJoin()
    {
        int user = MakeACharacter("Ranger", "Patient");
        m_game.Server.Meta.With(user, a => a.FtueStep = TutorialSystem.CatacombStepIndex + 1);
        m_player.Press("Enter World");
        m_game.MainMenu();
        m_player.Press(Localization.Get("MB_PLAY"));
        int size = GameData.Queues.First(q => q.ID == QueueTexts.DungeonQueue).Players;
        string Count(int players) => string.Format(CultureInfo.InvariantCulture, Localization.Get("MI_PLAYERS_IN_QUEUE"), players, size);
        m_player.WaitToSee(Count(1));
        // The first bot joins after half a minute of waiting; the queue screen shows it come.
        m_player.WaitToSee(Count(2), seconds: 45);
        m_game.AssertNoUnexpectedErrors();
    }
}
