/*
 * Checks how rectangles get their size and position from anchors, pivot and parent, how the canvas
 * scales with the window, and how UI objects survive being cloned or converted. Child places
 * elements through Place, and LocalToScreenPoint turns their corners into pixels for comparison.
 * Changes of the parent's size are read back at once, whereas a new window size or reference
 * resolution is followed by a frame before the canvas is read. The clone tests build a named
 * template first, instantiate it by that name and then click the clone.
 */
using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class RectTransformTests : UiFixture
{
    /// <summary>
    /// The position runs from the anchor to the pivot. Where both anchors are equal, size is the
    /// actual size; where they differ, it is added to the stretch between them.
    /// </summary>
    private RectTransform Child(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        UIObjects.Create("Child", parent).Rect().Place(anchorMin, anchorMax, pivot, position, size);

    [Fact]
    public void ARootCanvasCoversTheScreenAndItsUnitsArePixels()
    {
        Assert.Equal(new Vector2(1280, 720), Canvas.RectTransform.Size);
        var child = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(30, 40), new Vector2(10, 10));

        Assert.Equal(new Vector2(30, 40), RectTransformUtility.LocalToScreenPoint(child, Vector2.Zero));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(35, 45)));
        // The child covers x from 30 to 40, so 45 is outside although the height still fits.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(45, 45)));
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void TheScalerBlendsWidthAndHeightGeometrically(int width, int height, float match, float expected)
    {
        // The scale is (width / 1280)^(1 - match) * (height / 720)^match. At 2560 x 720 the ratios
        // are 2 and 1, so a match of 0.5 gives the square root of 2, where a plain average would
        // give 1.5. Match 0 follows the width alone, match 1 the height alone.
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ComputeScale(width, height), 4);
    }

    [Fact]
    public void TheCanvasFollowsTheWindowAndItsReferenceResolution()
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        var corner = Child(Canvas.Transform, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));

        Screen.SetSize(2560, 1440);
        Host.RunFrame();
        // The window doubled, so the scale becomes 2 and the size in canvas units stays the same,
        // while the top-right corner moves to the new last pixel.
        Assert.Equal(new Vector2(1280, 720), Canvas.RectTransform.Size);
        Assert.Equal(new Vector2(2560, 1440), RectTransformUtility.LocalToScreenPoint(corner, corner.Rect.Max));

        // Halving the reference in the same window doubles the scale again: 2560 / 640 = 4.
        scaler.ReferenceResolution = new Vector2(640, 360);
        Host.RunFrame();
        Assert.Equal(new Vector2(640, 360), Canvas.RectTransform.Size);
        Assert.Equal(4f, Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentSize()
    {
        var parent = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 300));
        var inset = Child(parent.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -40));
        var topRight = Child(parent.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-5, -5), new Vector2(50, 50));

        // Fully stretched, the size is the parent's plus the given one: 400 - 20 and 300 - 40.
        Assert.Equal(new Vector2(380, 260), inset.Size);
        // The corner lies 5 inside the parent's top right, at 100 + 400 - 5 and 100 + 300 - 5, and
        // it follows when the parent shrinks.
        Assert.Equal(new Vector2(495, 395), RectTransformUtility.LocalToScreenPoint(topRight, topRight.Rect.Max));

        parent.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(180, 60), inset.Size);
        Assert.Equal(new Vector2(295, 195), RectTransformUtility.LocalToScreenPoint(topRight, topRight.Rect.Max));
    }

    [Fact]
    public void ALocalPositionAssignedFromOutsideBecomesTheAnchoredPosition()
    {
        var parent = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var child = Child(parent.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(10, 10));

        // Moving x by 5 must show up in the anchored position, 30 + 5 = 35, while z is kept apart
        // in LocalZ.
        child.LocalPosition = new Vector3(child.LocalPosition.X + 5, child.LocalPosition.Y, 7);

        Assert.Equal(new Vector2(35, -30), child.AnchoredPosition);
        Assert.Equal(7, child.LocalZ);
        // The child hangs from the parent's top left, so a taller parent moves that anchor; the
        // anchored position and z have to stay as they were.
        parent.SizeDelta = new Vector2(400, 500);
        Assert.Equal(new Vector2(35, -30), child.AnchoredPosition);
        Assert.Equal(7, child.LocalZ);
    }

    [Fact]
    public void UnderANewParentTheAnchoredPositionIsKept()
    {
        var a = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var b = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(200, 100));
        var child = Child(a.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));

        child.SetParent(b, keepWorldPose: false);

        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        // The offset now counts from b's top-right corner at (700, 100), which gives (690, 90).
        Assert.Equal(new Vector2(690, 90), RectTransformUtility.LocalToScreenPoint(child, child.Rect.Max));
    }

    [Fact]
    public void AClonedElementKeepsItsRectangleAndItsListenersPointAtTheClone()
    {
        var template = Host.World.Resources.CreateTemplate("Row");
        template.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(12, 34), new Vector2(120, 30));
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // The listener is bound to the template's own counter. Instantiating has to rebind it to
        // the clone's counter, or a click on the clone would count on the template.
        button.OnClick.AddListener(counter.Count);

        var clone = Host.World.Resources.Instantiate("Row", Canvas.Transform)!;

        Assert.Equal(new Vector2(120, 30), clone.Rect().Size);
        Assert.Equal(new Vector2(12, 34), clone.Rect().AnchoredPosition);
        clone.GetComponent<Button>()!.Click();
        Assert.Equal((1, 0), (clone.GetComponent<ClickCounter>()!.Clicks, counter.Clicks));
    }

    [Fact]
    public void ALambdaOverPartsOfTheTemplateActsOnTheCloneAndKeepsWhatItCapturedFromOutside()
    {
        var template = Host.World.Resources.CreateTemplate("Tabs");
        template.AddComponent<RectTransform>();
        var counter = template.AddComponent<ClickCounter>();
        var list = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            // A copy for each round: the lambdas share the loop variable itself, which is 2 by the
            // time one of them runs.
            int index = i;
            var tab = new GameObject("Tab" + i, template.Transform);
            tab.AddComponent<RectTransform>();
            tab.AddComponent<Image>();
            var button = tab.AddComponent<Button>();
            // A closure over the template's component and a loop variable, nested in another over a list.
            button.OnClick.AddListener(() =>
            {
                counter.Clicks += 10 * (index + 1);
                list.Add(index);
            });
        }

        var clone = Host.World.Resources.Instantiate("Tabs", Canvas.Transform)!;
        clone.Transform.Find("Tab1")!.GameObject.GetComponent<Button>()!.Click();

        // Tab1 adds 10 * (1 + 1) = 20 to the clone's counter and nothing to the template's. The
        // list belongs to no template object, so the cloned lambda still writes to the original
        // one.
        Assert.Equal((20, 0), (clone.GetComponent<ClickCounter>()!.Clicks, counter.Clicks));
        Assert.Equal([1], list);
    }

    [Fact]
    public void AnObjectGivenARectTransformKeepsItsPlaceAndChildren()
    {
        var go = new GameObject("Plain", Canvas.Transform);
        go.Transform.LocalPosition = new Vector3(10, 20, 0);
        var child = new GameObject("Kid", go.Transform);

        var rect = go.AddComponent<RectTransform>();

        // The new component takes the place of the old Transform, so the object and its child must
        // both refer to it; a leftover reference to the old one would split the tree.
        Assert.Same(rect, go.Transform);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector3(10, 20, 0), rect.LocalPosition);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    public sealed class ClickCounter : Behaviour
    {
        public int Clicks;

        /// <summary>
        /// An instance method, so a delegate made from it has this component as its target, which
        /// is what cloning has to redirect.
        /// </summary>
        public void Count() => Clicks++;
    }
}
