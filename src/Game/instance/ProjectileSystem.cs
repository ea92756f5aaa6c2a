/*
 * Keeps a table of drawn projectiles, filled from two sides: server messages, and spawn events of
 * the participants' skill contexts for shots this client predicts itself. A predicted shot sits
 * under a negative id until the server's message with the same sequence and index moves it to the
 * server's id, so one shot is drawn once whichever side comes first. Each update places the live
 * objects along their predicted path and drops those past their end plus a grace period. A destroy
 * message removes an entry and plays its destruction kit, while expiry, joining an instance and
 * disconnecting remove it silently.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>
/// Draws the match's projectiles: the server's announcements go to the owner's rules context, and each shown
/// projectile's object follows the context's predicted path at the fractional server frame until the server
/// destroys it (or it is long past its end, or the instance is left).
/// </summary>
public sealed class ProjectileSystem : SingletonBehaviour<ProjectileSystem>
{
    /// <summary>How long past its end tick a projectile the server never destroyed stays drawn, in frames.</summary>
    public const int EndGraceFrames = 2 * InstanceSystem.TickRate;

    /// <summary>
    /// Ties a rules projectile to its drawn object, with the id it had when shown and the sequence
    /// that matches a prediction to its server message.
    /// </summary>
    public sealed class ProjectileInfo(int? sequence, Projectile projectile, GameObject obj, int id)
    {
        public int? Sequence { get; } = sequence;

        public Projectile Projectile { get; } = projectile;

        public GameObject Object { get; } = obj;

        // The rules engine recycles a projectile once it leaves the table; the id tells a reused one apart.
        public int ProjectileID { get; set; } = id;

        /// <summary>
        /// Read once at construction: the remove time wins over the hit tick, so 300 and 250 give
        /// 300. With neither it is null and the projectile never expires by time.
        /// </summary>
        public int? EndTick { get; } = projectile.RemoveTime ?? projectile.HitTick;

        /// <summary>
        /// False once the projectile is destroyed or its instance carries another id, which keeps a
        /// reused instance from dragging the old object along a new path.
        /// </summary>
        public bool IsLive => !Projectile.Destroyed && Projectile.ID == ProjectileID;
    }

    /// <summary>
    /// Keyed by the server's id, or by the negative local id while a prediction waits for its
    /// message.
    /// </summary>
    private readonly Dictionary<int, ProjectileInfo> m_projectiles = new();
    /// <summary>
    /// Remembers which context was subscribed for each participant, so the handler comes off that
    /// same object even if the player system no longer lists it.
    /// </summary>
    private readonly Dictionary<int, SkillContext> m_hooked = new();
    /// <summary>
    /// Scratch list for OnUpdate, emptied again before that method ends.
    /// </summary>
    private readonly List<int> m_expired = new();
    private readonly KitController m_kitController = new();
    private PlayerSystem? m_players;

    public IReadOnlyDictionary<int, ProjectileInfo> Projectiles => m_projectiles;

    protected override void OnStart()
    {
        ProjectileModels.Register(GameObject.World);
        var network = MetaServices.Network;
        network.Listen<Proto.ProjectileSpawned>(this, OnProjectileSpawned);
        network.Listen<Proto.ProjectileDestroyed>(this, m => DestroyProjectile(m.ID));
        InstanceSystem.OnJoiningInstance += OnJoiningInstance;
        NetClient.OnDisconnected += OnDisconnected;
        m_players = PlayerSystem.Instance;
        if (m_players == null) return;
        m_players.OnParticipantAdded += OnParticipantAdded;
        m_players.OnParticipantRemoved += OnParticipantRemoved;
        // Participants who were there before the subscription raise no event for it, so they are
        // hooked here.
        foreach (int id in m_players.SkillContexts.Keys) OnParticipantAdded(id);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
        // These events are static and would keep this object reachable, and called, after its
        // destruction.
        InstanceSystem.OnJoiningInstance -= OnJoiningInstance;
        NetClient.OnDisconnected -= OnDisconnected;
        if (m_players != null)
        {
            m_players.OnParticipantAdded -= OnParticipantAdded;
            m_players.OnParticipantRemoved -= OnParticipantRemoved;
        }
        foreach (var context in m_hooked.Values) context.OnProjectileSpawned -= OnProjectileSpawnedLocal;
        m_hooked.Clear();
        Clear();
    }

    private void OnParticipantAdded(int id)
    {
        if (m_players == null || !m_players.SkillContexts.TryGetValue(id, out var context)) return;
        // Unhooking first makes a repeated add harmless: the handler is never attached twice, and
        // a replaced context loses its handler.
        OnParticipantRemoved(id);
        context.OnProjectileSpawned += OnProjectileSpawnedLocal;
        m_hooked[id] = context;
    }

    private void OnParticipantRemoved(int id)
    {
        if (m_hooked.Remove(id, out var context)) context.OnProjectileSpawned -= OnProjectileSpawnedLocal;
    }

    // Whatever was in flight belongs to the instance or connection that is gone.
    private void OnJoiningInstance(string instanceID) => Clear();

    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode reason) => Clear();

    /// <summary>Removes every drawn projectile without its destruction kit.</summary>
    public void Clear()
    {
        // An object may already have been destroyed elsewhere, hence the check before destroying
        // it; the entry goes either way.
        foreach (var info in m_projectiles.Values)
        {
            if (info.Object.IsAlive()) EngineObject.Destroy(info.Object);
        }
        m_projectiles.Clear();
    }

    public void OnProjectileSpawned(Proto.ProjectileSpawned message)
    {
        // The table is changed inside this loop, which works because the method returns before the
        // enumerator advances.
        foreach (var (id, shown) in m_projectiles)
        {
            // For example, a prediction under -3 with sequence 12 and index 0 matches a message
            // with id 57, sequence 12 and index 0. It moves to key 57 and keeps its object, so the
            // shot does not jump or appear twice. The index separates several projectiles of one
            // sequence.
            if (id >= 0 || shown.Sequence != message.Sequence || shown.Projectile.Index != message.Index) continue;
            // The own prediction of this projectile: it takes the server's id.
            m_projectiles.Remove(id);
            // IsLive compares this with the projectile's own ID, so the entry follows its path
            // again once the context has the server's id as well.
            shown.ProjectileID = message.ID;
            m_projectiles[message.ID] = shown;
            if (m_players != null && m_players.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var own)) own.UpdatePredictedProjectileID(id, message.ID);
            return;
        }
        // A repeated announcement must not create a second object under the same id.
        if (m_projectiles.ContainsKey(message.ID)) return;
        var row = GameData.Projectiles.SingleOrDefault(p => p.ID == message.TypeID);
        // Without a context for the owner there is nothing to predict the path with, so the
        // message is dropped.
        if (m_players == null || !m_players.SkillContexts.TryGetValue(message.Owner, out var context)) return;
        var projectile = context.ProjectileSpawned(message.Sequence, message.ID, message.Index, row, message.SkillID, message.Tick,
            Vec(message.Position), Vec(message.Velocity), message.HasRemoveTick ? message.RemoveTick : null,
            message.HasTarget ? message.Target : null, Vec(message.TargetPosition), message.HasHitTick ? message.HitTick : null);
        // The context may decline to create the projectile; nothing is drawn then.
        if (projectile == null) return;
        m_projectiles[message.ID] = new ProjectileInfo(message.Sequence, projectile, CreateProjectileObject(projectile), message.ID);
    }

    /// <summary>
    /// Handles spawns raised by the hooked contexts; those of other owners are left to the server's
    /// messages.
    /// </summary>
    private void OnProjectileSpawnedLocal(Projectile projectile, int tick, int sequence)
    {
        if (projectile.Owner.Owner != MetaServices.Network.ClientID) return;
        foreach (var (id, shown) in m_projectiles)
        {
            // The server's message came first and the shot is already drawn under its positive id.
            if (id > 0 && shown.Sequence == sequence && shown.Projectile.Index == projectile.Index) return;
        }
        m_projectiles[projectile.ID] = new ProjectileInfo(sequence, projectile, CreateProjectileObject(projectile), projectile.ID);
    }

    public GameObject CreateProjectileObject(Projectile projectile)
    {
        // Starts at the whole frame; the next update moves it to the fractional one.
        var position = Predict(projectile, InstanceSystem.CurrentFrame);
        var rotation = Facing(projectile);
        var row = projectile.Data;
        if (string.IsNullOrEmpty(row.Prefab))
        {
            // Without a prefab an object with no model still carries position and rotation,
            // because the destruction kit takes its place from the transform.
            var empty = new GameObject("Projectile " + projectile.ID);
            empty.Transform.Position = position;
            empty.Transform.Rotation = rotation;
            return empty;
        }
        var obj = ProjectileModels.Instantiate(GameObject.World, row.Prefab);
        obj.Transform.Position = position + Vector3.UnitY * row.TEMPHeight;
        obj.Transform.Rotation = rotation;
        obj.Transform.LocalScale = SkillUtils.GetScale(row.ScalePrefabWithRadius, row.Radius).ToEngine();
        return obj;
    }

    public void DestroyProjectile(int id)
    {
        // An unknown id, such as one that has already expired, is ignored.
        if (!m_projectiles.Remove(id, out var info)) return;
        if (info.Object.IsAlive())
        {
            // The hit shows where the projectile was drawn, not where it was predicted to land.
            m_kitController.PerformKit(info.Projectile.Data.DestroyKit, KitContext.FromTransform(info.Object.Transform), false);
            // Must come after the kit, which reads this object's transform.
            EngineObject.Destroy(info.Object);
        }
    }

    protected override void OnUpdate()
    {
        if (m_projectiles.Count == 0) return;
        float subFrame = InstanceSystem.Instance?.SubFrame ?? InstanceSystem.CurrentFrame;
        int frame = InstanceSystem.CurrentFrame;
        foreach (var (id, info) in m_projectiles)
        {
            // The comparison is strict: with an end tick of 100 the object is still kept at frame
            // 100 + EndGraceFrames and goes one frame later.
            if (info.EndTick is int end && frame > end + EndGraceFrames)
            {
                // Collected here and removed after the loop, so the table is not changed while it
                // is being walked.
                m_expired.Add(id);
                continue;
            }
            // Once the rules engine is done with it, the object holds its last place until the server's word.
            if (!info.IsLive || !info.Object.IsAlive()) continue;
            var projectile = info.Projectile;
            var transform = info.Object.Transform;
            transform.Position = Predict(projectile, subFrame) + Vector3.UnitY * projectile.Data.TEMPHeight;
            transform.Rotation = Facing(projectile);
        }
        if (m_expired.Count == 0) return;
        foreach (int id in m_expired)
        {
            if (m_projectiles.Remove(id, out var info) && info.Object.IsAlive()) EngineObject.Destroy(info.Object);
        }
        m_expired.Clear();
    }

    /// <summary>
    /// A vector field absent from the message becomes zero, so callers cannot tell the two apart.
    /// </summary>
    private static FVec3 Vec(Proto.Vector3? v) => v == null ? FVec3.Zero : Proto.ProtocolExt.FromProto(v);

    private Vector3 Predict(Projectile projectile, float subFrame)
    {
        // Prediction needs the player system; without it the projectile's current position is
        // used.
        if (m_players == null) return projectile.Position.ToEngine();
        projectile.PredictPositionAndOrientation(m_players, subFrame, out var position, out _);
        return position.ToEngine();
    }

    private static Quaternion Facing(Projectile projectile)
    {
        var velocity = projectile.Velocity.ToEngine();
        // Below a speed of 0.01 there is no usable direction, and normalizing a zero vector would
        // give NaN.
        if (velocity.LengthSquared() < 1e-4f) return Quaternion.Identity;
        var direction = Vector3.Normalize(velocity);
        // Yaw is measured from +Z, the way the models point: velocity (5, 0, 0) gives a yaw of 90
        // degrees, which turns +Z to +X.
        float yaw = MathF.Atan2(direction.X, direction.Z);
        // A positive pitch tips +Z downwards, so a climbing direction needs the minus sign. The
        // clamp stops rounding just past 1 from making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
