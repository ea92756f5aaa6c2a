/*
 * Checks how the desktop program's arguments are parsed. Each case is written as one line, cut
 * into arguments by Split and handed to CommandLine.TryParse, which returns options or a reason
 * for refusing.
 */
namespace Quorel.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless --frames 10", true, 10, null, 10)]
    [InlineData("--screenshot out.png", false, null, "out.png", CommandLine.DefaultScreenshotFrames)]
    [InlineData("--screenshot out.png --frames 2", false, 2, "out.png", 2)]
    public void GoodArgumentsAreUnderstood(string line, bool headless, int? frames, string? screenshot, int? limit)
    {
        // The parser's error is the assertion message, so a failing case says why it was refused.
        Assert.True(CommandLine.TryParse(Split(line), out CommandLine options, out string error), error);

        // A screenshot without --frames leaves Frames null but still gets a default FrameLimit; an
        // explicit count overrides that default.
        Assert.Equal((headless, frames, screenshot, limit), (options.Headless, options.Frames, options.ScreenshotPath, options.FrameLimit));
    }

    /// <summary>
    /// An option is not accepted as another's value, so --screenshot --headless lacks a file name.
    /// Counts must be plain positive integers within range, which rules out 1e3.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a number")]
    [InlineData("--frames 0", "positive")]
    [InlineData("--frames -3", "positive")]
    [InlineData("--frames 1e3", "positive")]
    [InlineData("--frames 99999999999", "positive")]
    [InlineData("--screenshot", "file name")]
    [InlineData("--screenshot --headless", "file name")]
    [InlineData("--headless --screenshot a.png", "cannot be combined")]
    [InlineData("--window", "unknown argument \"--window\"")]
    [InlineData("--scene", "scene name")]
    [InlineData("--scene --headless", "scene name")]
    public void BadArgumentsAreRefusedWithAReason(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ASceneCanBeNamed()
    {
        Assert.True(CommandLine.TryParse(Split("--scene world-showcase --headless"), out CommandLine options, out _));
        Assert.Equal("world-showcase", options.Scene);
        Assert.True(CommandLine.TryParse(Split(""), out options, out _));
        Assert.Null(options.Scene);
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments, not one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
