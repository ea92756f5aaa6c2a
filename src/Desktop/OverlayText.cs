using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// A line of text the desktop host draws over the 3D view, until the UI toolkit brings real labels. Position is in
/// window pixels from the top-left corner of the text to the top-left corner of the window.
/// </summary>
public sealed class OverlayText : Behaviour
{
    private static readonly List<OverlayText> s_enabled = new();

    public string Text { get; set; } = string.Empty;

    public System.Numerics.Vector2 Position { get; set; } = new(16, 16);

    /// <summary>Font size in pixels.</summary>
    public float Size { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The enabled overlays, in enable order. Main thread only.</summary>
    internal static IReadOnlyList<OverlayText> AllEnabled => s_enabled;

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}
