namespace Quorel.Engine.UI;

/// <summary>
/// Text over the element's rectangle. With <see cref="RichText"/> on, the markup of <see cref="UI.RichText"/> is
/// read; with it off, or through <see cref="RichText.Escape"/>, text shows exactly as given, which is how
/// player-supplied names and chat must be shown. <see cref="Preprocessor"/> turns the raw text into what is shown
/// on every rebuild (a text change, a style change, or <see cref="SetDirty"/>).
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string m_text = string.Empty;
    private bool m_richText = true;
    private float m_fontSize = 24f;
    private bool m_bold;
    private float m_lineSpacing = 1f;

    [NotCloned]
    private bool m_dirty = true;

    [NotCloned]
    private string m_display = string.Empty;

    [NotCloned]
    private List<TextRun>? m_runs;

    // Wrapped to the rectangle (what is drawn) and unwrapped (the preferred width), kept apart so a layout
    // pass that asks for both does not rebuild either.
    [NotCloned]
    private (TextLayout Layout, float? Width, ITextMeasurer Measurer)? m_layout;

    [NotCloned]
    private (TextLayout Layout, ITextMeasurer Measurer)? m_unwrapped;

    public string Text
    {
        get => m_text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(m_text, value, StringComparison.Ordinal))
            {
                m_text = value;
                SetDirty();
            }
        }
    }

    public bool RichText
    {
        get => m_richText;
        set
        {
            if (m_richText != value)
            {
                m_richText = value;
                SetDirty();
            }
        }
    }

    /// <summary>Size in canvas units.</summary>
    public float FontSize
    {
        get => m_fontSize;
        set
        {
            if (m_fontSize != value)
            {
                m_fontSize = value > 0f ? value : 1f;
                SetDirty();
            }
        }
    }

    public bool Bold
    {
        get => m_bold;
        set
        {
            if (m_bold != value)
            {
                m_bold = value;
                SetDirty();
            }
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Line distance as a multiple of the font's own.</summary>
    public float LineSpacing
    {
        get => m_lineSpacing;
        set
        {
            if (m_lineSpacing != value)
            {
                m_lineSpacing = value;
                m_layout = null;
                m_unwrapped = null;
            }
        }
    }

    /// <summary>Turns the raw text into the shown text, called on every rebuild.</summary>
    public Func<string, string>? Preprocessor { get; set; }

    /// <summary>Where an input field shows its caret (visible character index), or null for none.</summary>
    public int? CaretIndex { get; internal set; }

    /// <summary>The text after the preprocessor, markup still in it.</summary>
    public string DisplayText
    {
        get
        {
            Rebuild();
            return m_display;
        }
    }

    /// <summary>The styled runs drawn.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Rebuild();
            return m_runs!;
        }
    }

    /// <summary>Marks the label for a rebuild: the preprocessor runs again on the next use.</summary>
    public void SetDirty()
    {
        m_dirty = true;
        m_layout = null;
        m_unwrapped = null;
    }

    /// <summary>Shows untrusted text exactly as given, markup switched off.</summary>
    public void SetLiteralText(string? text)
    {
        RichText = false;
        Text = text ?? string.Empty;
    }

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout GetLayout() => GetLayout(WordWrap ? RectTransform.Width : null);

    public TextLayout GetLayout(float? wrapWidth)
    {
        Rebuild();
        var measurer = TextMeasure.Current;
        if (wrapWidth is null)
        {
            if (m_unwrapped is { } line && ReferenceEquals(line.Measurer, measurer))
            {
                return line.Layout;
            }
            var unwrapped = TextLayout.Build(m_runs!, null, LineSpacing, m_fontSize, measurer);
            m_unwrapped = (unwrapped, measurer);
            return unwrapped;
        }
        if (m_layout is { } cached && cached.Width == wrapWidth && ReferenceEquals(cached.Measurer, measurer))
        {
            return cached.Layout;
        }
        var layout = TextLayout.Build(m_runs!, wrapWidth, LineSpacing, m_fontSize, measurer);
        m_layout = (layout, wrapWidth, measurer);
        return layout;
    }

    public override void PopulateMesh(UIMesh mesh)
    {
        // Glyphs are drawn by the host from GetLayout().
    }

    private void Rebuild()
    {
        if (!m_dirty && m_runs is not null)
        {
            return;
        }
        m_dirty = false;
        var shown = m_text;
        if (Preprocessor is { } preprocess)
        {
            try
            {
                shown = preprocess(m_text) ?? string.Empty;
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        m_display = shown;
        m_runs = m_richText ? UI.RichText.Parse(shown, m_fontSize, m_bold) : [new TextRun(shown, m_fontSize, null, m_bold)];
        m_layout = null;
        m_unwrapped = null;
    }

    // ---- layout element: preferred size is the text's own size ----

    float ILayoutElement.MinWidth => 0f;

    float ILayoutElement.PreferredWidth => GetLayout(null).Width;

    float ILayoutElement.FlexibleWidth => -1f;

    float ILayoutElement.MinHeight => 0f;

    float ILayoutElement.PreferredHeight => GetLayout(WordWrap ? RectTransform.Width : null).Height;

    float ILayoutElement.FlexibleHeight => -1f;

    int ILayoutElement.LayoutPriority => 0;
}
