using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// The tutorial's way out at a run: with the warden down, the player holds W and runs through the portal's thin
/// volume; its question opens and stays, though the player is past it, until it is answered.
/// </summary>
public sealed class TutorialPortalTests
{
    private const int WarriorClass = 1;

    // The tutorial with its warden only: its fall opens the portal.
    private static void WardenOnly(LocalPlay server)
    {
        var tutorial = LevelPoints.Load(TutorialMap.SceneName);
        server.Match.Options.TutorialLevel = new LevelPoints
        {
            PlayerSpawns = tutorial.PlayerSpawns,
            CheckpointSpawns = tutorial.CheckpointSpawns,
            EnemySpawns = tutorial.EnemySpawns.Where(e => e.EnemyID == TutorialMap.WardenEnemy).ToArray(),
            ObjectSpawns = tutorial.ObjectSpawns,
            Teleporters = tutorial.Teleporters,
            KillZones = tutorial.KillZones,
            KillPlanes = tutorial.KillPlanes,
        };
    }

    [Fact]
    public void RunningThroughThePortalWithWHeldAsksAndTheQuestionStaysUntilAnswered()
    {
        using var game = new LocalGame(WardenOnly);
        var road = new Road(game);
        var player = road.Player;
        game.EnterWorldWithANewCharacter(WarriorClass, "Portal Runner");
        var players = road.InInstance("TUTORIAL#");
        road.Fight((p, at) => Road.Nearest(p, at), "The warden", Road.FirstSkillReach(players));
        player.WaitToSee(Localization.Get("FTUE_PORTAL"));
        // The tutorial is no match (its instance has no rules): its timer has no value and reads 00:00, unseen.
        Assert.Null(MatchSystem.Instance?.MatchState);
        Assert.Equal("00:00", HUD.Instance!.m_scoreboard!.m_textTime!.Text);
        Assert.False(player.Sees("00:00"));

        // A run-up in front of the portal, the view down the hall: W runs straight at it.
        road.WalkTo(TutorialMap.ExitPortal - new Vector3(0, 0, 6), "The run-up", reach: 0.5f);
        game.Host.RunFrames(20);
        var ahead = LocalGame.WorldToInput(Vector3.UnitZ);
        Assert.True(ahead.Y > 0.95f, "W does not face the portal: " + ahead);
        var local = players.LocalPawn!;
        string question = Localization.Get("FTUE_ENTER_TOWN_HEADER");
        Assert.False(player.Sees(question));
        game.Host.Input.Press(Key.W);
        for (int frame = 0; local.Transform.Position.Z < TutorialMap.ExitPortal.Z + 1.2f; frame++)
        {
            Assert.True(frame < 600, "The run did not pass the portal: " + local.Transform.Position);
            game.Host.RunFrame();
        }
        // Past it, on into the wall behind, then standing: the question is still there.
        game.Host.RunFrames(30);
        game.Host.Input.Release(Key.W);
        game.Host.RunFrames(60);
        Assert.True(local.Transform.Position.Z > TutorialMap.ExitPortal.Z + 1f, "The player is back in the portal: " + local.Transform.Position);
        player.WaitToSee(question);

        player.Press(Localization.Get("FTUE_ENTER_TOWN"));
        game.Joined(GameData.Config.DefaultMap!.IDText!);
        game.AssertNoUnexpectedErrors();
    }
}
