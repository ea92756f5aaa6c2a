using Quorel.Core;

namespace Quorel.Core.Tests.Data;

/// <summary>Loads a test holder from in-memory files ("Name" → CSV text) and captures the log.</summary>
internal static class BinderFixture
{
    public static MemoryLogger Load(Type holder, params (string File, string Text)[] files)
    {
        var logger = new MemoryLogger();
        var texts = files.ToDictionary(f => f.File + ".csv", f => f.Text);
        new DataTable(logger).Load(holder, name => texts.GetValueOrDefault(name));
        return logger;
    }

    public static string[] Messages(this MemoryLogger logger) => logger.Problems.Select(p => p.Message).ToArray();
}
