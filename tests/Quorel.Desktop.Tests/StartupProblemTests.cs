using System.Diagnostics;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

/// <summary>
/// The game started the ways a player or a packager gets wrong, as a process with a temporary data folder: each
/// ends with one line that says what is wrong, the right exit code and no stack trace.
/// </summary>
public sealed class StartupProblemTests : IDisposable
{
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-startup-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string DataFolder => Path.Combine(m_dir, "data");

    [Fact]
    public void ADataFolderThatCannotBeCreatedIsOneLineAndExit1()
    {
        // A file where a folder of the path should be: refused even for a user who may write anywhere.
        string file = Path.Combine(m_dir, "a-file");
        File.WriteAllText(file, "");
        string folder = Path.Combine(file, "quorel");

        var run = DesktopProcess.Run(folder, s_noDisplay, "--headless", "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"Quorel: cannot create the data folder {folder}: not a directory; set QUOREL_DATA_DIR to a writable folder", OnlyLine(run));
    }

    [Theory]
    [InlineData(Breakage.MissingColumn, "Missing a required column 'MoveForce' of type 'System.Single' in ConfigRow (Config)")]
    [InlineData(Breakage.BadNumber, "Failed to parse 'four' as System.Int32 (Type: 'QueueRow' Column: 'Players' Row: 2 File:'Queues')")]
    [InlineData(Breakage.MissingTable, "Failed to load Kits (and 29 more problems)")]
    [InlineData(Breakage.DanglingReference, "Can not find Quorel.Core.BotFillRulesRow with ID BF_NOWHERE referenced by column BotFillRules on row 2 in Queues")]
    public void BrokenPackagedDataStopsAHeadlessRunWithTheLoadersMessage(Breakage breakage, string message)
    {
        string binaries = CopyOfTheBuild(withNativeLibraries: false);
        Break(binaries, breakage);

        var run = DesktopProcess.RunFrom(binaries, DataFolder, s_noDisplay, "--headless", "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"Quorel: the game data is broken: {message}; reinstall the game", OnlyLine(run));
    }

    [DisplayFact]
    public void BrokenPackagedDataShowsOnlyTheErrorScreenInAWindow() =>
        ShowsOnlyTheErrorScreen(Breakage.MissingColumn, "Missing a required column 'MoveForce'");

    [DisplayFact]
    public void ABadNumberInThePackagedDataShowsOnlyTheErrorScreenInAWindow() =>
        ShowsOnlyTheErrorScreen(Breakage.BadNumber, "Failed to parse 'four'");

    private void ShowsOnlyTheErrorScreen(Breakage breakage, string message)
    {
        string binaries = CopyOfTheBuild(withNativeLibraries: true);
        Break(binaries, breakage);
        string png = Path.Combine(m_dir, "error.png");

        var run = DesktopProcess.RunFrom(binaries, DataFolder, null, "--screenshot", png, "--frames", "5");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Quorel: the game data is broken: " + message, run.Errors);
        // Nothing of the game ran behind it.
        Assert.DoesNotContain("Bootstrapping", run.Output + run.Errors);
        Assert.DoesNotContain("Local server", run.Output + run.Errors);
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndExitsCleanlyUntilTheFirstIsGone()
    {
        using (Process first = StartAndWaitForTheLock(DataFolder))
        {
            var second = DesktopProcess.Run(DataFolder, s_noDisplay, "--headless", "--frames", "5");

            Assert.Equal(0, second.ExitCode);
            Assert.Equal($"Quorel: the game is already running with this data folder ({DataFolder}); close that copy first, or set QUOREL_DATA_DIR to another folder", OnlyLine(second));

            // A crash leaves nothing locked.
            first.Kill();
            first.WaitForExit();
        }
        using (var free = DataFolderLock.TryAcquire(DataFolder))
        {
            Assert.NotNull(free);
        }
        var after = DesktopProcess.Run(DataFolder, s_noDisplay, "--headless", "--frames", "5");
        Assert.Equal(0, after.ExitCode);
        Assert.DoesNotContain("already running", after.Errors);
    }

    [Fact]
    public void TwoCopiesOnTwoDataFoldersBothRun()
    {
        string other = Path.Combine(m_dir, "other");
        using Process first = StartAndWaitForTheLock(DataFolder);
        try
        {
            var second = DesktopProcess.Run(other, s_noDisplay, "--headless", "--frames", "30");

            Assert.Equal(0, second.ExitCode);
            Assert.DoesNotContain("already running", second.Errors);
            Assert.False(first.HasExited, "The first copy ended");
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    [DisplayFact]
    public void WithoutASoundDeviceTheWindowSaysSoInOneLineAndTheLibrarysMessagesStayOffTheConsole()
    {
        string png = Path.Combine(m_dir, "shot.png");
        // Also on a machine that has a sound card: the audio library is pointed at a configuration without one.
        var noSound = new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CONFIG_PATH"] = Path.Combine(m_dir, "no-such-alsa.conf") };

        var run = DesktopProcess.Run(DataFolder, noSound, "--scene", DemoScene.Name, "--screenshot", png, "--frames", "5");

        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = (run.Output + run.Errors).Split('\n');
        Assert.Single(lines, l => l.Contains("no audio device; sound is off", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA lib", StringComparison.Ordinal) || l.Contains("ALSOFT", StringComparison.Ordinal));
        Assert.True(File.Exists(png));
    }

    // The process's whole console output, which must be exactly one line.
    private static string OnlyLine(DesktopProcess.Result run)
    {
        var lines = (run.Output + run.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "Expected one line, got:\n" + string.Join("\n", lines));
        return lines[0];
    }

    // Waits for a line the game prints only once it holds the folder (the local server starts after the checks);
    // probing the lock earlier could take it from under the starting copy.
    private static Process StartAndWaitForTheLock(string folder)
    {
        Process process = DesktopProcess.Start(AppContext.BaseDirectory, folder, s_noDisplay, "--headless");
        var seen = new List<string>();
        while (true)
        {
            string? line = process.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            if (line == null)
            {
                process.Kill();
                throw new InvalidOperationException("The first copy ended before it started the game:\n" + string.Join("\n", seen));
            }
            seen.Add(line);
            if (line.Contains("Local server listening", StringComparison.Ordinal)) break;
        }
        // The rest of its output is read away, so a full pipe never stalls it.
        _ = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using (var probe = DataFolderLock.TryAcquire(folder))
        {
            Assert.True(probe == null, "The running copy does not hold its data folder's lock");
        }
        return process;
    }

    public enum Breakage
    {
        MissingColumn,
        BadNumber,
        MissingTable,
        DanglingReference,
    }

    // One fault in a copy of the packaged data.
    private static void Break(string binaries, Breakage breakage)
    {
        string tables = Path.Combine(binaries, "data", "tables");
        string config = Path.Combine(tables, "Config.csv");
        string queues = Path.Combine(tables, "Queues.csv");
        switch (breakage)
        {
            case Breakage.MissingColumn:
                // A required value taken out of the packaged configuration table.
                File.WriteAllLines(config, File.ReadAllLines(config).Where(line => !line.StartsWith("MoveForce,", StringComparison.Ordinal)));
                break;
            case Breakage.BadNumber:
                File.WriteAllText(queues, File.ReadAllText(queues).Replace(",4,BF_DUNGEON_30", ",four,BF_DUNGEON_30", StringComparison.Ordinal));
                break;
            case Breakage.MissingTable:
                File.Delete(Path.Combine(tables, "Kits.csv"));
                break;
            case Breakage.DanglingReference:
                File.WriteAllText(queues, File.ReadAllText(queues).Replace("BF_DUNGEON_30;", "BF_NOWHERE;", StringComparison.Ordinal));
                break;
        }
    }

    // The build beside the tests; a headless run never loads the native window and sound libraries.
    private string CopyOfTheBuild(bool withNativeLibraries)
    {
        string copy = Path.Combine(m_dir, "build");
        string source = AppContext.BaseDirectory;
        foreach (string path in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, path);
            if (!withNativeLibraries && relative.StartsWith("runtimes" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            string target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
        return copy;
    }
}

/// <summary>The screen a window shows on broken data, run headless: the loader's message and a Quit that quits.</summary>
// Beside the window tests, which set and clear the same process-wide quit flag.
[Collection(SdlVideoCollection.Name)]
public sealed class StartupErrorSceneTests
{
    [Fact]
    public void TheErrorScreenShowsTheMessageAndItsQuitButtonQuits()
    {
        const string message = "the game data is broken: Missing a required column 'MoveForce' of type 'System.Single' in ConfigRow (Config); reinstall the game";
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        StartupErrorScene.Register(host.World, message);
        Scene scene = host.Boot(StartupErrorScene.Name);
        host.RunFrames(2);
        try
        {
            var labels = scene.GetRootObjects().SelectMany(root => root.GetComponentsInChildren<Engine.UI.Label>()).Select(l => l.Text).ToList();
            Assert.Contains(labels, text => text.Contains(StartupErrorScene.Title, StringComparison.Ordinal));
            Assert.Contains("The game data is broken: Missing a required column 'MoveForce'", string.Join("\n", labels));

            var buttons = scene.GetRootObjects().SelectMany(root => root.GetComponentsInChildren<Engine.UI.Button>()).ToList();
            Engine.UI.Button quit = Assert.Single(buttons);
            Assert.False(Application.QuitRequested);
            quit.Click();
            Assert.True(Application.QuitRequested);
        }
        finally
        {
            Application.ResetQuit();
        }
    }
}
