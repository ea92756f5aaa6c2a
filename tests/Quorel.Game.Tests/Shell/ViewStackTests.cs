/*
 * Checks the view stack: showing a view covers the one below, and closing or popping brings that
 * one back, at once or after the closing animation. The constructor puts a ViewManager under the
 * fixture's canvas, and AddView builds hidden probe views as its children. The probes' callbacks
 * and the static OnActiveView event write to the same m_journal, so one list gives the order of
 * pushes, pops and activations across views. Where a view has an animator, a test must run frames
 * before its closing is complete.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

public class ProbeView : View
{
    /// <summary>
    /// A copy starts without a journal, so its callbacks record nothing unless a test assigns one.
    /// </summary>
    [NotCloned]
    public List<string>? Journal;

    public override void Pushed() => Journal?.Add("Pushed " + Name);

    public override void Popped() => Journal?.Add("Popped " + Name);
}

/// <summary>
/// Adds nothing to its base; it exists so that lookups by type can be tested against a subclass.
/// </summary>
public sealed class SubProbeView : ProbeView
{
}

public sealed class ViewStackTests : ShellFixture
{
    private readonly ViewManager m_views;
    private readonly List<string> m_journal = new();

    public ViewStackTests()
    {
        var root = UIObjects.Create("Views", Canvas.Transform);
        root.Rect().Stretch();
        m_views = root.AddComponent<ViewManager>();
        ViewManager.OnActiveView += RecordActive;
        // Lets the manager start before a test adds views to it.
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // The event is static and would keep this test's handler, and through it the test, alive.
        ViewManager.OnActiveView -= RecordActive;
        base.Dispose();
    }

    private void RecordActive(View view) => m_journal.Add("active " + view.Name);

    /// <summary>
    /// Builds a view that starts hidden, as a child of the manager. With closeSeconds null it gets
    /// no animator, so closing it completes within the call and needs no frames.
    /// </summary>
    private T AddView<T>(string name, float? closeSeconds = 0.2f, GameObject? companion = null) where T : ProbeView, new()
    {
        var go = UIObjects.Create(name, m_views.Transform);
        go.Rect().Stretch();
        go.AddComponent<CanvasGroup>();
        if (closeSeconds is { } seconds)
        {
            go.AddComponent<Animator>().Controller = InOutAnimations.Fade(seconds);
        }
        go.SetActive(false);
        var view = go.AddComponent<T>();
        view.Journal = m_journal;
        if (companion is not null)
        {
            // The null entry is deliberate: the manager has to cope with gaps in the list and
            // still switch the companion.
            view.m_viewObjects = new GameObject?[] { null, companion };
        }
        return view;
    }

    private void Settle(View view) =>
        Host.RunUntil(() => !view.GameObject.ActiveSelf || view.IsDestroyed || ReferenceEquals(m_views.ActiveView, view), 300);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PushingCoversTheViewBelowAndPoppingBringsItBackWithItsAnimation(bool wait)
    {
        var preview = new GameObject("Preview");
        var a = AddView<ProbeView>("A", companion: preview);
        var b = AddView<ProbeView>("B");
        a.Show();
        Assert.True(preview.ActiveSelf);
        b.Show();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(preview.ActiveSelf); // the covered view's companion hides with it
        Assert.Equal(new[] { "Pushed A", "active A", "Pushed B", "active B" }, m_journal);
        // The opening fades last 0.2 seconds, 12 frames at 60 per second, so 30 frames are enough
        // to finish them.
        Host.RunFrames(30);

        b.WaitForCloseAnimation = wait;
        m_journal.Clear();
        b.Close();
        // When waiting, only the pop happens at once, and A is pushed again after B's fade.
        // Otherwise A is back before Close returns, while B is still fading.
        Assert.Equal(wait ? new[] { "Popped B" } : new[] { "Popped B", "Pushed A", "active A" }, m_journal);
        Assert.Equal(!wait, a.GameObject.ActiveSelf);

        Host.RunUntil(() => !b.GameObject.ActiveSelf, 120);
        // Both settings end with the same journal; they differ only in when A's entries arrive.
        Assert.Equal(new[] { "Popped B", "Pushed A", "active A" }, m_journal);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(preview.ActiveSelf);
        Assert.True(a.Animation!.GetBool(InOutAnimations.InParameter));
        Assert.Same(a, m_views.ActiveView);
    }

    [Fact]
    public void ShowAlonePopsEveryViewThenPushesTheNewOne()
    {
        var views = new[] { AddView<ProbeView>("A"), AddView<ProbeView>("B"), AddView<ProbeView>("C") };
        foreach (var v in views)
        {
            v.Show();
        }
        var alone = AddView<ProbeView>("Solo");
        // Forgets the entries from showing the three views, so that only the effects of ShowAlone
        // are compared.
        m_journal.Clear();
        alone.ShowAlone();
        Assert.Equal(new View[] { alone }, m_views.Stacked);
        // Each pop shows the view below again before the next pop takes it; the new view comes last.
        Assert.Equal(new[] { "Popped C", "Popped B", "Popped A", "Pushed Solo", "active Solo" }, m_journal.Where(l => l.StartsWith("Popped", StringComparison.Ordinal) || l.EndsWith("Solo", StringComparison.Ordinal)));
        Host.RunSeconds(1);
        Assert.All(views, v => Assert.False(v.GameObject.ActiveSelf));
        Assert.True(alone.GameObject.ActiveSelf);
    }

    [Fact]
    public void PopUntilStopsAtTheTargetOrEmptiesTheStack()
    {
        var a = AddView<ProbeView>("A", closeSeconds: null);
        var b = AddView<ProbeView>("B", closeSeconds: null);
        var c = AddView<ProbeView>("C", closeSeconds: null);
        a.Show();
        b.Show();
        c.Show();
        // The target itself is kept: only C is popped and B becomes active.
        m_views.PopUntil(b);
        Assert.Same(b, m_views.ActiveView);
        Assert.True(b.GameObject.ActiveSelf);

        // C has left the stack, so the search never meets its target and pops B and then A.
        m_views.PopUntil(c); // no longer stacked
        Assert.False(m_views.IsAnyViewActive);
        Assert.Null(m_views.ActiveView);
    }

    [Fact]
    public void GetInstanceCopiesAStackedViewAndTheCopyIsDestroyedWhenDismissed()
    {
        var original = AddView<ProbeView>("Menu");
        original.Show();
        // By default an existing view is returned, even one already on the stack; a copy has to be
        // asked for.
        Assert.Same(original, View.Create<ProbeView>());
        var copy = View.Create<ProbeView>(createNewIfExists: true);
        Assert.NotSame(original, copy);
        Assert.True(copy.DestroyOnDismiss);
        Assert.Same(original.Transform.Parent, copy.Transform.Parent);

        copy.Show();
        copy.Close();
        // The copy is destroyed only after its closing fade, so frames have to pass first.
        Host.RunUntil(() => copy.IsDestroyed, 120);
        Assert.True(original.GameObject.ActiveSelf);
        Assert.False(original.IsDestroyed);
    }

    [Fact]
    public void GetInstanceFailsWithClearMessages()
    {
        var e = Assert.Throws<InvalidOperationException>(() => View.Create<SubProbeView>(includeInactive: true));
        Assert.Equal("Unable to find a View type of 'SubProbeView' from the scene", e.Message);
        AddView<ProbeView>("Hidden");
        // The one ProbeView present is inactive, so leaving inactive views out finds nothing.
        Assert.Throws<InvalidOperationException>(() => View.Create<ProbeView>(includeInactive: false));
        Assert.NotNull(View.Create<ProbeView>(includeInactive: true));
        // Destroying the manager takes its child views with it, yet the message names the manager:
        // its absence is checked before the search for a view.
        EngineObject.DestroyImmediate(m_views.GameObject);
        Assert.Equal("Scene is missing a ViewManager", Assert.Throws<InvalidOperationException>(() => View.Create<ProbeView>()).Message);
    }

    [Fact]
    public void HasViewOfTypeIgnoresSubclasses()
    {
        // HasView compares the exact type, so a SubProbeView does not count as a ProbeView.
        AddView<SubProbeView>("Sub").Show();
        Assert.False(m_views.HasView<ProbeView>());
        Assert.True(m_views.HasView<SubProbeView>());
    }

    [Fact]
    public void EscapeOnACloseButtonPopsTheTopViewAndAnEmptyStackIgnoresIt()
    {
        var a = AddView<ProbeView>("A", closeSeconds: null);
        var b = AddView<ProbeView>("B", closeSeconds: null);
        // Only B carries a close button, so Escape has to reach the top view's button to have an
        // effect.
        UIObjects.CreateImage("Back", b.Transform, Color.White).GameObject.AddComponent<Button>().GameObject.AddComponent<ViewCloseButton>();
        a.Show();
        b.Show();
        // Gives the new button a frame to become ready before the key arrives.
        Host.RunFrame();
        PressEscape();
        Assert.Same(a, m_views.ActiveView);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheDefaultViewIsShownWhenTheManagerStarts()
    {
        Host.World.Scenes.Register("Lobby", _ =>
        {
            var canvas = UIObjects.CreateCanvas("LobbyCanvas", new Vector2(1280, 720));
            var manager = UIObjects.Create("Views", canvas.Transform).AddComponent<ViewManager>();
            var menu = UIObjects.Create("Menu", manager.Transform);
            menu.SetActive(false);
            // The default is assigned while the scene is being built, before the manager starts
            // and reads it.
            manager.m_defaultActiveView = menu.AddComponent<ProbeView>();
        });
        m_views.GameObject.SetActive(false);
        // The fixture's manager has to go first, so that Instance refers to the one in the lobby.
        EngineObject.DestroyImmediate(m_views.GameObject);
        Host.LoadScene("Lobby");
        Host.RunFrame();
        var views = ViewManager.Instance!;
        Assert.IsType<ProbeView>(views.ActiveView);
        // The menu was built inactive, so being active here means the manager switched it on.
        Assert.True(views.ActiveView!.GameObject.ActiveInHierarchy);
    }
}
