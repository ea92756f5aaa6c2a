using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// A picture the desktop host draws over the 3D view (a camera's render texture: the minimap), until the UI toolkit
/// brings real images. Position is in window pixels from the top-left corner of the window to that of the image.
/// </summary>
public sealed class OverlayImage : Behaviour
{
    private static readonly List<OverlayImage> s_enabled = new();

    public RenderTexture? Texture { get; set; }

    public System.Numerics.Vector2 Position { get; set; } = new(16, 16);

    /// <summary>Drawn size in pixels; zero draws the texture at its own size.</summary>
    public System.Numerics.Vector2 Size { get; set; }

    /// <summary>A frame of this many pixels in <see cref="BorderColor"/> around the picture; 0 for none.</summary>
    public int Border { get; set; }

    public Color BorderColor { get; set; } = Color.White;

    /// <summary>The enabled images, in enable order. Main thread only.</summary>
    internal static IReadOnlyList<OverlayImage> AllEnabled => s_enabled;

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled() => s_enabled.Remove(this);
}
