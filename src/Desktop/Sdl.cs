using System.Runtime.InteropServices;
using System.Text;
using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// The few SDL2 calls MonoGame does not expose. The library is the one MonoGame already loaded, so these only work
/// once the game window exists. Main thread only, like SDL's video functions.
/// </summary>
internal static class Sdl
{
    private const string Library = "libSDL2-2.0.so.0";

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [DllImport(Library, EntryPoint = "SDL_SetClipboardText")]
    private static extern int SetClipboardText(byte[] utf8);

    [DllImport(Library, EntryPoint = "SDL_GetClipboardText")]
    private static extern IntPtr GetClipboardText();

    [DllImport(Library, EntryPoint = "SDL_free")]
    private static extern void Free(IntPtr memory);

    [DllImport(Library, EntryPoint = "SDL_GetError")]
    private static extern IntPtr GetError();

    [DllImport(Library, EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(Library, EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [DllImport(Library, EntryPoint = "SDL_GetDisplayDPI")]
    private static extern int GetDisplayDpi(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    [DllImport(Library, EntryPoint = "SDL_EnableScreenSaver")]
    private static extern void EnableScreenSaver();

    [DllImport(Library, EntryPoint = "SDL_DisableScreenSaver")]
    private static extern void DisableScreenSaver();

    [DllImport(Library, EntryPoint = "SDL_IsScreenSaverEnabled")]
    private static extern int IsScreenSaverEnabled();

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    [DllImport(Library, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriver();

    private const uint WindowMinimized = 0x40;
    private const uint WindowMouseFocus = 0x400;

    /// <summary>The video driver SDL chose ("x11", "wayland", "offscreen" ...); empty before video starts.</summary>
    public static string VideoDriver => Marshal.PtrToStringUTF8(GetCurrentVideoDriver()) ?? string.Empty;

    /// <summary>The window is minimised (iconified).</summary>
    public static bool IsMinimized(IntPtr window) => (GetWindowFlags(window) & WindowMinimized) != 0;

    /// <summary>The pointer is over the window (SDL's mouse focus, apart from the keyboard's).</summary>
    public static bool HasMouseFocus(IntPtr window) => (GetWindowFlags(window) & WindowMouseFocus) != 0;

    public static string LastError => Marshal.PtrToStringUTF8(GetError()) ?? string.Empty;

    public static bool TrySetClipboard(string text)
    {
        // SDL wants a NUL-terminated UTF-8 string; an embedded NUL would cut it short anyway.
        int nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            text = text[..nul];
        }
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return SetClipboardText(bytes) == 0;
    }

    public static string GetClipboard()
    {
        IntPtr text = GetClipboardText();
        if (text == IntPtr.Zero)
        {
            return string.Empty;
        }
        try
        {
            return Marshal.PtrToStringUTF8(text) ?? string.Empty;
        }
        finally
        {
            // SDL allocates the copy; it must go back through SDL's allocator.
            Free(text);
        }
    }

    /// <summary>
    /// Whether the display may blank or sleep while the window is open. SDL keeps it awake by default once video
    /// starts, so the host sets this at start-up too.
    /// </summary>
    public static bool ScreenSaverAllowed
    {
        get => IsScreenSaverEnabled() != 0;
        set
        {
            if (value)
            {
                EnableScreenSaver();
            }
            else
            {
                DisableScreenSaver();
            }
        }
    }

    /// <summary>The refresh rate of the display showing the window in whole hertz; 0 when SDL cannot tell.</summary>
    public static int RefreshRate(IntPtr window)
    {
        int display = GetWindowDisplayIndex(window);
        if (display < 0 || GetCurrentDisplayMode(display, out DisplayMode mode) != 0)
        {
            return 0;
        }
        return Math.Max(0, mode.RefreshRate);
    }

    /// <summary>The display's diagonal dots per inch; 0 when unknown.</summary>
    public static float Dpi(IntPtr window)
    {
        int display = GetWindowDisplayIndex(window);
        if (display < 0 || GetDisplayDpi(display, out float diagonal, out _, out _) != 0 || !float.IsFinite(diagonal))
        {
            return 0f;
        }
        return Math.Max(0f, diagonal);
    }
}

/// <summary>The system clipboard through SDL. Failures are logged and read as an empty clipboard.</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string GetText()
    {
        try
        {
            return Sdl.GetClipboard();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Clipboard unavailable: " + ex.Message);
            return string.Empty;
        }
    }

    public void SetText(string text)
    {
        try
        {
            if (!Sdl.TrySetClipboard(text ?? string.Empty))
            {
                Log.Warning("Could not set the clipboard: " + Sdl.LastError);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Clipboard unavailable: " + ex.Message);
        }
    }
}
