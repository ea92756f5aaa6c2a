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

    public static Result Run(string dataFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorel.Desktop.dll"));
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

        using Process process = Process.Start(start)!;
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
