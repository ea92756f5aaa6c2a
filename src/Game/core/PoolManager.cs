using System.Globalization;
using System.Numerics;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>
/// One pool per template: screens, dialogs, list entries and effects are spawned from here and released back
/// instead of being destroyed. A template or clone is a scene object or a component on one. Main thread only;
/// delayed releases are routines on this component.
/// </summary>
public sealed class PoolManager : SingletonBehaviour<PoolManager>
{
    private bool m_logStatus;
    private Transform? m_root;

    [NotCloned]
    private Dictionary<EngineObject, ObjectPool<EngineObject>> m_prefabLookup = new();

    [NotCloned]
    private Dictionary<EngineObject, ObjectPool<EngineObject>> m_instanceLookup = new();

    // Delayed releases, due at a scaled game time; a list walked each frame rather than a routine apiece, so a
    // delayed release allocates nothing once the list has grown.
    [NotCloned]
    private List<(EngineObject Clone, double DueAt, int? Spawn)> m_delayedReleases = new();

    // Which spawn each handed-out clone is in: a delayed release acts only on the spawn it was asked for.
    [NotCloned]
    private Dictionary<EngineObject, int> m_spawnOf = new();

    [NotCloned]
    private int m_spawnCount;

    // Clones the pools were made with: the tables of handed-out clones have room for them all, so a fight that
    // hands out more at once than ever before adds no room to them there and then.
    [NotCloned]
    private int m_warmClones;

    [NotCloned]
    private readonly List<EngineObject> m_waking = new();

    [NotCloned]
    private bool m_dirty;

    /// <summary>Log one status line per pool in the frame after a pool or a clone changed. Off by default.</summary>
    public bool LogStatus
    {
        get => m_logStatus;
        set => m_logStatus = value;
    }

    /// <summary>Parent of every idle clone; without one, idle clones sit at the root of their scene.</summary>
    public Transform? Root
    {
        get => m_root;
        set => m_root = value;
    }

    public bool HasPool(EngineObject template) => m_prefabLookup.ContainsKey(template);

    /// <summary>True for a clone a pool handed out and has not had back.</summary>
    public bool IsHandedOut(EngineObject clone) => m_instanceLookup.ContainsKey(clone);

    /// <summary>Which spawn a handed-out clone is in (each hand-out counts on); 0 for one not handed out.</summary>
    public int SpawnOf(EngineObject clone) => m_spawnOf.GetValueOrDefault(clone);

    /// <summary>Creates the template's pool with <paramref name="size"/> inactive clones; a second call only warns.</summary>
    public void WarmPool(EngineObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (m_prefabLookup.ContainsKey(template))
        {
            Log.Warning("Pool for prefab " + template.Name + " has already been created");
            return;
        }
        var pool = new ObjectPool<EngineObject>(() => MakeIdleClone(template), size, DestroySceneObject);
        m_prefabLookup[template] = pool;
        GrowTables(size);
        m_dirty = true;
    }

    /// <summary>
    /// Makes the template's pool, or grows it, to hold at least <paramref name="size"/> clones (a pool grows to twice
    /// its size at the least, so a level whose pawns come one by one grows it a few times), then wakes it: every idle
    /// clone is handed out at once and taken back. A clone builds its parts when it is first active (an effect's
    /// first play also makes room for its particles), and the world's tables of live parts grow to hold them all:
    /// this way that happens now, while the level loads, and not at a fight's first hits.
    /// </summary>
    public void Reserve(EngineObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_prefabLookup.TryGetValue(template, out var pool))
        {
            WarmPool(template, size);
            pool = m_prefabLookup[template];
        }
        else if (pool.Count < size)
        {
            int more = Math.Max(size, 2 * pool.Count) - pool.Count;
            pool.Warm(more);
            GrowTables(more);
        }
        else
        {
            return;
        }
        int idle = pool.Count - pool.CountUsedItems;
        for (int i = 0; i < idle; i++) m_waking.Add(Take(template));
        foreach (var clone in m_waking) ReleaseObject(clone);
        m_waking.Clear();
    }

    private void GrowTables(int clones)
    {
        m_warmClones += Math.Max(clones, 0);
        m_instanceLookup.EnsureCapacity(m_warmClones);
        m_spawnOf.EnsureCapacity(m_warmClones);
        m_delayedReleases.EnsureCapacity(m_warmClones);
    }

    /// <summary>A clone at the template's world position and rotation.</summary>
    public EngineObject SpawnObject(EngineObject template)
    {
        var clone = Take(template);
        var source = TransformOf(template);
        TransformOf(clone).SetPositionAndRotation(source.Position, source.Rotation);
        return clone;
    }

    /// <summary>As <see cref="SpawnObject(EngineObject)"/>, then moved under <paramref name="parent"/> when one is given.</summary>
    public EngineObject SpawnObject(EngineObject template, Transform? parent, bool worldPositionStays)
    {
        var clone = SpawnObject(template);
        if (parent is not null)
        {
            TransformOf(clone).SetParent(parent, worldPositionStays);
        }
        return clone;
    }

    public EngineObject SpawnObject(EngineObject template, Vector3 position, Quaternion rotation)
    {
        var clone = Take(template);
        TransformOf(clone).SetPositionAndRotation(position, rotation);
        return clone;
    }

    /// <summary>Placed at the given world pose, then moved under <paramref name="parent"/> keeping that pose.</summary>
    public EngineObject SpawnObject(EngineObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var clone = SpawnObject(template, position, rotation);
        if (parent is not null)
        {
            TransformOf(clone).SetParent(parent, keepWorldPose: true);
        }
        return clone;
    }

    public T SpawnObject<T>(T template) where T : EngineObject => As<T>(SpawnObject((EngineObject)template));

    public T SpawnObject<T>(T template, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        As<T>(SpawnObject((EngineObject)template, parent, worldPositionStays));

    public T SpawnObject<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject =>
        As<T>(SpawnObject((EngineObject)template, position, rotation));

    public T SpawnObject<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        As<T>(SpawnObject((EngineObject)template, position, rotation, parent));

    /// <summary>
    /// Deactivates the clone under the pool root and hands it back to its pool. An object no pool knows is still
    /// parked, then logged. A null clone is ignored with a warning; a destroyed one is only forgotten.
    /// </summary>
    public void ReleaseObject(EngineObject clone)
    {
        if (clone is null)
        {
            Log.Warning("ReleaseObject called without an object");
            return;
        }
        m_spawnOf.Remove(clone);
        if (EngineObject.Alive(clone))
        {
            TransformOf(clone).SetParent(EngineObject.Alive(m_root) ? m_root : null, keepWorldPose: true);
            SceneObjectOf(clone).SetActive(false);
        }
        if (m_instanceLookup.Remove(clone, out var pool))
        {
            pool.ReleaseItem(clone);
            m_dirty = true;
        }
        else if (EngineObject.Alive(clone))
        {
            Log.Warning("No pool contains the object: " + clone.Name);
        }
    }

    /// <summary>Releases the clone after <paramref name="afterSeconds"/> of scaled game time; at once when not positive.</summary>
    public void ReleaseObject(EngineObject clone, float afterSeconds)
    {
        if (afterSeconds <= 0f || clone is null)
        {
            ReleaseObject(clone!);
            return;
        }
        int? spawn = m_spawnOf.TryGetValue(clone, out int current) ? current : null;
        m_delayedReleases.Add((clone, Time.ScaledTime + afterSeconds, spawn));
    }

    /// <summary>
    /// Cancels every pending delayed release, destroys every clone (handed out or idle) and forgets every pool:
    /// the next spawn of any template starts a new pool.
    /// </summary>
    public void DestroyAllAndClear()
    {
        m_delayedReleases.Clear();
        foreach (var clone in m_instanceLookup.Keys)
        {
            DestroySceneObject(clone);
        }
        foreach (var pool in m_prefabLookup.Values)
        {
            pool.DestroyAllAndClear();
        }
        m_instanceLookup.Clear();
        m_spawnOf.Clear();
        m_prefabLookup.Clear();
        m_warmClones = 0;
        m_dirty = true;
    }

    public void PrintStatus()
    {
        foreach (var (template, pool) in m_prefabLookup)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Object Pool for Prefab: {0} In Use: {1} Total {2}",
                template.Name, pool.CountUsedItems, pool.Count));
        }
    }

    protected override void OnUpdate()
    {
        ReleaseDue();
        if (m_logStatus && m_dirty)
        {
            m_dirty = false;
            PrintStatus();
        }
    }

    /// <summary>The transform of a scene object or of a component's object.</summary>
    private static Transform TransformOf(EngineObject obj) => obj switch
    {
        GameObject go => go.Transform,
        Component component => component.Transform,
        _ => throw new ArgumentOutOfRangeException(nameof(obj), obj, "Neither a scene object nor a component."),
    };

    private static GameObject SceneObjectOf(EngineObject obj) => TransformOf(obj).GameObject;

    // A pooled clone is a whole scene object even when its template is a component: destroying only the component
    // would leave the object behind.
    private static void DestroySceneObject(EngineObject clone)
    {
        if (EngineObject.Alive(clone))
        {
            EngineObject.Destroy(SceneObjectOf(clone));
        }
    }

    private static T As<T>(EngineObject clone) where T : EngineObject => (T)clone;

    private EngineObject MakeIdleClone(EngineObject template)
    {
        var clone = EngineObject.Instantiate(template);
        var transform = TransformOf(clone);
        transform.GameObject.SetActive(false);
        if (EngineObject.Alive(m_root))
        {
            transform.SetParent(m_root, keepWorldPose: false);
        }
        return clone;
    }

    private EngineObject Take(EngineObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!m_prefabLookup.TryGetValue(template, out var pool))
        {
            WarmPool(template, 1);
            pool = m_prefabLookup[template];
        }
        var clone = pool.GetItem();
        var transform = TransformOf(clone);
        var source = TransformOf(template);
        transform.GameObject.SetActive(true);
        transform.LocalScale = source.LocalScale;
        if (transform is Quorel.Engine.UI.RectTransform cloneRect && source is Quorel.Engine.UI.RectTransform templateRect)
        {
            cloneRect.SizeDelta = templateRect.SizeDelta;
        }
        m_instanceLookup[clone] = pool;
        m_spawnOf[clone] = ++m_spawnCount;
        m_dirty = true;
        return clone;
    }

    // A spawn of null is an object no pool handed out: it is parked (and logged) as an immediate release would be.
    private void ReleaseDue()
    {
        double now = Time.ScaledTime + 1e-6;
        for (int i = 0; i < m_delayedReleases.Count; i++)
        {
            var (clone, dueAt, spawn) = m_delayedReleases[i];
            if (dueAt > now) continue;
            m_delayedReleases.RemoveAt(i--);
            // Released early and perhaps handed to someone else since: this timer is no longer theirs.
            if (spawn is int asked && (!m_spawnOf.TryGetValue(clone, out int current) || current != asked)) continue;
            ReleaseObject(clone);
        }
    }
}
