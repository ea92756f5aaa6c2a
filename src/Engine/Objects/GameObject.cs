namespace Quorel.Engine;

/// <summary>
/// A node of the scene tree: a name, an activation flag, a tag, a layer, a <see cref="Transform"/> (always its
/// first component) and any number of further components.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly World m_world;
    private readonly List<Component> m_components = new(4);
    private Transform m_transform;
    private string m_name;
    private string m_tag = DefaultTag;
    private int m_layer;
    private bool m_activeSelf = true;
    private bool m_destroyed;

    // Set when a deferred destroy was requested for this very object (descendants inherit it through IsDestroyPending).
    internal bool m_destroyMarked;

    // True while the destroy callbacks of this tree run: inactive, but not yet reported as destroyed.
    internal bool m_dying;

    // Cached "active in hierarchy"; recomputed by the world whenever activation, parent or scene state changes.
    internal bool m_activeInHierarchy;

    // The scene holding this object's tree; the world's template holder for objects outside every scene.
    internal Scene m_scene;

    /// <summary>Creates an object in the world that is current on this thread, as a root of the scene being built or the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null)
    {
    }

    /// <summary>Creates an object under a parent (or, for null, as a root where <see cref="GameObject(string)"/> puts it).</summary>
    public GameObject(string name, Transform? parent)
        : this(parent?.GameObject.m_world ?? World.RequireCurrent(), name, parent, transformType: null)
    {
    }

    internal GameObject(World world, string name, Transform? parent, Type? transformType, Scene? rootScene = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ObjectDestroyedException(parent);
        }
        m_world = world;
        m_name = name;
        m_transform = transformType is null ? new Transform() : (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        m_transform.m_gameObject = this;
        m_components.Add(m_transform);
        m_scene = parent?.GameObject.m_scene ?? rootScene ?? world.CreationScene;
        if (parent is null)
        {
            m_scene.AddRoot(m_transform, -1);
        }
        else
        {
            parent.AddChild(m_transform, -1);
        }
        m_activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>The world this object lives in.</summary>
    public World World => m_world;

    /// <summary>The scene holding this object; null for templates and other objects outside every scene.</summary>
    public Scene? Scene => m_scene.IsTemplateHolder ? null : m_scene;

    public Transform Transform => m_transform;

    public override string Name
    {
        get => m_name;
        set => m_name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override bool IsDestroyed => m_destroyed;

    public override bool IsDestroyPending
    {
        get
        {
            if (m_destroyed)
            {
                return false;
            }
            for (var t = m_transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.m_destroyMarked)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal override World OwnerWorld => m_world;

    /// <summary>The object's own activation flag.</summary>
    public bool ActiveSelf => m_activeSelf;

    /// <summary>True when this object and all its ancestors are active and it sits in a loaded scene.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public string Tag
    {
        get => m_tag;
        set => m_tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    /// <summary>Layer 0-31; masks elsewhere are 32-bit ints with one bit per layer.</summary>
    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            if (m_layer != value)
            {
                m_layer = value;
                m_world.LayerChanges++;
            }
        }
    }

    /// <summary>Sets the layer of this object, then depth-first in child order of every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var t = m_transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>
    /// Activates or deactivates the object. Enable/disable callbacks run at once for every component whose
    /// effective state changes, in this object and its subtree.
    /// </summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (m_activeSelf == active)
        {
            return;
        }
        m_activeSelf = active;
        m_world.RefreshActivation(this);
    }

    /// <summary>The live components in order, the transform first. A copy: safe to keep while components change.</summary>
    public Component[] GetAllComponents() => m_components.ToArray();

    internal List<Component> ComponentList => m_components;

    internal void MarkDestroyed() => m_destroyed = true;

    internal bool ComputeActiveInHierarchy()
    {
        if (m_destroyed || m_dying || !m_activeSelf)
        {
            return false;
        }
        var parent = m_transform.Parent;
        return parent is null ? m_scene.IsLoaded : parent.GameObject.m_activeInHierarchy;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        m_scene = scene;
        var t = m_transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetSceneRecursive(scene);
        }
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = m_transform;
        replacement.m_gameObject = this;
        replacement.TakeOver(old);
        m_components[0] = replacement;
        m_transform = replacement;
        old.m_destroyed = true;
    }

    internal void InternalSetActiveSelf(bool active) => m_activeSelf = active;
}
