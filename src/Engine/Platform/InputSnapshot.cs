using System.Numerics;
using System.Text;

namespace Quorel.Engine;

/// <summary>One finger on the screen. Positions are in pixels from the bottom-left corner, y up.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What an input source reports for one frame. Held state (keys, buttons, pointer position, touches) carries over
/// from the previous frame, so a source may either rewrite it all (polling) or change only what moved (events);
/// scroll and typed text are cleared before every frame.
/// </summary>
public sealed class InputSnapshot
{
    public const int MouseButtonCount = 5;

    private readonly bool[] m_buttons = new bool[MouseButtonCount];

    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Pointer position in pixels from the bottom-left corner of the window, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement this frame, in notches; y positive away from the user.</summary>
    public Vector2 Scroll { get; set; }

    public List<TouchPoint> Touches { get; } = new();

    /// <summary>Characters typed this frame, in order ('\b' for backspace is not included: that is a key).</summary>
    public StringBuilder Text { get; } = new();

    public bool IsButtonHeld(int button) => button >= 0 && button < MouseButtonCount && m_buttons[button];

    public void SetButton(int button, bool held)
    {
        if (button >= 0 && button < MouseButtonCount)
        {
            m_buttons[button] = held;
        }
    }

    internal void BeginFrame()
    {
        Scroll = Vector2.Zero;
        Text.Clear();
    }

    // perf: UnionWith walks its argument as an interface, a boxed enumerator each call; this walks the set itself.
    internal static void AddAll(HashSet<Key> into, HashSet<Key> from)
    {
        foreach (var key in from)
        {
            into.Add(key);
        }
    }

    internal void CopyHeldTo(InputSnapshot target)
    {
        target.HeldKeys.Clear();
        AddAll(target.HeldKeys, HeldKeys);
        Array.Copy(m_buttons, target.m_buttons, MouseButtonCount);
        target.MousePosition = MousePosition;
        target.Touches.Clear();
        target.Touches.AddRange(Touches);
    }
}

/// <summary>The seam hosts feed input through: called once at the start of every frame, on the main thread.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot snapshot);
}
