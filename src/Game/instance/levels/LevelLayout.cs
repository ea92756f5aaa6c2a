using System.Numerics;

namespace Quorel.Game;

/// <summary>
/// Where things stand in the dungeon level. The local server keeps its own copy of these points until levels
/// export their record; keep the two in step.
/// </summary>
public static class DungeonLayout
{
    public const string SceneName = "Dungeon";

    /// <summary>Player starts in the entrance hall, facing +z.</summary>
    public static readonly Vector3[] PlayerSpawns = [new(0, 0, -20), new(-2, 0, -20), new(2, 0, -20), new(0, 0, -22)];

    /// <summary>The first pack of monsters, in the main hall.</summary>
    public static readonly (int EnemyID, Vector3 Position)[] EnemySpawns =
        [(101, new(-4, 0, 8)), (101, new(4, 0, 8)), (102, new(0, 0, 14))];

    /// <summary>The way out, at the far end of the main hall.</summary>
    public static readonly Vector3 ExitPortal = new(0, 0, 21);
}

/// <summary>Where things stand in the town level.</summary>
public static class TownLayout
{
    public const string SceneName = "Town";

    public static readonly Vector3[] PlayerSpawns = [new(0, 0, -4), new(-2, 0, -4), new(2, 0, -4), new(0, 0, -6)];
}
