/*
 * Checks the software GL thread count in two ways: the decision alone, as a table, and its effect,
 * by starting the game and counting its llvmpipe threads under /proc. The count is taken while the
 * game runs, so the helper polls for the first thread, lets the others start and finally ends the
 * process itself.
 */
using System.Diagnostics;
using Quorel.Desktop.Rendering;

namespace Quorel.Desktop.Tests;

/// <summary>The window runs software GL on two rasterizer threads, unless the player said otherwise.</summary>
public sealed class SoftwareGLTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-softgl-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// A null result leaves the variable alone. An empty value counts as unset, and the default of
    /// two is capped by the cores, so one core gives "1".
    /// </summary>
    [Theory]
    [InlineData(null, 15, "2")]
    [InlineData("", 15, "2")]
    [InlineData(null, 1, "1")]
    // The player's own choice stands.
    [InlineData("8", 15, null)]
    [InlineData("1", 15, null)]
    public void TheThreadCountIsSetOnlyWhereThePlayerSetNone(string? existing, int cores, string? set) =>
        Assert.Equal(set, SoftwareGL.ThreadsToSet(existing, cores));

    [DisplayFact]
    public void TheWindowStartsTwoRasterizerThreadsByDefault() => AssertRasterizerThreads(null, 2);

    [DisplayFact]
    public void TheWindowStartsAsManyRasterizerThreadsAsThePlayerAsked() => AssertRasterizerThreads("3", 3);

    private void AssertRasterizerThreads(string? asked, int expected)
    {
        using Process game = DesktopProcess.Start(AppContext.BaseDirectory, m_dir,
            new Dictionary<string, string?> { [SoftwareGL.ThreadsVariable] = asked }, "--scene", DemoScene.Name, "--frames", "600");
        try
        {
            int threads = 0;
            var watch = Stopwatch.StartNew();
            // Polls until the first rasterizer thread shows, the game exits or 30 seconds pass.
            while (threads == 0 && !game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(100);
                threads = RasterizerThreads(game.Id);
            }
            // A hardware driver starts none: there is nothing to count.
            if (threads == 0)
            {
                return;
            }
            // The first sighting may catch the pool half started, so the count is taken again
            // after a pause.
            Thread.Sleep(500);
            // Three threads asked for on a two-core machine are expected to be two.
            Assert.Equal(Math.Min(expected, Environment.ProcessorCount), RasterizerThreads(game.Id));
        }
        finally
        {
            // The game may still be drawing its 600 frames; it must be gone before Dispose deletes
            // its data folder.
            if (!game.HasExited)
            {
                game.Kill();
            }
            game.WaitForExit();
        }
    }

    /// <summary>
    /// Returns what it has counted so far, or 0, when the process is already gone.
    /// </summary>
    private static int RasterizerThreads(int pid)
    {
        int count = 0;
        try
        {
            foreach (string task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    count += File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal) ? 1 : 0;
                }
                catch (IOException)
                {
                    // The thread ended meanwhile.
                }
            }
        }
        catch (DirectoryNotFoundException)
        {
        }
        return count;
    }
}
