namespace Quorel.Engine;

/// <summary>
/// Templates and assets by name. A template is an object tree kept outside every scene (so nothing on it ever
/// runs) and cloned by <see cref="EngineObject.Instantiate{T}(T)"/>; an asset is any other object (a sprite, a
/// configuration record). Names are case-sensitive and unique across both kinds.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly World m_world;
    private readonly Dictionary<string, GameObject> m_templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameObject>> m_templateFactories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_assets = new(StringComparer.Ordinal);

    internal ResourceRegistry(World world) => m_world = world;

    /// <summary>
    /// Creates and registers an empty template root named <paramref name="name"/>; build its children with
    /// <see cref="GameObject(string, Transform?)"/> under it and add components as usual.
    /// </summary>
    public GameObject CreateTemplate(string name)
    {
        ThrowIfTaken(name);
        var root = new GameObject(m_world, name, null, transformType: null, m_world.TemplateHolder);
        m_templates.Add(name, root);
        return root;
    }

    /// <summary>
    /// Registers a template built on first use by <paramref name="build"/>. Objects the builder creates without a
    /// parent go outside every scene; the tree it returns becomes the template.
    /// </summary>
    public void RegisterTemplate(string name, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        ThrowIfTaken(name);
        m_templateFactories.Add(name, build);
    }

    /// <summary>Registers an existing tree as a template, taking it out of its scene (its components are disabled).</summary>
    public void RegisterTemplate(string name, GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        ThrowIfTaken(name);
        if (root.Transform.Parent is not null)
        {
            throw new ArgumentException($"'{root.Name}' is not a root object.", nameof(root));
        }
        MoveToTemplates(root);
        m_templates.Add(name, root);
    }

    public void RegisterAsset(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ThrowIfTaken(name);
        m_assets.Add(name, asset);
    }

    public bool Contains(string name) =>
        m_templates.ContainsKey(name) || m_templateFactories.ContainsKey(name) || m_assets.ContainsKey(name);

    /// <summary>
    /// The resource named <paramref name="name"/>: a template root for <see cref="GameObject"/>, the template root's
    /// component for a component type, or the asset. Missing or of another type: null and a logged error.
    /// </summary>
    public T? Load<T>(string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        object? found = FindTemplate(name);
        if (found is GameObject template && typeof(T) != typeof(GameObject) && typeof(T) != typeof(object))
        {
            found = template.GetComponent<T>() ?? (object)template;
        }
        found ??= m_assets.GetValueOrDefault(name);
        if (found is null)
        {
            EngineLog.Error($"Resource '{name}' not found.");
            return null;
        }
        if (found is not T typed)
        {
            EngineLog.Error($"Resource '{name}' is a {found.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }
        return typed;
    }

    /// <summary>Clones the template named <paramref name="name"/>; a missing name gives null and a logged error.</summary>
    public GameObject? Instantiate(string name, Transform? parent = null, bool keepWorldPose = false)
    {
        var template = Load<GameObject>(name);
        return template is null ? null : m_world.Instantiate(template, parent, keepWorldPose);
    }

    private GameObject? FindTemplate(string name)
    {
        if (m_templates.TryGetValue(name, out var template))
        {
            return template;
        }
        if (!m_templateFactories.Remove(name, out var build))
        {
            return null;
        }
        m_world.PushCreationTarget(m_world.TemplateHolder);
        GameObject built;
        try
        {
            built = build() ?? throw new InvalidOperationException($"The builder of template '{name}' returned null.");
        }
        finally
        {
            m_world.PopCreationTarget();
        }
        if (built.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"The builder of template '{name}' returned a child object.");
        }
        MoveToTemplates(built);
        m_templates.Add(name, built);
        return built;
    }

    private void MoveToTemplates(GameObject root)
    {
        if (ReferenceEquals(root.m_scene, m_world.TemplateHolder))
        {
            return;
        }
        m_world.MoveRootTo(root, m_world.TemplateHolder);
    }

    private void ThrowIfTaken(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Contains(name))
        {
            throw new ArgumentException($"A resource named '{name}' is already registered.", nameof(name));
        }
    }
}
