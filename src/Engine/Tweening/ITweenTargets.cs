using System.Numerics;

namespace Quorel.Engine;

/// <summary>Something with a tint a tween can move (an image, a label, a sprite).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>
/// Something with its own opacity, 0 transparent to 1 opaque (a canvas group). Graphics whose opacity is their
/// colour's alpha implement <see cref="IColorTarget"/> instead; alpha tweens serve both.
/// </summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something drawn partly filled, 0 empty to 1 full (an image with a fill).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A rectangle placed by its pivot's offset from its anchors (a UI rect transform).</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}
