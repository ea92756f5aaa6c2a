using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Tests.Support;

namespace Quorel.Desktop.Tests;

/// <summary>The window's devices as the engine reads them, with a button over the whole screen to click.</summary>
public sealed class DesktopInputTests : IDisposable
{
    private readonly LogCapture m_log = StrictLog.Begin();
    private readonly HeadlessHost m_host = new();
    private DevicePoll m_poll;

    public void Dispose() => m_log.EndAfter(m_host.Dispose);

    // Another window took the keyboard (without a window manager, clicking never gives it back): the pointer over
    // the game still highlights its buttons, and a click there must still press them. Keys only count with focus.
    [Theory]
    [InlineData(true, true, 1, true)]
    [InlineData(false, true, 1, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(false, false, 0, false)]
    public void AClickOnTheWindowPressesWhatThePointerIsOverWhicheverWindowHasTheKeyboard(bool keyboardFocus, bool pointerInWindow, int clicks, bool keyHeld)
    {
        m_host.World.InputSource = new DesktopInput(() => m_poll);
        m_host.Boot(_ => { });
        var canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var image = UIObjects.CreateImage("Whole screen", canvas.Transform, Color.White);
        image.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);

        Poll(ButtonState.Released, keyboardFocus, pointerInWindow);
        Assert.True(button.IsHovered);
        Poll(ButtonState.Pressed, keyboardFocus, pointerInWindow, Keys.D1);
        Assert.Equal(keyHeld, m_host.World.InputState.GetKey(Key.D1));
        Poll(ButtonState.Released, keyboardFocus, pointerInWindow);

        Assert.Equal(clicks, clicked);
    }

    private void Poll(ButtonState left, bool keyboardFocus, bool pointerInWindow, params Keys[] keys)
    {
        var mouse = new MouseState(640, 360, 0, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        m_poll = new DevicePoll(mouse, new KeyboardState(keys), keyboardFocus, pointerInWindow, 720);
        m_host.RunFrame();
    }
}
