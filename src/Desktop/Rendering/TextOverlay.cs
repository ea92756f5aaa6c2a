/*
 * Draws one world's flat layer over the window in a single sprite batch. Draw opens the batch and
 * submits images, then world labels, then text lines, so later items cover earlier ones.
 * DrawImages and DrawWorldTexts draw into that open batch and must run between its Begin and End.
 * The image and text line lists hold items of other worlds too, so those are filtered by world.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Draws what lies flat on the window over the 3D view: overlay images, world labels where the screen camera sees
/// them, and the <see cref="OverlayText"/> lines, with a TTF font loaded at run time.
/// </summary>
internal sealed class TextOverlay : IDisposable
{
    /// <summary>
    /// Joined to the application's base directory, so the working directory does not matter. A
    /// missing file makes the constructor throw.
    /// </summary>
    public const string FontPath = "assets/fonts/DejaVuSans.ttf";

    private readonly GraphicsDevice m_device;
    private readonly SpriteBatch m_batch;
    private readonly FontSystem m_fonts;
    /// <summary>
    /// A single white texel, stretched to any rectangle and tinted to make solid fills such as
    /// image borders.
    /// </summary>
    private readonly Texture2D m_white;

    public TextOverlay(GraphicsDevice device)
    {
        m_device = device;
        m_batch = new SpriteBatch(device);
        m_fonts = new FontSystem();
        m_fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, FontPath)));
        m_white = new Texture2D(device, 1, 1);
        m_white.SetData(new[] { XnaColor.White });
    }

    public void Draw(World world, Camera? camera, RenderTargets targets)
    {
        // Deferred mode keeps submission order, which the layering here depends on.
        m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        DrawImages(world, targets);
        if (camera != null)
        {
            DrawWorldTexts(world, camera);
        }
        IReadOnlyList<OverlayText> lines = OverlayText.AllEnabled;
        for (int i = 0; i < lines.Count; i++)
        {
            OverlayText line = lines[i];
            if (line.GameObject.World != world || line.Text.Length == 0)
            {
                continue;
            }
            // The clamp keeps extreme sizes away from the font system: 2 becomes 4 and 1000
            // becomes 512.
            SpriteFontBase font = m_fonts.GetFont(Math.Clamp(line.Size, 4f, 512f));
            m_batch.DrawString(font, line.Text, line.Position, Xna(line.Color));
        }
        m_batch.End();
    }

    private void DrawImages(World world, RenderTargets targets)
    {
        IReadOnlyList<OverlayImage> images = OverlayImage.AllEnabled;
        for (int i = 0; i < images.Count; i++)
        {
            OverlayImage image = images[i];
            if (image.GameObject.World != world || image.Texture is not RenderTexture texture || !targets.TryGet(texture, out RenderTarget2D? target) || target == null)
            {
                continue;
            }
            // Only a size of exactly (0, 0) means the texture's own size; (100, 0) is taken as
            // given.
            System.Numerics.Vector2 size = image.Size == System.Numerics.Vector2.Zero ? new System.Numerics.Vector2(texture.Width, texture.Height) : image.Size;
            var rect = new Rectangle((int)image.Position.X, (int)image.Position.Y, (int)size.X, (int)size.Y);
            if (image.Border > 0)
            {
                // The border grows outward and is painted first, so the image hides its middle. A
                // 220 by 220 image at (1036, 24) with border 3 gets a 226 by 226 frame at (1033,
                // 21).
                Rectangle frame = rect;
                frame.Inflate(image.Border, image.Border);
                m_batch.Draw(m_white, frame, Xna(image.BorderColor));
            }
            m_batch.Draw(target, rect, XnaColor.White);
        }
    }

    private void DrawWorldTexts(World world, Camera camera)
    {
        IReadOnlyList<WorldText> texts = world.WorldTexts;
        int height = m_device.Viewport.Height;
        for (int i = 0; i < texts.Count; i++)
        {
            WorldText text = texts[i];
            if (text.Text.Length == 0)
            {
                continue;
            }
            System.Numerics.Vector3 screen = camera.WorldToScreenPoint(text.Transform.Position);
            // Written as a negated "greater than" so that a NaN depth is skipped along with points
            // nearer than the near plane.
            if (!(screen.Z > camera.NearClip) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            {
                continue;
            }
            SpriteFontBase font = m_fonts.GetFont(Math.Clamp(text.Size, 4f, 512f));
            // Half the measured extent centres the label on its point. With height 720, a point at
            // (400, 500) and an extent of 60 by 20, the text starts at (370, 210).
            Vector2 extent = font.MeasureString(text.Text);
            // The engine's screen y runs up from the bottom; the window's runs down from the top.
            var at = new Vector2(screen.X - extent.X / 2f, height - screen.Y - extent.Y / 2f);
            m_batch.DrawString(font, text.Text, at, Xna(text.Color));
        }
    }

    private static XnaColor Xna(Quorel.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        m_white.Dispose();
        m_fonts.Dispose();
        m_batch.Dispose();
    }
}
