using Quorel.Core;
using Quorel.LocalServer.Match;
using Quorel.LocalServer.Tests.Support;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>
/// The level's solids on the server: walkers slide along walls rather than through them, go round a pillar met
/// head on, and bots keep to the open beside a player who walks the dungeon's real rooms.
/// </summary>
[Collection(MatchFixture.Collection)]
public sealed class WallTests
{
    private const int Skeleton = 101;
    private readonly ServerWorld m_world;
    private int m_tick;

    public WallTests()
    {
        PackagedData.EnsureLoaded();
        m_world = new ServerWorld(null, new MatchEvents(), seed: 1) { AIEnabled = true };
    }

    // A wall along z at x = 2 (1 m thick) and a pillar turned by 45 degrees.
    private static readonly WallMap s_walls = new([new Footprint(2.5f, 0f, 0.5f, 10f, 0f), new Footprint(-4f, 0f, 0.6f, 0.6f, 45f)]);

    private static float Flat(FVec3 a, FVec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Theory]
    // Head on: stops a radius off the wall's face.
    [InlineData(0f, 0f, 5f, 0f, 1.5f, 0f)]
    // At an angle: slides along the face, keeping the way along it.
    [InlineData(0f, 0f, 4f, 4f, 1.5f, 4f)]
    // One long stride is walked in short steps: it does not come out on the far side.
    [InlineData(0f, 3f, 9f, 3f, 1.5f, 3f)]
    // Into the turned pillar's corner (0.85 m out along x): held off it.
    [InlineData(-1f, 0f, -4f, 0f, -4f + 0.6f * 1.41421356f + 0.5f, 0f)]
    public void AWalkStopsOrSlidesAtTheSolids(float fromX, float fromZ, float toX, float toZ, float endX, float endZ)
    {
        var end = s_walls.Walk(new FVec3(fromX, 0, fromZ), new FVec3(toX, 0, toZ), 0.5f);
        Assert.Equal(endX, end.X, 2);
        Assert.Equal(endZ, end.Z, 2);
        Assert.False(s_walls.Blocks(end, 0.49f));
    }

    [Fact]
    public void ABodyInsideASolidLeavesThroughTheNearerSideAndTheClearWayIsTold()
    {
        var out1 = s_walls.PushOut(new FVec3(2.2f, 0, 3f), 0.5f);
        Assert.Equal(1.5f, out1.X, 3);
        Assert.Equal(3f, out1.Z, 3);
        Assert.True(s_walls.IsClear(new FVec3(0, 0, -5), new FVec3(0, 0, 5), 0.5f));
        Assert.False(s_walls.IsClear(new FVec3(0, 0, 0), new FVec3(5, 0, 0), 0.5f));
        Assert.True(WallMap.None.IsClear(new FVec3(0, 0, 0), new FVec3(5, 0, 0), 0.5f));
    }

    [Fact]
    public void AMonsterGoesRoundAPillarBetweenItAndItsFoe()
    {
        m_world.Walls = new WallMap([new Footprint(0f, 0f, 0.6f, 0.6f, 0f)]);
        var player = m_world.AddPlayer(7, "player", Array.Find(GameData.Classes, c => c.ID == GameData.Config.WarriorClassID)!, 1, [], new FVec3(0, 0, 3));
        player.Spawned = true;
        var skeleton = m_world.AddMonster(Array.Find(GameData.Enemies, e => e.ID == Skeleton)!, new FVec3(0, 0, -3), 1);
        skeleton.Spawned = true;
        int end = m_tick + 10 * ServerWorld.TickRate;
        while (player.Health >= player.MaxHealth)
        {
            Assert.True(m_tick < end, "The skeleton never reached the player round the pillar: it stands at " + skeleton.Position);
            m_world.Step(++m_tick);
            Assert.False(m_world.Walls.Blocks(skeleton.Position, skeleton.Radius - 0.01f), "The skeleton walked into the pillar at " + skeleton.Position);
        }
    }

    // The party walks from the entrance hall through the corridor into the main hall and along its east wall past
    // the pillars: the bots stay out of every solid all the way and end beside the player.
    [Fact]
    public void BotsFollowThroughTheDungeonsRoomsWithoutEnteringItsWallsOrPillars()
    {
        m_world.Walls = LevelPoints.Dungeon.Walls;
        Assert.True(m_world.Walls.Count > 20);
        ClassRow Class(int id) => Array.Find(GameData.Classes, c => c.ID == id)!;
        var player = m_world.AddPlayer(7, "player", Class(GameData.Config.WarriorClassID), 1, [], new FVec3(0, 0, -20));
        player.Spawned = true;
        int[] classes = [GameData.Config.WarriorClassID, GameData.Config.RangerClassID, GameData.Config.HealerClassID];
        var bots = classes.Select((c, i) =>
        {
            var bot = m_world.AddPlayer(0, "bot" + i, Class(c), 1, [], new FVec3(i * 2 - 2, 0, -22), bot: true);
            bot.Spawned = true;
            return bot;
        }).ToArray();
        // Up the middle, into the hall, then hard right and along the east wall, where the pillars stand.
        FVec3[] way = [new(0, 0, 2), new(9.5f, 0, 2), new(9.5f, 0, 18)];
        int leg = 0;
        int end = 40 * ServerWorld.TickRate;
        while (m_tick < end && leg < way.Length)
        {
            var to = way[leg];
            float d = Flat(player.Position, to);
            if (d < 0.01f)
            {
                leg++;
                continue;
            }
            float step = MathF.Min(ServerWorld.SpeedOf(player) / ServerWorld.TickRate, d);
            player.State = Proto.CharacterState.Running;
            m_world.Place(player, new FVec3(player.Position.X + (to.X - player.Position.X) / d * step, 0, player.Position.Z + (to.Z - player.Position.Z) / d * step),
                MathF.Atan2(to.X - player.Position.X, to.Z - player.Position.Z));
            m_world.Step(++m_tick);
            foreach (var bot in bots) Assert.False(m_world.Walls.Blocks(bot.Position, bot.Radius - 0.01f), $"{bot.Name} walked into a solid at {bot.Position}");
        }
        Assert.Equal(way.Length, leg);
        player.State = Proto.CharacterState.None;
        for (int i = 0; i < 6 * ServerWorld.TickRate; i++)
        {
            m_world.Step(++m_tick);
            foreach (var bot in bots) Assert.False(m_world.Walls.Blocks(bot.Position, bot.Radius - 0.01f), $"{bot.Name} walked into a solid at {bot.Position}");
        }
        Assert.All(bots, b => Assert.InRange(Flat(b.Position, player.Position), 0.8f, 5f));
    }
}
