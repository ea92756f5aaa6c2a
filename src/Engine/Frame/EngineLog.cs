namespace Quorel.Engine;

// The engine's own messages go through one place, onto the engine log.
internal static class EngineLog
{
    public static void Warning(string message) => Log.Warning(message);

    public static void Error(string message) => Log.Error(message);

    // The exception goes out unwrapped so listeners see its own type and message; the stack shows where it came from.
    public static void Exception(Exception e) => Log.Exception(e);
}
