/*
 * Pins down the order of component callbacks from creation to destruction, using probes that write
 * "name:callback" entries into one shared journal. Taking the journal also empties it, so each
 * assertion covers only what happened since the previous take. Objects come either from a
 * template, whose clones write to the same journal, or are built directly in the world. Callbacks
 * for creation, activation and immediate destruction run inside the call that causes them, while
 * start, update and deferred destruction need a frame from the host.
 */
namespace Quorel.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Journal m_journal = new();

    public LifecycleTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Builds a two-level template with a probe on each level. Adding probes to a template records
    /// nothing, so the first entries a test sees come from the clone, whose root alone gets the
    /// "(Clone)" suffix.
    /// </summary>
    private GameObject TemplateWithChild(string name = "Root")
    {
        var root = m_host.World.Resources.CreateTemplate(name);
        root.Add<Probe>(m_journal);
        root.Child("Child").Add<Probe>(m_journal);
        return root;
    }

    [Fact]
    public void InstantiateEnableDisableDestroyRunInOrder()
    {
        var clone = EngineObject.Instantiate(TemplateWithChild());
        Assert.Equal(new[] { "Root(Clone):Created", "Root(Clone):Enabled", "Child:Created", "Child:Enabled" }, m_journal.Take());

        // A frame finishes one phase for all components before the next begins: both starts, then
        // both updates, then both late updates.
        m_host.RunFrame();
        Assert.Equal(
            new[] { "Root(Clone):Start", "Child:Start", "Root(Clone):Update", "Child:Update", "Root(Clone):LateUpdate", "Child:LateUpdate" },
            m_journal.Take());

        clone.SetActive(false);
        Assert.Equal(new[] { "Root(Clone):Disabled", "Child:Disabled" }, m_journal.Take());
        clone.SetActive(true);
        Assert.Equal(new[] { "Root(Clone):Enabled", "Child:Enabled" }, m_journal.Take());

        // Disabling the component alone gives the same pair, and no update while off.
        var probe = clone.GetComponent<Probe>()!;
        probe.Enabled = false;
        // Both objects were switched off and on above, yet Child only updates here: Start runs
        // once per component, not once per activation.
        m_host.RunFrame();
        probe.Enabled = true;
        Assert.Equal(new[] { "Root(Clone):Disabled", "Child:Update", "Child:LateUpdate", "Root(Clone):Enabled" }, m_journal.Take());

        EngineObject.Destroy(clone);
        Assert.Empty(m_journal.Take());
        // The pending clone gets no update in this frame. The whole hierarchy is disabled first,
        // and only then is anything destroyed.
        m_host.RunFrame();
        Assert.Equal(new[] { "Root(Clone):Disabled", "Child:Disabled", "Root(Clone):Destroyed", "Child:Destroyed" }, m_journal.Take());
    }

    [Fact]
    public void DeactivatingAnAncestorDisablesOnlyWhatWasRunning()
    {
        var clone = EngineObject.Instantiate(TemplateWithChild());
        var child = clone.Transform.GetChild(0).GameObject;
        // Child now has its own inactive flag. Toggling the parent neither disables it a second
        // time nor clears that flag, so only the root appears in the entries below.
        child.SetActive(false);
        m_journal.Take();

        clone.SetActive(false);
        Assert.Equal(new[] { "Root(Clone):Disabled" }, m_journal.Take());
        clone.SetActive(true);
        Assert.Equal(new[] { "Root(Clone):Enabled" }, m_journal.Take());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void InactiveCloneIsCreatedOnlyAtFirstActivation()
    {
        var template = TemplateWithChild();
        // The clone inherits the inactive state, which postpones even the Created callback. The
        // first activation delivers Created and Enabled together; the second gives Enabled alone.
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        Assert.Empty(m_journal.Take());

        clone.SetActive(true);
        clone.SetActive(false);
        clone.SetActive(true);
        Assert.Equal(
            new[]
            {
                "Root(Clone):Created", "Root(Clone):Enabled", "Child:Created", "Child:Enabled",
                "Root(Clone):Disabled", "Child:Disabled", "Root(Clone):Enabled", "Child:Enabled",
            },
            m_journal.Take());
    }

    [Fact]
    public void DeferredDestroyKeepsTheObjectUntilTheEndOfTheFrameAndRepeatsHarmlessly()
    {
        var parent = new GameObject("Parent");
        var child = parent.Child("Child");
        var probe = child.Add<Probe>(m_journal);
        // Lets Start and the first updates happen now, so that the entries taken at the end can
        // only come from the destruction.
        m_host.RunFrame();
        m_journal.Take();

        // Requests overlap on purpose: the object twice, then a component it owns. They must
        // collapse into one teardown, and until the frame runs the child stays alive and attached
        // to its parent.
        EngineObject.Destroy(child);
        EngineObject.Destroy(child);
        EngineObject.Destroy(probe);
        Assert.True(child.IsAlive());
        Assert.True(child.IsDestroyPending);
        Assert.Equal(1, parent.Transform.ChildCount);

        m_host.RunFrame();
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.False(EngineObject.Alive(null));
        Assert.Equal(0, parent.Transform.ChildCount);
        // Scheduled for destruction: no further update, one disable and one destroy.
        Assert.Equal(new[] { "Child:Disabled", "Child:Destroyed" }, m_journal.Take());

        // Destroying a dead object is silently ignored, whereas using it in another way, such as
        // SetActive, throws.
        EngineObject.Destroy(child);
        EngineObject.DestroyImmediate(child);
        m_host.RunFrame();
        Assert.Empty(m_journal.Take());
        Assert.Throws<ObjectDestroyedException>(() => child.SetActive(false));
    }

    [Fact]
    public void DestroyImmediateRunsTheCallbacksAtOnce()
    {
        var go = new GameObject("Now");
        go.Add<Probe>(m_journal);
        m_journal.Take();

        EngineObject.DestroyImmediate(go);
        Assert.Equal(new[] { "Now:Disabled", "Now:Destroyed" }, m_journal.Take());
        Assert.False(go.IsAlive());
        Assert.Empty(m_host.World.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void ComponentRejectedDuringCreationNeverStartsOrUpdates()
    {
        var template = m_host.World.Resources.CreateTemplate("Duplicate");
        // The order of the two components matters: the rejecting one must be created first, so
        // that the object is already pending destruction when the probe's turn comes. Neither is
        // ever enabled, hence no Disabled entry before Destroyed.
        template.Add<SelfRejecting>(m_journal);
        template.Add<Probe>(m_journal);

        var clone = EngineObject.Instantiate(template);
        m_host.RunFrames(2);

        // The second component never even gets created: its object was already on its way out.
        Assert.Equal(new[] { "Duplicate(Clone):Created", "Duplicate(Clone):Destroyed" }, m_journal.Take());
        Assert.False(clone.IsAlive());
    }

    [Fact]
    public void ExceptionInOneComponentIsLoggedAndTheOthersKeepRunning()
    {
        using var log = LogCapture.Begin().Expect(LogType.Exception, "boom");
        var go = new GameObject("Faulty");
        var faulty = go.Add<Probe>(m_journal);
        // The probe journals its update before it runs this action, so "Faulty:Update" is still
        // recorded. The exception ends only that one callback; the same component gets its late
        // update in the same frame.
        faulty.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        new GameObject("Healthy").Add<Probe>(m_journal);
        m_journal.Take();

        m_host.RunFrame();
        Assert.Equal(
            new[] { "Faulty:Start", "Healthy:Start", "Faulty:Update", "Healthy:Update", "Faulty:LateUpdate", "Healthy:LateUpdate" },
            m_journal.Take());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var spawner = new GameObject("Spawner").Add<Probe>(m_journal);
        Probe? added = null;
        // The null check limits spawning to the first of the two frames. Late arrives during the
        // update phase, so in frame one it gets Start and LateUpdate but no Update; its first
        // Update comes in frame two.
        spawner.OnUpdateAction = p =>
        {
            if (added is null)
            {
                added = p.GameObject.Child("Late").AddComponent<Probe>();
                // Created and Enabled have already run inside AddComponent, before the journal is
                // attached, so the recorded entries begin with Start.
                added.Journal = m_journal;
            }
        };
        m_host.RunFrame();
        m_host.RunFrame();
        var entries = m_journal.Take().Where(e => e.StartsWith("Late:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "Late:Start", "Late:LateUpdate", "Late:Update", "Late:LateUpdate" }, entries);
    }

    // Like a second instance of a one-per-world component: removes its whole object while being created.
    private sealed class SelfRejecting : Probe
    {
        protected override void OnCreated()
        {
            // Journals the Created entry before the object is marked for destruction.
            base.OnCreated();
            Destroy(GameObject);
        }
    }
}
