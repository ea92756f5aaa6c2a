using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>
/// Accounts by id: the public key that signs their logins and the user id they get. Shared by servers. Given a
/// file, the accounts are kept in the server's database (<see cref="StateStore"/>) next to it, each new account
/// written before it is answered, so a client's stored credentials stay valid when local play starts again. The
/// "accounts.json" of earlier versions is taken in once and kept as "accounts.json.imported". A user id is never
/// handed out twice: the last one is also kept in a file of its own, so neither a damaged database nor a damaged
/// accounts file gives an old id (and the progress saved under it) to a new account.
/// </summary>
public sealed class AccountStore : IDisposable
{
    public const int IDSize = 16;
    public const string FileName = "accounts.json";
    public const string LastUserIDFileName = "last-user-id";
    private const int FirstUserID = 4241;
    private const string Kind = "account";
    private const string LastUserID = "last_user_id";

    private readonly ConcurrentDictionary<string, Account> m_accounts = new();
    private readonly StateStore? m_store;
    private readonly string? m_lastIDFile;
    private readonly object m_createGate = new();
    private int m_nextUserID = FirstUserID;

    public sealed record Account(byte[] ID, byte[] PublicKey, int UserID);

    private sealed record StoredAccount(string ID, string PublicKey, int UserID);

    private sealed record StoredFile(int LastUserID, List<StoredAccount> Accounts);

    private sealed record AccountRecord(string PublicKey, int UserID);

    /// <param name="file">Where the accounts of earlier versions were kept; the database goes next to it. None: in memory only.</param>
    /// <param name="problem">Hears what went wrong: a damaged file kept aside (named), a write the disk refused.</param>
    public AccountStore(string? file = null, Action<string>? problem = null)
    {
        if (file == null) return;
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        m_lastIDFile = Path.Combine(folder, LastUserIDFileName);
        Problem = problem ?? (_ => { });
        m_store = new StateStore(folder, damaged =>
        {
            Lost = damaged;
            Problem(damaged);
        });
        try
        {
            Import(file);
            foreach (var (key, json) in m_store.ReadAll(Kind))
            {
                var record = JsonSerializer.Deserialize<AccountRecord>(json) ?? throw new JsonException("empty account record " + key);
                m_accounts[key] = new Account(Convert.FromHexString(key), Convert.FromBase64String(record.PublicKey), record.UserID);
            }
            m_nextUserID = new[] { FirstUserID, (int)(m_store.ReadNumber(LastUserID) ?? 0), ReadLastIDFile(), HighestMetaUserID(folder) }
                .Concat(m_accounts.Values.Select(a => a.UserID)).Max();
        }
        catch
        {
            m_store.Dispose();
            throw;
        }
    }

    public int Count => m_accounts.Count;

    /// <summary>Where the accounts are kept; none in memory.</summary>
    public string? FilePath => m_store?.FilePath;

    internal Action<string> Problem { get; } = _ => { };

    /// <summary>
    /// Why accounts made before this start are gone, naming the file kept aside; none when nothing was lost. A
    /// player whose account is not found is told this, so a new account never comes as a silent surprise.
    /// </summary>
    public string? Lost { get; private set; }

    internal StateStore? Store => m_store;

    /// <summary>
    /// A new account, written before it is returned. Raises <see cref="StoreWriteException"/> when the disk refuses
    /// the write; no account is then made, and the id it would have had is not given to another.
    /// </summary>
    public Account Create(byte[] publicKey)
    {
        lock (m_createGate)
        {
            var account = new Account(RandomNumberGenerator.GetBytes(IDSize), (byte[])publicKey.Clone(), Interlocked.Increment(ref m_nextUserID));
            string key = Convert.ToHexString(account.ID);
            if (m_store != null)
            {
                try
                {
                    // The id first: an account stored without it could see its id handed out again after a damage.
                    AtomicFile.Write(m_lastIDFile!, System.Text.Encoding.ASCII.GetBytes(account.UserID.ToString(CultureInfo.InvariantCulture)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StoreWriteException($"Writing {m_lastIDFile} failed: {e.Message}", e);
                }
                m_store.Write([(Kind, key, JsonSerializer.Serialize(new AccountRecord(Convert.ToBase64String(account.PublicKey), account.UserID)))], [(LastUserID, account.UserID)]);
            }
            m_accounts[key] = account;
            return account;
        }
    }

    public Account? Find(ReadOnlySpan<byte> id) => m_accounts.GetValueOrDefault(Convert.ToHexString(id));

    public bool Forget(ReadOnlySpan<byte> id)
    {
        string key = Convert.ToHexString(id);
        if (!m_accounts.ContainsKey(key)) return false;
        m_store?.Write(Kind, key, null);
        return m_accounts.TryRemove(key, out _);
    }

    public void Dispose() => m_store?.Dispose();

    // The whole-file accounts of earlier versions, taken in once and kept under another name. An unreadable one is
    // kept aside; ids stay above every id that file or the meta state handed out.
    private void Import(string file)
    {
        if (!File.Exists(file)) return;
        StoredFile read;
        List<Account> accounts;
        try
        {
            read = JsonSerializer.Deserialize<StoredFile>(File.ReadAllBytes(file)) ?? throw new JsonException("empty account file");
            accounts = (read.Accounts ?? []).Select(s => new Account(Convert.FromHexString(s.ID), Convert.FromBase64String(s.PublicKey), s.UserID)).ToList();
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or IOException)
        {
            // Never write over accounts we could not read.
            string aside = AtomicFile.SetAside(file);
            Lost = $"The local server's accounts {Path.GetFileName(file)} in {Path.GetDirectoryName(Path.GetFullPath(file))} cannot be read ({e.Message}); kept as {Path.GetFileName(aside)}. Their players get new accounts with new ids";
            Problem(Lost);
            return;
        }
        int last = accounts.Select(a => a.UserID).Append(read.LastUserID).Max();
        m_store!.Write(accounts.Select(a => (Kind, Convert.ToHexString(a.ID), (string?)JsonSerializer.Serialize(new AccountRecord(Convert.ToBase64String(a.PublicKey), a.UserID)))),
            [(LastUserID, Math.Max(last, (int)(m_store.ReadNumber(LastUserID) ?? 0)))]);
        File.Move(file, file + Meta.MetaStore.ImportedSuffix, overwrite: true);
    }

    private int ReadLastIDFile()
    {
        try
        {
            return File.Exists(m_lastIDFile) && int.TryParse(File.ReadAllText(m_lastIDFile!).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int last) ? last : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The meta state is kept per user id, also the whole-file state of earlier versions: a new account must never
    // find progress there.
    private int HighestMetaUserID(string folder)
    {
        int highest = m_store!.ReadAll(Meta.MetaStore.Kind).Keys.Select(k => int.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0).DefaultIfEmpty(0).Max();
        string legacy = Path.Combine(folder, Meta.MetaStore.FileName);
        try
        {
            if (File.Exists(legacy))
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(legacy));
                foreach (var entry in document.RootElement.EnumerateArray())
                {
                    if (entry.TryGetProperty("UserID", out var id) && id.TryGetInt32(out int user)) highest = Math.Max(highest, user);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // What cannot be read here is kept aside by the meta store, and holds no id this one could reuse.
        }
        return highest;
    }
}
