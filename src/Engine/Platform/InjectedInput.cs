using System.Numerics;
using System.Text;

namespace Quorel.Engine;

/// <summary>
/// An input source driven by code: tests and the headless host press keys, click and type through it. Changes
/// show from the next frame on. A tap holds for exactly one frame. Safe to call from any thread.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    private readonly object m_lock = new();
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_tapKeys = new();
    private readonly bool[] m_buttons = new bool[InputSnapshot.MouseButtonCount];
    private readonly bool[] m_tapButtons = new bool[InputSnapshot.MouseButtonCount];
    private readonly List<TouchPoint> m_touches = new();
    private readonly StringBuilder m_text = new();
    private Vector2 m_mouse;
    private Vector2 m_scroll;

    public void Press(Key key)
    {
        lock (m_lock)
        {
            m_held.Add(key);
        }
    }

    public void Release(Key key)
    {
        lock (m_lock)
        {
            m_held.Remove(key);
            m_tapKeys.Remove(key);
        }
    }

    /// <summary>Down on the next frame, up on the one after.</summary>
    public void Tap(Key key)
    {
        lock (m_lock)
        {
            m_tapKeys.Add(key);
        }
    }

    public void PressButton(MouseButton button)
    {
        lock (m_lock)
        {
            m_buttons[(int)button] = true;
        }
    }

    public void ReleaseButton(MouseButton button)
    {
        lock (m_lock)
        {
            m_buttons[(int)button] = false;
            m_tapButtons[(int)button] = false;
        }
    }

    /// <summary>A click: the button is down on the next frame and up on the one after.</summary>
    public void Click(MouseButton button = MouseButton.Left)
    {
        lock (m_lock)
        {
            m_tapButtons[(int)button] = true;
        }
    }

    /// <summary>Pointer position in pixels from the bottom-left corner, y up.</summary>
    public void MoveMouse(Vector2 position)
    {
        lock (m_lock)
        {
            m_mouse = position;
        }
    }

    public void Scroll(Vector2 notches)
    {
        lock (m_lock)
        {
            m_scroll += notches;
        }
    }

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (m_lock)
        {
            m_text.Append(text);
        }
    }

    /// <summary>Replaces the fingers on the screen; none lifts them all.</summary>
    public void SetTouches(params TouchPoint[] touches)
    {
        lock (m_lock)
        {
            m_touches.Clear();
            m_touches.AddRange(touches);
        }
    }

    public void Sample(InputSnapshot snapshot)
    {
        lock (m_lock)
        {
            snapshot.HeldKeys.Clear();
            InputSnapshot.AddAll(snapshot.HeldKeys, m_held);
            // The whole state is rewritten each frame, so a tap reported now is released by the next sample.
            InputSnapshot.AddAll(snapshot.HeldKeys, m_tapKeys);
            m_tapKeys.Clear();
            for (int i = 0; i < InputSnapshot.MouseButtonCount; i++)
            {
                snapshot.SetButton(i, m_buttons[i] || m_tapButtons[i]);
                m_tapButtons[i] = false;
            }
            snapshot.MousePosition = m_mouse;
            snapshot.Scroll = m_scroll;
            m_scroll = Vector2.Zero;
            snapshot.Touches.Clear();
            snapshot.Touches.AddRange(m_touches);
            snapshot.Text.Append(m_text);
            m_text.Clear();
        }
    }
}
