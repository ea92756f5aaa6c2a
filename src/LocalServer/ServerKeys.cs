using System.Security.Cryptography;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>
/// The server's long-term signing key pair. Kept under a folder of its own (the private half sealed at rest),
/// made on first use; the local build configuration carries the public half.
/// </summary>
public sealed class ServerKeys
{
    public const string FileName = "localserver.key";
    public const string KeyStoreFileName = "localserver.keystore";

    public ServerKeys(byte[] publicKey, byte[] privateKey)
    {
        if (!ECDHE_ECDSA.PublicKeyOf(privateKey).AsSpan().SequenceEqual(publicKey)) throw new CryptographicException("The key halves do not belong together.");
        PublicKey = publicKey;
        PrivateKey = privateKey;
    }

    public byte[] PublicKey { get; }

    public byte[] PrivateKey { get; }

    public string PublicKeyBase64 => Convert.ToBase64String(PublicKey);

    public static ServerKeys Generate()
    {
        var (pub, priv) = ECDHE_ECDSA.CreateKeys();
        return new ServerKeys(pub, priv);
    }

    /// <summary>
    /// The pair stored in <paramref name="folder"/>, made and stored there when there is none. A key or key store
    /// that cannot be read is kept aside under a new name, told to <paramref name="damaged"/> naming the file, and
    /// a new pair is made: the clients of local play take the public half from this server, so nothing else is lost.
    /// </summary>
    public static ServerKeys LoadOrCreate(string folder, Action<string>? damaged = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return LoadOrCreateOnce(folder);
            }
            catch (Exception e) when (attempt == 0 && e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                var aside = new List<string>();
                foreach (string name in new[] { FileName, KeyStoreFileName })
                {
                    string path = Path.Combine(folder, name);
                    if (!File.Exists(path)) continue;
                    aside.Add(AtomicFile.SetAside(path, stamp));
                }
                damaged?.Invoke($"The local server's key store {Path.Combine(folder, KeyStoreFileName)} cannot be read ({e.Message}); kept as {string.Join(" and ", aside)}, and a new key pair is made");
            }
        }
    }

    private static ServerKeys LoadOrCreateOnce(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var sealer = new FileKeySealer(Path.Combine(folder, KeyStoreFileName));
        if (File.Exists(path))
        {
            var privateKey = sealer.Unseal(File.ReadAllBytes(path));
            return new ServerKeys(ECDHE_ECDSA.PublicKeyOf(privateKey), privateKey);
        }
        var keys = Generate();
        // A second server on the same folder that stored its pair first wins: both then sign with that one.
        return AtomicFile.TryCreate(path, sealer.Seal(keys.PrivateKey)) ? keys : LoadOrCreateOnce(folder);
    }

    // The halves were checked together when the pair was made or loaded: no check or import per signature.
    public byte[] Sign(ReadOnlySpan<byte> data) => ECDHE_ECDSA.Sign(data, PrivateKey);
}
