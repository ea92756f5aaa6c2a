using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// Pose and place in the tree of a <see cref="GameObject"/>: parent, ordered children (the sibling order is also the
/// drawing order), local position, rotation and scale, and the world pose derived from them.
/// The world is Y-up; forward is +Z and right is +X, so a yaw of d turns forward to (sin d, 0, cos d).
/// A subtype (a UI rectangle) can replace the transform of an object through <see cref="GameObject.AddComponent{T}"/>.
/// </summary>
public class Transform : Component
{
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    // World values are derived lazily; a dirty node implies dirty descendants, so a read walks up at most once.
    private bool m_worldDirty = true;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;

    protected internal Transform()
    {
    }

    public Transform? Parent => m_parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
            {
                t = t.m_parent;
            }
            return t;
        }
    }

    public int ChildCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    /// <summary>
    /// Makes room for <paramref name="count"/> more children than it has, so objects attached for a while later
    /// (a sound or an effect that follows it) make nothing new.
    /// </summary>
    public void ReserveChildren(int count) => m_children.EnsureCapacity(m_children.Count + Math.Max(0, count));

    /// <summary>Set whenever the local or world pose changes; whoever polls it clears it.</summary>
    public bool HasChanged
    {
        get => m_hasChanged;
        set
        {
            m_hasChanged = value;
            if (value)
            {
                return;
            }
            // The ancestors can no longer vouch for this subtree.
            for (var t = this; t is not null && t.m_subtreeInvalid; t = t.m_parent)
            {
                t.m_subtreeInvalid = false;
            }
        }
    }

    private bool m_hasChanged = true;

    // Static colliders that follow this transform, told when its world pose goes stale so the physics syncs only
    // the ones that moved (perf: a level has hundreds that never do). An intrusive list: watching allocates nothing.
    internal Physics.Collider? m_poseWatchers;

    // This transform and every descendant have a stale world pose and are marked changed: invalidating it again
    // has nothing left to do. Reading a world pose anywhere below makes the ancestors current, which ends it.
    private bool m_subtreeInvalid;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            InvalidateWorld();
            OnLocalPositionAssigned();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Normalized(value);
            InvalidateWorld();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            InvalidateWorld();
        }
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return m_localToWorld.Translation;
        }
        set
        {
            m_localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
            InvalidateWorld();
            OnLocalPositionAssigned();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return m_worldRotation;
        }
        set
        {
            var q = Normalized(value);
            m_localRotation = m_parent is null ? q : Normalized(Quaternion.Concatenate(q, Quaternion.Inverse(m_parent.Rotation)));
            InvalidateWorld();
        }
    }

    /// <summary>World scale as the product of the local scales up the tree (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = m_localScale;
            for (var p = m_parent; p is not null; p = p.m_parent)
            {
                s *= p.m_localScale;
            }
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.Look(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix (System.Numerics convention): world = local point * this.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return m_localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : SafeInverse();

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    // ---- hierarchy ----

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale are kept; otherwise the local values
    /// are kept. The object joins the parent's scene; activation callbacks follow at once.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, m_parent))
        {
            return;
        }
        var go = GameObject;
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new ObjectDestroyedException(parent);
            }
            if (!ReferenceEquals(parent.GameObject.World, go.World))
            {
                throw new ArgumentException("The parent belongs to another world.", nameof(parent));
            }
            if (ReferenceEquals(parent, this) || parent.IsChildOf(this))
            {
                throw new ArgumentException($"'{parent.Name}' is '{Name}' or one of its descendants.", nameof(parent));
            }
        }

        var worldPosition = Vector3.Zero;
        var worldRotation = Quaternion.Identity;
        var worldScale = Vector3.One;
        if (keepWorldPose)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = m_parent;
        DetachFromParent();
        if (parent is null)
        {
            go.m_scene.AddRoot(this, -1);
        }
        else
        {
            parent.AddChild(this, -1);
            if (!ReferenceEquals(parent.GameObject.m_scene, go.m_scene))
            {
                go.SetSceneRecursive(parent.GameObject.m_scene);
            }
        }

        if (keepWorldPose)
        {
            RestoreWorldPose(worldPosition, worldRotation, worldScale);
        }
        else
        {
            InvalidateWorld();
        }
        go.World.OnParentChanged(this, oldParent);
    }

    /// <summary>Index among the siblings (or among the roots of the scene); higher is drawn later, on top.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            ThrowIfDestroyed();
            var siblings = Siblings;
            var current = siblings.IndexOf(this);
            var target = Math.Clamp(value, 0, siblings.Count - 1);
            if (current == target || current < 0)
            {
                return;
            }
            siblings.RemoveAt(current);
            siblings.Insert(target, this);
            if (m_parent is not null)
            {
                GameObject.World.OnChildrenChanged(m_parent);
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = m_parent; p is not null; p = p.m_parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A descendant by child name or by a "child/grandchild" path, inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // perf: walked as spans, no split: animation bindings look paths up whenever a clip binds.
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest.Slice(0, slash);
            rest = slash < 0 ? default : rest.Slice(slash + 1);
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current.m_children)
            {
                if (part.SequenceEqual(child.GameObject.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    internal List<Transform> Siblings => m_parent?.m_children ?? GameObject.m_scene.RootList;

    internal void AddChild(Transform child, int index) => Attach(m_children, child, this, index);

    /// <summary>Puts a node into a sibling list (a parent's children or a scene's roots) at an index; out of range appends.</summary>
    internal static void Attach(List<Transform> siblings, Transform node, Transform? parent, int index)
    {
        node.m_parent = parent;
        CountLayoutParts(parent, node.GameObject.m_layoutPartsBelow);
        for (var t = parent; t is not null && t.m_subtreeInvalid; t = t.m_parent)
        {
            t.m_subtreeInvalid = false;
        }
        if (index < 0 || index >= siblings.Count)
        {
            siblings.Add(node);
        }
        else
        {
            siblings.Insert(index, node);
        }
        node.OnParentAssigned();
    }

    // The layout parts counted under each object from this one up to its root.
    internal static void CountLayoutParts(Transform? from, int change)
    {
        if (change == 0)
        {
            return;
        }
        for (var t = from; t is not null; t = t.m_parent)
        {
            t.GameObject.m_layoutPartsBelow += change;
        }
    }

    internal void DetachFromParent()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            CountLayoutParts(m_parent, -GameObject.m_layoutPartsBelow);
            m_parent = null;
        }
        else
        {
            GameObject.m_scene.RemoveRoot(this);
        }
    }

    internal void CopyLocalPose(Transform source)
    {
        m_localPosition = source.m_localPosition;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        InvalidateWorld();
    }

    /// <summary>Takes the place of another transform of the same object: pose, parent, children and sibling slot.</summary>
    internal void TakeOver(Transform old)
    {
        m_localPosition = old.m_localPosition;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        var siblings = old.Siblings;
        var index = siblings.IndexOf(old);
        if (index >= 0)
        {
            siblings[index] = this;
        }
        m_parent = old.m_parent;
        foreach (var child in old.m_children)
        {
            child.m_parent = this;
            m_children.Add(child);
        }
        old.m_children.Clear();
        old.m_parent = null;
        m_poseWatchers = old.m_poseWatchers;
        old.m_poseWatchers = null;
        for (var watcher = m_poseWatchers; watcher is not null; watcher = watcher.m_nextPoseWatcher)
        {
            watcher.m_watched = this;
        }
        InvalidateWorld();
        OnTookOver();
    }

    // Hooks for a subtype that keeps placement state of its own (a UI rectangle keeps an anchored position):
    // the local position was assigned from outside; the transform was put under a parent or made a root;
    // it replaced the object's previous transform (pose and children already moved over).
    internal virtual void OnLocalPositionAssigned()
    {
    }

    internal virtual void OnParentAssigned()
    {
    }

    internal virtual void OnTookOver()
    {
    }

    internal void RestoreWorldPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var parentScale = m_parent?.LossyScale ?? Vector3.One;
        m_localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        InvalidateWorld();
        Rotation = rotation;
        Position = position;
    }

    private void InvalidateWorld()
    {
        // perf: an animated skeleton sets every bone each frame; each set would walk the whole subtree below again.
        if (m_worldDirty && m_subtreeInvalid)
        {
            return;
        }
        m_worldDirty = true;
        m_hasChanged = true;
        for (var watcher = m_poseWatchers; watcher is not null; watcher = watcher.m_nextPoseWatcher)
        {
            watcher.OnPoseInvalidated();
        }
        var children = m_children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].InvalidateWorld();
        }
        m_subtreeInvalid = true;
    }

    private void EnsureWorld()
    {
        if (!m_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
        }
        else
        {
            m_localToWorld = local * m_parent.LocalToWorldMatrix;
            // Concatenate applies the local rotation first, then the parent's.
            m_worldRotation = Normalized(Quaternion.Concatenate(m_localRotation, m_parent.m_worldRotation));
        }
        m_worldDirty = false;
    }

    // A zero scale somewhere up the tree makes the matrix singular; invert rotation and translation only then.
    private Matrix4x4 SafeInverse()
    {
        var s = LossyScale;
        var inverseScale = new Vector3(SafeDivide(1, s.X), SafeDivide(1, s.Y), SafeDivide(1, s.Z));
        return Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation)) * Matrix4x4.CreateScale(inverseScale);
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private static Quaternion Normalized(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (!(lengthSquared > 1e-12f) || float.IsInfinity(lengthSquared))
        {
            return Quaternion.Identity;
        }
        return MathF.Abs(lengthSquared - 1f) > 1e-6f ? Quaternion.Normalize(q) : q;
    }
}
