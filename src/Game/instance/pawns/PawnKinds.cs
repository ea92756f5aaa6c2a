/*
 * Runs the four kinds of pawn: the player's own character, other players, monsters and level
 * objects. The local pawn turns input into motor movement in Move; its physics step then queues a
 * movement record, places the ground marker, turns the body and picks the nearest interaction.
 * Level objects watch for that pawn with a trigger sphere and add an entry to its interaction
 * list, keyed by their GameObject, which they withdraw when the pawn leaves, the limit is reached
 * or the object goes. Both player kinds find skill state in PlayerSystem's SkillContexts, and a
 * cast is cancelled in the local context and reported to the server together.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Net;
using Quorel.Tools;
using Quorel.UI;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>The client's own character: moved by the player, its movement sent to the server every step.</summary>
public sealed class LocalPawn : PlayerPawn
{
    /// <summary>
    /// Sequence of the activation Move saw last. With m_lastSeenPressID it tells a press already
    /// held when a cast began from one made during the cast.
    /// </summary>
    private int m_lastSeenSequence;
    private int m_lastSeenPressID = -1;
    /// <summary>
    /// The factor now multiplied into the motor's SpeedModifier, or null when none is. It is kept
    /// so that the very same factor can be divided out again.
    /// </summary>
    private float? m_castingSpeedMultiplier;
    private readonly List<(GameObject Source, InteractData Data)> m_interactions = new();

    public PlayerSkills? Skills { get; private set; }

    /// <summary>The ring under the player's feet; far below the world while the body is in the air.</summary>
    public Transform? GroundMarker { get; private set; }

    /// <summary>The interaction the interact button runs; none when nothing is in reach.</summary>
    public InteractData? CurrentInteraction { get; private set; }

    public IReadOnlyList<(GameObject Source, InteractData Data)> Interactions => m_interactions;

    /// <summary>
    /// Raised by ChooseInteraction when the choice changes, with null once nothing is left in
    /// reach.
    /// </summary>
    public event Action<InteractData?>? InteractSkillChanged;

    /// <summary>When the last movement record was queued, on the synchronised clock.</summary>
    public NanoTime LastSendTime { get; private set; }

    /// <summary>
    /// Reads 0 and drops the written value while there is no motor, so a speed set too early is
    /// lost.
    /// </summary>
    public float Speed
    {
        get => CharacterMotor?.Speed ?? 0;
        set
        {
            if (CharacterMotor is { } motor) motor.Speed = value;
        }
    }

    public override void SetPosition(Vector3 position)
    {
        if (CharacterMotor is { } motor) motor.TeleportTo(position);
        else base.SetPosition(position);
    }

    public override void Initialize(Proto.SpawnCharacter msg, bool setPosition)
    {
        base.Initialize(msg, setPosition);
        var players = PlayerSystem.Instance;
        // Without a skill context for this ID, Skills is not set and the speed is left alone;
        // OnUpdate allows for a null Skills.
        if (players == null || !players.SkillContexts.TryGetValue(ID, out var context)) return;
        Skills = new PlayerSkills(this, context);
        if (GameData.Config?.SpeedStat?.StatGroup is { } speedStat) Speed = context.Stats.ComputeStat(speedStat);
    }

    public override void OnDied(int killerID, bool onSpawn)
    {
        base.OnDied(killerID, onSpawn);
        SetInputEnabled(false);
        // A pawn that is already dead when it spawns is not reported as a new death.
        if (!onSpawn) Analytics.Instance?.OnDeath(killerID);
    }

    public override void OnResurrected()
    {
        base.OnResurrected();
        SetInputEnabled(true);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Skills?.Tick();
    }

    protected override void OnPhysicsStep()
    {
        if (CharacterMotor is not { } motor) return;
        // Only the Running bit is touched; the other state flags keep their values.
        if (motor.MoveInput.LengthSquared() > 0) CharacterState |= Proto.CharacterState.Running;
        else CharacterState &= ~Proto.CharacterState.Running;
        var now = InstanceServices.Link.FrameTime;
        // A clock that stepped back must not silence the player: send, and start counting from now.
        if (!LoadingScreen.IsShowing)
        {
            PlayerSystem.Instance?.EnqueuePhysUpdateForSend(BuildPhysUpdate());
            LastSendTime = now;
        }
        PlaceGroundMarker();
        FaceMovement(motor);
        // Adding and removing interactions only edits the list, so this call is what makes such a
        // change reach CurrentInteraction and the event, at the next physics step.
        ChooseInteraction();
    }

    private void PlaceGroundMarker()
    {
        if (GroundSensor is not { } sensor) return;
        // Built on first use, and built again if the marker object has been destroyed in the
        // meantime.
        if (GroundMarker == null || !GroundMarker.IsAlive()) GroundMarker = BuildGroundMarker();
        if (sensor.IsGrounded)
        {
            GroundMarker.Position = sensor.GroundPos + Vector3.UnitY * 0.2f;
            GroundMarker.Rotation = UpTo(sensor.GroundNormal);
        }
        else
        {
            GroundMarker.Position = Vector3.UnitY * -1000f;
            GroundMarker.Rotation = Quaternion.Identity;
        }
    }

    // The shortest turn of world up onto a normal.
    private static Quaternion UpTo(Vector3 normal)
    {
        // Normalizing a zero vector would give NaN components, so a missing normal counts as level
        // ground.
        if (normal.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var n = Vector3.Normalize(normal);
        // For unit vectors the cross product's length is the sine of the angle between them and
        // the dot product is the cosine. A normal of (0.71, 0.71, 0) gives the axis (0, 0, -1) and
        // Atan2(0.71, 0.71), a tilt of 45 degrees toward +X.
        var axis = Vector3.Cross(Vector3.UnitY, n);
        float sin = axis.Length();
        // A normal parallel to world up has no usable turning axis, and dividing by this sine
        // would blow up.
        if (sin < 1e-6f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(Vector3.UnitY, n)));
    }

    // A root object, so it neither turns nor falls with the body; its ring lies flat just over the ground.
    private static Transform BuildGroundMarker()
    {
        var marker = new GameObject("GroundMarker").Transform;
        // The marker is placed 0.2 above the ground and the ring hangs 0.18 below it, which leaves
        // the ring 0.02 clear of the surface.
        var ring = Parts.Ring("Ring", marker, new Vector3(0, -0.18f, 0), 0.55f, 0.05f, 24, new Color(0.45f, 0.9f, 1f), glow: true);
        ring.LocalRotation = Parts.Euler(new Vector3(90, 0, 0));
        foreach (var renderer in ring.GetComponentsInChildren<MeshRenderer>(true)) renderer.ShadowCasting = ShadowCasting.Off;
        return marker;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // As a root object the marker does not go with the pawn's hierarchy and has to be
        // destroyed here. It may never have been built, hence the check.
        if (GroundMarker.IsAlive()) EngineObject.Destroy(GroundMarker!.GameObject);
    }

    /// <summary>Offers an interaction while the pawn is in its source's reach; one entry per source.</summary>
    public void AddInteractionSkill(GameObject source, InteractData data)
    {
        // Offering a source again replaces its data in place, so it keeps its position in the
        // list, which decides ties in ChooseInteraction.
        int at = m_interactions.FindIndex(e => e.Source == source);
        if (at >= 0) m_interactions[at] = (source, data);
        else m_interactions.Add((source, data));
    }

    public void RemoveInteractionSkill(GameObject source) => m_interactions.RemoveAll(e => e.Source == source);

    // The nearest source is the one the player stands at; sources destroyed in reach are dropped first.
    public void ChooseInteraction()
    {
        // The transform is checked as well as the source because the distance below is measured
        // from it.
        m_interactions.RemoveAll(e => !e.Source.IsAlive() || !e.Data.SourceTransform.IsAlive());
        InteractData? candidate = null;
        float nearest = float.PositiveInfinity;
        var position = Transform.Position;
        foreach (var (_, data) in m_interactions)
        {
            float distance = Vector3.Distance(data.SourceTransform.Position, position);
            // Of two sources at the same distance, the one earlier in the list wins.
            if (distance >= nearest) continue;
            nearest = distance;
            candidate = data;
        }
        // Compared by reference: a source offered again with a new InteractData counts as a change
        // and raises the event, even if it is still the nearest.
        if (ReferenceEquals(candidate, CurrentInteraction)) return;
        CurrentInteraction = candidate;
        InteractSkillChanged?.Invoke(candidate);
    }

    // The body turns toward where it is going, half-way each step.
    private void FaceMovement(CharacterMotor motor)
    {
        var move = motor.MoveInput;
        var flat = new Vector3(move.X, 0, move.Z);
        // Input shorter than 0.01 on the ground plane keeps the present heading, so the pawn does
        // not swing round when it stops.
        if (flat.LengthSquared() < 1e-4f) return;
        var target = LookRotation(Vector3.Normalize(flat));
        // Each step halves the angle that is left: 90 degrees becomes 45, then 22.5, then 11.25.
        var rotation = Quaternion.Slerp(Transform.Rotation, target, 0.5f);
        Transform.Rotation = rotation;
        // The rigidbody gets the same rotation as the transform, so the two do not disagree.
        if (Character?.BaseRigidbody is { } body) body.Rotation = rotation;
    }

    /// <summary>The rotation whose forward axis is <paramref name="direction"/> on the ground plane.</summary>
    public static Quaternion LookRotation(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));

    /// <summary>Turns the pawn to face a direction on the ground plane.</summary>
    public void Face(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        // The yaw is Atan2(X, Z): facing +Z gives 0 degrees and +X gives 90. Unlike FaceMovement,
        // this turns the pawn all the way at once.
        var rotation = LookRotation(Vector3.Normalize(flat));
        Transform.Rotation = rotation;
        if (Character?.BaseRigidbody is { } body) body.Rotation = rotation;
    }

    /// <summary>The stick (or keys) for this frame: a new <paramref name="pressID"/> per new press.</summary>
    public void Move(int pressID, Vector2 input, Vector2 rawInput, bool isSnapshot)
    {
        if (CharacterMotor is not { } motor) return;
        // Reported before the stun check, so a press made while stunned still counts for the
        // tutorial. The limit is on the squared length, so the stick must be pushed about 0.32.
        if (input.LengthSquared() > 0.1f) TutorialSystem.Instance?.OnMovementPressed(pressID);
        var players = PlayerSystem.Instance;
        int frame = InstanceSystem.CurrentFrame;
        if (players == null || !players.SkillContexts.TryGetValue(ID, out var context) || context.IsStunned(frame))
        {
            // Zero input is passed on explicitly; returning alone would leave the motor with the
            // last movement it was given.
            motor.Move(Vector3.Zero, Vector3.Zero, false);
            return;
        }
        bool forced = false;
        Vector3 forcedDirection = Vector3.Zero;
        float? multiplier = null;
        if (context.UsingSkill(frame, out var skill, out var activation) && skill != null)
        {
            var row = skill.Data;
            if (row.ForcedMovement)
            {
                forced = true;
                forcedDirection = SkillUtils.DirectionAsVector(activation).ToEngine();
                // The floor matters because this factor is later divided out of SpeedModifier; a
                // factor of zero could not be undone.
                multiplier = MathF.Max(row.CastingMovementSpeedMultiplier, 0.0001f);
            }
            // Copied before the fields are updated, since the cancel test below has to compare
            // with the state before this call.
            int rememberedSequence = m_lastSeenSequence;
            int rememberedPress = m_lastSeenPressID;
            if (rememberedSequence != activation.Sequence)
            {
                m_lastSeenSequence = activation.Sequence;
                m_lastSeenPressID = pressID;
            }
            // Say cast 7 starts while press 3 is held: the first call stores 7 and 3 and cannot
            // cancel, as the sequence has just changed. Later calls with press 3 do nothing, while
            // press 4 cancels. The stored press stays 3, so IsCancellationRequested is what stops
            // a second request. For a forced-movement skill a new press is enough, without stick
            // travel or enabled input.
            if (row.CancelledByMovement && !context.IsCancellationRequested(skill, frame) && rememberedSequence == activation.Sequence
                && pressID != rememberedPress && (row.ForcedMovement || (motor.InputEnabled && input.LengthSquared() > 0.1f)))
            {
                context.RequestCancellation(skill, frame);
                MetaServices.Send(new Proto.RequestSelfInterrupt { ServerSequence = activation.Sequence, Tick = frame });
            }
        }
        // Forced movement goes on while input is switched off; ordinary movement ends here.
        if (!forced && !motor.InputEnabled) return;
        var move = IngameCamera.InputToWorldVector(isSnapshot, input);
        var rawMove = IngameCamera.InputToWorldVector(isSnapshot, rawInput);
        // The factor is applied once, not on every call. With 0.5, a modifier of 1 becomes 0.5 on
        // the first forced call, stays there, and returns to 1 when a call without forced movement
        // reaches the branch below.
        if (multiplier is float m && m_castingSpeedMultiplier == null)
        {
            motor.SpeedModifier *= m;
            m_castingSpeedMultiplier = m;
        }
        else if (multiplier == null && m_castingSpeedMultiplier is float applied)
        {
            motor.SpeedModifier /= applied;
            m_castingSpeedMultiplier = null;
        }
        if (forced)
        {
            Face(forcedDirection);
            // A direction of almost no length makes the pawn stand still, since normalizing it
            // would give no valid vector.
            move = forcedDirection.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(forcedDirection);
        }
        motor.Move(move, rawMove, forced);
    }

    public void Jump() => CharacterMotor?.Jump();

    public void AddVelocity(Vector3 velocity) => CharacterMotor?.AddVelocity(velocity);

    public void AddOutsideMovement(Vector3 displacement) => CharacterMotor?.AddOutsideMovement(displacement);
}

/// <summary>Another player's character, placed from the movement records the server relays.</summary>
public sealed class RemotePawn : PlayerPawn
{
    public bool IsResurrectable { get; private set; }

    /// <summary>
    /// The handler is built the first time the pawn becomes resurrectable. Switching off without
    /// one only takes the ID out of the in-range set; with one, its SetEnabled(false) does that.
    /// </summary>
    public void SetResurrectable(bool enabled)
    {
        IsResurrectable = enabled;
        if (GetComponent<ResurrectColliderHandler>() is not { } handler)
        {
            if (!enabled)
            {
                PlayerSystem.Instance?.RemoveResurrectableEntityInRange(ID);
                return;
            }
            handler = ResurrectColliderHandler.Build(this);
        }
        handler.SetEnabled(enabled);
    }

    /// <summary>
    /// A player can already be dead on arrival, so the state is taken from IsAlive and not assumed.
    /// </summary>
    public override void OnSpawn() => SetResurrectable(!IsAlive);

    public override void OnDied(int killerID, bool onSpawn)
    {
        base.OnDied(killerID, onSpawn);
        SetResurrectable(true);
    }

    public override void OnResurrected()
    {
        base.OnResurrected();
        SetResurrectable(false);
        // Someone else brought this player back: the own resurrect cast on it has nothing left to do.
        var players = PlayerSystem.Instance;
        int clientID = MetaServices.Network.ClientID;
        int frame = InstanceSystem.CurrentFrame;
        if (players == null || !players.SkillContexts.TryGetValue(clientID, out var own)) return;
        // The game data names the resurrect skill; no fixed row id does.
        if (GameData.Config?.ResurrectSkill is not { } resurrect) return;
        // A null skill also fails this comparison, so the code below has a running resurrect cast.
        if (!own.UsingSkill(frame, out var skill, out var activation) || skill?.Data.ID != resurrect.ID) return;
        // Only a cast by this client on this very pawn is ended; one aimed at another body carries
        // on.
        if (activation.Source?.Owner != clientID || activation.Target?.Owner != ID) return;
        own.RequestCancellation(skill, frame);
        MetaServices.Send(new Proto.RequestSelfInterrupt { ServerSequence = activation.Sequence, Tick = frame });
    }
}

/// <summary>A monster; the server moves it like a remote player.</summary>
public sealed class Enemy : Pawn
{
    public EnemyRow? EnemyData { get; private set; }

    public bool IsReleaseSoulBlocker { get; private set; }

    public override void Initialize(Proto.SpawnCharacter msg, bool setPosition)
    {
        // Must come before base.Initialize: BuildBody uses EnemyData without a null check. First
        // throws when no row has the given type.
        EnemyData = GameData.Enemies.First(e => e.ID == msg.EnemyType);
        IsReleaseSoulBlocker = msg.IsReleaseSoulBlocker;
        // Written into the message itself so that base.Initialize receives the row's name; the
        // sent name stays only where the row has none.
        msg.Name = EnemyData.Name ?? msg.Name;
        base.Initialize(msg, setPosition);
        if (CharacterMotor is { } motor) motor.Speed = EnemyData.Speed;
        Radius = EnemyData.Radius;
        // Put together now, switched on when it falls: a fight's deaths make nothing new.
        this.PrepareLoot();
    }

    protected override void BuildBody(Proto.SpawnCharacter msg) =>
        Character?.SetModel(BodyModels.ForEnemy(EnemyData!, Transform), PlayerName);

    public override void OnDied(int killerID, bool onSpawn)
    {
        base.OnDied(killerID, onSpawn);
        SetInputEnabled(false);
    }
}

/// <summary>An interactable object of the level.</summary>
public sealed class WorldObject : Pawn
{
    /// <summary>
    /// Numbers this object's own interaction requests, going up by one with each request sent.
    /// </summary>
    private int m_clientSequence = 1;

    public ObjectRow? ObjectData { get; private set; }

    public Proto.InteractCount InteractCounts { get; private set; } = new();

    public SphereCollider? Trigger { get; private set; }

    protected override bool RagdollsOnDeath => false;

    public override void Initialize(Proto.SpawnCharacter msg, bool setPosition)
    {
        // Looked up before base.Initialize because BuildBody needs the row; an unknown type
        // throws.
        ObjectData = GameData.Objects.First(o => o.ID == msg.ObjectType);
        base.Initialize(msg, setPosition);
        var trigger = new GameObject("Trigger", Transform);
        trigger.Transform.LocalPosition = Vector3.Zero;
        Trigger = trigger.AddComponent<SphereCollider>();
        Trigger.IsTrigger = true;
        Trigger.Radius = ObjectData.InteractRadius;
        var events = trigger.AddComponent<CollisionEvents>();
        events.TriggerEnter += OnTriggerEntered;
        events.TriggerExit += OnTriggerExited;
        InteractCounts = msg.InteractCount ?? new Proto.InteractCount();
        MetaServices.Network.Listen<Proto.Interacted>(this, OnInteracted);
    }

    protected override void BuildBody(Proto.SpawnCharacter msg)
    {
        var model = BodyModels.ForObject(ObjectData!, Transform);
        if (Character is { } body) body.SetModel(model, PlayerName);
    }

    private static LocalPawn? LocalOwnerOf(Collider other)
    {
        var local = PlayerSystem.Instance?.LocalPawn;
        // Only a collider on the pawn's own GameObject matches, not one on a child object.
        return local != null && other.GameObject == local.GameObject ? local : null;
    }

    public void OnTriggerEntered(Collider other)
    {
        if (LocalOwnerOf(other) is not { } local || ObjectData is not { } row) return;
        // A null limit means no limit. At the limit nothing is offered or sent.
        if (row.InteractLimit is int limit && InteractCounts.GetInteractCount(local.ID) >= limit) return;
        // Immediate objects act on touch and never enter the interaction list.
        if (row.IsImmediate)
        {
            TryInteract(local.ID);
            return;
        }
        int interactor = local.ID;
        local.AddInteractionSkill(GameObject, new InteractData(Transform, row.InteractSkill, () => TryInteract(interactor)));
    }

    public void OnTriggerExited(Collider other) => LocalOwnerOf(other)?.RemoveInteractionSkill(GameObject);

    /// <summary>
    /// Sends an interaction when the local player may still interact: checked before counting, so a limit of one
    /// allows one; an interaction that used up the limit is then withdrawn.
    /// </summary>
    public bool TryInteract(int interactorID)
    {
        if (!CheckInteractLimit()) return false;
        // Counted at once, without waiting for the server, so a quick second press is refused when
        // the limit is one. OnInteracted later replaces the count with the server's.
        InteractCounts.AddInteract(interactorID);
        MetaServices.Send(new Proto.Interact { InteractorPawnID = interactorID, SkillSequence = m_clientSequence++, TargetPawnID = ID });
        CheckInteractLimit();
        return true;
    }

    /// <summary>True while the client may interact; otherwise its interaction with this object is withdrawn.</summary>
    public bool CheckInteractLimit()
    {
        // With a limit of 3, counts 0 to 2 pass and 3 withdraws the entry. An object without a
        // limit always passes.
        if (ObjectData?.InteractLimit is not int limit || InteractCounts.GetInteractCount(MetaServices.Network.ClientID) < limit) return true;
        PlayerSystem.Instance?.LocalPawn?.RemoveInteractionSkill(GameObject);
        return false;
    }

    private void OnInteracted(Proto.Interacted message)
    {
        // Objects all listen for the same message type, so each must pick out its own.
        if (message.TargetPawnID != ID) return;
        InteractCounts.SetInteractCount(message.InteractorPawnID, message.InteractCount);
        CheckInteractLimit();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A removed object offers nothing any more.
        var local = PlayerSystem.Instance?.LocalPawn;
        if (local.IsAlive()) local!.RemoveInteractionSkill(GameObject);
    }
}
