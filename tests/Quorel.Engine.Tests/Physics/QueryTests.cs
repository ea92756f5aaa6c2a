/*
 * Checks the scene queries (ray, sphere and line casts, closest points and layer masks) against
 * small scenes whose answers can be worked out by hand. A test places colliders through the base
 * class helpers, calls Physics, and compares the collider, distance, point or normal with the
 * geometry. Many tests query without running a step first, so new colliders and changed settings
 * have to be visible to the next query; the pose tests call Steps between the write and the query.
 * AssertNear is the shared vector comparison, and RigidbodyTests borrows it too.
 */
using System.Numerics;
using Quorel.Engine.Physics;

namespace Quorel.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTestBase
{
    /// <summary>
    /// Unit length, so a hit distance along it is simply the height of the origin minus the height
    /// of the hit point.
    /// </summary>
    private static readonly Vector3 s_down = -Vector3.UnitY;

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Default", false)]
    [InlineData("Ground,Ragdoll", true)]
    public void RayDownFindsTheGroundTopOnlyThroughItsLayer(string layers, bool expectHit)
    {
        var ground = Ground(top: 1f);
        // The mask has one bit per named layer and a collider passes if its own bit is set, so the
        // extra Ragdoll bit in the third case changes nothing, while Default alone hides the
        // ground.
        var mask = PhysicsLayers.GetMask(layers.Split(','));

        var found = Physics.Raycast(new Vector3(2f, 11f, 3f), s_down, out var hit, 30f, mask);

        Assert.Equal(expectHit, found);
        if (expectHit)
        {
            Assert.Same(ground, hit.Collider);
            // The ray starts at y = 11 and the ground top is at y = 1, which leaves 10.
            Assert.Equal(10f, hit.Distance, 3);
            AssertNear(new Vector3(2f, 1f, 3f), hit.Point);
            AssertNear(Vector3.UnitY, hit.Normal);
        }
    }

    [Fact]
    public void RayShorterThanTheGapMissesAndAZeroDirectionHitsNothing()
    {
        Ground();
        // The ground top is at y = 0, so the gap is 5: a reach of 4.9 stops short and 5.1 gets
        // there.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), s_down, out _, 4.9f));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), s_down, out _, 5.1f));
        // A zero direction has no line to follow; the query answers false and does not throw.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero, out _));
    }

    [Theory]
    [InlineData(TriggerQuery.Include, "Trigger")]
    [InlineData(TriggerQuery.Ignore, "Ground")]
    public void TriggersAreHitOnlyWhenAsked(TriggerQuery triggers, string expected)
    {
        Ground();
        // The sphere's top is at y = 2.5, above the ground, so the ray meets it first when
        // triggers are included and has to carry on to the ground when they are ignored.
        SphereTrigger("Trigger", new Vector3(0f, 2f, 0f), 0.5f);

        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), s_down, out var hit, 100f, PhysicsLayers.AllLayers, triggers));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotHitIt()
    {
        Ground();
        StaticBox("Crate", new Vector3(0f, 2f, 0f), Vector3.One);

        // The origin is the centre of the crate. A collider that contains the origin is left out,
        // so the ray reports the ground below instead of a hit at distance zero.
        Assert.True(Physics.Raycast(new Vector3(0f, 2f, 0f), s_down, out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAllReturnsOneHitPerColliderNearestFirstAndKeepsTheNearestWhenFull()
    {
        Ground();
        StaticBox("Low", new Vector3(0f, 1f, 0f), Vector3.One);
        StaticBox("High", new Vector3(0f, 4f, 0f), Vector3.One);
        SphereTrigger("Trigger", new Vector3(0f, 6f, 0f), 0.5f);

        var hits = new RaycastHit[16];
        // The tops lie at 6.5, 4.5, 1.5 and 0, so from y = 10 the distances are 3.5, 5.5, 8.5 and
        // 10. No trigger argument is given, and the trigger is still in the list. Only the first
        // count entries of the buffer belong to this call.
        var count = Physics.RaycastAll(new Vector3(0f, 10f, 0f), s_down, hits, 30f);
        Assert.Equal(["Trigger", "High", "Low", "Ground"], hits.Take(count).Select(h => h.Collider.Name));
        Assert.Equal([3.5f, 5.5f, 8.5f, 10f], hits.Take(count).Select(h => MathF.Round(h.Distance, 2)));

        var two = new RaycastHit[2];
        // With triggers ignored three colliders are in the way but the buffer holds two. The
        // farthest, the ground, must be the one dropped, whatever order the candidates are found
        // in.
        Assert.Equal(2, Physics.RaycastAll(new Vector3(0f, 10f, 0f), s_down, two, 30f, PhysicsLayers.AllLayers, TriggerQuery.Ignore));
        Assert.Equal(["High", "Low"], two.Select(h => h.Collider.Name));

        // A reach of 7 takes in the trigger at 3.5 and High at 5.5, and leaves out Low at 8.5.
        Assert.Equal(2, Physics.RaycastAll(new Vector3(0f, 10f, 0f), s_down, hits, 7f));
        Assert.Equal(1, Physics.RaycastAll(new Vector3(0f, 10f, 0f), s_down, hits, 30f, PhysicsLayers.GetMask("Ground")));
    }

    [Fact]
    public void RaycastPastSkippedCollidersFindsTheNearestOtherWithinReach()
    {
        Ground();
        StaticBox("Near", new Vector3(0f, 6f, 0f), Vector3.One);
        StaticBox("Middle", new Vector3(0f, 4f, 0f), Vector3.One);
        StaticBox("Far", new Vector3(0f, 2f, 0f), Vector3.One);
        var from = new Vector3(0f, 10f, 0f);

        // The filter returns true for a collider to skip. Near would be hit at 3.5 and Middle at
        // 5.5, so the first one left is Far, whose top at y = 2.5 is 7.5 away.
        Assert.True(Physics.Raycast(from, s_down, out var hit, 30f, PhysicsLayers.AllLayers, TriggerQuery.Ignore, c => c.Name is "Near" or "Middle"));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(7.5f, hit.Distance, 3);
        // Skipping does not extend the reach: Far at 7.5 lies beyond 7, so nothing is found.
        Assert.False(Physics.Raycast(from, s_down, out _, 7f, PhysicsLayers.AllLayers, TriggerQuery.Ignore, c => c.Name is "Near" or "Middle"));
        Assert.False(Physics.Raycast(from, s_down, out _, 30f, PhysicsLayers.AllLayers, TriggerQuery.Ignore, _ => true));
        // The filter is the query's own: a plain ray after it sees everything again.
        Assert.True(Physics.Raycast(from, s_down, out hit, 30f));
        Assert.Equal("Near", hit.Collider.Name);
    }

    [Fact]
    public void SphereCastReportsTheGroundPointNormalAndDistanceAndIgnoresTriggers()
    {
        var ground = Ground();
        SphereTrigger("Trigger", new Vector3(0f, 2f, 0f), 1f);

        // The trigger argument is left out here, and the cast passes the trigger although it lies
        // in its path and all layers are in the mask. This default differs from that of the plain
        // ray.
        Assert.True(Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, s_down, out var hit, 5f, PhysicsLayers.AllLayers));

        Assert.Same(ground, hit.Collider);
        // Distance is how far the sphere's centre travels, not the gap to the contact point: the
        // centre goes from y = 3 to 0.5, one radius above the ground, which is 2.5.
        Assert.Equal(2.5f, hit.Distance, 2);
        AssertNear(Vector3.Zero, hit.Point, 0.02f);
        AssertNear(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void SphereCastMissesBeyondItsRangeOutsideItsMaskAndWhenStartingInside()
    {
        Ground();
        // From y = 6 the centre has to travel 5.5 before the sphere touches the ground, just over
        // the range of 5.
        Assert.False(Physics.SphereCast(new Vector3(0f, 6f, 0f), 0.5f, s_down, out _, 5f));
        Assert.False(Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, s_down, out _, 5f, PhysicsLayers.GetMask("Default")));
        // A centre at 0.2 with a radius of 0.5 already overlaps the ground, and a starting overlap
        // counts as no hit, as it does for rays.
        Assert.False(Physics.SphereCast(new Vector3(0f, 0.2f, 0f), 0.5f, s_down, out _, 5f));
    }

    [Fact]
    public void SphereCastOnASlopeReportsTheSlopeNormal()
    {
        var ramp = StaticBox("Ramp", Vector3.Zero, new Vector3(10f, 1f, 10f), PhysicsLayers.Ground);
        // The turn is written after the box was made and no step follows, so the cast itself has
        // to work with the new rotation.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);

        Assert.True(Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.5f, s_down, out var hit, 10f));

        // Up turned by 30 degrees about Z is about (-0.5, 0.866, 0). A normal taken from the
        // unrotated box would be straight up and fail.
        var expected = Vector3.Transform(Vector3.UnitY, ramp.Transform.Rotation);
        AssertNear(expected, hit.Normal, 0.01f);
    }

    [Fact]
    public void LinecastIsBlockedOnlyByWhatLiesBetweenThePoints()
    {
        StaticBox("Wall", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 10f));

        Assert.True(Physics.Linecast(new Vector3(0f, 1f, 0f), new Vector3(10f, 1f, 0f), out var hit));
        Assert.Equal("Wall", hit.Collider.Name);
        // The wall is 1 thick around x = 5, so its near face is at 4.5. The next line ends at x =
        // 4, before that face, and must come out clear.
        Assert.Equal(4.5f, hit.Point.X, 3);
        Assert.False(Physics.Linecast(new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 0f), out _));
        Assert.False(Physics.Linecast(new Vector3(0f, 1f, 0f), new Vector3(10f, 1f, 0f), out _, PhysicsLayers.GetMask("Ground")));
    }

    [Fact]
    public void ClosestPointLiesOnTheSurfaceOrIsThePointItselfInside()
    {
        var box = StaticBox("Box", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));

        AssertNear(new Vector3(1f, 1f, 0f), box.ClosestPoint(new Vector3(5f, 1f, 0f)), 0.01f);
        // The box spans -1 to 1 in x and z and 0 to 2 in y. Clamping (3, 4, 3) to those ranges
        // gives the corner (1, 2, 1).
        AssertNear(new Vector3(1f, 2f, 1f), box.ClosestPoint(new Vector3(3f, 4f, 3f)), 0.01f);
        // A point inside comes back unchanged and is not pushed out to the nearest face, hence the
        // tighter tolerance.
        AssertNear(new Vector3(0.2f, 1.3f, 0f), box.ClosestPoint(new Vector3(0.2f, 1.3f, 0f)), 0.0001f);
    }

    [Fact]
    public void MeshFloorIsHitAndScaledWithItsObject()
    {
        var go = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        go.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var mesh = go.AddComponent<MeshCollider>();
        // The winding faces up: for the first triangle, the edges (10, 0, 10) and (10, 0, 0) have
        // a cross product along +Y, towards the ray.
        mesh.SetMesh([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);

        // The quad reaches 5 from its pivot and the scale of 2 makes that 10. So x = 8 hits only
        // if the scale is applied, and x = 11 misses even then.
        Assert.True(Physics.Raycast(new Vector3(8f, 5f, 6f), s_down, out var hit, 10f, PhysicsLayers.GetMask("Ground")));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(11f, 5f, 0f), s_down, out _, 10f));
        // One vertex is given but an index of 1 is used, so SetMesh must refuse the data.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh([Vector3.Zero], [0, 0, 1]));
    }

    [Fact]
    public void AConvexMeshIsSolidFromEverySideAndHasAClosestPoint()
    {
        var go = new GameObject("Rock");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var mesh = go.AddComponent<MeshCollider>();
        // A 2 m cube given as a single outward-facing quad on top: as triangles only the top is solid.
        Vector3[] corners =
        [
            new(-1f, -1f, -1f), new(1f, -1f, -1f), new(1f, -1f, 1f), new(-1f, -1f, 1f),
            new(-1f, 1f, -1f), new(1f, 1f, -1f), new(1f, 1f, 1f), new(-1f, 1f, 1f),
        ];
        mesh.SetMesh(corners, [4, 6, 5, 4, 7, 6]);
        var fromSide = new Vector3(5f, 1f, 0f);
        // The ray runs at y = 1, through the middle of the cube and below its top quad at y = 2,
        // so it meets no triangle.
        Assert.False(Physics.Raycast(fromSide, -Vector3.UnitX, out _, 10f));

        // The hull is made from all eight corners, including the four lower ones that no triangle
        // uses, which gives it a side face at x = 1. The switch comes after SetMesh and needs no
        // step.
        mesh.Convex = true;
        Assert.True(Physics.Raycast(fromSide, -Vector3.UnitX, out var hit, 10f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Point.X, 2);
        AssertNear(new Vector3(1f, 1f, 0f), mesh.ClosestPoint(fromSide), 0.01f);
        AssertNear(new Vector3(0.3f, 1.2f, 0f), mesh.ClosestPoint(new Vector3(0.3f, 1.2f, 0f)), 0.0001f);
    }

    [Fact]
    public void MovedAndDisabledCollidersAreSeenAfterTheNextStep()
    {
        var box = StaticBox("Box", new Vector3(0f, 1f, 0f), Vector3.One);
        box.Transform.Position = new Vector3(10f, 1f, 0f);
        Steps(1);

        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), s_down, out _));
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), s_down, out var hit));
        Assert.Same(box, hit.Collider);

        // Unlike the move above, switching the collider off and on is followed by no step: the
        // very next query has to see it.
        box.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(10f, 5f, 0f), s_down, out _));
        box.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), s_down, out _));
    }

    /// <summary>
    /// The number is the x at which the box must end. For example, a parent moved to 10 with the
    /// box at local 5 gives 15, and a half turn about Y carries 5 to -5.
    /// </summary>
    [Theory]
    [InlineData("its own position", 10f)]
    [InlineData("its own turn", -5f)]
    [InlineData("its parent's position", 15f)]
    [InlineData("its grandparent's turn", -5f)]
    [InlineData("a new parent", 15f)]
    [InlineData("its object's transform replaced", 10f)]
    [InlineData("a second collider on its object", 10f)]
    public void AStaticColliderFollowsEveryChangeOfItsWorldPose(string how, float x)
    {
        // A box that starts at x = 5 and ends at x, from any of the ways its world pose can change.
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent", grandparent.Transform);
        var elsewhere = new GameObject("Elsewhere");
        elsewhere.Transform.Position = new Vector3(10f, 0f, 0f);
        var box = StaticBox("Box", Vector3.Zero, Vector3.One);
        var go = box.GameObject;
        // These three cases work on a box without a parent. The others hang it under Parent, which
        // is itself under Grandparent, so that a change higher up has to reach the collider.
        if (how != "its own position" && how != "its own turn" && how != "its object's transform replaced") go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = how == "its own turn" ? Vector3.Zero : new Vector3(5f, 1f, 0f);
        BoxCollider? kept = null;
        if (how == "its own turn")
        {
            // Offset from its pivot, so turning it about the pivot carries it across.
            box.Center = new Vector3(5f, 1f, 0f);
        }
        if (how == "a second collider on its object")
        {
            kept = go.AddComponent<BoxCollider>();
            kept.Size = Vector3.One;
        }
        // The step lets the engine take in the starting pose, so what follows is a change to a
        // known static collider and not its first placement.
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(5f, 5f, 0f), s_down, out _), "not at its start");

        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        switch (how)
        {
            case "its own position":
                go.Transform.Position = new Vector3(10f, 1f, 0f);
                break;
            case "its own turn":
                go.Transform.Rotation = half;
                break;
            case "its parent's position":
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "its grandparent's turn":
                grandparent.Transform.Rotation = half;
                break;
            case "a new parent":
                // The local position (5, 1, 0) is kept, so under a parent at x = 10 the box jumps
                // to 15. Keeping the world pose would leave it at 5 and test nothing.
                go.Transform.SetParent(elsewhere.Transform, keepWorldPose: false);
                break;
            case "its object's transform replaced":
                go.AddComponent<Quorel.Engine.UI.RectTransform>();
                // The transform is read from the object again, since adding the RectTransform
                // replaces the earlier one.
                go.Transform.Position = new Vector3(10f, 1f, 0f);
                break;
            default:
                // The first box is switched off before the parent moves, so the hit at x = 10 can
                // come only from the second collider, which must follow by itself.
                box.Enabled = false;
                parent.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
        }
        Steps(1);

        Assert.False(Physics.Raycast(new Vector3(5f, 5f, 0f), s_down, out _), "still at its start");
        Assert.True(Physics.Raycast(new Vector3(x, 5f, 0f), s_down, out var hit), "not at its end");
        Assert.Same(kept ?? box, hit.Collider);
    }

    /// <summary>
    /// A height of 4 includes the round ends, so the capsule reaches 2 from its centre along its
    /// axis and 0.5 across it: 1.7 is inside lengthwise, while 0.6 is already outside across.
    /// </summary>
    [Theory]
    [InlineData(CapsuleAxis.X, 1.7f, 0f, true)]
    [InlineData(CapsuleAxis.X, 0f, 1.7f, false)]
    [InlineData(CapsuleAxis.Z, 0f, 1.7f, true)]
    [InlineData(CapsuleAxis.Y, 0f, 0f, true)]
    [InlineData(CapsuleAxis.Y, 0.6f, 0f, false)]
    public void CapsulesRunAlongTheirAxis(CapsuleAxis axis, float x, float z, bool expectHit)
    {
        var go = new GameObject("Capsule");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Axis = axis;
        capsule.Height = 4f;
        capsule.Radius = 0.5f;

        Assert.Equal(expectHit, Physics.Raycast(new Vector3(x, 10f, z), s_down, out _));
    }

    [Fact]
    public void SizesFollowTheWorldScaleAndTheCentreMovesWithIt()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var go = new GameObject("Ball", parent.Transform);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = new Vector3(0f, 1f, 0f);

        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), s_down, out var hit));
        // The parent's scale of 2 turns the centre offset of 1 into 2 and the radius of 0.5 into
        // 1, so the top is at y = 3.
        Assert.Equal(3f, hit.Point.Y, 3);
        Assert.True(Physics.Raycast(new Vector3(0.9f, 10f, 0f), s_down, out _));

        sphere.Radius = 0.25f;
        // The radius in the world is now 0.5, so a ray at x = 0.9 that hit before goes past. No
        // step is needed for the new size.
        Assert.False(Physics.Raycast(new Vector3(0.9f, 10f, 0f), s_down, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = 0f);
    }

    [Fact]
    public void UnknownLayerNamesAreRejected()
    {
        Assert.Equal(PhysicsLayers.Ground, PhysicsLayers.NameToLayer("Ground"));
        // The lookup of a single name answers -1 for an unknown one, but GetMask throws even if
        // its other names are good, so a misspelt layer can't quietly shrink a mask.
        Assert.Equal(-1, PhysicsLayers.NameToLayer("Nope"));
        Assert.Equal((1 << PhysicsLayers.Ragdoll) | (1 << PhysicsLayers.QualifiedPlayer), PhysicsLayers.GetMask("Ragdoll", "QualifiedPlayer"));
        Assert.Throws<ArgumentException>(() => PhysicsLayers.GetMask("Ground", "Nope"));
    }

    /// <summary>
    /// Compares the straight-line distance, so the tolerance covers the three axes together. A NaN
    /// in either vector fails, because the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.001f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
