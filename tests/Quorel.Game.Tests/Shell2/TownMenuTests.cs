/*
 * Builds the town menu, lets it lay itself out and compares the talents highlight with its button
 * in screen coordinates. The two can have different parents or anchors, so their local rectangles
 * could not be compared directly.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>The town's own menu as it is laid out.</summary>
public sealed class TownMenuTests : FrontEndFixture
{
    [Fact]
    public void TheTalentsHighlightFramesTheButtonOnEverySide()
    {
        var menu = TownMenu.Build();
        // Switched on before the frames run, so that the highlight takes part in the layout being
        // measured.
        menu.m_talentsHighlight!.SetActive(true);
        Host.RunFrames(2);
        var frame = ScreenRect((RectTransform)menu.m_talentsHighlight.Transform);
        var button = ScreenRect((RectTransform)menu.m_talentsButton!.Transform);
        Assert.True(frame.XMin < button.XMin && frame.YMin < button.YMin && frame.XMax > button.XMax && frame.YMax > button.YMax, $"The frame {frame} does not surround the button {button}");
        // Opposite margins must match to two decimals, so a frame that surrounds the button but
        // sits off centre fails.
        Assert.Equal(button.XMin - frame.XMin, frame.XMax - button.XMax, 2);
        Assert.Equal(button.YMin - frame.YMin, frame.YMax - button.YMax, 2);
    }

    private static Rect ScreenRect(RectTransform rect)
    {
        Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
        // Two opposite corners are enough to rebuild the rectangle. The minimum and maximum are
        // taken again afterwards because the transform may flip an axis: corners landing at y 100
        // and y 80 must still give 80 as the lower bound.
        var a = System.Numerics.Vector2.Transform(rect.Rect.Min, toScreen);
        var b = System.Numerics.Vector2.Transform(rect.Rect.Max, toScreen);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }
}
