/*
 * Turns the argument list into one immutable set of options. TryParse walks the list once, gathers
 * values in locals and builds the record only when the arguments and their combination pass, so a
 * failed parse leaves default options plus a message. FrameLimit is derived from Frames and
 * ScreenshotPath; DesktopHost compares it with its count of updates, saves the picture if a path
 * is set, then exits.
 */
using System.Globalization;

namespace Quorel.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLine
{
    /// <summary>Frames a screenshot waits for when no frame count is given: enough for a loaded, settled scene.</summary>
    public const int DefaultScreenshotFrames = 5;

    /// <summary>
    /// The "default 5" here is plain text, so it must change together with DefaultScreenshotFrames.
    /// </summary>
    public const string Usage =
        "usage: Quorel.Desktop [--headless] [--frames N] [--screenshot FILE] [--scene NAME]\n" +
        "  --headless         run without a window\n" +
        "  --frames N         exit after N frames\n" +
        "  --screenshot FILE  draw, write a PNG of the window after N frames (default 5), and exit\n" +
        "  --scene NAME       open the named scene instead of the first one";

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Null means no screenshot; a path without Frames makes FrameLimit 5 instead of null.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The scene to open; null for the program's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Frames to run, screenshots' default included; null runs until quit.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <summary>Reads the arguments; false with a message for the user on anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string error)
    {
        result = new CommandLine();
        error = string.Empty;
        // A repeated option overwrites its local, so the last one wins.
        bool headless = false;
        bool help = false;
        int? frames = null;
        string? screenshot = null;
        string? scene = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after a help request, so a bad argument later in the list
                    // still fails.
                    help = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count)
                    {
                        error = "--frames needs a number of frames";
                        return false;
                    }
                    // NumberStyles.None takes digits alone: "-1", "+5" and " 5" fail to parse, as
                    // does a number beyond int, while "0" parses and is stopped by n < 1. The
                    // increment consumes the value, so args[i] in the message is the rejected
                    // text.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a positive whole number, not \"{args[i]}\"";
                        return false;
                    }
                    frames = n;
                    break;
                case "--screenshot":
                    // Looks ahead without consuming, so "--screenshot --headless" reports a
                    // missing name rather than writing to a file called "--headless".
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    screenshot = args[++i];
                    break;
                case "--scene":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--scene needs a scene name";
                        return false;
                    }
                    scene = args[++i];
                    break;
                default:
                    error = $"unknown argument \"{arg}\"";
                    return false;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (headless && screenshot != null)
        {
            error = "--screenshot draws the window, so it cannot be combined with --headless";
            return false;
        }
        result = new CommandLine { Headless = headless, Frames = frames, ScreenshotPath = screenshot, ShowHelp = help, Scene = scene };
        return true;
    }
}
