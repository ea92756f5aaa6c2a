/*
 * Drives SyncedTime with hand-made sync replies and a manual clock to check how it estimates
 * server time. Reply supplies the send and server times, while the arrival time is whatever
 * m_clock shows, 3,000 ticks unless a test advances it. Accepted replies feed both the shared RTT
 * and the offset. xUnit builds a new instance for each test case, so no samples carry over.
 */
using InternalProtocol;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Session;

public class SyncedTimeTests
{
    private readonly ManualClock m_clock = new() { Now = NanoTime.FromTicks(3_000) };
    private readonly RTT m_rtt = new();
    private readonly SyncedTime m_time;

    public SyncedTimeTests() => m_time = new SyncedTime(m_rtt, NetLog.Silent(), m_clock);

    private void Reply(long sentAt, long receiptAt) => m_time.OnSyncResponse(new TimeSyncResponse { SentAt = sentAt, ReceiptAt = receiptAt });

    [Fact]
    public void OneReplyGivesTheRoundTripAndTheOffsetOfTheMidpoint()
    {
        // The round trip is 3,000 - 1,000 = 2,000, its midpoint is 2,000, and the offset is 50,000
        // - 2,000 = 48,000.
        Reply(1_000, 50_000);
        Assert.Equal(2_000, m_rtt.Estimate.Ticks);
        Assert.Equal(48_000, m_time.Offset.Ticks);
    }

    [Theory]
    [InlineData(1, 0, 2, -1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1_000, 50_000, 3_000, 48_000)]
    public void OffsetSamplesTruncateTowardZero(long sentAt, long receiptAt, long arrival, long expected) =>
        Assert.Equal(expected, SyncedTime.OffsetSample(sentAt, receiptAt, arrival));

    [Fact]
    public void TwentyRepliesAverageThenEachLaterOneMovesTheEstimateByTwoPercent()
    {
        for (int i = 0; i < 19; i++) Reply(3_000, 1_003_000);
        Assert.False(m_time.IsReady);
        Reply(3_000, 1_003_000);
        Assert.True(m_time.IsReady);
        Assert.Equal(1_000_000, m_time.Offset.Ticks);
        // The new sample is 2,000,000, and 2% of the 1,000,000 difference adds 20,000.
        Reply(3_000, 2_003_000);
        Assert.Equal(1_020_000, m_time.Offset.Ticks);
    }

    [Fact]
    public void ServerTimeNeverRunsBackwardsWhenTheEstimateDrops()
    {
        Assert.Equal("time is not ready", Assert.Throws<InvalidOperationException>(() => m_time.Now).Message);
        for (int i = 0; i < 20; i++) Reply(3_000, 10_003_000);
        var before = m_time.Now;
        // 2% of a 250 ms drop: the estimate falls by 5 ms.
        Reply(3_000, 10_003_000 - 250_000_000);
        Assert.Equal(before, m_time.Now);
        // Now holds its last value until the clock makes up the 5 ms: 4.9 ms is too little, 5.1 ms
        // is enough.
        m_clock.AdvanceMs(4.9);
        Assert.Equal(before, m_time.Now);
        m_clock.AdvanceMs(0.2);
        Assert.True(m_time.Now > before);
    }

    [Theory]
    [InlineData(4_000)]
    [InlineData(-10_000_000_001)]
    public void RepliesWithImpossibleRoundTripsAreIgnored(long sentAtFromNow)
    {
        Assert.False(m_time.OnSyncResponse(new TimeSyncResponse { SentAt = m_clock.Now.Ticks + sentAtFromNow, ReceiptAt = 5 }));
        Assert.Equal(0, m_time.Count);
        Assert.False(m_rtt.Ready);
    }
}
