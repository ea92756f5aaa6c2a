/*
 * Pins the exact output of Xoroshiro128Plus and the ranged, float, list and weighted draws built
 * on such outputs. The worked constants matter because a changed step would change every result
 * that depends on a seed. ScriptedRng supplies chosen outputs instead: integer ranges take the
 * high word of output times range size, and floats scale the output by 2^-64. Tests on the shared
 * generator check bounds, or repeat until the wanted case appears. The last test checks that each
 * thread gets its own instance.
 */
namespace Quorel.Core.Tests.Utilities;

public class GeneratorTests
{
    [Fact]
    public void TwoWordSeedFollowsTheXoroshiroStep()
    {
        // Worked by hand: out = s0 + s1; t = s0 ^ s1; s0' = rotl(s0, 55) ^ t ^ (t << 14); s1' = rotl(t, 36).
        // (1, 2): out 3, state (0x008000000000C003, 0x0000003000000000), next out their sum.
        var rng = new Xoroshiro128Plus(1, 2);
        Assert.Equal(3UL, rng.Random());
        Assert.Equal(0x008000300000C003UL, rng.Random());
        Assert.Equal(0x0118406038000363UL, rng.Random());
    }

    [Fact]
    public void OneWordSeedExpandsThroughSplitMix64()
    {
        // SplitMix64 from 0 gives 0xE220A8397B1DCDAF, 0x6E789E6AA1B965F4; the first output is their sum.
        var rng = new Xoroshiro128Plus(0);
        // The sum exceeds 64 bits and the carry is dropped.
        Assert.Equal(0x509946A41CD733A3UL, rng.Random());
        Assert.Equal(0x00885667B1934BFAUL, rng.Random());

        // The loadout seed of uid -1.
        var a = new Xoroshiro128Plus(4294967295UL);
        // 4294967295 is -1 as an unsigned 32-bit number; sign extension to 64 bits would give a
        // different seed.
        var b = new Xoroshiro128Plus(4294967295UL);
        Assert.Equal(0xD4D17EA7C3325574UL, a.Random());
        Assert.Equal(0xD4D17EA7C3325574UL, b.Random());
        for (int i = 0; i < 16; i++)
            Assert.Equal(a.Random(), b.Random());
    }

    /// <summary>
    /// Places count modulo 64, so 64 leaves the value alone and 65 acts as 1. The top bit comes
    /// back in at bit 0.
    /// </summary>
    [Theory]
    [InlineData(1UL, 1, 2UL)]
    [InlineData(0x8000000000000000UL, 1, 1UL)]
    [InlineData(1UL, 64, 1UL)]
    [InlineData(1UL, 65, 2UL)]
    [InlineData(3UL, 36, 0x0000003000000000UL)]
    public void RotateLeftWrapsPlacesMod64(ulong value, int places, ulong expected) =>
        Assert.Equal(expected, Xoroshiro128Plus.RotateLeft(value, places));

    [Fact]
    public void RangedDrawRejectsTheBiasedLowProductAndRedraws()
    {
        // s = 10: x = 2^63 gives l = 0 < t = (2^64 - 10) mod 10 = 6, rejected;
        // x = 2^63 + 1 gives l = 10, h = 5, accepted.
        var rng = new ScriptedRng(0x8000000000000000UL, 0x8000000000000001UL);
        Assert.Equal(5UL, rng.Random(0, 9));
        // Two draws prove that the first output was rejected and not merely mapped to the same
        // number.
        Assert.Equal(2, rng.Draws);

        var offset = new ScriptedRng(0x8000000000000001UL);
        // The range size is again 10, so the draw is 5 and the minimum of 100 is added to it.
        Assert.Equal(105UL, offset.Random(100, 109));
    }

    [Fact]
    public void RangedDrawFullRangeReturnsTheRawOutput()
    {
        var rng = new ScriptedRng(0xDEADBEEFUL);
        // The range size would be 2^64, which wraps to 0 in 64 bits, so this range cannot go
        // through the multiplication.
        Assert.Equal(0xDEADBEEFUL, rng.Random(0, ulong.MaxValue));
    }

    [Fact]
    public void EmptyRangesDrawNothing()
    {
        var rng = new ScriptedRng();
        Assert.Equal(7UL, rng.Random(7, 7));
        Assert.Equal(5, rng.RandomInt(5, 5));
        Assert.Equal(-3L, rng.RandomLong(-3, -3));
        Assert.Equal(2f, RNG.RandomFloat(rng, 2f, 2f));
        Assert.Equal(3f, new ValueRange(3, 3).Roll(rng));
        // A one-sided die is 1 + Random(0, 0), so three of them give 3 without a draw.
        Assert.Equal(3, new DiceRoll(3, 1, 0).Roll(rng));
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void RandomIntMinAboveMaxDrawsFromTheWrappedRange()
    {
        // d = 1 - 3 wraps to 2^32 - 2; the top output lands on min + d, which is max.
        Assert.Equal(1, new ScriptedRng(ulong.MaxValue).RandomInt(3, 1));
        // Half-way lands far outside 1..3.
        int mid = new ScriptedRng(0x8000000000000000UL).RandomInt(3, 1);
        Assert.True(mid < 1 || mid > 3);
        Assert.Equal(long.MinValue + 2, new ScriptedRng(0x8000000000000000UL).RandomLong(3, 1));
    }

    [Fact]
    public void RandomIntSharedGeneratorCoversBothEnds()
    {
        var seen = new HashSet<int>();
        // The loop ends once all ten values have appeared. Missing one of them in 2000 draws has a
        // chance of about 0.9^2000.
        for (int i = 0; i < 2000 && seen.Count < 10; i++)
        {
            int v = RNG.RandomInt(0, 9);
            Assert.InRange(v, 0, 9);
            seen.Add(v);
        }
        Assert.Equal(10, seen.Count);
    }

    [Theory]
    [InlineData(ulong.MaxValue, 1f)] // u rounds up to exactly 1: max itself comes out
    [InlineData(0UL, 0f)]
    [InlineData(0x8000000000000000UL, 0.5f)]
    public void RandomFloatScalesTheOutputBy2PowMinus64(ulong output, float expected) =>
        Assert.Equal(expected, RNG.RandomFloat(new ScriptedRng(output), 0f, 1f));

    [Fact]
    public void RandomFloatAddsMinAfterScaling() =>
        Assert.Equal(6f, RNG.RandomFloat(new ScriptedRng(0x8000000000000000UL), 2f, 10f));

    [Fact]
    public void RandomPointInCircleStaysInsideTheRadius()
    {
        for (int i = 0; i < 500; i++)
        {
            // The small excess over the radius allows for float rounding.
            Assert.True(RNG.RandomPointInUnitCircle().Length <= 1.0001f);
            Assert.True(RNG.RandomPointInCircle(3f).Length <= 3.0003f);
        }
    }

    [Fact]
    public void RandomItemEmptyListGivesDefault()
    {
        // An empty list gives the default here, while TakeRandomItem throws on one.
        Assert.Null(RNG.RandomItem(new List<string>()));
        Assert.Equal("only", RNG.RandomItem(new List<string> { "only" }));
    }

    [Fact]
    public void TakeRandomItemWithoutOrderMovesTheLastIntoTheHole()
    {
        for (int i = 0; i < 200; i++)
        {
            var list = new List<string> { "a", "b", "c", "d" };
            string taken = RNG.TakeRandomItem(list, preserveOrder: false);
            // The pick is random, so fresh lists are tried until b is taken. Then d, the last
            // item, fills index 1 and the list shrinks by one.
            if (taken != "b")
                continue;
            Assert.Equal(new[] { "a", "d", "c" }, list);
            return;
        }
        Assert.Fail("b was never picked");
    }

    [Fact]
    public void TakeRandomItemWithOrderKeepsTheRest()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        int taken = RNG.TakeRandomItem(list, preserveOrder: true);
        Assert.Equal(new[] { 1, 2, 3, 4 }.Where(x => x != taken), list);
        Assert.Throws<ArgumentOutOfRangeException>(() => RNG.TakeRandomItem(new List<int>(), true));
    }

    [Fact]
    public void WeightedRandomZeroWeightFirstOnlyOnAZeroDraw()
    {
        var items = new[] { (0f, "zero"), (1f, "one") };
        // A draw of 0 does not exceed the first running sum, also 0, so the item without weight is
        // chosen. The next output scales to 2^-24, which is enough to pass it.
        Assert.Equal("zero", RNG.WeightedRandom(new ScriptedRng(0UL), items));
        Assert.Equal("one", RNG.WeightedRandom(new ScriptedRng(1UL << 40), items));
    }

    [Fact]
    public void WeightedRandomDrawAtTheTotalSurvivesSingleRounding()
    {
        // The double sum rounds to 0.41000003f while the float running sum ends at 0.40999999f.
        var items = new[] { (0.1f, "a"), (0.3f, "b"), (0.01f, "c") };
        // The highest output scales to the full total, which lies above the last running sum, so
        // the walk passes every item and must still return the last one.
        Assert.Equal("c", RNG.WeightedRandom(new ScriptedRng(ulong.MaxValue), items));
    }

    [Fact]
    public void WeightedRandomEmptySequenceFails() =>
        Assert.Throws<InvalidOperationException>(() => RNG.WeightedRandom(Array.Empty<(float, string)>()));

    // The local server's thread runs the rules beside the main thread: their draws must not share one state.
    [Fact]
    public void SharedInstanceIsOneSeededGeneratorPerThread()
    {
        Assert.IsType<Xoroshiro128Plus>(RNG.Instance);
        Assert.Same(RNG.Instance, RNG.Instance);
        IRNG? other = null;
        var thread = new Thread(() => other = RNG.Instance);
        thread.Start();
        // Join makes sure the other thread has stored its instance before it is compared.
        thread.Join();
        Assert.IsType<Xoroshiro128Plus>(other);
        Assert.NotSame(RNG.Instance, other);
    }
}
