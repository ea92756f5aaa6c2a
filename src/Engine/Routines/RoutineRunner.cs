/*
 * Advances iterator-based routines. Start runs a routine's first step immediately, and ResumeAll
 * later steps those whose wait is over. A step drives the iterator on top of the routine's stack
 * until it yields something to wait on; that wait is stored on the routine and tested in later
 * passes. Routines that finish, fault or are stopped all go through Release, while their entries
 * in the shared list stay until a pass has finished walking it.
 */
using System.Collections;

namespace Quorel.Engine;

/// <summary>Steps the routines of one world; main thread only.</summary>
internal sealed class RoutineRunner
{
    // Frame times are sums of float-sized steps; without slack ten 0.1 s frames fall short of 1 s.
    private const double TimeTolerance = 1e-6;

    private readonly World m_world;
    /// <summary>
    /// True while ResumeAll walks the list; ResumeWaiters steps waiters only then, otherwise they
    /// are left for a later pass to poll.
    /// </summary>
    private bool m_inPass;

    // Routines in start order; ended ones are dropped between passes, never during one.
    private readonly List<Routine> m_routines = new();
    private bool m_hasEnded;

    public RoutineRunner(World world) => m_world = world;

    /// <summary>
    /// Includes ended routines that no pass has removed yet.
    /// </summary>
    public int Count => m_routines.Count;

    /// <summary>
    /// The first step runs before this returns, so the result may already be finished. A refused
    /// start returns a Cancelled routine that joins no list and whose body never runs.
    /// </summary>
    public Routine Start(Behaviour host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        var go = host.GameObject;
        var canRun = host.m_created && host.Enabled && go.ActiveInHierarchy && !host.IsDestroyPending;
        if (!canRun)
        {
            routine.State = RoutineState.Cancelled;
            EngineLog.Error($"A routine cannot start on {host.GetType().Name} of '{go.Name}': the component is not enabled and active.");
            return routine;
        }
        (host.m_routines ??= new List<Routine>()).Add(routine);
        m_routines.Add(routine);
        // Both lists must hold the routine first: if the body ends in this step, Release takes it
        // off the host's list, and adding it afterwards would leave an ended entry there.
        Step(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over; each runs at most one step per frame.</summary>
    public void ResumeAll()
    {
        // Routines started during the pass are appended beyond this count and have already had
        // their first step. An index loop tolerates those additions, where an enumerator would
        // throw.
        var count = m_routines.Count;
        m_inPass = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var routine = m_routines[i];
                if (routine.IsRunning && !routine.Host.IsDestroyPending && IsReady(routine))
                {
                    var probe = m_world.AllocationProbe;
                    if (probe is null)
                    {
                        Step(routine);
                    }
                    else
                    {
                        // Read before stepping, because the step can pop this iterator or empty
                        // the stack.
                        var body = routine.m_stack.Count > 0 ? routine.m_stack.Peek().GetType() : typeof(Routine);
                        long mark = AllocationProbe.Mark();
                        Step(routine);
                        probe.Add(mark, body, "Routine");
                    }
                }
            }
        }
        finally
        {
            m_inPass = false;
        }
        if (m_hasEnded)
        {
            m_routines.RemoveAll(static r => !r.IsRunning);
            m_hasEnded = false;
        }
    }

    /// <summary>Forgets an ended routine and runs the finally blocks of a cancelled one.</summary>
    public void Release(Routine routine)
    {
        // The caller must have set the final State already, since the cleanup in ResumeAll drops
        // only routines that no longer read as running.
        routine.Host.m_routines?.Remove(routine);
        m_hasEnded = true;
        routine.m_condition = null;
        if (routine.m_stepping)
        {
            // Stopped from inside its own step: the iterator is still executing; Step disposes it afterwards.
            return;
        }
        DisposeFrames(routine);
    }

    /// <summary>
    /// Innermost iterator first, so nested finally blocks run before those of the iterators that
    /// yielded them. An exception is logged and the remaining iterators are still disposed.
    /// </summary>
    private static void DisposeFrames(Routine routine)
    {
        while (routine.m_stack.Count > 0)
        {
            var frame = routine.m_stack.Pop();
            if (frame is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    private bool IsReady(Routine routine)
    {
        if (routine.m_lastStepFrame == m_world.Clock.FrameCount)
        {
            return false;
        }
        switch (routine.m_waitKind)
        {
            case Routine.WaitKind.ScaledTime:
                // A 1 s wait begun at 2.0 has m_resumeAt 3.0; a clock at 2.9999995 already counts
                // as due.
                return m_world.Clock.ScaledTime + TimeTolerance >= routine.m_resumeAt;
            case Routine.WaitKind.RealTime:
                return m_world.Clock.UnscaledTime + TimeTolerance >= routine.m_resumeAt;
            case Routine.WaitKind.Condition:
                try
                {
                    return !routine.m_condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    // A condition that throws ends the routine as Faulted; returning false keeps
                    // ResumeAll from stepping it afterwards.
                    Fail(routine, e);
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>
    /// Loops within one frame: a yielded iterator is pushed and started at once, and when it ends
    /// its parent continues without waiting a frame.
    /// </summary>
    private void Step(Routine routine)
    {
        routine.State = RoutineState.Running;
        routine.m_lastStepFrame = m_world.Clock.FrameCount;
        while (true)
        {
            var top = routine.m_stack.Peek();
            bool moved;
            routine.m_stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Fail so that Release disposes the stack itself instead of leaving
                // it to this method, which returns.
                routine.m_stepping = false;
                Fail(routine, e);
                return;
            }
            routine.m_stepping = false;
            if (!routine.IsRunning)
            {
                // The step stopped its own routine (directly or by disabling the host).
                DisposeFrames(routine);
                return;
            }
            if (!moved)
            {
                routine.m_stack.Pop();
                (top as IDisposable)?.Dispose();
                if (routine.m_stack.Count == 0)
                {
                    routine.State = RoutineState.Done;
                    Release(routine);
                    ResumeWaiters(routine);
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.m_stack.Push(nested);
                continue;
            }
            SetWait(routine, yielded);
            return;
        }
    }

    private void SetWait(Routine routine, object? yielded)
    {
        routine.m_condition = null;
        switch (yielded)
        {
            case WaitSeconds wait:
                routine.m_waitKind = wait.RealTime ? Routine.WaitKind.RealTime : Routine.WaitKind.ScaledTime;
                // The deadline counts from the moment of the yield. Zero or negative seconds still
                // wait for the next frame, because IsReady rejects a routine already stepped in
                // this one.
                routine.m_resumeAt = (wait.RealTime ? m_world.Clock.UnscaledTime : m_world.Clock.ScaledTime) + wait.Seconds;
                break;
            case IWaitCondition condition:
                routine.m_waitKind = Routine.WaitKind.Condition;
                routine.m_condition = condition;
                if (condition is Routine { IsRunning: true } awaited)
                {
                    (awaited.m_waiters ??= new List<Routine>()).Add(routine);
                }
                break;
            // Null and any object of an unrecognised type wait one frame.
            default:
                routine.m_waitKind = Routine.WaitKind.Frame;
                break;
        }
    }

    // A routine waiting on one that just ran to its end goes on in the same frame, as if the two were one routine.
    private void ResumeWaiters(Routine finished)
    {
        var waiters = finished.m_waiters;
        finished.m_waiters = null;
        if (waiters is null || !m_inPass)
        {
            return;
        }
        foreach (var waiter in waiters)
        {
            // An earlier waiter in this loop may have stopped this one. One already stepped this
            // frame is left for a later pass, keeping to one step per frame.
            if (waiter.IsRunning && ReferenceEquals(waiter.m_condition, finished) && !waiter.Host.IsDestroyPending
                && waiter.m_lastStepFrame != m_world.Clock.FrameCount)
            {
                Step(waiter);
            }
        }
    }

    /// <summary>
    /// The exception does not reach waiting routines: they resume as after a normal end and must
    /// check Fault themselves.
    /// </summary>
    private void Fail(Routine routine, Exception e)
    {
        routine.State = RoutineState.Faulted;
        routine.Fault = e;
        EngineLog.Exception(e);
        Release(routine);
        ResumeWaiters(routine);
    }
}
