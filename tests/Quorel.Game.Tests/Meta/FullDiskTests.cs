using System.Diagnostics;
using Quorel.Engine;

namespace Quorel.Game.Tests.Meta;

/// <summary>A test that fills a real, small file system: a tmpfs mounted for it, which needs the right to mount.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Fills a tmpfs: Linux only.";
            return;
        }
        using var probe = SmallDisk.TryMount(out string why);
        if (probe == null) Skip = "Needs to mount a small tmpfs to fill a disk (root with CAP_SYS_ADMIN): " + why;
    }
}

/// <summary>A tmpfs of a few hundred kilobytes, mounted on a fresh folder and unmounted again.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    public static SmallDisk? TryMount(out string why)
    {
        string folder = Directory.CreateTempSubdirectory("quorel-small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder) is { } error)
        {
            Directory.Delete(folder);
            why = error;
            return null;
        }
        why = "";
        return new SmallDisk(folder);
    }

    /// <summary>Writes a filler file until the disk refuses more.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
    }

    private static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : errors.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>A full disk while the settings are saved: the old files stay whole, and the player is told once.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly SmallDisk m_disk = SmallDisk.TryMount(out _) ?? throw new InvalidOperationException("No small disk");

    public void Dispose() => m_disk.Dispose();

    [FullDiskFact]
    public void SavingOnAFullDiskKeepsTheOldFilesAndSaysSoOnce()
    {
        using var log = LogCapture.Begin(strict: true);
        log.Expect(LogType.Error, "Saving the settings failed: No space left on device");
        log.Expect(LogType.Error, "Could not save settings to");
        string settingsPath = Path.Combine(m_disk.Folder, SettingsFile.FileName);
        string storePath = Path.Combine(m_disk.Folder, StoredSettings.FileName);
        var settings = new SettingsFile(settingsPath);
        settings.Save(SettingsWriterProgram.Version(0));
        var store = new SettingsStore(storePath);
        store.SetString("Quorel.LastRegion", "eu");
        Assert.True(store.Save());
        string oldSettings = File.ReadAllText(settingsPath);
        string oldStore = File.ReadAllText(storePath);

        m_disk.Fill();
        for (int i = 0; i < 3; i++)
        {
            settings.Save(SettingsWriterProgram.Version(1));
            store.SetString("Quorel.LastRegion", new string('x', 64 * 1024));
            Assert.False(store.Save());
        }

        Assert.Equal(oldSettings, File.ReadAllText(settingsPath));
        Assert.Equal(oldStore, File.ReadAllText(storePath));
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error));
        // Nothing half-written is left to take the last free blocks.
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(settingsPath));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(storePath));
        Assert.False(File.Exists(settingsPath + AtomicFile.BackupSuffix));
    }
}
