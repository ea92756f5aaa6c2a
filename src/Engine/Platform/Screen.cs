namespace Quorel.Engine;

/// <summary>A rectangle in screen pixels, from the bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;
}

/// <summary>
/// The window the game is drawn into, as the host last reported it. Pixels; the origin is the bottom-left corner.
/// Main thread only.
/// </summary>
public static class Screen
{
    private static ScreenRect? s_safeArea;
    private static int s_sleepTimeout = SleepSystemSetting;

    /// <summary><see cref="SleepTimeout"/>: the screen never dims or sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/>: the system's own screen-sleep setting decides.</summary>
    public const int SleepSystemSetting = -2;

    /// <summary>
    /// Whether the screen may sleep while the game runs: <see cref="NeverSleep"/>, <see cref="SleepSystemSetting"/>
    /// (the default), or an idle time in whole seconds after which it may. Hosts follow
    /// <see cref="SleepTimeoutChanged"/>; headless hosts just keep the value.
    /// </summary>
    public static int SleepTimeout
    {
        get => s_sleepTimeout;
        set
        {
            if (value is not (NeverSleep or SleepSystemSetting) && value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Use NeverSleep, SleepSystemSetting or a positive number of seconds.");
            }
            if (s_sleepTimeout == value)
            {
                return;
            }
            s_sleepTimeout = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }

    /// <summary>Raised on the main thread with the new <see cref="SleepTimeout"/> when it changes.</summary>
    public static event Action<int>? SleepTimeoutChanged;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Pixels per inch; 0 when the host cannot tell.</summary>
    public static float Dpi { get; set; }

    /// <summary>The display's refresh rate in whole hertz; hosts that cannot tell report 60.</summary>
    public static int RefreshRate { get; set; } = 60;

    /// <summary>The part of the screen not covered by notches or bars; the whole screen unless a host sets it.</summary>
    public static ScreenRect SafeArea
    {
        get => s_safeArea ?? new ScreenRect(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    /// <summary>Hosts report the drawable size here whenever it changes.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
    }

    /// <summary>Goes back to following the screen size for the safe area.</summary>
    public static void ClearSafeArea() => s_safeArea = null;
}
