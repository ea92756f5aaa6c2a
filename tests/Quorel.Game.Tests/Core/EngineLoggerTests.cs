/*
 * Checks that EngineLogger forwards each level to the engine log with the right type and text, and
 * that tagged lines are filtered by Verbosity. A LogCapture is opened before logging and its
 * entries are compared afterwards.
 */
using Quorel.Engine;

namespace Quorel.Game.Tests.Core;

public sealed class EngineLoggerTests
{
    /// <summary>
    /// A line is written when its tag is not above the verbosity: tag 0 passes at verbosity 0, tag
    /// 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(2, 1, true)]
    public void VerboseLinesPassOnlyUpToTheVerbosity(int verbosity, int tag, bool written)
    {
        var logger = new EngineLogger { Verbosity = verbosity };
        using var capture = LogCapture.Begin();
        logger.Log("trace line", tag);
        Assert.Equal(written, capture.Entries.Any(e => e.Type == LogType.Log && e.Condition == "trace line"));
    }

    [Fact]
    public void EachLevelReachesTheEngineLog()
    {
        var logger = new EngineLogger();
        using var capture = LogCapture.Begin()
            .Expect(LogType.Warning, "warn")
            .Expect(LogType.Error, "error")
            .Expect(LogType.Error, "while loading")
            .Expect(LogType.Exception, "System.InvalidOperationException: boom");
        logger.Log("info");
        logger.LogWarning("warn");
        logger.LogError("error");
        // One call makes two entries, first the context as an error and then the exception with
        // its full type name, so both are expected.
        logger.LogException("while loading", new InvalidOperationException("boom"));
        Assert.Equal(
            new[] { (LogType.Log, "info"), (LogType.Warning, "warn"), (LogType.Error, "error"), (LogType.Error, "while loading"),
                (LogType.Exception, "System.InvalidOperationException: boom") },
            capture.Entries.Select(e => (e.Type, e.Condition)));
    }
}
