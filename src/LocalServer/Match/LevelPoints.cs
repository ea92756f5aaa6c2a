namespace Quorel.LocalServer.Match;

/// <summary>
/// Where players, monsters and the way out stand in the levels the client draws. A copy: it must agree with the
/// client's level layout (the dungeon's and the town's) until levels export a record the server reads.
/// </summary>
public sealed class LevelPoints
{
    public required FVec3[] PlayerSpawns { get; init; }

    public (int EnemyID, FVec3 Position)[] EnemySpawns { get; init; } = [];

    public FVec3? ExitPortal { get; init; }

    /// <summary>The dungeon: entrance hall facing +z, the first pack in the main hall, the portal at its far end.</summary>
    public static LevelPoints Dungeon { get; } = new()
    {
        PlayerSpawns = [new(0, 0, -20), new(-2, 0, -20), new(2, 0, -20), new(0, 0, -22)],
        EnemySpawns = [(101, new(-4, 0, 8)), (101, new(4, 0, 8)), (102, new(0, 0, 14))],
        ExitPortal = new FVec3(0, 0, 21),
    };

    public static LevelPoints Town { get; } = new()
    {
        PlayerSpawns = [new(0, 0, -4), new(-2, 0, -4), new(2, 0, -4), new(0, 0, -6)],
    };
}
