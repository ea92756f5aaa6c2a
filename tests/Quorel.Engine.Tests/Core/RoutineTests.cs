/*
 * Checks when routines advance, what they can wait for and how they end. StartRoutine runs the
 * iterator up to its first yield inside the call; after that the host's frames move it on. Tests
 * note Time.FrameCount at each resumption, so an expected "name@n" states the exact frame. A
 * routine ends as Done, Cancelled or Faulted, and its handle keeps that state for inspection.
 */
using System.Collections;

namespace Quorel.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Ten frames per second make a frame 0.1 s long, so a one-second wait started at frame 0
    /// resumes in frame 10.
    /// </summary>
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly RoutineHost m_runner;
    private readonly List<string> m_steps = new();

    public RoutineTests()
    {
        m_host.Boot(_ => { });
        m_runner = new GameObject("Runner").AddComponent<RoutineHost>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Yields count times and logs count + 1 entries, so it needs count further frames after the
    /// starting call to finish.
    /// </summary>
    private IEnumerator CoSteps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            m_steps.Add($"step{i}@{Time.FrameCount}");
            yield return null;
        }
        m_steps.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideTheStartCallThenOneStepPerFrame()
    {
        m_host.RunFrame();
        var routine = m_runner.StartRoutine(CoSteps(2));
        Assert.Equal(new[] { "step0@1" }, m_steps);
        Assert.Equal(RoutineState.Running, routine.State);

        // The routine ends in frame 3; the last of these frames, number 4, shows that nothing more
        // is logged.
        m_host.RunFrames(3);
        Assert.Equal(new[] { "step0@1", "step1@2", "end@3" }, m_steps);
        Assert.Equal(RoutineState.Done, routine.State);
    }

    [Theory]
    [InlineData(false, 1f, 10)] // scaled: 1 s at 10 frames per second
    [InlineData(false, 0f, -1)] // scaled time stands still
    [InlineData(true, 0f, 10)]  // real time runs on
    [InlineData(true, 0.5f, 10)]
    public void TimedWaitsFollowScaledOrRealTime(bool realTime, float timeScale, int expectedFrame)
    {
        m_host.World.Clock.TimeScale = timeScale;
        // Remains -1 if the wait never ends, which is what the row with scaled time at zero
        // expects.
        var resumedAt = -1;
        IEnumerator CoWait()
        {
            yield return realTime ? Wait.RealSeconds(1f) : Wait.Seconds(1f);
            resumedAt = Time.FrameCount;
        }
        m_runner.StartRoutine(CoWait());
        m_host.RunFrames(30);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void WaitOnARoutineThatAlreadyEndedResumesNextFrameWhateverTheTimeScale(float timeScale)
    {
        m_host.RunFrame();
        m_host.World.Clock.TimeScale = timeScale;
        var resumedAt = -1;
        IEnumerator CoDone()
        {
            yield break;
        }
        IEnumerator CoOuter()
        {
            // CoDone finishes inside StartRoutine, so the outer routine waits on a handle that is
            // already Done. It must neither hang nor continue at once: started in frame 1, it
            // resumes in frame 2.
            yield return m_runner.StartRoutine(CoDone());
            resumedAt = Time.FrameCount;
        }
        var outer = m_runner.StartRoutine(CoOuter());
        m_host.RunFrames(3);
        Assert.Equal(2, resumedAt);
        Assert.Equal(RoutineState.Done, outer.State);
    }

    [Fact]
    public void WaitsForAnotherRoutineAndForConditions()
    {
        var flag = false;
        var order = new List<string>();
        IEnumerator CoInner()
        {
            yield return null;
            yield return null;
            order.Add($"inner done@{Time.FrameCount}");
        }
        IEnumerator CoOuter()
        {
            yield return m_runner.StartRoutine(CoInner());
            order.Add($"after inner@{Time.FrameCount}");
            yield return Wait.Until(() => flag);
            order.Add($"after flag@{Time.FrameCount}");
        }
        m_runner.StartRoutine(CoOuter());
        // Inner starts in frame 0 and uses two yields, ending in frame 2, and outer continues in
        // that same frame. The flag is still false through frame 5, so the condition first holds
        // when frame 6 checks it.
        m_host.RunFrames(5);
        flag = true;
        m_host.RunFrames(2);
        Assert.Equal(new[] { "inner done@2", "after inner@2", "after flag@6" }, order);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable component")]
    [InlineData("destroy object")]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    public void RoutineDiesWithItsHostAndRunsItsFinallyBlocks(string how)
    {
        var cleanedUp = false;
        IEnumerator CoForever()
        {
            // C# runs the finally block of a suspended iterator only when the iterator is
            // disposed, so cancelling has to dispose it and not merely drop it.
            try
            {
                while (true)
                {
                    m_steps.Add("tick");
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
        var routine = m_runner.StartRoutine(CoForever());
        // Gives the second tick; the first came from the start call. Both precede the stop, so a
        // third would mean the routine outlived it.
        m_host.RunFrame();
        switch (how)
        {
            case "deactivate object":
                m_runner.GameObject.SetActive(false);
                break;
            case "disable component":
                m_runner.Enabled = false;
                break;
            case "destroy object":
                // Destruction waits for the next frame, yet the routine must not tick in that
                // frame either.
                EngineObject.Destroy(m_runner.GameObject);
                break;
            case "stop by handle":
                m_runner.StopRoutine(routine);
                break;
            default:
                m_runner.StopAllRoutines();
                break;
        }
        m_host.RunFrames(3);
        // A destroyed object is left out because SetActive on it would throw.
        if (how != "destroy object")
        {
            // Reactivating does not bring it back.
            m_runner.GameObject.SetActive(true);
            m_runner.Enabled = true;
            m_host.RunFrames(2);
        }
        Assert.Equal(new[] { "tick", "tick" }, m_steps);
        Assert.Equal(RoutineState.Cancelled, routine.State);
        Assert.True(cleanedUp);
    }

    [Fact]
    public void RoutineOnAnInactiveHostDoesNotStart()
    {
        using var log = LogCapture.Begin().Expect(LogType.Error, "cannot start");
        m_runner.GameObject.SetActive(false);
        // The caller still gets a handle, already Cancelled, and not even the first step runs.
        var routine = m_runner.StartRoutine(CoSteps(1));
        Assert.Equal(RoutineState.Cancelled, routine.State);
        Assert.Empty(m_steps);
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndFaultedWithoutHarmingOthers()
    {
        using var log = LogCapture.Begin().Expect(LogType.Exception, "routine failure");
        IEnumerator CoThrow()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        var faulty = m_runner.StartRoutine(CoThrow());
        var healthy = m_runner.StartRoutine(CoSteps(3));
        // The fault comes in frame 1, while the healthy routine needs three frames to reach its
        // end, so it has to keep running past the failure.
        m_host.RunFrames(4);
        Assert.Equal(RoutineState.Faulted, faulty.State);
        Assert.IsType<InvalidOperationException>(faulty.Fault);
        Assert.Equal(RoutineState.Done, healthy.State);
    }

    [Fact]
    public void NestedIteratorRunsInlineAndResumesItsCaller()
    {
        IEnumerator CoChild()
        {
            m_steps.Add($"child@{Time.FrameCount}");
            yield return null;
            m_steps.Add($"child end@{Time.FrameCount}");
        }
        IEnumerator CoParent()
        {
            m_steps.Add($"parent@{Time.FrameCount}");
            // Yielding the iterator itself, without StartRoutine, costs no extra frame: the child
            // begins in the parent's frame 0, and the parent continues in frame 1, where the child
            // ends.
            yield return CoChild();
            m_steps.Add($"parent end@{Time.FrameCount}");
        }
        m_runner.StartRoutine(CoParent());
        m_host.RunFrames(2);
        Assert.Equal(new[] { "parent@0", "child@0", "child end@1", "parent end@1" }, m_steps);
    }
}
