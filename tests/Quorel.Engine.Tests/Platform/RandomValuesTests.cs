/*
 * Checks that the static random source repeats its sequence for a given seed and keeps to its
 * ranges; the seed is shared state, hence the non-parallel collection.
 */
namespace Quorel.Engine.Tests.Platform;

[Collection(PlatformGlobals.Name)]
public sealed class RandomValuesTests
{
    [Fact]
    public void ValuesStayInTheirRangesAndASeedRepeatsThem()
    {
        RandomValues.Seed(7);
        var first = Enumerable.Range(0, 2000).Select(_ => RandomValues.Value).ToArray();
        RandomValues.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 2000).Select(_ => RandomValues.Value));
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        Assert.True(first.Min() < 0.01f && first.Max() > 0.99f);

        // With 2000 draws over four values, the set shows that 0 can come up and that the upper
        // bound 4 cannot.
        var ints = Enumerable.Range(0, 2000).Select(_ => RandomValues.Range(0, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, ints);
        Assert.Equal(5, RandomValues.Range(5, 5));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(RandomValues.Range(-2f, 3f), -2f, 3f));
    }
}
