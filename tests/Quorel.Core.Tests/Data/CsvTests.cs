/*
 * Pins how CSV.Parse turns text into rows of cells: the default dialect, two options and the line
 * numbers it reports. Render flattens the rows into one string, so an expected value shows where
 * rows and cells end. Line numbers come back through a CSV.ParseInfo that the caller passes in and
 * reads after the parse.
 */
using Quorel.Core;

namespace Quorel.Core.Tests.Data;

public class CsvTests
{
    // Rows render as [cell|cell][cell|cell] so an empty row, an empty cell and no row all differ.
    private static string Render(List<string[]> rows) => string.Concat(rows.Select(r => "[" + string.Join("|", r) + "]"));

    /// <summary>
    /// The first line sets the width: after 'a,b,c' the row '1,2' gains an empty cell and '1,2,3,4'
    /// loses its last. A blank first line sets a width of one, which cuts 'a,b' to 'a'. A row of
    /// empty cells is dropped, but one with a space in a cell stays.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a,b,c\n1,2\n1,2,3,4", "[a|b|c][1|2|][1|2|3]")]
    [InlineData("a,b\n,\n ,\n", "[a|b][ |]")]
    [InlineData("a,b\n1,2\n", "[a|b][1|2]")]
    [InlineData("a,b\r\n1,2\r\n", "[a|b][1|2]")]
    [InlineData("x,\"a,b\"", "[x|a,b]")]
    [InlineData("x,\"a\"\"b\"", "[x|a\"b]")]
    [InlineData("x,\"\"", "[x|]")]
    [InlineData("x,\"\"\"\"", "[x|\"]")]
    [InlineData("\"a\"\",\"\"b\",c", "[a\",\"b|c]")]
    [InlineData("x\"y\"z", "[y]")]
    [InlineData("\"ab\"c\"d\"", "[d]")]
    [InlineData("\"line1\nline2\",b", "[line1\nline2|b]")]
    [InlineData("\"l1\r\nl2\",b\r\nc,d", "[l1\r\nl2|b][c|d]")]
    [InlineData("\na,b\nc", "[a][c]")]
    // A lone CR ends a line without eating the next character.
    [InlineData("a\rb\nc", "[a][b][c]")]
    [InlineData("h1,h2\r1,2\r3,4", "[h1|h2][1|2][3|4]")]
    // An unterminated quote swallows the rest of the text and its row.
    [InlineData("a,b\n1,2\n3,\"4\n5,6", "[a|b][1|2]")]
    public void ParseDefaultDialect(string text, string expected)
    {
        Assert.Equal(expected, Render(CSV.Parse(text)));
    }

    [Theory]
    [InlineData("", "[]")]
    [InlineData("a,b\n", "[a|b][|]")]
    [InlineData("a,b\n,\n", "[a|b][|][|]")]
    public void ParsePreservingEmptyRows(string text, string expected)
    {
        Assert.Equal(expected, Render(CSV.Parse(text, CSV.Options.PreserveEmptyRows)));
    }

    [Theory]
    [InlineData("a , b \n  x,y\t", "[a|b][x|y]")]
    [InlineData("h,i\n \"q \" , z ", "[h|i][q | z ]")]
    public void ParseTrimmed(string text, string expected)
    {
        Assert.Equal(expected, Render(CSV.Parse(text, CSV.Options.Trim)));
    }

    [Fact]
    public void ParseReportsRowLinesAndAnUnterminatedQuote()
    {
        var info = new CSV.ParseInfo();
        var rows = CSV.Parse("a\n\"x\ny\"\n\nb\r\nc\r\"open\nd", CSV.Options.Default, info);

        Assert.Equal("[a][x\ny][b][c]", Render(rows));
        Assert.Equal([1, 2, 5, 6], info.RowLines);
        Assert.Equal(7, info.UnterminatedQuoteLine);
    }

    [Fact]
    public void ParseOfACompleteTextReportsNoUnterminatedQuote()
    {
        var info = new CSV.ParseInfo();
        CSV.Parse("a,\"b\"\n\"c\"\"\",d", CSV.Options.Default, info);
        // Zero means no open quote, since lines count from 1.
        Assert.Equal(0, info.UnterminatedQuoteLine);
    }

    [Fact]
    public void ParseRejectsAMissingText()
    {
        Assert.Throws<ArgumentNullException>(() => CSV.Parse(null!));
    }
}
