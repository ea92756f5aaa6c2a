namespace Quorel.Engine.UI;

/// <summary>
/// A widget's multicast event: listeners run in the order they were added; one that throws is logged and the
/// rest still run. Listeners added or removed while it is being raised take effect from the next raise.
/// A clone of a widget gets its own list; listeners bound to components of the cloned tree are rebound to the
/// clone's counterparts.
/// </summary>
public class UIEventBase<TDelegate> : ICloneableValue where TDelegate : Delegate
{
    private readonly List<TDelegate> m_listeners = new();

    // perf: raising reuses one snapshot array until the listener list changes.
    private TDelegate[]? m_snapshot;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = null;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; an unknown one is ignored.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var index = m_listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            m_listeners.RemoveAt(index);
            m_snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_snapshot = null;
    }

    protected void Raise(Action<TDelegate> call)
    {
        var snapshot = m_snapshot ??= m_listeners.ToArray();
        foreach (var listener in snapshot)
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public object CloneValue(CloneContext context)
    {
        var copy = (UIEventBase<TDelegate>)Activator.CreateInstance(GetType())!;
        foreach (var listener in m_listeners)
        {
            if (listener.Target is EngineObject target && context.IsInOriginalTree(target))
            {
                var rebound = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), context.Remap(target), listener.Method);
                copy.m_listeners.Add(rebound);
            }
            else
            {
                copy.m_listeners.Add(listener);
            }
        }
        return copy;
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke() => Raise(static l => l());
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => Raise(l => l(value));
}
