using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Journey;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>The bars over the monsters' heads as the player walks up to the tutorial's first pack.</summary>
public sealed class OverheadBarsTests
{
    private const int RangerClass = 2;

    [Fact]
    public void AtTheFirstPackTheFarWardensBarIsGoneAndTheNearMonstersShow()
    {
        using var game = new LocalGame();
        var road = new Road(game);
        var player = road.Player;
        game.EnterWorldWithANewCharacter(RangerClass, "Bar Reader");
        road.InInstance("TUTORIAL#");
        road.WalkTo(TutorialMap.FirstPack[0] with { X = 0, Z = TutorialMap.FirstPack[0].Z - 3f }, "The first pack", reach: 0.8f);
        game.Host.RunFrames(90);

        var warden = game.Host.World.FindComponents<Enemy>().Single(e => e.EnemyData?.ID == TutorialMap.WardenEnemy);
        float far = Vector3.Distance(Camera.Main!.Transform.Position, warden.Transform.Position);
        Assert.InRange(far, 18f, 36f);
        // The warden across the vault, out of the fight, no longer piles its bar onto the pack's.
        Assert.False(player.Sees(Localization.Get("ENEMY_TUTORIAL_WARDEN")), $"The warden's bar at {far:0.0} from the camera");
        Assert.True(player.Sees(Localization.Get("ENEMY_SKELETON")), "The near pack's bars");
    }
}
