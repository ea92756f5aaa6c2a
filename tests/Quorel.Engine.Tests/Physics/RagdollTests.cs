/*
 * Tests a chain of jointed bone bodies hanging under a kinematic character capsule. BuildRagdoll
 * makes the bones kinematic and without collisions, and SetRagdoll flips both settings together to
 * let them fall or to hold them again. The tests run steps between those switches and check that
 * the joints stay closed, that held bones don't drift, and that the layer rule keeps the bones and
 * the capsule apart.
 */
using System.Numerics;
using Quorel.Engine.Physics;

namespace Quorel.Engine.Tests.Physics;

public sealed class RagdollTests : PhysicsTestBase
{
    /// <summary>
    /// A base capsule with three stacked bone capsules (hips, chest, head) on the "Ragdoll" layer under it, joined
    /// in a chain. Nothing tells the bones to ignore the capsule: the layer rule does.
    /// </summary>
    private (Rigidbody Body, Rigidbody[] Bones, Joint[] Joints) BuildRagdoll(Vector3 feet)
    {
        var body = Capsule("Character", feet, kinematic: true);
        var model = new GameObject("Model", body.Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        var bones = new Rigidbody[3];
        var joints = new Joint[2];
        for (var i = 0; i < bones.Length; i++)
        {
            // Each bone is a child of the one before, at 0.4, 1.0 and 1.6 above the feet. The
            // world position is written after parenting, so the parent's own offset is not added
            // twice.
            var bone = new GameObject($"Bone{i}", i == 0 ? model.Transform : bones[i - 1].Transform) { Layer = PhysicsLayers.Ragdoll };
            bone.Transform.Position = feet + new Vector3(0f, 0.4f + i * 0.6f, 0f);
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.15f;
            capsule.Height = 0.6f;
            var rb = bone.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            rb.MaxDepenetrationVelocity = 0.1f;
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
            bones[i] = rb;
            if (i > 0)
            {
                var joint = bone.AddComponent<Joint>();
                joint.ConnectedBody = bones[i - 1];
                // The bones are 0.6 apart, so 0.3 below this bone's centre is the same point as
                // 0.3 above its parent's. The falling test measures the opening of the joint
                // between those two points.
                joint.Anchor = new Vector3(0f, -0.3f, 0f);
                joint.SwingLimit = 60f;
                joint.TwistLimit = 30f;
                joints[i - 1] = joint;
            }
        }
        return (body, bones, joints);
    }

    private static void SetRagdoll(Rigidbody body, Rigidbody[] bones, bool on)
    {
        // The capsule's IsKinematic is left alone, so it stays a kinematic body while its bones go
        // dynamic.
        body.UseGravity = on;
        foreach (var bone in bones)
        {
            bone.IsKinematic = !on;
            bone.DetectCollisions = on;
        }
    }

    [Fact]
    public void BonesFallAsAChainOntoTheGroundAndIgnoreTheirOwnCapsule()
    {
        Ground();
        var (body, bones, joints) = BuildRagdoll(Vector3.Zero);
        // While the bones are kinematic the joints already count as active, and the bones must not
        // sag from their built height.
        Steps(5);
        Assert.All(joints, j => Assert.True(j.IsActive));
        Assert.Equal(0.4f, bones[0].Position.Y, 3);

        SetRagdoll(body, bones, on: true);
        // A sideways push on the top bone tips the chain over; stacked exactly upright, it might
        // otherwise balance on end and fail the height check.
        bones[2].Velocity = new Vector3(3f, 0f, 0f);
        Steps(150);

        // Down on the ground: no bone higher than a bone's length, none below the floor.
        Assert.All(bones, b => Assert.InRange(b.Position.Y, -0.05f, 0.8f));
        // Still joined: each joint's anchor is where both of its bones say it is.
        for (var i = 1; i < bones.Length; i++)
        {
            var fromChild = bones[i].Transform.TransformPoint(new Vector3(0f, -0.3f, 0f));
            var fromParent = bones[i - 1].Transform.TransformPoint(new Vector3(0f, 0.3f, 0f));
            Assert.True(Vector3.Distance(fromChild, fromParent) < 0.05f, $"joint {i} opened to {Vector3.Distance(fromChild, fromParent)}");
        }
        // The base capsule did not get knocked away by its own bones.
        Assert.Equal(0f, body.Position.X, 1);
    }

    [Fact]
    public void SwitchingBonesBackToKinematicHoldsThemWhereTheyAre()
    {
        Ground();
        var (body, bones, _) = BuildRagdoll(Vector3.Zero);
        SetRagdoll(body, bones, on: true);
        Steps(60);
        SetRagdoll(body, bones, on: false);
        var held = bones.Select(b => b.Position).ToArray();

        Steps(30);

        for (var i = 0; i < bones.Length; i++)
        {
            Assert.True(Vector3.Distance(held[i], bones[i].Position) < 0.001f);
        }
    }

    [Fact]
    public void AJointLetsGoWhenABodyIsDisabledAndHoldsAgainWhenItReturns()
    {
        var (_, bones, joints) = BuildRagdoll(new Vector3(0f, 10f, 0f));
        Steps(1);
        Assert.True(joints[0].IsActive);

        // Joint 0 ties bone 1 to this body and lets go at once, without a step. Joint 1 ties bone
        // 2 to bone 1, neither of which was touched, so it must hold.
        bones[0].Enabled = false;
        Assert.False(joints[0].IsActive);
        Assert.True(joints[1].IsActive);

        bones[0].Enabled = true;
        Assert.True(joints[0].IsActive);
    }

    [Theory]
    [InlineData(PhysicsLayers.Ragdoll, true)]
    [InlineData(PhysicsLayers.Default, false)]
    public void ABoneInsideItsOwnCapsuleFallsThroughItOnlyOnTheRagdollLayer(int boneLayer, bool fallsThrough)
    {
        Ground();
        var body = Capsule("Character", Vector3.Zero, kinematic: true);
        var bone = new GameObject("Bone", body.Transform) { Layer = boneLayer };
        // The bone starts 0.1 off the capsule's axis, well inside it. If the two don't collide it
        // drops straight down and rests with its centre one radius, 0.2, above the ground; if they
        // do, it is forced away from that spot.
        bone.Transform.Position = new Vector3(0.1f, 1.2f, 0f);
        bone.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = bone.AddComponent<Rigidbody>();

        Steps(100);

        var stayedInside = MathF.Abs(rb.Position.X - 0.1f) < 0.05f && MathF.Abs(rb.Position.Z) < 0.05f && MathF.Abs(rb.Position.Y - 0.2f) < 0.05f;
        Assert.Equal(fallsThrough, stayedInside);
    }
}
