/*
 * Checks how log entries reach listeners and how LogCapture judges them. An entry logged on the
 * bound main thread is delivered at once, while one from a worker waits in a queue until the main
 * thread drains it. A capture collects the entries of its own execution flow and, if strict,
 * throws from Dispose on an undeclared warning or error or on an expectation that was not met. The
 * listener tests use static state and so join the shared collection.
 */
namespace Quorel.Engine.Tests.Platform;

[Collection(PlatformGlobals.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The thread id is stored at delivery, which shows where the listener ran and not where the
    /// entry was logged.
    /// </summary>
    private readonly List<(string Condition, string Stack, LogType Type, int Thread)> m_seen = new();
    /// <summary>
    /// Lenient, because these tests log warnings and errors on purpose.
    /// </summary>
    private readonly LogCapture m_quiet = LogCapture.Begin(strict: false);

    public LogTests()
    {
        Log.BindMainThread();
        // Must come before subscribing, so that entries left in the queue by earlier tests do not
        // land in m_seen.
        Log.DrainMainThreadQueue();
        Log.OnMessageLogged += Record;
    }

    public void Dispose()
    {
        // The event is static and would keep this instance alive and recording after its test.
        Log.OnMessageLogged -= Record;
        m_quiet.Dispose();
    }

    private void Record(string condition, string stack, LogType type) =>
        m_seen.Add((condition, stack, type, Environment.CurrentManagedThreadId));

    [Fact]
    public void LevelsKeepTheirFixedNumbers()
    {
        // Compares the numeric values, so reordering the enum members fails here even though the
        // names still compile.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }

    [Fact]
    public void MainThreadEntriesArriveAtOnceWithTheirLevel()
    {
        Log.Info("hello");
        Log.Warning(42);
        Log.Error(null);

        Assert.Equal(new[] { ("hello", LogType.Log), ("42", LogType.Warning), ("Null", LogType.Error) },
            m_seen.Select(s => (s.Condition, s.Type)));
        // The trace must reach back to the calling test method.
        Assert.Contains(nameof(MainThreadEntriesArriveAtOnceWithTheirLevel), m_seen[2].Stack);
    }

    [Fact]
    public void WorkerEntriesWaitForTheDrainAndArriveInOrderOnTheMainThread()
    {
        var worker = new Thread(() =>
        {
            Log.Info("first");
            Log.Error("second");
        });
        worker.Start();
        worker.Join();

        Assert.Empty(m_seen);
        // Join has returned, so both entries are queued; none may be delivered before the drain.
        Assert.Equal(2, Log.PendingCount);

        Log.DrainMainThreadQueue();

        Assert.Equal(new[] { "first", "second" }, m_seen.Select(s => s.Condition));
        Assert.All(m_seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        Assert.Equal(0, Log.PendingCount);
    }

    [Fact]
    public void ExceptionsCarryTypeMessageAndTrace()
    {
        try
        {
            throw new InvalidOperationException("boom", new FormatException("inner"));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        var (condition, stack, type, _) = Assert.Single(m_seen);
        Assert.Equal(LogType.Exception, type);
        // The inner exception is left out of the condition and appears only in the trace text.
        Assert.Equal("System.InvalidOperationException: boom", condition);
        Assert.Contains(nameof(ExceptionsCarryTypeMessageAndTrace), stack);
        Assert.Contains("inner", stack);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthersNorTheCaller()
    {
        LogMessageHandler broken = (_, _, _) => throw new InvalidOperationException("listener bug");
        // Listeners run in the order they subscribed. Record is moved behind the broken one, or it
        // would get the entry before the failure and the test would prove nothing.
        Log.OnMessageLogged -= Record;
        Log.OnMessageLogged += broken;
        Log.OnMessageLogged += Record;
        try
        {
            Log.Info("still delivered");
        }
        finally
        {
            Log.OnMessageLogged -= broken;
        }

        Assert.Equal("still delivered", Assert.Single(m_seen).Condition);
    }

    [Fact]
    public void AListenerThatLogsDoesNotRecurseForever()
    {
        LogMessageHandler echo = (c, _, _) => Log.Info("echo " + c);
        Log.OnMessageLogged += echo;
        try
        {
            Log.Info("x");
        }
        finally
        {
            Log.OnMessageLogged -= echo;
        }

        // At least "x" and one echo must arrive; the upper bound only requires that the chain
        // stops, not at which depth.
        Assert.InRange(m_seen.Count, 2, 10);
    }
}

public class LogCaptureTests
{
    [Fact]
    public void StrictCaptureFailsOnAnUnexpectedWarning()
    {
        var capture = LogCapture.Begin();
        Log.Info("fine");
        Log.Warning("surprise");

        // The verdict is given in Dispose, so the capture is not in a using block and Dispose
        // itself is passed as the action that must throw.
        var failure = Assert.Throws<InvalidOperationException>(capture.Dispose);
        Assert.Contains("unexpected Warning: surprise", failure.Message);
    }

    [Fact]
    public void ExpectedEntriesPassAndMissingOnesFail()
    {
        using (LogCapture.Begin().Expect(LogType.Error, "corrupt"))
        {
            Log.Error("settings file is corrupt");
        }

        var missing = LogCapture.Begin().Expect(LogType.Error, "never");
        var failure = Assert.Throws<InvalidOperationException>(missing.Dispose);
        Assert.Contains("\"never\"", failure.Message);
    }

    [Fact]
    public void NestedScopesShareTheirExpectationsAndReportAnEntryOnce()
    {
        var outer = LogCapture.Begin().Expect(LogType.Error, "declared outside");
        using (LogCapture.Begin().Expect(LogType.Warning, "declared inside"))
        {
            // Declared only on the outer scope, yet the inner strict scope must accept it, and it
            // also meets the outer expectation.
            Log.Error("declared outside, logged inside");
            Log.Warning("declared inside");
        }
        var inner = LogCapture.Begin();
        Log.Error("nobody declared this");
        Assert.Throws<InvalidOperationException>(inner.Dispose);
        // The inner scope already reported it; the outer one is satisfied.
        outer.Dispose();

        var leaky = LogCapture.Begin();
        // The lenient scope does not throw, but the error still counts against the strict scope
        // around it.
        using (LogCapture.Begin(strict: false))
        {
            Log.Error("a lenient scope does not hide this");
        }
        var failure = Assert.Throws<InvalidOperationException>(leaky.Dispose);
        Assert.Contains("unexpected Error: a lenient scope does not hide this", failure.Message);
    }

    [Fact]
    public void CaptureSeesThreadsItStartedButNotOtherFlows()
    {
        using var outer = LogCapture.Begin(strict: false);
        // Thread.Start carries the current execution context along, so the new thread belongs to
        // this capture.
        var started = new Thread(() => Log.Info("from my thread"));
        started.Start();
        started.Join();

        // A flow that began before the capture (the thread pool without our context) is not ours.
        var foreign = new Thread(() => Log.Info("from elsewhere"));
        // Flow needs to be suppressed only while Start captures the context; it is restored on the
        // same thread at the end of the block.
        using (ExecutionContext.SuppressFlow())
        {
            foreign.Start();
        }
        foreign.Join();

        Assert.Equal(new[] { "from my thread" }, outer.Entries.Select(e => e.Condition));
    }
}
