using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>Measures text for layout. The desktop installs one backed by the real font; headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) at <paramref name="size"/> units.</summary>
    float Width(string text, float size, bool bold);

    /// <summary>Distance between two baselines at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}

/// <summary>A fixed-advance estimate: every character is 0.55 of the size wide (0.6 bold), lines 1.2 sizes apart.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float Width(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);

    public float LineHeight(float size) => size * 1.2f;
}

public static class TextMeasure
{
    /// <summary>The measurer every label lays out with. Main thread only.</summary>
    public static ITextMeasurer Current { get; set; } = new EstimatedTextMeasurer();
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A piece of one line: x from the line's left edge, and how many visible characters precede it.</summary>
public readonly record struct TextSpan(string Text, float X, float Width, float Size, Color? Color, bool Bold, int CharStart);

/// <summary>One laid-out line; <see cref="Top"/> is measured down from the top of the text block.</summary>
public sealed record TextLine(IReadOnlyList<TextSpan> Spans, float Width, float Top, float Height, int CharStart, int CharEnd);

/// <summary>Lines of a label's text, wrapped to a width.</summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>
    /// Breaks runs into lines: at '\n', and with <paramref name="wrapWidth"/> set, before a word that would pass
    /// it (a word longer than the width stays whole on its own line).
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float? wrapWidth, float lineSpacing, float fallbackSize, ITextMeasurer measurer)
    {
        var lines = new List<TextLine>();
        var spans = new List<TextSpan>();
        float x = 0f, top = 0f, lineSize = 0f, widest = 0f;
        var chars = 0;
        var lineStart = 0;

        void EndLine()
        {
            var size = lineSize > 0f ? lineSize : fallbackSize;
            var height = measurer.LineHeight(size) * lineSpacing;
            var width = 0f;
            foreach (var s in spans)
            {
                width = MathF.Max(width, s.X + measurer.Width(s.Text.TrimEnd(' '), s.Size, s.Bold));
            }
            lines.Add(new TextLine(spans.ToArray(), width, top, height, lineStart, chars));
            widest = MathF.Max(widest, width);
            top += height;
            spans.Clear();
            x = 0f;
            lineSize = 0f;
            lineStart = chars;
        }

        foreach (var run in runs)
        {
            var pieces = run.Text.Split('\n');
            for (var p = 0; p < pieces.Length; p++)
            {
                if (p > 0)
                {
                    EndLine();
                    // The line break counts as a character for caret positions.
                    chars++;
                    lineStart = chars;
                }
                foreach (var word in Words(pieces[p]))
                {
                    var w = measurer.Width(word, run.Size, run.Bold);
                    var visible = measurer.Width(word.TrimEnd(' '), run.Size, run.Bold);
                    if (wrapWidth is float limit && x > 0f && x + visible > limit + 0.01f)
                    {
                        EndLine();
                    }
                    if (spans.Count > 0 && spans[^1] is var last && last.Size == run.Size && last.Bold == run.Bold && last.Color == run.Color)
                    {
                        spans[^1] = last with { Text = last.Text + word, Width = last.Width + w };
                    }
                    else
                    {
                        spans.Add(new TextSpan(word, x, w, run.Size, run.Color, run.Bold, chars));
                    }
                    x += w;
                    chars += word.Length;
                    lineSize = MathF.Max(lineSize, run.Size);
                }
                if (pieces[p].Length == 0)
                {
                    lineSize = MathF.Max(lineSize, run.Size);
                }
            }
        }
        EndLine();
        return new TextLayout(lines, widest, top);
    }

    /// <summary>Where the caret before visible character <paramref name="index"/> stands: line index and x.</summary>
    public (int Line, float X) CaretAt(int index, ITextMeasurer measurer)
    {
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            if (index > line.CharEnd && l + 1 < Lines.Count)
            {
                continue;
            }
            foreach (var span in line.Spans)
            {
                var offset = index - span.CharStart;
                if (offset >= 0 && offset <= span.Text.Length)
                {
                    return (l, span.X + measurer.Width(span.Text[..offset], span.Size, span.Bold));
                }
            }
            return (l, line.Spans.Count > 0 && index >= line.CharEnd ? line.Spans[^1].X + line.Spans[^1].Width : 0f);
        }
        return (0, 0f);
    }

    /// <summary>Top-left of a line inside a box, by alignment (y down from the box's top).</summary>
    public Vector2 LineOrigin(TextLine line, float boxWidth, float boxHeight, TextAlignment alignment)
    {
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var x = column switch { 0 => 0f, 1 => (boxWidth - line.Width) * 0.5f, _ => boxWidth - line.Width };
        var y = row switch { 0 => 0f, 1 => (boxHeight - Height) * 0.5f, _ => boxHeight - Height };
        return new Vector2(x, y + line.Top);
    }

    // Words with their trailing spaces, so a line break can fall between them.
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return text.Substring(start, i + 1 - start);
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }
}
