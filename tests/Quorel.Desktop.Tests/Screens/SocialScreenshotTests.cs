using StbImageSharp;

namespace Quorel.Desktop.Tests.Screens;

/// <summary>The social screens drawn in a real window over the lobby, each with its sample state.</summary>
public sealed class SocialScreenshotTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-social-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private ImageResult Take(string scene)
    {
        string png = Path.Combine(m_dir, scene.Replace('/', '-') + ".png");
        // Opened straight from the command line there is no session for the systems' listeners.
        var run = DesktopProcess.RunExpecting(["without connection"], m_dir, null, "--scene", scene, "--frames", "40", "--screenshot", png);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using FileStream file = File.OpenRead(png);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    // Light pixels (text) inside a box given in fractions of the window.
    private static int LightPixels(ImageResult image, float x0, float y0, float x1, float y1)
    {
        int count = 0;
        for (int y = (int)(y0 * image.Height); y < (int)(y1 * image.Height); y++)
        {
            for (int x = (int)(x0 * image.Width); x < (int)(x1 * image.Width); x++)
            {
                int i = (y * image.Width + x) * 3;
                if (image.Data[i] > 170 && image.Data[i + 1] > 170 && image.Data[i + 2] > 170) count++;
            }
        }
        return count;
    }

    [DisplayFact]
    public void EachScreenOpensOverTheLobbyWithItsText()
    {
        // The scene, and where its title (the player's name on the card) stands, in fractions of the height.
        var screens = new (string Scene, float Top, float Bottom)[]
        {
            ("screens/friends", 0.12f, 0.22f), ("screens/add-friend", 0.12f, 0.22f), ("screens/card", 0.3f, 0.36f),
            ("screens/inbox", 0.12f, 0.22f), ("screens/inbox-message", 0.12f, 0.22f),
        };
        foreach (var (scene, top, bottom) in screens)
        {
            var shot = Take(scene);
            Assert.True(LightPixels(shot, 0.3f, top, 0.7f, bottom) > 50, scene + ": no title");
            Assert.True(LightPixels(shot, 0.25f, 0.36f, 0.75f, 0.7f) > 100, scene + ": no content");
        }
    }
}
