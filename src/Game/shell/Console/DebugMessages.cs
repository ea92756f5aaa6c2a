/*
 * Collects log calls and network message names into two scrolling views and writes them to files
 * for sharing. Log calls become lines at once while the log panel is visible and otherwise wait in
 * a queue until FlushLogs. Network hooks only queue text, which OnUpdate turns into lines on the
 * main thread. Both paths end in AddLine, which creates the row, trims old ones and keeps a text
 * copy, and Share writes those copies out. Errors in the log also raise a toast, or raise the
 * count on the last one.
 */
using System.Collections.Concurrent;
using System.Text;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>
/// The developer console: a log view of everything logged, a network view of the messages sent and received
/// (high-rate traffic left out), error toasts and the share files "log.log" and "connectionlog.log".
/// </summary>
public sealed class DebugMessages : Behaviour
{
    public const string LogFileName = "log.log";
    public const string ConnectionLogFileName = "connectionlog.log";
    public const string ShareTitle = "Share Log";

    /// <summary>Lines kept as objects per view; older ones are removed so a long session stays responsive.</summary>
    public const int MaxVisibleLines = 2000;

    /// <summary>Lines kept as text per view for the share files, and log calls held while the panel is hidden.</summary>
    public const int MaxKeptLines = 10000;

    public readonly record struct LogEntry(string Condition, string StackTrace, LogType Type);

    /// <summary>
    /// A snapshot of the formatted text, so a line can still be shared after its row object has
    /// been destroyed.
    /// </summary>
    private readonly record struct KeptLine(string Text, string TextWithTrace, LogType Type);

    private static readonly HashSet<Type> s_quietTypes =
    [
        typeof(Proto.PhysUpdate), typeof(Proto.PhysUpdateBundle),
        typeof(InternalProtocol.KeepAlive), typeof(InternalProtocol.TimeSyncRequest), typeof(InternalProtocol.TimeSyncResponse),
    ];

    public RectTransform? Messages;
    public ScrollRect? m_logScrollRect;
    public GameObject? m_log;
    public RectTransform? m_logRoot;
    public DebugMenuLogEntry? m_logEntryPrefab;
    public ScrollRect? m_connectionLogScrollRect;
    public GameObject? m_connectionLog;
    public RectTransform? m_connectionLogRoot;
    public OnScreenMessage? m_messagePrefab;

    private string? m_previousCondition;
    private string? m_previousStackTrace;
    private OnScreenMessage? m_previousMessage;
    private readonly Queue<DebugMenuLogEntry> m_logEntries = new();
    private readonly Queue<DebugMenuLogEntry> m_connectionLogEntries = new();
    private readonly Queue<KeptLine> m_keptLog = new();
    private readonly Queue<KeptLine> m_keptConnectionLog = new();
    private readonly Queue<LogEntry> m_deferredLogs = new();

    // Filled by the transport's hooks (the send hook runs on whatever thread sends); drained once per frame.
    private readonly ConcurrentQueue<string> m_pendingNetworkLines = new();
    /// <summary>
    /// Set once the hooks are attached; it blocks a second registration and tells OnDestroyed
    /// whether there is anything to detach.
    /// </summary>
    private bool m_listening;

    public int LogLineCount => m_logEntries.Count;

    public int ConnectionLineCount => m_connectionLogEntries.Count;

    public int DeferredCount => m_deferredLogs.Count;

    public IEnumerable<DebugMenuLogEntry> LogLines => m_logEntries;

    public IEnumerable<DebugMenuLogEntry> ConnectionLines => m_connectionLogEntries;

    protected override void OnStart()
    {
        Log.OnMessageLogged += LogMessageReceived;
        NetClient.OnConnected += OnConnected;
    }

    protected override void OnDestroyed()
    {
        Log.OnMessageLogged -= LogMessageReceived;
        NetClient.OnConnected -= OnConnected;
        if (m_listening)
        {
            MessageHooks.OnSend -= OnSend;
            MessageHooks.OnReceive -= OnReceive;
            NetClient.RemoveListeners(this);
        }
    }

    protected override void OnUpdate()
    {
        // Rows are engine objects, so they are created here and not in the hooks. The loop empties
        // the queue in arrival order.
        while (m_pendingNetworkLines.TryDequeue(out string? condition))
        {
            AddConnectionLine(condition);
        }
    }

    /// <summary>The engine's log event (main thread).</summary>
    public void LogMessageReceived(string condition, string stackTrace, LogType type)
    {
        // Checks the whole hierarchy, so a hidden parent panel defers the lines as well.
        if (m_log != null && m_log.ActiveInHierarchy)
        {
            CreateLogEntry(condition, stackTrace, type);
            return;
        }
        // When the queue is full the oldest call gives way, so the latest 10000 survive a long
        // time hidden.
        if (m_deferredLogs.Count >= MaxKeptLines) m_deferredLogs.Dequeue();
        m_deferredLogs.Enqueue(new LogEntry(condition, stackTrace, type));
    }

    public void FlushLogs()
    {
        // Replays the held calls oldest first. Toasts for held errors therefore appear now, not
        // when the errors were logged.
        while (m_deferredLogs.Count > 0)
        {
            var entry = m_deferredLogs.Dequeue();
            CreateLogEntry(entry.Condition, entry.StackTrace, entry.Type);
        }
    }

    private void CreateLogEntry(string condition, string stackTrace, LogType type)
    {
        var entry = AddLine(m_logRoot, m_logScrollRect, m_logEntries, m_keptLog, condition, stackTrace, type);
        // No row, no toast: AddLine returns null when the view has no root. Warnings and plain
        // lines stop here too.
        if (entry == null || !IsErrorLike(type)) return;

        // Only the latest toast is compared, and it must still be alive; a pending destroy counts
        // as gone. Errors A, A, B, A give a toast for A with count 2, one for B and a new one for
        // A.
        if (m_previousMessage != null && !m_previousMessage.IsDestroyed && !m_previousMessage.GameObject.IsDestroyPending
            && condition == m_previousCondition && stackTrace == m_previousStackTrace)
        {
            m_previousMessage.IncrementCount();
            return;
        }
        m_previousMessage = NewToast(condition);
        m_previousCondition = condition;
        m_previousStackTrace = stackTrace;
    }

    private OnScreenMessage? NewToast(string text)
    {
        if (Messages == null) return null;
        var template = m_messagePrefab ?? OnScreenMessage.BuildTemplate(GameObject.World);
        var toast = Instantiate(template, Messages);
        toast.Prepare(text);
        return toast;
    }

    private DebugMenuLogEntry? AddLine(RectTransform? root, ScrollRect? scroll, Queue<DebugMenuLogEntry> lines, Queue<KeptLine> kept, string condition, string stackTrace, LogType type)
    {
        if (root == null) return null;
        // Read before the row is added, because the new row changes the content height and with it
        // the normalized position.
        float position = scroll?.VerticalNormalizedPosition ?? 0f;
        var entry = m_logEntryPrefab != null
            ? Instantiate(m_logEntryPrefab, root)
            : DebugMenuLogEntry.Create(root);
        entry.Prepare(condition, stackTrace, type);
        lines.Enqueue(entry);
        // Adding row 2001 destroys the oldest row, but its text stays in the kept queue, which has
        // its own larger limit.
        if (lines.Count > MaxVisibleLines) Destroy(lines.Dequeue().GameObject);
        if (kept.Count >= MaxKeptLines) kept.Dequeue();
        kept.Enqueue(new KeptLine(entry.PrettyText, entry.PrettyTextWithTrace, type));

        // A view resting at either end stays there; one scrolled to the middle keeps its place.
        if (scroll != null && scroll.IsActiveAndEnabled && (position < 0.05f || position > 0.95f))
        {
            scroll.VerticalNormalizedPosition = position < 0.05f ? 0f : 1f;
        }
        return entry;
    }

    public void OnConnected()
    {
        // The first connection is enough: the hooks stay attached across reconnects, so the
        // handler removes itself.
        NetClient.OnConnected -= OnConnected;
        if (m_listening) return;
        m_listening = true;
        NetClient.Listen<Proto.DebugMessage>(this, OnDebugMessage);
        MessageHooks.OnSend += OnSend;
        MessageHooks.OnReceive += OnReceive;
    }

    /// <summary>Send hook: runs on the sending thread, so it only queues the line.</summary>
    public void OnSend(ulong id, Type type, object? payload)
    {
        // Filtered before queueing, so frequent traffic costs neither a string nor a row.
        if (s_quietTypes.Contains(type)) return;
        m_pendingNetworkLines.Enqueue("[Client]\t" + type.FullName);
    }

    /// <summary>Receive hook (main thread); queued as well so both directions keep one order.</summary>
    public void OnReceive(ulong id, Type type, object? payload)
    {
        if (s_quietTypes.Contains(type)) return;
        m_pendingNetworkLines.Enqueue("[Server]\t" + type.FullName);
    }

    private void AddConnectionLine(string condition) =>
        AddLine(m_connectionLogRoot, m_connectionLogScrollRect, m_connectionLogEntries, m_keptConnectionLog, condition, "", LogType.Log);

    public void OnDebugMessage(Proto.DebugMessage message)
    {
        Log.Warning(message.Message);
        // Asked for explicitly because a warning raises no toast in CreateLogEntry. It is not
        // remembered as the previous toast, so repeated messages each get their own.
        NewToast(message.Message);
    }

    public void CopyAllLog() => Share(LogFileName, m_keptLog, errorsOnly: false, traceAlways: false);

    public void CopyErrorsOnlyLog() => Share(LogFileName, m_keptLog, errorsOnly: true, traceAlways: true);

    public void CopyAllConnectionLog() => Share(ConnectionLogFileName, m_keptConnectionLog, errorsOnly: false, traceAlways: true);

    public void CopyErrorsOnlyConnectionLog() => Share(ConnectionLogFileName, m_keptConnectionLog, errorsOnly: true, traceAlways: true);

    public void ScrollToTopLog() => Scroll(m_logScrollRect, 1f);

    public void ScrollToBottomLog() => Scroll(m_logScrollRect, 0f);

    public void ScrollToTopConnectionLog() => Scroll(m_connectionLogScrollRect, 1f);

    public void ScrollToBottomConnectionLog() => Scroll(m_connectionLogScrollRect, 0f);

    private static void Scroll(ScrollRect? scroll, float position)
    {
        if (scroll != null && scroll.IsActiveAndEnabled) scroll.VerticalNormalizedPosition = position;
    }

    /// <summary>
    /// Writes the selected lines to a file in the persistent data folder and opens the share sheet
    /// on it. Errors carry their trace in any case, other lines only with traceAlways. The full and
    /// the errors-only export of a view use the same file name, so the later one overwrites the
    /// earlier.
    /// </summary>
    private static void Share(string fileName, IEnumerable<KeptLine> lines, bool errorsOnly, bool traceAlways)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            bool error = IsErrorLike(line.Type);
            if (errorsOnly && !error) continue;
            text.Append(traceAlways || error ? line.TextWithTrace : line.Text).Append('\n');
        }
        string path = Path.Combine(Application.PersistentDataPath, fileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Passing false leaves out the byte order mark, so the file starts directly with the first
        // line.
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        ShareSheet.Share(ShareTitle, path);
    }

    private static bool IsErrorLike(LogType type) => type is LogType.Error or LogType.Exception;
}
