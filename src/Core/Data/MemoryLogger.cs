namespace Quorel.Core;

/// <summary>
/// Logger that keeps every line in memory, so a test (or a tool) can fail on any warning or error
/// a load reported.
/// </summary>
public sealed class MemoryLogger : ILogger
{
    public enum Level
    {
        Info,
        Warning,
        Error,
        Exception,
    }

    public readonly record struct Entry(Level Level, string Message, Exception? Exception);

    private readonly List<Entry> m_entries = new();

    /// <summary>Lines tagged with a higher verbosity than this are dropped.</summary>
    public int Verbosity { get; set; }

    public IReadOnlyList<Entry> Entries => m_entries;

    /// <summary>Every warning, error and exception line, in order.</summary>
    public IEnumerable<Entry> Problems => m_entries.Where(e => e.Level != Level.Info);

    public bool HasProblems => m_entries.Any(e => e.Level != Level.Info);

    public void Log(string message) => m_entries.Add(new Entry(Level.Info, message, null));

    public void Log(string message, int verbosity)
    {
        if (Verbosity >= verbosity)
            Log(message);
    }

    public void LogWarning(string message) => m_entries.Add(new Entry(Level.Warning, message, null));

    public void LogError(string message) => m_entries.Add(new Entry(Level.Error, message, null));

    public void LogException(Exception exception) =>
        m_entries.Add(new Entry(Level.Exception, exception.Message, exception));

    public void LogException(string message, Exception exception) =>
        m_entries.Add(new Entry(Level.Exception, message, exception));

    public void Clear() => m_entries.Clear();

    /// <summary>The problem lines, one per line, for an assertion message.</summary>
    public string DescribeProblems() => string.Join(Environment.NewLine, Problems.Select(e =>
        e.Exception is null ? $"{e.Level}: {e.Message}" : $"{e.Level}: {e.Message} ({e.Exception.Message})"));
}
