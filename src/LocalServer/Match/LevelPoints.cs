using Proto;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

namespace Quorel.LocalServer.Match;

/// <summary>
/// What the server needs of a level, read from the level's exported record (data/levels): where players start
/// and come back at each checkpoint, the monsters and their leashes, the named points, the teleporters whose jumps
/// the speed check lets through, and the zones a body must not stay in.
/// </summary>
public sealed class LevelPoints
{
    private static readonly Dictionary<string, LevelPoints> s_loaded = new();

    /// <summary>The player spawn points of checkpoint 0, where a party starts.</summary>
    public required FVec3[] PlayerSpawns { get; init; }

    /// <summary>The spawn points of each later checkpoint, by index.</summary>
    public IReadOnlyDictionary<int, FVec3[]> CheckpointSpawns { get; init; } = new Dictionary<int, FVec3[]>();

    /// <summary>
    /// Where the monsters that block a checkpoint stand at spawn, by checkpoint index: while one of them lives, a
    /// player who reached that checkpoint still comes back at an earlier one.
    /// </summary>
    public IReadOnlyDictionary<int, FVec3[]> CheckpointBlockers { get; init; } = new Dictionary<int, FVec3[]>();

    public (int EnemyID, FVec3 Position)[] EnemySpawns { get; init; } = [];

    /// <summary>
    /// The leashes of the monsters that carry one of their own (a boss held to its room), by the position of their
    /// spawn, so a layout made of some of the spawns keeps the leashes of those it keeps: a monster drawn farther than
    /// the radius from the centre gives up. The others have the server's own leash around where they stood.
    /// </summary>
    public IReadOnlyDictionary<FVec3, (FVec3 Centre, float Radius)> Leashes { get; init; } = new Dictionary<FVec3, (FVec3, float)>();

    /// <summary>The named points of the level (where a boss's summons rise), the first of each name.</summary>
    public IReadOnlyDictionary<string, (FVec3 Position, FQuat Rotation)> PointsOfInterest { get; init; } = new Dictionary<string, (FVec3, FQuat)>();

    public (int ObjectID, FVec3 Position)[] ObjectSpawns { get; init; } = [];

    public (FVec3 From, float Radius, FVec3 To)[] Teleporters { get; init; } = [];

    /// <summary>Boxes: centre, orientation and half sizes.</summary>
    public (Vector3 Centre, Quaternion Orientation, Vector3 Extent)[] KillZones { get; init; } = [];

    /// <summary>Planes dot(Normal, p) = Distance; below one is out of the level.</summary>
    public (Vector3 Normal, float Distance)[] KillPlanes { get; init; } = [];

    /// <summary>Where bodies cannot walk: the level's solids, stored beside its record (none when it has no such file).</summary>
    public WallMap Walls { get; init; } = WallMap.None;

    /// <summary>The dungeon's record.</summary>
    public static LevelPoints Dungeon => Load("Dungeon");

    public static LevelPoints Town => Load("Town");

    /// <summary>The stored record of a level scene, read once; a missing or broken file throws, naming the file.</summary>
    public static LevelPoints Load(string scene)
    {
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(scene, out var points)) return points;
            string path = Path.Combine(AppContext.BaseDirectory, "data", "levels", VorlaMap.FileName(scene));
            if (!File.Exists(path)) throw new FileNotFoundException($"The level {scene} has no record at {path}", path);
            points = FromRecord(VorlaMap.Read(path), path);
            string walls = Path.Combine(AppContext.BaseDirectory, "data", "levels", Quorel.Core.LevelFootprints.FileName(scene));
            if (File.Exists(walls)) points = points.WithWalls(new WallMap(Quorel.Core.LevelFootprints.Read(File.ReadAllText(walls), walls)));
            s_loaded[scene] = points;
            return points;
        }
    }

    public static LevelPoints FromRecord(VorlaMap map, string source = "the level record")
    {
        var spawns = new Dictionary<int, List<FVec3>>();
        foreach (var spawn in map.PlayerSpawnPoints)
        {
            if (spawn.Position is null) throw new InvalidDataException($"{source}: a player spawn point has no position");
            if (!spawns.TryGetValue(spawn.CheckpointIndex, out var list)) spawns[spawn.CheckpointIndex] = list = new();
            list.Add(spawn.Position.FromProto());
        }
        if (!spawns.TryGetValue(0, out var first) || first.Count == 0) throw new InvalidDataException($"{source}: no player spawn point of checkpoint 0");
        var enemies = new List<(int, FVec3)>();
        var leashes = new Dictionary<FVec3, (FVec3, float)>();
        var enemyAt = new Dictionary<int, FVec3>();
        foreach (var enemy in map.EnemySpawnPoints)
        {
            if (enemy.Position is null) throw new InvalidDataException($"{source}: enemy spawn point {enemy.ID} has no position");
            FVec3 at = enemy.Position.FromProto();
            enemies.Add((enemy.EnemyDataID, at));
            enemyAt.TryAdd(enemy.ID, at);
            if (enemy.LeashPosition is null) continue;
            if (!(enemy.LeashRadius > 0f) || !float.IsFinite(enemy.LeashRadius))
                throw new InvalidDataException($"{source}: enemy spawn point {enemy.ID} has a leash of radius {enemy.LeashRadius}");
            leashes[at] = (enemy.LeashPosition.FromProto(), enemy.LeashRadius);
        }
        var blockers = new Dictionary<int, FVec3[]>();
        foreach (var checkpoint in map.Checkpoints)
        {
            var at = new List<FVec3>();
            foreach (int id in checkpoint.BlockingEnemies)
            {
                if (!enemyAt.TryGetValue(id, out var position)) throw new InvalidDataException($"{source}: checkpoint {checkpoint.Index} is blocked by enemy spawn point {id}, which the level does not have");
                at.Add(position);
            }
            if (at.Count > 0) blockers[checkpoint.Index] = at.ToArray();
        }
        var points = new Dictionary<string, (FVec3, FQuat)>();
        foreach (var point in map.PointsOfInterest)
        {
            if (point.Position is null) throw new InvalidDataException($"{source}: point of interest {point.ID} has no position");
            points.TryAdd(point.ID, (point.Position.FromProto(), point.Orientation?.FromProto() ?? FQuat.Identity));
        }
        var objects = new List<(int, FVec3)>();
        foreach (var spawn in map.ObjectSpawnPoints)
        {
            if (spawn.Position is null) throw new InvalidDataException($"{source}: the spawn point of object {spawn.ObjectDataID} has no position");
            objects.Add((spawn.ObjectDataID, spawn.Position.FromProto()));
        }
        var teleporters = new List<(FVec3, float, FVec3)>();
        foreach (var teleporter in map.Teleporters)
        {
            if (teleporter.Position is null || teleporter.TeleportTo is null) throw new InvalidDataException($"{source}: a teleporter has no position or target");
            teleporters.Add((teleporter.Position.FromProto(), teleporter.Radius, teleporter.TeleportTo.FromProto()));
        }
        var zones = new List<(Vector3, Quaternion, Vector3)>();
        foreach (var zone in map.KillZones)
        {
            if (zone.Collider?.BoxCollider is not { Position: not null, Extent: not null } box)
                throw new InvalidDataException($"{source}: kill zone {zone.Name} is not a box");
            zones.Add((box.Position.ToEngine(), box.Orientation?.ToEngine() ?? Quaternion.Identity, box.Extent.ToEngine()));
        }
        return new LevelPoints
        {
            PlayerSpawns = first.ToArray(),
            CheckpointSpawns = spawns.Where(s => s.Key != 0).ToDictionary(s => s.Key, s => s.Value.ToArray()),
            CheckpointBlockers = blockers,
            EnemySpawns = enemies.ToArray(),
            Leashes = leashes,
            PointsOfInterest = points,
            ObjectSpawns = objects.ToArray(),
            Teleporters = teleporters.ToArray(),
            KillZones = zones.ToArray(),
            KillPlanes = map.KillPlanes.Where(p => p.Normal is not null).Select(p => (p.Normal.ToEngine(), p.Distance)).ToArray(),
        };
    }

    /// <summary>The same points with the level's solids.</summary>
    public LevelPoints WithWalls(WallMap walls) => new()
    {
        PlayerSpawns = PlayerSpawns,
        CheckpointSpawns = CheckpointSpawns,
        CheckpointBlockers = CheckpointBlockers,
        EnemySpawns = EnemySpawns,
        Leashes = Leashes,
        PointsOfInterest = PointsOfInterest,
        ObjectSpawns = ObjectSpawns,
        Teleporters = Teleporters,
        KillZones = KillZones,
        KillPlanes = KillPlanes,
        Walls = walls,
    };

    /// <summary>Inside a kill zone or below a kill plane.</summary>
    public bool IsDeadly(FVec3 position)
    {
        var p = new Vector3(position.X, position.Y, position.Z);
        foreach (var (normal, distance) in KillPlanes)
        {
            if (Vector3.Dot(normal, p) < distance) return true;
        }
        foreach (var (centre, orientation, extent) in KillZones)
        {
            var local = Vector3.Transform(p - centre, Quaternion.Inverse(orientation));
            if (MathF.Abs(local.X) <= extent.X && MathF.Abs(local.Y) <= extent.Y && MathF.Abs(local.Z) <= extent.Z) return true;
        }
        return false;
    }

    /// <summary>Whether a jump from one point to another is a teleporter's.</summary>
    public bool IsTeleport(FVec3 from, FVec3 to)
    {
        foreach (var (start, radius, target) in Teleporters)
        {
            // The pad is entered a step before the record that shows the jump.
            if (Flat(from, start) <= radius + 1.5f && Flat(to, target) <= 1.5f) return true;
        }
        return false;
    }

    /// <summary>Where a player of a checkpoint comes back: that checkpoint's spawns, or the highest one below it.</summary>
    public FVec3 SpawnFor(int checkpoint, int index)
    {
        FVec3[] spawns = PlayerSpawns;
        foreach (var (c, points) in CheckpointSpawns.OrderBy(s => s.Key))
        {
            if (c <= checkpoint && points.Length > 0) spawns = points;
        }
        return spawns[Math.Max(index, 0) % spawns.Length];
    }

    private static float Flat(FVec3 a, FVec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
