/*
 * Builds the dungeon and town geometry in a headless host and probes it with physics queries, as a
 * walking body would meet it. Level builds one of the two and runs a frame, and the tests then
 * cast rays down for floors and spheres sideways for walls and props. Others read the built
 * hierarchy for floor extents, lights and glowing parts. Positions come from the layout classes,
 * so moving a spawn or the portal there also moves what is tested here.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game.Tests.Instance.Looks;

public sealed class LevelGeometryTests : IDisposable
{
    /// <summary>
    /// Limits the downward rays to the Ground layer, so a prop or pillar over a point cannot pass
    /// for floor.
    /// </summary>
    private static readonly int s_ground = PhysicsLayers.GetMask("Ground");
    private readonly HeadlessHost m_host = new(framesPerSecond: 30);

    // Any warning or error the building or animating logs fails the test.
    private readonly LogCapture m_log = LogCapture.Begin(strict: true);
    private readonly PhysicsWorld m_physics;

    public LevelGeometryTests()
    {
        m_host.Boot(_ => { });
        m_physics = PhysicsWorld.Of(m_host.World);
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_log.Dispose();
    }

    /// <summary>
    /// The frame after building gives the new objects a chance to start and their colliders to be
    /// in place before the first query.
    /// </summary>
    private GameObject Level(bool dungeon)
    {
        var root = dungeon ? DungeonLevel.BuildGeometry() : TownLevel.BuildGeometry();
        m_host.RunFrame();
        return root;
    }

    /// <summary>
    /// Reads the layout only and builds no geometry, since xUnit asks for the data without a test
    /// instance. The label ends up in the failure message.
    /// </summary>
    public static TheoryData<string, Vector3> DungeonPoints()
    {
        var points = new TheoryData<string, Vector3>();
        foreach (var p in DungeonLayout.PlayerSpawns)
        {
            points.Add("player spawn", p);
        }
        foreach (var (id, p) in DungeonLayout.EnemySpawns)
        {
            points.Add("enemy " + id, p);
        }
        points.Add("exit portal", DungeonLayout.ExitPortal);
        return points;
    }

    [Theory]
    [MemberData(nameof(DungeonPoints))]
    public void TheDungeonFloorIsUnderEveryPointThatMatters(string what, Vector3 point)
    {
        Level(dungeon: true);
        // As the world snaps to the ground: from 10 m above, 30 m down, the Ground layer only.
        Assert.True(m_physics.Raycast(point + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 30f, s_ground), $"no floor under the {what}");
        // The comparison is to three decimals, so the floor's top must be at y = 0, the level on
        // which the layout points are placed.
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(PhysicsLayers.Ground, hit.Collider.GameObject.Layer);
    }

    [Fact]
    public void TheTownGroundIsUnderTheSpawns()
    {
        Level(dungeon: false);
        Assert.All(TownLayout.PlayerSpawns, p =>
        {
            Assert.True(m_physics.Raycast(p + Vector3.UnitY * 10f, -Vector3.UnitY, out var hit, 30f, s_ground));
            Assert.Equal(0f, hit.Point.Y, 3);
        });
    }

    /// <summary>
    /// Each case gives a direction and the distance within which something must stop the walker:
    /// 7.5 to either side and 10 behind.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 7.5f)]
    [InlineData(1f, 0f, 7.5f)]
    [InlineData(0f, -1f, 10f)]
    public void EntranceHallWallsStopAWalkerAndAreNotGround(float dx, float dz, float within)
    {
        Level(dungeon: true);
        var from = DungeonLayout.PlayerSpawns[0] + new Vector3(0, 1f, 0);
        // No layer mask is given. The sphere starts 1 above the spawn with radius 0.5, so it
        // passes half a unit over the floor and hits what stands on it.
        Assert.True(m_physics.SphereCast(from, 0.5f, new Vector3(dx, 0, dz), out var hit, 50f), "nothing stops a walker");
        Assert.True(hit.Distance < within, $"the walker gets {hit.Distance} m");
        Assert.NotEqual(PhysicsLayers.Ground, hit.Collider.GameObject.Layer);
    }

    [Fact]
    public void TheWayFromTheSpawnsToThePortalIsOpenAndTheHallIsClosed()
    {
        Level(dungeon: true);
        // Straight up the middle, through both doors and the corridor, nothing stands in the way until the far wall.
        var from = DungeonLayout.PlayerSpawns[0] + new Vector3(0, 1f, 0);
        Assert.True(m_physics.SphereCast(from, 0.45f, Vector3.UnitZ, out var hit, 100f));
        // A hit nearer than the portal means something blocks the path. This also shows that the
        // portal itself does not stop the cast.
        Assert.True(hit.Point.Z > DungeonLayout.ExitPortal.Z, $"blocked at z = {hit.Point.Z}");
        Assert.True(hit.Point.Z < 25f, "the hall has no north wall");

        // From the middle of the pack every way meets a wall or pillar, except the way back through the door.
        var centre = new Vector3(0, 1f, 8f);
        // Twelve directions, 30 degrees apart. With sine as x and cosine as z, 0 points along +Z,
        // 90 along +X and 180 back toward the entrance.
        for (var angle = 0; angle < 360; angle += 30)
        {
            var direction = new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0, MathF.Cos(angle * MathF.PI / 180f));
            Assert.True(m_physics.SphereCast(centre, 0.5f, direction, out var wall, 100f), $"open toward {angle} degrees");
            if (angle == 180)
            {
                // From z = 8, more than 25 means that the sphere gets past z = -17, which it can
                // do only through an open door.
                Assert.True(wall.Distance > 25f, $"the door is shut ({wall.Distance} m)");
                continue;
            }
            Assert.True(wall.Distance < 20f, $"toward {angle} degrees the hall runs {wall.Distance} m");
        }
    }

    [Fact]
    public void TheTownIsWalledAndItsPropsAreSolid()
    {
        Level(dungeon: false);
        var from = TownLayout.PlayerSpawns[0] + new Vector3(0, 1f, 0);
        foreach (var direction in new[] { Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitZ })
        {
            Assert.True(m_physics.SphereCast(from, 0.5f, direction, out var hit, 100f), $"the town is open toward {direction}");
            // The distance is measured from the spawn and not from the town's centre, so the limit
            // allows 6 beyond Extent.
            Assert.True(hit.Distance < TownLevel.Extent + 6f);
        }
        // The well stands in front of the spawns.
        Assert.True(m_physics.SphereCast(from, 0.5f, Vector3.UnitZ, out var well, 100f));
        Assert.Equal("Well", well.Collider.GameObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWalkableAreaStaysInsideTheMovementRange(bool dungeon)
    {
        var root = Level(dungeon);
        var floors = root.GetComponentsInChildren<BoxCollider>().Where(c => c.GameObject.Layer == PhysicsLayers.Ground).ToArray();
        Assert.NotEmpty(floors);
        foreach (var floor in floors)
        {
            // Half the size in world units: a box of size 1 scaled by 80 reaches 40 each way.
            // Rotation is not applied, so this holds for floors that lie along the axes.
            var half = floor.Size * floor.Transform.LossyScale / 2f;
            var centre = floor.Transform.TransformPoint(floor.Center);
            // Two opposite corners hold the smallest and largest value on each axis, so they bound
            // the whole box. The range is uneven, -512 to 511, so a floor that reaches +512 fails.
            Assert.All(new[] { centre - half, centre + half }, corner =>
                Assert.True(corner.X >= -512f && corner.X <= 511f && corner.Z >= -512f && corner.Z <= 511f && corner.Y >= -512f && corner.Y <= 511f));
        }
    }

    /// <summary>
    /// Lights are sorted by colour: red at least 0.3 above blue counts as a torch, the reverse as
    /// the portal. Room bounds are two-dimensional, and their Y is compared with world Z.
    /// </summary>
    [Fact]
    public void TheDungeonIsLitByTorchesAndThePortalGlows()
    {
        var root = Level(dungeon: true);
        var lights = root.GetComponentsInChildren<Light>();
        Assert.Single(lights, l => l.Type == LightType.Directional && l.CastShadows);
        var warm = lights.Where(l => l.Type == LightType.Point && l.Color.R > l.Color.B + 0.3f).ToArray();
        Assert.True(warm.Length >= 10, $"{warm.Length} warm lights");
        // Every room has a torch.
        Assert.All(DungeonLevel.Rooms, room => Assert.Contains(warm, l =>
            l.Transform.Position.X > room.Min.X && l.Transform.Position.X < room.Max.X && l.Transform.Position.Z > room.Min.Y && l.Transform.Position.Z < room.Max.Y));
        // Takes the blue light closest to the portal, so others elsewhere do no harm. First throws
        // if the level has none at all.
        var portal = lights.Where(l => l.Type == LightType.Point && l.Color.B > l.Color.R + 0.3f)
            .OrderBy(l => Vector3.Distance(l.Transform.Position, DungeonLayout.ExitPortal)).First();
        Assert.True(Vector3.Distance(portal.Transform.Position, DungeonLayout.ExitPortal) < 3f);
        Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(), r => r.Emission.B > 0.8f
            && Vector3.Distance(r.Transform.Position, DungeonLayout.ExitPortal) < 3f);
    }

    [Fact]
    public void TheLevelSetsItsAmbientLightAndPutsTheOldOneBack()
    {
        // Has to be read before the level is built, because building it already replaces the
        // ambient colour.
        var before = m_host.World.RenderSettings.AmbientColor;
        var root = Level(dungeon: true);
        Assert.Equal(DungeonLevel.AmbientColor, m_host.World.RenderSettings.AmbientColor);
        // Deactivating the root is enough to restore the colour; it does not have to be destroyed.
        root.SetActive(false);
        Assert.Equal(before, m_host.World.RenderSettings.AmbientColor);
    }
}
