namespace Quorel.LocalServer;

/// <summary>
/// Writes queued changes to a <see cref="StateStore"/> on a thread of its own, the latest value of each record,
/// so a caller such as the match's tick never waits for the disk. A refused write keeps its changes queued (unless
/// newer ones replaced them) and is tried again after a growing pause; what was stored before stays as it was.
/// </summary>
public sealed class StateWriter : IDisposable
{
    private static readonly TimeSpan s_firstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan s_lastRetry = TimeSpan.FromSeconds(10);

    private readonly StateStore m_store;
    private readonly Action<string> m_error;
    private readonly Action<string> m_info;
    private readonly object m_gate = new();
    private readonly Thread m_thread;
    private Dictionary<(string Kind, string Key), string?> m_pending = new();
    private long m_queued;
    private long m_written;
    private bool m_failing;
    private bool m_stopping;

    /// <param name="error">Hears a failing write once per streak of failures.</param>
    /// <param name="info">Hears that writes work again after a failure.</param>
    public StateWriter(StateStore store, Action<string> error, Action<string>? info = null)
    {
        m_store = store;
        m_error = error;
        m_info = info ?? error;
        m_thread = new Thread(Run) { IsBackground = true, Name = "Local server state writer" };
        m_thread.Start();
    }

    /// <summary>The message of the write that failed last, while writes fail; null while they work.</summary>
    public string? Failure { get; private set; }

    /// <summary>Queues a record's new value (null deletes it); returns at once.</summary>
    public void Put(string kind, string key, string? value)
    {
        lock (m_gate)
        {
            m_pending[(kind, key)] = value;
            m_queued++;
            Monitor.PulseAll(m_gate);
        }
    }

    /// <summary>Waits until everything queued so far is written; false when that did not happen in time.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (m_gate)
        {
            long target = m_queued;
            while (m_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !m_thread.IsAlive) return false;
                Monitor.Wait(m_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is queued (waiting up to 5 seconds) and stops the thread.</summary>
    public void Dispose()
    {
        bool written = Flush(TimeSpan.FromSeconds(5));
        lock (m_gate)
        {
            m_stopping = true;
            Monitor.PulseAll(m_gate);
        }
        m_thread.Join(TimeSpan.FromSeconds(5));
        if (!written) m_error($"Changes to {m_store.FilePath} could not be written before the server stopped: {Failure ?? "the writer did not finish"}");
    }

    private void Run()
    {
        var pause = s_firstRetry;
        while (true)
        {
            Dictionary<(string Kind, string Key), string?> batch;
            long upTo;
            lock (m_gate)
            {
                while (m_pending.Count == 0 && !m_stopping) Monitor.Wait(m_gate);
                if (m_pending.Count == 0) return;
                batch = m_pending;
                upTo = m_queued;
                m_pending = new();
            }
            try
            {
                m_store.Write(batch.Select(p => (p.Key.Kind, p.Key.Key, p.Value)));
                bool recovered;
                lock (m_gate)
                {
                    recovered = m_failing;
                    m_failing = false;
                    Failure = null;
                    m_written = upTo;
                    Monitor.PulseAll(m_gate);
                }
                if (recovered) m_info($"Writing {m_store.FilePath} works again; every change is saved");
                pause = s_firstRetry;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                lock (m_gate)
                {
                    // Newer values queued meanwhile win over the ones that failed.
                    foreach (var (key, value) in batch) m_pending.TryAdd(key, value);
                    Failure = e.Message;
                    if (!m_failing) m_error($"{e.Message}; the changes stay in memory and are tried again");
                    m_failing = true;
                    if (e is ObjectDisposedException || m_stopping) return;
                    Monitor.Wait(m_gate, pause);
                }
                pause = TimeSpan.FromTicks(Math.Min(s_lastRetry.Ticks, pause.Ticks * 2));
            }
        }
    }
}
