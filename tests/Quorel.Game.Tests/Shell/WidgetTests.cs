/*
 * Exercises small UI widgets one at a time: value displays, layout helpers, selection groups and
 * pointer-driven objects. A test builds its objects in code, fills in the m_ fields the widget
 * needs, then calls the widget directly or advances the inherited Host by frames or seconds so
 * that time and input reach it. Several widgets read process-wide state, such as the client clock
 * hook, the time scale, the screen dpi and the application's device and process hooks. Tests that
 * change such state put it back in a finally block, because a leftover value would reach later
 * tests.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;
using Quorel.Net;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

public sealed class ValueDisplayTests : ShellFixture
{
    /// <summary>
    /// Only the two largest units are shown: 90,061 s is 1 day, 1 hour, 1 minute and 1 second, and
    /// gives (1, 1) for days and hours. 7,260 s gives 2 hours and 1 minute. Under a minute there is
    /// one argument, and a time already past is held at 0 instead of counting below it.
    /// </summary>
    [Theory]
    [InlineData(90_061, "TIMER_DAYS_HOURS", 1, 1)]
    [InlineData(3_599, "TIMER_MINUTES_SECONDS", 59, 59)]
    [InlineData(59, "TIMER_SECONDS", 59, null)]
    [InlineData(-5, "TIMER_SECONDS", 0, null)]
    [InlineData(7_260, "TIMER_HOURS_MINUTES", 2, 1)]
    public void TheCountdownPicksItsFormatByTheRemainingTime(int seconds, string id, int first, int? second)
    {
        var (textId, args) = CountdownTimerLabel.Format(TimeSpan.FromSeconds(seconds));
        Assert.Equal(id, textId);
        // Boxing an int? that holds a value gives a plain boxed int, so these elements compare
        // equal to the ints in args. A null second means the format must pass exactly one
        // argument, not a trailing null.
        Assert.Equal(second is null ? new object[] { first } : new object[] { first, second }, args);
    }

    [Fact]
    public void TheCountdownLabelCountsDownAgainstTheClientClockOncePerSecondWhileEnabled()
    {
        var now = NanoTime.Seconds(1000);
        // The lambda captures the variable, not its value, so assigning now later moves the clock
        // the label reads.
        NetClientHooks.FrameTimeWithOffset = () => now;
        try
        {
            var localizer = LabelText.Create("Timer", Canvas.Transform, string.Empty, 20, Color.White);
            var label = localizer.GameObject.AddComponent<CountdownTimerLabel>();
            label.m_timer = localizer;
            // 1065 against a clock of 1000 leaves 65 s, which is above a minute and so starts in
            // the minutes format.
            label.Prepare(NanoTime.Seconds(1065));
            Assert.Equal("TIMER_MINUTES_SECONDS", localizer.TextID);
            now = NanoTime.Seconds(1010);
            // The label refreshes once per second, so moving the clock alone changes nothing.
            // Running 1.1 s guarantees a refresh, which then sees 1065 - 1010 = 55 s left and
            // switches format.
            Host.RunSeconds(1.1);
            Assert.Equal("TIMER_SECONDS", localizer.TextID);
            // The localizer fills the placeholder from its stored arguments, so this reads back
            // the number passed along with the text id.
            Assert.Equal("55", localizer.PreprocessText("{0}"));
        }
        finally
        {
            // The hook is static; without the reset, later tests would go on reading this test's
            // captured clock.
            NetClientHooks.Reset();
        }
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1234, "-1,234")]
    public void CurrencyCountsAreGroupedByThousands(long count, string shown) =>
        Assert.Equal(shown, CurrencyCountDisplay.FormatCount(count));

    [Fact]
    public void AToastCountsRepeatsAndFadesInItsLastSecondOfRealTime()
    {
        var messages = UIObjects.Create("Messages", Canvas.Transform).AddComponent<GenericMessages>();
        // Show is static and takes only the text, so the component and its template must be in
        // place before the call.
        messages.m_msgPrefab = OnScreenMessage.BuildTemplate(Host.World);
        var toast = GenericMessages.Show("Copied")!;
        // A single message shows no counter; the label appears only from the second occurrence on.
        Assert.False(toast.m_countLabel!.GameObject.ActiveSelf);
        Assert.Equal("Copied", toast.m_textLabel!.Text);

        Host.World.Clock.TimeScale = 0f; // paused game time does not hold a toast
        try
        {
            Host.RunSeconds(2);
            // A repeat restarts the four-second life. The toast is 5.5 s old at the next check but
            // only 3.5 s past the repeat, so it is alive and about half faded. Another 0.6 s makes
            // 4.1 s and ends it.
            toast.IncrementCount();
            Assert.True(toast.m_countLabel.GameObject.ActiveSelf);
            Assert.Equal("x 2", toast.m_countLabel.Text);
            Host.RunSeconds(3.5);
            Assert.True(toast.IsAlive());
            Assert.InRange(toast.m_canvasGroup!.Alpha, 0.3f, 0.7f);
            Host.RunSeconds(0.6);
            Assert.False(toast.IsAlive());
        }
        finally
        {
            Host.World.Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void DeepLinksAreMatchedBySubstringOnceAndStayPendingUntilCompleted()
    {
        var links = new GameObject("Links").AddComponent<DeepLinks>();
        links.Link("shop/dailybox");
        links.Link("friends/invite");
        links.Link("shop/dailybox");
        // The repeated link is dropped, and the remaining ones keep the order in which they
        // arrived.
        Assert.Equal(new[] { "shop/dailybox", "friends/invite" }, links.Pending);

        string? matched = null;
        var none = false;
        // Without a match only the second callback runs, and the pending list stays as it was.
        links.Match("skarvopass", p => matched = p, () => none = true);
        Assert.True(none);
        // A fragment is enough to match, and the callback receives the whole link. This variant
        // also removes the link, while the plain Match below leaves its link pending.
        links.MatchAndComplete("dailybox", p => matched = p, null);
        Assert.Equal("shop/dailybox", matched);
        links.Match("friends", p => matched = p, null);
        Assert.Equal(new[] { "friends/invite" }, links.Pending);
    }

    [Fact]
    public void TheSupportAddressEscapesEveryValueAndTheLogGetsNoIds()
    {
        var accountSupportId = SupportIds.AccountSupportId;
        // Both ids contain characters with a meaning in a query string, so an unescaped value
        // would split the query or cut it off at the #.
        SupportIds.AnalyticsUserId = () => "u 1&x";
        SupportIds.AccountSupportId = () => "s#2";
        var model = Application.DeviceModel;
        Application.DeviceModel = "Desk Top/9";
        // Never a real browser: record what would be handed to the opener.
        var startProcess = Application.StartProcess;
        var environment = Application.EnvironmentLookup;
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        Application.StartProcess = started.Add;
        // DISPLAY is the only variable reported as set, so the opener's decision does not depend
        // on the machine running the test.
        Application.EnvironmentLookup = name => name == "DISPLAY" ? ":0" : null;
        try
        {
            var url = SupportButton.CreateURL();
            Assert.StartsWith(SupportButton.SupportPageAddress + "?gdpr=0&tag=zud&appversion=", url, StringComparison.Ordinal);
            // The space, slash, ampersand and hash come out as %20, %2F, %26 and %23. The comma
            // joining the two ids is added after escaping and stays literal.
            Assert.EndsWith("&hardwarekey=Desk%20Top%2F9&userid=u%201%26x,s%232", url, StringComparison.Ordinal);
            // Splitting on & proves the escaping from the other side: a raw & inside the user id
            // would produce a sixth key here.
            var query = new Uri(url).Query.TrimStart('?').Split('&');
            Assert.Equal(new[] { "gdpr", "tag", "appversion", "hardwarekey", "userid" }, query.Select(q => q.Split('=')[0]));

            using var log = LogCapture.Begin();
            SupportButton.OpenURL();
            // The log names the bare page address, while the started process receives the full
            // address as its only argument. The ids thus reach the browser but not the log.
            Assert.Contains(log.Entries, e => e.Condition == "Opening URL: " + SupportButton.SupportPageAddress);
            Assert.DoesNotContain(log.Entries, e => e.Condition.Contains("s%232", StringComparison.Ordinal));
            Assert.Equal(url, Assert.Single(Assert.Single(started).ArgumentList));
        }
        finally
        {
            Application.StartProcess = startProcess;
            Application.EnvironmentLookup = environment;
            SupportIds.AnalyticsUserId = static () => string.Empty;
            SupportIds.AccountSupportId = accountSupportId;
            Application.DeviceModel = model;
        }
    }

    /// <summary>
    /// Null and the empty string both count as no build text; anything else is shown unchanged
    /// after the prefix.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("1.4.2", false)]
    public void TheVersionLabelFallsBackToTheApplicationVersion(string? build, bool fallback) =>
        Assert.Equal("Build: " + (fallback ? Application.Version : build), GameVersionDisplay.Text(build));
}

public sealed class LayoutWidgetTests : ShellFixture
{
    /// <summary>
    /// Height divided by dpi is the physical height in inches. 1080 / 440 is about 2.45 and leaves
    /// the factor at 1, 1080 / 274.32 is about 3.94 and gives 1.28125, and 1080 / 160 = 6.75 gives
    /// 1.75. A dpi of zero or less yields no usable size, so the factor stays 1.
    /// </summary>
    [Theory]
    [InlineData(160f, 1080f, 1.75f)]
    [InlineData(440f, 1080f, 1f)]
    [InlineData(274.32f, 1080f, 1.28125f)]
    [InlineData(0f, 1080f, 1f)]
    [InlineData(-1f, 1080f, 1f)]
    public void TheScalerGrowsTheReferenceResolutionWithThePhysicalScreenHeight(float dpi, float height, float factor) =>
        Assert.Equal(factor, ScreenSizeAwareScaler.Factor(dpi, height), 4);

    [Fact]
    public void TheScalerAppliesItsFactorOnceAtItsFirstFrame()
    {
        Screen.Dpi = 160f;
        Screen.SetSize(1920, 1080);
        try
        {
            var canvas = UIObjects.CreateCanvas("Scaled", new Vector2(1920, 1080));
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            canvas.GameObject.AddComponent<ScreenSizeAwareScaler>();
            Host.RunFrame();
            // 160 dpi at 1080 pixels gives the factor 1.75, so 1920 x 1080 becomes 3360 x 1890.
            // The second frame must not multiply again, which would give a width of 5880.
            Assert.Equal(new Vector2(3360, 1890), scaler.ReferenceResolution);
            Host.RunFrame();
            Assert.Equal(new Vector2(3360, 1890), scaler.ReferenceResolution);
        }
        finally
        {
            // A dpi of zero yields the factor 1, so a scaler in a later test leaves its resolution
            // alone.
            Screen.Dpi = 0f;
        }
    }

    [Fact]
    public void TheSafeAreaHonoursTheLowerLeftInsetAtSeventyPercent()
    {
        // The lower inset is 100 of 2000, or 0.05, and 70 percent of it is 0.035. The upper edge
        // is not softened: (100 + 1800) / 2000 = 0.95. The full width leaves the horizontal
        // anchors at 0 and 1.
        var (min, max) = UI_SafeArea.Anchors(new ScreenRect(0, 100, 1000, 1800), 1000, 2000);
        Assert.Equal(0f, min.X, 5);
        Assert.Equal(0.035f, min.Y, 5);
        Assert.Equal(1f, max.X, 5);
        Assert.Equal(0.95f, max.Y, 5);
    }

    /// <summary>
    /// The parent is 400 x 300 and the sprite 100 x 50, an aspect of 2. Filling the width gives 400
    /// x 200; filling the height gives 600 x 300, which may overflow the parent sideways. Without a
    /// sprite the aspect is 1, so the result is a square.
    /// </summary>
    [Theory]
    [InlineData(FillFitter.Mode.FillWidth, true, 400f, 200f)]
    [InlineData(FillFitter.Mode.FillHeight, true, 600f, 300f)]
    [InlineData(FillFitter.Mode.FillWidth, false, 400f, 400f)]
    [InlineData(FillFitter.Mode.FillHeight, false, 300f, 300f)]
    public void TheFillFitterKeepsTheSpritesAspect(FillFitter.Mode mode, bool sprite, float width, float height)
    {
        var parent = UIObjects.CreateImage("Parent", Canvas.Transform, Color.White);
        parent.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var image = UIObjects.CreateImage("Fitted", parent.Transform, Color.White,
            sprite ? new Sprite("wide", Sprites.White.Texture!, new Quorel.Engine.UI.Rect(0, 0, 100, 50)) : null);
        image.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var fitter = image.GameObject.AddComponent<FillFitter>();
        fitter.aspectMode = mode;
        // No frame runs between setting the mode and this read, so the fitter must resize at once
        // and not wait for a layout pass.
        Assert.Equal(new Vector2(width, height), image.RectTransform.Size);
    }

    /// <summary>
    /// In every row the flags of the other platforms are the opposite of the tested one, so reading
    /// the wrong flag fails. Desktop follows the Windows flag.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, true, false, false, true)]
    [InlineData(PlatformKind.Android, false, true, true, false)]
    [InlineData(PlatformKind.IOS, false, true, false, true)]
    [InlineData(PlatformKind.Desktop, true, true, false, false)]
    [InlineData(PlatformKind.Desktop, false, false, true, true)]
    public void APlatformButtonShowsExactlyWhereItsFlagIsSet(PlatformKind platform, bool android, bool ios, bool windows, bool shown)
    {
        var button = new GameObject("Rate").AddComponent<PlatformSpecificButton>();
        button.m_showOnAndroid = android;
        button.m_showOniOS = ios;
        button.m_showOnWindows = windows;
        Assert.Equal(shown, button.ShowOn(platform));
    }

    [Fact]
    public void ToggleObjectsShowsOneListAndAnOutOfRangeGroupHidesAll()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var toggles = new GameObject("T").AddComponent<ToggleObjects>();
        toggles.m_objectLists = new[] { new ToggleObjectList { Objects = new[] { a.Transform } }, new ToggleObjectList { Objects = new[] { b.Transform } } };
        toggles.Toggle(1);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        // There are two lists, so index 7 selects none: both are hidden and no exception is
        // thrown.
        toggles.Toggle(7);
        Assert.Equal((false, false), (a.ActiveSelf, b.ActiveSelf));
    }
}

public sealed class SelectionWidgetTests : ShellFixture
{
    [Fact]
    public void ASelectedButtonRunsItsSecondPressAndAnotherButtonTakesTheSelection()
    {
        var journal = new List<string>();
        var group = new GameObject("Group").AddComponent<SelectableButtonGroup>();
        // The selected content is assigned before Prepare, which is told to start the button
        // unselected.
        SelectableButton Make(string name)
        {
            var button = new GameObject(name).AddComponent<SelectableButton>();
            button.m_selectedContent = new GameObject(name + "Selected", button.Transform);
            button.Prepare(group, selected: false, () => journal.Add("first " + name), () => journal.Add("second " + name));
            return button;
        }
        var a = Make("A");
        var b = Make("B");
        // The first press selects the button and runs its first action; the second finds it
        // already selected and runs the other action.
        a.Press();
        a.Press();
        Assert.Equal(new[] { "first A", "second A" }, journal);
        Assert.True(a.IsSelected);

        // The group holds one selection, so selecting B must also clear A's state and hide A's
        // selected content. B starts again with its first action.
        b.Press();
        Assert.False(a.IsSelected);
        Assert.False(a.m_selectedContent!.ActiveSelf);
        Assert.True(b.m_selectedContent!.ActiveSelf);
        Assert.Same(b, group.Selected);
        Assert.Equal("first B", journal[^1]);
    }

    [Fact]
    public void DisablingAnyTabOfAGroupHidesTheActiveTabAndLeavesNoneActive()
    {
        var group = new GameObject("Tabs").AddComponent<TabGroup>();
        Tab Make(string name)
        {
            var button = new GameObject(name + "Button").AddComponent<TabGroupButton>();
            button.m_contentActive = new GameObject("On", button.Transform);
            button.m_contentInactive = new GameObject("Off", button.Transform);
            var tab = new GameObject(name).AddComponent<Tab>();
            tab.Prepare(group, button);
            return tab;
        }
        var first = Make("First");
        var second = Make("Second");
        first.OnSelectTabWithObjectActivation();
        second.OnSelectTabWithObjectActivation();
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(second.m_button!.Active);
        Assert.False(first.m_button!.Active);

        // Activating the object directly goes round the group, so the second tab is still the
        // active one when the first is switched off.
        first.GameObject.SetActive(true);
        first.GameObject.SetActive(false); // not the active one, yet the active one goes
        Assert.Null(group.ActiveTab);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.False(second.m_button.Active);
    }

    [Fact]
    public void TheToggleGroupReportsWhichToggleChangedAndCanSetOneQuietly()
    {
        var root = UIObjects.Create("Genders", Canvas.Transform);
        // The root stays inactive until the toggles, the group and the handler are in place, so
        // the group first becomes active with both children present.
        root.SetActive(false);
        var male = UIControls.Toggle("Male", root.Transform, "M");
        var female = UIControls.Toggle("Female", root.Transform, "F");
        var group = root.AddComponent<ToggleGroupWithCallbacks>();
        var changed = new List<int>();
        group.ActiveToggleChanged += changed.Add;
        root.SetActive(true);
        female.IsOn = true;
        female.IsOn = false;
        // The handler receives the index of the toggle that changed, not its new value, so
        // switching toggle 1 on and off again reports 1 twice.
        Assert.Equal(new[] { 1, 1 }, changed);
        group.SetValueWithoutNotify(0);
        Assert.True(male.IsOn);
        Assert.Equal(2, changed.Count);
        // Two toggles make 0 and 1 the valid indices; 2 is the first one past the end and is
        // refused, not ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => group.SetValueWithoutNotify(2));
    }
}

/// <summary>
/// Simulated input takes effect when a frame runs, so these tests alternate an input call with one
/// or more frames.
/// </summary>
public sealed class InputWidgetTests : ShellFixture
{
    [Fact]
    public void ADraggableFollowsThePointerFromTheFirstMoveKeepingTheGrabOffset()
    {
        var panel = UIObjects.CreateImage("Card", Canvas.Transform, Color.White);
        panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(200, 200), new Vector2(100, 100));
        panel.GameObject.AddComponent<Draggable>();
        Host.RunFrame();
        // Read after a frame has run, and used as the base for the expected positions because the
        // local position need not equal the anchored one.
        var start = panel.Transform.LocalPosition;

        Host.Input.MoveMouse(new Vector2(210, 190)); // 10 right of and 10 below the centre
        Host.RunFrame();
        Host.Input.PressButton(MouseButton.Left);
        Host.RunFrame();
        Host.Input.MoveMouse(new Vector2(213, 190)); // below any drag threshold
        Host.RunFrame();
        Assert.Equal(start.X + 3, panel.Transform.LocalPosition.X, 3);
        // The pointer has gone from (210, 190) to (410, 290), so the panel must have moved by
        // (200, 100). Centring it on the pointer would give 210 and 90 instead.
        Host.Input.MoveMouse(new Vector2(410, 290));
        Host.RunFrame();
        Host.Input.ReleaseButton(MouseButton.Left);
        Host.RunFrame();
        Assert.Equal(start.X + 200, panel.Transform.LocalPosition.X, 3);
        Assert.Equal(start.Y + 100, panel.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void HideOnClickHidesItsObjectAtTheFirstClickAnywhere()
    {
        var hint = new GameObject("Hint").AddComponent<HideObjectOnClick>();
        var hidden = 0;
        hint.OnHide += () => hidden++;
        // Idle frames come first to show that the click, and not the passing of time, hides the
        // object.
        Host.RunFrames(3);
        Assert.True(hint.GameObject.ActiveSelf);
        Host.Input.Click();
        Host.RunFrames(2);
        Assert.False(hint.GameObject.ActiveSelf);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void AnAdvertDisplayShowsTheUnavailableSetForItsOwnPlacementOnly()
    {
        var ad = new GameObject("Ad").AddComponent<AdAvailabilityUI>();
        ad.m_enabled = new GameObject("On");
        ad.m_disabled = new GameObject("Off");
        // The unavailable set starts hidden, so Prepare itself has to switch the two sets over.
        ad.m_disabled.SetActive(false);
        ad.Prepare("double_bpp");
        Assert.Equal((false, true), (ad.m_enabled.ActiveSelf, ad.m_disabled.ActiveSelf));
        // News about another placement must change nothing; only the id given to Prepare is
        // listened to.
        ad.Refresh("other", available: true);
        Assert.False(ad.m_enabled.ActiveSelf);
        ad.Refresh("double_bpp", available: true);
        Assert.True(ad.m_enabled.ActiveSelf);
    }
}
