using System.Numerics;
using Quorel.Engine.Physics;

namespace Quorel.Engine.Tests.Physics;

/// <summary>
/// The physics of a fight allocate nothing once warm: bodies pushing past triggers, and a corpse's trigger
/// switched on as it falls and off again as it is looted.
/// </summary>
public sealed class PhysicsAllocationTests : PhysicsTestBase
{
    [Fact]
    public void SwitchingATriggerOnAndOffAmongMovingBodiesAllocatesNothingOnceWarm()
    {
        Ground();
        var bodies = Enumerable.Range(0, 6).Select(i => Capsule("Body" + i, new Vector3(i * 0.8f - 2f, 0f, 0f))).ToList();
        var corpse = new GameObject("Corpse");
        corpse.Transform.Position = new Vector3(0f, 0.5f, 0f);
        corpse.SetActive(false);
        var sphere = corpse.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 1.5f;
        var counter = corpse.AddComponent<TriggerCounter>();

        long Cycle()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            corpse.SetActive(true);
            for (int i = 0; i < 5; i++)
            {
                foreach (var body in bodies) body.MovePosition(body.Position + new Vector3(0f, 0f, i % 2 == 0 ? 0.3f : -0.3f));
                Steps(1);
            }
            corpse.SetActive(false);
            Steps(2);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The physics library's own list of islands going to sleep grows when more of them than ever fall asleep in
        // one step: twice, by the 35th cycle.
        for (int i = 0; i < 40; i++) Cycle();
        int enters = counter.Enters;
        // Windows of cycles: a per-cycle allocation shows in every one; a one-off of the runtime's own (code
        // recompiled by the tiered compiler) in one.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            for (int i = 0; i < 10; i++) windows[w] += Cycle();
        }
        Assert.True(counter.Enters > enters && counter.Stays > 0 && counter.Exits > 0, $"{counter.Enters} enters, {counter.Stays} stays, {counter.Exits} exits");
        Assert.True(windows.Count(bytes => bytes > 0) <= 1, "Bytes allocated per window of 10 cycles: " + string.Join(", ", windows));
    }

    [Fact]
    public void TheFirstDeepOverlapOnAThreadAllocatesNothing()
    {
        // A thread of its own, whose narrow phase has solved no deep overlap yet (a test run before this one may
        // have on the test's thread).
        long bytes = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost(framesPerSecond: 50);
                host.Boot(_ => { });
                host.World.Clock.FixedDeltaTime = 0.02f;
                Ground();
                // A box resting on the floor: contacts, but shallow ones.
                var box = new GameObject("Box");
                box.Transform.Position = new Vector3(0f, 0.5f, 0f);
                box.AddComponent<BoxCollider>().Size = Vector3.One;
                box.AddComponent<Rigidbody>();
                host.RunFrames(50);
                // Half a metre into the floor: deeper than the narrow phase's quick method is trusted with.
                box.Transform.Position = Vector3.Zero;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(5);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SwitchingOffMoreCollidersThanEverAllocatesNothing()
    {
        Ground();
        // Standing bodies whose capsules go off as they fall, all in one frame: more of the tree's nodes free at once
        // than ever before.
        var bodies = Enumerable.Range(0, 40).Select(i => Capsule("Body" + i, new Vector3(i % 8 - 4f, 0f, i / 8 - 2f), kinematic: true)).ToList();
        var capsules = bodies.Select(b => b.GetComponent<CapsuleCollider>()!).ToList();
        Steps(5);
        capsules[0].Enabled = false;
        Steps(1);
        capsules[0].Enabled = true;
        Steps(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var capsule in capsules) capsule.Enabled = false;
        Steps(2);
        foreach (var capsule in capsules) capsule.Enabled = true;
        Steps(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Counts without keeping anything, so it allocates nothing itself.
    private sealed class TriggerCounter : Behaviour, ITriggerListener
    {
        public int Enters;
        public int Stays;
        public int Exits;

        public void OnTriggerEnter(Collider other) => Enters++;

        public void OnTriggerStay(Collider other) => Stays++;

        public void OnTriggerExit(Collider other) => Exits++;
    }
}
