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
        (GetComponent<CharacterVFX>() ?? GameObject.AddComponent<CharacterVFX>()).FindPoints(model.Transform);
    }

    public CharacterVFX? VFX => GetComponent<CharacterVFX>();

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
        // The worn head item, as the menus show it on the same loadout.
        Quorel.UI.MenuOutfit.Dress(Model, loadout, null);
    }

    private bool m_wantedInput = true;
    private bool m_deathRagdoll;
    private CharacterAnimations? m_boundAnimations;

    /// <summary>The body lies as a ragdoll because it died (the movement records may ask for one too).</summary>
    public bool DeathRagdoll => m_deathRagdoll;

    /// <summary>
    /// Dies: the death flag, and for a creature a fall to the ground that lasts until resurrection. A body placed by
    /// the server that lies on the floor no longer stands in anyone's way: its standing capsule is off meanwhile.
    /// </summary>
    public void OnDied(bool ragdoll = true)
    {
        Animations?.SetBoolean("Dead", true);
        if (ragdoll && Animations != null)
        {
            m_deathRagdoll = true;
            Animations.SetRagdollEnabled(true, null);
            if (BaseRigidbody is { IsKinematic: true } && BaseCollider != null) BaseCollider.Enabled = false;
        }
    }

    public void OnResurrected()
    {
        Animations?.SetBoolean("Dead", false);
        if (!m_deathRagdoll) return;
        m_deathRagdoll = false;
        if (BaseCollider != null) BaseCollider.Enabled = true;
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
/// off, and a recovery that blends the bones into the lying pose its get-up starts from and gets up. The bones and
/// their lying poses are the <see cref="RagdollInfo"/>. A body without a controller ignores every call.
/// </summary>
public sealed class CharacterAnimations : Behaviour
{
    /// <summary>How long the fall to the ground takes, in seconds.</summary>
    public const float FallTime = 0.55f;

    /// <summary>How long a recovered body holds the get-up before it takes input again, in seconds.</summary>
    public const float GetUpHold = 0.5f;

    // The bones in ragdoll order: the rig first (its forward is the chest), the hips fourth (its up is the head's way).
    private static readonly string[] s_bonePaths =
    [
        BodyAnimations.RigPath, BodyAnimations.TorsoPath, BodyAnimations.HeadPath, BodyAnimations.HipsPath,
        BodyAnimations.ArmLPath, BodyAnimations.ArmRPath, BodyAnimations.LegLPath, BodyAnimations.LegRPath,
        BodyAnimations.KneeLPath, BodyAnimations.KneeRPath,
    ];

    // How the limbs lie when the body has fallen (pitch, yaw, roll in degrees): arms flung out, legs apart.
    private static readonly (string Path, Vector3 Euler)[] s_lyingLimbs =
    [
        (BodyAnimations.TorsoPath, new(-10, 0, 0)), (BodyAnimations.HeadPath, new(0, 35, 0)),
        (BodyAnimations.ArmLPath, new(-30, 0, -80)), (BodyAnimations.ArmRPath, new(-50, 0, 70)),
        (BodyAnimations.LegLPath, new(0, 0, -12)), (BodyAnimations.LegRPath, new(0, 0, 8)),
        (BodyAnimations.KneeLPath, new(10, 0, 0)), (BodyAnimations.KneeRPath, new(5, 0, 0)),
    ];

    // How high the lying rig sits off the floor, metres.
    private const float LyingHeight = 0.2f;

    private Character? m_body;
    private (Vector3 Position, Quaternion Rotation)[] m_standing = [];
    private (Vector3 Position, Quaternion Rotation)[] m_fallFrom = [];
    // The fall's time so far while the body topples, negative otherwise; stepped in the update rather than by a
    // routine, as every death has one.
    private float m_fallElapsed = -1f;
    private int m_fallFrame;
    private Routine? m_recovery;

    public Animator? Animator { get; private set; }

    /// <summary>The bones and the poses they lie in.</summary>
    public RagdollData RagdollInfo { get; private set; } = new();

    public bool IsRagdoll { get; private set; }

    public bool IsRecovering => m_recovery != null;

    /// <summary>True when the body falls on its back and gets up with "FaceUp".</summary>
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
        RagdollInfo = rig?.Parent is { } model ? BuildRagdoll(model) : new RagdollData();
        RagdollInfo.PrepareBones();
        m_standing = RagdollInfo.Bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        // Made with the body, so a fall allocates nothing.
        m_fallFrom = new (Vector3, Quaternion)[m_standing.Length];
    }

    // The standing pose recorded as both lying poses, then the rig laid down on its face (or its back) and the limbs
    // flung out.
    private static RagdollData BuildRagdoll(Transform model)
    {
        var data = new RagdollData();
        foreach (var path in s_bonePaths)
        {
            if (model.Find(path) is { } bone) data.Bones.Add(bone);
        }
        data.Init();
        if (data.Bones.Count == 0 || data.Bones[0] != model.Find(BodyAnimations.RigPath)) return data;
        var lift = new Vector3(0, LyingHeight, 0);
        data.StartPositions[0] = data.StartPositionsFront[0] = data.StartPositions[0] + lift;
        data.StartRotations[0] = new Vector3(90, 0, 0);
        data.StartRotationsFront[0] = new Vector3(-90, 0, 0);
        foreach (var (path, euler) in s_lyingLimbs)
        {
            int i = data.Bones.IndexOf(model.Find(path)!);
            if (i < 0) continue;
            data.StartRotations[i] = data.StartRotationsFront[i] = euler;
        }
        return data;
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
        if (enable && Animator != null) Animator.Enabled = false;
        RagdollInfo.SetSimulated(enable);
        if (enable)
        {
            // A body on the move pitches forward onto its face; a still one falls on its back.
            FaceUp = GetComponent<Pawn>() is not { AnimationSpeed: > 1f };
            var bones = RagdollInfo.Bones;
            if (m_fallFrom.Length != bones.Count) m_fallFrom = new (Vector3, Quaternion)[bones.Count];
            for (int i = 0; i < bones.Count; i++) m_fallFrom[i] = (bones[i].LocalPosition, bones[i].LocalRotation);
            IsRagdoll = true;
            if (GameObject.ActiveInHierarchy && RagdollInfo.Bones.Count > 0)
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
        if (!GameObject.ActiveInHierarchy || RagdollInfo.Bones.Count == 0)
        {
            Stand();
            onDone?.Invoke();
            return;
        }
        m_recovery = StartRoutine(Recover(onDone));
    }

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
        var bones = RagdollInfo.Bones;
        for (int i = 0; i < bones.Count && i < m_fallFrom.Length; i++)
        {
            var (position, rotation) = RagdollInfo.Pose(i, FaceUp);
            bones[i].LocalPosition = Vector3.Lerp(m_fallFrom[i].Position, position, amount);
            bones[i].LocalRotation = Quaternion.Slerp(m_fallFrom[i].Rotation, rotation, amount);
        }
    }

    // Turns the body to where the fallen bones say it faces, blends every bone into the lying pose its get-up
    // starts from, each at the pace that brings it there in the blend time, then gets up.
    private IEnumerator Recover(Action? onDone)
    {
        var data = RagdollInfo;
        var bones = data.Bones;
        float blendTime = data.RagdollBlendTime;
        bool faceUp = data.LiesFaceUp();
        FaceUp = faceUp;
        FaceFallenWay(data, faceUp);
        var maxAngle = new float[bones.Count];
        for (int i = 0; i < bones.Count; i++) maxAngle[i] = AngleBetween(bones[i].LocalRotation, data.Pose(i, faceUp).Rotation);
        float b = 0;
        BlendStep(data, faceUp, maxAngle, b);
        yield return Wait.Frame;
        b += Time.DeltaTime / blendTime;
        while (b < 1f)
        {
            BlendStep(data, faceUp, maxAngle, b);
            yield return Wait.Frame;
            b += Time.DeltaTime / blendTime;
        }
        for (int i = 0; i < bones.Count; i++) (bones[i].LocalPosition, bones[i].LocalRotation) = data.Pose(i, faceUp);
        if (Animator != null)
        {
            Animator.Enabled = true;
            Animator.Play(faceUp ? BodyAnimations.FaceUp : BodyAnimations.FaceDown);
        }
        yield return Wait.Seconds(GetUpHold);
        m_recovery = null;
        IsRagdoll = false;
        ToggledRagdoll?.Invoke(false);
        onDone?.Invoke();
    }

    private static void BlendStep(RagdollData data, bool faceUp, float[] maxAngle, float b)
    {
        var bones = data.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var (position, rotation) = data.Pose(i, faceUp);
            bones[i].LocalPosition = Vector3.Lerp(bones[i].LocalPosition, position, Math.Clamp(b, 0f, 1f));
            bones[i].LocalRotation = RotateTowards(bones[i].LocalRotation, rotation, maxAngle[i] / data.RagdollBlendTime * Time.DeltaTime);
        }
    }

    // The body turns (bone 0 held where it lies in the world) to face along bone 3's up axis, or against it when the
    // body lies face up: the way a body gets up from its face or its back.
    private void FaceFallenWay(RagdollData data, bool faceUp)
    {
        if (data.Bones.Count < 4) return;
        var facing = data.Bones[3].Up * (faceUp ? -1f : 1f);
        facing.Y = 0;
        if (facing.LengthSquared() < 1e-8f) return;
        var root = data.Bones[0];
        var parent = root.Parent;
        root.SetParent(null, keepWorldPose: true);
        var forward = Vector3.Normalize(facing);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        root.SetParent(parent, keepWorldPose: true);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    // Turns at most maxDegrees toward the target, reaching it when closer; nothing when the two already agree.
    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        if (MathF.Abs(Quaternion.Dot(from, to)) > 0.999999f) return from;
        float angle = AngleBetween(from, to);
        return angle <= maxDegrees ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    // Switched back while inactive: straight to the standing pose, no get-up.
    private void Stand()
    {
        var bones = RagdollInfo.Bones;
        for (int i = 0; i < bones.Count && i < m_standing.Length; i++) (bones[i].LocalPosition, bones[i].LocalRotation) = m_standing[i];
        if (Animator != null) Animator.Enabled = true;
        IsRagdoll = false;
        ToggledRagdoll?.Invoke(false);
    }
}
