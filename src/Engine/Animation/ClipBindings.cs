/*
 * Poses an animated object from clips by summing weighted track values and writing their mean.
 * Accumulate gets a clip's bindings from Bind, which resolves the tracks on first use, and adds
 * into slots shared by the clips that drive the same property of the same object; Apply then
 * divides by the summed weights, writes through Set and empties the slots. A blend is several
 * Accumulate calls followed by one Apply, while Sample does one of each. Bindings hold indices
 * into the slot list, so the caches live and die together in Clear.
 */
using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// The tracks of clips resolved against one animated object, cached until <see cref="Clear"/> (the hierarchy or
/// its components may have changed while the player was off). Poses are built by accumulating weighted clip
/// samples and then applying them, so blends and cross-fades share the one path with a plain sample.
/// </summary>
internal sealed class ClipBindings
{
    /// <summary>
    /// Keyed by clip alone, so between two clears an instance has to be used with one root: a
    /// cached clip keeps the objects found under the root it was first bound to.
    /// </summary>
    private readonly Dictionary<AnimationClip, Binding[]> m_cache = new();
    private readonly Dictionary<(Transform, AnimatedProperty), int> m_slotIndex = new();
    private readonly List<Slot> m_slots = new();
    /// <summary>
    /// Slots that received weight since the last Apply, in the order first reached; properties
    /// outside this list are left as they are.
    /// </summary>
    private readonly List<int> m_touched = new();

    private readonly struct Binding(AnimationTrack track, int slot)
    {
        public readonly AnimationTrack Track = track;

        /// <summary>-1 when the track's object is missing.</summary>
        public readonly int Slot = slot;
    }

    // One animated property of one object (the three rotation axes of an object share one slot).
    private sealed class Slot
    {
        public Transform Transform = null!;
        public AnimatedProperty Property;
        public IAlphaTarget? Alpha;
        public IColorTarget? Color;
        public IFillTarget? Fill;
        /// <summary>
        /// Sum holds value times weight. Values 10 at weight 0.25 and 20 at 0.75 give Sum 17.5 and
        /// Weight 1, so 17.5 is written.
        /// </summary>
        public float Sum;
        public float Weight;
        public Vector3 Euler;
        /// <summary>
        /// Weights are counted per axis because a clip may animate only some of the three.
        /// </summary>
        public Vector3 EulerWeight;
        public bool Touched;
    }

    /// <summary>
    /// Also drops a pose that was accumulated but not yet applied.
    /// </summary>
    public void Clear()
    {
        m_cache.Clear();
        m_slotIndex.Clear();
        m_slots.Clear();
        m_touched.Clear();
    }

    /// <summary>Nothing bound yet (new, or cleared).</summary>
    public bool IsEmpty => m_cache.Count == 0;

    /// <summary>Binds a clip ahead of its first sample.</summary>
    public void Prepare(Transform root, AnimationClip clip) => Bind(root, clip);

    /// <summary>Poses <paramref name="root"/>'s tree with <paramref name="clip"/> at <paramref name="clipTime"/> seconds.</summary>
    public void Sample(Transform root, AnimationClip clip, float clipTime)
    {
        Accumulate(root, clip, clipTime, 1f);
        Apply();
    }

    /// <summary>Adds a clip's values at a time with a weight to the pose being built; <see cref="Apply"/> sets it.</summary>
    public void Accumulate(Transform root, AnimationClip clip, float clipTime, float weight)
    {
        // The negated test turns away NaN as well as zero and negative weights, so a touched slot
        // has a positive weight to divide by.
        if (!(weight > 0f))
        {
            return;
        }
        foreach (var b in Bind(root, clip))
        {
            if (b.Slot < 0)
            {
                continue;
            }
            var slot = m_slots[b.Slot];
            var v = b.Track.Curve.Evaluate(clipTime) * weight;
            switch (b.Track.Property)
            {
                case AnimatedProperty.LocalRotationX:
                    slot.Euler.X += v;
                    slot.EulerWeight.X += weight;
                    break;
                case AnimatedProperty.LocalRotationY:
                    slot.Euler.Y += v;
                    slot.EulerWeight.Y += weight;
                    break;
                case AnimatedProperty.LocalRotationZ:
                    slot.Euler.Z += v;
                    slot.EulerWeight.Z += weight;
                    break;
                default:
                    slot.Sum += v;
                    slot.Weight += weight;
                    break;
            }
            if (!slot.Touched)
            {
                slot.Touched = true;
                m_touched.Add(b.Slot);
            }
        }
    }

    /// <summary>Sets every property the accumulated samples reached to their weighted mean, and starts a new pose.</summary>
    public void Apply()
    {
        foreach (var index in m_touched)
        {
            var slot = m_slots[index];
            var t = slot.Transform;
            if (!t.IsDestroyed)
            {
                Set(slot, t);
            }
            // Runs for destroyed objects too, otherwise their old sums would leak into the next
            // pose.
            slot.Sum = slot.Weight = 0f;
            slot.Euler = slot.EulerWeight = Vector3.Zero;
            slot.Touched = false;
        }
        m_touched.Clear();
    }

    private static void Set(Slot slot, Transform t)
    {
        // SlotFor files all three axes under LocalRotationX. This branch must return before the
        // division below, since rotation slots leave Weight at 0.
        if (slot.Property == AnimatedProperty.LocalRotationX)
        {
            var e = slot.Euler;
            var w = slot.EulerWeight;
            // The whole rotation is replaced, so an axis without a track becomes 0 instead of
            // keeping its angle: a lone Y track at 90 gives (0, 90, 0).
            var x = w.X > 0f ? e.X / w.X : 0f;
            var y = w.Y > 0f ? e.Y / w.Y : 0f;
            var z = w.Z > 0f ? e.Z / w.Z : 0f;
            const float toRadians = MathF.PI / 180f;
            // The parameters are yaw, pitch, roll, which is why y comes before x.
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
            return;
        }
        var v = slot.Sum / slot.Weight;
        switch (slot.Property)
        {
            case AnimatedProperty.LocalPositionX:
                // Each axis has its own slot, so the other two components are read back and kept.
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
                // Sets all three axes. If single-axis scale slots are touched in the same pose,
                // the slot reached last wins on that axis.
                t.LocalScale = new Vector3(v);
                break;
            case AnimatedProperty.Alpha:
                // An alpha target takes precedence over a color target, whose other channels are
                // kept; with neither, the track has no effect.
                if (slot.Alpha is not null)
                {
                    slot.Alpha.Alpha = v;
                }
                else if (slot.Color is not null)
                {
                    slot.Color.Color = slot.Color.Color with { A = v };
                }
                break;
            case AnimatedProperty.FillAmount:
                if (slot.Fill is not null)
                {
                    slot.Fill.FillAmount = v;
                }
                break;
        }
    }

    private Binding[] Bind(Transform root, AnimationClip clip)
    {
        if (m_cache.TryGetValue(clip, out var bindings))
        {
            return bindings;
        }
        bindings = new Binding[clip.Tracks.Count];
        for (var i = 0; i < bindings.Length; i++)
        {
            var track = clip.Tracks[i];
            var t = track.Path.Length == 0 ? root : root.Find(track.Path);
            bindings[i] = new Binding(track, t is null ? -1 : SlotFor(t, track.Property));
        }
        // Misses are cached as well, so an object added later under a track's path is picked up
        // only after Clear.
        m_cache[clip] = bindings;
        return bindings;
    }

    private int SlotFor(Transform t, AnimatedProperty property)
    {
        // A quaternion can't be written one axis at a time, so the three axes must meet in one
        // slot.
        if (property is AnimatedProperty.LocalRotationY or AnimatedProperty.LocalRotationZ)
        {
            property = AnimatedProperty.LocalRotationX;
        }
        if (m_slotIndex.TryGetValue((t, property), out var index))
        {
            return index;
        }
        var go = t.GameObject;
        // Components are looked up once, when the slot is made, and kept until Clear.
        var alpha = go.GetComponent<IAlphaTarget>();
        var slot = new Slot
        {
            Transform = t,
            Property = property,
            Alpha = alpha,
            Color = alpha is null ? go.GetComponent<IColorTarget>() : null,
            Fill = go.GetComponent<IFillTarget>(),
        };
        index = m_slots.Count;
        m_slots.Add(slot);
        m_slotIndex[(t, property)] = index;
        return index;
    }
}
