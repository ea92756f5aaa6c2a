using System.Runtime.InteropServices;
using Quorel.Core;

namespace Quorel.LocalServer;

/// <summary>
/// Runs the local server on its own (loopback only), so several game windows can play together:
/// <c>dotnet run --project src/LocalServer [-- --folder DIR] [--tick-report]</c>. Prints where it listens, leaves an endpoint file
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
        if (LoadGameData(data) is string broken)
        {
            Console.Error.WriteLine($"The game data in {data} is broken: {broken}");
            return 2;
        }

        // The match ticks 30 times a second: no blocking full collection in the middle of a tick when it can be avoided.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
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
        var play = Start(folder, new ConsoleLogging(), Option(args, "--build-key"));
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
        if (args.Contains("--tick-report")) Console.WriteLine("Tick lateness: " + play.Match.Lateness);
        // Every player hears that the server stops, rather than noticing the silence seconds later.
        play.Host.Server.StopSessions(TimeSpan.FromSeconds(2));
        play.Dispose();
        finished.Set();
        return 0;
    }

    /// <summary>The ports a standalone server takes when it has none remembered.</summary>
    public static readonly LocalPorts DefaultPorts = new(47810, 47811, 47812);

    public const string PortsFileName = "ports.json";

    /// <summary>
    /// Starts local play on the ports it used last (the default ones the first time), so a game window that joined
    /// it reconnects to the same addresses after a restart; when they are taken it falls back to ports the system
    /// picks and says that windows started before must be restarted. The ports used are remembered in the folder.
    /// </summary>
    internal static LocalPlay Start(string folder, Microsoft.Extensions.Logging.ILoggerFactory? logging, string? buildKey, LocalPorts? preferred = null)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, PortsFileName);
        preferred ??= ReadPorts(file) ?? DefaultPorts;
        LocalPlay play;
        try
        {
            play = new LocalPlay(folder, logging, buildKey, ports: preferred);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException)
        {
            (logging ?? ServerLogging.Default).Source("server").LogWarning($"The ports {preferred.Udp}, {preferred.Http} and {preferred.Regions} are not free ({e.Message}); listening on new ones, so game windows started before must be restarted");
            play = new LocalPlay(folder, logging, buildKey, ports: LocalPorts.Any);
        }
        AtomicFile.Write(file, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(play.Ports));
        return play;
    }

    private static LocalPorts? ReadPorts(string file)
    {
        try
        {
            return File.Exists(file) ? System.Text.Json.JsonSerializer.Deserialize<LocalPorts>(File.ReadAllText(file)) : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Loads the game data; null when it loaded without a problem, else the first problem.</summary>
    internal static string? LoadGameData(string folder)
    {
        try
        {
            GameDataLoader.Load(new TextAssetFolder(folder).Read, new MemoryLogger());
            return GameDataLoader.Refusal(GameDataLoader.Problems);
        }
        catch (DataLoadException e)
        {
            return e.Message;
        }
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
