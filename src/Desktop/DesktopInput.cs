using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quorel.Engine;
using NumVector2 = System.Numerics.Vector2;

namespace Quorel.Desktop;

/// <summary>
/// One reading of the window's devices: the mouse, the keyboard, whether the window has the keyboard (focus)
/// and whether the pointer is over it, and the window's height in pixels.
/// </summary>
internal readonly record struct DevicePoll(MouseState Mouse, KeyboardState Keyboard, bool KeyboardFocus, bool PointerInWindow, int Height);

/// <summary>
/// Feeds the window's keyboard, mouse and typed text into the engine. MonoGame raises text events on the main
/// thread while it pumps the window, between frames; the text is handed over at the next sample.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    private const float WheelUnitsPerNotch = 120f;

    private readonly Microsoft.Xna.Framework.Game? m_game;
    private readonly Func<DevicePoll> m_poll;
    private readonly StringBuilder m_typed = new();
    private readonly KeyTaps m_taps = new();
    // perf: reused every frame instead of the array GetPressedKeys() would allocate.
    private Keys[] m_pressed = new Keys[16];
    private int m_lastWheel;
    private int m_lastHorizontalWheel;
    private bool m_wheelKnown;

    public DesktopInput(Microsoft.Xna.Framework.Game game)
    {
        m_game = game;
        m_poll = () => new DevicePoll(
            Mouse.GetState(game.Window),
            Keyboard.GetState(),
            game.IsActive,
            Sdl.HasMouseFocus(game.Window.Handle),
            game.GraphicsDevice.PresentationParameters.BackBufferHeight);
        game.Window.TextInput += OnTextInput;
        game.Window.KeyDown += OnKeyDown;
    }

    /// <summary>Reads its devices from <paramref name="poll"/> instead of a window.</summary>
    public DesktopInput(Func<DevicePoll> poll) => m_poll = poll;

    public void Detach()
    {
        if (m_game is null)
        {
            return;
        }
        m_game.Window.TextInput -= OnTextInput;
        m_game.Window.KeyDown -= OnKeyDown;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e) => m_taps.Down(e.Key);

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters (backspace, enter, tab) reach the game as keys, not text.
        if (!char.IsControl(e.Character))
        {
            m_typed.Append(e.Character);
        }
    }

    public void Sample(InputSnapshot snapshot)
    {
        snapshot.Text.Append(m_typed);
        m_typed.Clear();

        snapshot.HeldKeys.Clear();
        for (int i = 0; i < InputSnapshot.MouseButtonCount; i++)
        {
            snapshot.SetButton(i, false);
        }

        DevicePoll poll = m_poll();
        MouseState mouse = poll.Mouse;
        snapshot.MousePosition = new NumVector2(mouse.X, poll.Height - mouse.Y);
        if (m_wheelKnown)
        {
            snapshot.Scroll = new NumVector2(
                (mouse.HorizontalScrollWheelValue - m_lastHorizontalWheel) / WheelUnitsPerNotch,
                (mouse.ScrollWheelValue - m_lastWheel) / WheelUnitsPerNotch);
        }
        m_lastWheel = mouse.ScrollWheelValue;
        m_lastHorizontalWheel = mouse.HorizontalScrollWheelValue;
        m_wheelKnown = true;

        // A click on the window counts whichever window has the keyboard: the pointer already highlights what it is
        // over, so pressing there must press it too (without a window manager, a click never brings focus back).
        if (poll.PointerInWindow || poll.KeyboardFocus)
        {
            snapshot.SetButton((int)MouseButton.Left, mouse.LeftButton == ButtonState.Pressed);
            snapshot.SetButton((int)MouseButton.Right, mouse.RightButton == ButtonState.Pressed);
            snapshot.SetButton((int)MouseButton.Middle, mouse.MiddleButton == ButtonState.Pressed);
            snapshot.SetButton((int)MouseButton.Back, mouse.XButton1 == ButtonState.Pressed);
            snapshot.SetButton((int)MouseButton.Forward, mouse.XButton2 == ButtonState.Pressed);
        }

        // Without the keyboard no key counts as held, so keys released elsewhere do not stick.
        if (!poll.KeyboardFocus)
        {
            m_taps.Clear();
            return;
        }
        KeyboardState keyboard = poll.Keyboard;
        int count = keyboard.GetPressedKeyCount();
        if (count > m_pressed.Length)
        {
            m_pressed = new Keys[count * 2];
        }
        keyboard.GetPressedKeys(m_pressed);
        for (int i = 0; i < count; i++)
        {
            Key mapped = KeyMap.ToEngine(m_pressed[i]);
            if (mapped != Key.None)
            {
                snapshot.HeldKeys.Add(mapped);
            }
        }
        m_taps.AddTo(snapshot.HeldKeys);
    }
}

/// <summary>
/// Keys that went down since the last sample. The keyboard is polled once a frame, so a tap that goes down and up
/// between two polls (a quick press, or a slow frame) would never be seen; such a key counts as held for the one
/// sample after it went down, and comes up at the next.
/// </summary>
internal sealed class KeyTaps
{
    private readonly HashSet<Keys> m_down = new();

    public void Down(Keys key) => m_down.Add(key);

    public void Clear() => m_down.Clear();

    /// <summary>Adds the keys that went down to this sample's held keys, then forgets them.</summary>
    public void AddTo(HashSet<Key> held)
    {
        foreach (Keys key in m_down)
        {
            Key mapped = KeyMap.ToEngine(key);
            if (mapped != Key.None)
            {
                held.Add(mapped);
            }
        }
        m_down.Clear();
    }
}
