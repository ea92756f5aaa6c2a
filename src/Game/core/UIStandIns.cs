using System.Numerics;

namespace Quorel.UI;

// The UI toolkit's label, rect transform and canvas group are built alongside this code. Until they land, the game
// core talks to them through these small interfaces; at merge the toolkit's types implement them (or the call sites
// switch to the toolkit's types) without other changes here.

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

/// <summary>A user-interface rectangle's size (the rect transform's size in canvas units).</summary>
public interface IRectSize
{
    Vector2 Size { get; set; }
}

/// <summary>What the game core sets on a canvas group.</summary>
public interface ICanvasGroup
{
    float Alpha { get; set; }

    bool BlocksRaycasts { get; set; }

    bool Interactable { get; set; }
}
