using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// The tutorial as a new player plays it, without care: walks up the vault as the tutor says, stands and uses the
/// first skill on whatever comes (no pulling one out of its pack), passes each companion and goes on to the warden.
/// Such a player comes through alive, and each companion met shows its frame beside the player's own.
/// </summary>
public sealed class TutorialWalkThroughTests
{
    [Theory]
    [InlineData(HudRun.WarriorClass)]
    [InlineData(HudRun.RangerClass)]
    public void ANewPlayerWhoWalksOnAndFightsWhatComesReachesThePortalAlive(int classID)
    {
        using var game = new Support.LocalGame();
        var road = new Road(game);
        var player = road.Player;
        game.EnterWorldWithANewCharacter(classID, "Careless Pupil");
        var players = road.InInstance("TUTORIAL#");
        var local = players.LocalPawn!;
        var host = game.Host;
        float reach = Road.FirstSkillReach(players);
        player.WaitToSee("Walk with W A S D.");
        // The way up the vault: past the first companion's alcove, the second's, the warden's dais.
        var bots = MatchServer.TutorialBotSpots;
        Vector3[] way = [new(0, 0, -4f), new(bots[0].X + 1f, 0, bots[0].Z), new(bots[1].X - 1f, 0, bots[1].Z), TutorialMap.Warden - new Vector3(0, 0, 4f)];
        int leg = 0;
        int lowest = local.Health;
        var frames = game.Until(() => game.Find<PartyHUD>(), "The party frames");
        var shownFrames = new List<string>();
        var deadline = DateTime.UtcNow.AddSeconds(240);
        while (!player.Sees(Localization.Get("FTUE_PORTAL")))
        {
            Assert.True(DateTime.UtcNow < deadline, $"No way out after leg {leg} at {local.Transform.Position}. Log:\n" + road.Tail());
            Assert.True(local.IsAlive, $"The player fell on leg {leg} at {local.Transform.Position}. Log:\n" + road.Tail());
            lowest = Math.Min(lowest, local.Health);
            var at = local.Transform.Position;
            // What fights the player, or else what stands in sight ahead once the way is walked.
            var foe = Road.Nearest(players, at, e => e.IsInCombat) ?? (leg >= way.Length ? Road.Nearest(players, at) : null);
            if (foe != null)
            {
                var offset = foe.Transform.Position - at;
                offset.Y = 0;
                if (offset.Length() > reach)
                {
                    host.Input.Release(Key.D1);
                    road.Steer(offset);
                }
                else
                {
                    road.Steer(Vector3.Zero);
                    if (WorldSelection.Instance?.SelectedEnemy == null) host.Input.Tap(Key.Tab);
                    host.Input.Press(Key.D1);
                }
            }
            else if (leg < way.Length)
            {
                host.Input.Release(Key.D1);
                var offset = way[leg] - at;
                offset.Y = 0;
                if (offset.Length() < 1f)
                {
                    leg++;
                    // The companion just met joins: its frame shows, and the first's stays.
                    if (leg is 2 or 3)
                    {
                        game.Until(() => Framed(frames).Count == leg - 1, $"The frame of companion {leg - 1}: framed [{string.Join(", ", Framed(frames))}]");
                        shownFrames = Framed(frames);
                    }
                }
                else road.Steer(offset);
            }
            host.RunFrame();
        }
        road.Steer(Vector3.Zero);
        host.Input.Release(Key.D1);
        // It was a fight: the monsters reached the player.
        Assert.InRange(lowest, 1, local.MaxHealth - 1);
        Assert.Equal(2, shownFrames.Distinct().Count());
        Assert.All(shownFrames, name => Assert.Contains(name, GameData.Config.TutorialBotNames!));
        game.AssertNoUnexpectedErrors();
    }

    // A companion counts as met once the player's body touches its greeting circle: one passed at the edge of it
    // greets, shows its frame and follows the player up the vault. (The vault is emptied of monsters for the walk.)
    [Fact]
    public void ACompanionPassedAtTheEdgeOfItsGreetingFollowsThePlayer()
    {
        using var game = new Support.LocalGame(server => server.Match.Options.TutorialLevel = new LevelPoints { PlayerSpawns = LevelPoints.Load("Tutorial").PlayerSpawns });
        var road = new Road(game);
        game.EnterWorldWithANewCharacter(HudRun.WarriorClass, "Edge Pupil");
        var players = road.InInstance("TUTORIAL#");
        var local = players.LocalPawn!;
        var frames = game.Until(() => game.Find<PartyHUD>(), "The party frames");
        var spot = MatchServer.TutorialBotSpots[0];
        var alcove = new Vector3(spot.X, 0, spot.Z);
        var companion = game.Until(() => players.Pawns.Values.OfType<RemotePawn>().FirstOrDefault(p => p.ID < 0 && Vector3.Distance(p.Transform.Position, alcove) < 1f), "The first companion in its alcove");
        // Past it along a line that keeps the player's centre 3.2 from the companion's: the bodies' edges within
        // the greeting, the centres outside it.
        float passing = TutorialScenes.BotEncounterRadius + 0.2f;
        road.WalkTo(new Vector3(spot.X + passing, 0, spot.Z - 4f), "The way to the alcove");
        road.WalkTo(new Vector3(spot.X + passing, 0, spot.Z + 4f), "The walk past the companion");
        road.WalkTo(new Vector3(0, 0, 12f), "The walk up the vault");
        game.Until(() => Framed(frames).Count == 1, "The companion's frame");
        game.Until(() => Vector3.Distance(companion.Transform.Position, local.Transform.Position) < 4f, $"The companion at the player's side: it stands at {companion.Transform.Position}, the player at {local.Transform.Position}");
        game.AssertNoUnexpectedErrors();
    }

    // The names on the party frames the player sees.
    private static List<string> Framed(PartyHUD frames) =>
        frames.Frames.Values.Where(f => f.GameObject.ActiveInHierarchy && f.m_playerName is { } name && name.GameObject.ActiveInHierarchy).Select(f => f.m_playerName!.Text).ToList();
}
