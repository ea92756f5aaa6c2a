namespace Quorel.Engine;

/// <summary>
/// Base of everything that lives in a world: scene objects and their components.
/// A destroyed object stays readable (name, type) but counts as absent for <see cref="Alive"/>.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject()
    {
    }

    /// <summary>The object's name; a component shares its scene object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the engine has really destroyed the object (not merely scheduled it).</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>True while a deferred destroy is scheduled for the end of the frame (on it or on an ancestor).</summary>
    public abstract bool IsDestroyPending { get; }

    internal abstract World OwnerWorld { get; }

    /// <summary>False for null and for a destroyed object.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a scene object (with its subtree) or a component at the end of the current frame.
    /// Null, an already destroyed object and a repeated call are harmless.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        obj.OwnerWorld.ScheduleDestroy(obj);
    }

    /// <summary>
    /// Destroys at the end of the frame in which <paramref name="delaySeconds"/> of scaled game time have passed
    /// (a delay of 0 or less is the same as <see cref="Destroy(EngineObject?)"/>). A destroy of the object in the
    /// meantime wins; a timed destroy never brings anything back.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (!(delaySeconds > 0f))
        {
            obj.OwnerWorld.ScheduleDestroy(obj);
            return;
        }
        obj.OwnerWorld.ScheduleTimedDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        obj.OwnerWorld.DestroyNow(obj);
    }

    /// <summary>
    /// Clones a scene object (with its subtree and components) or the object of a component, returning the
    /// clone of the same kind. The clone's root is named "&lt;name&gt;(Clone)", placed at the original's world pose
    /// as a root of the scene objects are being created in.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.OwnerWorld.Instantiate(original, null, keepWorldPose: true);
    }

    /// <summary>
    /// Clones under a parent. With <paramref name="keepWorldPose"/> the clone keeps the original's world pose;
    /// otherwise it takes the original's local pose relative to the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool keepWorldPose = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.OwnerWorld.Instantiate(original, parent, keepWorldPose);
    }

    /// <summary>Clones at a world position and rotation, then puts the clone under the parent keeping that pose.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return original.OwnerWorld.Instantiate(original, position, rotation, parent);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    private protected void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(this);
        }
    }
}

/// <summary>Liveness helpers that also work on null references.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for a destroyed object.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) => EngineObject.Alive(obj);
}

/// <summary>Thrown when a destroyed object is changed or used as a live one.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(EngineObject obj)
        : base($"The {obj.GetType().Name} '{obj.Name}' has been destroyed but is still being used.")
    {
    }
}
