namespace Quorel.Net;

/// <summary>
/// The table of message handlers and their delivery. Main thread only: every member here is called from the
/// main thread (the session's per-frame update delivers; components listen and remove on enable and disable).
/// <para>
/// Each handler has an owner, the object that removes it again. Pass the owner explicitly: a delegate's target
/// is not a reliable owner (a lambda that captures nothing targets a compiler-shared object, a static method
/// targets nothing). The overloads without an owner use the delegate's target, as older callers expect.
/// </para>
/// Removals asked for while a message is being delivered wait until that delivery has finished; a handler that
/// throws is logged and the later handlers still get the message.
/// </summary>
public sealed class ListenerRegistry
{
    private readonly Dictionary<Type, List<Entry>> m_listeners = new();
    private readonly List<Action> m_pendingRemoves = new();
    private readonly NetLog m_logger;
    // The types being delivered, innermost last: a handler may deliver another message from inside its own, and
    // only the outermost delivery may run the deferred removals, after its loop is done.
    private readonly List<Type> m_dispatching = new();
    private ulong m_nextID;
    // Each handler's place in the order of registration. A deferred removal acts only on handlers registered before
    // it was asked for: a component disabled and enabled again inside one delivery (a dialog spawned from its
    // template, then pooled and shown) keeps the handlers it added on the second enable.
    private long m_nextSerial;

    public ListenerRegistry(NetLog logger)
    {
        m_logger = logger;
        m_nextID = 1;
    }

    /// <summary>The type being delivered (the innermost one of nested deliveries), or null between deliveries.</summary>
    public Type? CurrentlyDispatching => m_dispatching.Count == 0 ? null : m_dispatching[^1];

    /// <summary>How many deliveries are running, nested inside one another; 0 between deliveries.</summary>
    public int DispatchDepth => m_dispatching.Count;

    /// <summary>Number of handlers registered for a type.</summary>
    public int Count(Type type) => m_listeners.TryGetValue(type, out var list) ? list.Count : 0;

    public int TotalCount => m_listeners.Values.Sum(list => list.Count);

    /// <summary>Takes the next running id of the debug hooks (any thread).</summary>
    public ulong TakeID() => Interlocked.Increment(ref m_nextID) - 1;

    /// <summary>Appends a handler owned by <paramref name="owner"/>. No duplicate check; never deferred.</summary>
    public void Listen<T>(object? owner, MessageDelegate<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_listeners.TryGetValue(typeof(T), out var list))
        {
            list = new List<Entry>();
            m_listeners.Add(typeof(T), list);
        }
        list.Add(new Entry(owner, message => handler((T)message!), handler, m_nextSerial++));
    }

    /// <summary>Appends a handler owned by its delegate's target.</summary>
    public void Listen<T>(MessageDelegate<T> handler) => Listen(handler.Target, handler);

    /// <summary>
    /// Removes every handler of T with the handler's owner (its target). A static handler has no owner, so
    /// only that very handler goes, not every static handler of T.
    /// </summary>
    public void RemoveListener<T>(MessageDelegate<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.Target == null) RemoveOfType(typeof(T), entry => entry.Context == null && Equals(entry.Handler, handler));
        else RemoveListener<T>(handler.Target);
    }

    /// <summary>Removes every handler of T owned by <paramref name="owner"/>.</summary>
    public void RemoveListener<T>(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        RemoveOfType(typeof(T), entry => ReferenceEquals(entry.Context, owner));
    }

    /// <summary>Removes every handler of every type owned by <paramref name="owner"/>.</summary>
    public void RemoveListeners(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (m_dispatching.Count > 0)
        {
            long before = m_nextSerial;
            m_pendingRemoves.Add(() => RemoveAll(owner, before));
            return;
        }
        RemoveAll(owner, m_nextSerial);
    }

    /// <summary>
    /// Delivers one message to the handlers of its exact type, in registration order. A handler added for this
    /// type during the delivery gets this message too. Handler and hook errors are logged and the delivery goes on.
    /// </summary>
    public void ProcessIncoming(Type type, object message)
    {
        ulong id = TakeID();
        m_dispatching.Add(type);
        try
        {
            // Hooks are diagnostics: one that throws must not cost the handlers their message.
            try
            {
                MessageHooks.RaiseReceive(id, type, message);
            }
            catch (Exception e)
            {
                m_logger.LogException($"Receive hook for {type.Name} failed", e);
            }
            if (!m_listeners.TryGetValue(type, out var list)) return;
            // The length is read again every round on purpose: see the summary.
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                try
                {
                    entry.Wrapper(message);
                }
                catch (Exception e)
                {
                    m_logger.LogException($"Handler of {entry.Context?.GetType().Name ?? "(no owner)"} for {type.Name} failed", e);
                }
                if (!MessageHooks.HasDispatch) continue;
                try
                {
                    MessageHooks.RaiseDispatch(id, type, message, entry.Context, entry.Handler);
                }
                catch (Exception e)
                {
                    m_logger.LogException($"Dispatch hook for {type.Name} failed", e);
                }
            }
        }
        finally
        {
            m_dispatching.RemoveAt(m_dispatching.Count - 1);
            if (m_dispatching.Count == 0) ProcessPendingRemoves();
        }
    }

    /// <summary>Runs the deferred removals in the order they were asked for.</summary>
    public void ProcessPendingRemoves()
    {
        if (m_pendingRemoves.Count == 0) return;
        var pending = m_pendingRemoves.ToArray();
        m_pendingRemoves.Clear();
        foreach (var remove in pending) remove();
    }

    /// <summary>Writes the table to the log.</summary>
    public void DumpListeners()
    {
        int total = 0;
        foreach (var (type, list) in m_listeners)
        {
            m_logger.Log("Listeners for '" + type.Name + "'");
            foreach (var entry in list)
            {
                m_logger.Log($"  object: '{entry.Context}'  func: '{entry.Handler.Method.Name}'  target: '{entry.Handler.Target}'");
                total++;
            }
        }
        m_logger.Log($"{total} total listeners");
    }

    private void RemoveOfType(Type type, Predicate<Entry> match)
    {
        // Deferred while any delivery of this type runs, nested ones included: its loop still walks the list.
        if (m_dispatching.Contains(type))
        {
            long before = m_nextSerial;
            m_pendingRemoves.Add(() => RemoveOfType(type, entry => entry.Serial < before && match(entry)));
            return;
        }
        if (!m_listeners.TryGetValue(type, out var list))
        {
            m_logger.LogError($"Tried to remove listeners for type {type.Name} but there are no listeners for it");
            return;
        }
        list.RemoveAll(match);
    }

    private void RemoveAll(object owner, long before)
    {
        foreach (var list in m_listeners.Values) list.RemoveAll(entry => entry.Serial < before && ReferenceEquals(entry.Context, owner));
    }

    private sealed record Entry(object? Context, Action<object> Wrapper, Delegate Handler, long Serial);
}
