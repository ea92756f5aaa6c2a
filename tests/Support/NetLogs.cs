using Quorel.Engine;
using Quorel.Net;

namespace Quorel.Tests.Support;

/// <summary>
/// Sends the network layer's lines, and the loopback server's, to the engine log, where the test's strict capture
/// sees them: a dropped datagram or a failed handler that a test did not declare fails it.
/// </summary>
public static class NetLogs
{
    /// <summary>A network log that writes to the engine log, and to <paramref name="also"/> when given.</summary>
    public static NetLog ToEngineLog(INanoClock? clock = null, Action<NetLogLevel, string, Exception?>? also = null) =>
        new((level, text, e) =>
        {
            Write(level, text, e);
            also?.Invoke(level, text, e);
        }, clock);

    public static void Write(NetLogLevel level, string text, Exception? exception)
    {
        switch (level)
        {
            case NetLogLevel.Info:
                Log.Info(text);
                break;
            case NetLogLevel.Warning:
                Log.Warning(text);
                break;
            default:
                Log.Error(exception == null ? text : text + ": " + exception.Message);
                break;
        }
    }
}
