namespace Quorel.Core;

// Enumerations that the game data and the server protocol share. They live here, below the
// network layer, so the tables can name them; the protocol reuses the same values.

[Flags]
public enum GameMode
{
    None = 0,
    DUNGEON = 1,
}

public enum LeaderboardType
{
    Rating = 0,
    Wins = 2,
}

public enum PartyType
{
    Party = 1,
    PrivateRoom = 2,
}
