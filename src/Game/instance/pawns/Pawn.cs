using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>
/// The client-side presence of one match entity: identity, health and level as the server reports them, the body
/// and the kit player, and the presentation of deaths, resurrections, level-ups and skills.
/// </summary>
public class Pawn : Behaviour, IWorldSelectable
{
    private Vector3 m_lastPosition;
    private bool m_hasLastPosition;
    private float m_smoothedSpeed;
    private SkillContext? m_subscribedContext;

    public int ID { get; private set; }

    public byte CharacterID { get; private set; }

    /// <summary>The entity's name from the spawn record (the object's own name carries the ids as well).</summary>
    public string PlayerName { get; protected set; } = string.Empty;

    public int Health { get; private set; }

    public int MaxHealth { get; private set; }

    public int Level { get; private set; }

    public bool IsInCombat { get; set; }

    public float Radius { get; protected set; } = 0.5f;

    public bool IsObserved { get; private set; }

    public bool IsBot => ID < 0;

    public Proto.SpawnCharacter? SpawnInfo { get; private set; }

    public KitController Kits { get; } = new();

    /// <summary>Set on the template: the sounds of a living pawn now and then, and of its death.</summary>
    public IdleEffects IdleEffects { get; set; } = new();

    public DeathEffects DeathEffects { get; set; } = new();

    public virtual bool IsAlive => Health > 0;

    public bool IsDead => !IsAlive;

    public Character? Character => GetComponent<Character>();

    public CharacterAnimations? Animations => Character?.Animations;

    public CharacterMotor? CharacterMotor => Character?.Motor;

    public GroundSensor? GroundSensor => Character?.Sensor;

    public Transform? CameraLookAt => Character?.CameraLookAt;

    /// <summary>The horizontal speed the body's animation is driven by, metres per second.</summary>
    public float AnimationSpeed => m_smoothedSpeed;

    public Proto.CharacterState CharacterState
    {
        get => Character?.State ?? Proto.CharacterState.None;
        set
        {
            if (Character is { } body) body.State = value;
        }
    }

    public event Action<Pawn, int, int, int, DamageTags>? HealthChanged;

    public event Action<Pawn, InterruptReason>? Interrupted;

    public event Action<Pawn, BuffStatusEffect>? BuffStatusAdded;

    public event Action<Pawn, BuffStatusEffect>? BuffStatusRemoved;

    public virtual void OnSelected()
    {
    }

    public virtual void SetPosition(Vector3 position) => Transform.Position = position;

    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Sets the pawn up from its spawn record; a data error throws and leaves the caller to discard the object.</summary>
    // Sounds and effects follow a pawn as its children while they play: its hits', its death's, a kit's or two.
    private const int AttachedRoom = 8;

    public virtual void Initialize(Proto.SpawnCharacter msg, bool setPosition)
    {
        Radius = 0.5f;
        SpawnInfo = msg;
        GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0} (ID={1}, CID={2})", msg.Name, msg.PlayerID, msg.CharacterID);
        ID = msg.PlayerID;
        CharacterID = (byte)msg.CharacterID;
        PlayerName = msg.Name ?? string.Empty;
        Health = msg.Health;
        MaxHealth = msg.Health;
        Level = msg.Level;
        if (setPosition)
        {
            SetPosition(msg.Position is { } at ? Proto.ProtocolExt.ToEngine(at) : Vector3.Zero);
            SetRotation(msg.Rotation is { } r && !(r.X == 0 && r.Y == 0 && r.Z == 0 && r.W == 0) ? Proto.ProtocolExt.ToEngine(r) : Quaternion.Identity);
        }
        BuildBody(msg);
        Transform.ReserveChildren(AttachedRoom);
        MakeShowRoom();
        var players = PlayerSystem.Instance;
        if (players != null && players.SkillContexts.TryGetValue(ID, out var context))
        {
            context.Stats.RemoveAllStats();
            context.OnInterrupted += OnContextInterrupted;
            m_subscribedContext = context;
            ApplyLoadout(context, msg.Loadout);
        }
        PlayerSystem.OnLevelUp += OnLevelUp;
        if (Health <= 0) OnDied(0, onSpawn: true);
    }

    /// <summary>The kind's body model under its <see cref="Character"/>.</summary>
    protected virtual void BuildBody(Proto.SpawnCharacter msg)
    {
    }

    private static void ApplyLoadout(SkillContext context, IList<Proto.LoadoutEntry> loadout)
    {
        foreach (var entry in loadout)
        {
            var slot = GameData.Slots.Single(s => s.ID == entry.Slot);
            switch (slot.Kind)
            {
                case SlotKind.Item:
                    var item = BaseItemRow.Get(entry.ItemTypeID);
                    if (item is EquipmentItemRow equipment) context.Stats.AddEquipment(entry.Slot, new EquipmentEntry(equipment));
                    break;
                case SlotKind.Class:
                    context.Stats.SetClassBaseStats(GameData.Classes.Single(c => c.ID == entry.ItemTypeID));
                    break;
            }
        }
    }

    protected override void OnDestroyed()
    {
        MetaServices.Network.RemoveListeners(this);
        PlayerSystem.OnLevelUp -= OnLevelUp;
        if (m_subscribedContext != null) m_subscribedContext.OnInterrupted -= OnContextInterrupted;
        m_subscribedContext = null;
        Kits.StopAll();
    }

    private void OnContextInterrupted(SkillContext source, Skill skill, ActivationContext activation, int sequence, InterruptReason reason) =>
        Interrupted?.Invoke(this, reason);

    public virtual void OnSpawn()
    {
    }

    public void AddHealth(int delta, int sourcePawnID, int uncappedDelta, DamageTags tags)
    {
        int old = Health;
        Health += delta;
        HealthChanged?.Invoke(this, sourcePawnID, delta, uncappedDelta, tags);
        if (old > 0 && Health <= 0)
        {
            // An allocation probe counts a fall apart: the ragdoll switching on, the death's sound and smoke.
            var probe = GameObject.World.AllocationProbe;
            long mark = probe is null ? 0 : AllocationProbe.Mark();
            OnDied(sourcePawnID, onSpawn: false);
            probe?.Add(mark, typeof(Pawn), "Fall");
        }
    }

    public void SetMaxHealth(int maxHealth) => MaxHealth = maxHealth;

    public void Resurrect(int sourcePawnID) => OnResurrected();

    public virtual void OnDied(int killerID, bool onSpawn)
    {
        Character?.OnDied(RagdollsOnDeath);
        if (onSpawn) return;
        DeathEffects.Play(this);
        PawnEffects.PlayDeath(this);
    }

    public virtual void OnResurrected()
    {
        Animations?.Resurrect();
        Character?.OnResurrected();
    }

    public void OnLevelUp(int playerID, int from, int to)
    {
        if (playerID != ID) return;
        Level = to;
        PerformKit(GameData.Config?.LevelUpKit, KitContext.FromPawn(this), false);
    }

    public void PerformKit(KitRow? row, KitContext context, bool trackLifetime) => Kits.PerformKit(row, context, trackLifetime);

    public void StopKit(KitRow? row) => Kits.StopKit(row);

    public void SetObserved(bool observed)
    {
        IsObserved = observed;
        // Seen from its own eyes the observed body only casts its shadow.
        SetVisible((Settings.Instance?.ThirdPersonCamera ?? true) || !observed);
    }

    public void SetVisible(bool visible) => Character?.SetVisible(visible);

    public void SetInputEnabled(bool enabled)
    {
        if (Character is { } body) body.SetInputEnabled(enabled);
        else CharacterMotor?.SetInputEnabled(enabled);
    }

    /// <summary>A creature falls as a ragdoll when it dies; an object does not.</summary>
    protected virtual bool RagdollsOnDeath => true;

    public void OnBuffStatusAdded(BuffStatusEffect status) => BuffStatusAdded?.Invoke(this, status);

    public void OnBuffStatusRemoved(BuffStatusEffect status) => BuffStatusRemoved?.Invoke(this, status);

    /// <summary>Adds 360 while negative, so a component travels as a positive angle.</summary>
    public static float NormalizeAngle(float value)
    {
        while (value < 0) value += 360;
        return value;
    }

    public Proto.PhysUpdate BuildPhysUpdate()
    {
        var p = Transform.Position;
        var r = Transform.Rotation;
        return new Proto.PhysUpdate
        {
            ID = CharacterID,
            Timestamp = InstanceSystem.EngineTimeToMicrosSinceBaseFrame(Time.UnscaledTime),
            X = p.X,
            Y = p.Y,
            Z = p.Z,
            RotX = NormalizeAngle(r.X),
            RotY = NormalizeAngle(r.Y),
            RotZ = NormalizeAngle(r.Z),
            RotW = NormalizeAngle(r.W),
            CharacterState = CharacterState,
        };
    }

    /// <summary>Starts the skill's presentation at <paramref name="startTick"/>, timed in instance frames.</summary>
    public void OnSkillActivated(Skill skill, int startTick)
    {
        var players = PlayerSystem.Instance;
        if (players == null || !players.SkillContexts.TryGetValue(ID, out var context)) return;
        var row = skill.Data;
        var show = m_spareShows.Count > 0 ? m_spareShows.Pop() : new SkillShow();
        show.Context = context;
        show.Skill = skill;
        show.Kit = KitContext.FromPawn(this);
        show.CastEnd = startTick + row.CastTime * InstanceSystem.TickRate;
        show.Action = show.CastEnd + row.PreAcTime * InstanceSystem.TickRate;
        show.ChannelEnd = row.ChannelTime is float channel ? show.Action + channel * InstanceSystem.TickRate : null;
        show.Stage = 0;
        show.Cancelled = false;
        show.LastFrame = Time.FrameCount;
        if (Advance(show)) m_shows.Add(show);
        else Recycle(show);
    }

    // A skill's presentation in stages (cast, pre-action, action and channel, post-action), moved on once a frame
    // after the routines: kept and reused rather than a routine apiece, as every cast of every pawn has one.
    private sealed class SkillShow
    {
        public SkillContext Context = null!;
        public Skill Skill = null!;
        public KitContext Kit;
        public float CastEnd;
        public float Action;
        public float? ChannelEnd;
        public int Stage;
        public bool Cancelled;
        public int LastFrame;
    }

    private readonly List<SkillShow> m_shows = new();
    private readonly Stack<SkillShow> m_spareShows = new();

    // A pawn's first casts come mid-fight (a monster's first swing at the player): two shows are made with it (a
    // cast and the next one begun while it ends), and its lists have room for a few more.
    private const int ShowRoom = 4;

    private void MakeShowRoom()
    {
        m_shows.EnsureCapacity(ShowRoom);
        m_spareShows.EnsureCapacity(ShowRoom);
        for (int i = m_spareShows.Count + m_shows.Count; i < 2; i++) m_spareShows.Push(new SkillShow());
    }

    protected override void OnLateUpdate()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < m_shows.Count; i++)
        {
            var show = m_shows[i];
            if (show.LastFrame == frame) continue;
            show.LastFrame = frame;
            if (Advance(show)) continue;
            m_shows.RemoveAt(i--);
            Recycle(show);
        }
    }

    protected override void OnDisabled() => StopShows();

    private void StopShows()
    {
        foreach (var show in m_shows) Recycle(show);
        m_shows.Clear();
    }

    private void Recycle(SkillShow show)
    {
        show.Context = null!;
        show.Skill = null!;
        show.Kit = default;
        m_spareShows.Push(show);
    }

    // True while the presentation goes on.
    private bool Advance(SkillShow show)
    {
        var row = show.Skill.Data;
        var context = show.Context;
        var skill = show.Skill;
        bool Cancelled() => context.IsCancelled(skill, InstanceSystem.CurrentFrame);
        switch (show.Stage)
        {
            case 0:
                if (!Cancelled()) PerformKit(row.CastKit, show.Kit, true);
                show.Stage = 1;
                goto case 1;
            case 1:
                if (show.CastEnd > InstanceSystem.CurrentFrame && !Cancelled()) return true;
                StopKit(row.CastKit);
                if (!Cancelled()) PerformKit(row.PreAcKit, show.Kit, false);
                show.Stage = 2;
                goto case 2;
            case 2:
                if (show.Action > InstanceSystem.CurrentFrame && !Cancelled()) return true;
                if (!Cancelled()) PerformKit(row.AcKit, show.Kit, false);
                if (!Cancelled()) PerformKit(row.ChannelKit, show.Kit, false);
                // The rules let go of a channel's activation on the frame the channel ends, which from then on
                // reads as cancelled: only a cancellation seen before that frame skips the post-action kit.
                show.Cancelled = Cancelled();
                show.Stage = 3;
                goto default;
            default:
                if (show.ChannelEnd is float end && end > InstanceSystem.CurrentFrame && !(show.Cancelled = Cancelled())) return true;
                if (!show.Cancelled) PerformKit(row.PostAcKit, show.Kit, false);
                return false;
        }
    }

    /// <summary>Stops the cast presentation of a skill the server refused.</summary>
    public void StopSkillPresentation(Skill skill)
    {
        StopAllRoutines();
        StopShows();
        StopKit(skill.Data.CastKit);
    }

    protected override void OnUpdate()
    {
        // Others' pawns sound now and then while they live; the own pawn stays quiet.
        if (this is not LocalPawn && IsAlive) IdleEffects.Update(this, (float)Time.ScaledTime);
        // The walk follows how fast the body really goes, whoever moves it.
        var position = Transform.Position;
        float dt = Time.DeltaTime;
        if (m_hasLastPosition && dt > 0)
        {
            var delta = position - m_lastPosition;
            float speed = new Vector2(delta.X, delta.Z).Length() / dt;
            m_smoothedSpeed += (speed - m_smoothedSpeed) * MathF.Min(1f, dt * 10f);
        }
        m_lastPosition = position;
        m_hasLastPosition = true;
        Animations?.SetFloat("Velocity", IsAlive ? m_smoothedSpeed : 0f);
    }
}

/// <summary>A player character, local or remote.</summary>
public abstract class PlayerPawn : Pawn
{
    protected override void BuildBody(Proto.SpawnCharacter msg) => Character?.SetLoadout(msg.Loadout, PlayerName);
}
