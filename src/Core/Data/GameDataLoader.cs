namespace Quorel.Core;

/// <summary>
/// Loads every game-data table and then the localization table, once, at start-up. The text assets
/// come from the caller (the engine's packaged assets in the game, the repository's data folder in
/// tests), looked up by bare name: "Kits" for "Data/Kits.csv".
/// </summary>
public static class GameDataLoader
{
    private static DataTable? s_dataTable;
    private static Func<string, string?>? s_readTextAsset;
    private static ILogger? s_logger;

    /// <summary>False until the game data and the localization table are both loaded.</summary>
    public static bool IsLoaded { get; private set; }

    public static void Init(Func<string, string?> readTextAsset, ILogger logger) => Load(readTextAsset, logger);

    /// <summary>
    /// Fills <see cref="GameData"/> and <see cref="Localization"/>. Row and cell problems go to
    /// <paramref name="logger"/>; a structural fault raises <see cref="DataLoadException"/> and leaves
    /// <see cref="IsLoaded"/> false.
    /// </summary>
    public static void Load(Func<string, string?> readTextAsset, ILogger logger)
    {
        IsLoaded = false;
        UseTextAssets(readTextAsset, logger);
        s_dataTable = new DataTable(logger);
        s_dataTable.Load(typeof(GameData), LoadFile);
        // Bad effect wiring would otherwise only surface when the effect runs in a match.
        foreach (var problem in EffectRow.FindProblems(GameData.Effects))
            logger.LogError(problem);
        Localization.Logger = logger;
        Localization.Load();
        IsLoaded = true;
    }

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
}
