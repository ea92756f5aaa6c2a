using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>
/// The body under a pawn: rigid body and capsule, motor and ground sensor, the model built from the spawn record,
/// its animations, the camera look-at point and the movement-record state flags. The local player's body is
/// simulated (the motor writes its velocity); the others are kinematic and placed by their movement records.
/// </summary>
public sealed class Character : Behaviour
{
    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 1.8f;

    public Rigidbody? BaseRigidbody { get; private set; }

    public CapsuleCollider? BaseCollider { get; private set; }

    public CharacterMotor? Motor { get; private set; }

    public GroundSensor? Sensor { get; private set; }

    public CharacterAnimations? Animations { get; private set; }

    public GameObject? Model { get; private set; }

    public Transform? CameraLookAt { get; private set; }

    public Proto.CharacterState State { get; set; }

    /// <summary>Builds the physical body; <paramref name="simulated"/> for the local player's, kinematic otherwise.</summary>
    public void Build(bool simulated)
    {
        var obj = GameObject;
        BaseRigidbody = obj.AddComponent<Rigidbody>();
        BaseRigidbody.UseGravity = false;
        BaseRigidbody.IsKinematic = !simulated;
        BaseRigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
        BaseRigidbody.Friction = 0f;
        BaseCollider = obj.AddComponent<CapsuleCollider>();
        BaseCollider.Radius = CapsuleRadius;
        BaseCollider.Height = CapsuleHeight;
        BaseCollider.Center = new Vector3(0, CapsuleHeight / 2, 0);
        Sensor = obj.AddComponent<GroundSensor>();
        // The motor runs the detection itself: one detection per step keeps the landing check meaningful.
        Sensor.AutomaticUpdate = false;
        Sensor.GroundLayerMask = 1 << PhysicsLayers.Ground;
        Motor = obj.AddComponent<CharacterMotor>();
        Motor.Enabled = simulated;
        var lookAt = new GameObject("LookAt", Transform);
        lookAt.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        CameraLookAt = lookAt.Transform;
    }

    /// <summary>Puts the model under the body and binds its animations; an earlier model is replaced.</summary>
    public void SetModel(GameObject model, string ownerName)
    {
        if (Model != null && Model.IsAlive()) EngineObject.Destroy(Model);
        Model = model;
        model.Transform.SetParent(Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        if (CameraLookAt != null) CameraLookAt.GameObject.Name = ownerName + "'s LookAt";
        Animations = GameObject.GetComponent<CharacterAnimations>() ?? GameObject.AddComponent<CharacterAnimations>();
        Animations.Bind(model.GetComponentInChildren<Animator>(true));
    }

    public void OnDied() => Animations?.SetBoolean("Dead", true);

    public void OnResurrected() => Animations?.SetBoolean("Dead", false);

    public void SetVisible(bool visible)
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true)) renderer.SetVisible(visible);
    }
}

/// <summary>The body's animation controller seen by name; a body without one ignores every call.</summary>
public sealed class CharacterAnimations : Behaviour
{
    public Animator? Animator { get; private set; }

    public void Bind(Animator? animator) => Animator = animator;

    public void SetTrigger(string? name)
    {
        if (string.IsNullOrEmpty(name) || Animator is not { } animator || !animator.HasParameter(name)) return;
        animator.SetTrigger(name);
    }

    public void ResetTrigger(string? name)
    {
        if (string.IsNullOrEmpty(name) || Animator is not { } animator || !animator.HasParameter(name)) return;
        animator.ResetTrigger(name);
    }

    public void SetBoolean(string? name, bool value)
    {
        if (string.IsNullOrEmpty(name) || Animator is not { } animator || !animator.HasParameter(name)) return;
        animator.SetBool(name, value);
    }

    public void SetFloat(string? name, float value)
    {
        if (string.IsNullOrEmpty(name) || Animator is not { } animator || !animator.HasParameter(name)) return;
        animator.SetFloat(name, value);
    }

    public void Resurrect() => SetBoolean("Dead", false);
}
