/*
 * Runs the desktop program on the dungeon scene and judges the saved screenshot by its colours.
 * Shoot starts the process, decodes the PNG and returns both a Pixels helper and the raw image.
 * The test then picks out each expected thing with a colour predicate and checks how many pixels
 * match and where they lie. The pictures go to a temporary directory that Dispose removes.
 */
using StbImageSharp;

namespace Quorel.Desktop.Tests;

public sealed class LevelShowcaseTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-looks-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// The exit code is checked before the PNG is opened, so a failed run reports the program's own
    /// errors rather than a missing file.
    /// </summary>
    private ScreenshotTests.Pixels Shoot(string scene, out ImageResult image)
    {
        string png = Path.Combine(m_dir, scene + ".png");
        var run = DesktopProcess.Run(m_dir, null, "--scene", scene, "--screenshot", png, "--frames", "30");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using FileStream file = File.OpenRead(png);
        image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        return new ScreenshotTests.Pixels(image);
    }

    [DisplayFact]
    public void TheDungeonHallIsDimTorchLitAndHoldsThePortalThePartyAndThePack()
    {
        var pixels = Shoot(LevelShowcase.DungeonName, out var image);
        Assert.True(pixels.DistinctColours() > 300, "the picture is (nearly) flat");

        // A dungeon, not a grey box: mostly dim, with warm torchlight on both walls.
        var dim = pixels.Centroid((r, g, b) => r + g + b < 240);
        Assert.True(dim.Count > image.Width * image.Height / 2, $"too bright for a dungeon: {dim}");
        var flames = pixels.Centroid((r, g, b) => r > 230 && g > 150 && b < 120);
        // Flames on two walls can average out to the middle, so a centroid cannot tell them from
        // one central fire; counting the left half and subtracting gives each side.
        var leftFlames = CountLeftOfMiddle(image, (r, g, b) => r > 230 && g > 150 && b < 120);
        Assert.True(flames.Count > 100 && leftFlames > 30 && flames.Count - leftFlames > 30, $"no torchlight on both walls: {flames}, {leftFlames} on the left");

        // The exit portal glows blue at the far end of the hall, up the middle of the picture.
        var portal = pixels.Centroid((r, g, b) => b > 180 && b > r + 80 && b > g + 20);
        Assert.True(portal.Count > 2500, $"no portal: {portal}");
        Assert.InRange(portal.X, image.Width * 0.4, image.Width * 0.6);
        // Y grows downward, so a small Y is high in the picture, where the hall recedes.
        Assert.True(portal.Y < image.Height * 0.4, $"the portal is not at the far end: {portal}");

        // Monsters show red eyes; the ranger's green stands out on the stone.
        var eyes = pixels.Centroid((r, g, b) => r > 200 && g < 70 && b < 70);
        Assert.True(eyes.Count > 20, $"no red eyes: {eyes}");
        var ranger = pixels.Centroid((r, g, b) => g > 45 && g < 200 && g > r + 20 && g > b + 20);
        Assert.True(ranger.Count > 500 && ranger.Y > image.Height / 2.0, $"no ranger near the camera: {ranger}");
    }

    private static int CountLeftOfMiddle(ImageResult image, Func<byte, byte, byte, bool> match)
    {
        var count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width / 2; x++)
            {
                // Pixels are packed as three bytes, row by row: at width 100, pixel (2, 1) starts
                // at byte 306.
                int i = (y * image.Width + x) * 3;
                count += match(image.Data[i], image.Data[i + 1], image.Data[i + 2]) ? 1 : 0;
            }
        }
        return count;
    }
}
