using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Quorel.Engine;
using Quorel.LocalServer;

namespace Quorel.Tests.Support;

/// <summary>
/// The local server's lines in tests: every server of the test assembly writes into the engine log at its level
/// (as "[server/match] text"), where the test's strict capture sees it, unless a test names its own factory.
/// </summary>
public static class ServerLogs
{
    public const string Prefix = "server";

    [ModuleInitializer]
    internal static void UseEngineLog() => ServerLogging.Default = new EngineLogging(Prefix);

    /// <summary>The engine log, and <paramref name="also"/> for a test that reads the lines (level, source, text).</summary>
    public static ILoggerFactory ToEngineLog(Action<LogLevel, string, string>? also) => new Tee(new EngineLogging(Prefix), also);

    private sealed class Tee(ILoggerFactory inner, Action<LogLevel, string, string>? also) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName), categoryName, also);

        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

        public void Dispose() => inner.Dispose();
    }

    private sealed class Logger(ILogger inner, string source, Action<LogLevel, string, string>? also) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel) || also != null;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            inner.Log(logLevel, eventId, state, exception, formatter);
            also?.Invoke(logLevel, source, formatter(state, exception));
        }
    }
}
