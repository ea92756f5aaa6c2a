namespace Quorel.Engine;

/// <summary>
/// The correspondence between an original tree and its clone while a clone is being made.
///
/// Before <see cref="Component.OnCloned"/> runs, the engine has copied every instance field that a component type
/// declares (the engine's own base types excluded) from the original to the clone, which was made with its
/// parameterless constructor:
/// <list type="bullet">
/// <item>values, strings and references to other objects (assets, data rows) are copied as they are;</item>
/// <item>a reference to an object or component inside the original tree points to its counterpart in the clone;
/// outside references (other templates, scene objects) stay;</item>
/// <item>arrays and <see cref="List{T}"/>s get a fresh container with their elements copied by the same rules;</item>
/// <item>values implementing <see cref="ICloneableValue"/> are cloned through it;</item>
/// <item>delegates and events, other collection types and fields marked <see cref="NotClonedAttribute"/> keep what
/// the clone's constructor gave them.</item>
/// </list>
/// </summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> m_map;

    internal CloneContext(GameObject originalRoot, GameObject cloneRoot, Dictionary<EngineObject, EngineObject> map)
    {
        OriginalRoot = originalRoot;
        CloneRoot = cloneRoot;
        m_map = map;
    }

    public GameObject OriginalRoot { get; }

    public GameObject CloneRoot { get; }

    /// <summary>The clone's counterpart of an object or component of the original tree; anything else unchanged.</summary>
    public T? Remap<T>(T? original) where T : EngineObject =>
        original is not null && m_map.TryGetValue(original, out var clone) ? (T)clone : original;

    /// <summary>True when <paramref name="obj"/> belongs to the original tree.</summary>
    public bool IsInOriginalTree(EngineObject obj) => m_map.ContainsKey(obj);
}

/// <summary>A field value that knows how to copy itself into a clone (for example a list of listeners).</summary>
public interface ICloneableValue
{
    object CloneValue(CloneContext context);
}

/// <summary>The field is runtime state: a clone keeps the value its constructor gave it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
