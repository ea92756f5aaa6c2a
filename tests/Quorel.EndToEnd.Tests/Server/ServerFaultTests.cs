using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Tests.Support;

namespace Quorel.EndToEnd.Tests.Server;

/// <summary>What a player sees when the local server meets a fault: a damaged file of its own.</summary>
public sealed class ServerFaultTests
{
    [Fact]
    public void APlayerWhoseAccountTheServerLostIsToldWhyAndGetsANewIdInTheWindow()
    {
        using var game = new LocalGame(server => server.Match.Options.Tutorial = false);
        var player = new Player(game);
        game.StartClient();
        player.Press("Start");
        player.Press("Decline");
        player.WaitToSee("Choose a Class");
        int before = NetClient.ClientID;
        game.StopClient();

        string database = Path.Combine(game.Folder, LocalServerHost.FolderName, StateStore.FileName);
        StrictLog.Expect(LogType.Error, $"The local server's state {StateStore.FileName} in {Path.GetDirectoryName(database)} cannot be read");
        StrictLog.Expect(LogType.Warning, "The server knows no account of the stored id");
        game.RestartServer(() => File.WriteAllText(database, "not a database, whatever it was"));

        game.StartClient();
        player.Press("Start");
        // Told on the character screen, where the new account's way goes on.
        player.WaitToSee("Choose a Class");
        player.WaitToSee("The server no longer knows your account", exact: false);
        // The message names the file the server could not read and where it is kept now.
        string told = Assert.Single(player.Texts(), t => t.Contains("no longer knows", StringComparison.Ordinal));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(database)!, StateStore.FileName + ".unreadable-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains($"{StateStore.FileName} in {Path.GetDirectoryName(database)}", told, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), told, StringComparison.Ordinal);
        Assert.Equal("not a database, whatever it was", File.ReadAllText(aside));
        player.Press("OK");
        player.WaitNotToSee("The server no longer knows your account", exact: false);
        // A new account, never the old id (and whatever was saved under it).
        Assert.True(NetClient.ClientID > before, $"The new account got id {NetClient.ClientID}, the lost one had {before}");
    }
}
