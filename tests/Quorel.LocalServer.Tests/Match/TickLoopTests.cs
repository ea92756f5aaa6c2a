using Proto;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>
/// The match server's tick thread on a stepped clock: a step returns once the thread has run the ticks it made due,
/// so what a tick waits behind shows as ticks that did not run, not as lateness.
/// </summary>
[Collection(MatchFixture.Collection)]
public class TickLoopTests
{
    private const double Tick = 1.0 / 30;

    [Fact]
    public void AFloodOfMessagesIsHandledAShareAtATimeWithTheTicksRunningBetween()
    {
        var clock = new SteppedClock();
        using var f = new MatchFixture(clock: clock);
        var player = f.Join();
        var session = f.Server.Sessions.Single(s => s.Account?.UserID == player.UserID);
        var waitingAtTicks = new List<int>();
        f.Match.AfterTick = (id, waiting) =>
        {
            if (id == MatchServer.TownID) lock (waitingAtTicks) waitingAtTicks.Add(waiting);
        };

        // Queued, and a tick made due, while the thread is held, so it meets them all at once; a load of another
        // instance is ignored.
        const int flood = MatchServer.MessagesPerPass * 8;
        f.Match.Read(_ =>
        {
            for (int i = 0; i < flood; i++) f.Match.Post(session, new InstanceLoaded { InstanceID = "ELSEWHERE" });
            // Two ticks' worth, so that at least one falls due whatever the rounding of the steps.
            return clock.Advance(2 * Tick);
        });
        f.Until(() =>
        {
            lock (waitingAtTicks) return waitingAtTicks.Count > 0;
        }, "The tick that fell due");

        // It ran after one share, with the rest still waiting.
        lock (waitingAtTicks) Assert.Equal(flood - MatchServer.MessagesPerPass, waitingAtTicks[0]);
        // The rest is handled on the following passes without waiting for a step.
        f.Until(() => f.Match.Read(v => v.InboxCount) == 0, "The flood handled");
    }

    [Fact]
    public void AMatchBeingMadeDoesNotHoldUpTheTicksOfTheTownAndJoinsOnceMade()
    {
        var clock = new SteppedClock();
        using var f = new MatchFixture(new MatchOptions { TimeScale = 0.01, Dungeon = LevelPoints.Dungeon }, clock);
        using var making = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        f.Match.CreatingInstance = _ =>
        {
            making.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var player = f.Join();
        player.Send(new FindMatch { QueueID = 1 });
        f.Until(() =>
        {
            clock.Step(Tick);
            return making.IsSet;
        }, "The run being made");

        int before = f.Match.Read(v => v.NextTickOf(MatchServer.TownID))!.Value;
        for (int i = 0; i < 30; i++) clock.Step(Tick);
        int after = f.Match.Read(v => v.NextTickOf(MatchServer.TownID))!.Value;

        // Each step waited for the thread, which stepped the town every time while the run was still being made.
        Assert.InRange(after - before, 29, 31);
        Assert.Empty(player.Of<MatchFound>());
        release.Set();
        f.Until(() =>
        {
            clock.Step(Tick);
            return player.Joining?.InstanceID.StartsWith("CATACOMBS#", StringComparison.Ordinal) == true;
        }, "Joining the match once made");
        Assert.Equal(4, player.Of<MatchFound>().Single().Participants.Count);
    }
}
