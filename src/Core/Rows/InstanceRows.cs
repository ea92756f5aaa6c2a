/*
 * Describes where play happens and by which match rules: an instance row carries scene, team and
 * persistence settings and points to a match rule row, which several instances can share.
 */
namespace Quorel.Core;

/// <summary>A place a player can be in: the town, the lobby, a dungeon ...</summary>
public sealed class InstanceRow : BaseRow
{
    public int ID;
    public string? IDText;
    public bool Enabled;
    public string? Name;
    [Resource("UI/Levels")] public string? Image;
    /// <summary>
    /// Three states: null means the row states no choice, which a reader must tell apart from an
    /// explicit false.
    /// </summary>
    public bool? LoadSceneOnJoin;
    public string? Scene;
    public MatchRuleRow? Rules;
    [Resource("Resources")] public string[]? LoadingScreen;
    public int Teams;
    public PartyInclusionMode PartyInclusion;
    public bool SpectateControls;
    public bool LeaveButton;
    public bool BotAI;
    public bool PersistMap;
    public bool PersistLocation;

    public override string ToString() => IDText ?? $"Instance {ID}";
}

public sealed class MatchRuleRow : BaseRow
{
    public string? IDText;
    public string? Name;
    public GameMode Mode;
    public string? Instructions;
    [Resource("UI/Icons")] public string? Icon;
    public int Countdown;
    public int Length;
    public float? RespawnDelay;
    public bool Overtime;
    public int OvertimeLength;
    public float KillZoneScoreDuration;

    /// <summary>
    /// Match rules have no integer ID to fall back on, so a null IDText yields the mode's name;
    /// Mode 1 prints "DUNGEON".
    /// </summary>
    public override string ToString() => IDText ?? Mode.ToString();
}
