/*
 * Assigns wire numbers and directions to the messages about spawning, skills, buffs, interaction,
 * loot and experience through the static members of INetMessage. Five types go to the server:
 * ActivateSkill, Interact, RequestSelfInterrupt, TakeLoot and OpenLootContainers. The others go to
 * the client, and none travels both ways. Three types implement Direction explicitly because the
 * plain name is taken by a message field, so code that needs the direction of any message type
 * should go through a type parameter constrained to INetMessage.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class SpawnCharacter : INetMessage
{
    /// <summary>
    /// One below PhysUpdate (5), which is a fixed-layout record that travels both ways, unlike this
    /// message.
    /// </summary>
    public static ushort OpCode => 4;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DespawnCharacter : INetMessage
{
    public static ushort OpCode => 22;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SpawnCharacters : INetMessage
{
    /// <summary>
    /// A separate type and number from SpawnCharacter (4), so dispatch set up for one does not
    /// cover the other.
    /// </summary>
    public static ushort OpCode => 221;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AddSkill : INetMessage
{
    public static ushort OpCode => 225;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ActivateSkill : INetMessage
{
    /// <summary>
    /// OpCode has no name clash and stays public, so ActivateSkill.OpCode works directly. The
    /// direction is reachable only as T.Direction, where T is constrained to INetMessage.
    /// </summary>
    public static ushort OpCode => 226;

    // Explicit: the message has a field of the same name (a yaw).
    static MessageDirection INetMessage.Direction => MessageDirection.ToServer;
}

public sealed partial class SkillActivated : INetMessage
{
    /// <summary>
    /// Mirrors ActivateSkill (226) in the opposite direction. On an instance, Direction means the
    /// yaw field, not the travel direction.
    /// </summary>
    public static ushort OpCode => 227;

    // Explicit: the message has a field of the same name (a yaw).
    static MessageDirection INetMessage.Direction => MessageDirection.ToClient;
}

public sealed partial class SkillActivationRejected : INetMessage
{
    public static ushort OpCode => 228;
    /// <summary>
    /// A public property satisfies the interface just as the explicit form in SkillActivated does,
    /// so generic code reads both the same way.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class BuffGained : INetMessage
{
    public static ushort OpCode => 229;

    // Explicit: the message has a field of the same name (a yaw).
    static MessageDirection INetMessage.Direction => MessageDirection.ToClient;
}

public sealed partial class BuffExpired : INetMessage
{
    public static ushort OpCode => 230;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class HealthChange : INetMessage
{
    public static ushort OpCode => 232;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ProjectileSpawned : INetMessage
{
    public static ushort OpCode => 235;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ProjectileDestroyed : INetMessage
{
    public static ushort OpCode => 236;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class BuffExtended : INetMessage
{
    /// <summary>
    /// Stands apart from BuffGained (229) and BuffExpired (230), with HealthChange and the
    /// projectile messages numbered in between, so the buff messages do not form one range.
    /// </summary>
    public static ushort OpCode => 238;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SkillTarget : INetMessage
{
    public static ushort OpCode => 239;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Interact : INetMessage
{
    public static ushort OpCode => 240;
    /// <summary>
    /// Goes to the server, while the next two numbers, Interacted (241) and InteractRejected (242),
    /// go to the client.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Interacted : INetMessage
{
    public static ushort OpCode => 241;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InteractRejected : INetMessage
{
    public static ushort OpCode => 242;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetPlayerMovable : INetMessage
{
    public static ushort OpCode => 244;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveSkills : INetMessage
{
    public static ushort OpCode => 248;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RequestSelfInterrupt : INetMessage
{
    public static ushort OpCode => 250;
    /// <summary>
    /// The opposite direction to SkillInterrupted (251), which reports to the client under its own
    /// number.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class SkillInterrupted : INetMessage
{
    public static ushort OpCode => 251;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class XPGained : INetMessage
{
    /// <summary>
    /// Needs both bytes of the ushort: cut to 8 bits, 261 would become 5, which is PhysUpdate's
    /// number.
    /// </summary>
    public static ushort OpCode => 261;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LeveledUp : INetMessage
{
    public static ushort OpCode => 262;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EnteredCombat : INetMessage
{
    /// <summary>
    /// Gaps such as 263 have no effect here: each value is written out, so moving or adding a class
    /// does not renumber the others.
    /// </summary>
    public static ushort OpCode => 264;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LeftCombat : INetMessage
{
    public static ushort OpCode => 265;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EntityBecameLootable : INetMessage
{
    public static ushort OpCode => 269;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class TakeLoot : INetMessage
{
    public static ushort OpCode => 272;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class OpenLootContainers : INetMessage
{
    /// <summary>
    /// One below LootContainerContents (287), which goes the other way, so the two are easy to swap
    /// when editing.
    /// </summary>
    public static ushort OpCode => 286;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class LootContainerContents : INetMessage
{
    public static ushort OpCode => 287;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AddTalents : INetMessage
{
    public static ushort OpCode => 288;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CooldownReset : INetMessage
{
    public static ushort OpCode => 289;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PerformKit : INetMessage
{
    /// <summary>
    /// The next two numbers, 291 and 292, belong to the account messages SetFTUEStep and
    /// CharacterCreated, so a new combat message cannot simply continue from here.
    /// </summary>
    public static ushort OpCode => 290;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Resurrected : INetMessage
{
    public static ushort OpCode => 293;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class HateTargetChanged : INetMessage
{
    /// <summary>
    /// Follows 295 and 296, which are the account messages for helmet visibility. Check both sets,
    /// and the movement records' 5 and 68, before choosing a new number, since a repeated one would
    /// leave two types indistinguishable by opcode.
    /// </summary>
    public static ushort OpCode => 297;
    public static MessageDirection Direction => MessageDirection.ToClient;
}
