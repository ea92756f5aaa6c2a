using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>
/// A body's ragdoll bones and the two lying poses its get-ups start from: face down and face up, one local
/// position and local Euler rotation (degrees) per bone, in bone order. Bone 0's forward axis (the chest) tells
/// whether the body lies face up; bone 3's up axis (toward the head) gives the body's facing after a fall. Bones
/// with a rigid body and collider are handed to the physics while the body lies.
/// </summary>
public sealed class RagdollData
{
    /// <summary>Seconds the bones take to blend into the lying pose before the get-up.</summary>
    public float RagdollBlendTime { get; set; } = 1f;

    /// <summary>The posed bones, in order.</summary>
    public List<Transform> Bones { get; } = new();

    /// <summary>The bones' rigid bodies, for a body whose bones the physics drives.</summary>
    public List<Rigidbody> Rigidbodies { get; } = new();

    public List<Collider> Colliders { get; } = new();

    public List<Vector3> StartPositions { get; } = new();

    public List<Vector3> StartRotations { get; } = new();

    public List<Vector3> StartPositionsFront { get; } = new();

    public List<Vector3> StartRotationsFront { get; } = new();

    /// <summary>Records every bone's current local pose as both lying poses.</summary>
    public void Init()
    {
        StartPositions.Clear();
        StartRotations.Clear();
        StartPositionsFront.Clear();
        StartRotationsFront.Clear();
        foreach (var bone in Bones)
        {
            var euler = EulerAngles.FromQuaternion(bone.LocalRotation);
            StartPositions.Add(bone.LocalPosition);
            StartRotations.Add(euler);
            StartPositionsFront.Add(bone.LocalPosition);
            StartRotationsFront.Add(euler);
        }
    }

    /// <summary>Whether the body lies on its back: bone 0's forward axis less than 90 degrees from world up.</summary>
    public bool LiesFaceUp() => Bones.Count > 0 && Vector3.Dot(Bones[0].Forward, Vector3.UnitY) > 0f;

    /// <summary>The stored pose of one bone, face up or face down.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(int bone, bool faceUp) => faceUp
        ? (StartPositionsFront[bone], EulerAngles.ToQuaternion(StartRotationsFront[bone]))
        : (StartPositions[bone], EulerAngles.ToQuaternion(StartRotations[bone]));

    /// <summary>Once, when the model is made: bone bodies push out of overlaps gently and sit on the ragdoll layer.</summary>
    public void PrepareBones()
    {
        foreach (var body in Rigidbodies)
        {
            body.MaxDepenetrationVelocity = 0.1f;
            body.GameObject.Layer = PhysicsLayers.Ragdoll;
        }
    }

    /// <summary>Hands the bones to the physics (or takes them back, kinematic where they lie).</summary>
    public void SetSimulated(bool simulated)
    {
        foreach (var body in Rigidbodies)
        {
            body.IsKinematic = !simulated;
            body.DetectCollisions = simulated;
        }
        foreach (var collider in Colliders) collider.Enabled = simulated;
    }
}
