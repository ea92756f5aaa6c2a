/*
 * Exercises the toggle, slider, drop-down, canvas and canvas group through both their properties
 * and injected pointer input. Widgets are placed with zero anchors and pivot, so position and size
 * are plain screen pixels from the bottom-left and click points can be worked out by hand.
 * Listeners append to lists, which lets a test check the order and number of events as well as the
 * final value. Clicks and drags run their own frames through the fixture; direct calls such as
 * Show may need one before the next click.
 */
using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void EveryValueWidgetCanBeSetWithoutNotifying()
    {
        var toggle = UIControls.Toggle("Toggle", Canvas.Transform, "t");
        var slider = UIControls.Slider("Slider", Canvas.Transform);
        var dropdown = UIControls.Dropdown("Dropdown", Canvas.Transform);
        dropdown.AddOptions(["a", "b", "c"]);
        var field = UIControls.InputField("Field", Canvas.Transform, "hint");
        var events = new List<string>();
        toggle.OnValueChanged.AddListener(v => events.Add($"toggle {v}"));
        slider.OnValueChanged.AddListener(v => events.Add($"slider {v}"));
        dropdown.OnValueChanged.AddListener(v => events.Add($"dropdown {v}"));
        field.OnValueChanged.AddListener(v => events.Add($"field {v}"));

        // The silent setters must still update the stored value and what is drawn, as the
        // drop-down's caption shows; only the event is left out.
        toggle.SetIsOnWithoutNotify(true);
        slider.SetValueWithoutNotify(0.5f);
        dropdown.SetValueWithoutNotify(2);
        field.SetTextWithoutNotify("quiet");
        Assert.Empty(events);
        Assert.Equal((true, 0.5f, 2, "quiet"), (toggle.IsOn, slider.Value, dropdown.Value, field.Text));
        Assert.Equal("c", dropdown.CaptionText!.Text);

        // Each assignment differs from the value set silently above, so each one raises exactly
        // one event.
        toggle.IsOn = false;
        slider.Value = 0.25f;
        dropdown.Value = 0;
        field.Text = "loud";
        Assert.Equal(["toggle False", "slider 0.25", "dropdown 0", "field loud"], events);
    }

    [Fact]
    public void AToggleShowsItsCheckmarkAndFlipsOnClick()
    {
        var toggle = UIControls.Toggle("Toggle", Canvas.Transform, "Music");
        // Covers x 100 to 360 and y 100 to 140, so the clicks at (120, 120) land inside.
        toggle.Transform.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(260, 40));
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        Click(120, 120);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);
        Click(120, 120);

        Assert.Equal([true, false], values);
        Assert.False(toggle.Graphic.Enabled);
    }

    [Fact]
    public void InAGroupSwitchingOneOnSwitchesTheOthersOffWithEvents()
    {
        var group = UIObjects.Create("Group", Canvas.Transform).AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIControls.Toggle("T" + i, Canvas.Transform, "t" + i);
            t.Group = group;
            return t;
        }).ToArray();
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its lambdas; without this copy every listener
            // would report 3.
            var index = i;
            toggles[i].OnValueChanged.AddListener(v => events.Add($"{index}:{v}"));
        }

        // Switching toggle 2 on first switches toggle 0 off, so listeners hear "0:False" before
        // "2:True" and never see two toggles on at an event boundary.
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal(["0:True", "0:False", "2:True"], events);

        // Without switch-off a click leaves the one that is on as it is; code can still clear them all.
        toggles[2].Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 600), new Vector2(260, 40));
        Click(610, 610);
        Assert.True(toggles[2].IsOn);
        // Drops the earlier events so that the next check sees only what SetAllTogglesOff raises.
        // That call clears the group although AllowSwitchOff has not been set, and it does notify.
        events.Clear();
        group.SetAllTogglesOff();
        Assert.Equal(["2:False"], events);
        Assert.False(group.AnyTogglesOn());

        group.AllowSwitchOff = true;
        // SetAllTogglesOff left it off, so it is turned on again to give the click something to
        // switch off.
        toggles[2].SetIsOnWithoutNotify(true);
        Click(610, 610);
        Assert.False(toggles[2].IsOn);
    }

    /// <summary>
    /// Covers a value above the range, one below it, rounding of 3.6 to 4 for whole numbers, and an
    /// empty range: with both ends at 5, setting 7 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    public void ASliderClampsAndRounds(float min, float max, bool whole, float set, float expected)
    {
        var slider = UIControls.Slider("Slider", Canvas.Transform);
        // The range and rounding mode are set before the value, since the assignment is what gets
        // clamped against them.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerAndMovesTheFill()
    {
        var slider = UIControls.Slider("Slider", Canvas.Transform);
        // 300 wide with a 10-unit inset each side: the track runs from x 110 to 390.
        slider.Transform.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 30));
        slider.MaxValue = 100;
        Host.RunFrame();

        // The drag ends at x 320, which is (320 - 110) / 280 = 0.75 along the track, or 75 of 100.
        // Fill and handle show the same fraction through their anchors.
        Drag(new Vector2(110, 115), new Vector2(250, 115), new Vector2(320, 115));

        Assert.Equal(75, slider.Value, 3);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.75f, slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void ADropdownOpensAListChoosesAnOptionAndCloses()
    {
        var dropdown = UIControls.Dropdown("Rate", Canvas.Transform);
        dropdown.Transform.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(300, 44));
        // The last option holds markup on purpose: the caption must show it as typed, with rich
        // text off.
        dropdown.AddOptions(["30", "60", "<b>120</b>"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);

        // The closed drop-down covers y 500 to 544, so this click opens it.
        Click(150, 520);
        Assert.True(dropdown.IsExpanded);
        // Rows of 44 hang below the drop-down: the third row spans y 368 to 412.
        Click(150, 390);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("<b>120</b>", dropdown.CaptionText!.Text);
        Assert.False(dropdown.CaptionText.RichText);
    }

    [Fact]
    public void AnOpenDropdownClosesOnAPressOutsideOrEscapeWithoutChanging()
    {
        var dropdown = UIControls.Dropdown("Rate", Canvas.Transform);
        dropdown.Transform.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(300, 44));
        dropdown.AddOptions(["30", "60"]);
        // The button covers x 900 to 1000 and y 100 to 140, right under the outside click. It must
        // get no click, because the press that closes the list is used up by closing it.
        var behind = ButtonAt("Behind", null, 900, 100);
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        dropdown.Show();
        Host.RunFrame();
        Click(950, 120);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, behindClicks);

        dropdown.Show();
        Tap(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        // Neither way of closing counts as a choice, so the selection stays at the first option.
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void NearTheBottomEdgeTheListOpensUpwards()
    {
        var dropdown = UIControls.Dropdown("Rate", Canvas.Transform);
        dropdown.Transform.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20), new Vector2(300, 44));
        // Three rows of 44 need 132 units, but only 20 lie below the drop-down, so the list has to
        // open above it.
        dropdown.AddOptions(["30", "60", "90"]);
        // Starts from the second option; otherwise the check for 0 below would pass even if the
        // click missed.
        dropdown.SetValueWithoutNotify(1);

        dropdown.Show();
        Host.RunFrame();
        // Rows of 44 stack upwards from the drop-down's top (y 64): the first row spans y 152 to 196.
        Click(150, 170);

        Assert.Equal(0, dropdown.Value);
        dropdown.Show();
        Host.RunFrame();
        // The third row sits lowest, directly on the drop-down, and covers y 64 to 108.
        Click(150, 80);
        Assert.Equal(2, dropdown.Value);
    }

    [Fact]
    public void ClearingOptionsResetsTheSelection()
    {
        var dropdown = UIControls.Dropdown("Servers", Canvas.Transform);
        dropdown.AddOptions(["eu", "us"]);
        dropdown.SetValueWithoutNotify(1);

        dropdown.ClearOptions();

        Assert.Equal(0, dropdown.Value);
        Assert.Equal(string.Empty, dropdown.CaptionText!.Text);
        // With no options there is nothing to select, so an index past the end leaves the value at
        // 0 instead of throwing.
        dropdown.Value = 5;
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void ADisabledCanvasHidesItsGraphicsAndTakesNoInput()
    {
        var button = ButtonAt("Button", null, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Proves the button is collected while the canvas is enabled, so its absence later can be
        // put down to the canvas.
        Assert.Contains(Ui.CollectGraphics(), e => e.Graphic.GameObject == button.GameObject);

        Canvas.Enabled = false;
        Click(150, 120);

        Assert.DoesNotContain(Ui.CollectGraphics(), e => e.Graphic.GameObject == button.GameObject);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// An element's alpha is the product of the groups above it and its own: 0.5 for the outer
    /// panel, 0.5 × 0.4 = 0.2 for the inner one.
    /// </summary>
    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var outer = Panel("Outer", null, 0, 0, 100, 100);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Panel("Inner", outer.Transform, 0, 0, 50, 50);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.4f;

        var entries = Ui.CollectGraphics();

        Assert.Equal(0.5f, entries.Single(e => e.Graphic == outer).Alpha, 4);
        Assert.Equal(0.2f, entries.Single(e => e.Graphic == inner).Alpha, 4);
    }
}
