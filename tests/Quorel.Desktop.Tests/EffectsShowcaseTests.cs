using StbImageSharp;

namespace Quorel.Desktop.Tests;

public sealed class EffectsShowcaseTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-effects-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void HitsLandOnTheMonstersAndTheLevelUpRisesAroundTheRanger()
    {
        string png = Path.Combine(m_dir, "effects.png");
        var run = DesktopProcess.Run(m_dir, null, "--scene", EffectsShowcase.Name, "--screenshot", png, "--frames", "45");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        ImageResult image;
        using (FileStream file = File.OpenRead(png))
        {
            image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        }
        // The sword's blows flash pale yellow on the skeleton in front of the warrior, left of the carpet's middle.
        int flash = Count(image, 0.3, 0.55, 0.35, 0.75, (r, g, b) => r > 235 && g > 225 && b > 140 && b < 235);
        Assert.True(flash > 300, $"no hit flash on the skeleton: {flash} pixels");

        // The healer's bolt bursts pale green on the archer beyond the carpet.
        int bolt = Count(image, 0.5, 0.72, 0.3, 0.65, (r, g, b) => g > 200 && g > r + 25 && g > b + 40);
        Assert.True(bolt > 150, $"no bolt hit on the archer: {bolt} pixels");

        // Gold motes rise around the ranger at the right, below the torches.
        int gold = Count(image, 0.62, 0.8, 0.3, 0.6, (r, g, b) => r > 190 && g > 140 && b < 90 && r > b + 120);
        Assert.True(gold > 60, $"no level-up around the ranger: {gold} pixels");
    }

    // Pixels that match inside a rectangle given in fractions of the picture.
    private static int Count(ImageResult image, double left, double right, double top, double bottom, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = (int)(top * image.Height); y < (int)(bottom * image.Height); y++)
        {
            for (int x = (int)(left * image.Width); x < (int)(right * image.Width); x++)
            {
                int i = (y * image.Width + x) * 3;
                count += match(image.Data[i], image.Data[i + 1], image.Data[i + 2]) ? 1 : 0;
            }
        }
        return count;
    }
}
