/*
 * Feeds the in-game debug console with log calls and network hooks, then checks its lines, toasts
 * and shared files. The constructor wires a console by hand with a toast area and two scroll
 * views, one for the log and one for the connection log. Log calls make lines at once while the
 * log panel is active and are held back while it is hidden. Network hooks only queue, and a later
 * frame turns the queue into lines, so tests of those run a frame before looking.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class DebugMessagesTests : FrontEndFixture
{
    private const string Suffix = " (at <00000000000000000000000000000000>:0)";
    private readonly DebugMessages m_console;

    public DebugMessagesTests()
    {
        // The request list is shared state; clearing it keeps requests from earlier tests out of
        // this one.
        ShareSheet.Clear();
        var root = UIObjects.Create("Console", Canvas.Transform);
        root.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        m_console = root.AddComponent<DebugMessages>();
        m_console.Messages = UIObjects.Create("Toasts", root.Transform).Rect();
        m_console.m_logScrollRect = UIControls.ScrollView("Log", root.Transform);
        m_console.m_log = m_console.m_logScrollRect.GameObject;
        m_console.m_logRoot = m_console.m_logScrollRect.Content;
        m_console.m_connectionLogScrollRect = UIControls.ScrollView("Connection", root.Transform);
        m_console.m_connectionLog = m_console.m_connectionLogScrollRect.GameObject;
        m_console.m_connectionLogRoot = m_console.m_connectionLogScrollRect.Content;
        Host.RunFrame();
    }

    /// <summary>
    /// A toast whose destruction is pending can still be found in the hierarchy, so it is filtered
    /// out here.
    /// </summary>
    private OnScreenMessage[] Toasts => m_console.Messages!.GameObject.GetComponentsInChildren<OnScreenMessage>().Where(t => !t.GameObject.IsDestroyPending).ToArray();

    [Fact]
    public void RepeatedErrorsRaiseOneToastsCountAndADifferentTraceOpensAnother()
    {
        m_console.LogMessageReceived("boom", "at A", LogType.Error);
        m_console.LogMessageReceived("boom", "at A", LogType.Error);
        // Message and trace together identify a toast: the same pair raises the count, while
        // "boom" with another trace opens a second one. The log itself keeps all three calls as
        // separate lines.
        Assert.Equal(2, Assert.Single(Toasts).m_count);

        m_console.LogMessageReceived("boom", "at B", LogType.Exception);
        Assert.Equal(2, Toasts.Length);
        Assert.Equal(3, m_console.LogLineCount);
    }

    [Fact]
    public void AToastLivesFourSecondsAndTheNextRepeatOpensANewOne()
    {
        m_console.LogMessageReceived("boom", "", LogType.Error);
        // The toast's life is about four seconds. Once it has gone, a repeat has nothing to add to
        // and starts again at 1.
        Host.RunSeconds(4.1);
        Assert.Empty(Toasts);
        m_console.LogMessageReceived("boom", "", LogType.Error);
        Assert.Equal(1, Assert.Single(Toasts).m_count);
    }

    [Theory]
    [InlineData(LogType.Warning, 1f, 0.5f, 0f, true)]
    [InlineData(LogType.Log, 1f, 1f, 1f, false)]
    [InlineData(LogType.Assert, 1f, 1f, 1f, true)]
    [InlineData(LogType.Error, 1f, 0f, 0f, true)]
    public void LinesAreColouredByTypeAndPlainLogsHideTheirTrace(LogType type, float r, float g, float b, bool traceShown)
    {
        m_console.LogMessageReceived("<b>line</b>", "trace" + Suffix, type);
        var line = m_console.LogLines.Single();
        Assert.Equal(new Color(r, g, b, 1f), line.m_message!.Color);
        Assert.Equal(traceShown, line.m_stacktrace!.GameObject.ActiveSelf);
        Assert.EndsWith(": <b>line</b>", line.PrettyText, StringComparison.Ordinal);
        Assert.False(line.m_message.RichText);
        // The location suffix added to the trace above is stripped before display.
        Assert.Equal("trace", line.m_stacktrace.Text);
        // Among these four types only Error opens a toast; Warning and Assert get a visible trace
        // but no toast.
        Assert.Equal(type is LogType.Error, Toasts.Length == 1);
    }

    [Fact]
    public void WhileThePanelIsHiddenCallsAreHeldUntilFlushed()
    {
        // Hiding the panel makes the console defer whole calls, so the error raises no toast until
        // the flush replays both in order.
        m_console.m_log!.SetActive(false);
        m_console.LogMessageReceived("one", "", LogType.Log);
        m_console.LogMessageReceived("two", "", LogType.Error);
        Assert.Equal(0, m_console.LogLineCount);
        Assert.Empty(Toasts);

        m_console.m_log.SetActive(true);
        m_console.FlushLogs();
        // A limit of 2 cuts at the first separator only, which removes the time stamp and keeps
        // the rest of the text whole.
        Assert.Equal(new[] { "one", "two" }, m_console.LogLines.Select(l => l.PrettyText.Split(": ", 2)[1]));
        Assert.Single(Toasts);
        Assert.Equal(0, m_console.DeferredCount);
    }

    [Fact]
    public void ShareFilesHoldTheLinesInTheirFormats()
    {
        m_console.LogMessageReceived("plain", "", LogType.Log);
        m_console.LogMessageReceived("bad", "frame1" + Suffix + "\nframe2", LogType.Error);
        m_console.OnReceive(1, typeof(Proto.DebugMessage), null);
        // The keep-alive leaves no trace in the connection file below, which holds the received
        // message alone.
        m_console.OnSend(2, typeof(InternalProtocol.KeepAlive), null);
        Host.RunFrame();

        m_console.CopyAllLog();
        string all = File.ReadAllText(Path.Combine(Folder, "log.log"));
        // An entry is written as its line followed by its trace, if it has one. The suffix is
        // removed from frame1 even though another frame follows it.
        Assert.Matches(@"^\d+\.\d{3}: plain\n\d+\.\d{3}: bad\nframe1\nframe2\n$", all);
        Assert.Equal(new ShareSheet.Request("Share Log", Path.Combine(Folder, "log.log")), ShareSheet.Requests[^1]);

        m_console.CopyErrorsOnlyLog();
        Assert.Matches(@"^\d+\.\d{3}: bad\nframe1\nframe2\n$", File.ReadAllText(Path.Combine(Folder, "log.log")));

        m_console.CopyAllConnectionLog();
        Assert.Matches("^\\d+\\.\\d{3}: \\[Server\\]\tProto.DebugMessage\n\n$", File.ReadAllText(Path.Combine(Folder, "connectionlog.log")));
        m_console.CopyErrorsOnlyConnectionLog();
        // Connection lines are ordinary log lines, so the errors-only copy is an empty file, which
        // also replaces the earlier content.
        Assert.Equal("", File.ReadAllText(Path.Combine(Folder, "connectionlog.log")));
    }

    [Fact]
    public void TheSendHookOnAnotherThreadOnlyQueuesAndTheFrameBuildsTheLines()
    {
        var sender = new Thread(() =>
        {
            m_console.OnSend(1, typeof(Proto.SetName), null);
            m_console.OnSend(2, typeof(Proto.PhysUpdate), null);
            m_console.OnSend(3, typeof(InternalProtocol.TimeSyncRequest), null);
        });
        sender.Start();
        sender.Join();
        // Join ensures that the three calls have finished, so zero lines here means queued, not
        // late. UI objects are built only in the frame, on the main thread.
        Assert.Equal(0, m_console.ConnectionLineCount);
        Host.RunFrame();
        // Of the three sent messages only SetName becomes a line; the physics update and the time
        // sync are left out.
        var line = Assert.Single(m_console.ConnectionLines);
        Assert.EndsWith(": [Client]\tProto.SetName", line.PrettyText, StringComparison.Ordinal);
        Assert.Equal(LogType.Log, line.LogType);
    }

    [Fact]
    public void AServerDebugMessageMakesAWarningLineAndAToast()
    {
        ExpectLog(LogType.Warning, "server says");
        Log.OnMessageLogged += m_console.LogMessageReceived;
        try
        {
            m_console.OnDebugMessage(new Proto.DebugMessage { Message = "server says" });
            // The logged warning reaches the subscriber when the queue is drained, so this has to
            // happen before the handler is removed.
            Log.DrainMainThreadQueue();
        }
        finally
        {
            Log.OnMessageLogged -= m_console.LogMessageReceived;
        }
        Assert.Contains(m_console.LogLines, l => l.LogType == LogType.Warning && l.PrettyText.EndsWith("server says", StringComparison.Ordinal));
        // Warning lines raise no toast of their own, so this single toast comes from the server
        // message itself.
        Assert.Equal("server says", Assert.Single(Toasts).m_textLabel!.Text);
    }

    [Fact]
    public void TheViewKeepsABoundedNumberOfLines()
    {
        for (int i = 0; i < DebugMessages.MaxVisibleLines + 5; i++) m_console.LogMessageReceived("line " + i, "", LogType.Log);
        Host.RunFrame();
        Assert.Equal(DebugMessages.MaxVisibleLines, m_console.LogLineCount);
        Assert.EndsWith("line 5", m_console.LogLines.First().PrettyText, StringComparison.Ordinal);
        // The row objects must be bounded too, not just the list. The frame above lets removed
        // rows leave the hierarchy first.
        Assert.Equal(DebugMessages.MaxVisibleLines, m_console.m_logRoot!.GameObject.GetComponentsInChildren<DebugMenuLogEntry>().Count);
    }

    [Fact]
    public void TappingALineTogglesItsTraceAndCopiesIt()
    {
        m_console.LogMessageReceived("bad", "trace", LogType.Error);
        var line = m_console.LogLines.Single();
        // The handler accepts null event data. An error's trace starts visible, so the first tap
        // hides it, and the copied text still includes it.
        line.OnPointerClick(null!);
        Assert.False(line.m_stacktrace!.GameObject.ActiveSelf);
        Assert.Equal(line.PrettyTextWithTrace, Application.ClipboardText);
    }
}
