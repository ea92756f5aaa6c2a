namespace Quorel.Engine;

/// <summary>
/// The handle of one running tween, made by <see cref="Tweens"/>. A tween waits out its start delay, takes its
/// start value, runs its cycles, holds its final value through the end delay and completes. It ends early when
/// stopped or when the object that owns its target is destroyed; neither runs the completion callbacks.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    private readonly EngineObject? m_owner;
    private readonly int m_createdInFrame;
    private double m_elapsed;
    private bool m_begun;
    private bool m_finalApplied;

    private protected Tween(World world, EngineObject? owner, TweenTiming timing)
    {
        World = world;
        m_owner = owner;
        Timing = timing;
        // A tween made during a frame first moves in the next one, so its first step is a whole frame.
        m_createdInFrame = world.InFrame ? world.Clock.FrameCount : -1;
    }

    public World World { get; }

    public TweenTiming Timing { get; }

    /// <summary>False once the tween has completed or was stopped.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True once it completed on its own (not stopped).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Seconds of its time base since it was made, delays included.</summary>
    public float Elapsed => (float)m_elapsed;

    /// <summary>Start delay, all cycles and end delay; infinity for an endless tween.</summary>
    public float TotalDuration => Timing.IsEndless
        ? float.PositiveInfinity
        : Timing.StartDelay + ActiveDuration + Timing.EndDelay;

    private float ActiveDuration => Math.Max(0f, Timing.Duration) * Timing.CycleCount;

    /// <summary>Raised once when the tween completes (on the main thread, inside the tween pass of a frame).</summary>
    public event Action? OnCompleted;

    /// <summary>Ends the tween where it is; the value stays as it was last set. Harmless when already ended.</summary>
    public void Stop() => IsAlive = false;

    /// <summary>Adds a completion callback and returns this tween, for chaining at the call that makes it.</summary>
    public Tween WhenCompleted(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnCompleted += callback;
        return this;
    }

    private protected abstract void Begin();

    private protected abstract void Apply(float easedFraction);

    internal void StartNow()
    {
        if (Timing.StartDelay <= 0f && TryBegin())
        {
            Sample(0.0);
        }
    }

    /// <summary>Moves the tween on by this frame's time; false once it has ended.</summary>
    internal bool Step(FrameClock clock)
    {
        if (!IsAlive)
        {
            return false;
        }
        if (m_owner is not null && (m_owner.IsDestroyed || m_owner.IsDestroyPending))
        {
            IsAlive = false;
            return false;
        }
        if (m_createdInFrame == clock.FrameCount)
        {
            return true;
        }
        m_elapsed += Timing.TimeBase == TweenTimeBase.Real ? clock.UnscaledDeltaTime : clock.DeltaTime;
        if (!m_begun)
        {
            if (m_elapsed < Timing.StartDelay)
            {
                return true;
            }
            if (!TryBegin())
            {
                return false;
            }
        }
        var active = m_elapsed - Math.Max(0f, Timing.StartDelay);
        if (Timing.IsEndless || active < ActiveDuration)
        {
            Sample(active);
            return IsAlive;
        }
        if (!m_finalApplied)
        {
            m_finalApplied = true;
            ApplyGuarded(FinalFraction());
        }
        if (active < ActiveDuration + Math.Max(0f, Timing.EndDelay) || !IsAlive)
        {
            return IsAlive;
        }
        IsAlive = false;
        IsCompleted = true;
        var callbacks = OnCompleted;
        OnCompleted = null;
        if (callbacks is not null)
        {
            try
            {
                callbacks();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        return false;
    }

    private bool TryBegin()
    {
        m_begun = true;
        try
        {
            Begin();
            return true;
        }
        catch (Exception e)
        {
            IsAlive = false;
            EngineLog.Exception(e);
            return false;
        }
    }

    private void Sample(double active)
    {
        var duration = Timing.Duration;
        if (duration <= 0f)
        {
            ApplyGuarded(FinalFraction());
            return;
        }
        var cycle = (long)Math.Floor(active / duration);
        var local = (float)((active - cycle * (double)duration) / duration);
        if (!Timing.IsEndless && cycle >= Timing.CycleCount)
        {
            ApplyGuarded(FinalFraction());
            return;
        }
        var backwards = Timing.CycleMode == TweenCycleMode.PingPong && (cycle & 1) == 1;
        ApplyGuarded(Easing.Apply(Timing.Ease, backwards ? 1f - local : local, Timing.Curve));
    }

    // Where the last cycle leaves the value: the end, or the start after an even number of ping-pong cycles.
    private float FinalFraction()
    {
        var backwards = Timing.CycleMode == TweenCycleMode.PingPong && (Timing.CycleCount & 1) == 0;
        return Easing.Apply(Timing.Ease, backwards ? 0f : 1f, Timing.Curve);
    }

    private void ApplyGuarded(float eased)
    {
        try
        {
            Apply(eased);
        }
        catch (Exception e)
        {
            // A setter that throws would throw every frame: end the tween instead.
            IsAlive = false;
            EngineLog.Exception(e);
        }
    }
}

/// <summary>A tween of one value of type T through a getter (for start-from-current), a setter and a blend.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? m_getter;
    private readonly Action<T> m_setter;
    private readonly Func<T, T, float, T> m_blend;
    private readonly bool m_fromCurrent;
    private T m_start;
    private readonly T m_end;

    public ValueTween(World world, EngineObject? owner, TweenSettings<T> settings, Func<T>? getter, Action<T> setter, Func<T, T, float, T> blend)
        : base(world, owner, settings.Timing)
    {
        if (settings.StartFromCurrent && getter is null)
        {
            throw new ArgumentException("Starting from the current value needs a getter.", nameof(getter));
        }
        m_getter = getter;
        m_setter = setter;
        m_blend = blend;
        m_fromCurrent = settings.StartFromCurrent;
        m_start = settings.StartValue;
        m_end = settings.EndValue;
    }

    private protected override void Begin()
    {
        if (m_fromCurrent)
        {
            m_start = m_getter!();
        }
    }

    private protected override void Apply(float easedFraction) => m_setter(m_blend(m_start, m_end, easedFraction));
}
