using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Quorel.Engine;

/// <summary>Severity of a log entry. The numbers are fixed: listeners store and compare them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives one log entry: the message, its stack trace (may be empty) and its severity.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. Any thread may write to it; listeners of <see cref="OnMessageLogged"/> are only ever called on
/// the main thread: entries written on another thread wait in a queue until the frame loop calls
/// <see cref="DrainMainThreadQueue"/>.
/// </summary>
public static class Log
{
    private readonly struct Entry(string condition, string stackTrace, LogType type)
    {
        public readonly string Condition = condition;
        public readonly string StackTrace = stackTrace;
        public readonly LogType Type = type;
    }

    private static readonly ConcurrentQueue<Entry> s_pending = new();
    private static volatile int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static readonly object s_consoleLock = new();

    // A listener that logs must not recurse without bound.
    [ThreadStatic] private static int s_deliveryDepth;

    /// <summary>Raised on the main thread for every entry (see the class remarks).</summary>
    public static event LogMessageHandler? OnMessageLogged;

    /// <summary>
    /// Raised with every exception logged (the frame loop's caught faults among them), on the thread that logged
    /// it, before the entry is delivered: the crash reports take their copy here.
    /// </summary>
    public static event Action<Exception>? OnException;

    /// <summary>Whether entries are echoed to stderr for the developer.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The thread that counts as the main thread; defaults to the one that first used the log.</summary>
    public static int MainThreadId => s_mainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Makes the calling thread the main thread. Hosts call this before their first frame.</summary>
    public static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    // These and Write are never inlined: the stack trace skips a fixed number of frames.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message) => Write(LogType.Log, message, captureStack: false);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message) => Write(LogType.Warning, message, captureStack: true);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message) => Write(LogType.Error, message, captureStack: true);

    public static void Exception(Exception exception) => Exception(null, exception);

    /// <summary>An exception with what was being done when it was thrown, as one entry.</summary>
    public static void Exception(string? context, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        OnException?.Invoke(exception);
        string condition = exception.GetType().FullName + ": " + exception.Message;
        if (!string.IsNullOrEmpty(context))
        {
            condition = context + ": " + condition;
        }
        string stack = exception.StackTrace ?? string.Empty;
        if (exception.InnerException != null)
        {
            stack += Environment.NewLine + "---> " + exception.InnerException;
        }
        Emit(condition, stack, LogType.Exception);
    }

    /// <summary>
    /// Delivers the entries other threads have written since the last call. The frame loop calls it once per frame;
    /// the thread that runs the frame loop is the main thread, so draining also binds it.
    /// </summary>
    public static void DrainMainThreadQueue()
    {
        BindMainThread();
        // perf: bounded by what was queued when the drain began, so a listener that logs from a worker cannot
        // keep the frame here forever.
        int count = s_pending.Count;
        for (int i = 0; i < count && s_pending.TryDequeue(out Entry e); i++)
        {
            Deliver(e.Condition, e.StackTrace, e.Type);
        }
    }

    /// <summary>How many entries wait for the main thread.</summary>
    public static int PendingCount => s_pending.Count;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(LogType type, object? message, bool captureStack)
    {
        string condition = message?.ToString() ?? "Null";
        // Skip this method and the public entry point, so the trace starts at the caller.
        string stack = captureStack ? new StackTrace(2, false).ToString() : string.Empty;
        Emit(condition, stack, type);
    }

    private static void Emit(string condition, string stackTrace, LogType type)
    {
        LogCapture.Record(condition, stackTrace, type);
        if (EchoToConsole && !LogCapture.SuppressesConsole)
        {
            Echo(condition, stackTrace, type);
        }
        if (IsMainThread)
        {
            Deliver(condition, stackTrace, type);
        }
        else
        {
            s_pending.Enqueue(new Entry(condition, stackTrace, type));
        }
    }

    private static void Deliver(string condition, string stackTrace, LogType type)
    {
        LogMessageHandler? handlers = OnMessageLogged;
        if (handlers == null)
        {
            return;
        }
        if (s_deliveryDepth > 4)
        {
            return;
        }
        s_deliveryDepth++;
        try
        {
            // perf: walked in place; copying the invocation list would allocate for every line delivered.
            foreach (LogMessageHandler handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(condition, stackTrace, type);
                }
                catch (Exception ex)
                {
                    // A broken listener must not take the others, or the caller, down with it.
                    if (EchoToConsole)
                    {
                        Echo("log listener failed: " + ex, string.Empty, LogType.Exception);
                    }
                }
            }
        }
        finally
        {
            s_deliveryDepth--;
        }
    }

    private static void Echo(string condition, string stackTrace, LogType type)
    {
        string prefix = type switch
        {
            LogType.Error => "error: ",
            LogType.Assert => "assert: ",
            LogType.Warning => "warning: ",
            LogType.Exception => "exception: ",
            _ => string.Empty,
        };
        lock (s_consoleLock)
        {
            TextWriter err = Console.Error;
            err.WriteLine(prefix + condition);
            if ((type is LogType.Error or LogType.Exception or LogType.Assert) && stackTrace.Length > 0)
            {
                err.WriteLine(stackTrace.TrimEnd());
            }
        }
    }
}
