using System.Globalization;
using System.Text;

namespace Quorel.Utils;

public static class StringUtils
{
    private const string Units = "KMGTPE";

    /// <summary>
    /// Where <see cref="CopyToClipboard"/> sends its text. The platform layer sets it at start-up;
    /// this library has no clipboard of its own.
    /// </summary>
    public static Action<string>? ClipboardWriter { get; set; }

    /// <summary>"999B", "0.98KB", "1.50KB", "1000KB" (1024-based, current-culture decimals).</summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes < 1000)
            return string.Format("{0}B", bytes);
        double x = bytes;
        int i = -1;
        do
        {
            x /= 1024;
            i++;
        }
        while (x > 1000);
        char unit = Units[i];
        if (x < 10)
            return string.Format("{0:F2}{1}B", x, unit);
        if (x < 100)
            return string.Format("{0:F1}{1}B", x, unit);
        return string.Format("{0}{1}B", (long)x, unit);
    }

    /// <summary>
    /// ASCII letters and digits stay; every other UTF-16 unit becomes its upper-case hex code
    /// ("eu-1" gives "eu2D1"). Stored file names use this form, so it must not change.
    /// Not injective ("a b" and "a20b" agree): callers keep their inputs to letters and digits.
    /// </summary>
    public static string MakeSafeFilename(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsAsciiLetterOrDigit(c))
                sb.Append(c);
            else
                sb.Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>For numbers the player types: current culture, blanks and a leading sign allowed.</summary>
    public static int? TryParseInt(string? s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : null;

    public static void CopyToClipboard(string text)
    {
        Action<string> writer = ClipboardWriter
            ?? throw new InvalidOperationException("No clipboard is attached to copy to");
        writer(text);
    }
}
