/*
 * Checks stopping and refusing to start on real child processes, and the pause and display rules
 * by direct calls. The signal tests wait until the game prints its environment line, send the
 * signal and pass the result to AssertSavedOn, which looks for the saved files in the test's own
 * data folder. WindowPause and DisplayCheck are tested in this process, without a window.
 */
using Quorel.Desktop;

namespace Quorel.Desktop.Tests;

/// <summary>How the process ends: on a signal as on Quit, with the settings written; without a display, not at all.</summary>
[Collection(SdlVideoCollection.Name)]
public sealed class ShutdownTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-shutdown-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Exit code 0 shows that the game caught the signal and ended by itself; a process killed
    /// outright by SIGTERM would report 143.
    /// </summary>
    private void AssertSavedOn(DesktopProcess.Result run, string signal)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Stopping on " + signal, run.Output + run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(m_dir, "settings.json")), "settings.json was not written");
        Assert.True(File.Exists(Path.Combine(m_dir, "stored-settings.json")), "the stored settings were not written");
    }

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void AHeadlessRunStoppedByASignalQuitsAndSaves(int signal, string name)
    {
        // The region list has come: the managers, and with them the settings, exist.
        var run = DesktopProcess.RunUntilThenSignal(m_dir, null, "Env: local", signal, "--headless");
        AssertSavedOn(run, name);
    }

    [DisplayFact]
    public void AWindowStoppedBySigtermQuitsAndSaves()
    {
        // Without --headless the same wait and signal go through the window's own loop.
        var run = DesktopProcess.RunUntilThenSignal(m_dir, null, "Env: local", SigTerm);
        AssertSavedOn(run, "SIGTERM");
    }

    /// <summary>
    /// The offscreen driver is refused like no driver at all, because its window could not be seen.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("offscreen")]
    public void WithoutADisplayTheWindowIsRefusedWithTheReason(string? driver)
    {
        string png = Path.Combine(m_dir, "shot.png");
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["SDL_VIDEODRIVER"] = driver,
        }, "--screenshot", png);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Errors, StringComparison.Ordinal);
        Assert.Contains("--headless", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void MinimisingPausesOnceAndRestoringResumesOnce()
    {
        var calls = new List<bool>();
        var pause = new WindowPause(calls.Add);
        // Only changes are reported: the first false matches the unpaused start, the repeated true
        // and false are swallowed, and the last true leaves it paused.
        foreach (bool minimized in new[] { false, true, true, false, false, true })
        {
            pause.Update(minimized);
        }
        Assert.Equal(new[] { true, false, true }, calls);
        Assert.True(pause.Paused);
    }

    /// <summary>
    /// Any one of the three variables is enough to count as a display.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "x11", false)]
    public void TheDisplayCheckNamesAMissingDisplay(string? display, string? wayland, string? driver, bool missing)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        // Missing returns null when a display is found.
        Assert.Equal(missing, DisplayCheck.Missing(k => environment.GetValueOrDefault(k)) != null);
        Assert.True(DisplayCheck.IsInvisibleDriver("offscreen"));
        Assert.False(DisplayCheck.IsInvisibleDriver("x11"));
    }
}
