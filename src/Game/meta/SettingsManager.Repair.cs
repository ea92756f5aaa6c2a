namespace Quorel.Game;

public sealed partial class SettingsManager
{
    /// <summary>
    /// Puts out-of-range values back to their defaults: a sensitivity outside [0, 1], a frame-rate limit of 0 or
    /// less (or above a known refresh rate, which it then follows), non-finite control positions and scales of 0
    /// or less. A refresh rate of 0 or less means unknown and is not followed.
    /// </summary>
    public static void Repair(Settings settings, int refreshRate)
    {
        if (!ValidSensitivity(settings.CameraSensitivity)) settings.CameraSensitivity = Settings.DefaultCameraSensitivity;
        if (settings.FrameRateLimit <= 0) settings.FrameRateLimit = Settings.DefaultFrameRateLimit;
        if (refreshRate > 0 && refreshRate < settings.FrameRateLimit) settings.FrameRateLimit = refreshRate;

        // A null member in the file reads as null; the record never holds one.
        settings.Controls ??= new Dictionary<string, Settings.Control>();
        foreach (var name in settings.Controls.Keys.ToList())
        {
            var control = settings.Controls[name];
            if (control == null)
            {
                settings.Controls.Remove(name);
                continue;
            }
            if (control.X is { } x && !float.IsFinite(x)) control.X = null;
            if (control.Y is { } y && !float.IsFinite(y)) control.Y = null;
            if (control.Scale is { } scale && !(float.IsFinite(scale) && scale > 0)) control.Scale = null;
        }
    }

    private static bool ValidSensitivity(float value) => value is >= 0f and <= 1f;

    /// <summary>
    /// The device model's hash the server keeps camera preferences under: two djb2-xor hashes over the even and
    /// odd UTF-16 units, combined; all arithmetic wraps at 32 bits.
    /// </summary>
    public static int DeviceHash(string model)
    {
        uint h1 = 5381;
        uint h2 = 5381;
        for (int i = 0; i < model.Length; i++)
        {
            char unit = model[i];
            if (unit == '\0') break;
            if ((i & 1) == 0) h1 = unchecked((h1 * 33) ^ unit);
            else h2 = unchecked((h2 * 33) ^ unit);
        }
        return unchecked((int)(h1 + h2 * 1566083941u));
    }
}
