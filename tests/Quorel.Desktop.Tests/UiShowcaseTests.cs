/*
 * Runs the desktop client on its ui-showcase scene and checks the drawing by sampling the
 * screenshot, then checks how the scene option is parsed and how known and unknown names end. The
 * drawing test needs a display, the headless runs set DISPLAY to null, and the parser is called
 * directly without a child process. The sampled positions are fixed for a picture of 1280 by 720,
 * so a change to the dialog's layout means changing them as well.
 */
using StbImageSharp;

namespace Quorel.Desktop.Tests;

public sealed class UiShowcaseTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-ui-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void TheShowcaseDialogIsDrawnWithItsControlsAndText()
    {
        string png = Path.Combine(m_dir, "ui.png");

        var run = DesktopProcess.Run(m_dir, null, "--scene", "ui-showcase", "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        ImageResult image;
        using (FileStream file = File.OpenRead(png))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        }
        (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The dialog (slate) sits in the middle over the dimmed backdrop (near black) at the edge.
        var edge = At(10, 10);
        var dialog = At(640, 660 - 10);
        Assert.True(edge.R < 30 && edge.G < 30 && edge.B < 40, $"backdrop {edge}");
        Assert.True(dialog.R is > 45 and < 75 && dialog.B > dialog.R, $"dialog {dialog}");

        // The OK button is accent blue at the dialog's lower right, with light caption pixels on it.
        var button = At(860, 720 - 100);
        Assert.True(button.B > 180 && button.R < 110, $"button {button}");
        // The loops visit 200 by 60 = 12000 pixels. Blended glyph edges may match neither test and
        // are then not counted, so the two sums need not reach that total; blue above light means
        // the button's face outweighs its caption.
        int light = 0, blue = 0;
        for (int y = 720 - 140; y < 720 - 80; y++)
        {
            for (int x = 840; x < 1040; x++)
            {
                var p = At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    light++;
                }
                else if (p.B > 180 && p.R < 110)
                {
                    blue++;
                }
            }
        }
        Assert.True(light > 80 && blue > light, $"caption pixels {light}, button pixels {blue}");

        // Text in the scroll list: many distinct shades from anti-aliased glyphs.
        var shades = new HashSet<int>();
        for (int y = 160; y < 560; y++)
        {
            for (int x = 680; x < 1040; x++)
            {
                var p = At(x, y);
                // The three channels are packed into one number so that the set counts distinct
                // colours: (255, 128, 0) becomes 0xFF8000. A list without text would have few of
                // them.
                shades.Add(p.R << 16 | p.G << 8 | p.B);
            }
        }
        Assert.True(shades.Count > 60, $"only {shades.Count} colours in the list: text missing");
    }

    [Theory]
    [InlineData(new[] { "--scene", "ui-showcase" }, "ui-showcase", "")]
    [InlineData(new[] { "--scene" }, null, "needs a scene name")]
    [InlineData(new[] { "--scene", "--headless" }, null, "needs a scene name")]
    public void TheSceneOptionNamesTheFirstScene(string[] args, string? scene, string error)
    {
        // The expected scene also tells whether parsing should succeed: null means refused, and
        // options.Scene must then be null too. In the third row the word after --scene is itself
        // an option and must not be taken for a name.
        bool ok = CommandLine.TryParse(args, out CommandLine options, out string message);

        Assert.Equal(scene != null, ok);
        Assert.Equal(scene, options.Scene);
        Assert.Contains(error, message);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithAMessage()
    {
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", "1", "--scene", "nowhere");

        // The exact code is checked, so a crash with another non-zero code does not pass for a
        // refusal.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no scene named \"nowhere\"", run.Errors);
    }

    [Fact]
    public void TheShowcaseRunsHeadless()
    {
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--frames", "5", "--scene", "ui-showcase");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("after 5 frames", run.Errors + run.Output);
    }
}
