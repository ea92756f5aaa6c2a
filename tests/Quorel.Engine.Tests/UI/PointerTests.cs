/*
 * Sends simulated mouse and touch input to elements on a canvas and checks who is hit, which
 * events arrive and in what order. Click and Drag go through the whole input path, while
 * Ui.RaycastTop and Ui.Raycast ask only for the hits at a point. Panels and buttons are placed by
 * their lower-left corner in pixels, and among siblings the one created later lies on top, so
 * creation order matters in these tests. PointerRecorder lists the events an element receives as
 * text. A second class checks the camera handed over with a press.
 */
using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class PointerTests : UiFixture
{
    [Fact]
    public void AClickOnAButtonRunsItsListenersOnceInOrder()
    {
        var button = ButtonAt("Start", null, 100, 100);
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("a"));
        button.OnClick.AddListener(() => calls.Add("b"));

        Click(150, 120);

        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void APressReleasedOutsideTheButtonIsNoClick()
    {
        var button = ButtonAt("Start", null, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The press lands on the button but the release at (600, 500) does not, and a click needs
        // both on the same element.
        Drag(new Vector2(150, 120), new Vector2(600, 500));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ListenersCanBeRemovedOneByOneOrAllAtOnce()
    {
        var button = ButtonAt("Start", null, 100, 100);
        var calls = new List<string>();
        // Removal looks for this delegate, so it is held in a variable; a second lambda with the
        // same body would be a different one.
        Action a = () => calls.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => calls.Add("b"));

        button.OnClick.RemoveListener(a);
        button.Click();
        button.OnClick.RemoveAllListeners();
        button.Click();

        // The first click reaches only b and the second reaches nobody, hence a single entry.
        Assert.Equal(["b"], calls);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void ASimulatedClickRunsOnlyOnAnActiveInteractableButton(bool active, bool interactable, int expected)
    {
        var button = ButtonAt("Close", null, 0, 0);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = interactable;
        button.GameObject.SetActive(active);

        // Calling Click directly bypasses the raycast, so the button itself has to check both its
        // active state and Interactable.
        button.Click();

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void AnUpperDialogAndItsDimmingShieldWhatLiesBelow()
    {
        var lower = ButtonAt("Lower Button", null, 100, 100);
        // Created after the lower button and as large as the screen, so it takes the rays meant
        // for that button; the dialog follows and lies above both.
        var dimming = Panel("Dimming", null, 0, 0, 1280, 720);
        var dialog = Panel("Upper Dialog", null, 400, 200, 400, 300);
        var upper = ButtonAt("Upper Button", dialog.Transform, 20, 20);
        var lowerClicks = 0;
        var upperClicks = 0;
        lower.OnClick.AddListener(() => lowerClicks++);
        upper.OnClick.AddListener(() => upperClicks++);
        Host.RunFrame();

        // The upper button starts at (420, 220), the dialog's corner plus its own offset, so (450,
        // 240) is inside it.
        Assert.Same(upper.GameObject, Ui.RaycastTop(new Vector2(450, 240)));
        Assert.Same(dimming.GameObject, Ui.RaycastTop(new Vector2(150, 120)));

        Click(150, 120);
        Click(450, 240);
        Assert.Equal((0, 1), (lowerClicks, upperClicks));

        // Moving the lower button after the dimming in sibling order brings it on top.
        lower.Transform.SetAsLastSibling();
        Click(150, 120);
        Assert.Equal(1, lowerClicks);
    }

    [Fact]
    public void AHigherSortingOrderCanvasIsHitFirst()
    {
        var overlay = UIObjects.CreateCanvas("Overlay", new Vector2(1280, 720), sortingOrder: 10);
        var below = ButtonAt("Below", null, 100, 100);
        var blocker = Panel("Blocker", overlay.Transform, 0, 0, 1280, 720);
        blocker.GameObject.AddComponent<RaycastArea>();
        Host.RunFrame();

        Assert.Same(blocker.GameObject, Ui.RaycastTop(new Vector2(150, 120)));

        // Disabling the canvas takes its elements out of the raycast at once, without another
        // frame.
        overlay.Enabled = false;
        Assert.Same(below.GameObject, Ui.RaycastTop(new Vector2(150, 120)));
    }

    [Fact]
    public void ACanvasGroupThatLetsRaysThroughAndANonTargetGraphicAreSkipped()
    {
        var below = ButtonAt("Below", null, 100, 100);
        var faded = Panel("Faded", null, 0, 0, 400, 400);
        var group = faded.GameObject.AddComponent<CanvasGroup>();
        var label = UIObjects.CreateLabel("Text", faded.Transform, "x", 20, Color.White);
        label.RaycastTarget = true;

        // The group setting covers the whole subtree: neither the panel nor its label is hit,
        // although both are raycast targets.
        group.BlocksRaycasts = false;
        Assert.Same(below.GameObject, Ui.RaycastTop(new Vector2(150, 120)));

        group.BlocksRaycasts = true;
        // RaycastTarget, in contrast, concerns one graphic only, so the label inside is still
        // found.
        faded.RaycastTarget = false;
        Assert.Same(label.GameObject, Ui.RaycastTop(new Vector2(150, 120)));
    }

    [Fact]
    public void AGroupThatIgnoresItsParentsTakesRaysUnderOneThatLetsThemThrough()
    {
        var below = ButtonAt("Below", null, 100, 100);
        var passing = Panel("Passing", null, 0, 0, 400, 400);
        passing.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var holder = Panel("Holder", passing.Transform, 0, 0, 400, 400);
        // Leaves Inner as the only possible hit inside the holder, so each result below depends on
        // the groups alone.
        holder.RaycastTarget = false;
        var own = holder.GameObject.AddComponent<CanvasGroup>();
        var inner = Panel("Inner", holder.Transform, 100, 100, 100, 40);
        var point = new Vector2(150, 120);

        Assert.Same(below.GameObject, Ui.RaycastTop(point));
        // Cuts the holder off from the outer group that lets rays through, so its own setting,
        // which blocks them, decides.
        own.IgnoreParentGroups = true;
        Assert.Same(inner.GameObject, Ui.RaycastTop(point));
        // A disabled group no longer shields its children, and the outer group's setting applies
        // again.
        own.Enabled = false;
        Assert.Same(below.GameObject, Ui.RaycastTop(point));
        own.Enabled = true;
        // Switching the object off and on must leave the enabled group in force.
        holder.GameObject.SetActive(false);
        holder.GameObject.SetActive(true);
        Assert.Same(inner.GameObject, Ui.RaycastTop(point));
        // Now the group's own setting lets rays through, with the same result as the outer one.
        own.BlocksRaycasts = false;
        Assert.Same(below.GameObject, Ui.RaycastTop(point));
    }

    [Fact]
    public void ARaycastListsEveryHitFrontToBackAndAMaskClipsOnlyWhatLiesUnderIt()
    {
        var back = Panel("Back", null, 0, 0, 400, 400);
        back.GameObject.AddComponent<RectMask>();
        Panel("First", back.Transform, 50, 50, 200, 200);
        Panel("Second", back.Transform, 100, 100, 200, 200);
        Panel("Spill", back.Transform, 300, 0, 300, 400);
        var overlay = UIObjects.CreateCanvas("Overlay", new Vector2(1280, 720), sortingOrder: 10);
        Panel("Top", overlay.Transform, 0, 0, 200, 400);
        Host.RunFrame();
        var hits = new List<Graphic>();

        // Top comes first because of its canvas's sorting order; then the later sibling precedes
        // the earlier one, and the parent follows its children. Spill starts at x = 300 and is
        // missed.
        Ui.Raycast(new Vector2(150, 150), hits);
        Assert.Equal(["Top", "Second", "First", "Back"], hits.Select(h => h.GameObject.Name));
        // The same list is passed again and must hold only the new hits, so Raycast replaces the
        // old contents.
        Ui.Raycast(new Vector2(350, 150), hits);
        Assert.Equal(["Spill", "Back"], hits.Select(h => h.GameObject.Name));
        // Spill reaches to x = 600, but the mask on Back ends at 400, so nothing is left at 450.
        Ui.Raycast(new Vector2(450, 150), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void ANonInteractableCanvasGroupDisablesTheButtonsBelowIt()
    {
        var panel = Panel("Panel", null, 0, 0, 400, 400);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = ButtonAt("Button", panel.Transform, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        // Both ways in are tried, the pointer and the direct call, and the group has to stop each.
        Click(150, 120);
        button.Click();
        Assert.Equal(0, clicks);

        group.Interactable = true;
        Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheAlphaHitThresholdLetsTransparentPixelsThrough()
    {
        var below = ButtonAt("Below", null, 0, 0, 200, 200);
        var pixels = new byte[2 * 1 * 4];
        pixels[3] = 255; // left pixel opaque, right pixel transparent
        var sprite = new Sprite("Half", new UITexture("Half", 2, 1, pixels));
        var image = Panel("Shape", null, 0, 0, 200, 200);
        // The two pixels are stretched over 200 units, so x = 50 falls on the opaque half and x =
        // 150 on the one with alpha 0, which is under the threshold of 0.1.
        image.Sprite = sprite;
        image.AlphaHitTestMinimumThreshold = 0.1f;

        Assert.Same(image.GameObject, Ui.RaycastTop(new Vector2(50, 100)));
        Assert.Same(below.GameObject, Ui.RaycastTop(new Vector2(150, 100)));
    }

    [Fact]
    public void HitsOutsideAMaskDoNotReachTheMaskedChildren()
    {
        var viewport = Panel("Viewport", null, 100, 100, 200, 200);
        viewport.GameObject.AddComponent<RectMask>();
        // Keeps the viewport itself out of the results, so a point beyond the mask can give null.
        viewport.RaycastTarget = false;
        var child = Panel("Child", viewport.Transform, 0, 0, 600, 200);

        Assert.Same(child.GameObject, Ui.RaycastTop(new Vector2(150, 150)));
        // The child spans x from 100 to 700, but the mask ends at 300, so a point inside the child
        // is still no hit.
        Assert.Null(Ui.RaycastTop(new Vector2(500, 150)));
    }

    [Fact]
    public void WithoutADragThresholdTheDragBeginsAtTheFirstMovement()
    {
        var target = Panel("Target", null, 0, 0, 400, 400).GameObject.AddComponent<PointerRecorder>();
        target.NoDragThreshold = true;

        Drag(new Vector2(100, 100), new Vector2(102, 100), new Vector2(105, 101));

        // The first movement, only 2 pixels, raises both begin and drag. The release is still over
        // the pressed element, so the click comes too, between up and end.
        Assert.Equal(["down 0", "begin 102,100", "drag 102,100", "drag 105,101", "up 0", "click 0", "end"], target.Events);
    }

    [Fact]
    public void WithTheThresholdSmallMovesAreNoDrag()
    {
        var target = Panel("Target", null, 0, 0, 400, 400).GameObject.AddComponent<PointerRecorder>();

        Drag(new Vector2(100, 100), new Vector2(104, 100), new Vector2(130, 100));

        // The move of 4 pixels leaves no trace. At 30 pixels the drag begins, and begin reports
        // the current position rather than the place of the press.
        Assert.Equal(["down 0", "begin 130,100", "drag 130,100", "up 0", "click 0", "end"], target.Events);
    }

    [Fact]
    public void TouchesArePointersWithTheirOwnIds()
    {
        var left = Panel("Left", null, 0, 0, 400, 400).GameObject.AddComponent<PointerRecorder>();
        var right = Panel("Right", null, 800, 0, 400, 400).GameObject.AddComponent<PointerRecorder>();

        // Each call gives the complete set of touches for the next frame. An id missing from the
        // new set counts as lifted, so touch 3 ends in the second frame and touch 7 in the third.
        Host.Input.SetTouches(new TouchPoint(3, new Vector2(100, 100)), new TouchPoint(7, new Vector2(900, 100)));
        Host.RunFrame();
        Host.Input.SetTouches(new TouchPoint(7, new Vector2(900, 100)));
        Host.RunFrame();
        Host.Input.SetTouches();
        Host.RunFrame();

        Assert.Equal(["down 3", "up 3", "click 3"], left.Events);
        Assert.Equal(["down 7", "up 7", "click 7"], right.Events);
    }

    [Fact]
    public void AForwardedEventReachesTheOtherElementWithTheSamePointer()
    {
        var stick = Panel("Stick", null, 600, 0, 100, 100).GameObject.AddComponent<PointerRecorder>();
        var button = Panel("Skill", null, 0, 0, 100, 100).GameObject.AddComponent<ForwardingButton>();
        button.Target = stick;

        Drag(new Vector2(50, 50), new Vector2(80, 80));

        // Only what the button passes on arrives: it forwards down and drag, so the stick sees no
        // begin, up, click or end.
        Assert.Equal(["down 0", "drag 80,80"], stick.Events);
    }

    [Fact]
    public void PressingAnInputFieldSelectsItAndPressingElsewhereDeselects()
    {
        var field = FieldAt(100, 100);
        var plain = Panel("Plain", null, 600, 100, 100, 100);

        Click(150, 120);
        Assert.True(Ui.IsTextInputSelected);
        Assert.True(field.IsFocused);

        // The second press lands on a plain panel that takes no text, which is enough to clear the
        // selection and end the focus.
        Click(650, 150);
        Assert.False(Ui.IsTextInputSelected);
        Assert.False(field.IsFocused);
        Assert.NotNull(plain);
    }

    /// <summary>
    /// Hands its press and drag events on to Target with the same event data. Target must be set
    /// before the first press, as both handlers use it directly.
    /// </summary>
    private sealed class ForwardingButton : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
    {
        public PointerRecorder? Target;

        public void OnPointerDown(PointerEventData e) => Target!.OnPointerDown(e);

        /// <summary>
        /// Runs before any movement is judged, so the first move already counts as a drag.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

        public void OnDrag(PointerEventData e) => Target!.OnDrag(e);
    }
}

public sealed class PressCameraTests : UiFixture
{
    private sealed class PressReader : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Gets one entry per press, null included, so the order of the presses can be compared.
        /// </summary>
        public List<Camera?> Cameras { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Cameras.Add(eventData.PressCamera);
    }

    [Fact]
    public void APressCarriesTheCameraOfACameraCanvasOnly()
    {
        var overlay = Panel("Overlay Panel", null, 0, 0, 200, 200).GameObject.AddComponent<PressReader>();
        Click(50, 50);

        // The first press was made in the canvas's initial mode and carries no camera. After the
        // switch the same point still hits the same panel, and the press carries the canvas's
        // WorldCamera.
        var camera = new GameObject("Ui Camera").AddComponent<Camera>();
        Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        Click(50, 50);

        Assert.Equal(new Camera?[] { null, camera }, overlay.Cameras);
    }
}
