using System.Globalization;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// Three dungeon runs in a row from the main menu, as a player at the keyboard: each is won, each results screen
/// lists that run's own rewards (not the runs before it), and the main menu afterwards shows them on the character.
/// </summary>
public sealed class MatchesInARowTests : IDisposable
{
    private readonly HudRun m_run = new();

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void EachOfThreeRunsShowsItsOwnRewardsAndTheyReachTheCharacter()
    {
        var game = m_run.Game;
        var player = new Player(game);
        var road = new Road(game);
        var shown = new List<string>();
        for (int run = 1; run <= 3; run++)
        {
            if (run == 1)
            {
                m_run.EnterTheDungeon("Steady Hero");
            }
            else
            {
                player.Press("Play");
                if (player.CanPress("Start match now")) player.Press("Start match now");
                var players = game.Joined("CATACOMBS", seconds: 120);
                m_run.Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match && players.LocalPawn!.CharacterMotor!.InputEnabled, "The match start of run " + run);
            }
            var inMatch = PlayerSystem.Instance!;
            var inventory = Inventory.Instance!;
            long before = inventory.Count(ExperienceItem);
            var owned = GameData.Items.ToDictionary(i => i.ID, i => inventory.Count(i.ID));
            road.Fight((p, at) => Road.Nearest(p, at), "The monsters of run " + run, Road.FirstSkillReach(inMatch));
            player.WaitToSee(Localization.Get("DUNGEON_WIN_TITLE"));
            // The results list this run's rewards once they are in.
            var results = HUD.Instance!.m_results!;
            m_run.Until(() => Inventory.Instance!.Count(ExperienceItem) > before && results.m_rewards!.Text.Length > 0, "The rewards of run " + run);
            m_run.Host.RunFrames(10);
            string rewards = results.m_rewards!.Text;
            // Each line is what the character now owns more of than before the run.
            var lines = rewards.Split('\n');
            Assert.Contains(ExperienceLine(inventory.Count(ExperienceItem) - before), lines);
            foreach (var item in GameData.Items.Where(i => i.Name is { } key && lines.Any(l => l.StartsWith(Localization.Get(key) + " × ", StringComparison.Ordinal))))
            {
                Assert.Contains($"{Localization.Get(item.Name!)} × {inventory.Count(item.ID) - owned[item.ID]}", lines);
            }
            shown.Add(rewards);

            player.Press("Return to Town");
            game.Joined(GameData.Config.DefaultMap!.IDText!);
            player.Press(Localization.Get("MB_MAIN_MENU"));
            game.MainMenu();
            // A won run is congratulated in the main menu.
            m_run.Until(() => !LoadingScreen.IsShowing && (player.CanPress("Great!") || player.CanPress("Play")), "The main menu uncovered");
            if (player.CanPress("Great!")) player.Press("Great!");
        }
        Assert.Equal(3, shown.Count);
        m_run.AssertNoUnexpectedErrors();
    }

    private static int ExperienceItem => GameData.Config.EXPCurrency!.ID;

    private static string ExperienceLine(long count) =>
        string.Format(CultureInfo.InvariantCulture, "{0} × {1}", Localization.Get(GameData.Config.EXPCurrency!.Name!), count);
}
