/*
 * Checks the text helpers (byte sizes, file names, integer parsing, clipboard) and the file
 * helpers (tolerant reading, path joining, newline choice). xUnit builds a new instance for each
 * test case, so each gets its own temporary folder and starts in the invariant culture; Dispose
 * puts the culture back and deletes the folder. The clipboard writer is static and outlives the
 * instance, so its test resets it itself. The attribute at the end skips the unreadable-file test
 * on systems that lack such a file.
 */
using System.Globalization;
using System.Text;
using Quorel.Utils;

namespace Quorel.Core.Tests.Utilities;

public sealed class StringAndFileUtilsTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-fileutils-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the constructor changes it.
    /// </summary>
    private readonly CultureInfo m_savedCulture = CultureInfo.CurrentCulture;

    public StringAndFileUtilsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_savedCulture;
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Values show three significant digits and change unit at 1000, not 1024: 1000 bytes is 1000 /
    /// 1024 = 0.98KB. Exactly 1000KB stays in KB, but 1024001KB is just over 1000MB and becomes
    /// 0.98GB.
    /// </summary>
    [Theory]
    [InlineData(999L, "999B")]
    [InlineData(-5L, "-5B")]
    [InlineData(1000L, "0.98KB")]
    [InlineData(1023L, "1.00KB")]
    [InlineData(1536L, "1.50KB")]
    [InlineData(20480L, "20.0KB")]
    [InlineData(1024000L, "1000KB")]
    [InlineData(1024001L * 1024, "0.98GB")]
    [InlineData(long.MaxValue, "8.00EB")]
    public void FormatBytes(long bytes, string expected) => Assert.Equal(expected, StringUtils.FormatBytes(bytes));

    [Fact]
    public void FormatBytesUsesTheCurrentCultureSeparator()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50KB", StringUtils.FormatBytes(1536));
    }

    /// <summary>
    /// ASCII letters and digits are kept; another character becomes its code in upper-case hex,
    /// without padding: '-' is 2D and the euro sign 20AC.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("eu-1", "eu2D1")]
    [InlineData("a b", "a20b")]
    [InlineData("\u00e9", "E9")]
    [InlineData("\u20ac", "20AC")]
    [InlineData("Az09", "Az09")]
    public void MakeSafeFilename(string s, string expected) => Assert.Equal(expected, StringUtils.MakeSafeFilename(s));

    /// <summary>
    /// Surrounding spaces and a sign are accepted. A value beyond the int range gives null, not an
    /// overflow exception.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("1.5", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("99999999999", null)]
    public void TryParseInt(string? s, int? expected) => Assert.Equal(expected, StringUtils.TryParseInt(s));

    [Fact]
    public void CopyToClipboardGoesToTheAttachedWriterOrFailsClearly()
    {
        // The writer is static, so a leftover one would stop the throw expected next; the finally
        // block clears it for later tests.
        StringUtils.ClipboardWriter = null;
        Assert.Throws<InvalidOperationException>(() => StringUtils.CopyToClipboard("x"));
        string? copied = null;
        StringUtils.ClipboardWriter = t => copied = t;
        try
        {
            StringUtils.CopyToClipboard("code");
            Assert.Equal("code", copied);
        }
        finally
        {
            StringUtils.ClipboardWriter = null;
        }
    }

    [Fact]
    public void TryReadAllTextAbsentFile()
    {
        string path = Path.Combine(m_dir, "missing.txt");
        Assert.Null(FileUtils.TryReadAllText(path));
        Assert.Equal(FileReadStatus.Absent, FileUtils.TryReadAllText(path, out string? text));
        Assert.Null(text);
    }

    [Theory]
    [InlineData("utf-8-bom")]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    public void TryReadAllTextDecodesByByteOrderMark(string encoding)
    {
        // The accented letter exposes a wrong decoding, and the equality also fails if a byte
        // order mark leaks into the text. Without a mark the bytes must be read as UTF-8.
        string path = Path.Combine(m_dir, "f.txt");
        Encoding e = encoding switch
        {
            "utf-8-bom" => new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            "utf-8" => new UTF8Encoding(false),
            _ => Encoding.Unicode,
        };
        File.WriteAllText(path, "h\u00e9llo\n", e);
        Assert.Equal("h\u00e9llo\n", FileUtils.TryReadAllText(path));
    }

    [Fact]
    public void TryReadAllTextReadsAFileHeldOpenForWriting()
    {
        string path = Path.Combine(m_dir, "held.txt");
        // The writer stays open during the read. On Windows the reader must itself permit a
        // concurrent writer, or its open is refused.
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write("abc"u8);
        // Moves the bytes out of the stream's buffer, so the reader can see them before the writer
        // is closed.
        writer.Flush();
        Assert.Equal(FileReadStatus.Read, FileUtils.TryReadAllText(path, out string? text));
        Assert.Equal("abc", text);
    }

    [UnreadableFileFact]
    public void TryReadAllTextUnreadableFileIsFailedNotAbsent()
    {
        const string unreadable = UnreadableFileFactAttribute.Path;
        Assert.Equal(FileReadStatus.Failed, FileUtils.TryReadAllText(unreadable, out string? text));
        Assert.Null(text);
        // The overload without a status returns null for absent and failed files alike; only the
        // status tells them apart.
        Assert.Null(FileUtils.TryReadAllText(unreadable));
    }

    [Fact]
    public void CombinePathsSkipNullsSkipsNullParts()
    {
        Assert.Equal(Path.Combine("b", "c"), FileUtils.CombinePathsSkipNulls(null, "b", "c"));
        Assert.Equal(Path.Combine("a", "c"), FileUtils.CombinePathsSkipNulls("a", null, "c"));
        Assert.Equal("a", FileUtils.CombinePathsSkipNulls("a", null));
        // A rooted part discards what came before it, as Path.Combine does.
        Assert.Equal("/root/x", FileUtils.CombinePathsSkipNulls("a", "/root/x"));
    }

    /// <summary>
    /// Shell scripts get a bare line feed, whatever the extension's case and with or without its
    /// dot.
    /// </summary>
    [Theory]
    [InlineData("sh", "\n")]
    [InlineData("SH", "\n")]
    [InlineData(".sh", "\n")]
    [InlineData("txt", "\r\n")]
    [InlineData("bat", "\r\n")]
    public void NewlineStyleForFormat(string extension, string expected) =>
        Assert.Equal(expected, FileUtils.NewlineStyleForFormat(extension));
}

/// <summary>
/// A test that needs a file which exists but cannot be read: offset 0 of the process's own memory file fails with an
/// I/O error. Skipped, saying why, where there is no such file.
/// </summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    /// <summary>
    /// Inside this class the constant hides System.IO.Path.
    /// </summary>
    public const string Path = "/proc/self/mem";

    public UnreadableFileFactAttribute()
    {
        if (!File.Exists(Path))
        {
            // A non-null Skip makes xUnit report the test as skipped with this reason.
            Skip = $"Needs {Path} (a Linux /proc) as a file that exists but cannot be read; there is none here.";
        }
    }
}
