using Quorel.Core;

namespace Quorel.Core.Tests.Data;

/// <summary>
/// The game data is loaded once per process and refused whole on any problem: a copy of the packaged data with
/// one fault names that fault, and a second load never replaces the tables others read.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class GameDataOnceTests : IDisposable
{
    private readonly TextAssetFolder m_folder = new(TextAssetFolder.DefaultDataFolder);

    public GameDataOnceTests() => GameDataLoader.Unload();

    // Whatever a test loaded, the next one starts from the packaged set.
    public void Dispose() => GameDataLoader.Unload();

    [Theory]
    [InlineData("Queues", ",4,BF_DUNGEON_30", ",four,BF_DUNGEON_30", "Failed to parse 'four' as System.Int32 (Type: 'QueueRow' Column: 'Players' Row: 2 File:'Queues')")]
    [InlineData("Queues", "BF_DUNGEON_30;", "BF_NOWHERE;", "Can not find Quorel.Core.BotFillRulesRow with ID BF_NOWHERE")]
    [InlineData("Kits", null, null, "Failed to load Kits")]
    public void AnyProblemRefusesTheDataNamingIt(string file, string? find, string? replace, string expected)
    {
        var log = new MemoryLogger();
        GameDataLoader.Load(name => name != file ? m_folder.Read(name) : find == null ? null : m_folder.Read(name)!.Replace(find, replace, StringComparison.Ordinal), log);

        string refusal = GameDataLoader.Refusal(GameDataLoader.Problems) ?? "";
        Assert.StartsWith(expected, refusal, StringComparison.Ordinal);
        Assert.Contains(file, refusal, StringComparison.Ordinal);
        // A data fault is told as one line, not as an exception with a stack.
        Assert.DoesNotContain(log.Entries, e => e.Exception != null);
    }

    [Fact]
    public void ThePackagedDataHasNoRefusal()
    {
        GameDataLoader.Load(m_folder.Read, new MemoryLogger());
        Assert.Null(GameDataLoader.Refusal(GameDataLoader.Problems));
    }

    [Fact]
    public void ASecondLoadKeepsTheTablesAndReadsNothing()
    {
        GameDataLoader.Load(m_folder.Read, new MemoryLogger());
        var kits = GameData.Kits;
        var config = GameData.Config;
        int asked = 0;

        GameDataLoader.Load(name =>
        {
            asked++;
            return null;
        }, new MemoryLogger());

        Assert.Equal(0, asked);
        Assert.True(GameDataLoader.IsLoaded);
        Assert.Same(kits, GameData.Kits);
        Assert.Same(config, GameData.Config);
    }

    [Fact]
    public void SeveralProblemsAreCountedAfterTheFirst()
    {
        Assert.Equal("a (and 2 more problems)", GameDataLoader.Refusal(["a", "b", "c"]));
        Assert.Equal("a (and 1 more problem)", GameDataLoader.Refusal(["a", "b"]));
        Assert.Null(GameDataLoader.Refusal([]));
    }
}
