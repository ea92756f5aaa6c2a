/*
 * Builds level and dungeon room scenes, gathers their markers into a protobuf message and compares
 * its bytes with the stored file. Scenes supplies the names, Build turns a name back into a
 * hierarchy, and RepoRoot locates the source tree. The dungeon test checks gathered values against
 * the layout constants, since a freshly written record would agree with whatever the code builds.
 */
using Google.Protobuf;
using Quorel.Engine;

using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Levels;

/// <summary>
/// The stored level records (data/levels) are the levels' markers as the code builds them: a level changed
/// without its record fails here. QUOREL_WRITE_LEVELS=1 writes the records afresh into the source tree.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelRecordTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 30);
    private readonly LogCapture m_log = LogCapture.Begin(strict: true);

    public LevelRecordTests() => m_host.Boot(_ => { });

    public void Dispose()
    {
        // The host goes first, so that the strict capture is still open while the host shuts down.
        m_host.Dispose();
        m_log.Dispose();
    }

    public static TheoryData<string> Scenes() => new(InstanceScenes.Levels.Select(l => l.Scene).Concat(DungeonRooms.Rooms.Select(r => r.Scene)));

    /// <summary>
    /// Looks the name up among both levels and dungeon rooms; Single throws if it is in neither or
    /// occurs twice, so scene names must be unique across the two lists.
    /// </summary>
    private GameObject Build(string scene)
    {
        // The markers are read as built: no frame runs, so nothing starts listening for a match.
        var level = InstanceScenes.Levels.Where(l => l.Scene == scene).Select(l => l.Build).Concat(DungeonRooms.Rooms.Where(r => r.Scene == scene).Select(r => r.Build)).Single();
        return level(null);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheStoredRecordIsTheLevelsMarkersAndRoundTripsByteForByte(string scene)
    {
        byte[] built = LevelRecord.Gather(Build(scene)).ToByteArray();
        string source = Path.Combine(RepoRoot(), "data", "levels", Proto.VorlaMap.FileName(scene));
        // Writing comes before the checks, so in this mode the byte comparison passes by
        // construction and only the round trip below still tests anything.
        if (Environment.GetEnvironmentVariable("QUOREL_WRITE_LEVELS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.WriteAllBytes(source, built);
        }
        Assert.True(File.Exists(source), $"No level record for {scene}; run the tests with QUOREL_WRITE_LEVELS=1");
        byte[] stored = File.ReadAllBytes(source);
        Assert.True(stored.AsSpan().SequenceEqual(built), $"The record of {scene} is not the level's markers; run the tests with QUOREL_WRITE_LEVELS=1");
        // The comparison above never parses the file; this one reads it into a message and
        // serialises that again.
        Assert.Equal(stored, Proto.VorlaMap.Read(source).ToByteArray());
    }

    [Fact]
    public void TheDungeonRecordHoldsEveryMarker()
    {
        var root = Build(DungeonLayout.SceneName);
        var map = LevelRecord.Gather(root);
        Assert.Equal(root.GetComponentsInChildren<EnemySpawnPoint>(true).Count, map.EnemySpawnPoints.Count);
        // The two extra points must come after the layout's own, because the loop below pairs the
        // lists by index.
        Assert.Equal(DungeonLayout.PlayerSpawns.Length + 2, map.PlayerSpawnPoints.Count);
        // The first room's points are where the layout says.
        for (int i = 0; i < DungeonLayout.PlayerSpawns.Length; i++) Assert.Equal(DungeonLayout.PlayerSpawns[i], Proto.ProtocolExt.ToEngine(map.PlayerSpawnPoints[i].Position));
        var boss = Assert.Single(map.EnemySpawnPoints, e => e.EnemyDataID == DungeonMap.BoneLordEnemy);
        Assert.True(boss.Objective);
        Assert.Equal(14f, boss.LeashRadius);
        Assert.Equal(DungeonMap.BoneLord, Proto.ProtocolExt.ToEngine(boss.LeashPosition));
        // The boss is an element of this same list, so the reference comparison leaves out just
        // that one; for the others an unset leash position reads as null.
        Assert.All(map.EnemySpawnPoints.Where(e => e != boss), e => Assert.Null(e.LeashPosition));
        Assert.Equal(2, map.Teleporters.Count);
        Assert.Equal(DungeonMap.CryptArrival, Proto.ProtocolExt.ToEngine(map.Teleporters[0].TeleportTo));
        var pit = Assert.Single(map.KillZones);
        Assert.Equal(new System.Numerics.Vector3(2f, 1.5f, 2f), Proto.ProtocolExt.ToEngine(pit.Collider.BoxCollider.Extent));
        var checkpoint = Assert.Single(map.Checkpoints);
        Assert.Equal(2, checkpoint.BlockingEnemies.Count);
        Assert.Equal(Proto.Map.ColliderType.Box, pit.Collider.Type);
    }

    // Where the sources are: the test binaries sit a few folders under the solution.
    private static string RepoRoot()
    {
        // Parent is null at the file system root, which ends the climb and leads to the exception;
        // otherwise the nearest folder holding the solution wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorel.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("The solution folder is not above " + AppContext.BaseDirectory);
    }
}
