using Microsoft.Extensions.Logging;

namespace Quorel.LocalServer;

/// <summary>
/// The standalone server's log: one line per entry on the console, led by its level and source
/// ("warning: [match] ..."); warnings and errors go to stderr. Safe from any thread.
/// </summary>
public sealed class ConsoleLogging : ILoggerFactory
{
    private static readonly object s_lock = new();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("The console log takes no other providers.");

    public void Dispose()
    {
    }

    /// <summary>A line as this log prints it.</summary>
    public static string Format(LogLevel level, string source, string text, Exception? exception)
    {
        string lead = level switch
        {
            LogLevel.Trace => "trace",
            LogLevel.Debug => "debug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "critical",
        };
        string line = $"{lead}: [{source}] {text}";
        return exception == null ? line : line + Environment.NewLine + exception;
    }

    private sealed class Logger(string source) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = Format(logLevel, source, formatter(state, exception), exception);
            lock (s_lock)
            {
                (logLevel >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
            }
        }
    }
}
