/*
 * Checks that frame callbacks run by execution order and, within one order, by when each behaviour
 * was enabled. Three classes share that rule: one compares update order with hand-written lists
 * and a random model, one repeats it under constant toggling while watching allocations, and one
 * covers the step, update and late phases together. Each records the calls of a frame, compares
 * them with the expected sequence and clears its record before the next.
 */
using Quorel.Tests.Support;
namespace Quorel.Engine.Tests.Core;

public sealed class ExecutionOrderTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// Shared by the probes of a test, so its entries show the order across objects.
    /// </summary>
    private readonly Journal m_journal = new();

    public ExecutionOrderTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    [ExecutionOrder(100000)]
    private sealed class LastProbe : Probe
    {
    }

    [ExecutionOrder(-50)]
    private class FirstProbe : Probe
    {
    }

    // Inherits its base's order.
    private sealed class DerivedFirstProbe : FirstProbe
    {
    }

    /// <summary>
    /// Runs one frame and returns only its updates. Taking the journal also empties it, so entries
    /// from setup or earlier frames do not leak into the next check.
    /// </summary>
    private string[] UpdatesOfOneFrame()
    {
        m_host.RunFrame();
        return m_journal.Take().Where(e => e.EndsWith(":Update", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void UpdatesRunByOrderThenEnableOrder()
    {
        new GameObject("Last").Add<LastProbe>(m_journal);
        new GameObject("PlainA").Add<Probe>(m_journal);
        new GameObject("First").Add<FirstProbe>(m_journal);
        new GameObject("PlainB").Add<Probe>(m_journal);
        new GameObject("Derived").Add<DerivedFirstProbe>(m_journal);

        // Orders -50, -50, 0, 0 and 100000. Derived has no attribute itself and follows First
        // because it was enabled later.
        Assert.Equal(new[] { "First:Update", "Derived:Update", "PlainA:Update", "PlainB:Update", "Last:Update" }, UpdatesOfOneFrame());
        Assert.Equal(100000, ExecutionOrderAttribute.Of(typeof(LastProbe)));
        Assert.Equal(0, ExecutionOrderAttribute.Of(typeof(Probe)));
    }

    [Fact]
    public void ManyEnablesAndDisablesBetweenFramesKeepOrderThenEnableOrder()
    {
        // Objects of three orders switched on and off at random, several a frame, against a plain model.
        var random = new Random(7);
        var objects = new List<(GameObject Object, int Order)>();
        for (var i = 0; i < 60; i++)
        {
            var go = new GameObject("O" + i);
            switch (i % 3)
            {
                case 0:
                    go.Add<FirstProbe>(m_journal);
                    objects.Add((go, -50));
                    break;
                case 1:
                    go.Add<Probe>(m_journal);
                    objects.Add((go, 0));
                    break;
                default:
                    go.Add<LastProbe>(m_journal);
                    objects.Add((go, 100000));
                    break;
            }
        }
        // The model's enable stamps: creation order at first, then a rising sequence number at
        // each reactivation. A switched-off object keeps its old stamp, which does no harm because
        // the expected list leaves inactive objects out.
        var enabledAt = objects.Select((o, i) => (long)i).ToArray();
        long sequence = objects.Count;
        for (var frame = 0; frame < 40; frame++)
        {
            for (var change = random.Next(6); change > 0; change--)
            {
                var i = random.Next(objects.Count);
                var go = objects[i].Object;
                go.SetActive(!go.ActiveSelf);
                // Stamped only when switched on. An object toggled twice in one frame therefore
                // gets a new stamp and moves behind its equals.
                if (go.ActiveSelf) enabledAt[i] = sequence++;
            }
            var expected = Enumerable.Range(0, objects.Count).Where(i => objects[i].Object.ActiveSelf)
                .OrderBy(i => objects[i].Order).ThenBy(i => enabledAt[i]).Select(i => objects[i].Object.Name + ":Update");
            Assert.Equal(expected, UpdatesOfOneFrame());
        }
    }

    [Fact]
    public void LaterEnablesStillRunBeforeHigherOrders()
    {
        var last = new GameObject("Last");
        last.Add<LastProbe>(m_journal);
        new GameObject("PlainA").Add<Probe>(m_journal);
        // Lets one pass run and empties the journal, so the later enables change a list that has
        // already been used.
        UpdatesOfOneFrame();

        // Enabled after the late one, and re-enabled: both still run ahead of it.
        new GameObject("PlainB").Add<Probe>(m_journal);
        last.SetActive(false);
        last.SetActive(true);
        Assert.Equal(new[] { "PlainA:Update", "PlainB:Update", "Last:Update" }, UpdatesOfOneFrame());
    }

    [Fact]
    public void ABehaviourEnabledDuringAPassWaitsForTheNextOne()
    {
        var spawned = false;
        var spawner = new GameObject("Spawner").Add<Probe>(m_journal);
        spawner.OnUpdateAction = _ =>
        {
            // Spawns once only; without the flag the second frame would add another Early behind
            // the first.
            if (!spawned)
            {
                spawned = true;
                new GameObject("Early").Add<FirstProbe>(m_journal);
            }
        };
        new GameObject("Last").Add<LastProbe>(m_journal);

        // Early has a lower order than the spawner, but the pass is already under way, so it first
        // appears in the next frame, at the front.
        Assert.Equal(new[] { "Spawner:Update", "Last:Update" }, UpdatesOfOneFrame());
        Assert.Equal(new[] { "Early:Update", "Spawner:Update", "Last:Update" }, UpdatesOfOneFrame());
    }
}

/// <summary>A fight enables low-order behaviours every frame: the order holds and no frame allocates for it.</summary>
public sealed class ExecutionOrderUnderChurnTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    /// <summary>
    /// A fixed buffer filled up to m_seenCount, so recording a call allocates nothing and cannot
    /// disturb the measurement.
    /// </summary>
    private readonly int[] m_seen = new int[512];
    private int m_seenCount;

    public ExecutionOrderUnderChurnTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private class Recorder : Behaviour
    {
        public ExecutionOrderUnderChurnTests? Owner;

        /// <summary>
        /// Repeats the number in the class's ExecutionOrder attribute, and the two must be changed
        /// together. Reading it here avoids an attribute lookup in each update.
        /// </summary>
        protected virtual int Order => 0;

        protected override void OnUpdate()
        {
            var owner = Owner!;
            // Calls beyond the buffer are dropped instead of throwing. The 180 behaviours fit well
            // within its 512 places.
            if (owner.m_seenCount < owner.m_seen.Length) owner.m_seen[owner.m_seenCount++] = Order;
        }
    }

    [ExecutionOrder(-20)]
    private sealed class Early : Recorder
    {
        protected override int Order => -20;
    }

    [ExecutionOrder(30)]
    private sealed class Middle : Recorder
    {
        protected override int Order => 30;
    }

    [ExecutionOrder(90)]
    private sealed class Late : Recorder
    {
        protected override int Order => 90;
    }

    private T Add<T>(string name) where T : Recorder, new()
    {
        var recorder = new GameObject(name).AddComponent<T>();
        recorder.Owner = this;
        return recorder;
    }

    [Fact]
    public void EnablingLowerOrdersEveryFrameKeepsTheOrderAndAllocatesNothing()
    {
        var churn = new List<Recorder>();
        for (int i = 0; i < 60; i++)
        {
            Add<Late>("Late" + i);
            Add<Recorder>("Plain" + i);
            // Half the churned behaviours run before the plain ones and half between plain and
            // late, so re-enabled ones belong in the middle of the order as well as at its front.
            churn.Add(i % 2 == 0 ? Add<Early>("Early" + i) : Add<Middle>("Middle" + i));
        }
        var objects = churn.Select(r => r.GameObject).ToArray();
        void Frame(int frame)
        {
            // Off and on again, objects and components both: each comes back at the end of the list, out of order.
            var recorder = churn[frame % churn.Count];
            recorder.Enabled = false;
            recorder.Enabled = true;
            // 7 shares no factor with 60, so the steps visit each object once in 60 frames. In
            // most frames this is a different object from the one whose component was toggled.
            var go = objects[(frame * 7) % objects.Length];
            go.SetActive(false);
            go.SetActive(true);
            // Reset after the toggling and just before the frame, so the buffer holds the calls of
            // this frame alone.
            m_seenCount = 0;
            m_host.RunFrame();
        }
        // Warms up outside the measured windows, so first-time costs such as growing lists are not
        // counted.
        for (int i = 0; i < 200; i++) Frame(i);

        bool ordered = true;
        SteadyAllocation.AtMostOneWindowAllocates(5, window =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Numbers the frames on from window to window, so window 2 starts at 400 instead
                // of repeating the first choices.
                Frame(window * 200 + i);
                for (int k = 1; k < m_seenCount; k++) ordered &= m_seen[k - 1] <= m_seen[k];
                // 60 late, 60 plain and 60 churned behaviours make 180. Order alone would not
                // notice a skipped one.
                ordered &= m_seenCount == 180;
            }
        }, "200 frames");

        Assert.True(ordered, "A frame ran a behaviour ahead of a lower execution order, or skipped one");
    }
}

/// <summary>
/// Each frame callback reaches the types that override it (directly or through a base), in execution order then
/// enable order, whatever the others override.
/// </summary>
public sealed class FrameCallbackPassTests : IDisposable
{
    // One physics step per frame.
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);
    /// <summary>
    /// The callers' shared record, with one "name:phase" entry per call in the order they ran.
    /// </summary>
    private readonly List<string> m_calls = new();

    public FrameCallbackPassTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private abstract class Caller : Behaviour
    {
        public List<string>? Calls;

        protected void Write(string phase) => Calls?.Add(Name + ":" + phase);
    }

    private class UpdateOnly : Caller
    {
        protected override void OnUpdate() => Write("Update");
    }

    /// <summary>
    /// Overrides only the step and gets its update from the base class, so it must still be found
    /// for the update phase.
    /// </summary>
    [ExecutionOrder(-30)]
    private sealed class StepOverInheritedUpdate : UpdateOnly
    {
        protected override void OnPhysicsStep() => Write("Step");
    }

    [ExecutionOrder(-10)]
    private sealed class LateOnly : Caller
    {
        protected override void OnLateUpdate() => Write("Late");
    }

    [ExecutionOrder(5)]
    private sealed class StepAndLate : Caller
    {
        protected override void OnPhysicsStep() => Write("Step");

        protected override void OnLateUpdate() => Write("Late");
    }

    /// <summary>
    /// Overrides no frame callback, so it must not show up in any of the three phases.
    /// </summary>
    private sealed class Silent : Caller
    {
        protected override void OnEnabled() => Write("Enabled");
    }

    /// <summary>
    /// The model's view of the classes above. Orders and phases repeat their attributes and
    /// overrides, so a change to a class needs the same change here.
    /// </summary>
    private static readonly (Type Type, int Order, string[] Phases)[] s_kinds =
    [
        (typeof(UpdateOnly), 0, ["Update"]),
        (typeof(StepOverInheritedUpdate), -30, ["Step", "Update"]),
        (typeof(LateOnly), -10, ["Late"]),
        (typeof(StepAndLate), 5, ["Step", "Late"]),
        (typeof(Silent), 0, []),
    ];

    [Fact]
    public void EachCallbackReachesTheTypesOverridingItInOrderThroughEnablesAndDisables()
    {
        var random = new Random(11);
        var objects = new List<(GameObject Object, int Kind)>();
        for (var i = 0; i < 40; i++)
        {
            var go = new GameObject("O" + i);
            var caller = (Caller)go.AddComponent(s_kinds[i % s_kinds.Length].Type);
            caller.Calls = m_calls;
            objects.Add((go, i % s_kinds.Length));
        }
        var enabledAt = objects.Select((o, i) => (long)i).ToArray();
        long sequence = objects.Count;
        // Runs a first frame with all the objects on before any toggling starts.
        m_host.RunFrame();
        for (var frame = 0; frame < 30; frame++)
        {
            for (var change = random.Next(5); change > 0; change--)
            {
                var i = random.Next(objects.Count);
                var (go, kind) = objects[i];
                // A component switched off and on comes back at the end, like an object.
                if (random.Next(2) == 0) go.SetActive(!go.ActiveSelf);
                else
                {
                    var caller = go.GetComponent<Caller>()!;
                    caller.Enabled = false;
                    caller.Enabled = true;
                }
                // Covers both kinds of change. Toggling the component of an inactive object does
                // not enable it, so it gets no new stamp until the object itself comes back.
                if (go.ActiveSelf) enabledAt[i] = sequence++;
            }
            m_calls.Clear();
            m_host.RunFrame();
            // The phases follow one another across all the objects: every step first, then the
            // updates, then the late updates. Each phase is sorted on its own by order and then by
            // enable stamp.
            var expected = new[] { "Step", "Update", "Late" }.SelectMany(phase => Enumerable.Range(0, objects.Count)
                .Where(i => objects[i].Object.ActiveSelf && s_kinds[objects[i].Kind].Phases.Contains(phase))
                .OrderBy(i => s_kinds[objects[i].Kind].Order).ThenBy(i => enabledAt[i])
                .Select(i => objects[i].Object.Name + ":" + phase));
            // Silent's Enabled entries are no frame phase and have no place in the model, so they
            // are filtered out.
            Assert.Equal(expected, m_calls.Where(c => !c.EndsWith(":Enabled", StringComparison.Ordinal)));
        }
    }
}
