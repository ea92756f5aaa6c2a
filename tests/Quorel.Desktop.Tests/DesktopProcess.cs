using System.Diagnostics;
using System.Reflection;
using Xunit.Sdk;

[assembly: Quorel.Desktop.Tests.RequireDisplay]

namespace Quorel.Desktop.Tests;

/// <summary>
/// A test that needs an X display. Without one it is skipped, saying why, unless QUOREL_REQUIRE_DISPLAY=1 (as CI
/// sets): then it runs and fails at once, so a machine without a display cannot pass these by skipping them.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string RequireVariable = "QUOREL_REQUIRE_DISPLAY";

    public DisplayFactAttribute()
    {
        if (!HasDisplay && !DisplayRequired)
        {
            Skip = "Needs a display: DISPLAY is not set. Run under xvfb-run (./run-tests.sh does this).";
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireVariable) == "1";
}

/// <summary>Fails a display test before it starts when no display exists but one is required.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class RequireDisplayAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (methodUnderTest.GetCustomAttribute<DisplayFactAttribute>() != null && !DisplayFactAttribute.HasDisplay)
        {
            throw new InvalidOperationException(
                $"Needs a display: DISPLAY is not set, and {DisplayFactAttribute.RequireVariable}=1 makes a missing display a failure.");
        }
    }
}

/// <summary>Tests that start and stop SDL's video in this process; SDL cannot do that from two threads at once.</summary>
[CollectionDefinition(Name)]
public sealed class SdlVideoCollection
{
    public const string Name = "SDL video";
}

/// <summary>Runs the desktop executable built beside the tests, with its own data folder, and waits for it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    // How the engine log echoes its entries on stderr; a run that writes one of these unasked fails.
    private static readonly string[] s_problemPrefixes = ["error: ", "exception: ", "assert: "];

    /// <summary>Runs the executable; an error, exception or assert it logs fails the run.</summary>
    public static Result Run(string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunExpecting([], dataFolder, environment, args);

    /// <summary>
    /// As <see cref="Run"/>, but each logged error, exception or assert must hold one of <paramref name="expected"/>,
    /// and each of those must be logged.
    /// </summary>
    public static Result RunExpecting(string[] expected, string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        Result result = RunProcess(AppContext.BaseDirectory, dataFolder, environment, args);
        var problems = result.Errors.Split('\n')
            .Where(line => s_problemPrefixes.Any(p => line.StartsWith(p, StringComparison.Ordinal)))
            .ToList();
        var unexpected = problems.Where(line => !expected.Any(e => line.Contains(e, StringComparison.Ordinal))).ToList();
        var missing = expected.Where(e => !problems.Any(line => line.Contains(e, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0 || missing.Count > 0)
        {
            throw new InvalidOperationException(
                "Log check of the desktop run failed:\n" +
                string.Concat(unexpected.Select(line => "unexpected " + line.TrimEnd() + "\n")) +
                string.Concat(missing.Select(e => $"expected an entry containing \"{e}\", none was logged\n")) +
                "stderr:\n" + result.Errors);
        }
        return result;
    }

    /// <summary>Runs the executable found in <paramref name="binaries"/> (a copy of the build, for instance); the caller reads its log.</summary>
    public static Result RunFrom(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunProcess(binaries, dataFolder, environment, args);

    /// <summary>Starts the executable and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Process.Start(StartInfo(binaries, dataFolder, environment, args))!;

    private static Result RunProcess(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        using Process process = Start(binaries, dataFolder, environment, args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        WaitOrKill(process);
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Starts the executable, waits until a line of its output contains <paramref name="ready"/>, sends it
    /// <paramref name="signal"/> (a POSIX signal number) and waits for it to end.
    /// </summary>
    public static Result RunUntilThenSignal(string dataFolder, IReadOnlyDictionary<string, string?>? environment, string ready, int signal, params string[] args)
    {
        // A shell that starts a job in the background makes it ignore SIGINT, and an ignored signal stays ignored
        // across exec, so a test run started that way would hand the game a SIGINT it can never hear. env puts
        // the default back and then becomes the game itself (same pid).
        ProcessStartInfo start = StartInfo(AppContext.BaseDirectory, dataFolder, environment, args);
        if (IgnoresSignal(signal) && File.Exists("/usr/bin/env"))
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--default-signal=" + signal);
            start.FileName = "/usr/bin/env";
        }
        using Process process = Process.Start(start)!;
        // The log may go to either stream: both are read line by line.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var errorLines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var seen = new ManualResetEventSlim();
        void Read(System.Collections.Concurrent.ConcurrentQueue<string> into, string? line)
        {
            if (line == null) return;
            into.Enqueue(line);
            if (line.Contains(ready, StringComparison.Ordinal)) seen.Set();
        }
        process.OutputDataReceived += (_, e) => Read(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Read(errorLines, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!seen.Wait(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"\"{ready}\" never came. Output:\n{string.Join("\n", lines.Concat(errorLines))}");
        }
        if (Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Could not send signal {signal} to {process.Id}.");
        }
        WaitOrKill(process, () => string.Join("\n", lines.Concat(errorLines)));
        return new Result(process.ExitCode, string.Join("\n", lines), string.Join("\n", errorLines));
    }

    // Whether this process ignores the signal (and so would hand the ignore to a child): the SigIgn mask of
    // /proc/self/status, one bit per signal number.
    private static bool IgnoresSignal(int signal)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return false;
        foreach (string line in File.ReadLines(status))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            return ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong mask)
                && (mask & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static void WaitOrKill(Process process, Func<string>? output = null)
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop executable did not exit within two minutes."
                + (output is null ? "" : " Output:\n" + output()));
        }
        process.WaitForExit();
    }

    private static ProcessStartInfo StartInfo(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = binaries,
        };
        start.ArgumentList.Add(Path.Combine(binaries, "Quorel.Desktop.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["QUOREL_DATA_DIR"] = dataFolder;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        return start;
    }

    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
