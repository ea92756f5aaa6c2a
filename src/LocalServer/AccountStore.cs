using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>
/// Accounts by id: the public key that signs their logins and the user id they get. Shared by servers. Given a
/// file, the accounts are read from it at start and written back on every change, so a client's stored
/// credentials stay valid when local play starts again.
/// </summary>
public sealed class AccountStore
{
    public const int IDSize = 16;
    public const string FileName = "accounts.json";
    private const int FirstUserID = 4241;

    private readonly ConcurrentDictionary<string, Account> m_accounts = new();
    private readonly string? m_file;
    private readonly object m_saveGate = new();
    private int m_nextUserID = FirstUserID;

    public sealed record Account(byte[] ID, byte[] PublicKey, int UserID);

    private sealed record StoredAccount(string ID, string PublicKey, int UserID);

    private sealed record StoredFile(int LastUserID, List<StoredAccount> Accounts);

    public AccountStore(string? file = null)
    {
        m_file = file;
        if (file == null || !File.Exists(file)) return;
        try
        {
            var read = JsonSerializer.Deserialize<StoredFile>(File.ReadAllBytes(file)) ?? throw new JsonException("empty account file");
            m_nextUserID = Math.Max(FirstUserID, read.LastUserID);
            foreach (var stored in read.Accounts ?? [])
            {
                var account = new Account(Convert.FromHexString(stored.ID), Convert.FromBase64String(stored.PublicKey), stored.UserID);
                m_accounts[stored.ID.ToUpperInvariant()] = account;
                m_nextUserID = Math.Max(m_nextUserID, account.UserID);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            // Never write over accounts we could not read: keep the file aside and start empty.
            m_accounts.Clear();
            m_nextUserID = FirstUserID;
            File.Move(file, file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), overwrite: true);
        }
    }

    public int Count => m_accounts.Count;

    public Account Create(byte[] publicKey)
    {
        var account = new Account(RandomNumberGenerator.GetBytes(IDSize), (byte[])publicKey.Clone(), Interlocked.Increment(ref m_nextUserID));
        m_accounts[Convert.ToHexString(account.ID)] = account;
        Save();
        return account;
    }

    public Account? Find(ReadOnlySpan<byte> id) => m_accounts.GetValueOrDefault(Convert.ToHexString(id));

    public bool Forget(ReadOnlySpan<byte> id)
    {
        if (!m_accounts.TryRemove(Convert.ToHexString(id), out _)) return false;
        Save();
        return true;
    }

    private void Save()
    {
        if (m_file == null) return;
        lock (m_saveGate)
        {
            var accounts = m_accounts.Values.OrderBy(a => a.UserID)
                .Select(a => new StoredAccount(Convert.ToHexString(a.ID), Convert.ToBase64String(a.PublicKey), a.UserID))
                .ToList();
            // The last id handed out is kept too, so an id is never given twice, not even after a forgotten account.
            var stored = new StoredFile(Volatile.Read(ref m_nextUserID), accounts);
            AtomicFile.Write(m_file, JsonSerializer.SerializeToUtf8Bytes(stored), keepBackup: false);
        }
    }
}
