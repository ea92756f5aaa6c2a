using System.Numerics;
using StbImageSharp;

namespace Quorel.Engine.UI;

/// <summary>
/// Pixels a sprite cuts its region from: straight-alpha RGBA, 4 bytes per pixel, rows from the top. The desktop
/// uploads it on first use; <see cref="Version"/> tells it to upload again after a change.
/// </summary>
public sealed class UITexture
{
    public UITexture(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Alpha 0..1 of the pixel at (x, y), y from the top; outside the texture 0.</summary>
    public float AlphaAt(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[(y * Width + x) * 4 + 3] / 255f : 0f;

    /// <summary>Decodes a PNG (or any format the image decoder reads) into RGBA.</summary>
    public static UITexture Decode(string name, byte[] file)
    {
        var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        return new UITexture(name, image.Width, image.Height, image.Data);
    }
}

/// <summary>
/// A named region of a texture drawn by images. <see cref="Border"/> (left, bottom, right, top, pixels) marks the
/// edges a sliced image keeps unstretched. Native size is the region in pixels divided by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, UITexture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
    }

    public string Name { get; }

    public UITexture Texture { get; }

    /// <summary>The region in texture pixels, y from the top of the texture.</summary>
    public Rect Region { get; }

    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Native size in canvas units.</summary>
    public Vector2 Size => Region.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the region's top-left corner.</summary>
    public Vector2 UVMin => new(Region.X / Texture.Width, Region.Y / Texture.Height);

    /// <summary>Texture coordinates of the region's bottom-right corner.</summary>
    public Vector2 UVMax => new(Region.XMax / Texture.Width, Region.YMax / Texture.Height);

    /// <summary>Alpha at a point of the region given as fractions (0,0 bottom-left, 1,1 top-right).</summary>
    public float AlphaAt(Vector2 fraction)
    {
        var x = (int)MathF.Floor(Region.X + Math.Clamp(fraction.X, 0f, 0.9999f) * Region.Width);
        var y = (int)MathF.Floor(Region.Y + (1f - Math.Clamp(fraction.Y, 0.0001f, 1f)) * Region.Height);
        return Texture.AlphaAt(x, y);
    }
}
