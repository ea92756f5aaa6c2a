namespace Quorel.Engine;

/// <summary>
/// The time values of one world, advanced once per frame by the frame loop. Times are seconds; the totals are
/// doubles so that long sessions keep sub-millisecond resolution.
/// </summary>
public sealed class FrameClock
{
    private float m_timeScale = 1f;
    private float m_fixedDeltaTime = 0.02f;
    private float m_deltaTime;
    private double m_fixedAccumulator;

    /// <summary>Scaled seconds of this frame (the fixed step while a physics step runs).</summary>
    public float DeltaTime => InPhysicsStep ? m_fixedDeltaTime : m_deltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier from real to scaled time; 0 stops scaled time, scaled waits and physics steps.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite value of 0 or more.");
            }
            m_timeScale = value;
        }
    }

    /// <summary>Scaled seconds per physics step.</summary>
    public float FixedDeltaTime
    {
        get => m_fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a finite positive number of seconds.");
            }
            m_fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Longest real frame that scaled time follows in full; a longer stall (debugger, suspended machine) advances
    /// scaled time by this much only, so physics does not run hundreds of catch-up steps.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host should aim for; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the physics step callbacks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0) || double.IsInfinity(realDeltaSeconds))
        {
            realDeltaSeconds = 0;
        }
        FrameCount++;
        UnscaledDeltaTime = (float)realDeltaSeconds;
        UnscaledTime += realDeltaSeconds;
        m_deltaTime = (float)Math.Min(realDeltaSeconds, MaximumDeltaTime) * m_timeScale;
        ScaledTime += m_deltaTime;
        m_fixedAccumulator += m_deltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator when enough scaled time has gathered.</summary>
    internal bool TryTakeFixedStep()
    {
        // A tiny tolerance keeps 0.02 + 0.02 + 0.02 float sums from dropping a step at exact multiples.
        if (m_fixedAccumulator + 1e-7 < m_fixedDeltaTime)
        {
            return false;
        }
        m_fixedAccumulator = Math.Max(0, m_fixedAccumulator - m_fixedDeltaTime);
        return true;
    }
}
