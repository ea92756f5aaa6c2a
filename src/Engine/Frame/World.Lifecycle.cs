namespace Quorel.Engine;

public sealed partial class World
{
    // Every enabled behaviour (for broadcasts), and per frame callback the ones whose type overrides it, so a
    // pass never touches the many renderers, labels and colliders that have nothing to do in it.
    private readonly BehaviourList m_enabled = new(BehaviourList.All);
    private readonly BehaviourList m_physicsStepPass = new(BehaviourList.PhysicsStep);
    private readonly BehaviourList m_updatePass = new(BehaviourList.Update);
    private readonly BehaviourList m_lateUpdatePass = new(BehaviourList.LateUpdate);
    private int m_iterating;

    private List<Behaviour> m_startQueue = new();
    private List<Behaviour> m_startQueueSpare = new();

    // Room for a fight's frame of destroys (bars and effects of several pawns at once).
    private List<EngineObject> m_pendingDestroy = new(64);
    private List<EngineObject> m_destroyBatch = new(64);

    // perf: the walks below rent their lists here (they nest through callbacks), so activation changes and
    // destroys allocate nothing once warm.
    private readonly Stack<List<GameObject>> m_spareObjectLists = new();
    private readonly Stack<List<Component>> m_spareComponentLists = new();

    // Destroys waiting for their scaled-time moment, checked once per frame before the deferred destroys run.
    private readonly List<(EngineObject Target, double Due)> m_timedDestroys = new();

    /// <summary>Recomputes "active in hierarchy" for a subtree and delivers the callbacks that follow from it.</summary>
    internal void RefreshActivation(GameObject root)
    {
        var subtree = RentObjects();
        root.CollectSubtree(subtree);
        foreach (var go in subtree)
        {
            go.m_activeInHierarchy = go.ComputeActiveInHierarchy();
        }
        foreach (var go in subtree)
        {
            if (go.ComponentList.Count == 1)
            {
                continue;
            }
            var components = CopyComponents(go);
            foreach (var component in components)
            {
                if (component is Behaviour behaviour)
                {
                    RefreshBehaviour(behaviour);
                }
            }
            Return(components);
        }
        Return(subtree);
    }

    private List<GameObject> RentObjects() => m_spareObjectLists.Count > 0 ? m_spareObjectLists.Pop() : new List<GameObject>();

    private void Return(List<GameObject> list)
    {
        list.Clear();
        m_spareObjectLists.Push(list);
    }

    // A copy, so callbacks may add or remove components meanwhile.
    private List<Component> CopyComponents(GameObject go)
    {
        var list = m_spareComponentLists.Count > 0 ? m_spareComponentLists.Pop() : new List<Component>();
        list.AddRange(go.ComponentList);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        m_spareComponentLists.Push(list);
    }

    /// <summary>
    /// Brings one behaviour's delivered state (created, enabled) in line with what its flags and its object say.
    /// Reentrant: a callback that changes activation again just leaves less to do for the caller.
    /// </summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        var go = b.m_gameObject;
        if (go is null || b.m_destroyed)
        {
            return;
        }
        if (!b.m_created)
        {
            if (!go.m_activeInHierarchy || b.m_dying || b.IsDestroyPending)
            {
                return;
            }
            b.m_created = true;
            try
            {
                b.OnCreated();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        var wantEnabled = go.m_activeInHierarchy && b.Enabled && !b.m_dying && !b.m_destroyed && !b.IsDestroyPending;
        if (wantEnabled && !b.m_enableDelivered)
        {
            b.m_enableDelivered = true;
            AddEnabled(b);
            try
            {
                b.OnEnabled();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        else if (!wantEnabled && b.m_enableDelivered)
        {
            b.m_enableDelivered = false;
            RemoveEnabled(b);
            b.StopAllRoutines();
            try
            {
                b.OnDisabled();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void AddEnabled(Behaviour b)
    {
        m_enabled.Add(b);
        var callbacks = b.m_callbacks;
        if ((callbacks & FrameCallbacks.PhysicsStep) != 0)
        {
            m_physicsStepPass.Add(b);
        }
        if ((callbacks & FrameCallbacks.Update) != 0)
        {
            m_updatePass.Add(b);
        }
        if ((callbacks & FrameCallbacks.LateUpdate) != 0)
        {
            m_lateUpdatePass.Add(b);
        }
        b.OnEngineEnabled();
        if (!b.m_started && !b.m_inStartQueue)
        {
            b.m_inStartQueue = true;
            m_startQueue.Add(b);
        }
    }

    private void RemoveEnabled(Behaviour b)
    {
        m_enabled.Remove(b);
        m_physicsStepPass.Remove(b);
        m_updatePass.Remove(b);
        m_lateUpdatePass.Remove(b);
        b.OnEngineDisabled();
    }

    private void CompactEnabled()
    {
        if (m_iterating > 0)
        {
            return;
        }
        m_enabled.Compact();
        m_physicsStepPass.Compact();
        m_updatePass.Compact();
        m_lateUpdatePass.Compact();
    }

    /// <summary>Runs the start callback of every enabled behaviour that has not started, including ones enabled by those starts.</summary>
    internal void RunPendingStarts()
    {
        for (var guard = 0; m_startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = m_startQueue;
            m_startQueue = m_startQueueSpare;
            m_startQueueSpare = batch;
            foreach (var b in batch)
            {
                b.m_inStartQueue = false;
                if (b.m_started || !b.m_enableDelivered || b.IsDestroyPending)
                {
                    continue;
                }
                b.m_started = true;
                var probe = AllocationProbe;
                long mark = probe is null ? 0 : AllocationProbe.Mark();
                try
                {
                    b.OnStart();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
                probe?.Add(mark, b.GetType(), "OnStart");
            }
            batch.Clear();
        }
    }

    internal void ScheduleDestroy(EngineObject obj)
    {
        switch (obj)
        {
            case Transform:
                EngineLog.Error($"A Transform cannot be destroyed on its own; destroy its object '{obj.Name}' instead.");
                return;
            case GameObject go:
                if (go.m_destroyMarked || go.m_dying)
                {
                    return;
                }
                go.m_destroyMarked = true;
                break;
            case Component c:
                if (c.m_destroyMarked || c.m_dying)
                {
                    return;
                }
                c.m_destroyMarked = true;
                break;
        }
        m_pendingDestroy.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case Transform:
                EngineLog.Error($"A Transform cannot be destroyed on its own; destroy its object '{obj.Name}' instead.");
                break;
            case GameObject go:
                DestroyTree(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    internal void ScheduleTimedDestroy(EngineObject obj, float delaySeconds) =>
        m_timedDestroys.Add((obj, Clock.ScaledTime + delaySeconds));

    private void ScheduleDueTimedDestroys()
    {
        if (m_timedDestroys.Count == 0)
        {
            return;
        }
        var now = Clock.ScaledTime;
        // Small tolerance: a delay summed from frame deltas should not slip a frame on rounding.
        // Compacted in place rather than with a predicate, which would allocate a closure every frame.
        var kept = 0;
        for (var i = 0; i < m_timedDestroys.Count; i++)
        {
            var entry = m_timedDestroys[i];
            if (entry.Target.IsDestroyed)
            {
                continue;
            }
            if (entry.Due > now + 1e-6)
            {
                m_timedDestroys[kept++] = entry;
                continue;
            }
            ScheduleDestroy(entry.Target);
        }
        m_timedDestroys.RemoveRange(kept, m_timedDestroys.Count - kept);
    }

    /// <summary>Destroys what was scheduled this frame, and whatever those destroy callbacks schedule in turn.</summary>
    internal void ProcessPendingDestroys()
    {
        ScheduleDueTimedDestroys();
        for (var guard = 0; m_pendingDestroy.Count > 0 && guard < 64; guard++)
        {
            // Swapped, not copied: destroys scheduled by these callbacks gather in the other list.
            var batch = m_pendingDestroy;
            m_pendingDestroy = m_destroyBatch;
            m_destroyBatch = batch;
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
            batch.Clear();
        }
    }

    private void DestroyTree(GameObject root)
    {
        if (root.IsDestroyed || root.m_dying)
        {
            return;
        }
        var subtree = RentObjects();
        root.CollectSubtree(subtree);
        foreach (var go in subtree)
        {
            go.m_dying = true;
        }
        // Disable callbacks while the tree is still in place, then destroy callbacks, parents first.
        RefreshActivation(root);
        foreach (var go in subtree)
        {
            var components = CopyComponents(go);
            foreach (var component in components)
            {
                if (component is Behaviour { m_created: true, m_destroyed: false } b)
                {
                    b.m_dying = true;
                    b.StopAllRoutines();
                    try
                    {
                        b.OnDestroyed();
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e);
                    }
                }
            }
            Return(components);
        }

        var parent = root.Transform.Parent;
        root.Transform.DetachFromParent();
        foreach (var go in subtree)
        {
            foreach (var component in go.ComponentList)
            {
                component.m_destroyed = true;
            }
            go.MarkDestroyed();
        }
        Return(subtree);
        if (parent is not null && !parent.m_destroyed)
        {
            OnChildrenChanged(parent);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.m_destroyed || c.m_dying)
        {
            return;
        }
        c.m_dying = true;
        if (c is Behaviour b)
        {
            RefreshBehaviour(b);
            b.StopAllRoutines();
            if (b.m_created)
            {
                try
                {
                    b.OnDestroyed();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        c.m_gameObject?.DetachComponent(c);
        c.m_destroyed = true;
    }

    /// <summary>Counts re-parentings, so caches that depend on who is under whom know when to look again.</summary>
    internal int HierarchyVersion { get; private set; }

    /// <summary>Counts changes of any object's layer, for the same reason.</summary>
    internal int LayerChanges { get; set; }

    internal void OnParentChanged(Transform moved, Transform? oldParent)
    {
        HierarchyVersion++;
        var go = moved.GameObject;
        RefreshActivation(go);
        var components = CopyComponents(go);
        foreach (var component in components)
        {
            if (component is Behaviour { m_enableDelivered: true } b)
            {
                try
                {
                    b.OnParentChanged();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        Return(components);
        if (oldParent is not null && !oldParent.m_destroyed)
        {
            OnChildrenChanged(oldParent);
        }
        if (moved.Parent is not null)
        {
            OnChildrenChanged(moved.Parent);
        }
    }

    internal void OnChildrenChanged(Transform parent)
    {
        var components = CopyComponents(parent.GameObject);
        foreach (var component in components)
        {
            if (component is Behaviour { m_enableDelivered: true } b)
            {
                try
                {
                    b.OnChildrenChanged();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        Return(components);
    }
}
