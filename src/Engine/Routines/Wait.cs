namespace Quorel.Engine;

/// <summary>
/// Something a routine can yield to wait on; the routine resumes in the first frame (after the one that yielded)
/// in which <see cref="KeepWaiting"/> is false. Routines and scene loads are waits too.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>
/// What a routine may yield. <c>yield return null</c> (or <see cref="Frame"/>) waits one frame; a
/// <see cref="Routine"/> or any <see cref="IWaitCondition"/> waits for it; an <see cref="System.Collections.IEnumerator"/>
/// runs as a nested routine at once.
/// </summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static object? Frame => null;

    /// <summary>Resume once this much scaled time has passed (never while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Resume once this much real time has passed, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static IWaitCondition Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume in the first later frame in which the condition no longer holds.</summary>
    public static IWaitCondition While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    private sealed class ConditionWait : IWaitCondition
    {
        private readonly Func<bool> m_condition;
        private readonly bool m_expected;

        public ConditionWait(Func<bool> condition, bool expected)
        {
            m_condition = condition ?? throw new ArgumentNullException(nameof(condition));
            m_expected = expected;
        }

        public bool KeepWaiting => m_condition() != m_expected;
    }
}

/// <summary>
/// A timed wait. It holds only the duration; the routine notes the start time when it meets the wait, so one
/// instance can be cached and yielded by many routines.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds, bool realTime)
    {
        Seconds = seconds;
        RealTime = realTime;
    }

    public float Seconds { get; }

    /// <summary>Counts real time instead of scaled time.</summary>
    public bool RealTime { get; }
}
