/*
 * Runs the desktop program as a child process and judges it by its exit code, its console text and
 * the picture it saves. The window tests decode that picture and hand it to Pixels, which finds
 * shapes by colour alone: a predicate picks the pixels, and their number and mean position show
 * whether a thing was drawn and where. The remaining tests start without a display and cover
 * headless runs and refused arguments. Each test has its own temporary folder, which serves as the
 * game's data folder too.
 */
using StbImageSharp;

namespace Quorel.Desktop.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-desktop-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void TheWindowDrawsTheDemoSceneUnmirroredAndRightWayUp()
    {
        // The shots folder does not exist yet, so the run has to create it.
        string png = Path.Combine(m_dir, "shots", "demo.png");

        var run = DesktopProcess.Run(m_dir, null, "--scene", DemoScene.Name, "--screenshot", png);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.True(File.Exists(png), "no screenshot was written");
        // Nothing half-written may stay beside the finished picture.
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(png));
        ImageResult image;
        using (FileStream file = File.OpenRead(png))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        }
        Assert.Equal((DesktopHost.DefaultWidth, DesktopHost.DefaultHeight), (image.Width, image.Height));

        var pixels = new Pixels(image);
        Assert.True(pixels.DistinctColours() > 50, "the picture is (nearly) one flat colour");

        // The demo's red box stands on +X, its blue sphere on -X, the ground below the camera.
        var red = pixels.Centroid((r, g, b) => r > 110 && g < 80 && b < 80 && r > 2.5 * g);
        var blue = pixels.Centroid((r, g, b) => b > 150 && r < 100 && g < 140);
        var ground = pixels.Centroid((r, g, b) => g > 100 && r < 120 && b < 100 && g > r + 20 && g > b + 30);
        // Counts come before positions: a colour that matched nothing has NaN coordinates, and the
        // checks below would then wrongly report a mirrored picture.
        Assert.True(red.Count > 500 && blue.Count > 500 && ground.Count > 10_000, $"shapes missing: {red} {blue} {ground}");
        Assert.True(red.X > image.Width / 2.0, $"the +X box is drawn on the left ({red.X}): mirrored");
        Assert.True(blue.X < image.Width / 2.0, $"the -X sphere is drawn on the right ({blue.X}): mirrored");
        // Rows are numbered from the top, so a larger Y is lower in the picture.
        Assert.True(ground.Y > image.Height / 2.0, $"the ground is in the upper half ({ground.Y}): upside down");
    }

    [DisplayFact]
    public void TheWorldShowcaseDrawsItsSceneWithParticlesShadowsAndAMinimap()
    {
        string png = Path.Combine(m_dir, "showcase.png");

        var run = DesktopProcess.Run(m_dir, null, "--scene", "world-showcase", "--screenshot", png, "--frames", "20");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        ImageResult image;
        using (FileStream file = File.OpenRead(png))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        }
        var pixels = new Pixels(image);
        Assert.True(pixels.DistinctColours() > 200, "the picture is (nearly) flat");

        // Sparks are bright yellow-orange; the walker's skin is a light peach; shadows darken the grass.
        var sparks = pixels.Centroid((r, g, b) => r > 220 && g > 120 && b < 90);
        var walker = pixels.Centroid((r, g, b) => r > 180 && g > 130 && g < 210 && b > 100 && b < 170 && r > g + 25);
        // A pixel of (40, 70, 30) counts as shadowed grass; at (80, 140, 60) it is too bright.
        var shadow = pixels.Centroid((r, g, b) => g > 40 && g < 90 && r < 70 && b < 60 && g > r + 10);
        Assert.True(sparks.Count > 200, $"no particles: {sparks}");
        Assert.True(walker.Count > 1000, $"no walker: {walker}");
        Assert.True(shadow.Count > 500, $"no shadows: {shadow}");
        // The minimap's dark frame fill sits in the top-right corner, drawn by the second camera.
        var minimapDark = pixels.Centroid((r, g, b) => r < 30 && g < 35 && b < 45 && b > r);
        // The mean is taken over the whole picture, so many matching pixels elsewhere would pull
        // it out of the right quarter or the top 40 percent and fail the check.
        Assert.True(minimapDark.Count > 100 && minimapDark.X > image.Width * 0.75 && minimapDark.Y < image.Height * 0.4, $"no minimap: {minimapDark}");
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--scene", "nowhere", "--frames", "1");

        // An unknown scene gives the same exit code as a bad command line.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no scene named \"nowhere\"", run.Errors);
    }

    [Fact]
    public void AHeadlessRunNeedsNoDisplay()
    {
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--headless", "--frames", "10");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Both streams are searched, so it does not matter which one the line was written to.
        Assert.Contains("after 10 frames", run.Errors + run.Output);
        // The packaged configuration names the local environment: the loopback server runs, keyed under the data folder.
        Assert.Contains("Local server listening at udp://127.0.0.1:", run.Errors + run.Output);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(m_dir, "localserver")));
    }

    [Fact]
    public void ABadCommandLineExitsWithUsage()
    {
        // Zero is refused as a frame count.
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--frames", "0");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage:", run.Errors);
    }

    /// <summary>
    /// Expects a picture decoded as RedGreenBlue: three bytes a pixel, row after row from the top,
    /// without padding.
    /// </summary>
    internal sealed class Pixels(ImageResult image)
    {
        /// <summary>
        /// X and Y are the mean column and row in pixels, both NaN when Count is 0.
        /// </summary>
        public readonly record struct Blob(int Count, double X, double Y);

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            // Counting stops at 1001 colours, well above the 50 and 200 the tests ask for, so a
            // rich picture is not read to its end.
            for (int i = 0; i + 2 < image.Data.Length && seen.Count <= 1000; i += 3)
            {
                // Packs the three bytes into one number, so equal colours collide in the set:
                // (255, 128, 0) becomes 0xFF8000.
                seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
            return seen.Count;
        }

        /// <summary>
        /// Averages the matching pixels wherever they lie, without asking whether they touch: two
        /// equal patches around columns 100 and 300 give X 200.
        /// </summary>
        public Blob Centroid(Func<byte, byte, byte, bool> match)
        {
            long count = 0;
            double sx = 0;
            double sy = 0;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    // In a picture 10 pixels wide, the pixel at column 2 of row 1 starts at byte
                    // (1 * 10 + 2) * 3 = 36.
                    int i = (y * image.Width + x) * 3;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    {
                        count++;
                        sx += x;
                        sy += y;
                    }
                }
            }
            return count == 0 ? new Blob(0, double.NaN, double.NaN) : new Blob((int)count, sx / count, sy / count);
        }
    }
}
