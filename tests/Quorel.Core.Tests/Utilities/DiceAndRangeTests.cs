/*
 * Pins how DiceRoll, ValueRange and ValueOrPercentage parse text, and how the first two print and
 * roll. Exact rolls use a ScriptedRng with chosen 64-bit outputs, so each result can be worked out
 * by hand; rolls on the shared generator are checked only against their bounds. Tests that change
 * the current culture restore it in a finally block, so that it does not leak into other tests.
 */
using System.Globalization;

namespace Quorel.Core.Tests.Utilities;

public class DiceAndRangeTests
{
    /// <summary>
    /// A number without dice becomes an offset with zero dice and zero sides. Printing gives the
    /// shortest form, not the input: "+4" prints as "4", and a zero offset is dropped.
    /// </summary>
    [Theory]
    [InlineData("3d6-2", 3, 6, -2, "3d6-2")]
    [InlineData("2d6+3", 2, 6, 3, "2d6+3")]
    [InlineData("2d6", 2, 6, 0, "2d6")]
    [InlineData("2d6+0", 2, 6, 0, "2d6")]
    [InlineData("+4", 0, 0, 4, "4")]
    [InlineData("-4", 0, 0, -4, "-4")]
    [InlineData("3", 0, 0, 3, "3")]
    [InlineData("0d5", 0, 5, 0, "0d5")]
    public void DiceRollParsesAndPrints(string text, int multiplier, int sides, int offset, string printed)
    {
        DiceRoll d = DiceRoll.Parse(text);
        Assert.Equal(new DiceRoll(multiplier, sides, offset), d);
        Assert.Equal(printed, d.ToString());
    }

    /// <summary>
    /// The whole text must match, with a lower-case d and no spaces. The trailing newline is its
    /// own case because a regex ending in $ would accept it.
    /// </summary>
    [Theory]
    [InlineData("d6")]
    [InlineData("3D6")]
    [InlineData(" 3d6")]
    [InlineData("3d6 ")]
    [InlineData("3d6\n")]
    [InlineData("3 d6")]
    [InlineData("+3d6")]
    [InlineData("3d-6")]
    [InlineData("")]
    [InlineData("3d0")] // a zero-sided die cannot be rolled
    [InlineData("\u0663d6")] // Arabic-Indic three: not a decimal digit of the data
    public void DiceRollRejectsOtherForms(string text)
    {
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentNullException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => DiceRoll.Parse(text));
        Assert.StartsWith("Failed to parse", e.Message);
        Assert.Equal("s", e.ParamName);
    }

    /// <summary>
    /// The form is valid but the number exceeds int.MaxValue, so the error is an overflow and not
    /// the parse failure above.
    /// </summary>
    [Fact]
    public void DiceRollTooLargeNumberRaisesOverflow() =>
        Assert.Throws<OverflowException>(() => DiceRoll.Parse("99999999999"));

    [Fact]
    public void DiceRollRollAddsOnePlusADrawPerDie()
    {
        // Each die: 1 + Random(0, 5), the high word of x * 6: 2^63 + 1 gives 3, 2^62 gives 1.
        var rng = new ScriptedRng(0x8000000000000001UL, 0x4000000000000000UL);
        Assert.Equal((1 + 3) + (1 + 1) - 2, new DiceRoll(2, 6, -2).Roll(rng));
        Assert.Equal(2, rng.Draws);
    }

    /// <summary>
    /// With a count of zero or less nothing is drawn, so the scripted generator needs no outputs.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 5)]
    [InlineData(-2, 6, 5)]
    public void DiceRollNoDiceIsTheOffset(int multiplier, int sides, int offset) =>
        Assert.Equal(offset, new DiceRoll(multiplier, sides, offset).Roll(new ScriptedRng()));

    [Fact]
    public void DiceRollSharedRollsStayInRange()
    {
        var d = DiceRoll.Parse("2d6+1");
        // Two dice give 2 to 12, and the offset of 1 makes that 3 to 13.
        for (int i = 0; i < 300; i++)
            Assert.InRange(d.Roll(), 3, 13);
    }

    /// <summary>
    /// A comma is a decimal separator like the dot, so "7,5" is one value. The tilde separates the
    /// bounds, which may come in either order, and a single number serves as both.
    /// </summary>
    [Theory]
    [InlineData("7,5", 7.5f, 7.5f)]
    [InlineData("10~2", 2f, 10f)]
    [InlineData("5~8", 5f, 8f)]
    [InlineData("5", 5f, 5f)]
    [InlineData("0.25~1,5", 0.25f, 1.5f)]
    public void ValueRangeParsesOrderedBounds(string text, float min, float max) =>
        Assert.Equal(new ValueRange(min, max), ValueRange.Parse(text));

    /// <summary>
    /// Signs, exponents, a second tilde and a decimal point without digits on both sides are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("-1~2")]
    [InlineData("x1~2")]
    [InlineData("1e3")]
    [InlineData("1~")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("1~2~3")]
    [InlineData(" 1")]
    [InlineData("")]
    public void ValueRangeRejectsOtherForms(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => ValueRange.Parse(text));
        Assert.StartsWith("Failed to parse", e.Message);
        Assert.Equal("s", e.ParamName);
    }

    [Fact]
    public void ValueRangePrintsOneValueOrTheRange()
    {
        var saved = CultureInfo.CurrentCulture;
        // The expected text has a dot, so the culture is fixed to keep the result independent of
        // the machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal("2~10", ValueRange.Parse("10~2").ToString());
            Assert.Equal("7.5", ValueRange.Parse("7,5").ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The result is min + (max - min) * output / 2^64: 2^62 is a quarter of the range, so 2 + 8 *
    /// 0.25 = 4.
    /// </summary>
    [Theory]
    [InlineData(0x8000000000000000UL, 6f)]
    [InlineData(0UL, 2f)]
    [InlineData(0x4000000000000000UL, 4f)]
    public void ValueRangeRollScalesTheOutput(ulong output, float expected) =>
        Assert.Equal(expected, new ValueRange(2f, 10f).Roll(new ScriptedRng(output)));

    [Fact]
    public void ValueRangeSharedRollsStayInRange()
    {
        var r = new ValueRange(10f, 15f);
        for (int i = 0; i < 300; i++)
            Assert.InRange(r.Roll(), 10f, 15f);
    }

    /// <summary>
    /// The percent sign multiplies the number by 100; without it the number is kept as written.
    /// </summary>
    [Theory]
    [InlineData("12.5%", 1250f)]
    [InlineData("5%", 500f)]
    [InlineData("12.5", 12.5f)]
    [InlineData("-3", -3f)]
    public void ValueOrPercentageScalesPercentagesBy100(string text, float expected) =>
        Assert.Equal(expected, ValueOrPercentage.Parse(text).Value);

    [Theory]
    [InlineData("abc")]
    [InlineData("5%%")]
    [InlineData("%")]
    public void ValueOrPercentageRejectsNonNumbers(string text) =>
        Assert.Throws<FormatException>(() => ValueOrPercentage.Parse(text));

    [Fact]
    public void ParsersIgnoreTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German uses the dot as a group separator, so a culture-dependent parse would read "12.5"
        // as 125.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(12.5f, ValueOrPercentage.Parse("12.5").Value);
            Assert.Equal(new ValueRange(7.5f, 7.5f), ValueRange.Parse("7.5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
