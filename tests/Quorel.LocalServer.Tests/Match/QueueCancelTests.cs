using Proto;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>The queue as its screens see it: the player's place in it, and the way back out to town.</summary>
[Collection(MatchFixture.Collection)]
public class QueueCancelTests
{
    [Fact]
    public void AQueuedPlayerHearsTheQueueSizeAndACancelSendsItBackToTownOnce()
    {
        using var f = new MatchFixture(new MatchOptions { TimeScale = 1, FillWithBots = false });
        var player = f.Join();
        string town = player.Joining!.InstanceID;
        int joinsBefore = player.Of<JoiningInstance>().Count();

        player.Send(new FindMatch { QueueID = 1 });
        // The queue's statistics follow the entry on their own.
        f.Until(() => player.Of<EnqueuedIntoMatchmaking>().Any() && player.Of<MatchMakingStatistics>().Any(), "Entering the queue");
        Assert.Equal(1, player.Of<EnqueuedIntoMatchmaking>().Single().PlayersInQueue);
        Assert.Equal(1, player.Of<MatchMakingStatistics>().Last().PlayersInQueue);

        player.Send(new CancelMatchmaking());
        f.Until(() => player.Of<JoiningInstance>().Count() > joinsBefore, "Going back to town");
        Assert.Equal(MatchMakingCancelReason.Request, player.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Equal(town, player.Joining!.InstanceID);

        // Out of the queue, a second cancel changes nothing.
        player.Send(new CancelMatchmaking());
        player.Send(new FindMatch { QueueID = 1 });
        f.Until(() => player.Of<EnqueuedIntoMatchmaking>().Count() == 2, "Queueing again");
        Assert.Single(player.Of<MatchMakingCanceled>());
    }

    [Theory]
    // Bots fill the dungeon's three free places at its 60 s rule; without them, its longest wait starts it.
    [InlineData(true, 60)]
    [InlineData(false, 120)]
    public void TheQueuesWaitIsItsRulesBeforeAnyMatchAndThenTheWaitsItsMatchesTook(bool bots, int rulesWait)
    {
        using var f = new MatchFixture(new MatchOptions { TimeScale = 0.02, FillWithBots = bots });
        var first = f.Join();
        first.Send(new FindMatch { QueueID = 1 });
        f.Until(() => first.Of<MatchMakingStatistics>().Any(), "The first statistics");
        Assert.Equal((int)Math.Ceiling(rulesWait * 0.02), first.Of<MatchMakingStatistics>().Last().AverageWaitTime);

        // The match starts by the rules; the next one queued hears how long that took.
        f.Until(() => first.Of<MatchFound>().Any(), "The first match", seconds: 30);
        var second = f.Join();
        second.Send(new FindMatch { QueueID = 1 });
        f.Until(() => second.Of<MatchMakingStatistics>().Any(), "The second statistics");
        var statistics = second.Of<MatchMakingStatistics>().Last();
        Assert.True(statistics.HasAverageWaitTime);
        Assert.InRange(statistics.AverageWaitTime, (int)Math.Floor(rulesWait * 0.02), (int)Math.Ceiling(rulesWait * 0.02) + 2);
    }

    [Fact]
    public void ARoomsQueueWithTooFewPlayersIsRefusedAtOnce()
    {
        // A room plays with its own members only: one alone would wait for ever.
        using var f = new MatchFixture(new MatchOptions { TimeScale = 1, FillWithBots = false });
        var player = f.Join();
        player.Send(new FindMatch { QueueID = 2 });
        f.Until(() => player.Of<MatchMakingCanceled>().Any(), "The refusal");
        Assert.Equal(MatchMakingCancelReason.MatchStartFailed, player.Of<MatchMakingCanceled>().Single().Reason);
        Assert.Empty(player.Of<EnqueuedIntoMatchmaking>());
    }
}
