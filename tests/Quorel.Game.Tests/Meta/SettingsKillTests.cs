using System.Diagnostics;
using Quorel.Engine;

namespace Quorel.Game.Tests.Meta;

public sealed class SettingsKillTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-settings-kill-" + Guid.NewGuid().ToString("N"));

    public SettingsKillTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void AWriterKilledAnywhereInTheSaveLeavesTheOldOrTheNewSettingsAndTheFolderUnlocked()
    {
        string path = Path.Combine(m_folder, SettingsFile.FileName);
        string[] allowed = [SettingsWriterProgram.Version(0).ToJson(), SettingsWriterProgram.Version(1).ToJson()];
        string defaults = new Settings().ToJson();
        using (LogCapture.Begin(strict: false))
        {
            new SettingsFile(path).Save(SettingsWriterProgram.Version(0));
        }
        var random = new Random(1234);
        var seen = new HashSet<string>();

        // Every step of the save, each in a first and a later save, then kills at arbitrary moments.
        var stops = SettingsFile.Steps.SelectMany(step => new[] { step + "@1", step + "@" + random.Next(2, 5) }).ToList();
        for (int run = 0; run < 30; run++) stops.Add("none");

        foreach (var stop in stops)
        {
            // A free run is killed after a random number of finished saves, the next one then somewhere in progress.
            RunWriterAndKill(path, stop, stop == "none" ? random.Next(0, 6) : 0);
            // The system dropped the killed writer's lock: the next copy of the game can start.
            using (var folderLock = DataFolderLock.TryAcquire(m_folder))
            {
                Assert.True(folderLock != null, $"The folder stayed locked after a kill ({stop})");
            }

            string loaded;
            using (LogCapture.Begin(strict: false))
            {
                loaded = new SettingsFile(path).Load().ToJson();
            }
            Assert.True(loaded != defaults, $"Defaults after a kill ({stop})");
            Assert.True(allowed.Contains(loaded), $"Neither the old nor the new settings after a kill ({stop})");
            seen.Add(loaded);
        }
        // Both records turned up, so the kills landed on both sides of the replace.
        Assert.Equal(2, seen.Count);
    }

    private static void RunWriterAndKill(string path, string stop, int savesBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            // The writer waits on its input at a stop: an inherited input at its end would let it run on.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SettingsWriterProgram).Assembly.Location);
        start.ArgumentList.Add(SettingsWriterProgram.Verb);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(stop);
        using var writer = Process.Start(start)!;
        try
        {
            for (int done = 0; stop != "none" || done < savesBeforeKill;)
            {
                // Bounded, so a writer that hangs fails the test instead of stalling it.
                string? line = writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
                if (line == null)
                {
                    Assert.Fail("The writer ended on its own: " + writer.StandardError.ReadToEnd());
                }
                if (line == "stopped") break;
                done++;
            }
            // Up to the kill a writer that is under way holds the folder: a second copy would be turned away.
            if (stop != "none" || savesBeforeKill > 0)
            {
                using var second = DataFolderLock.TryAcquire(Path.GetDirectoryName(path)!);
                Assert.True(second == null, $"A running writer did not hold the folder's lock ({stop})");
            }
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
    }
}
