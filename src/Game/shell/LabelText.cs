using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// Lets a <see cref="TextLocalizer"/> drive the toolkit's <see cref="Label"/> on the same object: the localizer
/// looks for an <see cref="ILocalizedTextTarget"/>, which the toolkit's label does not implement itself.
/// </summary>
public sealed class LabelText : Behaviour, ILocalizedTextTarget
{
    [NotCloned]
    private ITextPreprocessor? m_preprocessor;

    public Label? Label => GetComponent<Label>();

    public string Text
    {
        get => Label?.Text ?? string.Empty;
        set
        {
            if (Label is { } label)
            {
                label.Text = value ?? string.Empty;
            }
        }
    }

    public ITextPreprocessor? TextPreprocessor
    {
        get => m_preprocessor;
        set
        {
            m_preprocessor = value;
            if (Label is { } label)
            {
                label.Preprocessor = value is null ? null : value.PreprocessText;
            }
        }
    }

    public void SetAllDirty() => Label?.SetDirty();

    /// <summary>A label with a localizer under <paramref name="parent"/>, showing <paramref name="textId"/>.</summary>
    public static TextLocalizer Create(string name, Transform parent, string textId, float fontSize, Color color)
    {
        var label = UIObjects.CreateLabel(name, parent, textId, fontSize, color);
        label.GameObject.AddComponent<LabelText>();
        var localizer = label.GameObject.AddComponent<TextLocalizer>();
        localizer.TextID = textId;
        return localizer;
    }
}
