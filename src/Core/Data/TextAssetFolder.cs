using System.Text;

namespace Quorel.Core;

/// <summary>
/// Text assets read from a folder tree by bare file name ("Kits" is "any/folder/Kits.csv"), as UTF-8
/// without a byte-order mark. Hands the packaged data folder to <see cref="GameDataLoader"/> where no
/// engine is running (tests, benchmarks, tools).
/// </summary>
public sealed class TextAssetFolder
{
    private readonly Dictionary<string, List<string>> m_paths = new(StringComparer.Ordinal);

    public TextAssetFolder(string root)
    {
        Root = root;
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = GameDataLoader.BareName(path);
            if (!m_paths.TryGetValue(name, out var list))
                m_paths[name] = list = new List<string>(1);
            list.Add(path);
        }
    }

    public string Root { get; }

    /// <summary>The "data" folder next to the running binaries, where the build copies the packaged assets.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The text of the asset, or null when there is none. Two files of one name raise: which one is meant is unknown.</summary>
    public string? Read(string name)
    {
        if (!m_paths.TryGetValue(name, out var paths))
            return null;
        if (paths.Count > 1)
            throw new InvalidDataException($"Text asset name '{name}' is not unique: {string.Join(", ", paths)}");
        using var stream = new FileStream(paths[0], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
