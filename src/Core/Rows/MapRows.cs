/*
 * Describes map pieces as a containment chain, where an inventory row lists sets and a set row
 * lists nodes, while room rows stand beside that chain, tied to a scene instead of a prefab.
 */
namespace Quorel.Core;

// Building blocks of generated dungeon maps.

public sealed class MapRoomRow : BaseRow
{
    public int ID;
    public string? IDText;
    public int Nodes;
    public int Entrances;
    public string? Scene;
}

public sealed class MapNodeRow : BaseRow
{
    public int ID;
    public string? IDText;
    /// <summary>
    /// Together with the maximum below this forms a range, so raise or lower the two with each
    /// other in view.
    /// </summary>
    public int MinEmptyNodesBefore;
    public int MaxEmptyNodesBefore;
    public bool DropImmediately;
    public bool ChangeZone;
    public bool IsMergeable;
    [Resource("Resources")] public string? Prefab;
}

public sealed class MapSetRow : BaseRow
{
    public int ID;
    public string? IDText;
    public MapNodeRow[]? Nodes;
}

public sealed class MapInventoryRow : BaseRow
{
    public int ID;
    public string? IDText;
    public MapSetRow[]? Sets;
}
