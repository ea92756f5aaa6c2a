namespace Quorel.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Adds a component. On an object active in a loaded scene its creation and enable callbacks run before this
    /// returns. Adding a <see cref="Transform"/> subtype replaces the transform, keeping pose and hierarchy.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        if (type == m_transform.GetType())
        {
            return m_transform;
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (component is Transform replacement)
        {
            ReplaceTransform(replacement);
            return replacement;
        }
        AttachComponent(component);
        if (component is Behaviour behaviour)
        {
            m_world.RefreshBehaviour(behaviour);
        }
        return component;
    }

    // How many of its components hear trigger or collision events: the physics skips objects with none (perf: a
    // room's walls get a stay every step and have nothing to tell).
    internal int m_physicsListeners;

    internal void AttachComponent(Component component)
    {
        component.m_gameObject = this;
        m_components.Add(component);
        if (component is Physics.ITriggerListener or Physics.ICollisionListener)
        {
            m_physicsListeners++;
        }
        if (UI.LayoutRebuilder.HasWork(component))
        {
            m_layoutParts++;
            Transform.CountLayoutParts(m_transform, 1);
        }
    }

    internal void DetachComponent(Component component)
    {
        if (!m_components.Remove(component))
        {
            return;
        }
        if (component is Physics.ITriggerListener or Physics.ICollisionListener)
        {
            m_physicsListeners--;
        }
        if (UI.LayoutRebuilder.HasWork(component))
        {
            m_layoutParts--;
            Transform.CountLayoutParts(m_transform, -1);
        }
    }

    // Components the layout pass calls (controllers, elements that compute their input) on this object, and on it
    // and everything below it: the pass skips objects without any, and the subtrees without any.
    internal int m_layoutParts;
    internal int m_layoutPartsBelow;

    /// <summary>The first component of type T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every component of type T on this object, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with every component of type T on this object.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        var list = m_components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first T on this object or a descendant, depth first in child order. Without
    /// <paramref name="includeInactive"/> only objects active in the hierarchy are searched.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
        {
            return null;
        }
        var found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }
        var t = m_transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results;
    }

    /// <summary>Clears <paramref name="results"/> and fills it like <see cref="GetComponentsInChildren{T}(bool)"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    internal void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
        {
            return;
        }
        AppendComponents(results);
        var t = m_transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.CollectInChildren(includeInactive, results);
        }
    }

    /// <summary>The first T on this object or its nearest ancestor; without <paramref name="includeInactive"/> inactive objects are skipped.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.m_activeInHierarchy)
            {
                continue;
            }
            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every T on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = m_transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (includeInactive || go.m_activeInHierarchy)
            {
                go.AppendComponents(results);
            }
        }
        return results;
    }

    /// <summary>Visits this object and its subtree depth first in child order.</summary>
    internal void CollectSubtree(List<GameObject> results)
    {
        results.Add(this);
        var t = m_transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.CollectSubtree(results);
        }
    }
}
