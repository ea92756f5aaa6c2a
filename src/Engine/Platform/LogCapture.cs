using System.Text;

namespace Quorel.Engine;

/// <summary>
/// Records the log entries written inside a scope, for tests. The scope follows the async flow that began it
/// (threads and tasks started inside it included), so tests running in parallel do not see each other's entries.
/// A strict capture fails on disposal when a warning, error, assert or exception was logged that no
/// <see cref="Expect"/> allowed, or when an expected entry never came. Scopes nest: an entry is allowed when this
/// scope, a scope around it, or a scope inside it that has ended expected it; an entry a strict inner scope already
/// reported is not reported again by the scopes around it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Entry(string Condition, string StackTrace, LogType Type);

    private sealed class Expectation(LogType type, string fragment)
    {
        public readonly LogType Type = type;
        public readonly string Fragment = fragment;
        public int Hits;
    }

    private static readonly AsyncLocal<LogCapture?> s_current = new();
    private static long s_nextId;

    private readonly LogCapture? m_outer;
    private readonly bool m_strict;
    private readonly bool m_echo;
    private readonly List<(long Id, Entry Entry)> m_entries = new();
    private readonly List<Expectation> m_expectations = new();
    // Entries an inner scope expected or already reported.
    private readonly HashSet<long> m_handled = new();
    private readonly object m_lock = new();
    private volatile bool m_disposed;

    private LogCapture(LogCapture? outer, bool strict, bool echo)
    {
        m_outer = outer;
        m_strict = strict;
        m_echo = echo;
    }

    /// <summary>Starts capturing on the current async flow. Dispose to end the scope.</summary>
    /// <param name="strict">Turn unexpected warnings and errors into a failure on disposal.</param>
    /// <param name="echo">Still echo entries to stderr while capturing.</param>
    public static LogCapture Begin(bool strict = true, bool echo = false)
    {
        var capture = new LogCapture(s_current.Value, strict, echo);
        s_current.Value = capture;
        return capture;
    }

    /// <summary>The innermost scope of the current async flow, if any.</summary>
    public static LogCapture? Current => s_current.Value;

    public bool IsStrict => m_strict;

    internal static bool SuppressesConsole => s_current.Value is { m_echo: false };

    internal static void Record(string condition, string stackTrace, LogType type)
    {
        LogCapture? first = s_current.Value;
        if (first == null)
        {
            return;
        }
        long id = Interlocked.Increment(ref s_nextId);
        // A thread that outlived its scope still reports to the scopes around it that are open.
        for (LogCapture? c = first; c != null; c = c.m_outer)
        {
            if (!c.m_disposed)
            {
                c.Add(id, new Entry(condition, stackTrace, type));
            }
        }
    }

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (m_lock)
            {
                return m_entries.Select(e => e.Entry).ToArray();
            }
        }
    }

    /// <summary>Entries of one severity, in order.</summary>
    public IReadOnlyList<Entry> OfType(LogType type) => Entries.Where(e => e.Type == type).ToArray();

    /// <summary>Allows (and, for a strict capture, requires) entries of a severity whose text contains a fragment.</summary>
    public LogCapture Expect(LogType type, string fragment)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragment);
        lock (m_lock)
        {
            var expectation = new Expectation(type, fragment);
            foreach ((long _, Entry e) in m_entries)
            {
                if (Matches(expectation, e))
                {
                    expectation.Hits++;
                }
            }
            m_expectations.Add(expectation);
        }
        return this;
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        m_disposed = true;
        if (ReferenceEquals(s_current.Value, this))
        {
            s_current.Value = m_outer;
        }
        var problems = new StringBuilder();
        var handled = new List<long>();
        lock (m_lock)
        {
            foreach ((long id, Entry e) in m_entries)
            {
                if (e.Type == LogType.Log)
                {
                    continue;
                }
                bool allowed = m_handled.Contains(id) || AllowedHereOrAround(e);
                if (allowed || m_strict)
                {
                    handled.Add(id);
                }
                if (!allowed && m_strict)
                {
                    problems.AppendLine($"unexpected {e.Type}: {e.Condition}");
                }
            }
            if (m_strict)
            {
                foreach (Expectation x in m_expectations)
                {
                    if (x.Hits == 0)
                    {
                        problems.AppendLine($"expected a {x.Type} containing \"{x.Fragment}\", none was logged");
                    }
                }
            }
        }
        for (LogCapture? c = m_outer; c != null; c = c.m_outer)
        {
            lock (c.m_lock)
            {
                c.m_handled.UnionWith(handled);
            }
        }
        if (problems.Length > 0)
        {
            throw new InvalidOperationException("Log check failed:" + Environment.NewLine + problems);
        }
    }

    private bool AllowedHereOrAround(Entry e)
    {
        for (LogCapture? c = this; c != null; c = c.m_outer)
        {
            if (c.AllowedBy(e))
            {
                return true;
            }
        }
        return false;
    }

    private bool AllowedBy(Entry e)
    {
        // Expectations of an outer scope are read from another scope's dispose.
        lock (m_lock)
        {
            return m_expectations.Any(x => Matches(x, e));
        }
    }

    private void Add(long id, Entry entry)
    {
        lock (m_lock)
        {
            m_entries.Add((id, entry));
            foreach (Expectation x in m_expectations)
            {
                if (Matches(x, entry))
                {
                    x.Hits++;
                }
            }
        }
    }

    private static bool Matches(Expectation x, Entry e) =>
        x.Type == e.Type && e.Condition.Contains(x.Fragment, StringComparison.Ordinal);
}
