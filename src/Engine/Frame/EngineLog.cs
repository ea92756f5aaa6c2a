namespace Quorel.Engine;

// The engine's own messages go through one place so the sink can change without touching every caller.
internal static class EngineLog
{
    public static void Warning(string message) => Console.Error.WriteLine("Warning: " + message);

    public static void Error(string message) => Console.Error.WriteLine("Error: " + message);

    public static void Exception(Exception e, string context) => Console.Error.WriteLine($"Exception in {context}: {e}");

    public static void DrainMainThreadQueue()
    {
    }
}
