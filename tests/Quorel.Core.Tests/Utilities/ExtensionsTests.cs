/*
 * Pins the extension methods for random choice, shuffling, rotation, merging, trimming and text
 * matching. Where the exact pick matters, a ScriptedRng supplies the 64-bit outputs and its Draws
 * count shows whether any were used. Tests on the shared generator assert only what must hold
 * whichever item comes out. The matching time-out test also sets the static Extensions.Logger, and
 * has to reset it afterwards.
 */
using System.Collections;
using Quorel.Core;

namespace Quorel.Core.Tests.Utilities;

public class ExtensionsTests
{
    [Fact]
    public void GetRandomOneElementListOrSequence()
    {
        Assert.Equal("x", new List<string> { "x" }.GetRandom());
        Assert.Equal("x", Enumerable.Repeat("x", 1).GetRandom());
        // One candidate makes the index range 0 to 0, which draws nothing, so the script can be
        // empty.
        Assert.Equal("x", new List<string> { "x" }.GetRandom(new ScriptedRng()));
    }

    /// <summary>
    /// Each call is wrapped in an Action so that it throws inside Assert.Throws and not while the
    /// theory data is being built.
    /// </summary>
    public static TheoryData<Action> EmptyInputs => new()
    {
        () => new List<int>().GetRandom(),
        () => Enumerable.Empty<int>().GetRandom(),
        () => new List<int>().GetRandom(new ScriptedRng()),
        () => new List<int>().GetWeightedRandom(_ => 1),
        () => new List<int>().TakeRandom(new ScriptedRng()),
    };

    [Theory]
    [MemberData(nameof(EmptyInputs))]
    public void RandomChoicesFailOnEmptyInput(Action call)
    {
        var e = Assert.Throws<IndexOutOfRangeException>(call);
        Assert.Equal("Supplied list is empty!", e.Message);
    }

    [Fact]
    public void RandomChoicesFailOnNullNamingArr()
    {
        // The casts choose the overload, since a bare null has no type. An extension method can be
        // called on null, so the argument check inside the method is what answers.
        Assert.Equal("arr", Assert.Throws<ArgumentNullException>(() => ((List<int>)null!).GetRandom()).ParamName);
        Assert.Equal("arr", Assert.Throws<ArgumentNullException>(() => ((IEnumerable<int>)null!).GetRandom()).ParamName);
        Assert.Equal("arr", Assert.Throws<ArgumentNullException>(() => ((List<int>)null!).GetWeightedRandom(_ => 1)).ParamName);
        Assert.Equal("arr", Assert.Throws<ArgumentNullException>(() => ((List<int>)null!).TakeRandom(RNG.Instance)).ParamName);
    }

    [Fact]
    public void GetRandomOrDefaultNullOrEmptyGivesTheDefaultWithoutDrawing()
    {
        var rng = new ScriptedRng();
        Assert.Equal(-1, ((IEnumerable<int>?)null).GetRandomOrDefault(rng, -1));
        Assert.Equal(-1, Enumerable.Empty<int>().GetRandomOrDefault(rng, -1));
        Assert.Equal(-1, Enumerable.Empty<int>().GetRandomOrDefault(-1));
        // Falling back to the default must not advance the generator, or later results from the
        // same seed would shift.
        Assert.Equal(0, rng.Draws);
        Assert.Equal(7, new[] { 7 }.GetRandomOrDefault(-1));
    }

    [Fact]
    public void GetRandomIndexesByTheRangedDraw()
    {
        // RandomInt(0, 3): high word of x * 4; 2^63 + 1 gives 2.
        var list = new List<string> { "a", "b", "c", "d" };
        // (2^63 + 1) * 4 has the high word 2, which is the index of "c".
        Assert.Equal("c", list.GetRandom(new ScriptedRng(0x8000000000000001UL)));
        // Select hides the list behind a lazy sequence, which must lead to the same index as the
        // list itself.
        Assert.Equal("c", list.Select(s => s).GetRandom(new ScriptedRng(0x8000000000000001UL)));
    }

    [Fact]
    public void GetWeightedRandomNeverPicksAZeroWeight()
    {
        // The zero weights stand at both ends, so an error at either edge of the cumulative walk
        // would show up.
        var list = new List<string> { "zero", "five", "none" };
        for (int i = 0; i < 200; i++)
            Assert.Equal("five", list.GetWeightedRandom(s => s == "five" ? 5 : 0));
    }

    [Theory]
    // Weights 1, 3 (sum 4): a = RandomLong(0, 3) = high word of x * 4.
    [InlineData(0x0000000000000001UL, "one")] // a = 0
    [InlineData(0x4000000000000001UL, "three")] // a = 1
    [InlineData(0xFFFFFFFFFFFFFFFFUL, "three")] // a = 3
    public void GetWeightedRandomWalksTheCumulativeWeights(ulong output, string expected)
    {
        var list = new List<string> { "one", "three" };
        // The weights come from the text length: 1 for "one", 3 for "three". The running sums are
        // 1 and 4, so a = 0 picks the first and 1 to 3 pick the second.
        Assert.Equal(expected, list.GetWeightedRandomOrDefault(new ScriptedRng(output), s => s.Length == 3 ? 1 : 3, "none"));
    }

    [Fact]
    public void GetWeightedRandomAllZeroWeightsGiveTheDefaultOrAClearError()
    {
        var list = new List<string> { "a", "b" };
        var rng = new ScriptedRng();
        Assert.Equal("none", list.GetWeightedRandomOrDefault(rng, _ => 0, "none"));
        Assert.Equal(0, rng.Draws);
        Assert.Throws<ArgumentException>(() => list.GetWeightedRandom(_ => 0));
        // A negative weight is refused even though the sum, -1 + 5 = 4, is positive.
        Assert.Throws<ArgumentException>(() => list.GetWeightedRandom(s => s == "a" ? -1 : 5));
    }

    [Fact]
    public void GetWeightedRandomOrDefaultOneCandidateWithoutADraw()
    {
        var rng = new ScriptedRng();
        // A single candidate is returned even when its weight is 0, where two candidates of weight
        // 0 give the default.
        Assert.Equal("a", new List<string> { "a" }.GetWeightedRandomOrDefault(rng, _ => 0, "none"));
        Assert.Equal("none", ((List<string>?)null).GetWeightedRandomOrDefault(rng, _ => 1, "none"));
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void TakeRandomRemovesKeepingOrder()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        // The output selects index 2, which holds 3; the items behind it move up.
        Assert.Equal(3, list.TakeRandom(new ScriptedRng(0x8000000000000001UL)));
        Assert.Equal(new[] { 1, 2, 4 }, list);
    }

    [Fact]
    public void ShuffleEveryEnumerationShufflesAnew()
    {
        int[] items = Enumerable.Range(0, 50).ToArray();
        // Shuffle is lazy: nothing is shuffled here, and each ToArray below runs it again.
        IEnumerable<int> shuffled = items.Shuffle();
        int[] first = shuffled.ToArray();
        int[] second = shuffled.ToArray();
        // Sorting gives back the input, so no item was lost or repeated.
        Assert.Equal(items, first.Order());
        Assert.Equal(items, second.Order());
        // Two equal orders of 50 items have a chance of 1 in 50 factorial, so this does not fail
        // by bad luck in practice.
        Assert.NotEqual(first, second);
        Assert.NotEqual(items, first);
    }

    /// <summary>
    /// The rotation is taken modulo the count, so 5 places on four items act as 1. A negative
    /// rotation leaves the order alone and does not turn the list left.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 4, 1, 2, 3 })]
    [InlineData(5, new[] { 4, 1, 2, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4 })]
    [InlineData(0, new[] { 1, 2, 3, 4 })]
    [InlineData(-2, new[] { 1, 2, 3, 4 })]
    [InlineData(2, new[] { 3, 4, 1, 2 })]
    public void RotateRightTakesTheTailFirst(int rotation, int[] expected) =>
        Assert.Equal(expected, new List<int> { 1, 2, 3, 4 }.RotateRight(rotation));

    [Fact]
    public void RotateRightEmptyListFailsWhenEnumerated()
    {
        // The call itself does not throw. The check runs at the first enumeration, here in ToList.
        IEnumerable<int> lazy = new List<int>().RotateRight(1);
        var e = Assert.Throws<ArgumentException>(() => lazy.ToList());
        Assert.Equal("list", e.ParamName);
        Assert.StartsWith("list can't be empty", e.Message);
    }

    [Fact]
    public void MergeOtherWinsAndInputsStay()
    {
        var that = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var other = new Dictionary<string, int> { ["b"] = 3 };
        Dictionary<string, int> merged = that.Merge(other);
        // The order counts too: the entries of other come first, followed by those keys that only
        // that has.
        Assert.Equal(new[] { KeyValuePair.Create("b", 3), KeyValuePair.Create("a", 1) }, merged);
        Assert.Equal(2, that["b"]);
        Assert.Single(other);

        // The receiver is the one changed: b is overwritten with 3, and a stays because other has
        // no such key.
        that.ReplaceInto(other);
        Assert.Equal(3, that["b"]);
        Assert.Equal(2, that.Count);
    }

    [Fact]
    public void ToDictionaryCastsAnUntypedMap()
    {
        var table = new Hashtable { ["a"] = 1, ["b"] = 2 };
        Dictionary<string, int> typed = table.ToDictionary<string, int>();
        Assert.Equal(2, typed["b"]);
        table["c"] = "three";
        // Values are cast, not converted, so one entry of the wrong type fails the whole call.
        Assert.Throws<InvalidCastException>(() => table.ToDictionary<string, int>());
    }

    [Fact]
    public void RemoveAfterDropsTheTail()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        // The argument is the number of items to keep, so 1 leaves the first item and 0 leaves
        // none.
        list.RemoveAfter(1);
        Assert.Equal(new[] { 1 }, list);
        int[] array = { 1, 2 };
        // The array is copied into a List because a Collection directly over an array has a fixed
        // size and refuses removals.
        var collection = new System.Collections.ObjectModel.Collection<int>(new List<int>(array));
        collection.RemoveAfter(0);
        Assert.Empty(collection);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAfter(5));
    }

    [Fact]
    public void AsIEnumerableYieldsOnceOrNothing()
    {
        // The string counts as one item and is not split into characters.
        Assert.Equal(new[] { "x" }, "x".AsIEnumerable());
        Assert.Empty(((string?)null).AsIEnumerable());
    }

    [Theory]
    [InlineData("5%", "%", "5")]
    [InlineData("5", "%", "5")]
    [InlineData("%", "%", "")]
    public void RemoveSuffix(string str, string suffix, string expected) => Assert.Equal(expected, str.RemoveSuffix(suffix));

    [Theory]
    [InlineData("UI/Foo", "UI/", "Foo")]
    [InlineData("Foo", "UI/", "Foo")]
    public void RemovePrefix(string str, string prefix, string expected) => Assert.Equal(expected, str.RemovePrefix(prefix));

    [Fact]
    public void StringHelpers()
    {
        Assert.Equal("0a ff", new byte[] { 0x0A, 0xFF }.ToHexString());
        Assert.Equal("", Array.Empty<byte>().ToHexString());
        Assert.Equal("a, b", new[] { "a", "b" }.Join(", "));
    }

    /// <summary>
    /// The pattern may match any part of the text unless it anchors itself, as the third case does
    /// with ^ and $.
    /// </summary>
    [Theory]
    [InlineData("Hello World", "world", true, true)]
    [InlineData("Hello World", "world", false, false)]
    [InlineData("ABCD1234", "^[A-Z0-9]{8}$", false, true)]
    [InlineData("abc", "x", true, false)]
    public void MatchesFindsThePatternAnywhere(string s, string pattern, bool ignoreCase, bool expected) =>
        Assert.Equal(expected, s.Matches(pattern, ignoreCase));

    [Fact]
    public void MatchesARunawayPatternTimesOutAsNoMatch()
    {
        // Catastrophic backtracking: without a time-out this runs for ages; an uncaught time-out would throw.
        string input = new string('a', 40) + "!";
        var log = new MemoryLogger();
        // The logger is static, so without the reset in the finally block later tests would write
        // into this one's log.
        Extensions.Logger = log;
        try
        {
            // The nested quantifiers can divide 40 letters into groups in 2^39 ways, and the
            // closing exclamation mark makes each of them fail.
            Assert.False(input.Matches("^(a+)+$", caseInsensitive: true));
        }
        finally
        {
            Extensions.Logger = null;
        }
        // The warning names the pattern, so the rule that caused the time-out can be found.
        Assert.Contains(log.Problems, e => e.Level == MemoryLogger.Level.Warning && e.Message.Contains("^(a+)+$"));
    }
}
