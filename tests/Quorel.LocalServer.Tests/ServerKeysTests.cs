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
    public void The_key_pair_is_made_once_and_kept_sealed()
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
    public void The_host_serves_with_the_stored_key_on_loopback()
    {
        string key;
        using (var host = new LocalServerHost(m_folder)) key = host.PublicKey;
        using var again = new LocalServerHost(m_folder);
        Assert.Equal(key, again.PublicKey);
        Assert.StartsWith("udp://127.0.0.1:", again.UdpAddress);
        Assert.StartsWith("http://127.0.0.1:", again.LoginAddress);
    }
}
