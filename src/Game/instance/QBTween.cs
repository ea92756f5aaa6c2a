using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Animates one target component with a list of tween entries, forward or backward on demand, and plays them
/// whenever it is enabled (unless <see cref="PlayOnEnable"/> is off); disabling stops them. Main thread only.
/// </summary>
public sealed class QBTween : Behaviour
{
    private static readonly TweenType[] s_transformKinds =
    {
        TweenType.Position, TweenType.PositionX, TweenType.PositionY, TweenType.PositionZ,
        TweenType.LocalPosition, TweenType.LocalPositionX, TweenType.LocalPositionY, TweenType.LocalPositionZ,
        TweenType.Rotation, TweenType.LocalRotation,
        TweenType.Scale, TweenType.ScaleX, TweenType.ScaleY, TweenType.ScaleZ,
    };

    private static readonly TweenType[] s_rectTransformKinds = [.. s_transformKinds, TweenType.Anchor];
    private static readonly TweenType[] s_imageKinds = { TweenType.Alpha, TweenType.Color, TweenType.UIFillAmount };
    private static readonly TweenType[] s_graphicKinds = { TweenType.Alpha, TweenType.Color };
    private static readonly TweenType[] s_groupKinds = { TweenType.Alpha };

    // Filled per type on first use; the UI widgets live in another layer, so a type is placed by what it can do.
    private static readonly Dictionary<Type, TweenType[]> s_tweenTypesMap = new();

    private bool m_playOnEnable = true;
    private Component? m_target;
    private List<QBTweenData> m_tweens = new();

    public bool PlayOnEnable
    {
        get => m_playOnEnable;
        set => m_playOnEnable = value;
    }

    /// <summary>The component every entry animates.</summary>
    public Component? Target
    {
        get => m_target;
        set => m_target = value;
    }

    public List<QBTweenData> Tweens => m_tweens;

    /// <summary>True while some entry's tween is alive.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var entry in m_tweens)
            {
                if (entry.IsPlaying)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The kinds that may animate a target of <paramref name="target"/>'s exact type, in the editing tool's order.
    /// A type with none of the animatable capabilities is an error.
    /// </summary>
    public static IReadOnlyList<TweenType> GetAvailableTweenTypes(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        lock (s_tweenTypesMap)
        {
            if (!s_tweenTypesMap.TryGetValue(type, out var kinds))
            {
                kinds = KindsFor(type) ?? throw new ArgumentException($"No tween kind can animate a {type.Name}.", nameof(target));
                s_tweenTypesMap[type] = kinds;
            }
            return kinds;
        }
    }

    /// <summary>Plays every entry forward on the target, in list order; an entry that fails stops the rest.</summary>
    public void Play()
    {
        foreach (var entry in m_tweens)
        {
            entry.Play(m_target);
        }
    }

    /// <summary>Plays every entry backward on the target, in list order; an entry that fails stops the rest.</summary>
    public void PlayBackwards()
    {
        foreach (var entry in m_tweens)
        {
            entry.PlayBackwards(m_target);
        }
    }

    public void Stop()
    {
        foreach (var entry in m_tweens)
        {
            entry.Stop();
        }
    }

    protected override void OnEnabled()
    {
        if (m_playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    private static TweenType[]? KindsFor(Type type)
    {
        if (type == typeof(Transform))
        {
            return s_transformKinds;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return typeof(IAnchoredPositionTarget).IsAssignableFrom(type) ? s_rectTransformKinds : null;
        }
        if (typeof(IColorTarget).IsAssignableFrom(type))
        {
            return typeof(IFillTarget).IsAssignableFrom(type) ? s_imageKinds : s_graphicKinds;
        }
        return typeof(IAlphaTarget).IsAssignableFrom(type) ? s_groupKinds : null;
    }
}
