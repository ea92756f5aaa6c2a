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
    private static int? s_preloaded;

    /// <summary>
    /// Loads the data ahead of the start-up scene, so that a broken install stops the game before anything else
    /// runs; the next <see cref="Load"/> (the bootstrap's step) then takes this load instead of repeating it.
    /// Raises what <see cref="Load"/> raises.
    /// </summary>
    public static int Preload()
    {
        s_preloaded = null;
        int problems = Load();
        s_preloaded = problems;
        return problems;
    }

    /// <summary>
    /// Fills <see cref="GameData"/> and <see cref="Localization"/> and returns the number of problems reported.
    /// A structural fault of the data raises <see cref="DataLoadException"/> (naming the file) and leaves
    /// <see cref="GameDataLoader.IsLoaded"/> false: the game cannot start without its data.
    /// </summary>
    public static int Load()
    {
        if (s_preloaded is int preloaded && GameDataLoader.IsLoaded)
        {
            s_preloaded = null;
            return preloaded;
        }
        var engineLogger = new EngineLogger();
        BindPlatform(engineLogger);
        var logger = new ProblemCounter(engineLogger);
        GameDataLoader.Load(TextAssets.Load, logger);
        // Stat wiring lives with the rules, which the data loader must not reference.
        foreach (string problem in StatContext.FindConfigProblems(GameData.Config, GameData.Stats))
        {
            logger.LogError(problem);
        }
        if (logger.Problems == 0)
        {
            Log.Info($"Game data and localization loaded (locale {Localization.Locale ?? "none"}).");
        }
        else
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
