using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Game;

/// <summary>
/// The full-screen drag surface behind the match interface: a drag on it orbits the camera. On the desktop a
/// right-button drag anywhere does the same.
/// </summary>
public sealed class CameraControls : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The pointer id the right mouse button drags under.</summary>
    public const int RightMousePointerId = -2;

    /// <summary>The rest after which a held pointer stops the orbit, in seconds.</summary>
    public const double RestTime = 0.1;

    private int? m_pointerId;
    private Vector2 m_previousPosition;
    private double m_previousTime;
    private float m_dpi;

    public delegate void CameraDragDelegate(Vector2 delta, bool keepRecentering);

    public static event CameraDragDelegate? OnCameraDrag;

    public static event Action? OnCameraDragEnd;

    public int? TrackedPointer => m_pointerId;

    public static void ResetStatics()
    {
        OnCameraDrag = null;
        OnCameraDragEnd = null;
    }

    /// <summary>A transparent full-screen surface under a canvas of its own, behind every other interface.</summary>
    public static CameraControls Build(Transform? parent)
    {
        var canvas = UIObjects.CreateCanvas("CameraControls", new Vector2(1920, 1080), -10, parent);
        var surface = UIObjects.CreateImage("DragSurface", canvas.Transform, new Color(0, 0, 0, 0));
        surface.RectTransform.Stretch();
        // Taps on the surface still select what is under them.
        surface.GameObject.AddComponent<WorldSelectionPassThrough>();
        return surface.GameObject.AddComponent<CameraControls>();
    }

    protected override void OnEnabled()
    {
        m_pointerId = null;
        m_dpi = Screen.Dpi > 0 ? Screen.Dpi : 300f;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData) => Begin(eventData.PointerId, eventData.Position);

    public void OnDrag(PointerEventData eventData) => DragTo(eventData.PointerId, eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => End(eventData.PointerId);

    public void Begin(int pointerId, Vector2 position)
    {
        if (m_pointerId != null) return;
        m_pointerId = pointerId;
        m_previousPosition = position;
        m_previousTime = Time.UnscaledTime;
    }

    public void DragTo(int pointerId, Vector2 position)
    {
        if (m_pointerId != pointerId) return;
        double now = Time.UnscaledTime;
        var raw = m_previousPosition - position;
        double elapsed = now - m_previousTime;
        float speed = elapsed > 0 ? (float)(raw.Length() / m_dpi / elapsed) : 0f;
        var settings = Settings.Instance;
        float sensitivity = MathF.Pow((settings?.CameraSensitivity ?? Settings.DefaultCameraSensitivity) + 0.5f, 2) * 120f / m_dpi;
        float acceleration = settings?.TouchAcceleration ?? true ? 0.4f + 0.6f * Math.Clamp(speed / 3f, 0f, 1f) : 1f;
        m_previousPosition = position;
        m_previousTime = now;
        OnCameraDrag?.Invoke(raw * acceleration * sensitivity, false);
    }

    public void End(int pointerId)
    {
        if (m_pointerId != pointerId) return;
        m_pointerId = null;
        OnCameraDragEnd?.Invoke();
    }

    protected override void OnUpdate()
    {
        // The desktop's right button drags without the interface's help.
        if (Input.GetMouseButtonDown(1)) Begin(RightMousePointerId, Input.MousePosition);
        else if (m_pointerId == RightMousePointerId && Input.GetMouseButtonUp(1)) End(RightMousePointerId);
        else if (m_pointerId == RightMousePointerId && Input.MousePosition != m_previousPosition) DragTo(RightMousePointerId, Input.MousePosition);
        // A pointer at rest stops the orbit.
        double now = Time.UnscaledTime;
        if (m_pointerId != null && now - m_previousTime > RestTime)
        {
            m_previousTime = now;
            OnCameraDrag?.Invoke(Vector2.Zero, true);
        }
    }
}
