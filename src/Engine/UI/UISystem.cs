using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>A graphic as drawn this frame: local → screen matrix, faded alpha, screen clip, and whether it takes hits.</summary>
public readonly record struct UIDrawEntry(Graphic Graphic, Canvas Canvas, Matrix4x4 LocalToScreen, float Alpha, Rect? Clip, bool BlocksRaycasts);

/// <summary>
/// The UI of one world: its canvases, the per-frame layout pass, the pointer and selection event system fed from
/// the world's <see cref="InputState"/>, and the raycast that finds what lies under a screen point, front to back.
/// One per world, made on first use. Main thread only.
/// </summary>
public sealed partial class UISystem : IWorldSystem
{
    /// <summary>Runs before the components' callbacks of each phase would look at the UI.</summary>
    public const int SystemOrder = -100;

    private readonly World m_world;
    private readonly List<Canvas> m_canvases = new();
    private readonly List<UIDrawEntry> m_entries = new();
    private readonly List<Canvas> m_sorted = new();
    private readonly List<Canvas> m_layoutCanvases = new();
    private readonly List<ScrollRect> m_scrollRects = new();

    private UISystem(World world)
    {
        m_world = world;
    }

    /// <summary>The UI system of <paramref name="world"/>, added on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetSystem<UISystem>();
        if (system is null)
        {
            system = new UISystem(world);
            world.AddSystem(system, SystemOrder);
        }
        return system;
    }

    /// <summary>The current world's UI system; null when no world is current.</summary>
    public static UISystem? Current => World.Current is { IsDisposed: false } world ? Of(world) : null;

    public World World => m_world;

    /// <summary>The enabled canvases in the order they enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => m_canvases;

    internal void Register(Canvas canvas)
    {
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => m_canvases.Remove(canvas);

    internal void Register(ScrollRect scrollRect)
    {
        if (!m_scrollRects.Contains(scrollRect))
        {
            m_scrollRects.Add(scrollRect);
        }
    }

    internal void Unregister(ScrollRect scrollRect) => m_scrollRects.Remove(scrollRect);

    void IWorldSystem.BeginFrame()
    {
        UpdateLayout();
        ProcessInput();
    }

    void IWorldSystem.LateUpdate() => UpdateLayout();

    /// <summary>Fits root canvases to the screen and runs every canvas's layout.</summary>
    public void UpdateLayout()
    {
        // Layout callbacks are game code that may ask for the canvas order again: iterate a copy.
        m_layoutCanvases.Clear();
        m_layoutCanvases.AddRange(SortedRootCanvases());
        foreach (var canvas in m_layoutCanvases)
        {
            canvas.FollowScreen();
            LayoutRebuilder.ForceRebuild(canvas.RectTransform);
        }
        for (var i = 0; i < m_scrollRects.Count; i++)
        {
            m_scrollRects[i].AfterLayout();
        }
    }

    /// <summary>Root screen canvases that are drawn, back to front (sorting order, then enable order).</summary>
    public IReadOnlyList<Canvas> SortedRootCanvases()
    {
        m_sorted.Clear();
        foreach (var canvas in m_canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.RenderMode != CanvasRenderMode.WorldSpace && canvas.IsRootCanvas)
            {
                m_sorted.Add(canvas);
            }
        }
        // Insertion sort keeps enable order among equal sorting orders.
        for (var i = 1; i < m_sorted.Count; i++)
        {
            var c = m_sorted[i];
            var j = i - 1;
            while (j >= 0 && m_sorted[j].SortingOrder > c.SortingOrder)
            {
                m_sorted[j + 1] = m_sorted[j];
                j--;
            }
            m_sorted[j + 1] = c;
        }
        return m_sorted;
    }

    /// <summary>
    /// Every visible graphic back to front: canvases by sorting order, then depth first in sibling order, so a
    /// later sibling (an upper dialog, its dimming) is drawn over and hit before what precedes it.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<UIDrawEntry> CollectGraphics()
    {
        m_entries.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var canvases = SortedRootCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var toScreen = canvas.Transform.WorldToLocalMatrix * canvas.CanvasToScreen;
            Visit(canvas.GameObject, canvas, toScreen, 1f, true, null);
        }
        return m_entries;
    }

    private void Visit(GameObject go, Canvas canvas, Matrix4x4 canvasWorldToScreen, float alpha, bool blocks, Rect? clip)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !nested.Enabled:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        blocks = group.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= group.Alpha;
                        blocks &= group.BlocksRaycasts;
                    }
                    break;
            }
        }
        var matrix = go.Transform.LocalToWorldMatrix * canvasWorldToScreen;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                m_entries.Add(new UIDrawEntry(graphic, canvas, matrix, alpha, clip, blocks));
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { IsActiveAndEnabled: true } && go.Transform is RectTransform maskRect)
            {
                var bounds = ScreenBounds(maskRect.Rect, matrix);
                clip = clip is Rect outer ? outer.Intersect(bounds) : bounds;
            }
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).GameObject, canvas, canvasWorldToScreen, alpha, blocks, clip);
        }
    }

    /// <summary>The screen-space bounding box of a local rectangle.</summary>
    public static Rect ScreenBounds(Rect local, Matrix4x4 localToScreen)
    {
        var a = Vector2.Transform(local.Min, localToScreen);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), localToScreen);
        var c = Vector2.Transform(local.Max, localToScreen);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), localToScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>
    /// Fills <paramref name="hits"/> with the graphics under <paramref name="screenPoint"/>, front to back: raycast
    /// targets only, inside their rectangle and every mask above them, not under a canvas group that lets rays
    /// through, and passing their own hit test (an image's alpha threshold).
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> hits)
    {
        hits.Clear();
        RaycastInto(screenPoint, hits, firstOnly: false);
    }

    /// <summary>The topmost hit object under a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint) => RaycastFirst(screenPoint)?.GameObject;

    // The front-most hit alone: what a pointer is over.
    internal Graphic? RaycastFirst(Vector2 screenPoint)
    {
        m_firstHit.Clear();
        RaycastInto(screenPoint, m_firstHit, firstOnly: true);
        var first = m_firstHit.Count > 0 ? m_firstHit[0] : null;
        m_firstHit.Clear();
        return first;
    }

    private readonly List<Graphic> m_firstHit = new(1);

    // Canvas groups that ignore their parents' and are enabled: under a group that lets rays through, one of these
    // can take them again, so such a subtree is only skipped while there are none.
    private int m_groupsIgnoringParents;

    internal void GroupIgnoringParents(int change) => m_groupsIgnoringParents += change;

    // Hits in the order of CollectGraphics, reversed, without collecting what cannot be hit: a subtree that lets
    // rays through or lies outside a mask at the point is not walked, and only a raycast target's matrix is made.
    private void RaycastInto(Vector2 point, List<Graphic> hits, bool firstOnly)
    {
        var canvases = SortedRootCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var toScreen = canvas.Transform.WorldToLocalMatrix * canvas.CanvasToScreen;
            if (HitTree(canvas.GameObject, toScreen, true, null, point, hits, firstOnly))
            {
                return;
            }
        }
    }

    // True once a first hit is all that was asked for and found.
    private bool HitTree(GameObject go, Matrix4x4 canvasWorldToScreen, bool blocks, Rect? clip, Vector2 point, List<Graphic> hits, bool firstOnly)
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }
        var components = go.ComponentList;
        var targets = false;
        var masks = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !nested.Enabled:
                    return false;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case Graphic { IsActiveAndEnabled: true, RaycastTarget: true }:
                    targets = true;
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    masks = true;
                    break;
            }
        }
        if (!blocks && m_groupsIgnoringParents == 0)
        {
            return false;
        }
        var matrix = default(Matrix4x4);
        var hasMatrix = false;
        var childClip = clip;
        var childrenReachable = true;
        if (masks && go.Transform is RectTransform maskRect)
        {
            matrix = go.Transform.LocalToWorldMatrix * canvasWorldToScreen;
            hasMatrix = true;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask { IsActiveAndEnabled: true })
                {
                    var bounds = ScreenBounds(maskRect.Rect, matrix);
                    childClip = childClip is Rect outer ? outer.Intersect(bounds) : bounds;
                }
            }
            childrenReachable = childClip is not Rect c || c.Contains(point);
        }
        if (childrenReachable)
        {
            var t = go.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                if (HitTree(t.GetChild(i).GameObject, canvasWorldToScreen, blocks, childClip, point, hits, firstOnly))
                {
                    return true;
                }
            }
        }
        if (!targets || !blocks || (clip is Rect own && !own.Contains(point)))
        {
            return false;
        }
        if (!hasMatrix)
        {
            matrix = go.Transform.LocalToWorldMatrix * canvasWorldToScreen;
        }
        if (!TryScreenToLocal(matrix, point, out var local))
        {
            return false;
        }
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } graphic
                && graphic.RectTransform.Rect.Contains(local) && graphic.IsRaycastLocationValid(local))
            {
                hits.Add(graphic);
                if (firstOnly)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The local → screen matrix of an element in a screen canvas; false outside one.</summary>
    public static bool TryGetLocalToScreen(RectTransform rect, out Matrix4x4 localToScreen)
    {
        localToScreen = Matrix4x4.Identity;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas is null || canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            return false;
        }
        localToScreen = rect.LocalToWorldMatrix * canvas.Transform.WorldToLocalMatrix * canvas.CanvasToScreen;
        return true;
    }

    internal static bool TryScreenToLocal(Matrix4x4 localToScreen, Vector2 screen, out Vector2 local)
    {
        // UI transforms are taken as flat: x and y only.
        var m = new Matrix3x2(localToScreen.M11, localToScreen.M12, localToScreen.M21, localToScreen.M22, localToScreen.M41, localToScreen.M42);
        if (!Matrix3x2.Invert(m, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }
}

/// <summary>Conversions between screen pixels and element rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point to <paramref name="rect"/>'s local space (its pivot is the origin). The camera is
    /// accepted for the callers that pass the press camera; screen canvases do not need it.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        return UISystem.TryGetLocalToScreen(rect, out var m) && UISystem.TryScreenToLocal(m, screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen point of a local point of <paramref name="rect"/>.</summary>
    public static Vector2 LocalToScreenPoint(RectTransform rect, Vector2 localPoint) =>
        UISystem.TryGetLocalToScreen(rect, out var m) ? Vector2.Transform(localPoint, m) : localPoint;

    /// <summary>
    /// Moves <paramref name="rect"/> so that its pivot is at <paramref name="screenPoint"/> (a label following a
    /// world point through the camera's screen projection).
    /// </summary>
    public static void SetScreenPosition(RectTransform rect, Vector2 screenPoint)
    {
        if (rect.Parent is RectTransform parent && ScreenPointToLocalPointInRectangle(parent, screenPoint, null, out var local))
        {
            rect.LocalPosition = new Vector3(local, rect.LocalPosition.Z);
        }
    }
}
