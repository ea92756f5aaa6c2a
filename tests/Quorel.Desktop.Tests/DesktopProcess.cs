using System.Diagnostics;

namespace Quorel.Desktop.Tests;

/// <summary>A test that needs an X display; skipped, saying why, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "Needs a display: DISPLAY is not set. Run under xvfb-run (./run-tests.sh does this).";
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

    public static Result Run(string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunFrom(AppContext.BaseDirectory, dataFolder, environment, args);

    /// <summary>Runs the executable found in <paramref name="binaries"/> (a copy of the build, for instance).</summary>
    public static Result RunFrom(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using Process process = Start(binaries, dataFolder, environment, args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop executable did not exit within two minutes.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the executable and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(string binaries, string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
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
        return Process.Start(start)!;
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
