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
}
