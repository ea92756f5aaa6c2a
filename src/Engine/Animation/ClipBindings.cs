using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// The tracks of clips resolved against one animated object, cached until <see cref="Clear"/> (the hierarchy or
/// its components may have changed while the player was off).
/// </summary>
internal sealed class ClipBindings
{
    private readonly Dictionary<AnimationClip, Binding[]> m_cache = new();

    private readonly struct Binding
    {
        public readonly AnimationTrack Track;
        public readonly Transform? Transform;
        public readonly IAlphaTarget? Alpha;
        public readonly IColorTarget? Color;
        public readonly IFillTarget? Fill;

        public Binding(AnimationTrack track, Transform? transform)
        {
            Track = track;
            Transform = transform;
            var go = transform?.GameObject;
            Alpha = go?.GetComponent<IAlphaTarget>();
            Color = Alpha is null ? go?.GetComponent<IColorTarget>() : null;
            Fill = go?.GetComponent<IFillTarget>();
        }
    }

    public void Clear() => m_cache.Clear();

    /// <summary>Poses <paramref name="root"/>'s tree with <paramref name="clip"/> at <paramref name="clipTime"/> seconds.</summary>
    public void Sample(Transform root, AnimationClip clip, float clipTime)
    {
        if (!m_cache.TryGetValue(clip, out var bindings))
        {
            bindings = new Binding[clip.Tracks.Count];
            for (var i = 0; i < bindings.Length; i++)
            {
                var track = clip.Tracks[i];
                bindings[i] = new Binding(track, track.Path.Length == 0 ? root : root.Find(track.Path));
            }
            m_cache[clip] = bindings;
        }
        foreach (var b in bindings)
        {
            var t = b.Transform;
            if (t is null || t.IsDestroyed)
            {
                continue;
            }
            var v = b.Track.Curve.Evaluate(clipTime);
            switch (b.Track.Property)
            {
                case AnimatedProperty.LocalPositionX:
                    t.LocalPosition = t.LocalPosition with { X = v };
                    break;
                case AnimatedProperty.LocalPositionY:
                    t.LocalPosition = t.LocalPosition with { Y = v };
                    break;
                case AnimatedProperty.LocalPositionZ:
                    t.LocalPosition = t.LocalPosition with { Z = v };
                    break;
                case AnimatedProperty.LocalScaleX:
                    t.LocalScale = t.LocalScale with { X = v };
                    break;
                case AnimatedProperty.LocalScaleY:
                    t.LocalScale = t.LocalScale with { Y = v };
                    break;
                case AnimatedProperty.LocalScaleZ:
                    t.LocalScale = t.LocalScale with { Z = v };
                    break;
                case AnimatedProperty.LocalScale:
                    t.LocalScale = new Vector3(v);
                    break;
                case AnimatedProperty.Alpha:
                    if (b.Alpha is not null)
                    {
                        b.Alpha.Alpha = v;
                    }
                    else if (b.Color is not null)
                    {
                        b.Color.Color = b.Color.Color with { A = v };
                    }
                    break;
                case AnimatedProperty.FillAmount:
                    if (b.Fill is not null)
                    {
                        b.Fill.FillAmount = v;
                    }
                    break;
            }
        }
    }
}
