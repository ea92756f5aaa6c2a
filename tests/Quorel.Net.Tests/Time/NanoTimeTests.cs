/*
 * Pins down the edge cases of NanoTime, a count of nanoseconds, and of NanoClock. The value tests
 * use fixed numbers and give the same result on each run. The clock tests read the real clock, so
 * they assert order, clamping or a range instead of exact instants.
 */
namespace Quorel.Net.Tests.Time;

public class NanoTimeTests
{
    /// <summary>
    /// -1.5 ns must give -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1_500_000_000L)]
    [InlineData(-0.0000000015, -1L)]
    [InlineData(0.0000000009, 0L)]
    public void SecondsTruncateTowardZero(double seconds, long ticks) => Assert.Equal(ticks, NanoTime.Seconds(seconds).Ticks);

    [Fact]
    public void Conversions()
    {
        // A DateTime tick is 100 ns, so ten million make one second.
        Assert.Equal(NanoTime.Seconds(1), NanoTime.FromDateTimeTicks(10_000_000));
        Assert.Equal(2.5, NanoTime.FromTicks(2_500_000_000).AsSeconds);
        Assert.Equal(1.5, NanoTime.FromTicks(1500).AsMicros, 9);
        Assert.Equal(-1.0, NanoTime.Zero.SecondsSince(NanoTime.Seconds(1)));
        // Addition wraps on overflow instead of throwing.
        Assert.Equal(NanoTime.FromTicks(long.MinValue), NanoTime.FromTicks(long.MaxValue) + NanoTime.FromTicks(1));
    }

    [Fact]
    public void ComparisonAndEqualityWithOtherObjects()
    {
        var one = NanoTime.FromTicks(1);

        Assert.Equal(1, one.CompareTo(null));
        // A foreign type sorts like null and does not throw.
        Assert.Equal(1, one.CompareTo("1"));
        Assert.Equal(-1, one.CompareTo((object)NanoTime.FromTicks(5)));
        Assert.False(one.Equals(null));
        Assert.False(one.Equals((object)1L));
        Assert.True(one.Equals((object)NanoTime.FromTicks(1)));
        Assert.Equal(NanoTime.FromTicks(1), NanoTime.Min(one, NanoTime.FromTicks(2)));
    }

    [Fact]
    public void HashFoldsTheTwoHalves()
    {
        // The upper half is 1, so the hash is 0x12345679.
        Assert.Equal(0x1234_5678 ^ 0x0000_0001, NanoTime.FromTicks(0x0000_0001_1234_5678).GetHashCode());
    }

    [Fact]
    public void TheClockNeverGoesBackAndClampsPastAndFuture()
    {
        var a = NanoClock.Now;
        var b = NanoClock.Now;

        Assert.True(b >= a);
        Assert.Equal(NanoTime.Zero, NanoClock.TimeSince(a + NanoTime.Seconds(60)));
        Assert.Equal(NanoTime.Zero, NanoClock.TimeUntil(a - NanoTime.Seconds(60)));
        if (OperatingSystem.IsLinux()) Assert.True(NanoClock.IsBootClock);
    }

    [Fact]
    public void ABootClockInstantBecomesALocalDate()
    {
        var inAnHour = NanoClock.AsDateTime(NanoClock.Now + NanoTime.Seconds(3600));

        // The 10-second margin absorbs delay between the two clock readings.
        Assert.InRange((inAnHour - DateTime.Now).TotalSeconds, 3590, 3610);
    }
}
