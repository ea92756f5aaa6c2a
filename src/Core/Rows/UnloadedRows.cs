/*
 * Field-only rows without logic for emotes, bowling waves and a town square; an emote placement
 * holds a direct reference to its emote.
 */
namespace Quorel.Core;

// Row types that screens and tools name but that no table of the game data loads.

public sealed class EmoteRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Text;
    [Resource("Sprites/Emojis")] public string? Icon;
    public EmoteScope Scope;
}

public sealed class EmotePlacementRow : BaseRow
{
    public string? Category;
    public GameMode? Mode;
    public EmoteRow? Emote;
}

public sealed class BowlingWaveRow : BaseRow
{
    /// <summary>
    /// The zero value is Balls, so a row whose Action is never set reads as Balls.
    /// </summary>
    public enum WaveAction
    {
        Balls = 0,
        Sweep = 1,
    }

    public int ID;
    public WaveAction Action;
    public float DelayBefore;
    public float DelayAfter;
    public int[]? BallLanes;
    /// <summary>
    /// Null marks an unset delay, whereas DelayBefore and DelayAfter read 0 when unset.
    /// </summary>
    public float? DelayBetweenBalls;
    public float Speed;
}

public sealed class TownSquareConfig : BaseRow
{
    public int MaxCharacterCount;
    public float FriendPortion;
    public bool FriendsHaveNamePlates;
    public bool CharactersHaveNamePlates;
}
