using StbImageSharp;

namespace Quorel.Desktop.Tests.Screens;

/// <summary>The front end's screens drawn in a real window: laid out where they belong, with their text on them.</summary>
public sealed class FrontEndScreenshotTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-frontend-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private sealed class Shot(ImageResult image)
    {
        public int Width => image.Width;

        public int Height => image.Height;

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>Light pixels (text) inside a box given in fractions of the window.</summary>
        public int LightPixels(float x0, float y0, float x1, float y1)
        {
            int count = 0;
            for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            {
                for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                {
                    var p = At(x, y);
                    if (p.R > 170 && p.G > 170 && p.B > 170) count++;
                }
            }
            return count;
        }
    }

    private Shot Take(string name, params string[] args) => TakeExpecting([], name, args);

    private Shot TakeExpecting(string[] errors, string name, params string[] args)
    {
        string png = Path.Combine(m_dir, name + ".png");
        var run = DesktopProcess.RunExpecting(errors, m_dir, null, [.. args, "--screenshot", png]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using FileStream file = File.OpenRead(png);
        return new Shot(ImageResult.FromStream(file, ColorComponents.RedGreenBlue));
    }

    [DisplayFact]
    public void TheLoginScreenShowsTheRegionPanelWithTheLocalServer()
    {
        // Long enough for the region list and its probe on loopback.
        var shot = Take("login", "--frames", "240");
        var panel = shot.At(shot.Width / 2, shot.Height * 3 / 4 - 5);
        var outside = shot.At(20, shot.Height / 2);
        Assert.True(panel.R > outside.R && panel.B > outside.B, $"panel {panel} against {outside}");
        // The drop-down holds the region's name and the start button its caption.
        Assert.True(shot.LightPixels(0.33f, 0.5f, 0.67f, 0.62f) + DarkText(shot) > 40, "no region name in the drop-down");
        Assert.True(shot.LightPixels(0.38f, 0.62f, 0.62f, 0.72f) > 0 || ButtonBlue(shot), "no start button");
    }

    [DisplayFact]
    public void TheCharacterCreationPageListsTheClasses()
    {
        // Opened straight from the command line there is no session for the screen's listeners.
        string[] noSession = [.. new[] { "NameSuggestion", "CharacterCreationFailed", "CharacterCreated" }
            .Select(message => $"error: Attempting to listen {message} without connection")];
        var shot = TakeExpecting(noSession, "creation", "--scene", "CharacterSelect", "--frames", "20");
        // The class panel on the left with the class names by their boxes; the stage to the right.
        Assert.True(shot.LightPixels(0.19f, 0.15f, 0.42f, 0.33f) > 100, "no class names");
        var create = shot.At((int)(0.29f * shot.Width), (int)(0.735f * shot.Height));
        Assert.True(create.G > create.R + 40 && create.G > create.B, $"create button {create}");
    }

    [DisplayFact]
    public void TheWaitingSceneShowsTheQueueTextAndTheCancelButton()
    {
        // Opened straight from the command line there is no session for the overlay's listeners.
        string[] noSession = [.. new[] { "JoiningInstance", "WaitingForMatchmaking", "EnqueuedIntoMatchmaking", "MatchMakingStatistics", "MatchMakingCanceled", "MatchFound" }
            .Select(message => $"error: Attempting to listen {message} without connection")];
        var shot = TakeExpecting(noSession, "waiting", "--scene", "Studio", "--frames", "20");
        Assert.True(shot.LightPixels(0.3f, 0.2f, 0.7f, 0.32f) > 100, "no queue text at the top");
        Assert.True(shot.LightPixels(0.4f, 0.8f, 0.6f, 0.9f) > 50, "no cancel caption at the bottom");
    }

    [DisplayFact]
    public void TheMainMenuShowsItsActionsAndPlayButton()
    {
        var shot = Take("menu", "--scene", "Lobby", "--frames", "20");
        // A column of labelled buttons on the right, the green play button at the bottom middle.
        Assert.True(shot.LightPixels(0.73f, 0.07f, 0.9f, 0.78f) > 500, "no action captions");
        var play = shot.At(shot.Width / 2, (int)(0.86f * shot.Height));
        Assert.True(play.G > play.R + 40 && play.G > play.B, $"play button {play}");
    }

    // The drop-down's field is light with dark text: count dark pixels on it instead.
    private static int DarkText(Shot shot)
    {
        int count = 0;
        for (int y = (int)(0.52f * shot.Height); y < (int)(0.59f * shot.Height); y++)
        {
            for (int x = (int)(0.34f * shot.Width); x < (int)(0.55f * shot.Width); x++)
            {
                var p = shot.At(x, y);
                if (p.R < 40 && p.G < 40 && p.B < 40) count++;
            }
        }
        return count;
    }

    private static bool ButtonBlue(Shot shot)
    {
        var p = shot.At(shot.Width / 2, (int)(0.67f * shot.Height));
        return p.B > p.R + 30;
    }
}
