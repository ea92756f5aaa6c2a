using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop.Rendering;

/// <summary>Draws the enabled <see cref="OverlayText"/> lines of a world with a TTF font loaded at run time.</summary>
internal sealed class TextOverlay : IDisposable
{
    public const string FontPath = "assets/fonts/DejaVuSans.ttf";

    private readonly SpriteBatch m_batch;
    private readonly FontSystem m_fonts;

    public TextOverlay(GraphicsDevice device)
    {
        m_batch = new SpriteBatch(device);
        m_fonts = new FontSystem();
        m_fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, FontPath)));
    }

    public void Draw(World world)
    {
        IReadOnlyList<OverlayText> lines = OverlayText.AllEnabled;
        bool begun = false;
        for (int i = 0; i < lines.Count; i++)
        {
            OverlayText line = lines[i];
            if (line.GameObject.World != world || line.Text.Length == 0)
            {
                continue;
            }
            if (!begun)
            {
                m_batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
                begun = true;
            }
            Quorel.Engine.Color c = line.Color;
            SpriteFontBase font = m_fonts.GetFont(Math.Clamp(line.Size, 4f, 512f));
            m_batch.DrawString(font, line.Text, line.Position, new XnaColor(c.R, c.G, c.B, c.A));
        }
        if (begun)
        {
            m_batch.End();
        }
    }

    public void Dispose()
    {
        m_fonts.Dispose();
        m_batch.Dispose();
    }
}
