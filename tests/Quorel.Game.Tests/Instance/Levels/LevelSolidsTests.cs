using Quorel.Core;
using Quorel.Engine;

using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Levels;

/// <summary>
/// The stored footprints (data/levels/*Walls.txt) are the levels' solids as the code builds them: a level changed
/// without them fails here. QUOREL_WRITE_LEVELS=1 writes them afresh into the source tree.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelSolidsTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 30);
    private readonly LogCapture m_log = LogCapture.Begin(strict: true);

    public LevelSolidsTests() => m_host.Boot(_ => { });

    public void Dispose()
    {
        m_host.Dispose();
        m_log.Dispose();
    }

    public static TheoryData<string> Scenes() => new(InstanceScenes.Levels.Select(l => l.Scene));

    private static GameObject Build(string scene) => InstanceScenes.Levels.Single(l => l.Scene == scene).Build(null);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheStoredFootprintsAreTheLevelsSolids(string scene)
    {
        string built = LevelFootprints.Write(scene, LevelSolids.Gather(Build(scene)));
        string source = Path.Combine(RepoRoot(), "data", "levels", LevelFootprints.FileName(scene));
        if (System.Environment.GetEnvironmentVariable("QUOREL_WRITE_LEVELS") == "1") File.WriteAllText(source, built);
        Assert.True(File.Exists(source), $"No footprints for {scene}; run the tests with QUOREL_WRITE_LEVELS=1");
        Assert.True(File.ReadAllText(source) == built, $"The footprints of {scene} are not the level's solids; run the tests with QUOREL_WRITE_LEVELS=1");
        Assert.Equal(LevelFootprints.Read(built, source), LevelFootprints.Read(File.ReadAllText(source), source));
    }

    [Fact]
    public void TheDungeonsFootprintsHoldItsWallsAndPillarsButNotItsFloorsOrLowClutter()
    {
        var footprints = LevelSolids.Gather(Build(DungeonLayout.SceneName));
        // The main hall's east wall: a metre thick, along z.
        Assert.Contains(footprints, f => f.X == 12f && MathF.Abs(f.HalfX - 0.5f) < 1e-4f && f.HalfZ > 13f);
        // A pillar of the main hall, and a crate turned by its yaw.
        Assert.Contains(footprints, f => f.X == -7.5f && MathF.Abs(f.HalfX - 0.6f) < 1e-4f);
        Assert.Contains(footprints, f => MathF.Abs(f.X + 6.3f) < 1e-4f && MathF.Abs(f.Z + 28.3f) < 1e-4f && MathF.Abs(f.YawDegrees - 8f) < 1e-3f);
        // No floor (a room's size) and nothing a walker steps over (the dais, 0.3 m high).
        Assert.DoesNotContain(footprints, f => f.HalfX > 5f && f.HalfZ > 5f);
        Assert.DoesNotContain(footprints, f => MathF.Abs(f.X - 40f) < 1e-4f && MathF.Abs(f.Z - 37.2f) < 1e-4f);
    }

    [Theory]
    [InlineData("1 2 3")]
    [InlineData("1 2 -3 4 0")]
    [InlineData("1 2 3 4 x")]
    public void AMalformedLineIsRefusedNamingIt(string line)
    {
        var e = Assert.Throws<InvalidDataException>(() => LevelFootprints.Read("# comment\n" + line + "\n", "TestWalls.txt"));
        Assert.Contains("TestWalls.txt, line 2", e.Message);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorel.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("The solution folder is not above " + AppContext.BaseDirectory);
    }
}
