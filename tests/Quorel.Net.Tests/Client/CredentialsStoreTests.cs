/*
 * Checks that account credentials survive a round trip through a CredentialsStore file, that the
 * private key is sealed on disk, and that bad files and failed writes are reported without losing
 * data. Store() builds a new store and sealer on the same paths at each call, so what a write
 * leaves for a later read passes through the disk. That lets a test delete, damage or block a file
 * between the two steps.
 */
using Google.Protobuf;

namespace Quorel.Net.Tests.Client;

public sealed class CredentialsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each its own credentials file
    /// and key store.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-cred-" + Guid.NewGuid().ToString("N"));

    public CredentialsStoreTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string PathOf(string name) => Path.Combine(m_folder, name);

    private CredentialsStore Store(bool sealed_ = true) =>
        new(PathOf("Credentials.local.pb"), sealed_ ? new FileKeySealer(PathOf("keystore.bin")) : null);

    private static AccountCredentials NewAccount(string id)
    {
        var (pub, priv) = ECDHE_ECDSA.CreateKeys();
        return new AccountCredentials { ID = ByteString.CopyFromUtf8(id), PublicKey = ByteString.CopyFrom(pub), PrivateKey = ByteString.CopyFrom(priv) };
    }

    /// <summary>
    /// The hyphen in eu-1 comes out as 2D, its hex character code; an empty suffix adds no segment
    /// and no extra dot.
    /// </summary>
    [Theory]
    [InlineData("eu-1", "", "Credentials.eu2D1.pb")]
    [InlineData("local", "b", "Credentials.b.local.pb")]
    public void FileNamesArePerEnvironment(string environment, string suffix, string expected) =>
        Assert.Equal(expected, CredentialsStore.FileName(environment, suffix));

    [Fact]
    public void StoredCredentialsReadBackWithThePrivateKeySealedOnDisk()
    {
        var account = NewAccount("acc");
        Store().Write(account);
        // Parsing the file without the store shows the private key as it lies on disk.
        var raw = AccountCredentials.Parser.ParseFrom(File.ReadAllBytes(Store().Path));
        Assert.NotEqual(account.PrivateKey, raw.PrivateKey);
        Assert.DoesNotContain(Convert.ToHexString(account.PrivateKey.Span), Convert.ToHexString(File.ReadAllBytes(Store().Path)));

        var read = Store().Read();
        Assert.Equal(CredentialsStatus.Loaded, read.Status);
        Assert.Equal(account, read.Credentials);
    }

    [Fact]
    public void AFileWithABarePrivateKeyIsStillRead()
    {
        var account = NewAccount("old");
        Store(sealed_: false).Write(account);
        Assert.Equal(account, Store().Read().Credentials);
    }

    /// <summary>
    /// The first input ends inside a protobuf varint, since a byte of 0xFF announces another; the
    /// second is one complete length-delimited field and nothing more. Both must end as Unreadable.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x0A, 0x01, 0x41 })]
    public void AnUndecodableFileIsReportedAndLeftAlone(byte[] content)
    {
        File.WriteAllBytes(Store().Path, content);
        var read = Store().Read();
        Assert.Equal(CredentialsStatus.Unreadable, read.Status);
        Assert.Contains("Credentials.local.pb", read.Error);
        Assert.Equal(content, File.ReadAllBytes(Store().Path));
    }

    [Fact]
    public void ASealedKeyWithoutItsKeyStoreIsUnreadableNotMissing()
    {
        Store().Write(NewAccount("acc"));
        // The credentials file is still there, so the status must differ from Missing, which would
        // suggest that no account was ever stored.
        File.Delete(PathOf("keystore.bin"));
        Assert.Equal(CredentialsStatus.Unreadable, Store().Read().Status);
    }

    [Fact]
    public void OverwritingKeepsThePreviousFileAndMovingAsideNeverDeletes()
    {
        var first = NewAccount("first");
        Store().Write(first);
        Store().Write(NewAccount("second"));
        Assert.Equal("second", Store().Read().Credentials!.ID.ToStringUtf8());
        // The replaced file is a full credentials file, readable with the same key store that
        // sealed it.
        var backup = new CredentialsStore(Store().Path + AtomicFile.BackupSuffix, new FileKeySealer(PathOf("keystore.bin")));
        Assert.Equal(first, backup.Read().Credentials);

        var aside = Store().MoveAside();
        Assert.NotNull(aside);
        Assert.True(File.Exists(aside));
        Assert.Equal(CredentialsStatus.Missing, Store().Read().Status);
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFile()
    {
        var account = NewAccount("keep");
        // No earlier file exists here, so this write leaves the backup path free for the folder
        // created below.
        Store().Write(account);
        // A folder where the backup goes makes the write fail before the new file takes the old one's place.
        Directory.CreateDirectory(Store().Path + AtomicFile.BackupSuffix);
        Assert.ThrowsAny<Exception>(() => Store().Write(NewAccount("lost")));
        Assert.Equal(account, Store().Read().Credentials);
    }

    [Fact]
    public void StoredFilesAreReadableByTheUserOnlyAndALeftoverTemporaryFileIsNeverReused()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = Store();
        // The leftover is named like a temporary file and readable by others: a write that reused
        // it could pass those permissions on to the stored file.
        string leftover = store.Path + ".000000000000" + AtomicFile.TempSuffix;
        File.WriteAllBytes(leftover, [1, 2, 3]);
        File.SetUnixFileMode(leftover, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        store.Write(NewAccount("private"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf("keystore.bin")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(leftover));
    }
}
