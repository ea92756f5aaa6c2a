using System.Runtime.InteropServices;
using Quorel.Core;

namespace Quorel.LocalServer;

/// <summary>
/// Runs the local server on its own (loopback only), so several game windows can play together:
/// <c>dotnet run --project src/LocalServer [-- --folder DIR]</c>. Prints where it listens, leaves an endpoint file
/// for the game windows while it runs, and runs until stopped.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string folder = Option(args, "--folder") ?? Path.Combine(Environment.GetEnvironmentVariable("QUOREL_DATA_DIR")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quorel"), "standalone");
        string? data = Option(args, "--data") ?? FindDataFolder();
        if (data == null)
        {
            Console.Error.WriteLine("No game data found (a \"data/tables\" folder); pass --data DIR.");
            return 2;
        }
        var problems = new MemoryLogger();
        var assets = new TextAssetFolder(data);
        GameDataLoader.Load(assets.Read, problems);
        if (assets.Read("Localization") is { } texts) Localization.Load(texts);

        using var stop = new ManualResetEventSlim();
        // A stop by signal waits for the endpoint file to go and the state to be written.
        var finished = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        // SIGTERM ends it the way Ctrl+C does, through the clean-up below.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            stop.Set();
            finished.Wait(TimeSpan.FromSeconds(5));
        };
        var play = new LocalPlay(folder, new ConsoleLogging(), Option(args, "--build-key"));
        Console.WriteLine($"Local server (state in {folder})");
        Console.WriteLine($"  game server  {play.Host.UdpAddress}");
        Console.WriteLine($"  region list  {play.Regions.ListAddress}");
        Console.WriteLine($"  public key   {play.Host.PublicKey}");
        Console.WriteLine($"  build key    {play.Host.BuildKey}");
        // A game window joins with the endpoint file instead of starting its own server.
        string endpoint = Path.Combine(folder, LocalEndpoint.FileName);
        LocalEndpoint.Of(play).Write(endpoint);
        Console.WriteLine($"A game window joins with: {LocalEndpoint.Variable}={endpoint} dotnet run --project src/Desktop");
        Console.WriteLine("Ctrl+C stops it.");
        stop.Wait();
        File.Delete(endpoint);
        play.Dispose();
        finished.Set();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string? FindDataFolder()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "data");
                if (Directory.Exists(Path.Combine(candidate, "tables"))) return candidate;
            }
        }
        return null;
    }
}
