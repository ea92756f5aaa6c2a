using System.Globalization;
using System.Text;

namespace Quorel.Engine.UI;

/// <summary>A stretch of text with one style. A null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color? Color, bool Bold);

/// <summary>
/// The markup labels understand: &lt;b&gt;…&lt;/b&gt;, &lt;size=N&gt;…&lt;/size&gt;, &lt;color=#RRGGBB&gt; (or
/// #RRGGBBAA) …&lt;/color&gt;, &lt;br&gt; and "\n" for line breaks, and &lt;noparse&gt;…&lt;/noparse&gt; for text taken
/// literally. Anything else that looks like a tag, a closing tag without its opening, or a malformed value is shown
/// as it stands.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Makes untrusted text (player names, chat) safe to embed in markup: every '&lt;' is wrapped so that it can
    /// never start a tag. The text then shows exactly as given.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<'))
        {
            return text ?? string.Empty;
        }
        return text.Replace("<", NoParseOpen + "<" + NoParseClose, StringComparison.Ordinal);
    }

    /// <summary>Splits markup into styled runs; line breaks stay in the runs' text as '\n'.</summary>
    public static List<TextRun> Parse(string text, float size, bool bold)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var boldDepth = bold ? 1 : 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), sizes.Count > 0 ? sizes.Peek() : size, colors.Count > 0 ? colors.Peek() : null, boldDepth > 0));
                current.Clear();
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c != '<')
            {
                current.Append(c);
                i++;
                continue;
            }
            var end = text.IndexOf('>', i + 1);
            if (end < 0)
            {
                current.Append(text, i, text.Length - i);
                break;
            }
            var tag = text.Substring(i + 1, end - i - 1);
            var consumed = end + 1;
            if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
            {
                var close = text.IndexOf(NoParseClose, consumed, StringComparison.OrdinalIgnoreCase);
                var literalEnd = close < 0 ? text.Length : close;
                current.Append(text, consumed, literalEnd - consumed);
                i = close < 0 ? text.Length : close + NoParseClose.Length;
                continue;
            }
            if (!ApplyTag(tag, size, sizes, colors, ref boldDepth, bold, Flush, current))
            {
                current.Append('<');
                i++;
                continue;
            }
            i = consumed;
        }
        Flush();
        return runs;
    }

    /// <summary>The text a reader sees: markup removed, literal parts kept.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, 1f, false))
        {
            sb.Append(run.Text);
        }
        return sb.ToString();
    }

    private static bool ApplyTag(string tag, float baseSize, Stack<float> sizes, Stack<Color> colors, ref int boldDepth, bool baseBold, Action flush, StringBuilder current)
    {
        var lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b":
                flush();
                boldDepth++;
                return true;
            case "/b":
                if (boldDepth <= (baseBold ? 1 : 0))
                {
                    return false;
                }
                flush();
                boldDepth--;
                return true;
            case "br":
            case "br/":
                current.Append('\n');
                return true;
            case "/size":
                if (sizes.Count == 0)
                {
                    return false;
                }
                flush();
                sizes.Pop();
                return true;
            case "/color":
                if (colors.Count == 0)
                {
                    return false;
                }
                flush();
                colors.Pop();
                return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            var value = tag[5..].Trim('"', '\'');
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || float.IsInfinity(n))
            {
                return false;
            }
            flush();
            sizes.Push(n);
            return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!TryParseColor(tag[6..].Trim('"', '\''), out var color))
            {
                return false;
            }
            flush();
            colors.Push(color);
            return true;
        }
        return false;
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (text.Length == 7)
        {
            value = (value << 8) | 0xFF;
        }
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
