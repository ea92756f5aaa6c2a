namespace Quorel.Engine;

/// <summary>
/// A set of root objects. A scene is built by its registered builder while unloaded (nothing in it runs), then
/// loaded: its objects are created and enabled. The world's persistent scene holds the objects kept across
/// scene changes.
/// </summary>
public sealed class Scene
{
    private readonly List<Transform> m_roots = new();

    internal Scene(World world, string name, SceneKind kind)
    {
        World = world;
        Name = name;
        Kind = kind;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>True from activation until the scene is unloaded; objects run only in a loaded scene.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True for the scene of objects kept across scene changes.</summary>
    public bool IsPersistent => Kind == SceneKind.Persistent;

    internal SceneKind Kind { get; }

    internal bool IsTemplateHolder => Kind == SceneKind.TemplateHolder;

    public int RootCount => m_roots.Count;

    /// <summary>The scene's place in registration order; -1 for the persistent scene and the start-up placeholder.</summary>
    public int BuildIndex { get; internal init; } = -1;

    /// <summary>Every root object in order, inactive ones included. A copy.</summary>
    public List<GameObject> GetRootObjects()
    {
        var results = new List<GameObject>(m_roots.Count);
        foreach (var root in m_roots)
        {
            results.Add(root.GameObject);
        }
        return results;
    }

    internal List<Transform> RootList => m_roots;

    internal void AddRoot(Transform root, int index) => Transform.Attach(m_roots, root, null, index);

    internal void RemoveRoot(Transform root) => m_roots.Remove(root);

    public override string ToString() => Name;
}

internal enum SceneKind
{
    Regular,
    Persistent,
    TemplateHolder,
}
