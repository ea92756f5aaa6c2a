/*
 * Turns a MonoGame key code into the engine's key with one array lookup. The table is built once,
 * when the class is initialised, and ToEngine only reads it afterwards. Build fills it in two
 * ways: loops for the runs of letters, digits and function keys, then single assignments for the
 * rest.
 */
using Quorel.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Quorel.Desktop;

/// <summary>MonoGame's keys to the engine's.</summary>
internal static class KeyMap
{
    // perf: indexed by the MonoGame key code (all below 256), looked up for every held key every frame.
    private static readonly Key[] s_map = Build();

    public static Key ToEngine(XnaKeys key)
    {
        // The bounds test covers codes outside the table, so a negative code or 256 gives Key.None
        // instead of throwing.
        int code = (int)key;
        return code >= 0 && code < s_map.Length ? s_map[code] : Key.None;
    }

    private static Key[] Build()
    {
        var map = new Key[256];
        // The source key is the index, so setting the same source twice keeps the later value. A
        // code above 255 would throw here and make the class unusable.
        void Set(XnaKeys from, Key to) => map[(int)from] = to;

        // Adding i works only while both enums number A to Z consecutively: with i = 2, C maps to
        // C. The digit, keypad and F1 to F12 loops rely on the same thing.
        for (int i = 0; i < 26; i++)
        {
            Set(XnaKeys.A + i, Key.A + i);
        }
        for (int i = 0; i < 10; i++)
        {
            Set(XnaKeys.D0 + i, Key.D0 + i);
            Set(XnaKeys.NumPad0 + i, Key.Keypad0 + i);
        }
        for (int i = 0; i < 12; i++)
        {
            Set(XnaKeys.F1 + i, Key.F1 + i);
        }
        Set(XnaKeys.Back, Key.Backspace);
        Set(XnaKeys.Tab, Key.Tab);
        Set(XnaKeys.Enter, Key.Enter);
        Set(XnaKeys.Escape, Key.Escape);
        Set(XnaKeys.Space, Key.Space);
        Set(XnaKeys.PageUp, Key.PageUp);
        Set(XnaKeys.PageDown, Key.PageDown);
        Set(XnaKeys.End, Key.End);
        Set(XnaKeys.Home, Key.Home);
        Set(XnaKeys.Left, Key.Left);
        Set(XnaKeys.Up, Key.Up);
        Set(XnaKeys.Right, Key.Right);
        Set(XnaKeys.Down, Key.Down);
        Set(XnaKeys.Insert, Key.Insert);
        Set(XnaKeys.Delete, Key.Delete);
        Set(XnaKeys.Pause, Key.Pause);
        Set(XnaKeys.PrintScreen, Key.PrintScreen);
        Set(XnaKeys.CapsLock, Key.CapsLock);
        Set(XnaKeys.Scroll, Key.ScrollLock);
        Set(XnaKeys.NumLock, Key.NumLock);
        Set(XnaKeys.Apps, Key.Menu);
        Set(XnaKeys.Add, Key.KeypadPlus);
        Set(XnaKeys.Subtract, Key.KeypadMinus);
        Set(XnaKeys.Multiply, Key.KeypadMultiply);
        Set(XnaKeys.Divide, Key.KeypadDivide);
        Set(XnaKeys.Decimal, Key.KeypadPeriod);
        Set(XnaKeys.LeftShift, Key.LeftShift);
        Set(XnaKeys.RightShift, Key.RightShift);
        Set(XnaKeys.LeftControl, Key.LeftControl);
        Set(XnaKeys.RightControl, Key.RightControl);
        Set(XnaKeys.LeftAlt, Key.LeftAlt);
        Set(XnaKeys.RightAlt, Key.RightAlt);
        Set(XnaKeys.LeftWindows, Key.LeftSuper);
        Set(XnaKeys.RightWindows, Key.RightSuper);
        Set(XnaKeys.OemMinus, Key.Minus);
        Set(XnaKeys.OemPlus, Key.Equals);
        Set(XnaKeys.OemOpenBrackets, Key.LeftBracket);
        Set(XnaKeys.OemCloseBrackets, Key.RightBracket);
        // Two source keys share Key.Backslash, so the engine cannot tell them apart and the
        // mapping cannot be reversed.
        Set(XnaKeys.OemPipe, Key.Backslash);
        Set(XnaKeys.OemBackslash, Key.Backslash);
        Set(XnaKeys.OemSemicolon, Key.Semicolon);
        Set(XnaKeys.OemQuotes, Key.Quote);
        Set(XnaKeys.OemComma, Key.Comma);
        Set(XnaKeys.OemPeriod, Key.Period);
        Set(XnaKeys.OemQuestion, Key.Slash);
        Set(XnaKeys.OemTilde, Key.BackQuote);
        return map;
    }
}
