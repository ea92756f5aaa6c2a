using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The room scenes a generated dungeon is put together from (the data's map rooms name them): each is one root at
/// the origin, a walled floor with its grid marker, so the generator can move the whole room to its place.
/// </summary>
public static class DungeonRooms
{
    public const float Size = 10f;

    public static readonly (string Scene, string Grid, Func<Transform?, GameObject> Build)[] Rooms =
    [
        ("Room_Crossing", "0010000100111110010000100", parent => Build(parent, "Room_Crossing", "0010000100111110010000100", crossing: true)),
        ("Room_Shrine", "0000001110012100111000100", parent => Build(parent, "Room_Shrine", "0000001110012100111000100", crossing: false)),
    ];

    private static readonly Color[] s_stones = [new(0.38f, 0.37f, 0.42f), new(0.34f, 0.33f, 0.38f), new(0.42f, 0.4f, 0.44f)];
    private static readonly Color[] s_wallStones = [new(0.5f, 0.47f, 0.46f), new(0.45f, 0.43f, 0.43f)];

    public static void Register(World world)
    {
        foreach (var (scene, _, build) in Rooms)
        {
            if (!world.Scenes.IsRegistered(scene)) world.Scenes.Register(scene, _ => build(null));
        }
    }

    private static GameObject Build(Transform? parent, string name, string grid, bool crossing)
    {
        var root = new GameObject(name, parent);
        var t = root.Transform;
        var room = root.AddComponent<DungeonRoom>();
        room.Data = grid;
        var floor = LevelKit.FloorCollider(t, "Floor", Vector3.Zero, new Vector2(Size, Size), new Color(0.08f, 0.07f, 0.08f));
        LevelKit.Tiles(floor.Transform, Vector3.Zero, new Vector2(Size, Size), 2f, s_stones);
        var cap = new Color(0.3f, 0.28f, 0.28f);
        float h = Size / 2f;
        // Openings in the middle of the sides the grid leads out of: all four for a crossing, the south one for a shrine.
        void Side(string side, Vector2 a, Vector2 b, bool open)
        {
            if (!open)
            {
                LevelKit.Wall(t, side, a, b, DungeonLevel.WallHeight, 1f, s_wallStones, cap);
                return;
            }
            var mid = (a + b) / 2f;
            var dir = Vector2.Normalize(b - a);
            LevelKit.Wall(t, side + "A", a, mid - dir * 1.5f, DungeonLevel.WallHeight, 1f, s_wallStones, cap);
            LevelKit.Wall(t, side + "B", mid + dir * 1.5f, b, DungeonLevel.WallHeight, 1f, s_wallStones, cap);
        }
        Side("South", new(-h, -h), new(h, -h), true);
        Side("North", new(-h, h), new(h, h), crossing);
        Side("West", new(-h, -h), new(-h, h), crossing);
        Side("East", new(h, -h), new(h, h), crossing);
        if (crossing) LevelKit.Pillar(t, Vector3.Zero, DungeonLevel.WallHeight + 0.6f, new Color(0.5f, 0.48f, 0.48f), new Color(0.42f, 0.39f, 0.37f));
        else LevelKit.Brazier(t, new Vector3(0, 0, 2f), new Color(0.5f, 0.8f, 1f));
        LevelKit.Torch(t, new Vector3(-h + 0.5f, 0, 2.5f), Vector3.UnitX);
        LevelKit.Torch(t, new Vector3(h - 0.5f, 0, 2.5f), -Vector3.UnitX);
        LevelMarkup.Room(t, name.ToLowerInvariant(), new Vector2(-h, -h), new Vector2(h, h));
        return root;
    }
}
