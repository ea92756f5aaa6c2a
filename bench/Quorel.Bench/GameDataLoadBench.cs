using BenchmarkDotNet.Attributes;
using Quorel.Core;

namespace Quorel.Bench;

/// <summary>
/// Start-up cost of the game data: parse, bind and resolve every packaged table plus the localization
/// table, from texts already in memory (file reading is not part of it). Target: median under 200 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameDataLoadBench
{
    private Dictionary<string, string> m_texts = new();

    [GlobalSetup]
    public void Setup()
    {
        var folder = new TextAssetFolder(FindDataFolder());
        foreach (var path in Directory.EnumerateFiles(folder.Root, "*.csv", SearchOption.AllDirectories))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            m_texts[name] = folder.Read(name)!;
        }

        var log = new MemoryLogger();
        GameDataLoader.Load(Read, log);
        if (log.HasProblems)
            Console.WriteLine("// The packaged data reports problems; timings include them:\n" + log.DescribeProblems());
    }

    [Benchmark]
    public bool LoadPackagedData()
    {
        GameDataLoader.Load(Read, NullLogger.Instance);
        return GameDataLoader.IsLoaded;
    }

    private string? Read(string name) => m_texts.GetValueOrDefault(name);

    // The benchmark host may run from a generated folder: look for the packaged data upwards too.
    private static string FindDataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(candidate) && Directory.EnumerateFiles(candidate, "Config.csv", SearchOption.AllDirectories).Any())
                return candidate;
        }
        throw new DirectoryNotFoundException("No packaged data folder above " + AppContext.BaseDirectory);
    }

    private sealed class NullLogger : ILogger
    {
        public static readonly NullLogger Instance = new();

        public void Log(string message) { }
        public void Log(string message, int verbosity) { }
        public void LogWarning(string message) { }
        public void LogError(string message) { }
        public void LogException(Exception exception) { }
        public void LogException(string message, Exception exception) { }
    }
}
