using Microsoft.Extensions.Logging;

namespace Quorel.Engine;

/// <summary>
/// Loggers that write into the engine log at their level, each line led by its source ("[prefix/category]"), so
/// code that logs through the usual logging abstractions (the in-process local server) reaches the same listeners,
/// console echo and test captures as the game's own lines.
/// </summary>
public sealed class EngineLogging : ILoggerFactory, ILoggerProvider
{
    private readonly string? m_prefix;

    /// <param name="prefix">Leads every source, e.g. "local server" makes "[local server/match]".</param>
    public EngineLogging(string? prefix = null) => m_prefix = prefix;

    public ILogger CreateLogger(string categoryName) =>
        new Logger(m_prefix == null ? categoryName : string.IsNullOrEmpty(categoryName) ? m_prefix : m_prefix + "/" + categoryName);

    /// <summary>Providers are not combined: this factory is its own only provider.</summary>
    public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("The engine log takes no other providers.");

    public void Dispose()
    {
    }

    private sealed class Logger(string source) : ILogger
    {
        private readonly string m_lead = "[" + source + "] ";

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // Debug and trace lines have no engine level; they are the host's to turn on elsewhere.
        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            string text = m_lead + formatter(state, exception);
            switch (logLevel)
            {
                case LogLevel.Information:
                    Quorel.Engine.Log.Info(exception == null ? text : text + ": " + exception.Message);
                    break;
                case LogLevel.Warning:
                    Quorel.Engine.Log.Warning(exception == null ? text : text + ": " + exception.Message);
                    break;
                default:
                    if (exception != null)
                    {
                        Quorel.Engine.Log.Exception(text, exception);
                    }
                    else
                    {
                        Quorel.Engine.Log.Error(text);
                    }
                    break;
            }
        }
    }
}
