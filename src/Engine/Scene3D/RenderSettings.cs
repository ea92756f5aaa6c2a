namespace Quorel.Engine;

/// <summary>
/// World-wide drawing switches: shadows on or off for every light, the ambient light, and global shader values by
/// name. The desktop renderer has no shaders that read the global values; they are kept so game code can set and
/// read them.
/// </summary>
public sealed class RenderSettings
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_textures = new(StringComparer.Ordinal);

    /// <summary>All shadows or none.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.35f);

    public void SetGlobalFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_floats[name] = value;
    }

    /// <summary>The value last set under <paramref name="name"/>; 0 when never set.</summary>
    public float GetGlobalFloat(string name) => m_floats.GetValueOrDefault(name);

    public void SetGlobalTexture(string name, object? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (texture is null)
        {
            m_textures.Remove(name);
        }
        else
        {
            m_textures[name] = texture;
        }
    }

    public object? GetGlobalTexture(string name) => m_textures.GetValueOrDefault(name);
}
