namespace Quorel.Engine;

public sealed partial class World
{
    /// <summary>The loaded scenes in load order, then the persistent scene.</summary>
    private IEnumerable<Scene> SearchScenes()
    {
        foreach (var scene in m_loadedScenes)
        {
            yield return scene;
        }
        yield return PersistentScene;
    }

    /// <summary>The first active object named <paramref name="name"/>, in scene order; null when none.</summary>
    public GameObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = FindActiveByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static GameObject? FindActiveByName(Transform t, string name)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.Name == name)
        {
            return go;
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActiveByName(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The active objects carrying <paramref name="tag"/>, in scene order (roots in order, depth first).</summary>
    public List<GameObject> FindObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = new List<GameObject>();
        var all = new List<GameObject>();
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.RootList)
            {
                all.Clear();
                root.GameObject.CollectSubtree(all);
                foreach (var go in all)
                {
                    if (go.ActiveInHierarchy && go.CompareTag(tag))
                    {
                        results.Add(go);
                    }
                }
            }
        }
        return results;
    }

    /// <summary>Every component of type T in the loaded and persistent scenes, in scene order; templates never.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.RootList)
            {
                root.GameObject.CollectInChildren(includeInactive, results);
            }
        }
        return results;
    }

    /// <summary>The first component of type T in scene order, or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = root.GameObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }
}
