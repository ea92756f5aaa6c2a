/*
 * Checks the ragdoll data of a body and the recovery that follows a resurrection. Most tests kill
 * a monster by a health message, let it fall, deliver the resurrection and run frames through the
 * blend and the get-up. The pose recording is tested on two bare transforms without any pawn.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

/// <summary>A body's ragdoll bones and lying poses, and the recovery that blends into them and gets up.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RagdollTests : InstanceFixture
{
    /// <summary>
    /// Leaves monster 60 dead and one second into its fall. The tests that use it resurrect that
    /// same id.
    /// </summary>
    private CharacterAnimations DeadMonster()
    {
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Spawn((Participant(60, team: 2), Monster(60, 2)));
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 60, Delta = -50 });
        Host.RunSeconds(1);
        return Players.Pawns[60].Animations!;
    }

    [Fact]
    public void InitRecordsEveryBonesPoseAsBothLyingPoses()
    {
        var root = new GameObject("Body");
        var data = new RagdollData();
        var a = new GameObject("A", root.Transform).Transform;
        var b = new GameObject("B", a).Transform;
        a.LocalPosition = new Vector3(0, 1, 0);
        b.LocalPosition = new Vector3(0.2f, 0, 0.1f);
        b.LocalRotation = EulerAngles.ToQuaternion(new Vector3(30, 0, 0));
        data.Bones.AddRange([a, b]);
        // A leftover entry that Init has to clear. If it only appended, the list would hold three
        // positions for two bones.
        data.StartPositions.Add(new Vector3(9, 9, 9));

        data.Init();

        Assert.Equal([a.LocalPosition, b.LocalPosition], data.StartPositions);
        Assert.Equal(data.StartPositions, data.StartPositionsFront);
        // Rotations are stored as Euler angles in degrees, so the 30 set above comes back as 30.
        Assert.Equal(30f, data.StartRotations[1].X, 3);
        Assert.Equal(data.StartRotations, data.StartRotationsFront);
    }

    [Fact]
    public void BoneBodiesLieOnTheRagdollLayerAndThePhysicsHasThemOnlyWhileTheBodyLies()
    {
        Spawn((Participant(61, team: 2), Monster(61, 3)));
        var animations = Players.Pawns[61].Animations!;
        var data = animations.RagdollInfo;
        // A bone the physics drives, added to the generated rig.
        var bone = data.Bones[1].GameObject;
        var body = bone.AddComponent<Rigidbody>();
        // The bone begins in the state of a standing body: kinematic, with its collider off. The
        // death below then has something to switch.
        body.IsKinematic = true;
        var collider = bone.AddComponent<SphereCollider>();
        collider.Enabled = false;
        data.Rigidbodies.Add(body);
        data.Colliders.Add(collider);
        // Called again by hand because the body and collider were added to the lists only now; it
        // sets the layer and the depenetration limit on them.
        data.PrepareBones();
        Assert.Equal(PhysicsLayers.Ragdoll, bone.Layer);
        Assert.Equal(0.1f, body.MaxDepenetrationVelocity);

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 61, Delta = -50 });
        Assert.True((!body.IsKinematic, body.DetectCollisions, collider.Enabled) == (true, true, true));
        Network.Deliver(new Proto.Resurrected { EntityID = 61, ResurrecterID = 3 });
        Host.RunFrame();
        // Colliding stops within a frame of the resurrection, so the physics no longer pushes the
        // bones while they are being blended.
        Assert.True((body.IsKinematic, body.DetectCollisions, collider.Enabled) == (true, false, false));
    }

    [Fact]
    public void ABodyOnItsBackGetsUpFaceUpTurnedAwayFromWhereItsHeadLies()
    {
        var animations = DeadMonster();
        var data = animations.RagdollInfo;
        // Knocked about by the fall: on its back, the head toward +X.
        var onBack = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        // The first turn, -90 degrees about X, tips the head from +Y to -Z and the front from +Z
        // to +Y. The second, -90 about Y, carries the head on to +X and leaves the front facing
        // up.
        data.Bones[0].Rotation = onBack;
        var rigAt = data.Bones[0].Position;
        Assert.True(data.LiesFaceUp());

        Network.Deliver(new Proto.Resurrected { EntityID = 60, ResurrecterID = 3 });
        Host.RunFrame();
        var pawn = Players.Pawns[60];
        // It sits up facing its feet, the bones kept where they lay.
        Assert.True(Vector3.Distance(pawn.Transform.Forward, -Vector3.UnitX) < 1e-3f, "facing " + pawn.Transform.Forward);
        // Turning the pawn would swing its bones along, so they must be put back where they lay.
        // Up to 0.05 of movement is allowed, as the blend has already begun.
        Assert.True(Vector3.Distance(rigAt, data.Bones[0].Position) < 0.05f);

        // Blended into the lying pose the get-up on the back starts from, then up.
        Host.RunSeconds(data.RagdollBlendTime + 0.1);
        Assert.True(animations.Animator!.CurrentState.IsName(BodyAnimations.FaceUp));
        Assert.True(animations.IsRecovering);
    }

    [Fact]
    public void ASwitchDuringTheRecoveryIsIgnoredAndTheEndComesAfterTheHold()
    {
        var animations = DeadMonster();
        var toggled = new List<bool>();
        // Subscribed after the death, so the switch to ragdoll is not in the list and only later
        // ones are recorded.
        animations.ToggledRagdoll += toggled.Add;
        Network.Deliver(new Proto.Resurrected { EntityID = 60, ResurrecterID = 3 });
        Host.RunFrame();
        Assert.True(animations.IsRecovering);
        // Both directions are tried, and neither may restart the recovery or cut it short.
        animations.SetRagdollEnabled(true, null);
        animations.SetRagdollEnabled(false, null);
        // Stops about 0.2 s before the recovery is due to end, and the 0.4 s run further down
        // carries it past that point. The end is thus pinned between the two checks.
        Host.RunSeconds(animations.RagdollInfo.RagdollBlendTime + CharacterAnimations.GetUpHold - 0.2);
        Assert.True(animations.IsRagdoll);
        Assert.Empty(toggled);
        Host.RunSeconds(0.4);
        // Listeners hear of the end once, with false, and nothing of the two ignored switches.
        Assert.Equal([false], toggled);
        Assert.False(animations.IsRecovering);
    }
}
