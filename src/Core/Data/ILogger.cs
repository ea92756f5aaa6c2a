namespace Quorel.Core;

/// <summary>
/// Where loaders and the rules report. The game writes it to the engine log; tests capture it.
/// A verbosity-tagged line is dropped when the logger's verbosity is below the tag.
/// </summary>
public interface ILogger
{
    void Log(string message);
    void Log(string message, int verbosity);
    void LogWarning(string message);
    void LogError(string message);
    void LogException(Exception exception);
    void LogException(string message, Exception exception);
}
