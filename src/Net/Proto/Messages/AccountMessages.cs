/*
 * Gives the messages about names, characters, settings and account deletion their wire number and
 * travel direction, by having each partial class implement INetMessage. Both members are static,
 * so they belong to the message type and are read without an instance. The properties return
 * constants, and there is no state or call order to respect. Both ends of a connection must agree
 * on the numbers, which share one range with the combat messages and movement records; no number
 * here is also used there.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class PlayerInfo : INetMessage
{
    /// <summary>
    /// The numbers run past 255 from CharacterList on, so a byte could not hold the whole set.
    /// </summary>
    public static ushort OpCode => 31;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetName : INetMessage
{
    public static ushort OpCode => 32;
    /// <summary>
    /// A name change is spread over one-way types: this one goes to the server, while NameChanged
    /// (48) and NameChangeRejected (53) go to the client.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class NameChanged : INetMessage
{
    public static ushort OpCode => 48;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class NameChangeRejected : INetMessage
{
    public static ushort OpCode => 53;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CharacterChanged : INetMessage
{
    public static ushort OpCode => 58;
    /// <summary>
    /// The same number serves either way, so the opcode alone does not tell which side sent the
    /// message.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class NameSuggestion : INetMessage
{
    public static ushort OpCode => 65;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class GenerateNameSuggestion : INetMessage
{
    public static ushort OpCode => 66;
    /// <summary>
    /// Direction does not follow numeric order: 66 goes to the server, while its neighbour
    /// NameSuggestion (65) goes to the client.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Splash : INetMessage
{
    public static ushort OpCode => 128;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ShowInterstitial : INetMessage
{
    public static ushort OpCode => 131;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ChangeModeSelection : INetMessage
{
    public static ushort OpCode => 174;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Settings : INetMessage
{
    public static ushort OpCode => 179;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class GetDeviceSettings : INetMessage
{
    public static ushort OpCode => 180;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DeviceSettings : INetMessage
{
    public static ushort OpCode => 181;
    /// <summary>
    /// Travels both ways, whereas GetDeviceSettings (180) only goes to the server.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class NotificationDeviceToken : INetMessage
{
    public static ushort OpCode => 208;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class RequestDeleteAccount : INetMessage
{
    public static ushort OpCode => 213;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CancelDeleteAccount : INetMessage
{
    public static ushort OpCode => 214;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CharacterList : INetMessage
{
    /// <summary>
    /// First number here that needs the second byte: cut to 8 bits, 256 would become 0.
    /// </summary>
    public static ushort OpCode => 256;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CreateCharacter : INetMessage
{
    public static ushort OpCode => 257;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CharacterCreationFailed : INetMessage
{
    public static ushort OpCode => 258;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DeleteCharacter : INetMessage
{
    public static ushort OpCode => 259;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class SelectCharacter : INetMessage
{
    /// <summary>
    /// Cut to 8 bits, 260 would become 4, which is SpawnCharacter's number.
    /// </summary>
    public static ushort OpCode => 260;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class SetFTUEStep : INetMessage
{
    /// <summary>
    /// The jump from 260 to 291 is not free space: combat messages hold numbers in between, from
    /// XPGained (261) to PerformKit (290).
    /// </summary>
    public static ushort OpCode => 291;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CharacterCreated : INetMessage
{
    /// <summary>
    /// Not adjacent to CreateCharacter (257) and CharacterCreationFailed (258), so the three cannot
    /// be matched as one numeric range.
    /// </summary>
    public static ushort OpCode => 292;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetHelmetVisibility : INetMessage
{
    public static ushort OpCode => 295;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class SetCharacterHelmetVisibility : INetMessage
{
    /// <summary>
    /// Travels the same way as SetHelmetVisibility (295), so direction does not separate the two;
    /// the number does.
    /// </summary>
    public static ushort OpCode => 296;
    public static MessageDirection Direction => MessageDirection.ToServer;
}
