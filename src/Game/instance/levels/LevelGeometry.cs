/*
 * Builds the fixed scenery of two levels, a dungeon and a town, from primitives at hand-placed
 * coordinates. The two static classes work alike and apart: BuildGeometry makes a root object,
 * gives it a LevelAmbience and one main light, then hands the root's transform to private helpers
 * that hang their pieces under it. The helpers lean on LevelKit for things with colliders, tiles
 * and walls, and on Parts for drawn shapes. Positions are local to the root and agree only by
 * their numbers, so moving a wall means moving its torches, frames and floor too. The one piece of
 * running state is in LevelAmbience, which swaps the world's ambient colour while enabled.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The walkable geometry, walls, props and lights of the dungeon level, built from primitives: an entrance hall
/// round the player spawns, a corridor behind an open double door, and a pillared main hall where the first pack
/// waits, lit by torches, with the exit portal glowing blue at its far end.
/// </summary>
public static class DungeonLevel
{
    /// <summary>
    /// Pillars, corridor beams and the generated rooms of DungeonRooms are measured from this too,
    /// so a change reaches beyond the walls here. Door frames and torches have heights of their own
    /// and do not follow it.
    /// </summary>
    public const float WallHeight = 3.5f;

    /// <summary>The light between the torches: a cold, dim moonlight.</summary>
    public static readonly Color AmbientColor = new(0.16f, 0.16f, 0.2f);

    /// <summary>What a camera should clear to above the walls: the dark of the vault.</summary>
    public static readonly Color BackgroundColor = new(0.02f, 0.02f, 0.03f);

    /// <summary>Floor extents (x min, z min, x max, z max) of the three rooms, walls included.</summary>
    public static readonly (Vector2 Min, Vector2 Max)[] Rooms =
    [
        (new(-8.5f, -30.5f), new(8.5f, -13f)),
        (new(-3f, -13f), new(3f, -1f)),
        (new(-12.5f, -1f), new(12.5f, 25.5f)),
    ];

    /// <summary>
    /// LevelKit picks a shade by a position hash taken modulo the palette's length, so the order
    /// and number of entries matter: adding one shade redeals the stones over the whole surface. A
    /// palette must not be empty, as the modulo would divide by zero.
    /// </summary>
    private static readonly Color[] s_hallStones = [new(0.46f, 0.44f, 0.46f), new(0.4f, 0.39f, 0.43f), new(0.5f, 0.46f, 0.42f), new(0.37f, 0.36f, 0.39f)];
    private static readonly Color[] s_corridorStones = [new(0.45f, 0.39f, 0.33f), new(0.4f, 0.35f, 0.3f), new(0.5f, 0.43f, 0.36f)];
    private static readonly Color[] s_mainStones = [new(0.36f, 0.36f, 0.42f), new(0.42f, 0.42f, 0.48f), new(0.32f, 0.32f, 0.37f)];
    private static readonly Color[] s_wallStones = [new(0.55f, 0.5f, 0.45f), new(0.49f, 0.45f, 0.42f), new(0.58f, 0.53f, 0.47f), new(0.46f, 0.43f, 0.42f)];
    private static readonly Color s_grout = new(0.1f, 0.09f, 0.1f);
    private static readonly Color s_cap = new(0.34f, 0.31f, 0.3f);
    private static readonly Color s_trim = new(0.42f, 0.39f, 0.37f);
    private static readonly Color s_door = new(0.36f, 0.22f, 0.12f);

    /// <summary>Builds the level's static geometry under a new root object and returns the root.</summary>
    public static GameObject BuildGeometry(Transform? parent = null)
    {
        var root = new GameObject("DungeonGeometry", parent);
        var t = root.Transform;
        // The order of adding and setting does not matter. If the component is already enabled,
        // the Color setter passes the value on to the world; if not, the setter stores it and
        // OnEnabled applies it later.
        root.AddComponent<LevelAmbience>().Color = AmbientColor;
        var moon = new GameObject("Moonlight", t).AddComponent<Light>();
        moon.Transform.LocalRotation = Rotations.Look(new Vector3(0.35f, -1f, 0.5f), Vector3.UnitY);
        moon.Color = new Color(0.5f, 0.56f, 0.78f);
        moon.Intensity = 0.6f;

        // None of these five steps reads what another one built; each only adds children under the
        // root. Their order sets the order of the children and nothing else.
        Floors(t);
        Walls(t);
        EntranceHall(t);
        Corridor(t);
        MainHall(t);
        return root;
    }

    /// <summary>
    /// Rooms, palettes and names are matched by index: entrance hall, corridor, main hall. A room
    /// added to Rooms needs an entry at the same place in both local arrays, or the loop runs past
    /// their end and throws.
    /// </summary>
    private static void Floors(Transform t)
    {
        var floors = Parts.Pivot("Floors", t, Vector3.Zero);
        var palettes = new[] { s_hallStones, s_corridorStones, s_mainStones };
        string[] names = ["EntranceFloor", "CorridorFloor", "MainHallFloor"];
        for (var i = 0; i < Rooms.Length; i++)
        {
            var (min, max) = Rooms[i];
            // The Y of these Vector2 values is the world's z. The entrance hall, (-8.5, -30.5) to
            // (8.5, -13), gets its centre at (0, 0, -21.75) and a size of 17 by 17.5.
            var centre = new Vector3((min.X + max.X) / 2f, 0, (min.Y + max.Y) / 2f);
            var size = max - min;
            var floor = LevelKit.FloorCollider(floors, names[i], centre, size, s_grout);
            // The tiles hang under the floor object, which already stands at the room's centre, so
            // their own centre is zero; passing centre again would shift them twice. The tile
            // length is a wish, fitted to a whole count: the corridor's 6 by 12 gives 4 by 8 tiles
            // of exactly 1.5, while the entrance hall's 17.5 at 2 gives 9 rows of about 1.94.
            LevelKit.Tiles(floor.Transform, Vector3.Zero, size, i == 1 ? 1.5f : 2f, palettes[i]);
        }
    }

    private static void Walls(Transform t)
    {
        var walls = Parts.Pivot("Walls", t, Vector3.Zero);
        // The points are on the wall's centre line, and the thickness of 1 puts a face 0.5 to
        // either side: a run at x = -8 fills -8.5 to -7.5. Keep runs parallel to X or Z, since
        // LevelKit.Wall lays its box along the longer axis only.
        void Run(string name, float x0, float z0, float x1, float z1) =>
            LevelKit.Wall(walls, name, new Vector2(x0, z0), new Vector2(x1, z1), WallHeight, 1f, s_wallStones, s_cap);

        // Entrance hall, open to the corridor in the middle of its north side.
        Run("EntranceSouth", -8.5f, -30f, 8.5f, -30f);
        // The side runs go from -30.5 to -12.5, the outer faces of the south and north walls, so
        // the corners are closed without a notch.
        Run("EntranceWest", -8f, -30.5f, -8f, -12.5f);
        Run("EntranceEast", 8f, -30.5f, 8f, -12.5f);
        Run("EntranceNorthWest", -8.5f, -13f, -3f, -13f);
        Run("EntranceNorthEast", 3f, -13f, 8.5f, -13f);
        // Corridor.
        Run("CorridorWest", -3f, -13f, -3f, -1f);
        // With centre lines at x = -3 and 3, the inner faces are at -2.5 and 2.5, which leaves a
        // passage 5 wide. The corridor's torches, buttresses and beams are placed to fit that
        // width.
        Run("CorridorEast", 3f, -13f, 3f, -1f);
        // Main hall, entered from the corridor in the middle of its south side.
        Run("HallSouthWest", -12.5f, -1f, -3f, -1f);
        Run("HallSouthEast", 3f, -1f, 12.5f, -1f);
        Run("HallWest", -12f, -1.5f, -12f, 25.5f);
        Run("HallEast", 12f, -1.5f, 12f, 25.5f);
        Run("HallNorth", -12.5f, 25f, 12.5f, 25f);
    }

    private static void EntranceHall(Transform t)
    {
        var hall = Parts.Pivot("EntranceHall", t, Vector3.Zero);
        // The wall leaves 6 open here, and the frame narrows it to 4: each post is 0.7 wide and
        // centred at 2 + 0.35 = 2.35 from the axis, so it fills 2.0 to 2.7. The frame's z has to
        // match that of the entrance's north wall.
        LevelKit.DoorFrame(hall, new Vector3(0, 0, -13f), 4f, 2.8f, s_trim, s_door);
        // A torch takes a point on the wall's inner face and a direction into the room. The wall
        // centred at x = -8 has its inner face at -7.5, so these two face +X, and the pair on the
        // other side mirrors them.
        LevelKit.Torch(hall, new Vector3(-7.5f, 0, -25f), Vector3.UnitX);
        LevelKit.Torch(hall, new Vector3(-7.5f, 0, -17f), Vector3.UnitX);
        LevelKit.Torch(hall, new Vector3(7.5f, 0, -25f), -Vector3.UnitX);
        LevelKit.Torch(hall, new Vector3(7.5f, 0, -17f), -Vector3.UnitX);
        LevelKit.Torch(hall, new Vector3(-2.6f, 0, -13.5f), -Vector3.UnitZ, intensity: 1.2f);
        LevelKit.Torch(hall, new Vector3(2.6f, 0, -13.5f), -Vector3.UnitZ, intensity: 1.2f);
        LevelKit.Crate(hall, new Vector3(-6.3f, 0, -28.3f), 1.1f, 8f);
        LevelKit.Crate(hall, new Vector3(-5f, 0, -28.6f), 0.9f, -12f);
        // This crate stands on the first one: its y of 1.1 is that crate's size, so the two
        // numbers must change together.
        LevelKit.Crate(hall, new Vector3(-6.2f, 1.1f, -28.2f), 0.7f, 30f);
        LevelKit.Barrel(hall, new Vector3(6.2f, 0, -28.3f));
        LevelKit.Barrel(hall, new Vector3(6.4f, 0, -27.1f));
        LevelKit.Barrel(hall, new Vector3(5.2f, 0, -28.5f));
        LevelKit.Torch(hall, new Vector3(-3.5f, 0, -29.5f), Vector3.UnitZ, intensity: 1.2f);
        LevelKit.Torch(hall, new Vector3(3.5f, 0, -29.5f), Vector3.UnitZ, intensity: 1.2f);
        LevelKit.BonePile(hall, new Vector3(-6.3f, 0, -15.2f), 40f);
        // A worn rug where the party gathers.
        Parts.Shape("Rug", hall, PrimitiveShape.Box, new Vector3(0, 0.0025f, -21f), new Vector3(5f, 0.005f, 6f), new Color(0.42f, 0.13f, 0.1f))
            .ShadowCasting = ShadowCasting.Off;
        // Both cloths start at floor level and differ in height: the border's top is at 0.003 and
        // the rug's at 0.005. The 2 mm between them keep the two surfaces from flickering through
        // each other, and the border shows 0.2 on each side.
        Parts.Shape("RugBorder", hall, PrimitiveShape.Box, new Vector3(0, 0.0015f, -21f), new Vector3(5.4f, 0.003f, 6.4f), new Color(0.6f, 0.45f, 0.2f))
            .ShadowCasting = ShadowCasting.Off;
    }

    private static void Corridor(Transform t)
    {
        var corridor = Parts.Pivot("Corridor", t, Vector3.Zero);
        // The two torches are staggered along the corridor, one on each wall, with a shorter range
        // and a lower intensity than LevelKit's defaults of 10 and 1.9.
        LevelKit.Torch(corridor, new Vector3(-2.5f, 0, -9f), Vector3.UnitX, range: 7f, intensity: 1.3f);
        LevelKit.Torch(corridor, new Vector3(2.5f, 0, -5f), -Vector3.UnitX, range: 7f, intensity: 1.3f);
        // Arches over the corridor: posts against the walls and a beam.
        foreach (var z in new[] { -10f, -4f })
        {
            foreach (var x in new[] { -2.3f, 2.3f })
            {
                // At 2.3 from the axis and 0.4 wide, a buttress fills 2.1 to 2.5 and ends flush
                // with the wall's inner face. The beam above spans the full 5 between the walls,
                // its top level with WallHeight and its underside at 3.1.
                LevelKit.Block(corridor, "Buttress", new Vector3(x, 0, z), new Vector3(0.4f, WallHeight, 0.7f), s_trim);
            }
            // Solid, so the camera stops short of it rather than looking into it.
            LevelKit.Block(corridor, "Beam", new Vector3(0, WallHeight - 0.4f, z), new Vector3(5f, 0.4f, 0.7f), Parts.Scale(s_trim, 0.85f));
        }
    }

    private static void MainHall(Transform t)
    {
        var hall = Parts.Pivot("MainHall", t, Vector3.Zero);
        LevelKit.DoorFrame(hall, new Vector3(0, 0, -1f), 4f, 2.8f, s_trim, s_door);
        foreach (var z in new[] { 3f, 9f, 15f, 21f })
        {
            // The pillars come to 4.3, above the wall caps that end at 3.7. They are solid, so the
            // rows at x = -7.5 and 7.5 divide the hall into a middle aisle and two side aisles.
            LevelKit.Pillar(hall, new Vector3(-7.5f, 0, z), WallHeight + 0.8f, new Color(0.52f, 0.5f, 0.5f), s_trim);
            LevelKit.Pillar(hall, new Vector3(7.5f, 0, z), WallHeight + 0.8f, new Color(0.52f, 0.5f, 0.5f), s_trim);
        }
        foreach (var z in new[] { 3f, 10f, 17f })
        {
            LevelKit.Torch(hall, new Vector3(-11.5f, 0, z), Vector3.UnitX);
            LevelKit.Torch(hall, new Vector3(11.5f, 0, z), -Vector3.UnitX);
        }
        // The end walls are centred at z = 25 and z = -1, so their inner faces are at 24.5 and
        // -0.5; the torches on them face back into the hall.
        LevelKit.Torch(hall, new Vector3(-7f, 0, 24.5f), -Vector3.UnitZ);
        LevelKit.Torch(hall, new Vector3(7f, 0, 24.5f), -Vector3.UnitZ);
        LevelKit.Torch(hall, new Vector3(-5f, 0, -0.5f), Vector3.UnitZ, intensity: 1.2f);
        LevelKit.Torch(hall, new Vector3(5f, 0, -0.5f), Vector3.UnitZ, intensity: 1.2f);

        // A red runner from the door to the portal.
        Parts.Shape("RunnerBorder", hall, PrimitiveShape.Box, new Vector3(0, 0.0015f, 9.5f), new Vector3(2.8f, 0.003f, 19f), new Color(0.62f, 0.48f, 0.2f))
            .ShadowCasting = ShadowCasting.Off;
        // The same layering as the rug: tops at 0.005 and 0.003. Centred on 9.5 and 19 long, the
        // runner covers z = 0 to 19. Both pieces have the same length, so the border shows only
        // along the sides.
        Parts.Shape("Runner", hall, PrimitiveShape.Box, new Vector3(0, 0.0025f, 9.5f), new Vector3(2.4f, 0.005f, 19f), new Color(0.5f, 0.1f, 0.1f))
            .ShadowCasting = ShadowCasting.Off;

        ExitPortal(hall);
        LevelKit.Brazier(hall, new Vector3(-3.6f, 0, 19.5f), LevelKit.TorchFlame);
        LevelKit.Brazier(hall, new Vector3(3.6f, 0, 19.5f), LevelKit.TorchFlame);

        // Clutter of the fallen.
        LevelKit.BonePile(hall, new Vector3(-9.5f, 0, 6f), 10f);
        // Bone piles have no collider and can be walked through, unlike the sarcophagi and rubble
        // below, which are Blocks and bar the way.
        LevelKit.BonePile(hall, new Vector3(9.8f, 0, 12f), 130f);
        LevelKit.BonePile(hall, new Vector3(-5.5f, 0, 17.5f), 250f);
        LevelKit.BonePile(hall, new Vector3(6f, 0, 3.5f), 75f);
        var coffin = new Color(0.3f, 0.29f, 0.32f);
        LevelKit.Block(hall, "Sarcophagus", new Vector3(-9.5f, 0, 22.5f), new Vector3(1.2f, 0.9f, 2.4f), coffin);
        LevelKit.Block(hall, "Sarcophagus", new Vector3(9.5f, 0, 22.5f), new Vector3(1.2f, 0.9f, 2.4f), coffin);
        LevelKit.Block(hall, "Rubble", new Vector3(10.2f, 0, 1.2f), new Vector3(1.1f, 0.5f, 0.9f), Parts.Scale(s_trim, 0.8f), 25f);
        LevelKit.Block(hall, "Rubble", new Vector3(9.4f, 0, 0.6f), new Vector3(0.6f, 0.35f, 0.6f), Parts.Scale(s_trim, 0.9f), 60f);
    }

    // The arch stands across the hall's axis at the portal point, facing the way the party comes.
    private static void ExitPortal(Transform hall)
    {
        // The position comes from DungeonLayout rather than from a number here, so the arch
        // follows the layout. It is used as a point local to the hall, which matches the level's
        // coordinates because the hall's pivot is at zero.
        var at = DungeonLayout.ExitPortal;
        var arch = ObjectBodies.PortalArch(hall, at, 1.4f, new Color(0.45f, 0.43f, 0.48f), ObjectBodies.PortalGlow);
        arch.GameObject.Name = "ExitPortal";
        foreach (var x in new[] { -1.85f, 1.85f })
        {
            // Solid adds a collider and draws nothing, so these boxes only make the arch's sides
            // block movement. Each fills 1.6 to 2.1 from the middle, leaving 3.2 to walk through,
            // and as children of the arch they move with it.
            LevelKit.Solid(arch, "PortalPillar", new Vector3(x, 0, 0), new Vector3(0.5f, 3.5f, 0.6f));
        }
        // The ring turns slowly: a level has no animator of its own, so the spin is a clip player.
        var spin = arch.Find("Ring")!.GameObject.AddComponent<ClipPlayer>();
        // One full turn in 8 seconds, 45 degrees a second. The curve must be linear and end on a
        // whole turn: 360 is the same pose as 0, so the loop has no visible jump.
        spin.AddClip(new AnimationClip("PortalSpin", 8f, ClipWrap.Loop)
            .Add("", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 8f, 360f)));
    }
}

/// <summary>
/// The walkable geometry, buildings and lights of the town level: a cobbled plaza with a well, houses round it,
/// trees, lamps and a market stall, inside a low town wall, under a warm afternoon sun.
/// </summary>
public static class TownLevel
{
    /// <summary>
    /// Half the side of the town, measured to the centre line of its wall. The ground goes 1
    /// further on every side, so the wall stands wholly on it.
    /// </summary>
    public const float Extent = 38f;

    public static readonly Color AmbientColor = new(0.42f, 0.42f, 0.46f);

    /// <summary>What a camera should clear to: an afternoon sky.</summary>
    public static readonly Color BackgroundColor = new(0.55f, 0.72f, 0.92f);

    private static readonly Color[] s_cobbles = [new(0.6f, 0.57f, 0.52f), new(0.55f, 0.52f, 0.48f), new(0.64f, 0.6f, 0.54f), new(0.5f, 0.48f, 0.46f)];
    private static readonly Color[] s_grass = [new(0.33f, 0.52f, 0.24f), new(0.3f, 0.48f, 0.22f), new(0.36f, 0.55f, 0.26f)];
    private static readonly Color[] s_dirt = [new(0.52f, 0.42f, 0.3f), new(0.48f, 0.38f, 0.27f)];
    private static readonly Color s_stone = new(0.58f, 0.56f, 0.54f);
    private static readonly Color s_timber = new(0.35f, 0.22f, 0.12f);

    public static GameObject BuildGeometry(Transform? parent = null)
    {
        var root = new GameObject("TownGeometry", parent);
        var t = root.Transform;
        root.AddComponent<LevelAmbience>().Color = AmbientColor;
        var sun = new GameObject("Sun", t).AddComponent<Light>();
        sun.Transform.LocalRotation = Rotations.Look(new Vector3(-0.5f, -1f, 0.6f), Vector3.UnitY);
        sun.Color = new Color(1f, 0.95f, 0.84f);
        sun.Intensity = 0.95f;

        Ground(t);
        var buildings = Parts.Pivot("Buildings", t, Vector3.Zero);
        // A house's front is its local +Z, and the yaw turns it to the plaza: 90 faces +X from the
        // west side, -90 faces -X, 180 faces -Z and 0 faces +Z. Size is given before turning, so
        // this house's 7 wide front runs along the world's z, from -9.5 to -2.5.
        House(buildings, new Vector3(-18f, 0, -6f), 90f, new Vector3(7f, 3.6f, 5.5f), new Color(0.86f, 0.8f, 0.68f), new Color(0.58f, 0.2f, 0.15f));
        House(buildings, new Vector3(-18f, 0, 7f), 90f, new Vector3(6f, 4.2f, 5f), new Color(0.8f, 0.76f, 0.7f), new Color(0.3f, 0.35f, 0.45f));
        House(buildings, new Vector3(18f, 0, -6f), -90f, new Vector3(6.5f, 3.8f, 5f), new Color(0.84f, 0.76f, 0.62f), new Color(0.3f, 0.35f, 0.45f));
        House(buildings, new Vector3(18f, 0, 7f), -90f, new Vector3(7.5f, 4f, 6f), new Color(0.9f, 0.84f, 0.72f), new Color(0.55f, 0.22f, 0.14f));
        House(buildings, new Vector3(-8f, 0, -18f), 0f, new Vector3(7f, 3.5f, 5f), new Color(0.82f, 0.78f, 0.66f), new Color(0.5f, 0.25f, 0.15f));
        House(buildings, new Vector3(8f, 0, -18f), 0f, new Vector3(6f, 4.4f, 5.5f), new Color(0.78f, 0.74f, 0.68f), new Color(0.28f, 0.32f, 0.4f));
        House(buildings, new Vector3(-9f, 0, 18f), 180f, new Vector3(8f, 4.6f, 6f), new Color(0.88f, 0.82f, 0.7f), new Color(0.55f, 0.18f, 0.14f));
        House(buildings, new Vector3(9f, 0, 18f), 180f, new Vector3(6f, 3.6f, 5f), new Color(0.84f, 0.8f, 0.7f), new Color(0.32f, 0.36f, 0.44f));

        Well(t, new Vector3(0, 0, 4f));
        Stall(t, new Vector3(7.5f, 0, -1f));
        var trees = Parts.Pivot("Trees", t, Vector3.Zero);
        // The first four stand on the corners of the cobbled plaza, the others out on the grass. A
        // tree's size and leaf colour come from its position, so moving one also changes how it
        // looks.
        foreach (var at in new Vector3[] { new(-10.5f, 0, -10.5f), new(10.5f, 0, -10.5f), new(-10.5f, 0, 10.5f), new(10.5f, 0, 10.5f),
            new(-26f, 0, -22f), new(25f, 0, 20f), new(-28f, 0, 16f), new(23f, 0, -26f), new(-5f, 0, 29f), new(7f, 0, 31f),
            new(-30f, 0, -4f), new(29f, 0, 2f), new(-14f, 0, -30f), new(16f, 0, -32f) })
        {
            Tree(trees, at);
        }
        var lamps = Parts.Pivot("Lamps", t, Vector3.Zero);
        foreach (var at in new Vector3[] { new(-6f, 0, -8f), new(6f, 0, -8f), new(-6f, 0, 8f), new(6f, 0, 8f) })
        {
            Lamp(lamps, at);
        }
        TownWall(t);
        return root;
    }

    private static void Ground(Transform t)
    {
        // The slab is 2 * 38 + 2 = 78 across and reaches from -39 to 39. The areas tiled below
        // must add up to the same square, or bare ground shows.
        var ground = LevelKit.FloorCollider(t, "Ground", Vector3.Zero, new Vector2(2f * Extent + 2f, 2f * Extent + 2f), new Color(0.22f, 0.3f, 0.16f));
        var g = ground.Transform;
        // The plaza, the north road and the grass round them, tiled without overlaps.
        LevelKit.Tiles(g, Vector3.Zero, new Vector2(24f, 24f), 1.5f, s_cobbles, 0.08f);
        // Centred on z = 25.5 and 27 long, the road runs from the plaza's edge at 12 to the
        // ground's edge at 39. It is 5 wide, which is why the two northern grass strips stop at x
        // = -2.5 and 2.5.
        LevelKit.Tiles(g, new Vector3(0, 0, 25.5f), new Vector2(5f, 27f), 1.6f, s_dirt);
        var e = Extent + 1f;
        Grass(g, -e, -e, -12f, e);
        Grass(g, 12f, -e, e, e);
        Grass(g, -12f, -e, 12f, -12f);
        Grass(g, -12f, 12f, -2.5f, e);
        Grass(g, 2.5f, 12f, 12f, e);
    }

    /// <summary>
    /// Turns two corners into the centre and size that Tiles wants; the first corner must hold the
    /// smaller values, or the size turns negative. The last strip, (2.5, 12) to (12, 39), becomes
    /// centre (7.25, 25.5) and size 9.5 by 27, laid as 3 by 9 tiles.
    /// </summary>
    private static void Grass(Transform parent, float x0, float z0, float x1, float z1) =>
        LevelKit.Tiles(parent, new Vector3((x0 + x1) / 2f, 0, (z0 + z1) / 2f), new Vector2(x1 - x0, z1 - z0), 3f, s_grass, 0.05f);

    // A plastered, timber-framed house with a gabled roof, a door and lit windows, its front facing the yaw.
    private static void House(Transform parent, Vector3 at, float yaw, Vector3 size, Color plaster, Color roof)
    {
        // Block supplies the collider and the plaster body. All trim below is placed in the
        // house's own space, so it turns with the yaw.
        var house = LevelKit.Block(parent, "House", at, size, plaster, yaw);
        var h = house.Transform;
        // The door and shutters are centred 2 cm outside the wall. The door's face then ends 6 cm
        // out, just past the sill's 5 cm, so the sill does not cover its foot.
        var front = size.Z / 2f + 0.02f;
        Parts.Shape("Sill", h, PrimitiveShape.Box, new Vector3(0, 0.25f, 0), new Vector3(size.X + 0.1f, 0.5f, size.Z + 0.1f), s_stone);
        Parts.Shape("Beam", h, PrimitiveShape.Box, new Vector3(0, size.Y - 0.1f, 0), new Vector3(size.X + 0.08f, 0.2f, size.Z + 0.08f), s_timber);
        foreach (var x in new[] { -size.X / 2f, size.X / 2f })
        {
            Parts.Shape("Post", h, PrimitiveShape.Box, new Vector3(x, size.Y / 2f, front - 0.02f), new Vector3(0.2f, size.Y, 0.1f), s_timber);
        }
        Parts.Shape("Door", h, PrimitiveShape.Box, new Vector3(0, 1.05f, front), new Vector3(1.1f, 2.1f, 0.08f), s_timber);
        foreach (var x in new[] { -size.X / 3.2f, size.X / 3.2f })
        {
            Parts.Shape("Shutter", h, PrimitiveShape.Box, new Vector3(x, 2.1f, front), new Vector3(1.1f, 0.9f, 0.05f), s_timber);
            // Set 2 cm further out than the shutter and made smaller, so the pane covers the
            // shutter's middle and the rest shows as a frame.
            Parts.Glow("Window", h, PrimitiveShape.Box, new Vector3(x, 2.1f, front + 0.02f), new Vector3(0.8f, 0.65f, 0.05f), new Color(0.95f, 0.78f, 0.42f));
        }
        // The roof: a box turned 45 degrees about the ridge, its lower half inside the walls.
        var side = size.Z / MathF.Sqrt(2f) + 0.35f;
        // Seen from the end, the box stands on its corner. Half its diagonal is half the depth
        // plus about 0.25, so the eaves overhang by that much. For a depth of 5.5 the side is
        // about 4.24, and the ridge is about 3.0 above the wall top.
        Parts.Shape("Roof", h, PrimitiveShape.Box, new Vector3(0, size.Y, 0), new Vector3(size.X + 0.7f, side, side), roof, new Vector3(45, 0, 0));
        // Scaled with the depth so that the chimney's foot stays hidden in the roof slope and its
        // top clears the ridge. On the first house it spans about 5.3 to 6.9, with the ridge at
        // about 6.6.
        Parts.Shape("Chimney", h, PrimitiveShape.Box, new Vector3(size.X / 3f, size.Y + size.Z * 0.45f, -size.Z / 6f), new Vector3(0.6f, 1.6f, 0.6f), Parts.Scale(s_stone, 0.8f));
    }

    private static void Well(Transform t, Vector3 at)
    {
        // The collider is a square box 1 high round the basin. For the cylinders in this method
        // the y scale is half the height: the rim at 0.45 with scale 0.45 stands from 0 to 0.9.
        var well = LevelKit.Solid(t, "Well", at, new Vector3(2.4f, 1f, 2.4f));
        var w = well.Transform;
        Parts.Shape("Rim", w, PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(2.3f, 0.45f, 2.3f), s_stone);
        Parts.Shape("Water", w, PrimitiveShape.Cylinder, new Vector3(0, 0.86f, 0), new Vector3(1.8f, 0.05f, 1.8f), new Color(0.12f, 0.25f, 0.4f));
        Parts.Shape("Lip", w, PrimitiveShape.Cylinder, new Vector3(0, 0.92f, 0), new Vector3(2.45f, 0.04f, 2.45f), Parts.Scale(s_stone, 0.85f));
        foreach (var x in new[] { -1.05f, 1.05f })
        {
            Parts.Shape("Post", w, PrimitiveShape.Box, new Vector3(x, 1.5f, 0), new Vector3(0.16f, 2f, 0.16f), s_timber);
        }
        // Turned 90 degrees about Z, the cylinder lies along X and reaches 1.1 to each side, just
        // past the centres of the posts at 1.05.
        Parts.Shape("Crank", w, PrimitiveShape.Cylinder, new Vector3(0, 2.1f, 0), new Vector3(0.1f, 1.1f, 0.1f), s_timber, new Vector3(0, 0, 90));
        Parts.Shape("Bucket", w, PrimitiveShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.35f, 0.18f, 0.35f), new Color(0.5f, 0.34f, 0.18f));
        Parts.Shape("Roof", w, PrimitiveShape.Box, new Vector3(0, 2.65f, 0), new Vector3(2.6f, 1.1f, 1.1f), new Color(0.5f, 0.22f, 0.14f), new Vector3(0, 90, 45));
    }

    private static void Stall(Transform t, Vector3 at)
    {
        // The yaw of -90 points the stall's local +Z towards -X, to the middle of the plaza. The
        // poles are at the back, at local z = -0.5.
        var stall = LevelKit.Block(t, "MarketStall", at, new Vector3(2.6f, 1f, 1.2f), new Color(0.55f, 0.38f, 0.2f), -90f);
        var s = stall.Transform;
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            Parts.Shape("Pole", s, PrimitiveShape.Box, new Vector3(x, 1.3f, -0.5f), new Vector3(0.1f, 2.6f, 0.1f), s_timber);
        }
        for (var i = 0; i < 5; i++)
        {
            var colour = i % 2 == 0 ? new Color(0.8f, 0.2f, 0.2f) : new Color(0.92f, 0.9f, 0.82f);
            // Five strips, each 0.6 wide and 0.6 apart, join into an awning from -1.5 to 1.5. Even
            // strips are red, so an odd count gives red at both ends.
            Parts.Shape("Awning", s, PrimitiveShape.Box, new Vector3(-1.2f + 0.6f * i, 2.55f, 0.05f), new Vector3(0.6f, 0.06f, 1.6f), colour, new Vector3(-12, 0, 0));
        }
        Parts.Shape("Apples", s, PrimitiveShape.Box, new Vector3(-0.6f, 1.1f, 0), new Vector3(0.7f, 0.2f, 0.6f), new Color(0.75f, 0.15f, 0.1f));
        Parts.Shape("Bread", s, PrimitiveShape.Box, new Vector3(0.5f, 1.1f, 0), new Vector3(0.8f, 0.18f, 0.6f), new Color(0.8f, 0.6f, 0.3f));
    }

    private static void Tree(Transform parent, Vector3 at)
    {
        var tree = LevelKit.Solid(parent, "Tree", at, new Vector3(0.7f, 3f, 0.7f));
        // The hash lies in [0, 1) and drives both size and colour, so larger trees are also
        // lighter. The size runs from 0.85 up to just under 1.2, while the collider stays the same
        // for every tree.
        var h = LevelKit.Hash(at);
        var leaves = new Color(0.2f + 0.08f * h, 0.45f + 0.1f * h, 0.18f);
        var size = 0.85f + 0.35f * h;
        Parts.Shape("Trunk", tree.Transform, PrimitiveShape.Cylinder, new Vector3(0, 1.4f * size, 0), new Vector3(0.45f, 1.4f * size, 0.45f), new Color(0.4f, 0.27f, 0.15f));
        Parts.Shape("Crown", tree.Transform, PrimitiveShape.Sphere, new Vector3(0, 3.4f * size, 0), new Vector3(3f * size), leaves);
        Parts.Shape("Crown", tree.Transform, PrimitiveShape.Sphere, new Vector3(0.6f * size, 4.3f * size, 0.3f), new Vector3(2f * size), Parts.Scale(leaves, 1.12f));
        Parts.Shape("Crown", tree.Transform, PrimitiveShape.Sphere, new Vector3(-0.7f * size, 3.9f * size, -0.4f), new Vector3(1.8f * size), Parts.Scale(leaves, 0.9f));
    }

    private static void Lamp(Transform parent, Vector3 at)
    {
        var lamp = LevelKit.Solid(parent, "Lamp", at, new Vector3(0.3f, 3f, 0.3f));
        var iron = new Color(0.18f, 0.18f, 0.2f);
        Parts.Shape("Post", lamp.Transform, PrimitiveShape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.14f, 1.5f, 0.14f), iron);
        Parts.Shape("Cap", lamp.Transform, PrimitiveShape.Box, new Vector3(0, 3.3f, 0), new Vector3(0.45f, 0.1f, 0.45f), iron);
        Parts.Glow("Lantern", lamp.Transform, PrimitiveShape.Box, new Vector3(0, 3.05f, 0), new Vector3(0.3f, 0.4f, 0.3f), new Color(1f, 0.82f, 0.45f));
        // The light sits inside the glowing lantern, which spans 2.85 to 3.25, so the glow and the
        // light seem to have one source.
        Parts.PointLight("LampLight", lamp.Transform, new Vector3(0, 3f, 0), LevelKit.TorchLight, 7f, 0.7f);
    }

    // A low stone wall round the town, with a gap where the north road leaves.
    private static void TownWall(Transform t)
    {
        var walls = Parts.Pivot("TownWall", t, Vector3.Zero);
        Color[] stones = [s_stone, Parts.Scale(s_stone, 0.9f), Parts.Scale(s_stone, 1.06f)];
        var cap = Parts.Scale(s_stone, 0.75f);
        var e = Extent;
        // Low enough to see over, and built with longer blocks than the dungeon's: the south
        // side's 76 at 2.5 rounds to 30 blocks of about 2.53.
        void Run(string name, float x0, float z0, float x1, float z1) =>
            LevelKit.Wall(walls, name, new Vector2(x0, z0), new Vector2(x1, z1), 1.3f, 0.8f, stones, cap, block: 2.5f);
        Run("South", -e, -e, e, -e);
        Run("West", -e, -e, -e, e);
        Run("East", e, -e, e, e);
        // The two northern runs stop at x = -3 and 3, and the gate is exactly 6 wide to fill the
        // gap. Change all three together.
        Run("NorthWest", -e, e, -3f, e);
        Run("NorthEast", 3f, e, e, e);
        // The road's end is closed by a gate that stays shut.
        LevelKit.Block(walls, "Gate", new Vector3(0, 0, e), new Vector3(6f, 2.2f, 0.5f), s_timber);
    }
}

/// <summary>Sets the world's ambient light while the level is loaded, and puts back what was there after.</summary>
public sealed class LevelAmbience : Behaviour
{
    /// <summary>
    /// The ambient colour to put back, and also the mark that this component is in force: null
    /// means it has not touched the world's settings.
    /// </summary>
    private Color? m_previous;
    private Color m_color = new(0.35f, 0.35f, 0.35f);

    public Color Color
    {
        get => m_color;
        set
        {
            m_color = value;
            // While disabled, only the stored value changes, and OnEnabled applies it later. While
            // enabled, the world is updated at once and m_previous is left alone, so the colour to
            // restore stays the one from before.
            if (m_previous is not null)
            {
                GameObject.World.RenderSettings.AmbientColor = value;
            }
        }
    }

    protected override void OnEnabled()
    {
        var settings = GameObject.World.RenderSettings;
        // Must be read before the next line overwrites it, or the level's own colour would be
        // saved as the one to restore.
        m_previous = settings.AmbientColor;
        settings.AmbientColor = m_color;
    }

    protected override void OnDisabled()
    {
        if (m_previous is { } previous)
        {
            GameObject.World.RenderSettings.AmbientColor = previous;
            // Clearing the value ends this component's hold on the light: a second call does
            // nothing, and a later change of Color is stored without reaching the world.
            m_previous = null;
        }
    }
}
