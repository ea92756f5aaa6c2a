using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Pending deep-link paths that notifications and messages leave for the menus. A path stays pending until a
/// consumer completes it, across scene changes.
/// </summary>
public sealed class DeepLinks : SingletonBehaviour<DeepLinks>
{
    // Insertion order is the enumeration order consumers match in.
    [NotCloned]
    private List<string> m_links = new();

    public IReadOnlyList<string> Pending => m_links;

    /// <summary>Adds a pending path; linking one twice leaves one entry.</summary>
    public void Link(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!m_links.Contains(path))
        {
            m_links.Add(path);
        }
    }

    /// <summary>Hands the first pending path containing <paramref name="pattern"/> to <paramref name="onMatch"/>.</summary>
    public bool Match(string pattern, Action<string>? onMatch, Action? onNoMatch)
    {
        var found = Find(pattern);
        if (found is null)
        {
            onNoMatch?.Invoke();
            return false;
        }
        onMatch?.Invoke(found);
        return true;
    }

    /// <summary>As <see cref="Match"/>, then completes the matched path.</summary>
    public bool MatchAndComplete(string pattern, Action<string>? onMatch, Action? onNoMatch)
    {
        var found = Find(pattern);
        if (found is null)
        {
            onNoMatch?.Invoke();
            return false;
        }
        onMatch?.Invoke(found);
        Complete(found);
        return true;
    }

    public void Complete(string path) => m_links.Remove(path);

    private string? Find(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        foreach (var link in m_links)
        {
            if (link.Contains(pattern, StringComparison.Ordinal))
            {
                return link;
            }
        }
        return null;
    }
}
