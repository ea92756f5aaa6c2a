/*
 * Checks that accounts, characters and meta progress on the local server outlast restarts, damaged
 * files and a full disk. The test framework builds a new instance for each test, so each works in
 * its own temporary folder. A restart is played by disposing a host or store and constructing
 * another on the same folder. The tests that start a host send its log through Lines, and Problems
 * then shows what was reported. An expected error has to be announced to StrictLog before the step
 * that logs it.
 */
using System.Text.Json;
using InternalProtocol;
using Microsoft.Extensions.Logging;
using Proto;
using Quorel.Engine;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>
/// The local server's state in its database: what earlier versions saved in whole files is taken in once and kept,
/// a damaged file is kept aside and never gives an old id to a new account, and a full disk refuses a change
/// instead of losing it or what was saved before.
/// </summary>
public sealed class StateStoreTests : IDisposable
{
    /// <summary>
    /// Sixteen bytes as hex. The old accounts file ties this ID to user 4250 and the old characters
    /// file uses it as its key, so both must be written with the same text.
    /// </summary>
    private const string AccountID = "00112233445566778899AABBCCDDEEFF";

    private readonly string m_data = Path.Combine(Path.GetTempPath(), "quorel-state-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Locked on itself for both adding and reading, so a line logged from another thread cannot
    /// change the list while Problems enumerates it.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> m_lines = new();

    public StateStoreTests()
    {
        PackagedData.EnsureLoaded();
        // Creates m_data as well, being its parent. The folder must exist before WriteLegacyFiles
        // writes into it or a test opens a MetaStore there without a host.
        Directory.CreateDirectory(Folder);
        Lines = ServerLogs.ToEngineLog((level, _, text) =>
        {
            lock (m_lines) m_lines.Add((level, text));
        });
    }

    // The servers' lines: into the test's strict capture, and kept here.
    private ILoggerFactory Lines { get; }

    /// <summary>
    /// Runs after the test method has disposed its own hosts and stores. A store left open can make
    /// the deletion throw where open files cannot be deleted, and that fails the test.
    /// </summary>
    public void Dispose() => Directory.Delete(m_data, recursive: true);

    private string Folder => Path.Combine(m_data, LocalServerHost.FolderName);

    /// <summary>
    /// A copy of the texts logged at Warning or above. Tests pass it to Assert.Single to prove that
    /// a trouble is reported once, not once per attempt.
    /// </summary>
    private string[] Problems
    {
        get
        {
            lock (m_lines) return m_lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToArray();
        }
    }

    [Fact]
    public void TheFilesOfEarlierVersionsAreTakenInOnceAndNothingSavedIsLost()
    {
        WriteLegacyFiles();

        // The block closes the first server before the second one starts on the same folder below.
        using (var play = new LocalPlay(m_data, Lines))
        {
            AssertLegacyStateKept(play);
            // An id above every id handed out before.
            Assert.True(play.Host.Server.Accounts.Create([7]).UserID > 4250);
        }
        // An imported file is renamed, not deleted: its old name is gone and the name with the
        // suffix exists.
        foreach (string file in new[] { AccountStore.FileName, CharacterService.FileName, MetaStore.FileName })
        {
            Assert.False(File.Exists(Path.Combine(Folder, file)));
            Assert.True(File.Exists(Path.Combine(Folder, file + MetaStore.ImportedSuffix)));
        }

        // This start finds no file under the old names, so the same state now has to come from the
        // database. Gold must still be 500, neither lost nor added a second time.
        using var again = new LocalPlay(m_data, Lines);
        AssertLegacyStateKept(again);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ADamagedAccountsFileNeverGivesItsIdsOrTheirProgressToANewAccount()
    {
        WriteLegacyFiles();
        // With this file unreadable, the meta file is the only one written here that still holds
        // user ID 4250. An ID counter that started afresh could reach 4250 and hand Ann's progress
        // to a stranger.
        File.WriteAllText(Path.Combine(Folder, AccountStore.FileName), "{ not json");
        StrictLog.Expect(LogType.Error, "cannot be read");

        using var play = new LocalPlay(m_data, Lines);
        var made = play.Host.Server.Accounts.Create([9]);

        Assert.True(made.UserID > 4250, $"A new account got the old id {made.UserID}");
        // Gives 1 only if the new account has both the 500 gold and the name Ann, so 0 means that
        // it did not inherit the old progress.
        Assert.Equal(0, play.Meta.With(made.UserID, a => a.Count(MetaService.Gold) == 500 && a.PlayerName == "Ann" ? 1 : 0));
        string line = Assert.Single(Problems);
        Assert.Contains($"{AccountStore.FileName} in {Folder}", line, StringComparison.Ordinal);
        // Exactly one file was set aside, and it still holds the damaged text unchanged.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(Folder, AccountStore.FileName + ".unreadable-*"))));
    }

    [Fact]
    public void ADamagedDatabaseIsKeptAsideToldOnceAndItsIdsAreNeverGivenAgain()
    {
        int last;
        using (var host = new LocalServerHost(m_data, logging: Lines))
        {
            host.Server.Accounts.Create([1]);
            // The second of two IDs, so it is the highest one handed out. The host is closed after
            // this, before its database is overwritten.
            last = host.Server.Accounts.Create([2]).UserID;
        }
        string database = Path.Combine(Folder, StateStore.FileName);
        // Replaces the whole content with 19 bytes of text and 4096 zeros, so the last ID handed
        // out can no longer be read from this file.
        File.WriteAllBytes(database, [.. System.Text.Encoding.ASCII.GetBytes("this is no database"), .. new byte[4096]]);
        StrictLog.Expect(LogType.Error, "cannot be read");

        using (var host = new LocalServerHost(m_data, logging: Lines))
        {
            Assert.Equal(0, host.Server.Accounts.Count);
            // The accounts are gone, yet numbering goes on above the old IDs instead of starting
            // over.
            Assert.True(host.Server.Accounts.Create([3]).UserID > last);
        }
        string line = Assert.Single(Problems);
        Assert.Contains($"{StateStore.FileName} in {Folder}", line, StringComparison.Ordinal);
        // The log line must name the very file that was set aside, so that a reader of the log can
        // find it.
        Assert.Contains(Path.GetFileName(Assert.Single(Directory.GetFiles(Folder, StateStore.FileName + ".unreadable-*"))), line, StringComparison.Ordinal);
    }

    [Fact]
    public void AFullDiskRefusesANewAccountWithAMessageAndKeepsTheAccountsSavedBefore()
    {
        StrictLog.Expect(LogType.Error, "database or disk is full");
        using var host = new LocalServerHost(m_data, logging: Lines);
        var saved = host.Server.Accounts.Create([5]);
        host.Server.Accounts.Store!.Fill();
        // Proves that the store really refuses writes before a client depends on it. Without this,
        // a failure further down could simply mean that the disk was not full.
        Assert.Throws<StoreWriteException>(() => host.Server.Accounts.Store!.Write("probe", "1", new string('z', 100)));
        using var client = new MetaPeer(Path.Combine(m_data, "client"), "player");
        var refusals = new List<LoginResponse>();
        // Connects by hand because MetaPeer.LogIn waits for OnConnected, which a refused login
        // does not raise. The handler is added before Connect so that the refusal cannot be
        // missed.
        client.Client.OnLoginFailed += refusals.Add;
        client.Client.Connect(System.Net.IPAddress.Loopback, host.Server.Port, host.PublicKey, host.BuildKey, client.Credentials, null);

        try
        {
            client.Until(() => refusals.Count > 0, "the refusal");
        }
        catch (TimeoutException)
        {
            // Replaces the plain timeout text with the server's own problem lines, which say more
            // about why no refusal came.
            throw new TimeoutException(string.Join("\n", Problems));
        }

        Assert.Equal(LoginResponse.Types.StatusCode.LoginRestricted, refusals[0].Status);
        Assert.Equal(LoopbackServer.CannotSaveMessage, refusals[0].Message);
        // The probe and the refused login both meet the full disk, yet only one problem line may
        // result.
        Assert.Contains("database or disk is full", Assert.Single(Problems), StringComparison.Ordinal);
        Assert.False(File.Exists(client.Credentials));
        // Opens a second store on the folder while the host is still running, so it sees what was
        // saved and not the host's memory. The count of 1 shows that the refused account left
        // nothing behind.
        using var reopened = new AccountStore(Path.Combine(Folder, AccountStore.FileName));
        Assert.Equal(saved.UserID, reopened.Find(saved.ID)?.UserID);
        Assert.Equal(1, reopened.Count);
    }

    [Fact]
    public void AFullDiskRefusesANewCharacterAndKeepsTheCharactersSavedBefore()
    {
        StrictLog.Expect(LogType.Error, "database or disk is full");
        using var play = new LocalPlay(m_data, Lines);
        using var player = new MetaPeer(Path.Combine(m_data, "client"), "player");
        // Both types are recorded before the login, since MetaPeer keeps only messages that arrive
        // after Record.
        player.Record<CharacterCreated>();
        player.Record<CharacterCreationFailed>();
        player.LogIn(play.Host.Server);
        player.Send(new CreateCharacter { Name = "First", ClassID = 1 });
        player.Until(() => player.Of<CharacterCreated>().Any(), "the first character");
        var state = play.Characters.Account(play.Host.Server.Sessions.Single().Account!.ID)!;

        // Filled only after the first character is confirmed, so there is something saved that the
        // refusal could harm.
        StoreOf(play.Characters).Fill();
        player.Send(new CreateCharacter { Name = "Second", ClassID = 1 });
        player.Until(() => player.Of<CharacterCreationFailed>().Any(), "the refusal");

        Assert.Equal(CharacterCreationFailureReason.UnknownError, player.Of<CharacterCreationFailed>().Single().Reason);
        Assert.Equal(["First"], state.Characters.Select(c => c.Name));
        Assert.Contains("database or disk is full", Assert.Single(Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void MetaChangesMadeWhileTheDiskIsFullStayInMemoryAndAreWrittenOnceThereIsRoom()
    {
        // This test uses the store without a host, so problems arrive in this logger and not in
        // Problems.
        var log = new Quorel.Core.MemoryLogger();
        var store = new MetaStore(Folder, log);
        var account = new MetaAccount(4300);
        account.AddItem(MetaService.Gold, 100);
        store.Save([account]);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        store.Store.Fill();
        account.AddItem(MetaService.Gold, 50);
        store.Save([account]);
        // False means that the change was still unwritten when the second ran out.
        Assert.False(store.Flush(TimeSpan.FromSeconds(1)));
        Assert.NotNull(store.WriteFailure);
        Assert.Contains("database or disk is full", Assert.Single(log.Problems).Message, StringComparison.Ordinal);
        // What was saved before is still there.
        using (var meanwhile = new MetaStore(Folder))
        {
            // A separate store reads 100, the last amount written, although the account in memory
            // already holds 150.
            Assert.Equal(100, meanwhile.Load(4300)!.Count(MetaService.Gold));
        }

        store.Store.Unfill();
        // Save is not called again, so the 150 read at the end can only come from the change the
        // store kept after its failed write.
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Null(store.WriteFailure);
        store.Dispose();
        using var after = new MetaStore(Folder);
        Assert.Equal(150, after.Load(4300)!.Count(MetaService.Gold));
    }

    [Fact]
    public void AnItemKeepsWhatItWasGrantedForAcrossARestart()
    {
        // A season's pass token: without its season it is no pass after the restart.
        var account = new MetaAccount(4301);
        var token = account.AddItem(MetaService.Gold, 1);
        token.Context = MetaService.SeasonTokenContext;
        token.EventID = 77;
        token.ExpiresAt = 123_456_789;
        token.Character = 2;
        // Has none of the optional values set, to show that the store does not fill them in on
        // loading.
        var plain = account.AddItem(MetaService.Gold + 1, 3);
        using (var store = new MetaStore(Folder))
        {
            store.Save([account]);
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }
        using var after = new MetaStore(Folder);
        var loaded = after.Load(4301)!;
        Assert.Equal(token, loaded.Items[token.ItemID]);
        Assert.Equal(plain, loaded.Items[plain.ItemID]);
        // Unset must stay unset: an event ID brought back as 0 would count as present.
        Assert.False(loaded.Items[plain.ItemID].HasEventID);
    }

    /// <summary>
    /// Finds the private field by its name, so renaming m_store still compiles but makes this throw
    /// when the test runs.
    /// </summary>
    private static StateStore StoreOf(CharacterService service) =>
        (StateStore)typeof(CharacterService).GetField("m_store", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(service)!;

    /// <summary>
    /// Writes three files that describe one player: the accounts file links AccountID to user 4250,
    /// the characters file is keyed by AccountID and the meta file by the user ID. Call it before a
    /// host opens the folder, because the import happens at start.
    /// </summary>
    private void WriteLegacyFiles()
    {
        File.WriteAllText(Path.Combine(Folder, AccountStore.FileName), JsonSerializer.Serialize(new
        {
            LastUserID = 4250,
            Accounts = new[] { new { ID = AccountID, PublicKey = Convert.ToBase64String([4, 1, 2]), UserID = 4250 } },
        }));
        File.WriteAllText(Path.Combine(Folder, CharacterService.FileName), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [AccountID] = new { Name = "Ann", LastUsed = 0, Characters = new[] { new { Slot = 0, Name = "Ann", ClassID = 1, Gender = 0, CharacterID = 7L, Level = 3 } } },
        }));
        File.WriteAllText(Path.Combine(Folder, MetaStore.FileName), JsonSerializer.Serialize(new[]
        {
            new { UserID = 4250, PlayerName = "Ann", Items = new[] { new { ItemID = 1000L, TypeID = MetaService.Gold, StackSize = 500L } } },
        }));
    }

    private static void AssertLegacyStateKept(LocalPlay play)
    {
        // Follows the links between the files: the ID bytes lead to user 4250 and to the
        // character, and 4250 leads to the gold and the name.
        byte[] id = Convert.FromHexString(AccountID);
        Assert.Equal(4250, play.Host.Server.Accounts.Find(id)?.UserID);
        var character = Assert.Single(play.Characters.Account(id)!.Characters);
        Assert.Equal(("Ann", 3), (character.Name, character.Level));
        Assert.Equal(500, play.Meta.With(4250, a => a.Count(MetaService.Gold)));
        Assert.Equal("Ann", play.Meta.With(4250, a => a.PlayerName));
    }
}
