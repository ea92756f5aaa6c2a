namespace Quorel.UI;

// The game core reaches labels through these small interfaces, so it can be driven without the
// toolkit in tests; `LabelText` binds a localizer to the toolkit's label.

/// <summary>What a text localizer needs of a label: the raw text, a preprocessor hook and a rebuild request.</summary>
public interface ILocalizedTextTarget
{
    /// <summary>The raw text; for a localized label, the text ID.</summary>
    string Text { get; set; }

    /// <summary>Called on the raw text every time the label rebuilds what it shows; null shows the raw text.</summary>
    ITextPreprocessor? TextPreprocessor { get; set; }

    /// <summary>Asks for the shown text's geometry and layout to be rebuilt before it is next drawn.</summary>
    void SetAllDirty();
}

/// <summary>Turns a label's raw text into the text it shows.</summary>
public interface ITextPreprocessor
{
    string PreprocessText(string text);
}
