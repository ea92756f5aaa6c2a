using System.Diagnostics;
using System.Globalization;

namespace Quorel.Bench;

/// <summary>
/// The desktop build in a window, played as a player plays it: xdotool presses through the front end (where a
/// control is comes from the control map the game writes), a new character enters the tutorial, goes back to
/// town, queues and starts a Catacombs match at once. The game stays <c>seconds</c> in the tutorial and in the
/// Catacombs, walking and shooting, and its frame figures come out one line per scene it showed.
/// </summary>
internal static class WindowMatch
{
    public static void Run(double seconds)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            // Again, under a virtual display of the window's size.
            var again = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(WindowMatch).Assembly.Location, "loop", "window", "match", seconds.ToString(CultureInfo.InvariantCulture) })
                again.ArgumentList.Add(a);
            using var process = Process.Start(again)!;
            process.WaitForExit();
            return;
        }
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quorel.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("Run from inside the repository");
        string data = Path.Combine(Path.GetTempPath(), "quorel-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string stats = Path.Combine(data, "frames.txt");
        string controls = Path.Combine(data, "controls.tsv");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Quorel.Desktop.dll"));
        start.Environment["QUOREL_FRAME_STATS"] = stats;
        start.Environment["QUOREL_DATA_DIR"] = data;
        start.Environment["QUOREL_CONTROL_MAP"] = controls;
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var player = new WindowPlayer(controls);
            player.Press("Start");
            player.Press("Decline");
            player.Press("Ranger", staysShown: true);
            player.Press("Character name", staysShown: true);
            Xdotool("type", "--delay", "80", "Wanderer");
            player.Press("Create Character");
            player.Press("Enter World");
            player.WaitFor("Esc  ≡");
            Play(seconds);
            Xdotool("key", "Escape");
            player.Press("Return to Town");
            player.Press("Main menu");
            player.Press("Play");
            player.Press("Start match now");
            player.WaitFor("Return to Town");
            Play(seconds);
        }
        finally
        {
            // The game's own stop on a signal: the frame figures are written as it exits.
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(20000)) game.Kill();
        }
        foreach (string line in File.Exists(stats) ? File.ReadAllLines(stats) : ["no frame figures were written"]) Console.WriteLine("window, " + line);
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Walks ahead, then shoots now and then, for the given time.
    private static void Play(double seconds)
    {
        var watch = Stopwatch.StartNew();
        Xdotool("keydown", "w");
        Thread.Sleep(1500);
        Xdotool("keyup", "w");
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Xdotool("key", "1");
            Thread.Sleep(700);
        }
    }

    private static void Xdotool(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
    }

    private sealed class WindowPlayer(string controls)
    {
        /// <summary>Clicks the control showing this text, again if it still shows a few seconds later (a busy machine drops clicks).</summary>
        public void Press(string text, bool staysShown = false)
        {
            for (int attempt = 0; attempt < (staysShown ? 1 : 3); attempt++)
            {
                var (x, y) = WaitFor(text);
                Xdotool("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(150);
                Xdotool("mousedown", "1");
                Thread.Sleep(150);
                Xdotool("mouseup", "1");
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < (staysShown ? 0.5 : 6))
                {
                    Thread.Sleep(250);
                    if (!Shows(text)) return;
                }
            }
        }

        private bool Shows(string text)
        {
            try
            {
                return File.Exists(controls) && File.ReadAllLines(controls).Any(line => line.StartsWith(text + "\t", StringComparison.Ordinal));
            }
            catch (IOException)
            {
                return true;
            }
        }

        /// <summary>Where the control showing exactly this text is, once the game shows one (two minutes at most).</summary>
        public (int X, int Y) WaitFor(string text)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 120)
            {
                try
                {
                    foreach (string line in File.Exists(controls) ? File.ReadAllLines(controls) : [])
                    {
                        string[] parts = line.Split('\t');
                        if (parts.Length >= 3 && parts[0] == text)
                            return (int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
                    }
                }
                catch (IOException)
                {
                }
                Thread.Sleep(250);
            }
            throw new TimeoutException($"The window never showed \"{text}\"");
        }
    }
}
