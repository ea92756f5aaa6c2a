/*
 * Exercises how SettingsFile saves and loads a Settings record on a real disk, including the
 * leftovers of interrupted saves, unreadable content and failing writes. Each test works in its
 * own temporary folder, which the constructor creates and Dispose deletes. Failures are produced
 * by planting files beside the main one or by throwing from the StepReached hook in the middle of
 * a save. Results are mostly read back through a new SettingsFile, so they come from the disk and
 * not from the state of the writing instance.
 */
using Quorel.Engine;

namespace Quorel.Game.Tests.Meta;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture m_log = LogCapture.Begin(strict: true);

    public SettingsFileTests() => Directory.CreateDirectory(m_folder);

    private string MainPath => Path.Combine(m_folder, SettingsFile.FileName);

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Music and the joystick entry differ from the defaults, so a load that fell back to defaults
    /// cannot pass for this record. The limit tells one save from another.
    /// </summary>
    private static Settings Sample(int limit) => new()
    {
        FrameRateLimit = limit,
        Music = false,
        Controls = { ["joystick"] = new Settings.Control { Mode = 1, X = 12.5f } },
    };

    [Fact]
    public void AFileWithOnlyMusicKeepsEveryOtherDefault()
    {
        var settings = Settings.FromJson("{\"Music\":false,\"Unknown\":3}")!;
        Assert.False(settings.Music);
        // Comparing the whole JSON text catches any other member that lost its default, and shows
        // that the unknown name was ignored.
        Assert.Equal(new Settings { Music = false }.ToJson(), settings.ToJson());
    }

    [Fact]
    public void TheFileIsCompactInDeclaredOrderWithUnsetControlMembersLeftOut()
    {
        // A Mode of 0 must still be written: a control member is left out when it is null, not
        // when it is zero.
        var settings = new Settings { Controls = { ["shoot"] = new Settings.Control { Mode = 0 } } };
        Assert.Equal(
            "{\"TouchAcceleration\":true,\"CameraSensitivity\":0.5,\"GraphicSettings\":2,\"Music\":true,\"SFX\":true," +
            "\"Shadows\":false,\"InvertedCamera\":true,\"CameraAssist\":true,\"ThirdPersonCamera\":true,\"ControlLayout\":0," +
            "\"Controls\":{\"shoot\":{\"Mode\":0}},\"FrameRateLimit\":30}",
            settings.ToJson());
    }

    [Fact]
    public void AFirstSaveLeavesOnlyTheMainFile()
    {
        new SettingsFile(MainPath).Save(Sample(60));
        // Listing the whole folder also catches a temporary or backup file left behind.
        Assert.Equal([SettingsFile.FileName], Directory.GetFiles(m_folder).Select(Path.GetFileName));
        Assert.Equal(Sample(60).ToJson(), new SettingsFile(MainPath).Load().ToJson());
    }

    [Fact]
    public void ASecondSaveReplacesTheFileAndDropsTheBackup()
    {
        var file = new SettingsFile(MainPath);
        file.Save(Sample(60));
        file.Save(Sample(45));
        Assert.Equal([SettingsFile.FileName], Directory.GetFiles(m_folder).Select(Path.GetFileName));
        Assert.Equal(45, new SettingsFile(MainPath).Load().FrameRateLimit);
    }

    [Fact]
    public void AMissingFileIsAFirstRunWithoutAWarning()
    {
        Assert.Equal(new Settings().ToJson(), new SettingsFile(MainPath).Load().ToJson());
        Assert.DoesNotContain(m_log.Entries, e => e.Type != LogType.Log);
    }

    /// <summary>
    /// The cases are an empty file, one cut off in the middle, a value of the wrong type, and a
    /// text that is valid JSON but holds no record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Music\":")]
    [InlineData("{\"Music\":\"yes\"}")]
    [InlineData("null")]
    public void AnUnreadableFileIsKeptAsideBeforeTheNextSave(string content)
    {
        m_log.Expect(LogType.Warning, SettingsFile.FileName);
        File.WriteAllText(MainPath, content);
        var file = new SettingsFile(MainPath);
        // Load has to come before Save here: it finds the content unreadable and sets
        // SetAsideBeforeSave, and the save then keeps the old bytes under ".corrupt".
        var loaded = file.Load();
        Assert.Equal(new Settings().ToJson(), loaded.ToJson());
        Assert.True(file.SetAsideBeforeSave);
        // Loading alone destroys nothing.
        Assert.Equal(content, File.ReadAllText(MainPath));

        file.Save(loaded);
        Assert.Equal(content, File.ReadAllText(MainPath + ".corrupt"));
        Assert.Equal(loaded.ToJson(), File.ReadAllText(MainPath));
    }

    [Theory]
    [InlineData(".3f9a2c1b0d4e.tmp")]
    [InlineData(".bak")]
    public void AnInterruptedSaveIsRecoveredFromItsTemporaryOrBackupFile(string suffix)
    {
        m_log.Expect(LogType.Warning, suffix);
        // Only the leftover exists at this point; there is no main file to prefer over it.
        File.WriteAllText(MainPath + suffix, Sample(50).ToJson());
        Assert.Equal(50, new SettingsFile(MainPath).Load().FrameRateLimit);

        // Also when the main file is there but broken.
        m_log.Expect(LogType.Warning, "Parsing");
        File.WriteAllText(MainPath, "{");
        // The limit of 50 comes from the same leftover a second time, so the first load must not
        // have used it up.
        Assert.Equal(50, new SettingsFile(MainPath).Load().FrameRateLimit);
    }

    [Fact]
    public void AFailedSaveIsLoggedOnceAndKeepsTheOldFile()
    {
        m_log.Expect(LogType.Error, "Saving the settings failed: denied for the test; the previous settings are kept.");
        var file = new SettingsFile(MainPath);
        file.Save(Sample(60));
        // An access error rather than an input/output one must not escape either.
        file.StepReached = step =>
        {
            // The exception surfaces inside Save, as a refused write would, after the temporary
            // file has been written but before the main file is replaced.
            if (step == "temp-written") throw new UnauthorizedAccessException("denied for the test");
        };
        file.Save(Sample(45));
        file.Save(Sample(30));
        // Two saves in a row failed, yet there is one error entry: repeated failures are not
        // logged again.
        Assert.Single(m_log.Entries, e => e.Type == LogType.Error);
        Assert.Equal(60, new SettingsFile(MainPath).Load().FrameRateLimit);
        // The failed saves must also have removed their temporary files.
        Assert.Equal([SettingsFile.FileName], Directory.GetFiles(m_folder).Select(Path.GetFileName));

        // A save that works again ends the run; the next failure is reported anew.
        file.StepReached = null;
        file.Save(Sample(45));
        Assert.Equal(45, new SettingsFile(MainPath).Load().FrameRateLimit);
    }

    [Fact]
    public void ABackupLeftWithoutTheMainFileIsMovedBack()
    {
        m_log.Expect(LogType.Warning, "restored");
        m_log.Expect(LogType.Error, "Saving the settings failed");
        // The state a save leaves when it moved the old file aside and then failed.
        File.WriteAllText(MainPath + ".bak", Sample(40).ToJson());
        var file = new SettingsFile(MainPath)
        {
            StepReached = step =>
            {
                // The save fails before 45 reaches the main file, so the 40 found there afterwards
                // can only have come from the backup.
                if (step == "temp-flushed") throw new IOException("the disk went away");
            },
        };
        file.Save(Sample(45));
        Assert.Equal(Sample(40).ToJson(), File.ReadAllText(MainPath));
        Assert.False(File.Exists(MainPath + ".bak"));
    }
}
