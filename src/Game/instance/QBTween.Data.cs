using Quorel.Engine;

namespace Quorel.Game;

/// <summary>The property a <see cref="QBTweenData"/> entry animates; the numbers are stored in templates.</summary>
public enum TweenType
{
    LocalRotation = 0,
    Rotation = 1,
    Scale = 2,
    ScaleX = 3,
    ScaleY = 4,
    ScaleZ = 5,
    LocalPosition = 6,
    LocalPositionX = 7,
    LocalPositionY = 8,
    LocalPositionZ = 9,
    Position = 10,
    PositionX = 11,
    PositionY = 12,
    PositionZ = 13,
    Anchor = 14,
    Alpha = 15,
    Color = 16,
    UIFillAmount = 17,
}

/// <summary>
/// One entry of a <see cref="QBTween"/>: a property of the target and a forward and a backward settings record.
/// Each play starts a new tween and keeps its handle; an earlier tween of the entry is left running.
/// </summary>
public abstract class QBTweenData : ICloneableValue
{
    /// <summary>The handle of the entry's last started tween; null before the first play.</summary>
    public Tween? Tween { get; private set; }

    public abstract TweenType TweenType { get; }

    /// <summary>True while the entry's last tween is alive.</summary>
    public bool IsPlaying => Tween is { IsAlive: true };

    /// <summary>A new entry of the kind of <paramref name="tweenType"/>, with default settings.</summary>
    public static QBTweenData Create(TweenType tweenType) => tweenType switch
    {
        TweenType.LocalRotation => new QBTweenDataLocalRotation(),
        TweenType.Rotation => new QBTweenDataRotation(),
        TweenType.Scale => new QBTweenDataScale(),
        TweenType.ScaleX => new QBTweenDataScaleX(),
        TweenType.ScaleY => new QBTweenDataScaleY(),
        TweenType.ScaleZ => new QBTweenDataScaleZ(),
        TweenType.LocalPosition => new QBTweenDataLocalPosition(),
        TweenType.LocalPositionX => new QBTweenDataLocalPositionX(),
        TweenType.LocalPositionY => new QBTweenDataLocalPositionY(),
        TweenType.LocalPositionZ => new QBTweenDataLocalPositionZ(),
        TweenType.Position => new QBTweenDataPosition(),
        TweenType.PositionX => new QBTweenDataPositionX(),
        TweenType.PositionY => new QBTweenDataPositionY(),
        TweenType.PositionZ => new QBTweenDataPositionZ(),
        TweenType.Anchor => new QBTweenAnchor(),
        TweenType.Alpha => new QBTweenDataAlpha(),
        TweenType.Color => new QBTweenDataColor(),
        TweenType.UIFillAmount => new QBTweenDataUIFillAmount(),
        _ => throw new ArgumentOutOfRangeException(nameof(tweenType), tweenType, "No tween entry kind has this value."),
    };

    /// <summary>Starts the forward tween on <paramref name="target"/> and keeps its handle; a tween still running from an earlier play is stopped, so two never pull at one property.</summary>
    public Tween Play(Component? target)
    {
        Stop();
        return Tween = StartForward(target);
    }

    /// <summary>Starts the backward tween on <paramref name="target"/> and keeps its handle, stopping the entry's running tween first.</summary>
    public Tween PlayBackwards(Component? target)
    {
        Stop();
        return Tween = StartBackward(target);
    }

    /// <summary>Ends the entry's tween where it is, when it is alive.</summary>
    public void Stop()
    {
        if (Tween is { IsAlive: true } tween)
        {
            tween.Stop();
        }
    }

    private protected InvalidCastException WrongTarget(Component? target, string needed) =>
        new($"The {TweenType} tween needs {needed} as its target, not {Describe(target)}.");

    private protected NotImplementedException Unsupported(Component? target) =>
        new($"The {TweenType} tween cannot animate {Describe(target)}.");

    private static string Describe(Component? target) => target is null ? "none" : $"the {target.GetType().Name} of '{target.Name}'";

    private protected abstract Tween StartForward(Component? target);

    private protected abstract Tween StartBackward(Component? target);

    // A clone of a template gets its own entries: sharing them would share the running tween's handle.
    object ICloneableValue.CloneValue(CloneContext context)
    {
        var copy = (QBTweenData)MemberwiseClone();
        copy.Tween = null;
        return copy;
    }
}

/// <summary>An entry whose value is of type T, with its two settings records.</summary>
public abstract class QBTweenData<T> : QBTweenData
{
    private TweenSettings<T> m_settings;
    private TweenSettings<T> m_settingsBackwards;

    public TweenSettings<T> Settings
    {
        get => m_settings;
        set => m_settings = value;
    }

    public TweenSettings<T> SettingsBackwards
    {
        get => m_settingsBackwards;
        set => m_settingsBackwards = value;
    }

    private protected override Tween StartForward(Component? target)
    {
        BeforeForward(target);
        return Start(target, m_settings);
    }

    private protected override Tween StartBackward(Component? target) => Start(target, m_settingsBackwards);

    private protected virtual void BeforeForward(Component? target)
    {
    }

    private protected abstract Tween Start(Component? target, TweenSettings<T> settings);
}
