namespace Quorel.Engine;

/// <summary>Keyboard keys by position on a US layout; text typed goes through the typed-text stream instead.</summary>
public enum Key
{
    None = 0,
    Backspace, Tab, Enter, Escape, Space,
    PageUp, PageDown, End, Home, Left, Up, Right, Down, Insert, Delete,
    Pause, PrintScreen, CapsLock, ScrollLock, NumLock, Menu,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod, KeypadEnter,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, BackQuote,
    /// <summary>The phone back button; desktop hosts never report it.</summary>
    Back,
}

/// <summary>Mouse buttons by the numbers game code uses for them.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Back = 3,
    Forward = 4,
}
