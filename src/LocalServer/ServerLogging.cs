using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorel.LocalServer;

/// <summary>
/// Where the local server's lines go: the host's logger factory, one logger per source ("server", "match", "meta",
/// "characters", "http"), each line with its level. The host prints them as it prints its own (the game's log, a test's capture,
/// the standalone program's console).
/// </summary>
public static class ServerLogging
{
    private static ILoggerFactory? s_default;

    /// <summary>
    /// The factory of servers whose options name none; nothing by default. A host that starts servers in many
    /// places (the test assemblies) sets it once, so none of them is left without a log.
    /// </summary>
    public static ILoggerFactory Default
    {
        get => Volatile.Read(ref s_default) ?? NullLoggerFactory.Instance;
        set => Volatile.Write(ref s_default, value);
    }

    /// <summary>The logger of one source, as the server's own code calls it.</summary>
    public static SourceLogger Source(this ILoggerFactory factory, string source) => new(factory.CreateLogger(source));

    /// <summary>Writes text as it stands: no message template, so braces in a line are only braces.</summary>
    internal static void Write(this ILogger logger, LogLevel level, string text, Exception? exception = null) =>
        logger.Log(level, default, text, exception, static (s, _) => s);
}

/// <summary>One source's lines, in the shape the server's code and the rules engine log through.</summary>
public sealed class SourceLogger(ILogger logger) : Quorel.Core.ILogger
{
    public ILogger Inner { get; } = logger;

    public void Log(string message) => Inner.Write(LogLevel.Information, message);

    public void Log(string message, int verbosity) => Inner.Write(LogLevel.Debug, message);

    public void LogWarning(string message) => Inner.Write(LogLevel.Warning, message);

    public void LogError(string message) => Inner.Write(LogLevel.Error, message);

    public void LogException(Exception exception) => Inner.Write(LogLevel.Error, exception.GetType().Name, exception);

    public void LogException(string message, Exception exception) => Inner.Write(LogLevel.Error, message, exception);
}
