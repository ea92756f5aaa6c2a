/*
 * Checks the --summarize mode of run-tests.sh by feeding it made-up result files and comparing its
 * closing line, its skip reasons and its exit code. Runs supplies the cases and Trx builds the XML
 * for one assembly; the theory writes the files to a temporary folder and starts bash on the
 * script with that folder and the number of assemblies expected. The tests need bash, and a
 * run-tests.sh in some folder above the test binaries.
 */
using System.Diagnostics;

namespace Quorel.Desktop.Tests;

/// <summary>The closing line of run-tests.sh, computed from result files made up for each case.</summary>
public sealed class TestSummaryTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("quorel-summary-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// The counters are written as given and not checked against each other, so a case can describe
    /// a run that lost tests. Only skipped tests get a result entry, and notExecuted stays 0 even
    /// then, so the script cannot learn of skips from that counter.
    /// </summary>
    private static string Trx(string assembly, int total, int executed, int passed, int failed, int skipped = 0, bool crashed = false)
    {
        var results = string.Concat(Enumerable.Range(0, skipped).Select(i => $"""

                <UnitTestResult testName="S{i}" outcome="NotExecuted">
                  <Output><ErrorInfo><Message>Needs a display</Message></ErrorInfo></Output>
                </UnitTestResult>
            """));
        var aborted = crashed
            ? "<RunInfos><RunInfo outcome=\"Error\"><Text>The active test run was aborted. Reason: Test host process crashed</Text></RunInfo></RunInfos>"
            : "";
        return $"""
            <?xml version="1.0" encoding="utf-8"?>
            <TestRun xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010">
              <Results>{results}</Results>
              <ResultSummary outcome="{(crashed || failed > 0 ? "Failed" : "Completed")}">
                <Counters total="{total}" executed="{executed}" passed="{passed}" failed="{failed}" error="0" timeout="0" aborted="0" notExecuted="0" />
                <Output><StdOut>[xUnit.net 00:00:00.11]   Discovering: {assembly}</StdOut></Output>
                {aborted}
              </ResultSummary>
            </TestRun>
            """;
    }

    /// <summary>
    /// Each row holds the files, the assemblies expected, the closing line and whether the exit
    /// code is 0. In the first, A passes 3 and skips 1 while B passes 1 and fails 1, which adds up
    /// to 4 passed, 1 failed, 1 skipped.
    /// </summary>
    public static TheoryData<string[], int, string, bool> Runs => new()
    {
        { [Trx("A", 4, 3, 3, 0, skipped: 1), Trx("B", 2, 2, 1, 1)], 2, "4 passed, 1 failed, 1 skipped", false },
        { [Trx("A", 3, 3, 3, 0)], 1, "3 passed, 0 failed", true },
        // A crash loses the results of the assembly: it must not read as a clean run.
        { [Trx("A", 3, 3, 3, 0), Trx("Quorel.Game.Tests", 0, 0, 0, 0, crashed: true)], 2, "3 passed, 0 failed (test host aborted: Quorel.Game.Tests)", false },
        // Tests that never ran are neither passed nor skipped.
        { [Trx("A", 5, 2, 2, 0)], 1, "2 passed, 0 failed (3 not run)", false },
        { [Trx("A", 3, 3, 3, 0)], 3, "3 passed, 0 failed (2 of 3 test assemblies wrote no results)", false },
        { [], 0, "0 passed, 0 failed (no test results were written)", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheClosingLineTellsWhatRanAndTheExitCodeAgrees(string[] files, int expected, string line, bool success)
    {
        // With no files the folder stays empty, which is the last case of Runs.
        for (int i = 0; i < files.Length; i++) File.WriteAllText(Path.Combine(m_dir, $"run{i}.trx"), files[i]);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(RepositoryRoot(), "run-tests.sh"), "--summarize", m_dir, expected.ToString() }) start.ArgumentList.Add(arg);
        using var bash = Process.Start(start)!;
        // The output is read before the wait, because a child process blocks once a redirected
        // pipe is full and nobody empties it.
        string output = bash.StandardOutput.ReadToEnd();
        string errors = bash.StandardError.ReadToEnd();
        Assert.True(bash.WaitForExit(10_000), "the summary did not finish");
        Assert.Equal("", errors);
        // Without the trim, the final newline would leave an empty last element where the closing
        // line is looked for.
        string[] lines = output.TrimEnd('\n').Split('\n');
        Assert.Equal(line, lines[^1]);
        // Above it, why tests skipped, each reason once.
        Assert.Equal(line.Contains("skipped", StringComparison.Ordinal) ? ["skipped 1: Needs a display"] : [], lines[..^1]);
        Assert.Equal(success, bash.ExitCode == 0);
    }

    private static string RepositoryRoot()
    {
        // Parent is null at the root of the file system, which ends the walk and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "run-tests.sh"))) return dir.FullName;
        }
        throw new InvalidOperationException("run-tests.sh not found above " + AppContext.BaseDirectory);
    }
}
