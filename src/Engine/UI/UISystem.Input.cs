/*
 * Turns the world's mouse and touch state into hover, press, drag, click, drop, scroll and
 * selection events on UI objects. ProcessInput runs from BeginFrame right after the layout pass,
 * so raycasts meet the rectangles of this frame. Each pointer keeps one PointerEventData across
 * frames, and ProcessPointer compares the new sample with it: raycast, hover, press, drag, then
 * release. Press records the targets that Drag and Release rely on, and Release clears them.
 * Handlers run synchronously in the middle of these steps, so the order in which fields are
 * written decides what they see.
 */
using System.Numerics;

namespace Quorel.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Touch state by touch id; an entry lives from the first frame that reports the id to the
    /// first that no longer does.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> m_touches = new();
    private readonly List<int> m_liftedTouches = new();
    private readonly HashSet<int> m_seenTouches = new();
    private PointerEventData? m_mouse;
    private GameObject? m_selected;
    /// <summary>
    /// Set while SetSelectedObject runs its handlers; a nested call in that time is dropped, not
    /// queued.
    /// </summary>
    private bool m_selecting;

    /// <summary>Pixels a pressed pointer must move before a drag starts (unless the drag target opts out).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected element (the focused input field, the last pressed control); null for none.</summary>
    public GameObject? SelectedObject => m_selected is { IsDestroyed: false } ? m_selected : null;

    /// <summary>True when the selected element carries a text input field: hot keys must stay quiet while typing.</summary>
    public bool IsTextInputSelected => SelectedObject?.GetComponent<InputField>() is not null;

    /// <summary>The mouse pointer's state; null before the first frame.</summary>
    public PointerEventData? MousePointer => m_mouse;

    /// <summary>Selects <paramref name="target"/> (null clears): the old selection gets a deselect, the new a select.</summary>
    public void SetSelectedObject(GameObject? target)
    {
        if (m_selecting)
        {
            // Deselect handlers that select something else while a change runs would recurse.
            return;
        }
        // Read through the property, so a destroyed selection counts as none and gets no deselect
        // event.
        var current = SelectedObject;
        if (ReferenceEquals(current, target))
        {
            return;
        }
        m_selecting = true;
        try
        {
            var data = new UIEventData();
            UIEvents.Execute<IDeselectHandler>(current, h => h.OnDeselect(data));
            // Assigned between the two events: OnDeselect still sees the old object as
            // SelectedObject, OnSelect already sees the new one.
            m_selected = target;
            UIEvents.Execute<ISelectHandler>(target, h => h.OnSelect(data));
        }
        finally
        {
            // In a finally, because a throwing handler would otherwise block all later selection
            // changes.
            m_selecting = false;
        }
    }

    /// <summary>True when a pointer is over a UI element that takes hits (the game ignores clicks that land on UI).</summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.MousePointerId)
    {
        // Answers from the last raycast stored for the pointer, without a new one; an unknown
        // touch id gives false.
        var data = pointerId == PointerEventData.MousePointerId ? m_mouse : m_touches.GetValueOrDefault(pointerId);
        return data?.PointerCurrent is not null;
    }

    private void ProcessInput()
    {
        var input = m_world.InputState;
        // A deactivated selection is still alive, so it does receive its deselect here.
        if (m_selected is { IsDestroyed: true } || m_selected is { ActiveInHierarchy: false })
        {
            SetSelectedObject(null);
        }

        // Starting at the current position makes the first frame's delta zero instead of a jump
        // from the origin.
        m_mouse ??= new PointerEventData(PointerEventData.MousePointerId) { Position = input.MousePosition };
        ProcessPointer(m_mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0));
        if (input.MouseScrollDelta != Vector2.Zero && m_mouse.PointerCurrent is not null)
        {
            m_mouse.ScrollDelta = input.MouseScrollDelta;
            UIEvents.ExecuteHierarchy<IScrollHandler>(m_mouse.PointerCurrent, h => h.OnScroll(m_mouse));
            // The scroll amount is only valid during the scroll event; pointer events later on
            // must not see it.
            m_mouse.ScrollDelta = Vector2.Zero;
        }

        var seen = m_seenTouches;
        seen.Clear();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            seen.Add(touch.Id);
            // Touches carry no button state here: the first frame an id appears is its press, and
            // its absence later is its release.
            var isNew = !m_touches.TryGetValue(touch.Id, out var data);
            if (isNew)
            {
                data = new PointerEventData(touch.Id) { Position = touch.Position };
                m_touches[touch.Id] = data;
            }
            ProcessPointer(data!, touch.Position, isNew, false, true);
        }
        m_liftedTouches.Clear();
        foreach (var (id, data) in m_touches)
        {
            if (!seen.Contains(id))
            {
                m_liftedTouches.Add(id);
                // A lifted touch reports no position any more, so it is released where it was last
                // seen.
                ProcessPointer(data, data.Position, false, true, false);
                // Comes after the release, whose raycast may have just entered an element; a
                // lifted finger hovers over nothing.
                ExitAll(data);
            }
        }
        foreach (var id in m_liftedTouches)
        {
            m_touches.Remove(id);
        }
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held)
    {
        // Must precede the position update, or the delta would always be zero.
        data.Delta = position - data.Position;
        data.Position = position;
        data.ResetUsed();
        var over = RaycastFirst(position)?.GameObject;
        data.PointerCurrent = over;
        UpdateHover(data, over);

        if (pressed)
        {
            Press(data, over);
        }
        // Also runs on the release frame, so the last movement reaches the drag target before the
        // drag ends.
        if (data.IsPressed && (held || released))
        {
            Drag(data);
        }
        if (released && data.IsPressed)
        {
            Release(data, over);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.RawPointerPress = over;
        data.PressCamera = PressCameraOf(over);

        // Pressing elsewhere than the selection ends it (an input field stops editing).
        var selectable = UIEvents.GetEventHandler<ISelectHandler>(over);
        // Only clears, and does so before the pointer-down event, so a handler of that event can
        // select its own object.
        if (!ReferenceEquals(selectable, SelectedObject))
        {
            SetSelectedObject(null);
        }

        // Without a pointer-down handler the click handler takes the press, so that Release can
        // match it against its click target.
        var pressTarget = UIEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
            ?? UIEvents.GetEventHandler<IPointerClickHandler>(over);
        data.PointerPress = pressTarget;
        data.PointerDrag = UIEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            // The handler may turn UseDragThreshold off for this press, which is why Press resets
            // it beforehand.
            UIEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }
        if (!data.Dragging)
        {
            // Measured from the press position, not per frame: at the default 10, a move of (6, 8)
            // has length 10 and starts the drag, while (6, 7), about 9.2, does not.
            var far = (data.Position - data.PressPosition).Length() >= DragThreshold;
            if (data.UseDragThreshold && !far)
            {
                return;
            }
            UIEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Dragging something else than what took the press cancels the press (no click).
                UIEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                // The press target has had its pointer-up already; clearing it keeps Release from
                // sending a second one. When press and drag target are the same object, the press
                // stays and can still end in a click.
                data.PointerPress = null;
            }
        }
        UIEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        UIEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickTarget = UIEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to land on the object that took the press; a drop is only sent
        // when no click was.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickTarget) && data.EligibleForClick)
        {
            data.ClickCount++;
            UIEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }
        else if (data.Dragging)
        {
            UIEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(data));
        }
        if (data.Dragging)
        {
            UIEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }
        // Cleared after the last event, so the up, click, drop and end-drag handlers can still
        // read the press and drag targets.
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    // Camera canvases hand their camera to the handlers' coordinate conversions; overlays have none.
    private static Camera? PressCameraOf(GameObject? over) =>
        over?.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas is { RenderMode: CanvasRenderMode.ScreenSpaceCamera } canvas
            ? canvas.WorldCamera
            : null;

    // Enter and exit along the ancestor chains of the old and the new element under the pointer.
    private static void UpdateHover(PointerEventData data, GameObject? over)
    {
        var old = data.PointerEnter is { IsDestroyed: false } o ? o : null;
        if (!ReferenceEquals(old, over))
        {
            // Apart, so the handlers' closure is only allocated when the hover changes, not every frame.
            ChangeHover(data, old, over);
        }
    }

    private static void ChangeHover(PointerEventData data, GameObject? old, GameObject? over)
    {
        // Ancestors common to both chains get neither event: moving from child B to its sibling C
        // exits B and enters C, and their parent notices nothing.
        var oldChain = Chain(old);
        var newChain = Chain(over);
        foreach (var go in oldChain)
        {
            if (!newChain.Contains(go))
            {
                UIEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(data));
            }
        }
        // Exit handlers still see the old element in PointerEnter, enter handlers the new one.
        data.PointerEnter = over;
        foreach (var go in newChain)
        {
            if (!oldChain.Contains(go))
            {
                UIEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(data));
            }
        }
    }

    private static void ExitAll(PointerEventData data) => UpdateHover(data, null);

    /// <summary>
    /// The object itself first, then its ancestors up to the root; empty for null, so leaving
    /// everything exits the whole old chain.
    /// </summary>
    private static List<GameObject> Chain(GameObject? go)
    {
        var chain = new List<GameObject>();
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
        }
        return chain;
    }
}
