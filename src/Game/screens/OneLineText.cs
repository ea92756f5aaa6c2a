using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// Text a player wrote (a name, a chat line) on a row of its own: shown as written, markup and all, on one line
/// (line breaks and other control characters read as spaces), and cut with an ellipsis where the row ends. It is
/// fitted again whenever the row's width changes.
/// </summary>
public sealed class OneLineText : Behaviour
{
    public const string Ellipsis = "…";

    private string m_full = string.Empty;
    private float m_fittedWidth = -1;

    public string Full => m_full;

    /// <summary>Shows the text on the label, adding the fitter the first time.</summary>
    public static void Show(Label? label, string? text)
    {
        if (label == null) return;
        var fit = label.GetComponent<OneLineText>() ?? label.GameObject.AddComponent<OneLineText>();
        fit.Set(text);
    }

    public void Set(string? text)
    {
        m_full = Flatten(text);
        m_fittedWidth = -1;
        Fit();
    }

    /// <summary>One line: every run of whitespace and control characters becomes one space; the ends are trimmed.</summary>
    public static string Flatten(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var line = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            bool space = char.IsControl(c) || char.IsWhiteSpace(c);
            if (space && (line.Length == 0 || line[^1] == ' ')) continue;
            line.Append(space ? ' ' : c);
        }
        return line.ToString().TrimEnd();
    }

    protected override void OnLateUpdate()
    {
        if (GetComponent<Label>() is { } label && label.RectTransform.Width != m_fittedWidth) Fit();
    }

    private void Fit()
    {
        if (GetComponent<Label>() is not { } label) return;
        label.WordWrap = false;
        label.SetLiteralText(m_full);
        float width = label.RectTransform.Width;
        if (width <= 0) return;
        m_fittedWidth = width;
        if (label.GetLayout(null).Width <= width) return;
        // The longest start that fits with the ellipsis after it.
        int low = 0, high = m_full.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            label.Text = m_full[..mid].TrimEnd() + Ellipsis;
            if (label.GetLayout(null).Width <= width) low = mid;
            else high = mid - 1;
        }
        label.Text = m_full[..low].TrimEnd() + Ellipsis;
    }
}
