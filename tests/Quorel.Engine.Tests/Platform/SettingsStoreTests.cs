/*
 * Exercises the settings store against real files in a temp folder, then the static wrapper around
 * it and the rule that picks the data folder. A store reads its file when constructed, keeps
 * changes in memory and writes them on Save, so the tests prove persistence by opening a second
 * store on the same path. The wrapper's tests redirect process-wide state and therefore run in the
 * non-parallel collection.
 */
using System.Text;

namespace Quorel.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public void Dispose() => m_dir.Dispose();

    private string StorePath => m_dir.File("stored-settings.json");

    [Fact]
    public void AbsentKeysReadAsZeroOrEmpty()
    {
        using var log = LogCapture.Begin();
        var store = new SettingsStore(StorePath);

        Assert.False(store.Has("Quorel.LastRegion"));
        Assert.Equal("", store.GetString("Quorel.LastRegion"));
        Assert.Equal(0, store.GetInt("AppRatingAsked"));
        Assert.Equal(7, store.GetInt("AppRatingAsked", 7));
    }

    [Fact]
    public void AKeyHoldsOneKindAndDeleteRemovesEither()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("k", 3);
        store.SetString("k", "text");

        // The string write takes the key over from the int, so GetInt falls back to 0 instead of
        // the earlier 3.
        Assert.Equal("text", store.GetString("k"));
        Assert.Equal(0, store.GetInt("k"));
        Assert.True(store.Delete("k"));
        Assert.False(store.Has("k"));
        // The result tells whether anything was removed, so deleting the same key again gives
        // false.
        Assert.False(store.Delete("k"));
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        using var log = LogCapture.Begin();
        var first = new SettingsStore(StorePath);
        first.SetString("localization.locale", "de-DE");
        // Quotes, a non-ASCII character and a newline check that text is escaped and encoded both
        // ways.
        first.SetString("Quorel.LastRegion", "eu \"west\" ✓\n");
        first.SetInt("Quorel/TechTest/HasWonCatacombs", 1);
        first.SetInt("negative", int.MinValue);
        first.SetInt("gone", 5);
        first.Delete("gone");
        Assert.True(first.Save());

        var second = new SettingsStore(StorePath);

        Assert.Equal("de-DE", second.GetString("localization.locale"));
        Assert.Equal("eu \"west\" ✓\n", second.GetString("Quorel.LastRegion"));
        Assert.Equal(1, second.GetInt("Quorel/TechTest/HasWonCatacombs"));
        Assert.Equal(int.MinValue, second.GetInt("negative"));
        Assert.False(second.Has("gone"));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(StorePath));
    }

    [Fact]
    public void SavingReplacesTheFileWhole()
    {
        var store = new SettingsStore(StorePath);
        // The second value is far shorter, so writing over the old bytes without truncating would
        // leave a tail of x's and break the reload.
        store.SetString("a", new string('x', 10_000));
        store.Save();
        store.SetString("a", "short");
        store.Save();

        Assert.Equal("short", new SettingsStore(StorePath).GetString("a"));
        Assert.Single(Directory.GetFiles(m_dir.Path));
    }

    /// <summary>
    /// The cases cover broken syntax, a root or section that is an array, values of the wrong type,
    /// a fraction, and 99999999999, which exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"seven\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("{\"strings\": {\"a\": 3}}")]
    [InlineData("{\"strings\": []}")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptStoreIsReportedAndMovedAsideNotLost(string content)
    {
        File.WriteAllText(StorePath, content, new UTF8Encoding(false));

        SettingsStore store;
        // Loading happens in the constructor, so the expected error has to fall inside this scope.
        using (LogCapture.Begin().Expect(LogType.Error, "corrupt"))
        {
            store = new SettingsStore(StorePath);
        }

        Assert.False(store.Has("a"));
        Assert.False(File.Exists(StorePath));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));

        // The next save writes a fresh store and leaves the kept copy alone.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(StorePath).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
    }

    [Fact]
    public void AFailedSaveIsReportedOnceForARunOfFailuresAndRetriedLater()
    {
        // A file stands where the store's folder should be, so the folder cannot be created and
        // saves fail until the file is deleted.
        string blocker = m_dir.Write("blocker", "a file where a folder should be");
        var store = new SettingsStore(Path.Combine(blocker, "stored-settings.json"));
        store.SetInt("a", 1);

        using (var log = LogCapture.Begin().Expect(LogType.Error, "Could not save settings"))
        {
            Assert.False(store.Save());
            Assert.False(store.Save());
            Assert.Single(log.Entries, e => e.Type == LogType.Error);
        }

        File.Delete(blocker);
        // The value set before the failures is still in memory, and Save creates the missing
        // folder itself.
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(Path.Combine(blocker, "stored-settings.json")).GetInt("a"));

        // After a save that worked, the next failure is news again.
        File.Delete(Path.Combine(blocker, "stored-settings.json"));
        // The store file was deleted first because a non-recursive delete fails on a folder that
        // still has content.
        Directory.Delete(blocker);
        File.WriteAllText(blocker, "in the way again");
        store.SetInt("a", 2);
        using (LogCapture.Begin().Expect(LogType.Error, "Could not save settings"))
        {
            Assert.False(store.Save());
        }
    }
}

[Collection(PlatformGlobals.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public StoredSettingsTests()
    {
        // The path is set before the reset so that the next access opens a store under the temp
        // folder.
        DataFolder.Path = m_dir.Path;
        StoredSettings.Reset();
    }

    public void Dispose()
    {
        // Drops the store that points into the temp folder before the default path returns and the
        // folder is removed.
        StoredSettings.Reset();
        DataFolder.Path = null;
        m_dir.Dispose();
    }

    [Fact]
    public void TheSharedStoreLivesUnderTheDataFolder()
    {
        StoredSettings.SetString("Quorel.LastRegion", "local");
        Assert.True(StoredSettings.Save());
        // Without this reset the reads below could be answered from memory and would not show that
        // the save reached the disk.
        StoredSettings.Reset();

        Assert.Equal(Path.Combine(m_dir.Path, StoredSettings.FileName), StoredSettings.Store.FilePath);
        Assert.Equal("local", StoredSettings.GetString("Quorel.LastRegion"));
    }
}

public class DataFolderTests
{
    /// <summary>
    /// An empty override counts as unset, and a relative XDG path is passed over for the home
    /// default. The override is used as it stands, while the XDG path gets "quorel" appended.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", "/xdg", "/custom/dir")]
    [InlineData("", "/xdg", "/xdg/quorel")]
    [InlineData(null, "/xdg", "/xdg/quorel")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/quorel")]
    [InlineData(null, null, "/home/p/.local/share/quorel")]
    public void TheFolderComesFromOverrideThenXdgThenHome(string? overrideDir, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["QUOREL_DATA_DIR"] = overrideDir, ["XDG_DATA_HOME"] = xdg };

        Assert.Equal(expected, DataFolder.Resolve(k => env.GetValueOrDefault(k), "/home/p"));
    }
}
