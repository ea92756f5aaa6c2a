using System.Globalization;
using Quorel.Core;
using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// Sits beside a label whose raw text is a localization ID and makes the label show the localized text, formatted
/// with the stored arguments, each time it rebuilds; redraws when the locale changes while enabled.
/// The label is reached through <see cref="ILocalizedTextTarget"/> (<c>LabelText</c> beside the toolkit's label).
/// </summary>
public sealed class TextLocalizer : Behaviour, ITextPreprocessor
{
    private object?[]? m_arguments;

    [NotCloned]
    private ILocalizedTextTarget? m_text;

    [NotCloned]
    private readonly Action m_refresh;

    // Texts whose arguments did not fit: the label rebuilds on every redraw, the log says it once.
    [NotCloned]
    private HashSet<string>? m_misfits;

    public TextLocalizer() => m_refresh = Refresh;

    /// <summary>The label on the same object, or null when it has none (or it was destroyed).</summary>
    public ILocalizedTextTarget? Text
    {
        get
        {
            if (!Exists(m_text))
            {
                m_text = GetComponent<ILocalizedTextTarget>();
            }
            return m_text;
        }
    }

    /// <summary>The label's raw text: the localization ID it shows.</summary>
    public string? TextID
    {
        get => Text?.Text;
        set => RequireText().Text = value ?? string.Empty;
    }

    /// <summary>Stores the format arguments (null for none) and redraws.</summary>
    public void SetArguments(params object?[]? args)
    {
        m_arguments = args;
        Refresh();
    }

    public void SetTextAndArguments(string textId, params object?[]? args)
    {
        m_arguments = args;
        TextID = textId;
        Refresh();
    }

    /// <summary>The label calls this on its raw text whenever it rebuilds what it shows.</summary>
    public string PreprocessText(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        string localized = Localization.Get(text);
        if (m_arguments == null)
        {
            return localized;
        }
        try
        {
            return string.Format(CultureInfo.CurrentCulture, localized, m_arguments);
        }
        catch (FormatException e)
        {
            // A translation whose placeholders do not fit the arguments still shows, unformatted.
            if ((m_misfits ??= new HashSet<string>(StringComparer.Ordinal)).Add(text))
            {
                Log.Error($"Text \"{text}\" does not fit its {m_arguments.Length} argument(s): {e.Message}");
            }
            return localized;
        }
    }

    protected override void OnEnabled()
    {
        Localization.OnChange += m_refresh;
        var label = Text;
        if (label != null)
        {
            label.TextPreprocessor = this;
            label.SetAllDirty();
        }
    }

    protected override void OnDisabled()
    {
        var label = Text;
        if (label != null)
        {
            if (ReferenceEquals(label.TextPreprocessor, this))
            {
                label.TextPreprocessor = null;
            }
            label.SetAllDirty();
        }
        Localization.OnChange -= m_refresh;
    }

    private void Refresh() => Text?.SetAllDirty();

    private ILocalizedTextTarget RequireText() =>
        Text ?? throw new InvalidOperationException($"The text localizer on '{Name}' has no label beside it.");

    private static bool Exists(ILocalizedTextTarget? text) => text is EngineObject obj ? obj.IsAlive() : text != null;
}
