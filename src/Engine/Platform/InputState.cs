using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// Polled input for one frame: what is held, and what went down or up since the previous frame. Advanced once per
/// frame on the main thread by the frame loop.
/// </summary>
public sealed class InputState
{
    private InputSnapshot m_current = new();
    private InputSnapshot m_previous = new();
    private string m_text = string.Empty;

    /// <summary>Moves to the next frame: the previous state is kept for edges, then the source reports.</summary>
    public void Advance(IInputSource? source)
    {
        (m_previous, m_current) = (m_current, m_previous);
        m_previous.CopyHeldTo(m_current);
        m_current.BeginFrame();
        source?.Sample(m_current);
        m_text = m_current.Text.Length == 0 ? string.Empty : m_current.Text.ToString();
    }

    public bool GetKey(Key key) => m_current.HeldKeys.Contains(key);

    public bool GetKeyDown(Key key) => m_current.HeldKeys.Contains(key) && !m_previous.HeldKeys.Contains(key);

    public bool GetKeyUp(Key key) => !m_current.HeldKeys.Contains(key) && m_previous.HeldKeys.Contains(key);

    public bool AnyKey => m_current.HeldKeys.Count > 0 || AnyButtonHeld(m_current);

    public bool GetMouseButton(int button) => m_current.IsButtonHeld(button);

    public bool GetMouseButtonDown(int button) => m_current.IsButtonHeld(button) && !m_previous.IsButtonHeld(button);

    public bool GetMouseButtonUp(int button) => !m_current.IsButtonHeld(button) && m_previous.IsButtonHeld(button);

    public bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);

    public bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);

    public bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    /// <summary>Pointer position in pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition => m_current.MousePosition;

    public Vector2 MouseScrollDelta => m_current.Scroll;

    public int TouchCount => m_current.Touches.Count;

    public TouchPoint GetTouch(int index) => m_current.Touches[index];

    /// <summary>Text typed this frame.</summary>
    public string TypedText => m_text;

    private static bool AnyButtonHeld(InputSnapshot s)
    {
        for (int i = 0; i < InputSnapshot.MouseButtonCount; i++)
        {
            if (s.IsButtonHeld(i))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The input the game polls. Hosts set <see cref="Source"/>; at the start of every frame the world points
/// <see cref="Current"/> at its own state and advances it. Like the current world, it is per thread: a world
/// ticking on another thread must not swap the state this one polls.
/// </summary>
public static class Input
{
    [ThreadStatic]
    private static InputState? s_current;

    public static InputState Current
    {
        get => s_current ??= new();
        set => s_current = value;
    }

    public static IInputSource? Source { get; set; }

    /// <summary>Kept for game code that asks; the desktop reports every touch and never fakes a mouse from one.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool SimulateMouseWithTouches { get; set; }

    public static bool GetKey(Key key) => Current.GetKey(key);

    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    public static bool AnyKey => Current.AnyKey;

    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);

    public static Vector2 MousePosition => Current.MousePosition;

    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;

    public static int TouchCount => Current.TouchCount;

    public static TouchPoint GetTouch(int index) => Current.GetTouch(index);

    public static string TypedText => Current.TypedText;
}
