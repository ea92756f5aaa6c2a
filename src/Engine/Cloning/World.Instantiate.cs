/*
 * Copies an object tree inside a world and brings the copy to life. Both Instantiate overloads run
 * the same order: CloneDetached builds the copy and its original-to-clone map, Place puts it under
 * a parent or at a scene root, the pose is set, and Activate comes last, so component code first
 * runs with its final parent and pose. The map then yields the counterpart of whatever was passed
 * in.
 */
using System.Numerics;

namespace Quorel.Engine;

public sealed partial class World
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// With keepWorldPose false the copied local pose is reread under the new parent: a source at
    /// local (1,0,0) under a parent at (10,0,0), cloned under an unrotated, unscaled one at
    /// (0,5,0), lands at (1,5,0); with true it stays at (11,0,0).
    /// </summary>
    internal T Instantiate<T>(T original, Transform? parent, bool keepWorldPose) where T : EngineObject
    {
        var (clone, map) = CloneDetached(original);
        var source = SourceObject(original).Transform;
        if (keepWorldPose)
        {
            var position = source.Position;
            var rotation = source.Rotation;
            var scale = source.LossyScale;
            Place(clone, parent);
            clone.Transform.RestoreWorldPose(position, rotation, scale);
        }
        else
        {
            Place(clone, parent);
        }
        Activate(clone, parent);
        return (T)map[original];
    }

    internal T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
    {
        var (clone, map) = CloneDetached(original);
        // Placing at a root first makes the world scale read below the source's own local scale,
        // without its parents' share: local scale 2 under a parent scaled 3 gives 2, not 6.
        Place(clone, null);
        clone.Transform.SetPositionAndRotation(position, rotation);
        if (parent is not null)
        {
            var scale = clone.Transform.LossyScale;
            Place(clone, parent);
            clone.Transform.RestoreWorldPose(position, rotation, scale);
        }
        Activate(clone, parent);
        return (T)map[original];
    }

    /// <summary>
    /// A component stands for its whole object, so cloning one copies the complete tree below its
    /// owner.
    /// </summary>
    private static GameObject SourceObject(EngineObject original) => original switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => throw new ArgumentException($"A {original.GetType().Name} cannot be instantiated.", nameof(original)),
    };

    /// <summary>Builds the clone outside every scene, so nothing of it runs until it is placed and activated.</summary>
    private (GameObject Clone, Dictionary<EngineObject, EngineObject> Map) CloneDetached(EngineObject original)
    {
        ThrowIfDisposed();
        if (original.IsDestroyed)
        {
            throw new ObjectDestroyedException(original);
        }
        var sourceRoot = SourceObject(original);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Clone)>();
        var cloneRoot = CloneNode(sourceRoot, null, map, pairs);
        cloneRoot.Name = sourceRoot.Name + CloneSuffix;

        var context = new CloneContext(sourceRoot, cloneRoot, map);
        // Fields are copied only once the whole tree exists, because a reference may point to a
        // node cloned later; OnCloned waits for a second pass so it can rely on its siblings'
        // fields too.
        foreach (var (from, to) in pairs)
        {
            FieldCopier.Copy(from, to, context);
        }
        foreach (var (from, to) in pairs)
        {
            try
            {
                to.OnCloned(from, context);
            }
            catch (Exception e)
            {
                // One failing OnCloned is logged and the remaining components still get theirs.
                EngineLog.Exception(e);
            }
        }
        return (cloneRoot, map);
    }

    private GameObject CloneNode(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var sourceTransform = source.Transform;
        var transformType = sourceTransform.GetType() == typeof(Transform) ? null : sourceTransform.GetType();
        var go = new GameObject(this, source.Name, parent, transformType, TemplateHolder)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        go.InternalSetActiveSelf(source.ActiveSelf);
        // Holds the node inactive whatever its copied flag says, so attaching components starts
        // nothing before Activate.
        go.m_activeInHierarchy = false;
        go.Transform.CopyLocalPose(sourceTransform);
        map[source] = go;
        map[sourceTransform] = go.Transform;
        pairs.Add((sourceTransform, go.Transform));

        var components = source.ComponentList;
        // Index 0 is the transform, already paired above.
        for (var i = 1; i < components.Count; i++)
        {
            var from = components[i];
            var to = (Component)Activator.CreateInstance(from.GetType(), nonPublic: true)!;
            go.AttachComponent(to);
            if (from is Behaviour fromBehaviour)
            {
                ((Behaviour)to).InternalSetEnabled(fromBehaviour.Enabled);
            }
            map[from] = to;
            pairs.Add((from, to));
        }
        for (var i = 0; i < sourceTransform.ChildCount; i++)
        {
            CloneNode(sourceTransform.GetChild(i).GameObject, go.Transform, map, pairs);
        }
        return go;
    }

    // Moves a detached clone under its parent, or to the roots of the scene objects are created in.
    private void Place(GameObject clone, Transform? parent)
    {
        // Checked before detaching, so a destroyed parent leaves the hierarchy untouched.
        if (parent is not null && parent.IsDestroyed)
        {
            throw new ObjectDestroyedException(parent);
        }
        var t = clone.Transform;
        t.DetachFromParent();
        if (parent is null)
        {
            var scene = CreationScene;
            scene.AddRoot(t, -1);
            clone.SetSceneRecursive(scene);
        }
        else
        {
            parent.AddChild(t, -1);
            clone.SetSceneRecursive(parent.GameObject.m_scene);
        }
    }

    private void Activate(GameObject clone, Transform? parent)
    {
        RefreshActivation(clone);
        // Activation can run component code that destroys the parent, hence the second check.
        if (parent is not null && !parent.IsDestroyed)
        {
            OnChildrenChanged(parent);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_disposed, this);
}
