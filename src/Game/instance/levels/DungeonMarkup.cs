/*
 * Builds two playable levels, a dungeon and a town, as trees of scene objects. Each Build first
 * asks a level class for its geometry, then hangs a "Markup" pivot of spawns, rooms and music
 * under the returned root; the dungeon adds its crypt and throne room between those steps. Scenery
 * and markers are joined only by shared coordinates, so a teleporter pad or the pit is drawn in
 * one method and made to work in another, from the same static fields. Floor extents are Vector2
 * values whose Y holds the level's z.
 */
using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>The music clips the levels ask for.</summary>
public static class LevelMusicClips
{
    public const string Calm = "Music/Calm";
    public const string Fight = "Music/Fight";
}

/// <summary>
/// The dungeon as a match runs in it: the geometry of the first three rooms, the crypt and the bone lord's throne
/// room beyond them (reached by a teleporter from the main hall), and the markers the level record is made of.
/// </summary>
public static class DungeonMap
{
    /// <summary>
    /// Passed as the enemy ID of the boss spawn, which is separate from the running spawn id given
    /// to the same marker.
    /// </summary>
    public const int BoneLordEnemy = 103;
    public const int ChestObject = 201;

    /// <summary>Floor extents (x min, z min, x max, z max) of the crypt and the throne room, walls included.</summary>
    public static readonly (Vector2 Min, Vector2 Max) Crypt = (new(30f, -4.5f), new(50f, 16f));
    /// <summary>
    /// Shares the edge z = 16 with the crypt, so the rooms touch without overlapping, and is 2
    /// units wider on either side.
    /// </summary>
    public static readonly (Vector2 Min, Vector2 Max) ThroneRoom = (new(28f, 16f), new(52f, 40.5f));

    /// <summary>The pit in the crypt's floor, over the kill zone.</summary>
    public static readonly (Vector2 Min, Vector2 Max) Pit = (new(43f, 4f), new(47f, 8f));

    /// <summary>
    /// Each arrival point stands about 4 units from the pad that leads back (x 5.5 against 9.5 in
    /// the hall), so a traveller does not land on the return teleporter.
    /// </summary>
    public static readonly Vector3 HallTeleporter = new(9.5f, 0, 17f);
    public static readonly Vector3 CryptArrival = new(36f, 0, 1f);
    public static readonly Vector3 CryptTeleporter = new(33f, 0, -2f);
    public static readonly Vector3 HallArrival = new(5.5f, 0, 17f);
    public static readonly Vector3 BoneLord = new(40f, 0, 32f);

    private static readonly Color[] s_cryptStones = [new(0.34f, 0.33f, 0.38f), new(0.3f, 0.3f, 0.35f), new(0.38f, 0.36f, 0.4f)];
    private static readonly Color[] s_throneStones = [new(0.4f, 0.3f, 0.3f), new(0.36f, 0.27f, 0.28f), new(0.44f, 0.34f, 0.32f)];
    private static readonly Color[] s_wallStones = [new(0.5f, 0.47f, 0.46f), new(0.45f, 0.43f, 0.43f), new(0.54f, 0.5f, 0.47f)];
    private static readonly Color s_grout = new(0.08f, 0.07f, 0.08f);
    private static readonly Color s_cap = new(0.3f, 0.28f, 0.28f);
    private static readonly Color s_trim = new(0.42f, 0.39f, 0.37f);

    /// <summary>The whole level: geometry and markers under one root.</summary>
    public static GameObject Build(Transform? parent = null)
    {
        // The geometry comes first because it creates the root that the rooms and markers are
        // parented to.
        var root = DungeonLevel.BuildGeometry(parent);
        BuildRooms(root.Transform);
        Markers(root.Transform);
        return root;
    }

    /// <summary>The crypt and the throne room.</summary>
    public static void BuildRooms(Transform t)
    {
        // The pivot sits at the parent's origin, so the positions below are in the same level
        // coordinates as the fields above.
        var rooms = Parts.Pivot("FarRooms", t, Vector3.Zero);
        // The crypt's floor leaves the pit open.
        var (min, max) = Crypt;
        var (pitMin, pitMax) = Pit;
        // South and north strips span the full width; west and east pieces fill only the pit's own
        // band, z 4 to 8. Together they cover the crypt without overlap and leave x 43 to 47 open,
        // and they follow Pit if it moves.
        Floor(rooms, "CryptFloorSouth", new(min.X, min.Y), new(max.X, pitMin.Y), s_cryptStones);
        Floor(rooms, "CryptFloorNorth", new(min.X, pitMax.Y), new(max.X, max.Y), s_cryptStones);
        Floor(rooms, "CryptFloorWest", new(min.X, pitMin.Y), new(pitMin.X, pitMax.Y), s_cryptStones);
        Floor(rooms, "CryptFloorEast", new(pitMax.X, pitMin.Y), new(max.X, pitMax.Y), s_cryptStones);
        Floor(rooms, "ThroneFloor", ThroneRoom.Min, ThroneRoom.Max, s_throneStones);

        void Run(string name, float x0, float z0, float x1, float z1) =>
            LevelKit.Wall(rooms, name, new Vector2(x0, z0), new Vector2(x1, z1), DungeonLevel.WallHeight, 1f, s_wallStones, s_cap);
        // Outer walls run half a unit inside the floor extents, here z = -4 against the edge at
        // -4.5. The crypt gets no north wall of its own: the throne room's two south runs close
        // it, leaving the doorway between x 38 and 42.
        Run("CryptSouth", 30f, -4f, 50f, -4f);
        Run("CryptWest", 30.5f, -4.5f, 30.5f, 16f);
        Run("CryptEast", 49.5f, -4.5f, 49.5f, 16f);
        // The throne room, entered from the crypt through a door in the middle of its south side.
        Run("ThroneSouthWest", 28f, 16f, 38f, 16f);
        Run("ThroneSouthEast", 42f, 16f, 52f, 16f);
        Run("ThroneWest", 28.5f, 16f, 28.5f, 40.5f);
        Run("ThroneEast", 51.5f, 16f, 51.5f, 40.5f);
        Run("ThroneNorth", 28f, 40f, 52f, 40f);
        // Centred on x 40 and given a width of 4, matching the gap between the two south runs;
        // move them together.
        LevelKit.DoorFrame(rooms, new Vector3(40f, 0, 16f), 4f, 2.8f, s_trim, new Color(0.3f, 0.18f, 0.1f));

        // The pit: a dark shaft under the floor.
        var pitCentre = (pitMin + pitMax) / 2f;
        // Only a renderer is added, with no collider, so this slab cannot catch a falling body.
        // Its 4 by 4 size is written out and does not follow Pit.
        Parts.Shape("PitShaft", rooms, PrimitiveShape.Box, new Vector3(pitCentre.X, -4f, pitCentre.Y), new Vector3(4f, 0.2f, 4f), new Color(0.01f, 0.01f, 0.01f));
        // Its sides, so a look down the pit meets stone, not the void under the floor.
        var pitSize = pitMax - pitMin;
        // Each side is 0.2 thick and pushed out by 0.1, so its inner face lies flush with the
        // pit's edge: half of 4 plus 0.1 puts the centre at 2.1 and the face at 2. The z sides are
        // 0.4 longer to close the corners.
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, 0, pitSize.Y / 2f + 0.1f), new Vector3(pitSize.X + 0.4f, 4f, 0.2f)),
            (new Vector3(0, 0, -pitSize.Y / 2f - 0.1f), new Vector3(pitSize.X + 0.4f, 4f, 0.2f)),
            (new Vector3(pitSize.X / 2f + 0.1f, 0, 0), new Vector3(0.2f, 4f, pitSize.Y)),
            (new Vector3(-pitSize.X / 2f - 0.1f, 0, 0), new Vector3(0.2f, 4f, pitSize.Y)),
        })
        {
            // Centred at y -2.05 and 4 tall, a side spans -4.05 to -0.05: it ends just under the
            // floor surface and reaches into the bottom slab.
            Parts.Shape("PitSide", rooms, PrimitiveShape.Box, new Vector3(pitCentre.X, -2.05f, pitCentre.Y) + offset, size, new Color(0.05f, 0.05f, 0.06f)).ShadowCasting = ShadowCasting.Off;
        }
        foreach (var z in new[] { 2f, 12f })
        {
            LevelKit.Torch(rooms, new Vector3(31f, 0, z), Vector3.UnitX);
            LevelKit.Torch(rooms, new Vector3(49f, 0, z), -Vector3.UnitX);
        }
        LevelKit.BonePile(rooms, new Vector3(46f, 0, 13f), 30f);
        LevelKit.BonePile(rooms, new Vector3(34f, 0, 8f), 200f);
        LevelKit.Block(rooms, "Sarcophagus", new Vector3(35f, 0, 4.5f), new Vector3(1.2f, 0.9f, 2.4f), new Color(0.3f, 0.29f, 0.32f));

        // The throne on its dais, braziers either side.
        LevelKit.Block(rooms, "Dais", new Vector3(40f, 0, 37.2f), new Vector3(8f, 0.3f, 3.6f), Parts.Scale(s_trim, 0.7f));
        // Raised by 0.3, the dais's height, so it stands on top; a change to one needs the other.
        LevelKit.Block(rooms, "Throne", new Vector3(40f, 0.3f, 38.2f), new Vector3(2f, 3f, 1.2f), new Color(0.28f, 0.24f, 0.22f));
        LevelKit.Brazier(rooms, new Vector3(35.5f, 0, 34.5f), new Color(0.5f, 1f, 0.45f));
        LevelKit.Brazier(rooms, new Vector3(44.5f, 0, 34.5f), new Color(0.5f, 1f, 0.45f));
        foreach (var z in new[] { 21f, 28f, 35f })
        {
            LevelKit.Pillar(rooms, new Vector3(33f, 0, z), DungeonLevel.WallHeight + 0.8f, new Color(0.46f, 0.42f, 0.42f), s_trim);
            LevelKit.Pillar(rooms, new Vector3(47f, 0, z), DungeonLevel.WallHeight + 0.8f, new Color(0.46f, 0.42f, 0.42f), s_trim);
            LevelKit.Torch(rooms, new Vector3(29f, 0, z), Vector3.UnitX);
            LevelKit.Torch(rooms, new Vector3(51f, 0, z), -Vector3.UnitX);
        }
        // Half its 0.005 thickness above zero, so its underside rests at floor level. It runs from
        // z 16.5, just inside the door, to 35.5, a little under the dais, whose front edge is at
        // 35.4.
        Parts.Shape("Runner", rooms, PrimitiveShape.Box, new Vector3(40f, 0.0025f, 26f), new Vector3(2.4f, 0.005f, 19f), new Color(0.35f, 0.08f, 0.12f))
            .ShadowCasting = ShadowCasting.Off;

        // The teleporter pads glow where they stand.
        Pad(rooms, HallTeleporter);
        Pad(rooms, CryptTeleporter);
    }

    /// <summary>
    /// Turns an x/z rectangle into a centre and a size: (30, -4.5) to (50, 4) gives centre (40, 0,
    /// -0.25) and size 20 by 8.5. The tiles take a zero offset because they are parented to the
    /// floor object, which already received the centre.
    /// </summary>
    private static void Floor(Transform parent, string name, Vector2 min, Vector2 max, Color[] palette)
    {
        var centre = new Vector3((min.X + max.X) / 2f, 0, (min.Y + max.Y) / 2f);
        var floor = LevelKit.FloorCollider(parent, name, centre, max - min, s_grout);
        LevelKit.Tiles(floor.Transform, Vector3.Zero, max - min, 2f, palette);
    }

    /// <summary>
    /// Scenery only; the teleporting comes from the marker placed at the same point. The glowing
    /// disc is narrower than the stone and set higher, so the stone shows as a rim around it.
    /// </summary>
    private static void Pad(Transform parent, Vector3 at)
    {
        Parts.Shape("PadStone", parent, PrimitiveShape.Cylinder, at + new Vector3(0, 0.04f, 0), new Vector3(1.8f, 0.04f, 1.8f), new Color(0.3f, 0.3f, 0.34f))
            .ShadowCasting = ShadowCasting.Off;
        Parts.Glow("PadGlow", parent, PrimitiveShape.Cylinder, at + new Vector3(0, 0.09f, 0), new Vector3(1.3f, 0.02f, 1.3f), ObjectBodies.PortalGlow);
        Parts.PointLight("PadLight", parent, at + new Vector3(0, 0.8f, 0), ObjectBodies.PortalGlow, 5f, 0.9f);
    }

    /// <summary>The level's markers: spawns, rooms, teleporters, the pit, checkpoints, music, the boss and the way out.</summary>
    public static void Markers(Transform t)
    {
        var markup = Parts.Pivot("Markup", t, Vector3.Zero);
        foreach (var at in DungeonLayout.PlayerSpawns) LevelMarkup.PlayerSpawn(markup, at);
        // Checkpoint 1 here must match the number given to the checkpoint marker below, which is
        // centred on this first spot.
        LevelMarkup.PlayerSpawn(markup, CryptArrival + new Vector3(2f, 0, 0), checkpoint: 1);
        LevelMarkup.PlayerSpawn(markup, CryptArrival + new Vector3(4f, 0, 0), checkpoint: 1);

        // One counter numbers the enemy spawns and then the checkpoint, starting at 1. With n
        // layout enemies the crypt pair gets n+1 and n+2, the boss n+3 and the checkpoint n+4, so
        // adding or reordering a spawn shifts the ids after it.
        int id = 0;
        foreach (var (enemyID, at) in DungeonLayout.EnemySpawns) LevelMarkup.EnemySpawn(markup, ++id, enemyID, at);
        var cryptA = LevelMarkup.EnemySpawn(markup, ++id, 101, new Vector3(38f, 0, 11f));
        var cryptB = LevelMarkup.EnemySpawn(markup, ++id, 101, new Vector3(43f, 0, 12.5f));
        var boss = LevelMarkup.EnemySpawn(markup, ++id, BoneLordEnemy, BoneLord);
        boss.IsObjective = true;
        boss.HasLeash = true;
        // Taken around the spawn at z 32, 14 units reach south to z 18, short of the doorway at z
        // 16.
        boss.LeashRadius = 14f;
        boss.Radius = 1f;
        // Where the bone lord's summons rise (its summoning skill names them), either side of the throne.
        foreach (var (name, x) in new[] { ("SummonLeft", -3f), ("SummonRight", 3f) })
            LevelMarkup.Marker(markup, name, BoneLord + new Vector3(x, 0, -2f)).AddComponent<PointOfInterest>().ID = name;
        LevelMarkup.ObjectSpawn(markup, ChestObject, new Vector3(46.5f, 0, -2f), -90f);

        // Names are tied to the rooms by index, so reordering DungeonLevel.Rooms would mislabel
        // them.
        LevelMarkup.Room(markup, "entrance", DungeonLevel.Rooms[0].Min, DungeonLevel.Rooms[0].Max);
        LevelMarkup.Room(markup, "corridor", DungeonLevel.Rooms[1].Min, DungeonLevel.Rooms[1].Max);
        LevelMarkup.Room(markup, "main_hall", DungeonLevel.Rooms[2].Min, DungeonLevel.Rooms[2].Max);
        LevelMarkup.Room(markup, "crypt", Crypt.Min, Crypt.Max);
        LevelMarkup.Room(markup, "throne_room", ThroneRoom.Min, ThroneRoom.Max);

        // The arrival markers are made first because each teleporter takes its destination's
        // transform.
        var cryptArrival = LevelMarkup.Marker(markup, "CryptArrival", CryptArrival);
        var hallArrival = LevelMarkup.Marker(markup, "HallArrival", HallArrival);
        LevelMarkup.Teleporter(markup, "TeleporterToCrypt", HallTeleporter, cryptArrival.Transform);
        LevelMarkup.Teleporter(markup, "TeleporterToHall", CryptTeleporter, hallArrival.Transform);

        var checkpoint = LevelMarkup.Checkpoint(markup, ++id, 1, CryptArrival + new Vector3(2f, 0, 0), new Vector3(8f, 3f, 5f));
        // Refers to the two crypt spawn markers themselves, so they have to be created before this
        // point.
        checkpoint.BlockingEnemies = [cryptA, cryptB];
        var (pitMin, pitMax) = Pit;
        var pit = (pitMin + pitMax) / 2f;
        // Spans y -4 to -1, so its top lies a unit below the floor and someone standing at the
        // edge is not inside it. The 4 by 4 footprint repeats Pit's size by hand.
        LevelMarkup.KillZone(markup, "CryptPit", new Vector3(pit.X, -2.5f, pit.Y), new Vector3(4f, 3f, 4f));
        LevelMarkup.KillPlane(markup, -20f);

        LevelMarkup.Music(markup, LevelMusicClips.Calm, DungeonLayout.PlayerSpawns[0], new Vector3(1f, 1f, 1f), onStart: true);
        // Lies just inside the throne room door, z 17 to 20, and spans x 37 to 43, a unit past the
        // doorway on both sides, so walking straight in crosses it.
        LevelMarkup.Music(markup, LevelMusicClips.Fight, new Vector3(40f, 0, 18.5f), new Vector3(6f, 3f, 3f));
        var bossRoom = LevelMarkup.Marker(markup, "BossRoom", BoneLord).AddComponent<BossRoomTrigger>();
        // The trigger is given the boss's spawn marker, the same object flagged as the objective
        // above.
        bossRoom.Boss = boss;

        LevelMarkup.ExitPortal(markup, DungeonLayout.ExitPortal, new Vector3(3f, 3f, 1.2f));
    }
}

/// <summary>The town as an instance runs in it: its geometry and where players appear.</summary>
public static class TownMap
{
    /// <summary>
    /// Same order as the dungeon, geometry before markers, but with only spawns, one room and calm
    /// music. The music is placed at the first player spawn, so the layout must hold at least one.
    /// </summary>
    public static GameObject Build(Transform? parent = null)
    {
        var root = TownLevel.BuildGeometry(parent);
        var markup = Parts.Pivot("Markup", root.Transform, Vector3.Zero);
        foreach (var at in TownLayout.PlayerSpawns) LevelMarkup.PlayerSpawn(markup, at);
        LevelMarkup.Room(markup, "plaza", new Vector2(-12f, -12f), new Vector2(12f, 12f));
        LevelMarkup.Music(markup, LevelMusicClips.Calm, TownLayout.PlayerSpawns[0], Vector3.One, onStart: true);
        return root;
    }
}
