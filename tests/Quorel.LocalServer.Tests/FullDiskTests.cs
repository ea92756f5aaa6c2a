/*
 * Runs the local server on a small mounted disk that is filled on purpose. One account is saved
 * while there is room, then a real client tries to log in and must be refused with a message.
 * After space is freed, a second host on the same folder must still know the first account.
 */
using InternalProtocol;
using Quorel.Engine;
using Quorel.LocalServer.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>The local server's folder on a real, small disk that fills up: a refusal, and nothing saved is lost.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly SmallDisk m_disk = SmallDisk.TryMount(out _) ?? throw new InvalidOperationException("No small disk");

    public void Dispose() => m_disk.Dispose();

    [FullDiskFact]
    public void ANewAccountOnAFullDiskIsRefusedWithAMessageAndTheAccountsSavedBeforeStay()
    {
        // Announced before the disk is filled, because the failed save is going to log this error.
        StrictLog.Expect(LogType.Error, "A new account could not be saved");
        AccountStore.Account saved;
        var refusals = new List<LoginResponse>();
        using (var host = new LocalServerHost(m_disk.Folder))
        {
            saved = host.Server.Accounts.Create([1, 2, 3]);
            m_disk.Fill();
            // The client's folder lies in the temporary directory and not on the small disk, so
            // only the server runs out of space.
            using var client = new MetaPeer(Path.Combine(Path.GetTempPath(), "quorel-full-" + Guid.NewGuid().ToString("N")), "player");
            client.Client.OnLoginFailed += refusals.Add;
            client.Client.Connect(System.Net.IPAddress.Loopback, host.Server.Port, host.PublicKey, host.BuildKey, client.Credentials, null);
            client.Until(() => refusals.Count > 0, "the refusal");
            Directory.Delete(client.Folder, recursive: true);
        }

        Assert.Equal((LoginResponse.Types.StatusCode.LoginRestricted, LoopbackServer.CannotSaveMessage), (refusals[0].Status, refusals[0].Message));
        // Makes room before the restart, since the new host creates another account at the end.
        m_disk.Empty();
        using var again = new LocalServerHost(m_disk.Folder);
        Assert.Equal(1, again.Server.Accounts.Count);
        Assert.Equal(saved.UserID, again.Server.Accounts.Find(saved.ID)?.UserID);
        // The id the refused account would have had is never given either: ids only grow.
        Assert.True(again.Server.Accounts.Create([4]).UserID > saved.UserID);
    }
}
