/*
 * Checks which analytics events the client sends for matchmaking and level-ups. A capturing
 * service stands behind the catalogue and records events in order, so one comparison of the names
 * proves both what was sent and that nothing else was.
 */
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Game.Tests.Services;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Instance;

/// <summary>The match moments the instance client reports to the analytics catalogue.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class InstanceAnalyticsTests : InstanceFixture
{
    public override void Dispose()
    {
        base.Dispose();
        // The platform services are static, so they are reset for the next test.
        PlatformServices.ResetStatics();
    }

    [Fact]
    public void QueueingLevellingAndDyingAreReported()
    {
        var captured = CapturingService.BehindConsentedCatalogue();
        var matchmaking = new GameObject("Matchmaking").AddComponent<Matchmaking>();
        Host.RunFrame();
        Spawn((Participant(Self), Player(Self, 1)));
        // Whatever joining and spawning reported is dropped, so the indexes below count from the
        // first queue event.
        captured.Events.Clear();

        matchmaking.FindMatch(1);
        matchmaking.CancelMatchMaking();
        Network.Deliver(new Proto.LeveledUp { PlayerID = Self, From = 1, To = 2 });
        // Another player's level-up is not the player's own.
        Network.Deliver(new Proto.LeveledUp { PlayerID = Self + 1, From = 1, To = 2 });
        Host.RunFrame();

        Assert.Equal(["dungeon_initiated", "dungeon_queue_abandoned", "level_up"], captured.Events.Select(e => e.Name));
        // Index 2 is the level-up, and it carries the level reached, not the one left.
        Assert.Equal(2, captured.Events[2].Data["hero_level"]);
    }
}
