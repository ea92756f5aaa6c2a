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
