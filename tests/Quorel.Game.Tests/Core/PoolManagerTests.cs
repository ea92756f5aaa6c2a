/*
 * Exercises the pool manager inside a headless engine: spawning, warming, reserving, releasing at
 * once or after a delay, clearing and status logging. xUnit builds a new instance for each test,
 * so the constructor gives every test a freshly booted host, a manager with an idle root, and a
 * "Toast" template. Tests call the manager, then check the clones themselves and read pool sizes
 * through Count, which parses the logged status line. Anything that depends on time is driven by
 * running host frames, never by waiting.
 */
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game.Tests.Core;

/// <summary>
/// PoolManager.Instance is static, and xUnit runs the classes of one collection one after another,
/// so no other class in this collection can replace the instance during a test.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PoolManagerTests : IDisposable
{
    /// <summary>
    /// At 10 frames per second a frame is 0.1 s of game time, so a 1 s delay is 10 frames. The
    /// frame counts asserted below depend on this rate.
    /// </summary>
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly PoolManager m_pools;
    private readonly Transform m_root;
    private readonly GameObject m_template;

    public PoolManagerTests()
    {
        m_host.Boot(_ => { });
        var managerObject = new GameObject("Pools");
        // The root and its parent keep their default pose, so a clone under the root has the same
        // local and world position. Several tests rely on this when they compare a world position
        // with the template's local (1, 2, 3).
        m_root = new GameObject("Idle", managerObject.Transform).Transform;
        m_pools = managerObject.AddComponent<PoolManager>();
        m_pools.Root = m_root;
        m_template = m_host.World.Resources.CreateTemplate("Toast");
        // Position and scale differ from the defaults, so a clone that failed to take the
        // template's pose would show up in the assertions.
        m_template.Transform.LocalPosition = new Vector3(1, 2, 3);
        m_template.Transform.LocalScale = new Vector3(2, 2, 2);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Reads a pool's size by splitting its status line at spaces. For "Object Pool for Prefab:
    /// Toast In Use: 1 Total 2" the last part is the total, 2, and the third from the end is the
    /// number in use, 1. Calling it switches LogStatus off and leaves it off.
    /// </summary>
    private static int Count(PoolManager pools, EngineObject template, bool used)
    {
        // The status line is the manager's only public view of its pools' sizes.
        pools.LogStatus = false;
        using var capture = LogCapture.Begin(strict: false);
        pools.PrintStatus();
        // Single throws unless exactly one line names the template, so call this only while one
        // pool carries that name. The spaces around the name keep "Toast" from matching a longer
        // name.
        var line = capture.Entries.Single(e => e.Condition.Contains(" " + template.Name + " ", StringComparison.Ordinal)).Condition;
        var parts = line.Split(' ');
        return int.Parse(used ? parts[^3] : parts[^1], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void SpawnWithoutAPoolMakesOneCloneThenGrowsOnlyWhileAllAreOut()
    {
        Assert.Same(m_pools, PoolManager.Instance);
        Assert.False(m_pools.HasPool(m_template));

        var first = m_pools.SpawnObject(m_template);
        Assert.True(m_pools.HasPool(m_template));
        Assert.Equal(1, Count(m_pools, m_template, used: false));
        Assert.Equal("Toast(Clone)", first.Name);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);

        // The only clone is still out, so the pool has to grow, here from 1 to 2.
        var second = m_pools.SpawnObject(m_template);
        Assert.NotSame(first, second);
        Assert.Equal(2, Count(m_pools, m_template, used: false));

        // A release changes the number in use but not the total: the clone is switched off and
        // parked under the root, ready for reuse.
        m_pools.ReleaseObject(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(m_root, first.Transform.Parent);
        Assert.Equal(1, Count(m_pools, m_template, used: true));

        // An idle clone is available, so it is handed out again and the total stays at 2.
        Assert.Same(first, m_pools.SpawnObject(m_template));
        Assert.Equal(2, Count(m_pools, m_template, used: false));
    }

    [Fact]
    public void WarmingTwiceWarnsAndKeepsTheFirstSize()
    {
        m_pools.WarmPool(m_template, 3);
        // The second call asks for 5 but only warns; the total must still be 3 afterwards.
        using (LogCapture.Begin().Expect(LogType.Warning, "Pool for prefab Toast has already been created"))
        {
            m_pools.WarmPool(m_template, 5);
        }
        Assert.Equal(3, Count(m_pools, m_template, used: false));
        // Warmed clones wait inactive under the root, at the template's local pose.
        Assert.Equal(3, m_root.ChildCount);
        Assert.All(Enumerable.Range(0, 3).Select(m_root.GetChild), t =>
        {
            Assert.False(t.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        });
    }

    [Fact]
    public void PlacementFormsPutTheCloneWhereAsked()
    {
        var parent = new GameObject("Parent").Transform;
        // The offset of 10 separates the two attachment modes: keeping the local pose puts the
        // clone at world (11, 2, 3), while keeping the world pose leaves it at (1, 2, 3).
        parent.Position = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var local = m_pools.SpawnObject(m_template, parent, worldPositionStays: false);
        Assert.Same(parent, local.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);

        var kept = m_pools.SpawnObject(m_template, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.Position);

        // Without a parent the clone stays under the pool root instead of moving to the top of the
        // scene.
        var unparented = m_pools.SpawnObject(m_template, null, worldPositionStays: false);
        Assert.Same(m_root, unparented.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), unparented.Transform.Position);

        // The position and rotation passed in are world values even with a parent: the clone lands
        // at (5, 5, 5), not at (15, 5, 5).
        var placed = m_pools.SpawnObject(m_template, new Vector3(5, 5, 5), turn, parent);
        Assert.Same(parent, placed.Transform.Parent);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // this allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(turn, placed.Transform.Rotation) > 0.9999f);

        var free = m_pools.SpawnObject(m_template, new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(-1, 0, 0), free.Transform.Position);
    }

    [Fact]
    public void AReusedCloneIsEnabledWhereItWasReleasedThenPlacedAndRescaled()
    {
        var probe = m_template.AddComponent<EnablePositionProbe>();
        var clone = m_pools.SpawnObject(probe, new Vector3(7, 0, 0), Quaternion.Identity);
        Assert.IsType<EnablePositionProbe>(clone);
        // The scale is changed from the template's (2, 2, 2) so that the last assertion can prove
        // the respawn restores it.
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.Position = new Vector3(8, 0, 0);
        m_pools.ReleaseObject(clone);
        // Drops what the first spawn recorded, leaving only the entry made by the reuse.
        clone.Seen.Clear();

        var again = m_pools.SpawnObject(probe, new Vector3(9, 0, 0), Quaternion.Identity);
        Assert.Same(clone, again);
        // The one recorded position is the release point (8, 0, 0), not the requested (9, 0, 0).
        // Reuse therefore enables the clone first and moves it afterwards, so enable code on a
        // pooled object sees the old place.
        Assert.Equal(new[] { new Vector3(8, 0, 0) }, again.Seen);
        Assert.Equal(new Vector3(9, 0, 0), again.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
    }

    [Fact]
    public void AUserInterfaceCloneTakesTheTemplatesSizeAgain()
    {
        var template = m_host.World.Resources.CreateTemplate("Row");
        var rect = template.AddComponent<Quorel.Engine.UI.RectTransform>();
        rect.SizeDelta = new Vector2(100, 20);

        var clone = m_pools.SpawnObject(template);
        var cloneRect = Assert.IsType<Quorel.Engine.UI.RectTransform>(clone.Transform);
        // Stands for a user of the clone resizing it; respawning must bring back the template's
        // 100 by 20.
        cloneRect.SizeDelta = new Vector2(5, 5);
        m_pools.ReleaseObject(clone);

        Assert.Same(clone, m_pools.SpawnObject(template));
        Assert.Equal(new Vector2(100, 20), cloneRect.SizeDelta);
    }

    [Fact]
    public void SpawnOfAComponentTemplateGivesTheClonesComponent()
    {
        var probe = m_template.AddComponent<EnablePositionProbe>();
        // The declared type is part of the check: spawning from a component must return that
        // component's type, without a cast.
        EnablePositionProbe clone = m_pools.SpawnObject(probe);
        Assert.NotSame(probe, clone);
        Assert.Equal("Toast(Clone)", clone.GameObject.Name);
        Assert.True(clone.IsActiveAndEnabled);
    }

    [Fact]
    public void AReservedPoolIsBuiltAheadAndGrowsToTwiceItsSizeAtTheLeast()
    {
        var template = m_template.AddComponent<CreationProbe>();
        m_pools.Reserve(template, 3);
        // Every copy was active once, so it has built itself, and it waits idle under the root.
        Assert.Equal(3, Count(m_pools, template, used: false));
        Assert.Equal(0, Count(m_pools, template, used: true));
        // Counts the children of the root, so it holds only while no clone is out. Created being 1
        // shows that each copy ran its creation step during Reserve, and just once.
        void AllBuiltOnceAndIdle(int count)
        {
            Assert.Equal(count, m_root.ChildCount);
            Assert.All(Enumerable.Range(0, count).Select(m_root.GetChild), t =>
            {
                Assert.False(t.GameObject.ActiveSelf);
                Assert.Equal(1, t.GameObject.GetComponent<CreationProbe>()!.Created);
            });
        }
        AllBuiltOnceAndIdle(3);

        // Asking for 4 when 3 exist grows the pool to 6, twice its size, rather than to 4. Asking
        // for 6 next adds nothing, as 6 are already there.
        m_pools.Reserve(template, 4);
        Assert.Equal(6, Count(m_pools, template, used: false));
        AllBuiltOnceAndIdle(6);
        m_pools.Reserve(template, 6);
        Assert.Equal(6, Count(m_pools, template, used: false));

        // The spawn takes a reserved copy: Created stays at 1 and the total stays at 6.
        var clone = m_pools.SpawnObject(template);
        Assert.Equal(1, clone.Created);
        Assert.Equal(6, Count(m_pools, template, used: false));
    }

    /// <summary>
    /// A wait of zero or less releases within the call itself, so the condition already holds
    /// before any frame has run and the count is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 20)] // 2 s of game time at 10 frames per second
    public void DelayedReleaseHappensInTheFirstFrameAfterTheWait(float seconds, int expectedFrames)
    {
        var clone = m_pools.SpawnObject(m_template);
        m_pools.ReleaseObject(clone, seconds);
        int frames = m_host.RunUntil(() => !clone.ActiveSelf, maxFrames: 100);
        Assert.Equal(expectedFrames, frames);
        Assert.Same(m_root, clone.Transform.Parent);
    }

    [Fact]
    public void ADelayedReleaseLeavesAloneACloneReleasedEarlyAndSpawnedAgain()
    {
        var clone = m_pools.SpawnObject(m_template);
        // This release falls due after 10 frames, but the clone goes back and out again first. The
        // 20 frames run below pass that moment, and the clone must stay active for its new owner.
        m_pools.ReleaseObject(clone, 1f);
        m_pools.ReleaseObject(clone);
        Assert.Same(clone, m_pools.SpawnObject(m_template));

        m_host.RunFrames(20);
        Assert.True(clone.ActiveSelf);
        // Its new owner's own delayed release still works.
        m_pools.ReleaseObject(clone, 1f);
        Assert.Equal(10, m_host.RunUntil(() => !clone.ActiveSelf, maxFrames: 100));
    }

    [Fact]
    public void DestroyAllAndClearCancelsPendingReleasesDestroysEverythingAndForgetsThePools()
    {
        var component = m_template.AddComponent<EnablePositionProbe>();
        var other = m_host.World.Resources.CreateTemplate("Other");
        var pending = m_pools.SpawnObject(m_template);
        var idle = m_pools.SpawnObject(m_template);
        m_pools.ReleaseObject(idle);
        var componentClone = m_pools.SpawnObject(component);
        m_pools.WarmPool(other, 2);
        m_pools.ReleaseObject(pending, 1f);

        m_pools.DestroyAllAndClear();
        Assert.False(m_pools.HasPool(m_template));
        Assert.False(m_pools.HasPool(component));
        Assert.False(m_pools.HasPool(other));

        // Twenty frames cover both the deferred destruction and the moment, 10 frames in, when the
        // cancelled release would have fallen due.
        m_host.RunFrames(20);
        Assert.False(pending.IsAlive());
        Assert.False(idle.IsAlive());
        // A pooled component goes with its whole object.
        Assert.False(componentClone.GameObject.IsAlive());
        Assert.Equal(0, m_root.ChildCount);

        // A total of 1 shows that the pool was started anew and did not inherit the earlier
        // clones.
        var fresh = m_pools.SpawnObject(m_template);
        Assert.True(fresh.IsAlive());
        Assert.Equal(1, Count(m_pools, m_template, used: false));
    }

    [Fact]
    public void BadReleasesWarnOrFailWithoutBreakingThePool()
    {
        var clone = m_pools.SpawnObject(m_template);
        m_pools.ReleaseObject(clone);
        var stranger = new GameObject("Stranger");
        // The clone is no longer out and the stranger never came from a pool, so both draw the
        // same warning. Both are still switched off, and the stranger ends up under the root.
        using (LogCapture.Begin()
                   .Expect(LogType.Warning, "No pool contains the object: Toast(Clone)")
                   .Expect(LogType.Warning, "No pool contains the object: Stranger"))
        {
            m_pools.ReleaseObject(clone);
            m_pools.ReleaseObject(stranger);
        }
        Assert.False(clone.ActiveSelf);
        Assert.False(stranger.ActiveSelf);
        Assert.Same(m_root, stranger.Transform.Parent);

        var destroyed = new GameObject("Gone");
        EngineObject.DestroyImmediate(destroyed);
        // A destroyed object and a null reference are separate cases: here no warning is expected,
        // while null gets one of its own below.
        using (LogCapture.Begin())
        {
            m_pools.ReleaseObject(destroyed);
        }
        using (LogCapture.Begin().Expect(LogType.Warning, "ReleaseObject called without an object"))
        {
            m_pools.ReleaseObject(null!);
        }

        // After the double release the pool still hands out its own clone.
        Assert.Same(clone, m_pools.SpawnObject(m_template));
    }

    [Fact]
    public void StatusIsLoggedOnceAfterChangesAndNeverWhenOff()
    {
        using (var quiet = LogCapture.Begin())
        {
            m_pools.SpawnObject(m_template);
            m_host.RunFrames(2);
            Assert.DoesNotContain(quiet.Entries, e => e.Condition.StartsWith("Object Pool", StringComparison.Ordinal));
        }

        m_pools.LogStatus = true;
        // The spawn comes before the capture starts, yet its line is captured, because the status
        // is written during a later frame and not by the call. Three frames after the spawn and
        // two after the release give one line for each change.
        var clone = m_pools.SpawnObject(m_template);
        using var capture = LogCapture.Begin();
        m_host.RunFrames(3);
        m_pools.ReleaseObject(clone);
        m_host.RunFrames(2);
        var lines = capture.Entries.Select(e => e.Condition).Where(c => c.StartsWith("Object Pool", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "Object Pool for Prefab: Toast In Use: 2 Total 2", "Object Pool for Prefab: Toast In Use: 1 Total 2" }, lines);
    }
}
