/*
 * Tests the transform hierarchy: how local poses combine into world poses, how world setters are
 * turned back into local values, and how parenting, sibling order, layers and activity follow the
 * tree. Objects are created in the world of a host booted for the test, and poses are read without
 * running a frame, so a changed parent must show in its children on the next read. Expected poses
 * are worked out by hand and compared with a small tolerance.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public TransformTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// A positive angle about +Y turns +Z toward +X, so Yaw(90) maps (0,0,1) to (1,0,0) and (1,0,0)
    /// to (0,0,-1). The expected values below rest on this.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    public void YawTurnsForwardFromZTowardX(float yaw, float x, float z)
    {
        var t = new GameObject("Yawed").Transform;
        t.Rotation = Yaw(yaw);
        AssertNear(new Vector3(x, 0, z), t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        // Right is up cross forward: at yaw 0, Y x Z gives +X.
        AssertNear(Vector3.Cross(Vector3.UnitY, t.Forward), t.Right);

        // The setter is the inverse of the getter: assigning the direction must give back the same
        // yaw.
        t.Forward = new Vector3(x, 0, z);
        AssertNear(Yaw(yaw), t.Rotation);
    }

    [Fact]
    public void WorldPoseComposesParentRotationScaleAndPosition()
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalRotation = Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Yaw(90);

        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), yaws to
        // (2,0,0) and moves by (5,0,0) to (7,0,0).
        AssertNear(new Vector3(7, 0, 0), child.Position);
        // The two yaws of 90 add up to 180, which turns forward to -Z.
        AssertNear(new Vector3(0, 0, -1), child.Forward);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);

        // The setter undoes the parent in reverse order: the offset (0,0,4) turned back by 90 is
        // (-4,0,0), and halved by the scale it is (-2,0,0).
        child.Position = new Vector3(5, 0, 4);
        AssertNear(new Vector3(-2, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        AssertNear(Yaw(-90), child.LocalRotation);
    }

    [Fact]
    public void RepeatedMovesDownAChainKeepEveryWorldPoseAndChangeMarkCurrent()
    {
        var root = new GameObject("Root").Transform;
        var bone = new GameObject("Bone", root).Transform;
        var tip = new GameObject("Tip", bone).Transform;
        tip.LocalPosition = new Vector3(0, 0, 1);

        // Moves on a chain already stale, then a read in the middle, then moves again above it.
        root.LocalPosition = new Vector3(1, 0, 0);
        bone.LocalPosition = new Vector3(0, 1, 0);
        root.LocalRotation = Yaw(90);
        AssertNear(new Vector3(1, 1, 0), bone.Position);
        root.LocalPosition = new Vector3(2, 0, 0);
        // The tip's (0,0,1) yaws to (1,0,0), then the bone's height of 1 and the root's 2 along X
        // are added. The bone was read just before, so its pose from the root's old position must
        // not be reused.
        AssertNear(new Vector3(3, 1, 0), tip.Position);

        tip.HasChanged = false;
        bone.HasChanged = false;
        root.LocalPosition = new Vector3(4, 0, 0);
        Assert.True(bone.HasChanged);
        Assert.True(tip.HasChanged);
        // No pose is read between this move and the previous one, so the chain is still stale, and
        // the cleared mark must be raised again all the same.
        tip.HasChanged = false;
        root.LocalPosition = new Vector3(5, 0, 0);
        Assert.True(tip.HasChanged);

        // A child that joins a stale chain follows its next move.
        var late = new GameObject("Late").Transform;
        late.LocalPosition = new Vector3(0, 0, 2);
        // Reading the position brings this transform up to date before it joins a chain whose
        // poses are out of date.
        _ = late.Position;
        late.SetParent(bone, keepWorldPose: false);
        root.LocalPosition = new Vector3(6, 0, 0);
        AssertNear(new Vector3(8, 1, 0), late.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPose(bool keepWorldPose)
    {
        var parent = new GameObject("Parent").Transform;
        parent.LocalPosition = new Vector3(0, 10, 0);
        parent.LocalRotation = Yaw(90);
        var t = new GameObject("Moved").Transform;
        t.LocalPosition = new Vector3(1, 0, 0);

        t.SetParent(parent, keepWorldPose);

        if (keepWorldPose)
        {
            // Keeping the world pose means new local values are worked out; otherwise the local
            // values stay and the world pose shifts.
            AssertNear(new Vector3(1, 0, 0), t.Position);
            AssertNear(Vector3.UnitZ, t.Forward);
        }
        else
        {
            AssertNear(new Vector3(1, 0, 0), t.LocalPosition);
            // The local (1,0,0) yaws to (0,0,-1) and is raised by the parent's 10.
            AssertNear(new Vector3(0, 10, -1), t.Position);
        }
        t.SetParent(null, keepWorldPose: true);
        Assert.Contains(t.GameObject, m_host.World.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void HierarchyOrderFindAndLayers()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var b = new GameObject("B", root.Transform);
        var deep = new GameObject("Deep", b.Transform);
        // Inactive on purpose: the path lookup and the recursive layer change must reach it too.
        deep.SetActive(false);

        b.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "B", "A" }, Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name));
        b.Transform.SetAsLastSibling();
        Assert.Equal(1, b.Transform.SiblingIndex);

        Assert.Same(deep.Transform, root.Transform.Find("B/Deep"));
        Assert.Null(root.Transform.Find("A/Deep"));

        root.SetLayerRecursively(7);
        Assert.All(new[] { root, a, b, deep }, o => Assert.Equal(7, o.Layer));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);

        // Deep sits below B, which sits below Root, so this would close a loop. It has to throw
        // and leave the tree as it was.
        Assert.Throws<ArgumentException>(() => root.Transform.SetParent(deep.Transform));
        Assert.Same(root.Transform, b.Transform.Parent);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBack()
    {
        var journal = new Journal();
        var inactive = new GameObject("Inactive");
        inactive.SetActive(false);
        var mover = new GameObject("Mover");
        mover.Add<Probe>(journal);
        // Drops the events of adding the probe, so only those of the two moves remain.
        journal.Take();

        mover.Transform.SetParent(inactive.Transform);
        Assert.False(mover.ActiveInHierarchy);
        mover.Transform.SetParent(null);
        Assert.Equal(new[] { "Mover:Disabled", "Mover:Enabled" }, journal.Take());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
