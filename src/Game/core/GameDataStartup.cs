using Quorel.Core;
using Quorel.Engine;
using Quorel.Utils;
using ILogger = Quorel.Core.ILogger;

namespace Quorel.Game;

/// <summary>
/// Loads the packaged game data and the localization table from the engine's text assets, once, before the first
/// scene that needs them. Every row, cell and table problem is written to the engine log as it is found.
/// </summary>
public static class GameDataStartup
{
    private static List<string> s_problems = new();

    /// <summary>Every problem the load that filled the tables reported (the data's own and the stat wiring's).</summary>
    public static IReadOnlyList<string> Problems => s_problems;

    /// <summary>
    /// Loads the data ahead of the start-up scene, so that a broken install stops the game before anything else
    /// runs; the bootstrap's <see cref="Load"/> then keeps this load. Raises what <see cref="Load"/> raises. With
    /// <paramref name="problems"/> the problems go there instead of the engine log: the caller tells them.
    /// </summary>
    public static int Preload(ILogger? problems = null) => Load(problems);

    /// <summary>
    /// Fills <see cref="GameData"/> and <see cref="Localization"/> and returns the number of problems reported.
    /// A structural fault of the data raises <see cref="DataLoadException"/> (naming the file) and leaves
    /// <see cref="GameDataLoader.IsLoaded"/> false: the game cannot start without its data. The tables are loaded
    /// once per process: when they are, this returns the count of that load and reads nothing.
    /// </summary>
    public static int Load() => Load(null);

    private static int Load(ILogger? problems)
    {
        if (GameDataLoader.IsLoaded)
        {
            return s_problems.Count;
        }
        var engineLogger = new EngineLogger();
        BindPlatform(engineLogger);
        var logger = new ProblemCounter(problems ?? engineLogger);
        GameDataLoader.Load(TextAssets.Load, logger);
        // Stat wiring lives with the rules, which the data loader must not reference.
        var statProblems = StatContext.FindConfigProblems(GameData.Config, GameData.Stats).ToList();
        foreach (string problem in statProblems)
        {
            logger.LogError(problem);
        }
        s_problems = GameDataLoader.Problems.Concat(statProblems).ToList();
        if (logger.Problems == 0)
        {
            Log.Info($"Game data and localization loaded (locale {Localization.Locale ?? "none"}).");
        }
        else if (problems == null)
        {
            Log.Warning($"Game data and localization loaded with {logger.Problems} problem(s); see the lines above.");
        }
        return logger.Problems;
    }

    // The utility library leaves its device hooks to the platform: stored settings for the chosen locale, the
    // engine log for its warnings, the system clipboard.
    private static void BindPlatform(ILogger logger)
    {
        Localization.Settings = new StoredStringSettings();
        Extensions.Logger = logger;
        StringUtils.ClipboardWriter = text => Application.ClipboardText = text;
    }

    private sealed class StoredStringSettings : IStringSettings
    {
        public string? GetString(string key) => StoredSettings.Has(key) ? StoredSettings.GetString(key) : null;

        public void SetString(string key, string value) => StoredSettings.SetString(key, value);
    }

    private sealed class ProblemCounter(ILogger inner) : ILogger
    {
        public int Problems { get; private set; }

        public void Log(string message) => inner.Log(message);

        public void Log(string message, int verbosity) => inner.Log(message, verbosity);

        public void LogWarning(string message)
        {
            Problems++;
            inner.LogWarning(message);
        }

        public void LogError(string message)
        {
            Problems++;
            inner.LogError(message);
        }

        public void LogException(Exception exception)
        {
            Problems++;
            inner.LogException(exception);
        }

        public void LogException(string message, Exception exception)
        {
            Problems++;
            inner.LogException(message, exception);
        }
    }
}
