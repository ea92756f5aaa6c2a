using Quorel.Core;

namespace Quorel.LocalServer.Tests.Support;

/// <summary>The packaged game data, loaded once for the whole test run: the tables are process-wide.</summary>
internal static class PackagedData
{
    private static readonly object s_gate = new();

    public static void EnsureLoaded()
    {
        lock (s_gate)
        {
            if (GameDataLoader.IsLoaded) return;
            var log = new MemoryLogger();
            GameDataLoader.Load(new TextAssetFolder(TextAssetFolder.DefaultDataFolder).Read, log);
            Assert.False(log.HasProblems, log.DescribeProblems());
        }
    }
}
