/*
 * Checks that accounts survive a restart of the local server and that a damaged account file is
 * set aside instead of overwritten. Each test works in a temporary folder of its own, which is
 * deleted afterwards. A restart is played by opening a second host or store on the same folder.
 */
namespace Quorel.LocalServer.Tests;

public sealed class AccountStoreTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-accounts-" + Guid.NewGuid().ToString("N"));

    public AccountStoreTests() => Directory.CreateDirectory(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// This property hides the System.IO class of the same name, which is why the calls below spell
    /// out the full name.
    /// </summary>
    private string File => Path.Combine(m_folder, AccountStore.FileName);

    [Fact]
    public void AccountsMadeByOneHostAreKnownToTheNext()
    {
        AccountStore.Account made, forgotten;
        // The block disposes the first host before the second one opens the same folder.
        using (var host = new LocalServerHost(m_folder))
        {
            made = host.Server.Accounts.Create([1, 2, 3]);
            forgotten = host.Server.Accounts.Create([4, 5, 6]);
            Assert.True(host.Server.Accounts.Forget(forgotten.ID));
        }

        using var again = new LocalServerHost(m_folder);
        var found = again.Server.Accounts.Find(made.ID);
        Assert.NotNull(found);
        Assert.Equal(made.PublicKey, found.PublicKey);
        Assert.Equal(made.UserID, found.UserID);
        Assert.Null(again.Server.Accounts.Find(forgotten.ID));
        // User ids are never handed out twice, even after a restart.
        Assert.True(again.Server.Accounts.Create([7]).UserID > forgotten.UserID);
    }

    /// <summary>
    /// The second case is well-formed JSON, so parsing alone is not enough: an entry that cannot be
    /// accepted makes the whole file count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"LastUserID\":5,\"Accounts\":[{\"ID\":\"zz\",\"PublicKey\":\"AQID\",\"UserID\":5}]}")]
    public void AnUnreadableFileIsKeptAsideAndNeverWrittenOver(string content)
    {
        System.IO.File.WriteAllText(File, content);

        var store = new AccountStore(File);
        var made = store.Create([1]);

        Assert.Equal(1, store.Count);
        var aside = Assert.Single(Directory.GetFiles(m_folder, AccountStore.FileName + ".unreadable-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        // What a player whose account is gone is told names both files.
        Assert.Contains($"{AccountStore.FileName} in {m_folder}", store.Lost);
        Assert.Contains(Path.GetFileName(aside), store.Lost);
        // Reading the folder again shows that the new account was saved under the normal name and
        // that the loss is not reported a second time.
        using var next = new AccountStore(File);
        Assert.NotNull(next.Find(made.ID));
        Assert.Null(next.Lost);
    }
}
