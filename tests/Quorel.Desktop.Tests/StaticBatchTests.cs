using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Quorel.Desktop.Tests;

/// <summary>The parts of a level that stand still are merged into a few draws, and look as they did alone.</summary>
public sealed partial class StaticBatchTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-merge-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void TheMergedHallLooksAsItDidPartByPartInFarFewerDraws()
    {
        // At frame 5 nothing has stood still long enough to be merged; by frame 60 the hall has been for a while.
        var alone = Shoot(5, out _);
        var merged = Shoot(60, out string figures);

        Assert.Equal((alone.Width, alone.Height), (merged.Width, merged.Height));
        int differing = 0;
        for (int i = 0; i < alone.Data.Length; i += 3)
        {
            int d = Math.Abs(alone.Data[i] - merged.Data[i]) + Math.Abs(alone.Data[i + 1] - merged.Data[i + 1]) + Math.Abs(alone.Data[i + 2] - merged.Data[i + 2]);
            differing += d > 12 ? 1 : 0;
        }
        // What may differ is what moves (the idle bodies, the portal's ring) and the round parts drawn finer.
        Assert.True(differing < alone.Width * alone.Height / 25, $"{differing} pixels changed once the hall was merged");

        // Part by part the hall takes over 900 draw calls a frame.
        Match draws = DrawCalls().Match(figures);
        Assert.True(draws.Success, figures);
        double perFrame = double.Parse(draws.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(perFrame < 700, $"{perFrame} draw calls a frame once merged");
    }

    private ImageResult Shoot(int frames, out string figures)
    {
        string png = Path.Combine(m_dir, $"hall-{frames}.png");
        string stats = Path.Combine(m_dir, $"frames-{frames}.txt");
        var run = DesktopProcess.Run(m_dir, new Dictionary<string, string?> { ["QUOREL_FRAME_STATS"] = stats },
            "--scene", LevelShowcase.DungeonName, "--screenshot", png, "--frames", frames.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        figures = File.Exists(stats) ? File.ReadAllText(stats) : "";
        using FileStream file = File.OpenRead(png);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    [GeneratedRegex(@"([0-9.]+) draw calls")]
    private static partial Regex DrawCalls();
}
