using Google.Protobuf;

namespace Proto;

public sealed partial class VorlaMap
{
    /// <summary>The file name a level's record is stored under, in the data folder's "levels" folder.</summary>
    public static string FileName(string scene) => scene + ".bin";

    // A new record carries an empty room, so a level without a room grid still writes the member.
    partial void OnConstruction() => room_ = new DungeonRoomData();

    /// <summary>Reads a stored record; a file that does not parse throws with the file's name.</summary>
    public static VorlaMap Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            return Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new InvalidDataException($"The level record {path} does not parse: {e.Message}", e);
        }
    }
}
