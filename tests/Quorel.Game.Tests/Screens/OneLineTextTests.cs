/*
 * Checks how OneLineText.Show turns free text into a single literal line on a label, and how it
 * cuts the text to the row's width and fits it again when that width changes.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class OneLineTextTests : FrontEndFixture
{
    private Label Row(float width)
    {
        var canvas = UIObjects.CreateCanvas("Rows", new System.Numerics.Vector2(1920, 1080));
        var label = UIObjects.Create("Name", canvas.Transform).AddComponent<Label>();
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(width, 40);
        label.FontSize = 20;
        // Runs a frame before handing the label out, so the tests call Show on a row that already
        // exists in a running world.
        Host.RunFrame();
        return label;
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("  tabs\t\tand\r\nbreaks  ", "tabs and breaks")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    public void ShortTextShowsAsWrittenOnOneLine(string text, string shown)
    {
        var label = Row(400);
        OneLineText.Show(label, text);
        Assert.Equal(shown, label.Text);
        Assert.False(label.RichText);
    }

    [Fact]
    public void ALongNameIsCutWithAnEllipsisToItsRowAndFittedAgainWhenTheRowWidens()
    {
        var label = Row(120);
        OneLineText.Show(label, "Bartholomew the Unbelievably Long-Named");
        Assert.EndsWith(OneLineText.Ellipsis, label.Text, StringComparison.Ordinal);
        Assert.StartsWith("Bart", label.Text, StringComparison.Ordinal);
        Assert.True(label.GetLayout(null).Width <= 120, label.Text);
        // At 2000 wide the whole name must come back without another call to Show, so the full
        // text has to outlive the cut one.
        label.RectTransform.SizeDelta = new System.Numerics.Vector2(2000, 40);
        Host.RunFrames(2);
        Assert.Equal("Bartholomew the Unbelievably Long-Named", label.Text);
    }
}
