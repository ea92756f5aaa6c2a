using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Game;

/// <summary>
/// Sprites by name as stored: two parallel arrays of keys and sprites, turned into <see cref="Sprites"/> when the
/// asset is loaded. A key listed twice fails the load.
/// </summary>
public sealed class LoadableAssetsConfig
{
    public string m_root = string.Empty;
    public string[] m_keys = Array.Empty<string>();
    public Sprite[] m_values = Array.Empty<Sprite>();

    public Dictionary<string, Sprite> Sprites { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Stores the dictionary into the two arrays, pair i at index i of both.</summary>
    public void BeforeSave()
    {
        m_keys = Sprites.Keys.ToArray();
        m_values = Sprites.Values.ToArray();
    }

    /// <summary>
    /// Every PNG under <paramref name="folder"/>, keyed by its path inside it without ".png" and with "/" between
    /// folders ("UI/Currencies/Ruby"). A missing folder gives an empty list; an unreadable file is logged and left
    /// out, so its name draws as no sprite.
    /// </summary>
    public static LoadableAssetsConfig FromFolder(string folder)
    {
        folder = Path.GetFullPath(folder);
        lock (s_read)
        {
            // Every world built in one process (the tests build many) shares the decoded pictures.
            if (!s_read.TryGetValue(folder, out var read))
            {
                read = Read(folder);
                s_read[folder] = read;
            }
            var config = new LoadableAssetsConfig { m_root = folder, m_keys = read.Keys, m_values = read.Sprites };
            config.AfterLoad();
            return config;
        }
    }

    private static readonly Dictionary<string, (string[] Keys, Sprite[] Sprites)> s_read = new(StringComparer.Ordinal);

    private static (string[] Keys, Sprite[] Sprites) Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning("No image folder at " + folder + "; item, currency and map images are missing.");
            return ([], []);
        }
        var keys = new List<string>();
        var sprites = new List<Sprite>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string key = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                sprites.Add(Quorel.Engine.UI.Sprites.FromImage(key, File.ReadAllBytes(file)));
                keys.Add(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                Log.Error("Image '" + file + "' could not be read: " + e.Message);
            }
        }
        return (keys.ToArray(), sprites.ToArray());
    }

    /// <summary>Rebuilds the dictionary from the arrays in index order.</summary>
    public void AfterLoad()
    {
        if (m_keys.Length != m_values.Length)
        {
            throw new InvalidOperationException($"The loadable assets list {m_keys.Length} keys and {m_values.Length} sprites.");
        }
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < m_keys.Length; i++)
        {
            if (!sprites.TryAdd(m_keys[i], m_values[i]))
            {
                throw new InvalidOperationException("The loadable asset key '" + m_keys[i] + "' is listed twice.");
            }
        }
        Sprites = sprites;
    }
}

/// <summary>Item, currency, reward and map images by name, for every screen that shows one.</summary>
public sealed class LoadableAssets : SingletonBehaviour<LoadableAssets>
{
    public LoadableAssetsConfig? m_config;

    /// <summary>The sprite for <paramref name="path"/>; null without the registry, for an empty path or an unknown key.</summary>
    public static Sprite? Get(string? path)
    {
        if (Instance?.m_config is not { } config || string.IsNullOrEmpty(path))
        {
            return null;
        }
        return config.Sprites.GetValueOrDefault(path);
    }
}
