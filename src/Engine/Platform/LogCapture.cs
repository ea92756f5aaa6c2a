using System.Text;

namespace Quorel.Engine;

/// <summary>
/// Records the log entries written inside a scope, for tests. The scope follows the async flow that began it
/// (threads and tasks started inside it included), so tests running in parallel do not see each other's entries.
/// A strict capture fails on disposal when a warning, error, assert or exception was logged that no
/// <see cref="Expect"/> allowed, or when an expected entry never came.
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

    private readonly LogCapture? m_outer;
    private readonly bool m_strict;
    private readonly bool m_echo;
    private readonly List<Entry> m_entries = new();
    private readonly List<Expectation> m_expectations = new();
    private readonly object m_lock = new();
    private bool m_disposed;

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

    internal static bool SuppressesConsole => s_current.Value is { m_echo: false };

    internal static void Record(string condition, string stackTrace, LogType type)
    {
        for (LogCapture? c = s_current.Value; c != null; c = c.m_outer)
        {
            c.Add(new Entry(condition, stackTrace, type));
        }
    }

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (m_lock)
            {
                return m_entries.ToArray();
            }
        }
    }

    /// <summary>Entries of one severity, in order.</summary>
    public IReadOnlyList<Entry> OfType(LogType type) => Entries.Where(e => e.Type == type).ToArray();

    /// <summary>Allows (and, for a strict capture, requires) entries of a severity whose text contains a fragment.</summary>
    public LogCapture Expect(LogType type, string fragment)
    {
        lock (m_lock)
        {
            var expectation = new Expectation(type, fragment);
            foreach (Entry e in m_entries)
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
        if (!m_strict)
        {
            return;
        }
        var problems = new StringBuilder();
        lock (m_lock)
        {
            foreach (Entry e in m_entries)
            {
                if (e.Type != LogType.Log && !m_expectations.Any(x => Matches(x, e)))
                {
                    problems.AppendLine($"unexpected {e.Type}: {e.Condition}");
                }
            }
            foreach (Expectation x in m_expectations)
            {
                if (x.Hits == 0)
                {
                    problems.AppendLine($"expected a {x.Type} containing \"{x.Fragment}\", none was logged");
                }
            }
        }
        if (problems.Length > 0)
        {
            throw new InvalidOperationException("Log check failed:" + Environment.NewLine + problems);
        }
    }

    private void Add(Entry entry)
    {
        lock (m_lock)
        {
            m_entries.Add(entry);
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
