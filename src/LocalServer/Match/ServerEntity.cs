using Quorel.Core;

namespace Quorel.LocalServer.Match;

public enum EntityKind
{
    Player,
    Bot,
    Monster,
    /// <summary>A world object of the level (a chest): on no side, interacted with rather than fought.</summary>
    Object,
}

/// <summary>One participant of an instance as the server holds it: where it is, its health, team, rules context and, for monsters, its hate.</summary>
public sealed class ServerEntity
{
    /// <summary>Radius of a player's body, for hits and collisions.</summary>
    public const float PlayerRadius = 0.5f;

    internal ServerEntity(int id, EntityKind kind, string name, int team, int level)
    {
        ID = id;
        Kind = kind;
        Name = name;
        Team = team;
        Level = level;
    }

    public int ID { get; }

    public EntityKind Kind { get; }

    public string Name { get; }

    public int Team { get; }

    public int Level { get; }

    /// <summary>The one-byte movement id of the movement records.</summary>
    public byte CharacterID { get; internal set; }

    public SkillContext Context { get; internal set; } = null!;

    public ClassRow? Class { get; internal init; }

    public EnemyRow? Enemy { get; internal init; }

    public ObjectRow? Object { get; internal init; }

    /// <summary>Interactions so far, per interacting player (objects).</summary>
    public Dictionary<int, int> InteractCounts { get; } = new();

    public Proto.LoadoutEntry[] Loadout { get; internal init; } = [];

    /// <summary>The talents the player's character has bought, one row per talent at its rank (players only).</summary>
    public TalentRow[] Talents { get; internal set; } = [];

    public FVec3 Position { get; internal set; }

    /// <summary>Yaw in radians, 0 along +Z.</summary>
    public float Yaw { get; internal set; }

    public FVec3 Home { get; internal set; }

    public float Health { get; internal set; }

    public float MaxHealth { get; internal set; }

    public bool Alive => Health > 0f;

    /// <summary>Announced to the clients (a pawn exists for it).</summary>
    public bool Spawned { get; set; }

    public float Radius => Enemy?.Radius is float r && r > 0f ? r : PlayerRadius;

    public bool InCombat { get; internal set; }

    /// <summary>A bot waiting at its spot for a player to come up: it neither moves nor fights, nor is it fought.</summary>
    public bool Waiting { get; internal set; }

    /// <summary>One of its skills reacts when an ally is hurt.</summary>
    internal bool HearsAllyDamage;

    /// <summary>Last tick it dealt, took or drew hostility; combat ends some time after.</summary>
    public int LastCombatTick { get; internal set; }

    // Monsters: who they hate and how much, the forced target of a taunt, whether they walk home.
    internal readonly Dictionary<int, float> Threat = new();
    internal int? TauntedBy;
    internal int TauntEnd;
    internal bool Leashing;
    // Monsters with a leash of their own (a boss's room): its centre and radius; none keeps them near home.
    internal FVec3? LeashCentre;
    internal float LeashRadius;
    internal int? Target;

    // Monsters, for the bots' share: the players' part in the fight with them (blows and heals, weighted) and the
    // damage they took from bots.
    internal long PlayersPart;
    internal long DamageFromBots;

    // Every AI: the next tick at which it may start a skill, and per skill the first tick it may be used.
    internal int NextSkillTick;
    internal readonly Dictionary<int, int> SkillReadyTick = new();

    // Players: the way they walked, newest last, for bots to follow through doors rather than through walls.
    internal readonly List<FVec3> Trail = new();

    // Bots: whom they follow and how far along that one's trail they have come.
    internal int? Leader;
    internal int TrailIndex;
    internal bool Settling;

    // Going round a solid met head on: the side kept (1 or -1), 0 while the way ahead is free.
    internal int DetourSide;

    // Players: the last movement record accepted, by its timestamp and the server's clock when it came.
    internal uint LastMoveTimestamp;
    internal long LastMoveServerTime;
    internal bool HasMoved;
    internal long LastCorrection;

    /// <summary>Moved by the server this tick (monsters and bots); their movement goes out as records.</summary>
    internal bool MovedByServer;

    internal Proto.CharacterState State;

    public FQuat Rotation => FQuat.Euler(0f, Yaw, 0f);

    public override string ToString() => $"{Kind} {ID} ({Name})";
}
