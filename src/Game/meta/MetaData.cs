using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Game-data lookups for server records. A record naming something this build's data lacks is logged and
/// skipped by its caller, so one bad entry never loses the rest of a list.
/// </summary>
public static class MetaData
{
    public static bool TryItem(int typeID, out BaseItemRow row, string context)
    {
        try
        {
            row = BaseItemRow.Get(typeID);
            return true;
        }
        catch (KeyNotFoundException)
        {
            Log.Warning($"{context}: no item has the ID {typeID}; the entry is skipped");
            row = null!;
            return false;
        }
    }

    public static ClassRow? FindClass(int classID) => Array.Find(GameData.Classes, c => c.ID == classID);

    public static bool TryClass(int classID, out ClassRow row, string context)
    {
        var found = FindClass(classID);
        if (found == null)
        {
            Log.Warning($"{context}: no class has the ID {classID}; the entry is skipped");
            row = null!;
            return false;
        }
        row = found;
        return true;
    }
}
