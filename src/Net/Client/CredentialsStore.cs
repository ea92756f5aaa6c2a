using System.Globalization;
using System.Security.Cryptography;
using Google.Protobuf;

namespace Quorel.Net;

public enum CredentialsStatus
{
    Loaded,

    /// <summary>No file: a new account is to be created.</summary>
    Missing,

    /// <summary>A file exists but cannot be read or decoded. It is kept as it is; only the player may discard it.</summary>
    Unreadable,
}

/// <summary>What reading the credentials file gave. <see cref="Error"/> says why for an unreadable file.</summary>
public readonly record struct CredentialsRead(CredentialsStatus Status, AccountCredentials? Credentials, string? Error);

/// <summary>
/// The credentials file of one environment: the account id and key pair as <see cref="AccountCredentials"/>,
/// with the private key sealed at rest. Writes are atomic and keep the previous file as ".bak"; a file that
/// cannot be read is never overwritten or deleted behind the player's back.
/// </summary>
public sealed class CredentialsStore
{
    public const string DefaultFileName = "credentials.pb";
    public const string UnreadableSuffix = ".unreadable";

    private readonly IPrivateKeySealer? m_sealer;

    /// <param name="sealer">Seals the private key; without one it is stored bare (tests, tools).</param>
    public CredentialsStore(string path, IPrivateKeySealer? sealer)
    {
        Path = path;
        m_sealer = sealer;
    }

    public string Path { get; }

    /// <summary>"Credentials[.suffix].&lt;environment&gt;.pb", the environment written file-safe.</summary>
    public static string FileName(string environmentID, string? suffix)
    {
        ArgumentNullException.ThrowIfNull(environmentID);
        string s = string.IsNullOrEmpty(suffix) ? "" : "." + suffix;
        return "Credentials" + s + "." + Quorel.Utils.StringUtils.MakeSafeFilename(environmentID) + ".pb";
    }

    public static string PathFor(string dataFolder, string environmentID, string? suffix) =>
        System.IO.Path.Combine(dataFolder, FileName(environmentID, suffix));

    public CredentialsRead Read()
    {
        byte[] content;
        try
        {
            if (!File.Exists(Path)) return new CredentialsRead(CredentialsStatus.Missing, null, null);
            content = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new CredentialsRead(CredentialsStatus.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable($"cannot be opened ({e.GetType().Name})");
        }

        AccountCredentials stored;
        try
        {
            stored = AccountCredentials.Parser.ParseFrom(content);
        }
        catch (InvalidProtocolBufferException)
        {
            return Unreadable("is not a credentials record");
        }
        if (stored.ID.IsEmpty) return Unreadable("holds no account id");
        if (!ECDHE_ECDSA.IsValidPublicKey(stored.PublicKey.ToByteArray())) return Unreadable("holds no valid public key");

        byte[] privateKey;
        try
        {
            privateKey = OpenPrivateKey(stored.PrivateKey.Span);
        }
        catch (CryptographicException e)
        {
            return Unreadable("has a private key that cannot be unsealed: " + e.Message);
        }
        try
        {
            if (!ECDHE_ECDSA.PublicKeyOf(privateKey).AsSpan().SequenceEqual(stored.PublicKey.Span)) return Unreadable("holds keys that do not belong together");
        }
        catch (CryptographicException)
        {
            return Unreadable("holds no valid private key");
        }

        var credentials = new AccountCredentials { ID = stored.ID, PublicKey = stored.PublicKey, PrivateKey = ByteString.CopyFrom(privateKey) };
        CryptographicOperations.ZeroMemory(privateKey);
        return new CredentialsRead(CredentialsStatus.Loaded, credentials, null);
    }

    /// <summary>Stores the credentials (private key given bare; it is sealed here). Raises on failure, leaving the old file.</summary>
    public void Write(AccountCredentials credentials)
    {
        if (credentials.ID.IsEmpty) throw new ArgumentException("Credentials without an account id are not stored.", nameof(credentials));
        var stored = credentials.Clone();
        if (m_sealer != null) stored.PrivateKey = ByteString.CopyFrom(m_sealer.Seal(credentials.PrivateKey.Span));
        AtomicFile.Write(Path, stored.ToByteArray(), keepBackup: true);
    }

    /// <summary>
    /// Renames an unreadable file out of the way (only once the player has agreed to start a new account) and
    /// returns where it went; null when there was no file.
    /// </summary>
    public string? MoveAside()
    {
        if (!File.Exists(Path)) return null;
        string target = Path + UnreadableSuffix;
        for (int i = 1; File.Exists(target); i++) target = Path + UnreadableSuffix + "." + i.ToString(CultureInfo.InvariantCulture);
        File.Move(Path, target);
        return target;
    }

    /// <summary>Deletes the file; true when one was there.</summary>
    public bool Delete()
    {
        if (!File.Exists(Path)) return false;
        File.Delete(Path);
        return true;
    }

    // A bare scalar has at most 32 bytes; anything longer is the sealed form.
    private byte[] OpenPrivateKey(ReadOnlySpan<byte> field)
    {
        if (field.Length <= Curve25519.PrivateKeyMaxSize) return field.ToArray();
        if (m_sealer == null) throw new CryptographicException("the private key is sealed and no key store is available");
        return m_sealer.Unseal(field);
    }

    private CredentialsRead Unreadable(string why) => new(CredentialsStatus.Unreadable, null, $"The credentials file {System.IO.Path.GetFileName(Path)} {why}");
}
