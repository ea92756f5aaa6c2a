using FontStashSharp;
using Quorel.Engine.UI;

namespace Quorel.Desktop.UI;

/// <summary>The UI's regular and bold faces, and the measurer labels lay out with.</summary>
internal sealed class UIFonts : ITextMeasurer, IDisposable
{
    public const string RegularPath = "assets/fonts/DejaVuSans.ttf";
    public const string BoldPath = "assets/fonts/DejaVuSans-Bold.ttf";

    private readonly FontSystem m_regular = new();
    private readonly FontSystem m_bold = new();

    public UIFonts()
    {
        m_regular.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, RegularPath)));
        m_bold.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, BoldPath)));
    }

    /// <summary>A face at a pixel size; sizes are rounded so the glyph atlas holds few variants.</summary>
    public SpriteFontBase Get(float pixelSize, bool bold) =>
        (bold ? m_bold : m_regular).GetFont(PixelSize(pixelSize));

    /// <summary>The pixel size a face is rasterised at for a requested size.</summary>
    public static float PixelSize(float size) => Math.Clamp(MathF.Round(size), 4f, 256f);

    public float Width(string text, float size, bool bold)
    {
        if (text.Length == 0)
        {
            return 0f;
        }
        // Measured at the rounded pixel size and scaled back, so layout and drawing agree.
        return Get(size, bold).MeasureString(text).X * size / PixelSize(size);
    }

    public float LineHeight(float size) => Get(size, false).LineHeight * size / PixelSize(size);

    public void Dispose()
    {
        m_regular.Dispose();
        m_bold.Dispose();
    }
}
