using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>
/// One pointer's state as the event system hands it to handlers. The same object travels with the pointer from
/// press to release, so a handler can forward it to another element (a skill button hands its press to the aim
/// stick). Positions are screen pixels from the bottom-left corner, y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's pointer id; touches keep their own ids.</summary>
    public const int MousePointerId = 0;

    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public MouseButton Button { get; set; } = MouseButton.Left;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The camera that delivered the press; null for overlay canvases.</summary>
    public Camera? PressCamera { get; set; }

    /// <summary>Wheel movement this frame for scroll events, in notches.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The topmost element under the pointer this frame (null over nothing).</summary>
    public GameObject? PointerCurrent { get; set; }

    /// <summary>The element that took the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The topmost element under the pointer when it went down.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The element that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The element the pointer is over for enter/exit purposes.</summary>
    public GameObject? PointerEnter { get; set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; set; }

    /// <summary>False lets a drag start on the first movement; an element's potential-drag handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A release over the pressed element is a click; starting a drag on another element clears it.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

/// <summary>Data of a non-pointer event (selection, submit, cancel).</summary>
public sealed class UIEventData
{
    public bool Used { get; private set; }

    public void Use() => Used = true;
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called on the drag target when a press begins; clear <see cref="PointerEventData.UseDragThreshold"/> here.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler
{
    void OnSelect(UIEventData eventData);
}

public interface IDeselectHandler
{
    void OnDeselect(UIEventData eventData);
}

/// <summary>Delivery helpers: handlers are enabled components of the target, or of the nearest ancestor that has one.</summary>
public static class UIEvents
{
    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled T handler; null when none.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled T handler on <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        var any = false;
        foreach (var component in target.GetAllComponents())
        {
            if (component is T handler && IsLive(component))
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        return any;
    }

    /// <summary>Delivers to the nearest handler from <paramref name="start"/> upwards; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        return target is not null && Execute(target, call) ? target : null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }
        foreach (var component in go.ComponentList)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component component) => component is not Behaviour b || b.IsActiveAndEnabled;
}
