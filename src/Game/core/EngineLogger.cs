using Quorel.Engine;
using ILogger = Quorel.Core.ILogger;

namespace Quorel.Game;

/// <summary>
/// The logger the game hands to loaders, the rules engine and the network session: every line goes to the engine
/// log (and so to the developer console). Lines tagged with a verbosity above <see cref="Verbosity"/> are dropped.
/// </summary>
public sealed class EngineLogger : ILogger
{
    public int Verbosity { get; set; }

    public void Log(string message) => Engine.Log.Info(message);

    public void Log(string message, int verbosity)
    {
        if (Verbosity >= verbosity)
        {
            Engine.Log.Info(message);
        }
    }

    public void LogWarning(string message) => Engine.Log.Warning(message);

    public void LogError(string message) => Engine.Log.Error(message);

    public void LogException(Exception exception) => Engine.Log.Exception(exception);

    public void LogException(string message, Exception exception)
    {
        Engine.Log.Error(message);
        Engine.Log.Exception(exception);
    }
}
