using System.Globalization;
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Color = Quorel.Engine.Color;

namespace Quorel.Tools;

/// <summary>Scene-tree, layer, rich-text, parsing and collection helpers of the game code, and the conversions
/// between the engine's vectors and the rules library's.</summary>
public static class Extensions
{
    /// <summary>
    /// The engine's uniform value in [0, 1] behind the weighted picks here; kept apart from the shared generator
    /// the rules use, so a cosmetic pick never shifts a deterministic sequence. Main thread only.
    /// </summary>
    public static Func<float> UniformValue { get; set; } = static () => RandomValues.Value;

    /// <summary>Destroys every child's object, last first. Destruction waits for the end of the frame, so the
    /// children still count until then.</summary>
    public static void DestroyAllChildren(this Transform root)
    {
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i);
            if (child.IsAlive())
            {
                EngineObject.Destroy(child.GameObject);
            }
        }
    }

    /// <summary>Destroys the object of every component of type T on active objects of this subtree, its own included.</summary>
    public static void DestroyAllChildrenWith<T>(this Transform parent) where T : class
    {
        foreach (var found in parent.GetComponentsInChildren<T>())
        {
            if (found is Component component)
            {
                EngineObject.Destroy(component.GameObject);
            }
        }
    }

    public static T AddOrGetComponent<T>(this GameObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>The static form callers use; the engine's object does the walk (this object, then depth-first).</summary>
    public static void SetLayerRecursively(GameObject obj, int layer) => obj.SetLayerRecursively(layer);

    /// <summary>True when the mask holds the layer (taken modulo 32).</summary>
    public static bool Contains(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>False only for a mesh collider that is not convex; true for every other collider and for none.</summary>
    public static bool SupportsClosestPoint(this Collider? collider) => collider is not MeshCollider { Convex: false };

    /// <summary>
    /// The point of <paramref name="collider"/> nearest to <paramref name="point"/>. A missing collider has no
    /// nearest point, so it answers like an unsupported one: the point unchanged and false.
    /// </summary>
    public static bool TryGetClosestPoint(this Collider? collider, Vector3 point, out Vector3 result)
    {
        if (collider is null || !collider.SupportsClosestPoint())
        {
            result = point;
            return false;
        }
        result = collider.ClosestPoint(point);
        return true;
    }

    /// <summary>
    /// The text wrapped in a colour tag of the colour's red, green and blue (alpha is dropped). The text is shown
    /// literally: names and server texts pass through here, and their own tags must not close ours.
    /// </summary>
    public static string Color(this string str, Color color) =>
        "<color=#" + color.ToHexRgb() + ">" + Quorel.Engine.UI.RichText.Escape(str) + "</color>";

    /// <summary>The float in <paramref name="str"/> (current culture), or <paramref name="fallback"/> with a warning.</summary>
    public static float TryParse(this string str, float fallback)
    {
        if (float.TryParse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value))
        {
            return value;
        }
        Log.Warning("Unable to parse: " + str);
        return fallback;
    }

    /// <summary><paramref name="defaultValue"/> when <paramref name="value"/> is T's default (0, null), else the value.</summary>
    public static T GetValueOrDefault<T>(this T value, T defaultValue) =>
        EqualityComparer<T>.Default.Equals(value, default!) ? defaultValue : value;

    public static T RandomElementByWeight<T>(this IEnumerable<T> sequence, Func<T, float> weightSelector)
    {
        var items = sequence as T[] ?? sequence.ToArray();
        return items[RandomElementIndexByWeight(items, weightSelector)];
    }

    /// <summary>
    /// An index drawn with probability weight / total. The total is summed in double precision and the walk in
    /// single precision, as the rest of the client does it.
    /// </summary>
    public static int RandomElementIndexByWeight<T>(this IEnumerable<T> sequence, Func<T, float> weightSelector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(weightSelector);
        var items = sequence as T[] ?? sequence.ToArray();
        if (items.Length == 0)
        {
            throw new ArgumentException("RandomElementIndexByWeight called with empty sequence", nameof(sequence));
        }
        double sum = 0;
        foreach (var item in items)
        {
            sum += weightSelector(item);
        }
        float threshold = (float)sum * UniformValue();
        float running = 0f;
        int lastWeighted = items.Length - 1;
        for (int i = 0; i < items.Length; i++)
        {
            float weight = weightSelector(items[i]);
            running += weight;
            if (running >= threshold)
            {
                return i;
            }
            if (weight > 0f)
            {
                lastWeighted = i;
            }
        }
        // The single-precision walk can end a rounding step short of the double-precision total: the draw then
        // belongs to the last element that has any weight.
        return lastWeighted;
    }

    /// <summary>Removes the first element that matches; true when one was removed.</summary>
    public static bool RemoveFirst<T>(this IList<T> list, Func<T, bool> predicate)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (predicate(list[i]))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    // Conversions at the engine boundary copy the components unchanged: no normalisation, no change of axes.

    public static FVec2 ToFVec2(this Vector2 v) => new(v.X, v.Y);

    public static FVec3 ToFVec3(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static FQuat ToFQuat(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector2 ToEngine(this FVec2 v) => new(v.X, v.Y);

    public static Vector3 ToEngine(this FVec3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToEngine(this FQuat q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector3 ComponentwiseMultiply(Vector3 lhs, Vector3 rhs) => new(lhs.X * rhs.X, lhs.Y * rhs.Y, lhs.Z * rhs.Z);
}
