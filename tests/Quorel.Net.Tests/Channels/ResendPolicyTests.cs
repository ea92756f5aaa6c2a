using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Channels;

/// <summary>
/// How often the sender resends over a seeded lossy link: bursts of messages, each end serviced on its own
/// period, as a client frame loop and a server tick do. A loss should cost about one resend, not many.
/// </summary>
public class ResendPolicyTests
{
    // Resends for 5000 messages in bursts of 1000 (seed 5): 0.010, 0.049 and 0.24 per message at 1, 5 and
    // 20% loss, where resending past the selective window cost 0.19, 0.50 and 1.10.
    [Theory]
    [InlineData(0.01, 1.0, 1.0, 48)]
    [InlineData(0.05, 1.0, 1.0, 245)]
    [InlineData(0.20, 1.0, 1.0, 1207)]
    [InlineData(0.05, 16.0, 33.0, 259)]
    public void ALostDatagramCostsAboutOneResend(double loss, double clientMs, double serverMs, int expectedResends)
    {
        var (resends, messages, dataLost) = Run(loss, clientMs, serverMs, seed: 5);

        Assert.Equal(5000, messages);
        Assert.InRange(resends, dataLost, dataLost * 1.2);
        Assert.Equal(expectedResends, resends);
    }

    // A busy host leaves the peer's service thread unscheduled for a few milliseconds now and then. On a fast
    // link nothing is lost, so nothing may be resent: the acknowledgements are only late.
    [Fact]
    public void LateAcknowledgementsFromAStalledPeerOnAFastLinkCostNoResends()
    {
        var (resends, messages, _) = Run(0.0, 1.0, 1.0, seed: 5, serverStallMs: 6.0);
        Assert.Equal(5000, messages);
        Assert.Equal(0, resends);
    }

    // The first exchange crosses a slow link (a login over a busy path); then the link is fast and lossy. The
    // repairs go at the pace of the channel's recent round trips, not at that of the long shared estimate.
    [Fact]
    public void ASlowFirstExchangeDoesNotSlowTheRepairsOfAFastLossyLink()
    {
        var peers = new Peers(5);
        var (_, messages, _) = Run(0.20, 1.0, 1.0, seed: 5, peers: peers, firstDelay: 0.1);
        Assert.Equal(5000, messages);
        // 2 s of link time here; timed by the shared estimate alone it took 42.
        Assert.InRange(peers.Clock.Now.AsSeconds - s_started, 0, 4.0);
    }

    private static double s_started;

    internal static (int Resends, int Messages, int DataLost) Run(double loss, double clientMs, double serverMs, int seed, int bursts = 5, int burst = 1000,
        Peers? peers = null, double firstDelay = 0.0002, double serverStallMs = 0)
    {
        peers ??= new Peers(seed);
        peers.Link.Delay = NanoTime.Seconds(firstDelay);
        // A first exchange gives the round-trip estimate, as a login does.
        for (int i = 0; i < 20; i++)
        {
            peers.ClientSends(new PlayerJoined { ID = 0 });
            Run(peers, clientMs, serverMs, () => peers.ClientConnection.Reliable.PendingCount == 0);
        }
        peers.Link.Delay = NanoTime.Seconds(0.0002);
        peers.Link.Loss = loss;
        Drain(peers);
        s_started = peers.Clock.Now.AsSeconds;
        int resendsBefore = peers.ClientConnection.Resends;
        int lostBefore = peers.Link.Lost[0];
        int sentBefore = peers.Link.A.SentCount;
        int messages = 0;
        for (int b = 0; b < bursts; b++)
        {
            for (int i = 0; i < burst; i++) peers.ClientSends(new PlayerJoined { ID = i });
            messages += burst;
            Assert.True(Run(peers, clientMs, serverMs, () => peers.ClientConnection.Reliable.PendingCount == 0, serverStallMs),
                "burst never acknowledged");
        }
        return (peers.ClientConnection.Resends - resendsBefore, messages, peers.Link.Lost[0] - lostBefore);
    }

    private static void Drain(Peers peers) => peers.ClientConnection.ResetStatistics();

    // Both ends on their own service periods, time moving in 0.1 ms steps. A stall skips the server's
    // services for that long at the start of every 50 ms.
    private static bool Run(Peers peers, double clientMs, double serverMs, Func<bool> done, double serverStallMs = 0)
    {
        long step = NanoTime.Seconds(0.0001).Ticks;
        long clientPeriod = (long)(clientMs * 10), serverPeriod = (long)(serverMs * 10), stall = (long)(serverStallMs * 10);
        for (long i = 1; i <= 600_000; i++)
        {
            peers.Clock.Advance(NanoTime.FromTicks(step));
            peers.Pump();
            if (i % clientPeriod == 0) peers.ClientConnection.Update(peers.Link.A, peers.Client.Crypto, Peers.ConnectionID);
            if (i % serverPeriod == 0 && i % 500 >= stall) peers.ServerConnection.Update(peers.Link.B, peers.Server.Crypto, null);
            if (done()) return true;
        }
        return false;
    }
}
