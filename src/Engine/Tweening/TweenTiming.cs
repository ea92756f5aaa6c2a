namespace Quorel.Engine;

/// <summary>What a tween does after each cycle when it has more than one.</summary>
public enum TweenCycleMode
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Odd cycles run forward, even ones back from the end value to the start value.</summary>
    PingPong,
}

/// <summary>Which clock a tween follows.</summary>
public enum TweenTimeBase
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Scaled,

    /// <summary>Real time, whatever the time scale (menus shown while the game is paused).</summary>
    Real,
}

/// <summary>
/// The timing of a tween. Durations and delays are seconds of the chosen <see cref="TimeBase"/>. The start delay
/// runs once before the first cycle and the end delay once after the last, before the tween completes.
/// <see cref="Cycles"/> of 0 or 1 plays once; a negative count repeats until stopped.
/// </summary>
public record struct TweenTiming
{
    public TweenTiming(float duration, Ease ease = Ease.Default)
    {
        Duration = duration;
        Ease = ease;
    }

    public float Duration { get; set; }

    public Ease Ease { get; set; }

    /// <summary>The ease curve when <see cref="Ease"/> is <see cref="Ease.Curve"/>.</summary>
    public AnimationCurve? Curve { get; set; }

    public int Cycles { get; set; }

    public TweenCycleMode CycleMode { get; set; }

    public float StartDelay { get; set; }

    public float EndDelay { get; set; }

    public TweenTimeBase TimeBase { get; set; }

    /// <summary>True when the tween never ends on its own.</summary>
    public readonly bool IsEndless => Cycles < 0;

    internal readonly int CycleCount => Cycles < 0 ? int.MaxValue : Math.Max(1, Cycles);
}

/// <summary>
/// A tween's values and timing: from <see cref="StartValue"/> (or the property's value when the tween begins,
/// with <see cref="StartFromCurrent"/>) to <see cref="EndValue"/>.
/// </summary>
public record struct TweenSettings<T>
{
    public TweenSettings(T startValue, T endValue, TweenTiming timing)
    {
        StartValue = startValue;
        EndValue = endValue;
        Timing = timing;
    }

    /// <summary>Starts from the property's value when the tween begins; <see cref="StartValue"/> is then unused.</summary>
    public static TweenSettings<T> FromCurrent(T endValue, TweenTiming timing) =>
        new(default!, endValue, timing) { StartFromCurrent = true };

    public bool StartFromCurrent { get; set; }

    public T StartValue { get; set; }

    public T EndValue { get; set; }

    public TweenTiming Timing { get; set; }
}
