using System.Collections;

namespace Quorel.Engine;

public enum RoutineState
{
    /// <summary>Created, first step not yet run.</summary>
    Queued,
    Running,
    /// <summary>Ran to its end.</summary>
    Done,
    /// <summary>Stopped by hand, or by its host being disabled or destroyed.</summary>
    Cancelled,
    /// <summary>Threw; the exception was logged and is kept in <see cref="Routine.Fault"/>.</summary>
    Faulted,
}

/// <summary>
/// A routine hosted by a behaviour: an iterator stepped once per frame. Waiting on a routine (yielding it) lasts
/// until it has ended in any way.
/// </summary>
public sealed class Routine : IWaitCondition
{
    internal readonly Stack<IEnumerator> m_stack = new();
    internal WaitKind m_waitKind;
    internal double m_resumeAt;
    internal IWaitCondition? m_condition;
    internal int m_lastStepFrame = -1;
    internal bool m_stepping;
    internal List<Routine>? m_waiters;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        m_stack.Push(body);
    }

    public Behaviour Host { get; }

    public RoutineState State { get; internal set; }

    /// <summary>Queued or running.</summary>
    public bool IsRunning => State is RoutineState.Queued or RoutineState.Running;

    /// <summary>Ended in any way.</summary>
    public bool IsFinished => !IsRunning;

    public Exception? Fault { get; internal set; }

    bool IWaitCondition.KeepWaiting => IsRunning;

    /// <summary>Cancels the routine; its pending finally blocks run. Harmless when it has ended.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        State = RoutineState.Cancelled;
        Host.GameObject.World.Routines.Release(this);
    }

    internal enum WaitKind
    {
        Frame,
        ScaledTime,
        RealTime,
        Condition,
    }
}
