/*
 * Checks that seconds become whole ticks by multiplying in single precision and truncating toward
 * zero, with finite overflow held at the int limits.
 */
namespace Quorel.Rules.Tests;

public class TicksTests
{
    /// <summary>
    /// 1e9 seconds times 30 is 3e10, so it clamps to int.MaxValue, whereas positive infinity gives
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 15)]
    [InlineData(0.25f, 7)]      // 7.5 truncates
    [InlineData(-0.25f, -7)]    // toward zero
    [InlineData(-0.01f, 0)]
    [InlineData(0f, 0)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e9f, int.MaxValue)]
    [InlineData(-1e9f, int.MinValue)]
    public void SecondsBecomeTicksAt30PerSecond(float seconds, int ticks)
    {
        Assert.Equal(ticks, Ticks.FromSeconds(seconds, Ticks.PerSecond));
    }

    [Fact]
    public void ProductsAreFormedInSinglePrecision()
    {
        // 0.7f * 30 is 20.9999996 in double precision but rounds to exactly 21 in single.
        Assert.Equal(21, Ticks.FromSeconds(0.7f, 30));
    }
}
