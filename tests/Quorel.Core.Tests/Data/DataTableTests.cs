/*
 * Checks how DataTable fills the static fields of a holder class from CSV text. The nested row
 * classes declare columns through their fields and attributes, and the nested static classes are
 * holders whose fields name the files to read. A test loads a holder through BinderFixture, then
 * compares the logged messages and the rows now in the holder's fields. Faults in single cells and
 * references are logged and the load goes on, while faults in a table's structure throw
 * DataLoadException. Holders keep their rows between tests, so assertions must follow the test's
 * own load.
 */
using Quorel.Core;

namespace Quorel.Core.Tests.Data;

public class DataTableTests
{
    public enum Mode
    {
        None,
        Alpha,
        Beta,
    }

    /// <summary>
    /// Covers the column kinds in one row type. Count, Weight and Mode are plain values and so must
    /// have a column; nullable fields and those marked OptionalColumn may lack one. The initial
    /// values 1 and 2 differ from the type's default, which lets a test tell a kept default from a
    /// zeroed field.
    /// </summary>
    public sealed class ThingRow : BaseRow
    {
        public string? IDText;
        public int Count;
        public float Weight = 1;
        [OptionalColumn] public float Scale = 2;
        public int? Level;
        public Mode Mode;
        public string? Name;
        [Column("Display")] public string? Label;
        public int[]? Numbers;
        public List<int>? Pattern;
        public string[]? Tags;
        [Resource("UI/Levels")] public string? Image;
        [Resource("Resources")] public string[]? Prefabs;
        public DiceRoll? Quantity;
        public ThingRow? Parent;
        public ThingRow[]? Children;
        [Optional] public ThingRow? Buddy;
        [Optional] public ThingRow[]? Friends;
    }

    /// <summary>
    /// With no Source attribute the field's own name picks the file, here Thing.
    /// </summary>
    public static class Things
    {
        public static ThingRow[] Thing = [];
    }

    /// <summary>
    /// Holds the ID and the columns ThingRow can't do without; tests append the optional ones they
    /// need.
    /// </summary>
    private const string Header = "IDText,Count,Weight,Mode";

    [Fact]
    public void CellsBindByHeaderNameInAnyColumnOrder()
    {
        // The header is shuffled, Label is found under its Column name Display, and the column
        // Unknown matches no field and is passed over without a message.
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            "Display,Mode,Weight,Count,IDText,Level,Name,Scale,Unknown\n" +
            "Shown,Beta,0.5,3,A,7,\"Big, red\",4,ignored\n" +
            ",Alpha,1,4,B,,,5,\n"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        var a = Things.Thing[0];
        Assert.Equal(("A", 3, 0.5f, 4f, 7, Mode.Beta, "Big, red", "Shown"), (a.IDText, a.Count, a.Weight, a.Scale, a.Level, a.Mode, a.Name, a.Label));
        var b = Things.Thing[1];
        // A blank cell in a nullable column gives null, for strings too, and logs nothing.
        Assert.Equal(((int?)null, (string?)null, (string?)null), (b.Level, b.Name, b.Label));
    }

    [Fact]
    public void AbsentOptionalColumnsKeepTheirDefaults()
    {
        // Scale has no column here, so its initial value 2 must survive the load.
        var log = BinderFixture.Load(typeof(Things), ("Thing", Header + "\nA,1,1,None"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        var a = Things.Thing[0];
        Assert.Equal(2f, a.Scale);
        Assert.Null(a.Level);
        Assert.Null(a.Numbers);
        Assert.Null(a.Parent);
    }

    [Fact]
    public void AMissingRequiredColumnAbortsOnTheFirstDataLine()
    {
        var e = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(Things), ("Thing", "IDText,Weight,Mode\nA,1,None")));
        Assert.Equal("Missing a required column 'Count' of type 'System.Int32' in ThingRow (Thing)", e.Message);

        // The same header without a data line loads as an empty table, because a missing column
        // only matters once there is a row to bind.
        var log = BinderFixture.Load(typeof(Things), ("Thing", "IDText,Weight,Mode"));
        Assert.False(log.HasProblems, log.DescribeProblems());
        Assert.Empty(Things.Thing);
    }

    [Fact]
    public void BadCellsAreLoggedWithFileRowAndColumnAndKeepTheDefault()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Level,Quantity\n" +
            "A,,,None,,\n" +
            "B,x,1,Gamma,9999999999,2d0\n"));

        // Within a row the messages follow the order of the fields in ThingRow, not of the
        // columns: Level comes before Mode although its column stands after it.
        Assert.Equal(
        [
            "Missing System.Int32 (Type: 'ThingRow' Column: 'Count' Row: 2 File:'Thing')",
            "Missing System.Single (Type: 'ThingRow' Column: 'Weight' Row: 2 File:'Thing')",
            "Failed to parse 'x' as System.Int32 (Type: 'ThingRow' Column: 'Count' Row: 3 File:'Thing')",
            "Failed to parse '9999999999' as System.Nullable<System.Int32> (Type: 'ThingRow' Column: 'Level' Row: 3 File:'Thing')",
            "Failed to parse 'Gamma' as " + typeof(Mode).FullName + " (Type: 'ThingRow' Column: 'Mode' Row: 3 File:'Thing')",
            "Failed to parse '2d0' as System.Nullable<DiceRoll> (Type: 'ThingRow' Column: 'Quantity' Row: 3 File:'Thing')",
        ], log.Messages());
        // A failed or blank cell leaves the field as it was: Count stays 0, Weight keeps its
        // initial 1 and Mode stays None.
        Assert.Equal((0, 1f, Mode.None), (Things.Thing[1].Count, Things.Thing[0].Weight, Things.Thing[1].Mode));
        Assert.Null(Things.Thing[1].Level);
    }

    [Fact]
    public void RowNumbersAreFileLinesEvenPastBlankLinesAndEmbeddedLineEnds()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Name\n\nA,1,1,None,\"two\nlines\"\n\nB,x,1,None,"));

        Assert.Equal(["Failed to parse 'x' as System.Int32 (Type: 'ThingRow' Column: 'Count' Row: 6 File:'Thing')"], log.Messages());
    }

    [Fact]
    public void ListsSplitAtSemicolonsAndLineEnds()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Numbers,Pattern,Tags\n" +
            "A,1,1,None,1;2;x,3;y;4,\"a;;b\nc\"\n"));

        // Element counts from zero: x is the third part of its cell and is reported as 2.
        Assert.Equal(
        [
            "Failed to parse 'x' as System.Int32 (Type: 'ThingRow' Column: 'Numbers' Row: 2 Element: 2) File:'Thing'",
            "Failed to parse 'y' as System.Int32 (Type: 'ThingRow' Column: 'Pattern' Row: 2 Element: 1) File:'Thing'",
        ], log.Messages());
        var a = Things.Thing[0];
        // An array keeps the place of a part that failed, as 0, whereas a List leaves it out. Code
        // that pairs arrays by index relies on that difference.
        Assert.Equal([1, 2, 0], a.Numbers!);
        Assert.Equal([3, 4], a.Pattern);
        // The empty part between the two semicolons stays as an empty string, and the line end
        // inside the quotes splits like a semicolon.
        Assert.Equal(["a", "", "b", "c"], a.Tags!);
    }

    [Fact]
    public void ResourcePathsGetTheirRootAndLoseEveryResourcesFolder()
    {
        // Image gets its root in front, so Map1 becomes UI/Levels/Map1. For Prefabs the root is
        // itself a Resources folder, which is taken out again along with the one written in the
        // cell, leaving FX/Bar.
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Image,Prefabs\n" +
            "A,1,1,None,Map1,UI/Foo;Resources/FX/Bar\n"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        Assert.Equal("UI/Levels/Map1", Things.Thing[0].Image);
        Assert.Equal(["UI/Foo", "FX/Bar"], Things.Thing[0].Prefabs!);
    }

    [Fact]
    public void ReferencesResolveForwardsBackwardsAndToTheRowItself()
    {
        // A names C before C has been read, so references can't be resolved row by row; they need
        // the whole table first. Nobody and Ghost match no row, but their columns are marked
        // Optional and log nothing.
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Parent,Children,Buddy,Friends\n" +
            "A,1,1,None,C,B;C;A,,\n" +
            "B,1,1,None,A,,Nobody,Ghost;C\n" +
            "C,1,1,None,C,,,\n"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        var (a, b, c) = (Things.Thing[0], Things.Thing[1], Things.Thing[2]);
        Assert.Same(c, a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Same(c, c.Parent);
        // The list follows the order in the cell, B;C;A, not the order of rows in the file.
        Assert.Equal([b, c, a], a.Children);
        Assert.Null(b.Buddy);
        // The unknown Ghost is left out, without a null in its place.
        Assert.Equal([c], b.Friends);
    }

    [Fact]
    public void UnknownIDsAreReportedUnlessOptional()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Parent,Children\n" +
            "A,1,1,None,Nobody,A;Ghost\n"));

        // The wording differs by kind: a single reference puts the ID in quotes, a list doesn't.
        Assert.Equal(
        [
            "Can not find " + typeof(ThingRow).FullName + " with ID 'Nobody' referenced by column Parent on row 2 in Thing",
            "Can not find " + typeof(ThingRow).FullName + " with ID Ghost referenced by column Children on row 2 in Thing",
        ], log.Messages());
        Assert.Null(Things.Thing[0].Parent);
        Assert.Equal([Things.Thing[0]], Things.Thing[0].Children);
    }

    // An empty part would match every row without an ID; it is dropped with a warning instead.
    [Fact]
    public void EmptyListPartsAndBlankIDsMatchNothing()
    {
        // The last row has a blank ID and is the one an empty part could match. The cell 'A;;B;'
        // has an empty part in the middle and one at the end, yet a single warning is expected.
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            Header + ",Children\n" +
            "A,1,1,None,A;;B;\n" +
            "B,1,1,None,\n" +
            ",1,1,None,\n"));

        Assert.Equal(["Empty element in the list of " + typeof(ThingRow).FullName + " is ignored (Type: 'ThingRow' Column: 'Children' Row: 2 File:'Thing')"], log.Messages());
        Assert.Equal([Things.Thing[0], Things.Thing[1]], Things.Thing[0].Children);
    }

    /// <summary>
    /// Two Source attributes feed one array, in the order they are written; the field's name then
    /// plays no part in finding files.
    /// </summary>
    public static class TwoFiles
    {
        [Source("First")]
        [Source("Second")]
        public static ThingRow[] Things = [];
    }

    [Fact]
    public void SourcesConcatenateAndASharedIDIsAmbiguousForASingleReference()
    {
        // Each file is bound by its own header, so Second can leave out Parent and Children. Both
        // files define an ID B.
        var log = BinderFixture.Load(typeof(TwoFiles),
            ("First", Header + ",Parent,Children\nA,1,1,None,B,B\nB,1,1,None,,"),
            ("Second", Header + "\nB,2,1,None"));

        Assert.Equal(["2 rows of type " + typeof(ThingRow).FullName + " found with ID 'B' referenced by column Parent on row 2 in First"], log.Messages());
        var rows = TwoFiles.Things;
        Assert.Equal(["A", "B", "B"], rows.Select(r => r.IDText));
        // With two candidates a single reference stays null instead of taking the first, while the
        // list below takes both rows.
        Assert.Null(rows[0].Parent);
        Assert.Equal([rows[1], rows[2]], rows[0].Children);
    }

    [Fact]
    public void AMissingSourceIsLoggedAndTheOthersStillLoad()
    {
        // An array slot tolerates a missing file with a message; a single-row slot aborts the load
        // instead.
        var log = BinderFixture.Load(typeof(TwoFiles), ("Second", Header + "\nB,2,1,None"));

        Assert.Equal(["Failed to load First"], log.Messages());
        Assert.Equal(["B"], TwoFiles.Things.Select(r => r.IDText));
    }

    [Fact]
    public void TextsWithAByteOrderMarkOrAnUnterminatedQuote()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing",
            "\uFEFF" + Header + ",Parent,Name\nA,1,1,None,A,\nB,1,1,None,A,\"open\nC,1,1,None,A,"));

        Assert.Equal(["Unterminated quoted field from line 3 in Thing: the text after it was not read"], log.Messages());
        Assert.Equal(["A"], Things.Thing.Select(r => r.IDText));
        Assert.Same(Things.Thing[0], Things.Thing[0].Parent);
    }

    [Fact]
    public void AnEmptyFileAbortsNamingIt()
    {
        // Blank lines give no rows at all, not even a header, which aborts; a file with just a
        // header is accepted.
        var e = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(Things), ("Thing", "\n\n")));
        Assert.Equal("Empty table file Thing", e.Message);
    }

    /// <summary>
    /// Less and Greater name the field to compare with. Announce is nullable, so a row may leave it
    /// blank and skip its check.
    /// </summary>
    public sealed class SpanRow : BaseRow
    {
        [Index] public int ID;
        [Unique] public string? Code;
        [Less(nameof(Start))] public DateTime? Announce;
        public DateTime Start;
        [Greater(nameof(Start))] public DateTime End;
    }

    public static class Spans
    {
        public static SpanRow[] Span = [];
    }

    [Fact]
    public void UniqueAndOrderChecks()
    {
        var log = BinderFixture.Load(typeof(Spans), ("Span",
            "ID,Code,Announce,Start,End\n" +
            "1,X,9,10,11\n" +
            "2,X,,10,10\n" +
            "3,Code,11,10,12\n"));

        // Both rows that share X are reported, not just the later one. The value Code occurs in no
        // other row, only as the header of its own column, and is reported too.
        Assert.Equal(
        [
            "Value 'X' must be unique in System.String (Type: 'SpanRow' Column: 'Code' Row: 2 File:'Span')",
            "Value 'X' must be unique in System.String (Type: 'SpanRow' Column: 'Code' Row: 3 File:'Span')",
            "Field End must be greater than Start (Type: 'SpanRow' Column: 'End' Row: 3 File:'Span')",
            "Value 'Code' must be unique in System.String (Type: 'SpanRow' Column: 'Code' Row: 4 File:'Span')",
            "Field Announce must be less than Start (Type: 'SpanRow' Column: 'Announce' Row: 4 File:'Span')",
        ], log.Messages());
    }

    /// <summary>
    /// Its attribute names a field that doesn't exist. That is a mistake in the row class, not in
    /// the data, and the load throws.
    /// </summary>
    public sealed class BadOrderRow : BaseRow
    {
        [Less("Nowhere")] public int A;
    }

    public static class BadOrder
    {
        public static BadOrderRow[] Rows = [];
    }

    [Fact]
    public void AnOrderCheckNamingNoFieldAborts()
    {
        Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(BadOrder), ("Rows", "A\n1")));
    }

    public sealed class SettingsRow : BaseRow
    {
        public float Speed;
        public int Count;
        public string? Title;
        public int[]? Steps;
        public ThingRow? Home;
    }

    /// <summary>
    /// A field that isn't an array takes exactly one row. Settings is declared before Thing yet
    /// refers to it, which shows that references wait until both slots are read.
    /// </summary>
    public static class Configured
    {
        [Transposed] public static SettingsRow? Settings;
        public static ThingRow[] Thing = [];
    }

    [Fact]
    public void ATransposedSingleRowBindsFieldValueLines()
    {
        // Each line is a field name and its value, so lines act as columns. The third cell of the
        // Count line would belong to a second row and isn't used.
        var log = BinderFixture.Load(typeof(Configured),
            ("Settings", "Speed,2.5\nCount,3,ignored\nTitle,\"a, b\"\nSteps,1;2\nHome,A"),
            ("Thing", Header + "\nA,1,1,None"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        var s = Configured.Settings!;
        Assert.Equal((2.5f, 3, "a, b"), (s.Speed, s.Count, s.Title));
        Assert.Equal([1, 2], s.Steps!);
        Assert.Same(Configured.Thing[0], s.Home);
    }

    public static class DoubleConfigured
    {
        [Transposed]
        [Source("One")]
        [Source("Two")]
        public static SettingsRow? Settings;
    }

    [Fact]
    public void ASingleRowSlotTakesOnlyItsFirstSource()
    {
        // Once the slot has its row from One, Two is logged and its values are not applied: Speed
        // stays 1.
        var log = BinderFixture.Load(typeof(DoubleConfigured),
            ("One", "Speed,1\nCount,1"),
            ("Two", "Speed,2\nCount,2"));

        Assert.Equal(["Trying to load multiple rows into a singlet Two"], log.Messages());
        Assert.Equal(1f, DoubleConfigured.Settings!.Speed);
    }

    /// <summary>
    /// Null stands for a file that isn't there. The second text has the field names but no value
    /// beside them, so there is no row to build.
    /// </summary>
    [Theory]
    [InlineData(null, "Failed to load Settings")]
    [InlineData("Speed\nCount", "No data in the single-row table Settings")]
    public void ASingleRowSlotWithoutItsRowAborts(string? text, string message)
    {
        var files = text == null ? Array.Empty<(string, string)>() : [("Settings", text)];
        // Thing is supplied with a bare header, which loads cleanly, so the exception can only
        // come from Settings.
        var e = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(Configured), [.. files, ("Thing", Header)]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void FloatCellsWithACommaDecimalAreFlagged()
    {
        var log = BinderFixture.Load(typeof(Things), ("Thing", "IDText,Count,Weight,Mode\nA,1,\"7,5\",None\nB,1,\"1,000\",None"));

        // The message is a warning: the cell is still bound, as 75. The cell 1,000 is ordinary
        // grouping in threes and passes without one.
        Assert.Equal(["',' in '7,5' is read as digit grouping, not a decimal point (Type: 'ThingRow' Column: 'Weight' Row: 2 File:'Thing')"], log.Messages());
        Assert.Equal(75f, Things.Thing[0].Weight);
    }
}
