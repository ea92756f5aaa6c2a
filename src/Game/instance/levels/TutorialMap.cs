using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The tutorial dungeon: one torch-lit vault, walked from the start past a first pack, a second pack and the tomb
/// warden to the portal out; the server's two companions wait in the alcoves between the packs. The first
/// companion's alcove and the first pack's fight stand beyond the second pack's notice, and the second pack's fight
/// beyond the warden's and off the line of the arrows shot at it, so a new player meets them one at a time, with the
/// companions met on the way.
/// </summary>
public static class TutorialMap
{
    public const string SceneName = "Tutorial";

    public static readonly Vector3[] PlayerSpawns = [new(0, 0, -12f), new(-2f, 0, -12f), new(2f, 0, -12f), new(0, 0, -14f)];
    public static readonly Vector3[] FirstPack = [new(-1.2f, 0, -3f), new(1.2f, 0, -3f)];
    public static readonly Vector3[] SecondPack = [new(2f, 0, 10f), new(4f, 0, 11f), new(6f, 0, 10f)];
    public static readonly Vector3 Warden = new(-2f, 0, 21f);
    public static readonly Vector3 ExitPortal = new(0, 0, 23.5f);

    /// <summary>Enemy row of the tomb warden, the tutorial's final boss.</summary>
    public const int WardenEnemy = 31;
    /// <summary>Enemy row of the vault's skeletons: the dungeon's, at half its health, for a player on their own.</summary>
    public const int SkeletonEnemy = 32;

    private static readonly Color[] s_stones = [new(0.44f, 0.42f, 0.44f), new(0.4f, 0.39f, 0.42f), new(0.48f, 0.45f, 0.42f)];
    private static readonly Color[] s_wallStones = [new(0.55f, 0.5f, 0.45f), new(0.49f, 0.45f, 0.42f)];

    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("TutorialGeometry", parent);
        var t = root.Transform;
        root.AddComponent<LevelAmbience>().Color = DungeonLevel.AmbientColor;
        var floor = LevelKit.FloorCollider(t, "TutorialFloor", new Vector3(0, 0, 4.5f), new Vector2(17f, 45f), new Color(0.1f, 0.09f, 0.1f));
        LevelKit.Tiles(floor.Transform, Vector3.Zero, new Vector2(17f, 45f), 2f, s_stones);
        var cap = new Color(0.34f, 0.31f, 0.3f);
        void Run(string name, float x0, float z0, float x1, float z1) =>
            LevelKit.Wall(t, name, new Vector2(x0, z0), new Vector2(x1, z1), DungeonLevel.WallHeight, 1f, s_wallStones, cap);
        Run("South", -8.5f, -17.5f, 8.5f, -17.5f);
        Run("North", -8.5f, 26.5f, 8.5f, 26.5f);
        Run("West", -8f, -18f, -8f, 27f);
        Run("East", 8f, -18f, 8f, 27f);
        foreach (var z in new[] { -12f, -3f, 6f, 14f, 22f })
        {
            LevelKit.Torch(t, new Vector3(-7.5f, 0, z), Vector3.UnitX);
            LevelKit.Torch(t, new Vector3(7.5f, 0, z), -Vector3.UnitX);
        }
        var arch = ObjectBodies.PortalArch(t, ExitPortal, 1.4f, new Color(0.45f, 0.43f, 0.48f), ObjectBodies.PortalGlow);
        arch.GameObject.Name = "ExitPortal";
        // The portal's light wakes when the warden falls.
        var ring = arch.Find("Ring")!.GameObject;
        ring.SetActive(false);
        foreach (var x in new[] { -1.85f, 1.85f }) LevelKit.Solid(arch, "PortalPillar", new Vector3(x, 0, 0), new Vector3(0.5f, 3.5f, 0.6f));
        LevelKit.BonePile(t, new Vector3(-5f, 0, 19f), 60f);

        var markup = Parts.Pivot("Markup", t, Vector3.Zero);
        foreach (var at in PlayerSpawns) LevelMarkup.PlayerSpawn(markup, at);
        int id = 1;
        foreach (var at in FirstPack.Concat(SecondPack)) LevelMarkup.EnemySpawn(markup, id++, SkeletonEnemy, at);
        LevelMarkup.EnemySpawn(markup, id, WardenEnemy, Warden);
        LevelMarkup.Room(markup, "tutorial_vault", new Vector2(-8.5f, -18f), new Vector2(8.5f, 27f));
        LevelMarkup.Music(markup, LevelMusicClips.Calm, PlayerSpawns[0], Vector3.One, onStart: true);
        LevelMarkup.KillPlane(markup, -20f);
        TutorialScenes.FurnishDungeon(t, FirstPack, ExitPortal, ring);
        return root;
    }
}
