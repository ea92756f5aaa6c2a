/*
 * Checks how the server's signing key pair is stored: made once per folder, not readable in the
 * file, shared by servers that start together, and replaced when the store is damaged. The first
 * two tests call ServerKeys directly on a folder they create themselves. The others go through
 * LocalServerHost, which keeps its keys in a subfolder and reads them while it is constructed.
 * Each test works in its own temporary folder, deleted in Dispose.
 */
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
        // Both sides are turned into hex, so the private key would show up as a substring if its
        // bytes stood anywhere in the file in one piece.
        Assert.DoesNotContain(Convert.ToHexString(first.PrivateKey), Convert.ToHexString(stored));
        // Signing with the first pair and verifying with the second one's public key shows that
        // the halves belong together, not just that the public keys are equal.
        Assert.True(ECDHE_ECDSA.VerifyECDSASignature([1, 2, 3], first.Sign([1, 2, 3]), again.PublicKey));
    }

    [Fact]
    public void ServersStartingTogetherOnOneFolderEndUpWithOneKeyPair()
    {
        Directory.CreateDirectory(m_folder);
        // The barrier holds the eight tasks until all have arrived, so they meet the empty folder
        // at nearly the same time. After ten seconds a task goes on regardless.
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

    /// <summary>
    /// Each case breaks one of the two files the store needs: a key store with wrong content, a
    /// sealed file with wrong content, and, for null, a key store that is gone.
    /// </summary>
    [Theory]
    [InlineData(ServerKeys.KeyStoreFileName, "12345")]
    [InlineData(ServerKeys.FileName, "not a sealed key at all, just some text")]
    [InlineData(ServerKeys.KeyStoreFileName, null)]
    public void ADamagedKeyStoreIsKeptAsideToldOnceAndANewPairServes(string file, string? content)
    {
        string old;
        using (var host = new LocalServerHost(m_folder)) old = host.PublicKey;
        string folder = Path.Combine(m_folder, LocalServerHost.FolderName);
        string damaged = Path.Combine(folder, file);
        if (content == null) File.Delete(damaged);
        else File.WriteAllText(damaged, content);
        var lines = new List<(Microsoft.Extensions.Logging.LogLevel Level, string Text)>();
        var logging = Quorel.Tests.Support.ServerLogs.ToEngineLog((level, _, text) => lines.Add((level, text)));
        // Expected before the host is built, since the warning is already logged by the time the
        // constructor returns.
        Quorel.Tests.Support.StrictLog.Expect(Quorel.Engine.LogType.Warning, "cannot be read");

        using (var host = new LocalServerHost(m_folder, logging: logging))
        {
            Assert.NotEqual(old, host.PublicKey);
            string line = Assert.Single(lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Text;
            Assert.Contains(Path.Combine(folder, ServerKeys.KeyStoreFileName), line, StringComparison.Ordinal);
            Assert.Contains("kept as", line, StringComparison.Ordinal);
        }
        // A deleted file leaves nothing to set aside, so the null case skips this. Otherwise
        // exactly one copy must exist, with its content unchanged.
        if (content != null) Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, file + ".unreadable-*"))));
        // The new pair is the one the next start reads, without a word.
        lines.Clear();
        using var again = new LocalServerHost(m_folder, logging: logging);
        Assert.DoesNotContain(lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
