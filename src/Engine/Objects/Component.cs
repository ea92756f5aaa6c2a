namespace Quorel.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Game code derives from <see cref="Behaviour"/>; a component
/// must not touch its object from its constructor (it is attached afterwards).
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? m_gameObject;
    internal bool m_destroyed;
    internal bool m_destroyMarked;

    // True while the destroy callbacks run: no longer active, not yet reported as destroyed.
    internal bool m_dying;

    private protected Component()
    {
    }

    public GameObject GameObject => m_gameObject ?? throw new InvalidOperationException($"The {GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => m_gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public override bool IsDestroyed => m_destroyed;

    public override bool IsDestroyPending => !m_destroyed && (m_destroyMarked || (m_gameObject?.IsDestroyPending ?? false));

    internal override World OwnerWorld => GameObject.World;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Runs on a fresh clone after the engine copied the original's fields (see <see cref="CloneContext"/> for what is
    /// copied) and before the clone is placed or activated. Override to deep-copy state the default copy shares or
    /// skips; <paramref name="context"/> maps references into the original tree onto the clone's tree.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneContext context)
    {
    }
}
