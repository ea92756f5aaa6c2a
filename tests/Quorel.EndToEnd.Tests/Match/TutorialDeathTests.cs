using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.Game;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A new player who falls in the tutorial's first pack is not left standing among useless controls: the dead watch,
/// with a soul to release, which brings them back at the start with the controls.
/// </summary>
public sealed class TutorialDeathTests
{
    private const int RangerClass = 2;

    [Fact]
    public void APlayerWhoFallsInTheTutorialReleasesTheSoulAndGoesOn()
    {
        using var game = new Support.LocalGame();
        var road = new Road(game);
        var player = road.Player;
        game.EnterWorldWithANewCharacter(RangerClass, "Fallen Pupil");
        var players = road.InInstance("TUTORIAL#");
        var local = players.LocalPawn!;
        // Into the first pack, and then nothing more.
        road.WalkTo(TutorialMap.FirstPack[0] with { X = 0 }, "The first pack", reach: 1f);
        game.Until(() => local.IsDead, "The player's fall", seconds: 120);

        player.WaitToSee("Release soul");
        Assert.False(player.Sees(Localization.Get("SKILL_RAN_SHOOT")), "The skill bar shows for the dead");
        Assert.Single(player.Texts(), t => t == "Return to Town");
        player.Press("Release soul");
        game.Until(() => local.IsAlive, "The release of the soul");
        player.WaitToSee(Localization.Get("SKILL_RAN_SHOOT"));
        Assert.False(player.Sees("Release soul"));
        Assert.True(Vector3Distance(local, TutorialMap.PlayerSpawns[0]) < 3f, "Not back at the start: " + local.Transform.Position);
        game.AssertNoUnexpectedErrors();
    }

    private static float Vector3Distance(LocalPawn pawn, System.Numerics.Vector3 at) => System.Numerics.Vector3.Distance(pawn.Transform.Position with { Y = 0 }, at with { Y = 0 });
}
