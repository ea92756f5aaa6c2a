using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// Starts tweens on engine objects. Each returns the running <see cref="Tween"/>; with no start delay the start
/// value is set before the call returns. A tween dies with the object of its target. Main thread only.
/// </summary>
public static partial class Tweens
{
    // ---- world position ----

    public static Tween Position(Transform target, TweenSettings<Vector3> settings) =>
        Start(target, settings, () => target.Position, v => target.Position = v);

    public static Tween PositionX(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.Position.X, v => target.Position = target.Position with { X = v });

    public static Tween PositionY(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.Position.Y, v => target.Position = target.Position with { Y = v });

    public static Tween PositionZ(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.Position.Z, v => target.Position = target.Position with { Z = v });

    /// <summary>
    /// Moves <paramref name="target"/> from where it is to <paramref name="end"/> at <paramref name="speed"/> world
    /// units per second of game time, one pass: the duration is the distance divided by the speed. Already there,
    /// it completes on the next frame.
    /// </summary>
    public static Tween PositionAtSpeed(Transform target, Vector3 end, float speed, Ease ease = Ease.Default)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(speed > 0f) || !float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A speed is a positive number of units per second.");
        }
        var duration = Vector3.Distance(target.Position, end) / speed;
        return Position(target, TweenSettings<Vector3>.FromCurrent(end, new TweenTiming(duration, ease)));
    }

    // ---- local position ----

    public static Tween LocalPosition(Transform target, TweenSettings<Vector3> settings) =>
        Start(target, settings, () => target.LocalPosition, v => target.LocalPosition = v);

    public static Tween LocalPositionX(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = v });

    public static Tween LocalPositionY(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = v });

    public static Tween LocalPositionZ(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalPosition.Z, v => target.LocalPosition = target.LocalPosition with { Z = v });

    // ---- rotation, as Euler angles in degrees (see EulerAngles) ----

    /// <summary>World rotation through Euler angles; each angle moves linearly, so 0 to 360 is a whole turn.</summary>
    public static Tween Rotation(Transform target, TweenSettings<Vector3> eulerDegrees) =>
        Start(target, eulerDegrees, () => EulerAngles.FromQuaternion(target.Rotation), v => target.Rotation = EulerAngles.ToQuaternion(v));

    /// <summary>Local rotation through Euler angles; each angle moves linearly, so 0 to 360 is a whole turn.</summary>
    public static Tween LocalRotation(Transform target, TweenSettings<Vector3> eulerDegrees) =>
        Start(target, eulerDegrees, () => EulerAngles.FromQuaternion(target.LocalRotation), v => target.LocalRotation = EulerAngles.ToQuaternion(v));

    // ---- local scale ----

    public static Tween Scale(Transform target, TweenSettings<Vector3> settings) =>
        Start(target, settings, () => target.LocalScale, v => target.LocalScale = v);

    public static Tween ScaleX(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalScale.X, v => target.LocalScale = target.LocalScale with { X = v });

    public static Tween ScaleY(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalScale.Y, v => target.LocalScale = target.LocalScale with { Y = v });

    public static Tween ScaleZ(Transform target, TweenSettings<float> settings) =>
        Start(target, settings, () => target.LocalScale.Z, v => target.LocalScale = target.LocalScale with { Z = v });

    // ---- audio ----

    /// <summary>Fades a volume; when the target is a component, the tween dies with it.</summary>
    public static Tween Volume(IVolumeTarget target, TweenSettings<float> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.Volume, v => target.Volume = v);
    }

    // ---- UI targets: when the target is a component, the tween dies with it ----

    public static Tween AnchoredPosition(IAnchoredPositionTarget target, TweenSettings<Vector2> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.AnchoredPosition, v => target.AnchoredPosition = v);
    }

    public static Tween Color(IColorTarget target, TweenSettings<Color> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.Color, v => target.Color = v);
    }

    /// <summary>Fades a target's own opacity (a canvas group).</summary>
    public static Tween Alpha(IAlphaTarget target, TweenSettings<float> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.Alpha, v => target.Alpha = v);
    }

    /// <summary>Fades the alpha of a target's colour, leaving red, green and blue as they are at each step.</summary>
    public static Tween Alpha(IColorTarget target, TweenSettings<float> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.Color.A, v => target.Color = target.Color with { A = v });
    }

    public static Tween FillAmount(IFillTarget target, TweenSettings<float> settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(target as EngineObject, settings, () => target.FillAmount, v => target.FillAmount = v);
    }

    // ---- anything else ----

    /// <summary>
    /// A tween of any float, 2D or 3D vector or colour through a setter (and a getter for start-from-current).
    /// With an <paramref name="owner"/> the tween dies with it; without one it runs in the current world.
    /// </summary>
    public static Tween Custom<T>(EngineObject? owner, TweenSettings<T> settings, Func<T>? getter, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(owner, settings, getter, setter);
    }

    private static Tween Start<T>(EngineObject? owner, TweenSettings<T> settings, Func<T>? getter, Action<T> setter)
    {
        if (owner is not null && owner.IsDestroyed)
        {
            throw new ObjectDestroyedException(owner);
        }
        CheckTiming(settings.Timing);
        var world = owner?.OwnerWorld ?? World.RequireCurrent();
        var blend = Blend<T>.Function
            ?? throw new NotSupportedException($"Tweens move floats, 2D and 3D vectors and colours, not {typeof(T).Name}.");
        var tween = new ValueTween<T>(world, owner, settings, getter, setter, blend);
        TweenRunner.Of(world).Add(tween);
        tween.StartNow();
        return tween;
    }

    // A NaN or infinite time would make the tween's cycle arithmetic meaningless, so it is refused up front.
    private static void CheckTiming(TweenTiming timing)
    {
        if (!float.IsFinite(timing.Duration) || !float.IsFinite(timing.StartDelay) || !float.IsFinite(timing.EndDelay))
        {
            throw new ArgumentException(
                $"A tween's duration and delays are finite seconds, not {timing.Duration}, {timing.StartDelay} and {timing.EndDelay}.",
                nameof(timing));
        }
    }

    private static class Blend<T>
    {
        public static readonly Func<T, T, float, T>? Function = Make();

        private static Func<T, T, float, T>? Make()
        {
            object? f = typeof(T) switch
            {
                var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, s) => a + (b - a) * s),
                var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, s) => a + (b - a) * s),
                var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, s) => a + (b - a) * s),
                var t when t == typeof(Color) => (Func<Color, Color, float, Color>)((a, b, s) =>
                    new Color(a.R + (b.R - a.R) * s, a.G + (b.G - a.G) * s, a.B + (b.B - a.B) * s, a.A + (b.A - a.A) * s)),
                _ => null,
            };
            return (Func<T, T, float, T>?)f;
        }
    }
}
