using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Tests.Support;

/// <summary>
/// A logger for code below the engine (loaders, the rules) that writes to the engine log, where the test's strict
/// capture sees it, and to <paramref name="also"/> when given (a test that reads the lines back).
/// </summary>
public sealed class EngineLogWriter(Quorel.Core.ILogger? also = null) : Quorel.Core.ILogger
{
    public void Log(string message)
    {
        Quorel.Engine.Log.Info(message);
        also?.Log(message);
    }

    public void Log(string message, int verbosity) => also?.Log(message, verbosity);

    public void LogWarning(string message)
    {
        Quorel.Engine.Log.Warning(message);
        also?.LogWarning(message);
    }

    public void LogError(string message)
    {
        Quorel.Engine.Log.Error(message);
        also?.LogError(message);
    }

    public void LogException(Exception exception)
    {
        Quorel.Engine.Log.Exception(exception);
        also?.LogException(exception);
    }

    public void LogException(string message, Exception exception)
    {
        Quorel.Engine.Log.Error(message);
        Quorel.Engine.Log.Exception(exception);
        also?.LogException(message, exception);
    }
}
