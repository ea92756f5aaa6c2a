/*
 * Checks the parsers DataTable hands out by type: which text each accepts, what value results and
 * what it refuses. Values are turned back into text by Show, so one theory can compare results of
 * many types. The last theory covers the separate check that flags commas which are probably not
 * digit grouping.
 */
using System.Globalization;
using Quorel.Core;

namespace Quorel.Core.Tests.Data;

public class ParserTests
{
    public enum Mode
    {
        None,
        Alpha,
        Beta,
    }

    /// <summary>
    /// The values are separate bits, so the text 'Read, Write' parses to both at once.
    /// </summary>
    [Flags]
    public enum Access
    {
        None = 0,
        Read = 1,
        Write = 2,
    }

    private struct NoParse
    {
    }

    /// <summary>
    /// Uses the invariant culture so that expected texts hold on any machine. The DateTime case
    /// must stay above IFormattable, which would also match it but lose the round-trip format with
    /// its fractions and Z.
    /// </summary>
    private static string Show(object value) => value switch
    {
        DateTime d => d.ToString("o", CultureInfo.InvariantCulture),
        DiceRoll r => $"{r.Multiplier}d{r.Sides}+{r.Offset}",
        ValueRange r => $"{r.Min.ToString(CultureInfo.InvariantCulture)}~{r.Max.ToString(CultureInfo.InvariantCulture)}",
        ValueOrPercentage v => v.Value.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Dates are days since 1899-12-30, so the .5 in 45000.5 is noon. The tiny value 0.0000000058
    /// is about 0.501 milliseconds and comes out as 1, which shows rounding to whole milliseconds.
    /// A bare 5 as TimeSpan means five days, and 5% is stored as 500.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), " as is ", " as is ")]
    [InlineData(typeof(int), "42", "42")]
    [InlineData(typeof(int), " -7 ", "-7")]
    [InlineData(typeof(int), "+3", "3")]
    [InlineData(typeof(long), "9223372036854775807", "9223372036854775807")]
    [InlineData(typeof(float), "7.5", "7.5")]
    [InlineData(typeof(float), " -2.25 ", "-2.25")]
    [InlineData(typeof(float), "1e3", "1000")]
    [InlineData(typeof(float), "1,000.5", "1000.5")]
    // ',' is digit grouping, never a decimal point.
    [InlineData(typeof(float), "7,5", "75")]
    [InlineData(typeof(double), "0.1", "0.1")]
    [InlineData(typeof(bool), "0", "False")]
    [InlineData(typeof(bool), "1", "True")]
    [InlineData(typeof(bool), "TRUE", "True")]
    [InlineData(typeof(bool), " false ", "False")]
    [InlineData(typeof(DateTime), "45000.5", "2023-03-15T12:00:00.0000000Z")]
    [InlineData(typeof(DateTime), "46023", "2026-01-01T00:00:00.0000000Z")]
    [InlineData(typeof(DateTime), "0.0000000058", "1899-12-30T00:00:00.0010000Z")]
    [InlineData(typeof(TimeSpan), "1.02:03:04", "1.02:03:04")]
    [InlineData(typeof(TimeSpan), "5", "5.00:00:00")]
    [InlineData(typeof(TimeSpan), "-00:30", "-00:30:00")]
    [InlineData(typeof(Mode), "Alpha", "Alpha")]
    [InlineData(typeof(Mode), " Beta ", "Beta")]
    [InlineData(typeof(Mode), "2", "Beta")]
    [InlineData(typeof(Access), "Read, Write", "Read, Write")]
    [InlineData(typeof(DiceRoll), "2d6+1", "2d6+1")]
    [InlineData(typeof(DiceRoll), "3", "0d0+3")]
    [InlineData(typeof(ValueRange), "5~8", "5~8")]
    [InlineData(typeof(ValueOrPercentage), "5%", "500")]
    public void AcceptedText(Type type, string text, string expected)
    {
        var value = new DataTable(null).GetParser(type)(text);
        // IsType demands the exact type, so an int returned for a long would fail even though both
        // print alike.
        Assert.IsType(type, value);
        Assert.Equal(expected, Show(value));
    }

    /// <summary>
    /// Grouping commas are accepted for float but not for int, and 2147483648 is one past the int
    /// maximum. Enum names and the d of a dice roll are case-sensitive. A bool word may have spaces
    /// around it, but ' 1' is refused.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), "1.5")]
    [InlineData(typeof(int), "1,000")]
    [InlineData(typeof(int), "2147483648")]
    [InlineData(typeof(int), "")]
    [InlineData(typeof(long), "9223372036854775808")]
    [InlineData(typeof(float), "abc")]
    [InlineData(typeof(float), "1.5,3")]
    [InlineData(typeof(bool), "2")]
    [InlineData(typeof(bool), "yes")]
    [InlineData(typeof(bool), " 1")]
    [InlineData(typeof(DateTime), "1e9")]
    [InlineData(typeof(DateTime), "today")]
    [InlineData(typeof(TimeSpan), "1:2:3:4:5")]
    [InlineData(typeof(Mode), "alpha")]
    [InlineData(typeof(Mode), "Gamma")]
    [InlineData(typeof(DiceRoll), "2d0")]
    [InlineData(typeof(DiceRoll), "2D6")]
    [InlineData(typeof(ValueRange), "-5")]
    public void RejectedText(Type type, string text)
    {
        // Fetched outside the assertion, so a missing parser can't pass for rejected text.
        var parser = new DataTable(null).GetParser(type);
        Assert.ThrowsAny<Exception>(() => parser(text));
    }

    [Fact]
    public void ATypeWithoutParserAborts()
    {
        // The failure comes on asking for the parser, before there is any text to read.
        var e = Assert.Throws<DataLoadException>(() => new DataTable(null).GetParser(typeof(NoParse)));
        Assert.StartsWith("Failed for find parser for type " + typeof(NoParse).FullName, e.Message);
    }

    /// <summary>
    /// After the first comma, groups must have exactly three digits up to the decimal point: 7,5
    /// has one and 1,0000 has four, while -12,345,678.5 fits.
    /// </summary>
    [Theory]
    [InlineData("7,5", true)]
    [InlineData("1,5.25", true)]
    [InlineData("1,0000", true)]
    [InlineData("1,000", false)]
    [InlineData("-12,345,678.5", false)]
    [InlineData("7.5", false)]
    public void SuspiciousGrouping(string text, bool suspicious)
    {
        Assert.Equal(suspicious, DataTable.HasSuspiciousGrouping(text));
    }
}
