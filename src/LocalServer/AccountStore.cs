using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quorel.LocalServer;

/// <summary>Accounts by id: the public key that signs their logins and the user id they get. Shared by servers.</summary>
public sealed class AccountStore
{
    public const int IDSize = 16;

    private readonly ConcurrentDictionary<string, Account> m_accounts = new();
    private int m_nextUserID = 4241;

    public sealed record Account(byte[] ID, byte[] PublicKey, int UserID);

    public int Count => m_accounts.Count;

    public Account Create(byte[] publicKey)
    {
        var account = new Account(RandomNumberGenerator.GetBytes(IDSize), (byte[])publicKey.Clone(), Interlocked.Increment(ref m_nextUserID));
        m_accounts[Convert.ToHexString(account.ID)] = account;
        return account;
    }

    public Account? Find(ReadOnlySpan<byte> id) => m_accounts.GetValueOrDefault(Convert.ToHexString(id));

    public bool Forget(ReadOnlySpan<byte> id) => m_accounts.TryRemove(Convert.ToHexString(id), out _);
}
