/*
 * Checks the scroll view's arithmetic between content offset and normalized position, where 1 is
 * the top and 0 the bottom. Tests build a list through List, then move it by property, drag or
 * wheel and read the offset back. With ten rows the content is 500 high in a 200 high view, which
 * leaves 300 units of travel. Frames must run after rows are added or destroyed, before sizes and
 * offsets are read.
 */
using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class ScrollTests : UiFixture
{
    // A 300×200 view at (100, 100) with `rows` rows of 50 and no spacing; content anchored to the top.
    private ScrollRect List(int rows)
    {
        var scroll = UIControls.ScrollView("List", Canvas.Transform, spacing: 0);
        // The outer size is 8 larger than the view each way, which leaves a 4-unit border around
        // the 300×200 viewport.
        scroll.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(308, 208));
        for (var i = 0; i < rows; i++)
        {
            UIObjects.CreateImage("Row " + i, scroll.Content!.Transform, Color.White).RectTransform.SizeDelta = new Vector2(0, 50);
        }
        // The frame lets layout size the content from its rows; callers read Height and positions
        // straight after this returns.
        Host.RunFrame();
        return scroll;
    }

    [Fact]
    public void ANewListShowsItsTopAndTheBottomIsZero()
    {
        var scroll = List(10);

        Assert.Equal(500, scroll.Content!.Height);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // The offset is (1 - position) × 300, so 0 gives 300 and 0.5 gives 150.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(new Vector2(0, 300), scroll.Content.AnchoredPosition);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void PositionsOutsideTheRangeAreClamped()
    {
        var scroll = List(10);

        scroll.VerticalNormalizedPosition = -2f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        scroll.NormalizedPosition = new Vector2(0.3f, 7f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void DraggingAndTheWheelMoveTheContentWithinItsBounds()
    {
        var scroll = List(10);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);

        // The pointer rises 100 in all, from 150 to 250, and the content follows by the full 100:
        // the distance spent on starting the drag is not lost.
        Drag(new Vector2(200, 150), new Vector2(200, 170), new Vector2(200, 250));
        Assert.Equal(100, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.NotEmpty(positions);

        // The wheel acts on what lies under the pointer, so the mouse is put over the view first.
        // With 200 units left to travel, the large step must stop at the bottom.
        Host.Input.MoveMouse(new Vector2(200, 200));
        Host.Input.Scroll(new Vector2(0, -20));
        Host.RunFrame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void TurningVerticalScrollingOffStopsDrags()
    {
        var scroll = List(10);
        scroll.Vertical = false;

        Drag(new Vector2(200, 150), new Vector2(200, 170), new Vector2(200, 250));

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// Two rows make 100 units in a 200 high view, so there is no travel. The position reads 0 even
    /// after 1 is set, which lets code that asks whether a list is at its bottom get a yes for a
    /// short one.
    /// </summary>
    [Fact]
    public void ContentShorterThanTheViewStaysAtTheTopAndCountsAsAtTheBottom()
    {
        var scroll = List(2);

        scroll.VerticalNormalizedPosition = 1f;
        Drag(new Vector2(200, 150), new Vector2(200, 250));

        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AListThatShrinksStaysInsideTheView()
    {
        var scroll = List(10);
        scroll.VerticalNormalizedPosition = 0f;

        // Five rows leave 250 units, so the largest offset falls from 300 to 250 - 200 = 50 and
        // the content has to be pulled back.
        for (var i = 0; i < 5; i++)
        {
            EngineObject.Destroy(scroll.Content!.GetChild(i).GameObject);
        }
        Host.RunFrames(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(50, scroll.Content!.AnchoredPosition.Y, 3);

        for (var i = 5; i < 9; i++)
        {
            // Indexes count from 0 again as the first five rows are gone. Stepping through 0 to 3
            // relies on destroyed rows keeping their place until the next frame. One row remains,
            // so the offset returns to 0.
            EngineObject.Destroy(scroll.Content.GetChild(i - 5).GameObject);
        }
        Host.RunFrames(2);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void RowsOutsideTheViewportAreClippedForHits()
    {
        var scroll = List(10);
        // The view spans y 104 to 304. At the top, row 4 (y 54 to 104) lies just below it.
        Assert.Null(Ui.RaycastTop(new Vector2(200, 80)));
        // Row 0 covers y 254 to 304 while the list is at its top.
        Assert.Same(scroll.Content!.GetChild(0).GameObject, Ui.RaycastTop(new Vector2(200, 280)));

        // At the bottom the content spans y 104 to 604: row 7 covers y 204 to 254.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Same(scroll.Content.GetChild(7).GameObject, Ui.RaycastTop(new Vector2(200, 230)));
    }
}
