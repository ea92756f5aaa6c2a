/*
 * Checks that a label laid out with estimated text widths is laid out afresh once real fonts take
 * over. TextMeasure.Current is static and shared, so the class keeps the measurer it found and
 * puts it back in Dispose. The label lives in a headless world that the test boots and steps
 * itself.
 */
using System.Numerics;
using Quorel.Desktop.UI;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Desktop.Tests;

public sealed class UIFontsTests : IDisposable
{
    private readonly ITextMeasurer m_previous = TextMeasure.Current;
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        TextMeasure.Current = m_previous;
        m_host.Dispose();
    }

    [Fact]
    public void ALabelWhoseTextChangedBeforeTheFontsLoadedLaysOutItsTextWithTheFonts()
    {
        TextMeasure.Current = new EstimatedTextMeasurer();
        m_host.Boot(_ => { });
        // Built inactive and captioned after creation, as a scene under construction is.
        var canvas = UIObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        canvas.GameObject.SetActive(false);
        var label = UIObjects.CreateLabel("Caption", canvas.Transform, "", 24, Color.White);
        label.RectTransform.SizeDelta = new Vector2(300, 40);
        label.Text = "Healer";
        Assert.Equal("Healer", Text(label.GetLayout())); // laid out once with the estimate

        using var fonts = new UIFonts();
        // The measurer changes while the canvas is inactive, after the label has already been laid
        // out with the estimate.
        TextMeasure.Current = fonts;
        canvas.GameObject.SetActive(true);
        m_host.RunFrame();

        var layout = label.GetLayout();
        Assert.Equal("Healer", Text(layout));
        // The text would be right in a stale layout too; the width shows which measurer made it.
        Assert.Equal(fonts.Width("Healer", 24, bold: false), layout.Width, 3);
        var entry = Assert.Single(UISystem.Of(m_host.World).CollectGraphics(), e => ReferenceEquals(e.Graphic, label));
        Assert.True(entry.Alpha > 0f);
    }

    private static string Text(TextLayout layout) => string.Concat(layout.Lines.SelectMany(l => l.Spans).Select(s => s.Text));
}
