using System.Collections;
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
        // Falls and dashes cover more than the capsule's radius in one step at the match's physics rate.
        BaseRigidbody.ContinuousCollision = simulated;
        BaseCollider = obj.AddComponent<CapsuleCollider>();
        BaseCollider.Radius = CapsuleRadius;
        BaseCollider.Height = CapsuleHeight;
        BaseCollider.Center = new Vector3(0, CapsuleHeight / 2, 0);
        Sensor = obj.AddComponent<GroundSensor>();
        // The motor runs the detection itself: one detection per step keeps the landing check meaningful.
        Sensor.AutomaticUpdate = false;
        Sensor.Radius = CapsuleRadius;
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
        // The model's clips call their events on it.
        if (model.GetComponent<AnimationEvents>() == null) model.AddComponent<AnimationEvents>();
        if (CameraLookAt != null) CameraLookAt.GameObject.Name = ownerName + "'s LookAt";
        Animations = GameObject.GetComponent<CharacterAnimations>() ?? GameObject.AddComponent<CharacterAnimations>();
        Animations.Bind(model.GetComponentInChildren<Animator>(true), model.Transform.Find(BodyAnimations.RigPath));
        BindRagdollEvents(Animations);
    }

    private (ClassRow? Class, int Gender)? m_dressedAs;

    /// <summary>The loadout last applied to the body.</summary>
    public IReadOnlyList<Proto.LoadoutEntry> CurrentLoadout { get; private set; } = [];

    /// <summary>
    /// Dresses a player's body from its loadout: the class's model for the body type (built again only when either
    /// changes), then the helmet or the hair. Monster and object bodies only keep the loadout.
    /// </summary>
    public void SetLoadout(IReadOnlyList<Proto.LoadoutEntry> loadout, string ownerName)
    {
        CurrentLoadout = loadout;
        if (GetComponent<PlayerPawn>() is not { } pawn) return;
        var config = GameData.Config;
        ClassRow? classRow = null;
        int gender = 0;
        foreach (var entry in loadout)
        {
            if (config?.ClassSlot != null && entry.Slot == config.ClassSlot.ID) classRow = GameData.Classes.FirstOrDefault(c => c.ID == entry.ItemTypeID);
            if (config?.GenderSlot != null && entry.Slot == config.GenderSlot.ID) gender = entry.ItemTypeID;
        }
        if (classRow == null)
        {
            // No class to dress: a default body rather than none.
            Log.Warning("Player " + pawn.ID + " has no class in its loadout; using a default body.");
            classRow = GameData.Classes.FirstOrDefault();
        }
        if (Model == null || !Model.IsAlive() || m_dressedAs != (classRow, gender))
        {
            SetModel(BodyModels.ForPlayer(classRow, gender, Transform), ownerName);
            m_dressedAs = (classRow, gender);
            // A new model of a body lying dead lies down again.
            if (pawn.IsDead) Animations?.SetBoolean("Dead", true);
        }
        SetHelmetVisibility(loadout);
    }

    /// <summary>A participant's loadout changed: the body follows it.</summary>
    public void UpdateLoadout(IReadOnlyList<Proto.LoadoutEntry> loadout) =>
        SetLoadout(loadout, GetComponent<Pawn>()?.PlayerName ?? GameObject.Name);

    /// <summary>Shows the model's "_HELMET" parts and hides its "_HAIR" parts when the loadout displays the helmet, and the other way round.</summary>
    public void SetHelmetVisibility(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        if (Model == null || !Model.IsAlive()) return;
        bool display = Loadout.GetDisplayHelmet(loadout);
        var pending = new Stack<Transform>();
        pending.Push(Model.Transform);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            string name = t.GameObject.Name.ToUpperInvariant();
            if (name.EndsWith("_HAIR", StringComparison.Ordinal)) t.GameObject.SetActive(!display);
            else if (name.EndsWith("_HELMET", StringComparison.Ordinal)) t.GameObject.SetActive(display);
            for (int i = 0; i < t.ChildCount; i++) pending.Push(t.GetChild(i));
        }
    }

    private bool m_wantedInput = true;
    private bool m_deathRagdoll;
    private CharacterAnimations? m_boundAnimations;

    /// <summary>The body lies as a ragdoll because it died (the movement records may ask for one too).</summary>
    public bool DeathRagdoll => m_deathRagdoll;

    /// <summary>Dies: the death flag, and for a creature a fall to the ground that lasts until resurrection.</summary>
    public void OnDied(bool ragdoll = true)
    {
        Animations?.SetBoolean("Dead", true);
        if (ragdoll && Animations != null)
        {
            m_deathRagdoll = true;
            Animations.SetRagdollEnabled(true, null);
        }
    }

    public void OnResurrected()
    {
        Animations?.SetBoolean("Dead", false);
        if (!m_deathRagdoll) return;
        m_deathRagdoll = false;
        if ((State & Proto.CharacterState.Ragdoll) == 0) Animations?.SetRagdollEnabled(false, null);
    }

    /// <summary>
    /// Switches the motor's input; while the body is a ragdoll the wish is kept and applied when it stands again, so
    /// a recovery restores what held, not simply "on".
    /// </summary>
    public void SetInputEnabled(bool enabled)
    {
        m_wantedInput = enabled;
        if (Animations is { IsRagdoll: true }) return;
        Motor?.SetInputEnabled(enabled);
    }

    private void OnTogglingRagdoll(bool enable)
    {
        if (!enable) return;
        m_wantedInput = Motor?.InputEnabled ?? m_wantedInput;
        Motor?.SetInputEnabled(false);
    }

    private void OnToggledRagdoll(bool enabled)
    {
        if (!enabled) Motor?.SetInputEnabled(m_wantedInput);
    }

    private void BindRagdollEvents(CharacterAnimations animations)
    {
        if (m_boundAnimations == animations) return;
        animations.TogglingRagdoll += OnTogglingRagdoll;
        animations.ToggledRagdoll += OnToggledRagdoll;
        m_boundAnimations = animations;
    }

    public void SetVisible(bool visible)
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(true)) renderer.SetVisible(visible);
    }
}

/// <summary>
/// The body's animation controller seen by name, and the body's ragdoll: a fall to the ground with the controller
/// off, and a recovery that blends the limbs back and gets up. A body without a controller ignores every call.
/// </summary>
public sealed class CharacterAnimations : Behaviour
{
    /// <summary>How long the fall to the ground takes, in seconds.</summary>
    public const float FallTime = 0.55f;

    /// <summary>How long a recovered body holds the get-up before it takes input again, in seconds.</summary>
    public const float GetUpHold = 0.5f;

    private static readonly string[] s_limbPaths =
    [
        BodyAnimations.TorsoPath, BodyAnimations.HeadPath, BodyAnimations.ArmLPath, BodyAnimations.ArmRPath,
        BodyAnimations.LegLPath, BodyAnimations.LegRPath, BodyAnimations.KneeLPath, BodyAnimations.KneeRPath,
    ];

    // How each limb lies when the body has fallen: roll and pitch in degrees, arms flung out, legs apart.
    private static readonly Vector3[] s_lyingLimbs =
    [
        new(-10, 0, 0), new(0, 35, 0), new(-30, 0, -80), new(-50, 0, 70), new(0, 0, -12), new(0, 0, 8), new(10, 0, 0), new(5, 0, 0),
    ];

    private Character? m_body;
    private Transform? m_rig;
    private Transform?[] m_limbs = [];
    private Quaternion[] m_limbRest = [];
    // The fall's time so far while the body topples, negative otherwise; stepped in the update rather than by a
    // routine, as every death has one.
    private float m_fallElapsed = -1f;
    private int m_fallFrame;
    private Routine? m_recovery;

    public Animator? Animator { get; private set; }

    /// <summary>Seconds the limbs take to blend back before the get-up.</summary>
    public float RagdollBlendTime { get; set; } = 1f;

    public bool IsRagdoll { get; private set; }

    public bool IsRecovering => m_recovery != null;

    /// <summary>True when the body fell on its back and gets up with "FaceUp".</summary>
    public bool FaceUp { get; private set; }

    public event Action<bool>? TogglingRagdoll;

    public event Action<bool>? ToggledRagdoll;

    public void Bind(Animator? animator, Transform? rig = null)
    {
        m_fallElapsed = -1f;
        StopRoutine(m_recovery);
        m_recovery = null;
        IsRagdoll = false;
        Animator = animator;
        m_rig = rig;
        m_limbs = rig == null ? [] : s_limbPaths.Select(path => rig.Parent?.Find(path)).ToArray();
        m_limbRest = new Quaternion[m_limbs.Length];
    }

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

    public void Die() => SetBoolean("Dead", true);

    public void Resurrect() => SetBoolean("Dead", false);

    protected override void OnUpdate()
    {
        if (m_fallElapsed >= 0f && m_fallFrame != Time.FrameCount) StepFall();
        // The movement records (or a death) say whether the body lies; the switch follows.
        if ((m_body ??= GetComponent<Character>()) is not { } body) return;
        bool wanted = (body.State & Proto.CharacterState.Ragdoll) != 0 || body.DeathRagdoll;
        if (wanted && !IsRagdoll) SetRagdollEnabled(true, null);
        else if (!wanted && IsRagdoll) SetRagdollEnabled(false, null);
    }

    /// <summary>Falls into a ragdoll, or gets up from one; ignored while a recovery runs.</summary>
    public void SetRagdollEnabled(bool enable, Action? onDone)
    {
        if (m_recovery != null) return;
        if (enable == IsRagdoll)
        {
            onDone?.Invoke();
            return;
        }
        TogglingRagdoll?.Invoke(enable);
        if (enable)
        {
            if (Animator != null) Animator.Enabled = false;
            for (int i = 0; i < m_limbs.Length; i++) m_limbRest[i] = m_limbs[i]?.LocalRotation ?? Quaternion.Identity;
            // A body on the move pitches forward onto its face; a still one falls on its back.
            FaceUp = GetComponent<Pawn>() is not { AnimationSpeed: > 1f };
            IsRagdoll = true;
            if (GameObject.ActiveInHierarchy && m_rig != null)
            {
                m_fallElapsed = 0f;
                StepFall();
            }
            else Lie(1f);
            ToggledRagdoll?.Invoke(true);
            onDone?.Invoke();
            return;
        }
        m_fallElapsed = -1f;
        if (!GameObject.ActiveInHierarchy || m_rig == null)
        {
            Stand();
            onDone?.Invoke();
            return;
        }
        m_recovery = StartRoutine(Recover(onDone));
    }

    private float LyingPitch => FaceUp ? -90f : 90f;

    // Accelerates like a body toppling under gravity; a step a frame.
    private void StepFall()
    {
        m_fallFrame = Time.FrameCount;
        if (m_fallElapsed < FallTime)
        {
            m_fallElapsed += Time.DeltaTime;
            float f = Math.Clamp(m_fallElapsed / FallTime, 0f, 1f);
            Lie(f * f);
            return;
        }
        Lie(1f);
        m_fallElapsed = -1f;
    }

    private void Lie(float amount)
    {
        if (m_rig == null) return;
        m_rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, LyingPitch * amount * MathF.PI / 180f);
        m_rig.LocalPosition = new Vector3(0, 0.2f * amount, 0);
        for (int i = 0; i < m_limbs.Length; i++)
        {
            if (m_limbs[i] is not { } limb) continue;
            var lying = s_lyingLimbs[i] * (MathF.PI / 180f);
            limb.LocalRotation = Quaternion.Slerp(m_limbRest[i], Quaternion.CreateFromYawPitchRoll(lying.Y, lying.X, lying.Z), amount);
        }
    }

    // The limbs blend back to their standing pose while the body lies, then the controller gets it up.
    private IEnumerator Recover(Action? onDone)
    {
        var from = m_limbs.Select(l => l?.LocalRotation ?? Quaternion.Identity).ToArray();
        float t = 0;
        while (t < RagdollBlendTime)
        {
            t += Time.DeltaTime;
            float b = RagdollBlendTime > 0 ? Math.Clamp(t / RagdollBlendTime, 0f, 1f) : 1f;
            for (int i = 0; i < m_limbs.Length; i++)
            {
                if (m_limbs[i] is { } limb) limb.LocalRotation = Quaternion.Slerp(from[i], m_limbRest[i], b);
            }
            yield return Wait.Frame;
        }
        if (Animator != null)
        {
            Animator.Enabled = true;
            Animator.Play(FaceUp ? BodyAnimations.FaceUp : BodyAnimations.FaceDown);
        }
        yield return Wait.Seconds(GetUpHold);
        m_recovery = null;
        IsRagdoll = false;
        ToggledRagdoll?.Invoke(false);
        onDone?.Invoke();
    }

    private void Stand()
    {
        if (m_rig != null)
        {
            m_rig.LocalRotation = Quaternion.Identity;
            m_rig.LocalPosition = Vector3.Zero;
        }
        for (int i = 0; i < m_limbs.Length; i++)
        {
            if (m_limbs[i] is { } limb) limb.LocalRotation = m_limbRest[i];
        }
        if (Animator != null) Animator.Enabled = true;
        IsRagdoll = false;
        ToggledRagdoll?.Invoke(false);
    }
}
