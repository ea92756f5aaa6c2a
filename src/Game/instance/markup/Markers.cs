/*
 * Turns the marker components placed in a level into protocol records. LevelRecord.Gather finds
 * the markers under a root, calls ToProto on each and adds the result to the matching list of the
 * map. ToProto only reads the marker's fields, transform and collider, and builds a new record on
 * each call. Checkpoints and enemies are linked by the ID they inherit from ObjectID: a checkpoint
 * exports the IDs of its blocking enemies, and each enemy exports the same number in its own
 * record. The teleporter also acts during play, from its trigger callback.
 */
using System.Numerics;
using Proto;
using Proto.Map;
using Quorel.Engine;
using Quorel.Engine.Physics;
using BoxColliderRecord = Proto.Map.BoxCollider;
using ColliderRecord = Proto.Map.Collider;
using Vector3 = System.Numerics.Vector3;

namespace Quorel.Game;

// The layout markers of a level: each exports itself, from its object's world pose and its fields, as one record
// of the level record the server runs the match from. They do nothing at run time on the client.

/// <summary>The object's identity in its level, referred to by other records (checkpoints name blocking enemies).</summary>
public class ObjectID : Behaviour
{
    public int ID;
}

public abstract class BaseSpawnPoint : Behaviour
{
    /// <summary>
    /// Left at 0 this exports as 0.1, while 2.5 exports as 2.5.
    /// </summary>
    public float Radius;

    /// <summary>Spawns are spread over at least a small disc.</summary>
    protected float ExportRadius => MathF.Max(Radius, 0.1f);
}

public sealed class PlayerSpawnPoint : BaseSpawnPoint
{
    public int CheckpointIndex;

    public Proto.Map.PlayerSpawnPoint ToProto() => new()
    {
        Position = Transform.Position.ToProto(),
        Orientation = Transform.Rotation.ToProto(),
        Radius = ExportRadius,
        CheckpointIndex = CheckpointIndex,
    };
}

public sealed class BotSpawnPoint : BaseSpawnPoint
{
    public BotClassMapping[] BotClasses = [];

    public Proto.Map.BotSpawnPoint ToProto()
    {
        var record = new Proto.Map.BotSpawnPoint { Position = Transform.Position.ToProto(), Orientation = Transform.Rotation.ToProto(), Radius = ExportRadius };
        // Each mapping is copied into a new one, so later edits to the marker's array leave an
        // exported record unchanged.
        foreach (var mapping in BotClasses) record.BotClasses.Add(new BotClassMapping { PlayerClassID = mapping.PlayerClassID, BotClassID = mapping.BotClassID });
        return record;
    }
}

public sealed class EnemySpawnPoint : ObjectID
{
    /// <summary>
    /// The type of enemy, not this marker's identity: BossRoomTrigger and KillEvent compare it with
    /// a pawn's EnemyType, while checkpoints refer to the inherited ID.
    /// </summary>
    public int EnemyID;
    /// <summary>
    /// The base class here is ObjectID, so ToProto repeats the 0.1 minimum of BaseSpawnPoint
    /// itself; a change to that minimum must be made in both, and in ObjectSpawnPoint.
    /// </summary>
    public float Radius;
    public int LevelOffsetAdditive;
    public float LevelOffsetMultiplicative = 1f;
    public PlayerReputationOverride PlayerReputationOverride;
    public PatrolMode PatrolMode;
    public PatrolPoint[] PatrolPoints = [];
    public bool IsObjective;
    public LeaveCombatBehavior LeaveCombatBehavior;
    /// <summary>
    /// Decides only whether a leash position is exported; LeashRadius is written either way.
    /// </summary>
    public bool HasLeash;

    /// <summary>Relative to the marker.</summary>
    public Vector3 LeashPosition;

    public float LeashRadius;
    public bool IsReleaseSoulBlocker;

    public sealed class PatrolPoint
    {
        public Transform? Transform;
        public float WaitTime;
        public float MoveSpeedMultiplier = 1f;
    }

    public Proto.Map.EnemySpawnPoint ToProto()
    {
        var patrol = new EnemyPatrolLogic { Mode = PatrolMode };
        foreach (var point in PatrolPoints)
        {
            // A point without a transform takes the marker's own position, so the route keeps its
            // number of stops and their order.
            patrol.PatrolPoints.Add(new EnemyPatrolPoint
            {
                Position = (point.Transform?.Position ?? Transform.Position).ToProto(),
                WaitTime = point.WaitTime,
                MoveSpeedMultiplier = point.MoveSpeedMultiplier,
            });
        }
        // The leash offset is added in world axes, without the marker's rotation or scale: a
        // marker at (10, 0, 5) with offset (0, 0, 3) exports (10, 0, 8) whichever way it faces.
        return new Proto.Map.EnemySpawnPoint
        {
            ID = ID,
            EnemyDataID = EnemyID,
            Position = Transform.Position.ToProto(),
            Orientation = Transform.Rotation.ToProto(),
            Radius = MathF.Max(Radius, 0.1f),
            Objective = IsObjective,
            PlayerReputationOverride = PlayerReputationOverride,
            PatrolLogic = patrol,
            LevelOffsetAdditive = LevelOffsetAdditive,
            LevelOffsetMultiplicative = LevelOffsetMultiplicative,
            LeaveCombatBehavior = LeaveCombatBehavior,
            LeashPosition = HasLeash ? (Transform.Position + LeashPosition).ToProto() : null,
            LeashRadius = LeashRadius,
            IsReleaseSoulBlocker = IsReleaseSoulBlocker,
        };
    }
}

public sealed class ObjectSpawnPoint : Behaviour
{
    /// <summary>
    /// The kind of object to spawn, exported as ObjectDataID; this marker does not derive from the
    /// ObjectID class and exports no identity of its own.
    /// </summary>
    public int ObjectID;
    public float Radius;
    public bool IsObjective;
    public bool SpawnOnceObjectivesCompleted;

    public Proto.Map.ObjectSpawnPoint ToProto() => new()
    {
        ObjectDataID = ObjectID,
        Position = Transform.Position.ToProto(),
        Orientation = Transform.Rotation.ToProto(),
        Radius = MathF.Max(Radius, 0.1f),
        Objective = IsObjective,
        SpawnOnceObjectivesCompleted = SpawnOnceObjectivesCompleted,
    };
}

public sealed class Checkpoint : ObjectID
{
    /// <summary>
    /// PlayerCheckpointListener reports this number to the server through GetIndex, not the
    /// inherited ID.
    /// </summary>
    public int Index;
    public EnemySpawnPoint[] BlockingEnemies = [];

    public int GetIndex() => Index;

    public Proto.Map.Checkpoint ToProto()
    {
        var record = new Proto.Map.Checkpoint { ID = ID, Index = Index };
        // Entries must be set, as a null one throws here and stops the whole gathering.
        foreach (var enemy in BlockingEnemies) record.BlockingEnemies.Add(enemy.ID);
        return record;
    }
}

public sealed class PointOfInterest : Behaviour
{
    public string ID = string.Empty;

    public Proto.Map.PointOfInterest ToProto() => new() { ID = ID, Position = Transform.Position.ToProto(), Orientation = Transform.Rotation.ToProto() };
}

/// <summary>A plane through the object's position with its up direction as the normal.</summary>
public sealed class KillPlane : Behaviour
{
    public Proto.Map.KillPlane ToProto()
    {
        var up = Transform.Up;
        // A collapsed up vector gives a zero normal and so distance 0, where normalizing it would
        // give NaN.
        var normal = up.Length() > 1e-5f ? Vector3.Normalize(up) : Vector3.Zero;
        // Points p on the plane satisfy dot(Normal, p) = Distance: an upright marker at (3, -20,
        // 7) exports normal (0, 1, 0) and distance -20.
        return new Proto.Map.KillPlane { Normal = normal.ToProto(), Distance = Vector3.Dot(normal, Transform.Position) };
    }
}

/// <summary>A box volume (the box collider on the same object) the server treats as deadly.</summary>
public sealed class KillZone : Behaviour
{
    public int ActiveAfterCheckpoint = -1;

    public Proto.Map.KillZone ToProto()
    {
        // The record needs a volume, so a missing collider ends the export with the object's name
        // in the message.
        var box = GetComponent<Quorel.Engine.Physics.BoxCollider>() ?? throw new InvalidOperationException($"The kill zone {GameObject.Name} has no box collider");
        // Extent is half the scaled size on each axis: size (4, 2, 6) at scale (1, 1, 2) gives (2,
        // 1, 6). The centre goes through the transform, so an offset collider is exported where it
        // really stands.
        return new Proto.Map.KillZone
        {
            Name = GameObject.Name,
            Collider = new ColliderRecord
            {
                Type = ColliderType.Box,
                BoxCollider = new BoxColliderRecord
                {
                    Position = Transform.TransformPoint(box.Center).ToProto(),
                    Orientation = Transform.Rotation.ToProto(),
                    Extent = (box.Size * Transform.LossyScale / 2f).ToProto(),
                },
            },
        };
    }
}

/// <summary>Moves the local player, alive, that walks into its volume to the target.</summary>
public sealed class Teleporter : Behaviour, ITriggerListener
{
    public Transform? Target;
    /// <summary>
    /// Only exported; on the client the trigger collider's shape decides when the callback runs.
    /// </summary>
    public float Radius = 3f;

    /// <summary>
    /// Without a target the destination is the teleporter's own position.
    /// </summary>
    public Proto.Map.Teleporter ToProto() => new()
    {
        Position = Transform.Position.ToProto(),
        Radius = Radius,
        TeleportTo = (Target?.Position ?? Transform.Position).ToProto(),
    };

    public void OnTriggerEnter(Quorel.Engine.Physics.Collider other)
    {
        // The collider may sit on a child of the pawn, hence the search through the parents; other
        // pawns and a dead local pawn are ignored.
        if (other.GetComponentInParent<LocalPawn>() is not { IsAlive: true } pawn) return;
        if (Target == null || !Target.GameObject.IsAlive())
        {
            // The player stays where it stands rather than being sent nowhere.
            Log.Error($"The teleporter {GameObject.Name} has no target");
            return;
        }
        // Only the position is passed on; the target's rotation is not used.
        pawn.SetPosition(Target.Position);
    }
}
