/*
 * Starts the desktop client through DesktopProcess and judges its start-up from outside, by exit
 * code, log text and a screenshot. One test runs headless with DISPLAY set to null and reads the
 * log; the other needs a display and samples pixels of the PNG the client wrote. Both work in a
 * temporary folder that is made with the test instance and deleted in Dispose.
 */
using StbImageSharp;

namespace Quorel.Desktop.Tests;

public sealed class StartupScreenshotTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-startup-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void TheClientStartsThroughTheBootstrapIntoTheLoginScene()
    {
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", "5");

        string log = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {log}");
        // IndexOf gives -1 for a line that is not there, and nothing is below -1, so this also
        // fails when the bootstrap never completes.
        Assert.True(log.IndexOf("Bootstrapping...", StringComparison.Ordinal) < log.IndexOf("Bootstrap complete!", StringComparison.Ordinal), log);
        Assert.Contains("Login screen: fetching the region list.", log);
        Assert.DoesNotContain("failed", log, StringComparison.OrdinalIgnoreCase);
    }

    [DisplayFact]
    public void TheLoginScreenTakesOverFromTheLoadingScreen()
    {
        string png = Path.Combine(m_dir, "startup.png");

        var run = DesktopProcess.Run(m_dir, null, "--frames", "20", "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("Login screen: fetching the region list.", run.Output + run.Errors);
        ImageResult image;
        using (FileStream file = File.OpenRead(png))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        }
        (byte R, byte G, byte B) At(int x, int y)
        {
            // Pixels lie row by row, three bytes each: in a picture 1280 wide, (5, 5) starts at
            // byte (5 * 1280 + 5) * 3 = 19215.
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // A dark screen, corners included, and no longer the overlay's accent-blue progress bar.
        foreach (var (x, y) in new[] { (5, 5), (image.Width - 5, 5), (5, image.Height - 5), (image.Width / 2, image.Height / 3) })
        {
            var p = At(x, y);
            Assert.True(p.R < 40 && p.G < 40 && p.B < 60, $"background at ({x},{y}) is {p}");
        }
        var bar = At(image.Width / 2 - 100, image.Height * 4 / 5);
        Assert.False(bar.B > 170 && bar.R < 110, $"the loading bar is still shown: {bar}");
    }
}
