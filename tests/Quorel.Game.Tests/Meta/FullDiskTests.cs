/*
 * Saves a SettingsFile and a SettingsStore once to a small mounted disk, fills it, then tries
 * three more saves of each and compares the files with their earlier contents. The store reports
 * failure through its return value, while the settings file is judged by the log and by what is on
 * disk.
 */
using Quorel.Engine;
using Quorel.Tests.Support;

namespace Quorel.Game.Tests.Meta;

/// <summary>A full disk while the settings are saved: the old files stay whole, and the player is told once.</summary>
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// Without a mounted disk the constructor throws, so the test cannot go on against an ordinary
    /// folder.
    /// </summary>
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
        // This save has to succeed before the disk is filled, or there would be no old store to
        // compare with.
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
        // Six saves fail in the loop, but each of the two files logs its error once.
        Assert.Equal(2, log.Entries.Count(e => e.Type == LogType.Error));
        // Nothing half-written is left to take the last free blocks.
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(settingsPath));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(storePath));
        Assert.False(File.Exists(settingsPath + AtomicFile.BackupSuffix));
    }
}
