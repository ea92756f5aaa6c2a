using System.Collections;

namespace Quorel.Engine;

/// <summary>Steps the routines of one world; main thread only.</summary>
internal sealed class RoutineRunner
{
    private readonly World m_world;

    // Routines in start order; ended ones are dropped between passes, never during one.
    private readonly List<Routine> m_routines = new();
    private bool m_hasEnded;

    public RoutineRunner(World world) => m_world = world;

    public int Count => m_routines.Count;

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
        Step(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over; each runs at most one step per frame.</summary>
    public void ResumeAll()
    {
        var count = m_routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = m_routines[i];
            if (routine.IsRunning && IsReady(routine))
            {
                Step(routine);
            }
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
                    World.ReportCallbackException(e, routine.Host, "routine clean-up");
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
                return m_world.Clock.ScaledTime >= routine.m_resumeAt;
            case Routine.WaitKind.RealTime:
                return m_world.Clock.UnscaledTime >= routine.m_resumeAt;
            case Routine.WaitKind.Condition:
                try
                {
                    return !routine.m_condition!.KeepWaiting;
                }
                catch (Exception e)
                {
                    Fail(routine, e);
                    return false;
                }
            default:
                return true;
        }
    }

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
                routine.m_resumeAt = (wait.RealTime ? m_world.Clock.UnscaledTime : m_world.Clock.ScaledTime) + wait.Seconds;
                break;
            case IWaitCondition condition:
                routine.m_waitKind = Routine.WaitKind.Condition;
                routine.m_condition = condition;
                break;
            default:
                routine.m_waitKind = Routine.WaitKind.Frame;
                break;
        }
    }

    private void Fail(Routine routine, Exception e)
    {
        routine.State = RoutineState.Faulted;
        routine.Fault = e;
        World.ReportCallbackException(e, routine.Host, "routine");
        Release(routine);
    }
}
