/*
 * Checks how layout groups, size fitters and labels size and place elements on the fixture's
 * canvas. A test builds a small tree with Container and Box, lets a layout pass run through a
 * frame, RebuildNow or LayoutRebuilder.ForceRebuild, and then compares sizes or the screen corners
 * given by TopLeft. Changes to the tree or to group settings need such a pass before positions are
 * read. Counted records the calls of the input step, which shows whether the pass reaches elements
 * buried under plain objects.
 */
using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class LayoutTests : UiFixture
{
    private RectTransform Box(Transform parent, string name, float width, float height)
    {
        var rect = UIObjects.Create(name, parent).Rect();
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    // The element's top-left corner in screen pixels.
    private static Vector2 TopLeft(RectTransform rect) => RectTransformUtility.LocalToScreenPoint(rect, new Vector2(rect.Rect.XMin, rect.Rect.YMax));

    private RectTransform Container(float x, float y, float width, float height)
    {
        // Anchored to the canvas's bottom-left corner with the pivot at its own top left, so x and
        // y are the screen position of the top-left corner and a change of height moves only the
        // bottom edge.
        var rect = UIObjects.Create("Container", Canvas.Transform).Rect();
        return rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(x, y), new Vector2(width, height));
    }

    [Fact]
    public void AVerticalGroupStacksChildrenInSiblingOrderWithPaddingAndSpacing()
    {
        var list = Container(100, 600, 300, 400);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 5;
        var a = Box(list, "A", 100, 40);
        var b = Box(list, "B", 200, 60);
        var c = Box(list, "C", 50, 30);
        Host.RunFrame();

        // The first child starts at 100 + 10 and 600 - 20. Each later top is the previous one less
        // its height and the spacing: 580 - 40 - 5 = 535, then 535 - 60 - 5 = 470.
        Assert.Equal(new Vector2(110, 580), TopLeft(a));
        Assert.Equal(new Vector2(110, 535), TopLeft(b));
        Assert.Equal(new Vector2(110, 470), TopLeft(c));
        // Across the stacking axis the widest child decides, here B with 200; along it the heights
        // and the gaps between them add up.
        Assert.Equal(10 + 10 + 200, group.PreferredWidth);
        Assert.Equal(20 + 40 + 5 + 60 + 5 + 30, group.PreferredHeight);

        // Reordering, hiding and adding take effect on the next layout pass.
        c.SetAsFirstSibling();
        b.GameObject.SetActive(false);
        Box(list, "D", 10, 10);
        Host.RunFrame();
        // C now leads at the padded top, and A follows at 580 - 30 - 5 = 545.
        Assert.Equal(new Vector2(110, 580), TopLeft(c));
        Assert.Equal(new Vector2(110, 545), TopLeft(a));
    }

    [Fact]
    public void AHorizontalGroupControllingWidthsSharesTheSpareRoomByFlexibility()
    {
        var row = Container(0, 700, 600, 50);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Lets the group set the widths from the LayoutElements; the boxes themselves are created
        // 0 wide.
        group.ChildControlWidth = true;
        group.Spacing = 10;
        var fixedBox = Box(row, "Fixed", 0, 50);
        fixedBox.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var one = Box(row, "One", 0, 50);
        one.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var two = Box(row, "Two", 0, 50);
        two.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;

        group.RebuildNow();

        // Two gaps of 10 and the fixed 100 leave 480 of the 600, shared 1 to 3 as 120 and 360. The
        // last box therefore starts at 100 + 10 + 120 + 10 = 240.
        Assert.Equal(100, fixedBox.Width);
        Assert.Equal(120, one.Width);
        Assert.Equal(360, two.Width);
        Assert.Equal(new Vector2(240, 700), TopLeft(two));
    }

    [Fact]
    public void AChildWithIgnoreLayoutIsLeftAlone()
    {
        var list = Container(0, 700, 300, 300);
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        var free = Box(list, "Free", 20, 20);
        free.AnchoredPosition = new Vector2(77, -77);
        free.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var placed = Box(list, "Placed", 20, 20);
        Host.RunFrame();

        // The ignored child keeps its own position and takes up no room: Placed sits at the very
        // top of the list although it is the second sibling.
        Assert.Equal(new Vector2(77, -77), free.AnchoredPosition);
        Assert.Equal(new Vector2(0, 700), TopLeft(placed));
    }

    [Fact]
    public void ContentGrowsWithItsRowsThroughASizeFitter()
    {
        var content = Container(0, 700, 300, 0);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        // The container starts 0 high, so the height read below comes from the group's preferred
        // height, applied by the fitter.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 5; i++)
        {
            Box(content, "Row " + i, 300, 40);
        }
        Host.RunFrame();
        Assert.Equal(5 * 40 + 4 * 4, content.Height);

        Destroy(content.GetChild(0).GameObject);
        Host.RunFrames(2);
        // One row and one gap fewer: 216 becomes 172.
        Assert.Equal(4 * 40 + 3 * 4, content.Height);
    }

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);

    // An element of its own kind that works out its sizes in the input step, deep under plain objects.
    private sealed class Counted : Behaviour, ILayoutElement
    {
        /// <summary>
        /// Goes up once per axis, so one full layout pass adds 2.
        /// </summary>
        public int Inputs;

        public void CalculateLayoutInput(int axis) => Inputs++;

        public float MinWidth => -1;

        public float PreferredWidth => -1;

        public float FlexibleWidth => -1;

        public float MinHeight => -1;

        public float PreferredHeight => -1;

        public float FlexibleHeight => -1;

        public int LayoutPriority => 0;
    }

    [Fact]
    public void ElementsWithAnInputStepAreCalledUnderPlainObjectsAndNotOnceRemoved()
    {
        // Two objects without any layout component stand between the canvas and the counted
        // element, so the pass has to look through them.
        var plain = Box(Box(Canvas.Transform, "Plain", 10, 10), "Plainer", 10, 10);
        var counted = Box(plain, "Counted", 10, 10).GameObject.AddComponent<Counted>();
        LayoutRebuilder.ForceRebuild(Canvas.RectTransform);
        Assert.Equal(2, counted.Inputs);

        // Adding a second layout element beside the counted one must not hide it: the next pass
        // adds 2 again, and the fitter widens this box from 10 to the label's text.
        var fitted = Box(plain, "Fitted", 10, 10);
        fitted.GameObject.AddComponent<Label>().Text = "abcd";
        var fitter = fitted.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuild(Canvas.RectTransform);
        Assert.Equal(4, counted.Inputs);
        Assert.True(fitted.Width > 10);

        // Removes only the component; its object stays in the tree. The field can still be read
        // afterwards, and an unchanged 4 proves that the pass no longer calls it.
        EngineObject.DestroyImmediate(counted);
        LayoutRebuilder.ForceRebuild(Canvas.RectTransform);
        Assert.Equal(4, counted.Inputs);
    }

    /// <summary>
    /// The ways a subtree can join or leave the canvas before the pass. The first three end with
    /// the counted element under the canvas, which gives 2 calls, one per axis; the last two end
    /// with it outside or destroyed, which gives 0.
    /// </summary>
    public enum Arrival
    {
        MovedUnder,
        ClonedUnder,
        UnderATransformReplacedLater,
        MovedOut,
        ParentDestroyed,
    }

    // However an element deep in a subtree of plain objects comes to (or leaves) the canvas, the pass finds it.
    [Theory]
    [InlineData(Arrival.MovedUnder, 2)]
    [InlineData(Arrival.ClonedUnder, 2)]
    [InlineData(Arrival.UnderATransformReplacedLater, 2)]
    [InlineData(Arrival.MovedOut, 0)]
    [InlineData(Arrival.ParentDestroyed, 0)]
    public void AnElementDeepInAPlainSubtreeIsCalledWhereverTheSubtreeGoes(Arrival arrival, int inputs)
    {
        // Created without a parent, so a pass that starts at the canvas does not reach what hangs
        // here.
        var elsewhere = UIObjects.Create("Elsewhere", null).Transform;
        // Below the pass's root, so an object between them has to know what lies under it.
        var dock = Box(Canvas.Transform, "Dock", 10, 10);
        // Cases that take the element away must start under the canvas, the others outside it.
        // Only one pass is forced, after the change, so the count reflects the final place.
        var holder = Box(arrival is Arrival.MovedOut or Arrival.ParentDestroyed ? dock : elsewhere, "Holder", 10, 10);
        var plain = Box(Box(holder, "Plain", 10, 10), "Plainer", 10, 10);
        var counted = Box(plain, "Counted", 10, 10).GameObject.AddComponent<Counted>();
        switch (arrival)
        {
            case Arrival.MovedUnder:
                holder.SetParent(dock, keepWorldPose: false);
                break;
            case Arrival.ClonedUnder:
                // The source stays outside the canvas, so the count has to be read from the
                // clone's component.
                counted = EngineObject.Instantiate(holder.GameObject, dock).GetComponentInChildren<Counted>()!;
                break;
            case Arrival.UnderATransformReplacedLater:
                // The holder is attached while its parent still has a plain Transform. Adding the
                // RectTransform then replaces that parent, and what is known about the subtree has
                // to carry over to the new one.
                var bare = new GameObject("Bare", dock);
                holder.SetParent(bare.Transform, keepWorldPose: false);
                bare.AddComponent<RectTransform>();
                break;
            case Arrival.MovedOut:
                holder.SetParent(elsewhere, keepWorldPose: false);
                break;
            case Arrival.ParentDestroyed:
                // Destroys the direct parent of the counted object, which goes with it, while
                // Holder and Plain stay under the dock.
                EngineObject.DestroyImmediate(plain.GameObject);
                break;
        }
        LayoutRebuilder.ForceRebuild(Canvas.RectTransform);
        Assert.Equal(inputs, counted.Inputs);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 350, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 350, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 350, 4)]
    public void AGridFillsRowsFromTheUpperLeft(GridConstraint constraint, int count, float width, int expectedColumns)
    {
        // In 350 units three cells need 3 * 100 + 2 * 10 = 320 and a fourth would need 430, so the
        // flexible grid has 3 columns. Seven cells in 2 fixed rows need 4 columns, even though
        // these are wider than the container.
        var grid = Container(0, 700, width, 400);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 5);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        var cells = Enumerable.Range(0, 7).Select(i => Box(grid, "Cell " + i, 1, 1)).ToArray();

        layout.RebuildNow();

        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        Assert.Equal(new Vector2(0, 700), TopLeft(cells[0]));
        Assert.Equal(new Vector2(110, 700), TopLeft(cells[1]));
        // The cell with index expectedColumns is the first of the second row, at 700 - 50 - 5 =
        // 645, so it shows where the row broke.
        Assert.Equal(new Vector2(0, 645), TopLeft(cells[expectedColumns]));
    }

    [Fact]
    public void ALabelOffersItsTextSizeAndWrapsToItsWidth()
    {
        var label = UIObjects.CreateLabel("Text", Canvas.Transform, "aaaa bbbb cccc", 10, Color.White);
        var element = (ILayoutElement)label;
        // The estimate: 5.5 units per character at size 10, lines 12 apart.
        Assert.Equal(14 * 5.5f, element.PreferredWidth, 3);

        // The width has to be set before the height is asked for, since wrapping depends on it. At
        // 5.5 per character "aaaa bbbb" takes 49.5, more than 45, so each word gets a line, with
        // the space kept at the end of the line it follows. Three lines of 12 give 36.
        label.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(45, 100));
        var layout = label.GetLayout();
        Assert.Equal(["aaaa ", "bbbb ", "cccc"], layout.Lines.Select(l => string.Concat(l.Spans.Select(s => s.Text))));
        Assert.Equal(36, element.PreferredHeight, 3);
    }
}
