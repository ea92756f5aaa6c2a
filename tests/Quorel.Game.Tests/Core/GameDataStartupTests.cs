/*
 * Runs the game's data start-up against the packaged tables and against damaged copies of them.
 * Load returns the number of problems it logged, while a fault in a table's structure throws
 * instead. The loader, the text asset root and the settings store are process-wide, so the class
 * joins the non-parallel collection, and both constructor and Dispose reset them. A test with
 * damaged data must set TextAssets.Root before it calls Load.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Game.Tests.Core;

[Collection(GameStaticsCollection.Name)]
public sealed class GameDataStartupTests : IDisposable
{
    /// <summary>
    /// A fresh name per instance, and xUnit makes one instance per test, so tests share no files.
    /// Nothing creates the folder here, hence the existence check in Dispose.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-gamecore-" + Guid.NewGuid().ToString("N"));
    private readonly SettingsStore m_settings;

    public GameDataStartupTests()
    {
        m_settings = new SettingsStore(Path.Combine(m_folder, StoredSettings.FileName));
        StoredSettings.Store = m_settings;
        TextAssets.Root = null;
        // Each test loads its own copy of the data; the tables are otherwise loaded once per process.
        GameDataLoader.Unload();
    }

    public void Dispose()
    {
        // Unloads again so that tables from a damaged copy don't reach the next test in the
        // process.
        GameDataLoader.Unload();
        StoredSettings.Reset();
        TextAssets.Root = null;
        if (Directory.Exists(m_folder))
        {
            Directory.Delete(m_folder, recursive: true);
        }
    }

    [Fact]
    public void ThePackagedSetLoadsFromTheTextAssetsWithoutAWarning()
    {
        int problems;
        using (var capture = LogCapture.Begin())
        {
            problems = GameDataStartup.Load();
            Assert.Contains(capture.Entries, e => e.Condition.StartsWith("Game data and localization loaded", StringComparison.Ordinal));
        }
        Assert.Equal(0, problems);
        Assert.True(GameDataLoader.IsLoaded);
        Assert.NotNull(GameData.Config);
        Assert.True(Localization.IsLoaded);
        // A chosen locale is remembered in the device's stored settings.
        var before = Localization.Locale!;
        var last = Localization.LocaleCodes[^1];
        // The write goes through StoredSettings to the store made in the constructor, which is why
        // the test can read it back there. The former locale is then put back because the
        // localization table is static.
        Localization.SetLocale(last);
        Assert.Equal(last, m_settings.GetString("localization.locale"));
        Localization.SetLocale(before);
    }

    [Fact]
    public void ProblemsInTheDataAreLoggedAndCounted()
    {
        var data = Path.Combine(m_folder, "data");
        // Works on a copy so that the packaged data, which the other tests load, stays as it is.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "data"), data);
        var kits = Directory.GetFiles(data, "Kits.csv", SearchOption.AllDirectories).Single();
        // The quote is opened and never closed, so the reader runs to the end of the file and
        // reports the rest as unread.
        File.AppendAllText(kits, "\n\"unterminated");
        TextAssets.Root = data;

        int problems;
        using (var capture = LogCapture.Begin()
            .Expect(LogType.Warning, "in Kits: the text after it was not read")
            .Expect(LogType.Warning, "Game data and localization loaded with 1 problem(s)"))
        {
            problems = GameDataStartup.Load();
            // One of the logged entries is the closing summary, not a problem, hence the minus
            // one: two warnings here mean one problem.
            Assert.Equal(problems, capture.Entries.Count(e => e.Type is LogType.Warning or LogType.Error) - 1);
            Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("loaded with", StringComparison.Ordinal));
        }
        Assert.True(problems > 0);
    }

    [Fact]
    public void AStructuralFaultStopsTheLoadNamingTheFile()
    {
        var data = Path.Combine(m_folder, "data");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "data"), data);
        var instances = Directory.GetFiles(data, "Instances.csv", SearchOption.AllDirectories).Single();
        // Drop the required "Enabled" column from the header.
        var lines = File.ReadAllLines(instances);
        // Only the header line changes; the rows keep their number of columns, so the missing name
        // is the sole fault.
        lines[0] = lines[0].Replace("Enabled", "Switched", StringComparison.Ordinal);
        File.WriteAllLines(instances, lines);
        TextAssets.Root = data;

        // Non-strict, as this test is about the exception and does not list the log entries made
        // on the way.
        using (LogCapture.Begin(strict: false))
        {
            var error = Assert.Throws<DataLoadException>(() => GameDataStartup.Load());
            Assert.Contains("Instances", error.Message, StringComparison.Ordinal);
        }
        Assert.False(GameDataLoader.IsLoaded);
    }

    /// <summary>
    /// Rebuilds the folder tree under the target by relative path. File.Copy throws if a file
    /// already exists, so the target has to be new.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
