namespace Quorel.Core;

/// <summary>
/// Loads every game-data table and then the localization table, once per process, at start-up. The text
/// assets come from the caller (the engine's packaged assets in the game, the repository's data folder in
/// tests), looked up by bare name: "Kits" for "Data/Kits.csv". Once loaded the tables are only read, also by
/// an in-process server on its own threads, so a later load keeps them as they are.
/// </summary>
public static class GameDataLoader
{
    private static readonly object s_gate = new();
    private static DataTable? s_dataTable;
    private static Func<string, string?>? s_readTextAsset;
    private static ILogger? s_logger;
    private static List<string> s_problems = new();

    /// <summary>False until the game data and the localization table are both loaded.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Every warning and error the load that filled the tables reported, in order.</summary>
    public static IReadOnlyList<string> Problems => s_problems;

    public static void Init(Func<string, string?> readTextAsset, ILogger logger) => Load(readTextAsset, logger);

    /// <summary>
    /// Fills <see cref="GameData"/> and <see cref="Localization"/>. Row and cell problems go to
    /// <paramref name="logger"/> (and <see cref="Problems"/>); a structural fault raises
    /// <see cref="DataLoadException"/> and leaves <see cref="IsLoaded"/> false. When the tables are already
    /// loaded nothing is read again: whoever reads them keeps one set.
    /// </summary>
    public static void Load(Func<string, string?> readTextAsset, ILogger logger)
    {
        lock (s_gate)
        {
            if (IsLoaded)
            {
                logger.Log("The game data is already loaded; it is kept", 1);
                return;
            }
            var recorder = new ProblemRecorder(logger);
            UseTextAssets(readTextAsset, recorder);
            s_dataTable = new DataTable(recorder);
            s_dataTable.Load(typeof(GameData), LoadFile);
            // Bad effect wiring would otherwise only surface when the effect runs in a match.
            foreach (var problem in EffectRow.FindProblems(GameData.Effects))
                recorder.LogError(problem);
            Localization.Logger = recorder;
            Localization.Load();
            Localization.Logger = logger;
            s_problems = recorder.Problems;
            IsLoaded = true;
        }
    }

    /// <summary>
    /// Forgets the loaded tables, so the next <see cref="Load"/> reads another data set: for tests and tools that
    /// check broken copies of the data, never while a game or a server reads the tables.
    /// </summary>
    public static void Unload()
    {
        lock (s_gate)
        {
            IsLoaded = false;
            s_problems = new();
        }
    }

    /// <summary>
    /// The refusal of the loaded data, naming its first problem: null when it loaded without any. Every problem
    /// of the packaged data is a broken install: a cell that does not parse, a missing table, a dangling reference.
    /// </summary>
    public static string? Refusal(IReadOnlyList<string> problems) => problems.Count switch
    {
        0 => null,
        1 => problems[0],
        _ => $"{problems[0]} (and {problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")})",
    };

    /// <summary>
    /// The text of the asset named like <paramref name="filename"/> without folder and extension, or
    /// null when there is none or it cannot be read.
    /// </summary>
    public static string? LoadFile(string filename)
    {
        var read = s_readTextAsset;
        if (read == null)
            return null;
        string name = BareName(filename);
        try
        {
            var text = read(name);
            return text == null ? null : CSV.StripBom(text);
        }
        catch (Exception e)
        {
            s_logger?.LogException("Failed to read text asset " + name, e);
            return null;
        }
    }

    internal static void UseTextAssets(Func<string, string?> readTextAsset, ILogger? logger)
    {
        s_readTextAsset = readTextAsset;
        s_logger = logger;
    }

    internal static string BareName(string filename)
    {
        int slash = filename.LastIndexOfAny(['/', '\\']);
        string name = slash >= 0 ? filename[(slash + 1)..] : filename;
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    // Passes every line on and keeps the problems' messages.
    private sealed class ProblemRecorder(ILogger inner) : ILogger
    {
        public List<string> Problems { get; } = new();

        public void Log(string message) => inner.Log(message);

        public void Log(string message, int verbosity) => inner.Log(message, verbosity);

        public void LogWarning(string message)
        {
            Problems.Add(message);
            inner.LogWarning(message);
        }

        public void LogError(string message)
        {
            Problems.Add(message);
            inner.LogError(message);
        }

        public void LogException(Exception exception)
        {
            Problems.Add(exception.Message);
            inner.LogException(exception);
        }

        public void LogException(string message, Exception exception)
        {
            Problems.Add(message + ": " + exception.Message);
            inner.LogException(message, exception);
        }
    }
}
