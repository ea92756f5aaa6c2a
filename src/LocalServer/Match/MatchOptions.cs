namespace Quorel.LocalServer.Match;

/// <summary>How the local match server plays; the defaults are the game data's.</summary>
public sealed class MatchOptions
{
    /// <summary>
    /// Multiplies every wait the server makes (queue and bot fill times, the start countdown, the wait for players
    /// to load, the end of a finished match), so tests need not wait the data's 30 s. 1 keeps the data's times.
    /// </summary>
    public double TimeScale { get; set; } = 1.0;

    /// <summary>Whether queues fill with bots as the data's bot-fill rules allow; tests of a lone player switch it off.</summary>
    public bool FillWithBots { get; set; } = true;

    /// <summary>Every loot row drops whatever its chance, for tests that must find loot on a body or in a chest.</summary>
    public bool EveryLootRowDrops { get; set; }

    /// <summary>The dungeon's layout; none reads the record of the instance's scene.</summary>
    public LevelPoints? Dungeon { get; set; }

    /// <summary>The tutorial dungeon's layout; none reads the record of its scene.</summary>
    public LevelPoints? TutorialLevel { get; set; }

    /// <summary>Whether entering the world takes a character that has not played the tutorial dungeon into it.</summary>
    public bool Tutorial { get; set; } = true;

    /// <summary>The town's layout; none reads the record of the town's scene.</summary>
    public LevelPoints? Town { get; set; }

    /// <summary>Seconds a player may take to load a match before it starts without them.</summary>
    public double LoadTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds a finished match waits for its players to leave before it sends them to town.</summary>
    public double EndLingerSeconds { get; set; } = 60;

    /// <summary>
    /// The character a session plays: name, class id and level. Without it (or when it answers none) the player
    /// is a level-1 warrior named after the account.
    /// </summary>
    public Func<ServerSession, PlayerProfile?>? Profiles { get; set; }
}

/// <summary>Who a player is in a match; <paramref name="Worn"/> is the rest of the loadout its body shows (body type, head item, helmet setting).</summary>
public sealed record PlayerProfile(string Name, int ClassID, int Level, IReadOnlyList<Proto.LoadoutEntry>? Worn = null);
