using Quorel.Net;

namespace Quorel.LocalServer.Tests;

public sealed class ServerKeysTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void TheKeyPairIsMadeOnceAndKeptSealed()
    {
        Directory.CreateDirectory(m_folder);
        var first = ServerKeys.LoadOrCreate(m_folder);
        var again = ServerKeys.LoadOrCreate(m_folder);
        Assert.Equal(first.PublicKey, again.PublicKey);
        var stored = File.ReadAllBytes(Path.Combine(m_folder, ServerKeys.FileName));
        Assert.DoesNotContain(Convert.ToHexString(first.PrivateKey), Convert.ToHexString(stored));
        Assert.True(ECDHE_ECDSA.VerifyECDSASignature([1, 2, 3], first.Sign([1, 2, 3]), again.PublicKey));
    }

    [Fact]
    public void ServersStartingTogetherOnOneFolderEndUpWithOneKeyPair()
    {
        Directory.CreateDirectory(m_folder);
        using var together = new Barrier(8);
        var keys = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            together.SignalAndWait(TimeSpan.FromSeconds(10));
            return ServerKeys.LoadOrCreate(m_folder);
        })).ToArray();
        Task.WaitAll(keys, TimeSpan.FromSeconds(30));

        // Each signs with the pair on disk, which the next start reads back.
        var stored = ServerKeys.LoadOrCreate(m_folder);
        Assert.All(keys, k => Assert.Equal(stored.PublicKey, k.Result.PublicKey));
        Assert.Empty(AtomicFile.LeftoverTemporaryFiles(Path.Combine(m_folder, ServerKeys.FileName)));
    }

    [Fact]
    public void TheHostServesWithTheStoredKeyOnLoopback()
    {
        string key;
        using (var host = new LocalServerHost(m_folder)) key = host.PublicKey;
        using var again = new LocalServerHost(m_folder);
        Assert.Equal(key, again.PublicKey);
        Assert.StartsWith("udp://127.0.0.1:", again.UdpAddress);
        Assert.StartsWith("http://127.0.0.1:", again.LoginAddress);
    }
}
