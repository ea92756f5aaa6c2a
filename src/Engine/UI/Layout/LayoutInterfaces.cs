using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>
/// Something with a size of its own to offer layouts. Negative values mean "no opinion". Axis 0 is horizontal,
/// 1 vertical; the horizontal inputs are computed for a whole tree before any width is set, then the vertical ones.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInput(int axis)
    {
    }

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions: a group arranges its children, a self controller sizes its own rectangle.</summary>
public interface ILayoutController
{
    void SetLayout(int axis);

    /// <summary>Self controllers run before the groups on the same object.</summary>
    bool IsSelfController => false;
}

/// <summary>Reads the layout sizes of an element from the layout elements on its object.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0f);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Property(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Property(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f);

    public static Vector2 GetPreferredSize(RectTransform rect) => new(GetPreferredSize(rect, 0), GetPreferredSize(rect, 1));

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        var components = rect.GameObject.ComponentList;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is not ILayoutElement element || component is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }
            var v = read(element);
            if (v < 0f)
            {
                continue;
            }
            var p = element.LayoutPriority;
            if (p > priority || (p == priority && v > value))
            {
                value = v;
                priority = p;
            }
        }
        return value;
    }
}

/// <summary>
/// Runs layouts. Every canvas is laid out once per frame (before input and after the late update), so
/// children added, removed, shown or reordered are placed the same frame or the next; <see cref="ForceRebuild"/>
/// lays a subtree out at once.
/// </summary>
public static class LayoutRebuilder
{
    // perf: node lists are reused across frames; a rebuild started from inside a layout takes another one.
    [ThreadStatic]
    private static Stack<List<GameObject>>? s_pool;

    // Per component type: whether the pass calls it (a controller, or an element with an input step of its own).
    // An element that only answers sizes (a label) is read by its parent's group, not called.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_hasWork = new();

    internal static bool HasWork(Component component) =>
        component is ILayoutController || (component is ILayoutElement && s_hasWork.GetOrAdd(component.GetType(), ComputesInput));

    private static bool ComputesInput(Type type)
    {
        var map = type.GetInterfaceMap(typeof(ILayoutElement));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name == nameof(ILayoutElement.CalculateLayoutInput))
            {
                return map.TargetMethods[i].DeclaringType != typeof(ILayoutElement);
            }
        }
        return false;
    }

    public static void ForceRebuild(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var pool = s_pool ??= new Stack<List<GameObject>>();
        var nodes = pool.Count > 0 ? pool.Pop() : new List<GameObject>();
        try
        {
            Rebuild(root, nodes);
        }
        finally
        {
            nodes.Clear();
            pool.Push(nodes);
        }
    }

    private static void Rebuild(RectTransform root, List<GameObject> nodes)
    {
        Collect(root.GameObject, nodes);
        for (var axis = 0; axis < 2; axis++)
        {
            // Inputs bottom-up (children before parents), placement top-down.
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                // Index loops: a layout callback may add components to its object.
                var components = nodes[i].ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    if (components[c] is ILayoutElement element && components[c] is Behaviour { IsActiveAndEnabled: true })
                    {
                        try
                        {
                            element.CalculateLayoutInput(axis);
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e);
                        }
                    }
                }
            }
            foreach (var node in nodes)
            {
                Control(node, axis, selfControllers: true);
                Control(node, axis, selfControllers: false);
            }
        }
    }

    private static void Control(GameObject node, int axis, bool selfControllers)
    {
        var components = node.ComponentList;
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            if (component is ILayoutController controller && controller.IsSelfController == selfControllers &&
                component is Behaviour { IsActiveAndEnabled: true })
            {
                try
                {
                    controller.SetLayout(axis);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    // Pre-order over the active objects the pass calls: the rest of a HUD (bars, texts, icons) has nothing to do,
    // and a subtree without any such object is not walked.
    private static void Collect(GameObject go, List<GameObject> nodes)
    {
        if (go.m_layoutParts > 0)
        {
            nodes.Add(go);
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.m_layoutPartsBelow > 0 && child.ActiveInHierarchy)
            {
                Collect(child, nodes);
            }
        }
    }
}
