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
        var closures = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var listener in m_listeners)
        {
            var target = Rebind(listener.Target, context, closures);
            copy.m_listeners.Add(ReferenceEquals(target, listener.Target)
                ? listener
                : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, listener.Method));
        }
        return copy;
    }

    private static readonly System.Reflection.MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    // A listener's target as the clone needs it: a component of the cloned tree becomes its counterpart, and so
    // does one captured by a lambda (the lambda's closure is copied, nested closures too); anything else stays.
    private static object? Rebind(object? target, CloneContext context, Dictionary<object, object> closures)
    {
        if (target is EngineObject engineObject) return context.IsInOriginalTree(engineObject) ? context.Remap(engineObject) : target;
        if (target is null || !target.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return target;
        if (closures.TryGetValue(target, out var done)) return done;
        closures[target] = target;
        var fields = target.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        object? copy = null;
        foreach (var field in fields)
        {
            var value = field.GetValue(target);
            var rebound = Rebind(value, context, closures);
            if (ReferenceEquals(rebound, value)) continue;
            copy ??= s_memberwiseClone.Invoke(target, null)!;
            field.SetValue(copy, rebound);
        }
        if (copy == null) return target;
        closures[target] = copy;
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
