using System.Runtime.CompilerServices;
using Quorel.Tests.Support;

namespace Quorel.Rules.Tests.Fakes;

internal static class StrictRulesLog
{
    // Set once for the whole run: what the rules report reaches the engine log, which every test checks.
    [ModuleInitializer]
    internal static void Install() => FakeWorld.DefaultLogger = new EngineLogWriter();

    /// <summary>A test's own lines, which also reach the checked log.</summary>
    public static ILogger Also(ILogger lines) => new EngineLogWriter(lines);
}
