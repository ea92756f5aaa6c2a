/*
 * Supplies the concrete tween entries, each joining one TweenType value to one call on Tweens. A
 * play in the base class stops the entry's running tween, picks the forward or backward settings
 * and calls Start here with an untyped component. Start checks that the target fits and passes it
 * on with the settings; the returned handle is kept by the base class. Transform entries share one
 * cast in a common base, while the anchor, alpha, colour and fill entries test for the interface
 * they need. A wrong target throws at play time, not when the entry is created or configured.
 */
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>An entry that animates a transform; any other target fails its play with an invalid cast.</summary>
public abstract class QBTweenDataTransform<T> : QBTweenData<T>
{
    /// <summary>
    /// Sealed so that the check stays the same for all transform entries. The cast also gives null
    /// for a null target, so both cases throw. By then the entry's earlier tween has been stopped,
    /// and its old handle stays in place.
    /// </summary>
    private protected sealed override Tween Start(Component? target, TweenSettings<T> settings) =>
        Start(target as Transform ?? throw WrongTarget(target, "a transform"), settings);

    /// <summary>
    /// The argument's static type selects this overload from the method above, so that call does
    /// not recurse.
    /// </summary>
    private protected abstract Tween Start(Transform target, TweenSettings<T> settings);
}

/// <summary>
/// Rotation values are three-component vectors in the settings, not quaternions.
/// </summary>
public sealed class QBTweenDataLocalRotation : QBTweenDataTransform<Vector3>
{
    /// <summary>
    /// Create builds this class for the same value and the error messages print it, so the property
    /// and the switch in Create must agree.
    /// </summary>
    public override TweenType TweenType => TweenType.LocalRotation;

    private protected override Tween Start(Transform target, TweenSettings<Vector3> settings) => Tweens.LocalRotation(target, settings);
}

public sealed class QBTweenDataRotation : QBTweenDataTransform<Vector3>
{
    public override TweenType TweenType => TweenType.Rotation;

    private protected override Tween Start(Transform target, TweenSettings<Vector3> settings) => Tweens.Rotation(target, settings);
}

/// <summary>
/// Stopping covers this entry's own handle alone: a separate single-axis scale entry on the same
/// target is not stopped when this one plays.
/// </summary>
public sealed class QBTweenDataScale : QBTweenDataTransform<Vector3>
{
    public override TweenType TweenType => TweenType.Scale;

    private protected override Tween Start(Transform target, TweenSettings<Vector3> settings) => Tweens.Scale(target, settings);
}

/// <summary>
/// Takes one number instead of a vector. Being its own entry with its own settings and handle, it
/// can run with different timing from the entries for the other axes.
/// </summary>
public sealed class QBTweenDataScaleX : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.ScaleX;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.ScaleX(target, settings);
}

public sealed class QBTweenDataScaleY : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.ScaleY;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.ScaleY(target, settings);
}

public sealed class QBTweenDataScaleZ : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.ScaleZ;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.ScaleZ(target, settings);
}

/// <summary>
/// Uses vector settings for the whole local position; the three entries that follow take a single
/// number for one axis each.
/// </summary>
public sealed class QBTweenDataLocalPosition : QBTweenDataTransform<Vector3>
{
    public override TweenType TweenType => TweenType.LocalPosition;

    private protected override Tween Start(Transform target, TweenSettings<Vector3> settings) => Tweens.LocalPosition(target, settings);
}

public sealed class QBTweenDataLocalPositionX : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.LocalPositionX;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.LocalPositionX(target, settings);
}

public sealed class QBTweenDataLocalPositionY : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.LocalPositionY;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.LocalPositionY(target, settings);
}

public sealed class QBTweenDataLocalPositionZ : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.LocalPositionZ;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.LocalPositionZ(target, settings);
}

/// <summary>
/// Differs from the local position entry just in the Tweens call, so a value copied between the two
/// kinds keeps its numbers but is applied to another property.
/// </summary>
public sealed class QBTweenDataPosition : QBTweenDataTransform<Vector3>
{
    public override TweenType TweenType => TweenType.Position;

    private protected override Tween Start(Transform target, TweenSettings<Vector3> settings) => Tweens.Position(target, settings);
}

public sealed class QBTweenDataPositionX : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.PositionX;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.PositionX(target, settings);
}

public sealed class QBTweenDataPositionY : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.PositionY;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.PositionY(target, settings);
}

/// <summary>
/// Adding a further transform kind takes the same three steps as here: a TweenType value, a case in
/// Create and a class whose Start names the matching Tweens method.
/// </summary>
public sealed class QBTweenDataPositionZ : QBTweenDataTransform<float>
{
    public override TweenType TweenType => TweenType.PositionZ;

    private protected override Tween Start(Transform target, TweenSettings<float> settings) => Tweens.PositionZ(target, settings);
}

/// <summary>Anchored position of a rectangle transform; any other target fails its play with an invalid cast.</summary>
public sealed class QBTweenAnchor : QBTweenData<Vector2>
{
    public override TweenType TweenType => TweenType.Anchor;

    /// <summary>
    /// Both halves of the pattern must hold: a plain transform without an anchored position is
    /// refused, and so is a component that has one but is no transform. Null matches neither and is
    /// refused too.
    /// </summary>
    private protected override Tween Start(Component? target, TweenSettings<Vector2> settings) =>
        target is Transform and IAnchoredPositionTarget rect
            ? Tweens.AnchoredPosition(rect, settings)
            : throw WrongTarget(target, "a rectangle transform");
}

/// <summary>
/// Alpha of a graphic (its colour's alpha) or of a group with its own opacity; other targets are not supported.
/// </summary>
public sealed class QBTweenDataAlpha : QBTweenData<float>
{
    public override TweenType TweenType => TweenType.Alpha;

    /// <summary>
    /// The order decides for a target that implements both interfaces: the group's own opacity is
    /// animated and its colour is left alone. Null matches neither case and throws.
    /// </summary>
    private protected override Tween Start(Component? target, TweenSettings<float> settings) => target switch
    {
        IAlphaTarget group => Tweens.Alpha(group, settings),
        IColorTarget graphic => Tweens.Alpha(graphic, settings),
        _ => throw Unsupported(target),
    };
}

/// <summary>Colour of a graphic; with <see cref="InheritStartColor"/> a forward play starts from the target's colour.</summary>
public sealed class QBTweenDataColor : QBTweenData<Color>
{
    /// <summary>
    /// Affects forward plays alone; the backward settings are used as they stand.
    /// </summary>
    private bool m_inheritStartColor;

    public override TweenType TweenType => TweenType.Color;

    /// <summary>Each forward play first copies the target's current colour into the forward start value (and keeps it there).</summary>
    public bool InheritStartColor
    {
        get => m_inheritStartColor;
        set => m_inheritStartColor = value;
    }

    /// <summary>
    /// Runs before the base class reads the forward settings, so the start value written here
    /// already counts for the play that is starting.
    /// </summary>
    private protected override void BeforeForward(Component? target)
    {
        if (m_inheritStartColor)
        {
            // With a stored start of red and a target that is blue now, the tween starts from
            // blue, and blue remains stored even if the flag is later turned off. An unsupported
            // target throws before the settings change.
            Settings = Settings with { StartValue = Graphic(target).Color };
        }
    }

    /// <summary>
    /// Forward and backward plays both pass here, so the target is checked even when no start
    /// colour is inherited.
    /// </summary>
    private protected override Tween Start(Component? target, TweenSettings<Color> settings) => Tweens.Color(Graphic(target), settings);

    /// <summary>
    /// The one place that turns the component into a colour target; null fails the cast and throws
    /// as well.
    /// </summary>
    private IColorTarget Graphic(Component? target) => target as IColorTarget ?? throw Unsupported(target);
}

/// <summary>Fill amount of an image; other targets are not supported.</summary>
public sealed class QBTweenDataUIFillAmount : QBTweenData<float>
{
    public override TweenType TweenType => TweenType.UIFillAmount;

    /// <summary>
    /// A null or unsuitable target throws a NotImplementedException, unlike the transform entries
    /// with their invalid cast, so a caller that catches one type misses the other.
    /// </summary>
    private protected override Tween Start(Component? target, TweenSettings<float> settings) =>
        target is IFillTarget image ? Tweens.FillAmount(image, settings) : throw Unsupported(target);
}
