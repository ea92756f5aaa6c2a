using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop.Rendering;

/// <summary>Writes what the back buffer holds to a PNG file. Call after drawing, before the frame is presented.</summary>
internal static class Screenshot
{
    public static void Save(GraphicsDevice device, string path)
    {
        int width = device.PresentationParameters.BackBufferWidth;
        int height = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        device.GetBackBufferData(pixels);
        // Nothing behind the window shows through: the file should not carry the buffer's alpha.
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255;
        }
        using var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        // A screenshot is for sharing: readable like any other file the user makes.
        AtomicFile.Write(path, file => texture.SaveAsPng(file, width, height), ownerOnly: false);
    }
}
