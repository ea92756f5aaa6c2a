using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Base of the client's managers: at most one registered live component per concrete type, reachable through
/// <see cref="Instance"/>. It does not keep its object across scene loads; the scene or template decides that.
/// Main thread only.
/// </summary>
/// <typeparam name="T">The concrete component type itself.</typeparam>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    // One slot per closed generic type, so every manager type has its own.
    private static T? s_instance;

    /// <summary>The registered component of type T, or null (also once that component has been destroyed).</summary>
    public static T? Instance => EngineObject.Alive(s_instance) ? s_instance : null;

    /// <summary>
    /// Registers this component, or, when a live one is already registered, destroys this one's whole object at the
    /// end of the frame. Overrides call the base first; a rejected duplicate still runs the rest of the override,
    /// so work that must not happen twice checks <c>Instance == this</c>.
    /// </summary>
    protected override void OnCreated()
    {
        if (!Application.IsPlaying)
        {
            return;
        }
        if (EngineObject.Alive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
    }

    /// <summary>Unregisters this component when it is the registered one. Overrides call the base first.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}
