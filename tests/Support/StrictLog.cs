using System.Reflection;
using Quorel.Engine;
using Xunit.Sdk;

[assembly: Quorel.Tests.Support.StrictLog]

namespace Quorel.Tests.Support;

/// <summary>
/// Every test runs inside a strict engine log capture: a warning, error, assert or exception that the test did not
/// declare fails it. The engine catches and logs faults so a running game goes on; this is how a test still sees
/// them. A fixture that runs a world in its constructor begins its own capture there (see <see cref="StrictLog.Begin"/>),
/// so its set-up and tear-down are checked as well; the test then runs inside that one.
/// A test declares what it expects with <see cref="Expect"/> (or a fixture's <c>ExpectLog</c>, or an inner
/// <c>LogCapture.Begin().Expect(...)</c> scope).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class StrictLogAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<LogCapture?> s_own = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        // A fixture's capture already covers the test.
        s_own.Value = LogCapture.Current == null ? StrictLog.Begin() : null;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        LogCapture? own = s_own.Value;
        s_own.Value = null;
        own?.Dispose();
    }
}

public static class StrictLog
{
    /// <summary>A strict capture for a fixture's lifetime: begin it first in the constructor, dispose it last.</summary>
    public static LogCapture Begin() => LogCapture.Begin(strict: true);

    /// <summary>Runs a fixture's tear-down, then ends its capture, which checks all that set-up, test and tear-down logged.</summary>
    public static void EndAfter(this LogCapture capture, Action tearDown)
    {
        try
        {
            tearDown();
        }
        finally
        {
            capture.Dispose();
        }
    }

    /// <summary>
    /// Declares that the running test logs an entry of this severity whose text holds <paramref name="fragment"/>:
    /// it is then allowed, and required.
    /// </summary>
    public static void Expect(LogType type, string fragment)
    {
        LogCapture capture = LogCapture.Current ?? throw new InvalidOperationException("No log capture is running.");
        capture.Expect(type, fragment);
    }
}
