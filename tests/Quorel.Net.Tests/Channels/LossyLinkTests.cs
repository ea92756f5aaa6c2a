/*
 * Runs a client and a server against each other over a simulated link whose loss, duplication,
 * delay and cut the tests set. A test sends messages through `Peers`, steps it until a condition
 * holds, then compares the dispatched IDs and the resend, duplicate and drop counters with what
 * was sent. The reliable tests also wait for the pending counts to reach zero, because a message
 * can be dispatched before its sender sees the acknowledgement. The round-trip arithmetic is
 * checked apart, on an `RTT` fed directly with samples.
 */
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Channels;

/// <summary>Both roles over a link that loses, duplicates and reorders: reliable delivery must stay exact.</summary>
public class LossyLinkTests
{
    /// <summary>
    /// The rows take a clean link, then each fault alone, then all three together, so the failing
    /// row tells which fault matters.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0, 1)]
    [InlineData(0.2, 0.0, 0, 2)]
    [InlineData(0.0, 0.3, 0, 3)]
    [InlineData(0.0, 0.0, 80, 4)]
    [InlineData(0.25, 0.2, 120, 5)]
    public void ReliableMessagesArriveOnceAndInOrderBothWays(double loss, double duplication, int maxDelayMs, int seed)
    {
        var peers = new Peers(seed);
        peers.Link.Loss = loss;
        peers.Link.Duplication = duplication;
        peers.Link.MaxDelay = NanoTime.Seconds(maxDelayMs / 1000.0);
        const int count = 1000;

        // Stepping only once per 25 messages keeps many in flight both ways, giving loss and delay
        // something to disturb.
        for (int i = 1; i <= count; i++)
        {
            peers.ClientSends(new PlayerJoined { ID = i });
            peers.ServerSends(new PlayerLeft { ID = -i });
            if (i % 25 == 0) peers.Step();
        }
        bool done = peers.StepUntil(() =>
            peers.Server.Dispatched.Count == count && peers.Client.Dispatched.Count == count
            && peers.ClientConnection.Reliable.PendingCount == 0 && peers.ServerConnection.Reliable.PendingCount == 0);

        Assert.True(done, $"server got {peers.Server.Dispatched.Count}, client got {peers.Client.Dispatched.Count} c:{peers.ClientConnection.Reliable} s:{peers.ServerConnection.Reliable} rtt {peers.ClientConnection.rtt.Estimate} drops {peers.ClientLog.TotalDrops} {string.Join("|", peers.ClientLines.Take(5))}");
        // Comparing whole sequences catches a missing, repeated or misplaced ID at once; the
        // server's IDs are negative, so the two directions cannot be confused.
        Assert.Equal(Enumerable.Range(1, count), peers.Server.Of<PlayerJoined>().Select(m => m.ID));
        Assert.Equal(Enumerable.Range(1, count).Select(i => -i), peers.Client.Of<PlayerLeft>().Select(m => m.ID));
        Assert.Equal(0, peers.ClientLog.TotalDrops + peers.ServerLog.TotalDrops);
        if (loss > 0) Assert.True(peers.ClientConnection.Resends + peers.ServerConnection.Resends > 0);
        if (duplication > 0) Assert.True(peers.ClientConnection.Dup + peers.ServerConnection.Dup > 0);
    }

    [Fact]
    public void UnreliableMessagesArriveAtMostOnceEachCopyAndNeedNoAcknowledgement()
    {
        var peers = new Peers();
        peers.Link.Loss = 0.3;

        for (int i = 0; i < 200; i++) peers.ClientSends(new PlayerJoined { ID = i }, Channel.Type.Unreliable);
        peers.Step();
        peers.Step();

        var got = peers.Server.Of<PlayerJoined>().Select(m => m.ID).ToList();
        // At 30% loss about 140 of 200 should arrive; the range leaves room for chance but rules
        // out both a lossless link and a dead one.
        Assert.InRange(got.Count, 100, 180);
        Assert.Equal(got.Distinct().Count(), got.Count);
        Assert.All(peers.Server.Dispatched, d => Assert.Equal(Channel.Type.Unreliable, d.Channel));
        // One datagram per message: the client added no resends for the lost ones.
        Assert.Equal(200, peers.Link.A.SentCount);
    }

    [Fact]
    public void ALongSilenceKeepsResendingWithBackOffAndRecovers()
    {
        var peers = new Peers();
        peers.ClientSends(new PlayerJoined { ID = 1 });
        peers.Link.Cut = true;
        peers.ClientSends(new PlayerJoined { ID = 2 });

        for (int i = 0; i < 300; i++) peers.Step();
        int resendsWhileCut = peers.ClientConnection.Resends;
        peers.Link.Cut = false;
        bool done = peers.StepUntil(() => peers.Server.Dispatched.Count == 2 && peers.ClientConnection.Reliable.PendingCount == 0);

        Assert.True(done);
        // Resending must go on during the cut, hence at least 2, but at most 10 over 300 steps
        // shows that the waits grow.
        Assert.InRange(resendsWhileCut, 2, 10);
        Assert.Equal([1, 2], peers.Server.Of<PlayerJoined>().Select(m => m.ID));
    }

    [Fact]
    public void AcknowledgementsFeedTheRoundTripEstimate()
    {
        var peers = new Peers();
        peers.Link.MaxDelay = NanoTime.Seconds(0.001);

        // Waiting for the pending count to clear after each send keeps messages from queuing
        // behind one another and stretching the samples.
        for (int i = 0; i < 30; i++)
        {
            peers.ClientSends(new PlayerJoined { ID = i });
            peers.StepUntil(() => peers.ClientConnection.Reliable.PendingCount == 0, milliseconds: 5);
        }

        Assert.True(peers.ClientConnection.rtt.Ready);
        Assert.InRange(peers.ClientConnection.rtt.Estimate.AsSeconds, 0.004, 0.021);
    }
}

public class RTTTests
{
    [Fact]
    public void TheFirstTwentySamplesAreAveragedThenEachMovesItTwoPercent()
    {
        var rtt = new RTT();
        Assert.False(rtt.Ready);
        Assert.Equal(NanoTime.Seconds(0.5), rtt.EstimateOr(NanoTime.Seconds(0.5)));

        for (int i = 1; i <= 20; i++) rtt.AddSample(NanoTime.FromTicks(i * 1000));
        // The plain average of 1000 to 20000 ticks is 210000 / 20 = 10500.
        Assert.Equal(10_500, rtt.Estimate.Ticks);

        // The sample lies 100000 ticks above the estimate, and two percent of that is 2000, so
        // 10500 becomes 12500.
        rtt.AddSample(NanoTime.FromTicks(110_500));
        Assert.Equal(12_500, rtt.Estimate.Ticks);
        Assert.Equal(21u, rtt.Samples);
    }
}
