namespace Quorel.LocalServer;

/// <summary>
/// Everything local play needs on the server side, started in process: the game server and its HTTP front, the
/// region list naming it, and the front end's account answers. Accounts' characters are kept under the data
/// folder next to the server's key.
/// </summary>
public sealed class LocalPlay : IDisposable
{
    public const string EnvironmentID = "local";
    public const string FirstInstance = "CHARACTER_SELECT";
    public const string Lobby = "LOBBY";

    /// <summary>Where an account waiting to be deleted logs in: no scene, only the offer to keep it.</summary>
    public const string DeletionPending = "DeletionPending";

    private readonly SourceLogger m_metaLog;

    /// <param name="clock">The server clock's source; the boot clock when none (a test gives its stepped clock).</param>
    /// <param name="ports">Where to listen; by default ports the system picks.</param>
    public LocalPlay(string dataFolder, Microsoft.Extensions.Logging.ILoggerFactory? logging = null, string? buildKey = null, Quorel.Net.INanoClock? clock = null, LocalPorts? ports = null)
    {
        ports ??= LocalPorts.Any;
        Host = new LocalServerHost(dataFolder, ports.Udp, ports.Http, logging, buildKey, clock);
        m_metaLog = Host.Server.Logging.Source("meta");
        // The first join after the login puts the player on the character screen.
        Host.Server.Options.InstanceID = FirstInstance;
        try
        {
            Regions = new RegionListServer([new RegionOffer(EnvironmentID, "Local server", Host.UdpAddress)], ports.Regions);
            Characters = new CharacterService(Host.Server, Path.Combine(dataFolder, LocalServerHost.FolderName), Lobby, FirstInstance);
            // The meta-game answers too (inventory, loadout, friends, inbox), so the screens have state to show.
            var characters = Characters;
            var meta = Meta = new Meta.MetaService(Host.Server, Path.Combine(dataFolder, LocalServerHost.FolderName)) { OwnsCharacters = false };
            // One character is one character: the one played is the account's name, class, level and talents.
            Characters.OnPlay = (session, c) => meta.PlayCharacter(session, c.Slot, c.CharacterID, c.Name, c.ClassID, c.Gender);
            Characters.OnDeleted = (session, c) => meta.ForgetCharacter(session.Account!.UserID, c.Slot);
            Characters.LevelOf = (session, c) => meta.LevelOf(session.Account!.UserID, c.Slot);
            meta.OnLevelChanged = characters.SendList;
            // The town, the dungeon runs and their queues, playing the character chosen on the character screen.
            Match = new Match.MatchServer(Host.Server, Meta, new Match.MatchOptions { Profiles = Profile });
            // A character new to the game goes from the character screen into the tutorial dungeon.
            var match = Match;
            Characters.EntersElsewhere = match.PlaysTutorial;
            // An account asked to be deleted is offered, at its next login, to be kept.
            var join = Host.Server.HelloJoin;
            Host.Server.HelloJoin = session => session.Account is { } a && meta.IsDeletionPending(a.UserID)
                ? new Proto.JoiningInstance { InstanceID = DeletionPending, FrameBaseTick = Host.Server.Now.Ticks }
                : join?.Invoke(session);
            Host.Server.OnMessage += OnAccountMessage;
        }
        catch
        {
            Match?.Dispose();
            Regions?.Dispose();
            Host.Dispose();
            throw;
        }
    }

    public LocalServerHost Host { get; }

    /// <summary>Where it listens.</summary>
    public LocalPorts Ports => new(Host.Server.Port, Host.Http.Port, Regions.Port);

    public RegionListServer Regions { get; }

    public CharacterService Characters { get; }

    public Meta.MetaService Meta { get; }

    public Match.MatchServer Match { get; }

    public void Dispose()
    {
        Host.Server.OnMessage -= OnAccountMessage;
        Match.Dispose();
        Characters.Dispose();
        // After the match: its last rewards are written too.
        Meta.CloseStore();
        Regions.Dispose();
        Host.Dispose();
    }

    // Receive thread, under the server lock.
    private void OnAccountMessage(ServerSession session, object message, Net.Channel.Type channel)
    {
        if (session.Account is not { } account || !session.LoggedIn) return;
        switch (message)
        {
            case Proto.RequestDeleteAccount:
                Meta.SetDeletionPending(account.UserID, true);
                m_metaLog.Log($"Account {account.UserID} asked to be deleted; its next login offers to keep it");
                break;
            case Proto.InstanceLoaded loaded when loaded.InstanceID == DeletionPending:
                Host.Server.Send<Proto.InstanceJoined>(session, null);
                break;
            case Proto.CancelDeleteAccount:
                if (!Meta.IsDeletionPending(account.UserID)) break;
                Meta.SetDeletionPending(account.UserID, false);
                // Kept: on to the character screen, as after any login.
                Host.Server.Send(session, new Proto.JoiningInstance { InstanceID = FirstInstance, FrameBaseTick = Host.Server.Now.Ticks });
                break;
        }
    }

    private Match.PlayerProfile? Profile(ServerSession session)
    {
        if (session.Account is not { } account || Characters.Account(account.ID) is not { } state) return null;
        var chosen = Characters.Played(account.ID) ?? state.Characters.FirstOrDefault();
        if (chosen == null) return null;
        var worn = Meta.With(account.UserID, a => a.LoadoutEntries().ToArray());
        return new Match.PlayerProfile(chosen.Name, chosen.ClassID, Meta.LevelOf(account.UserID, chosen.Slot), worn);
    }
}

/// <summary>The ports local play listens on: the game server's UDP port, its HTTP front and the region list; 0 lets the system pick.</summary>
public sealed record LocalPorts(int Udp, int Http, int Regions)
{
    public static readonly LocalPorts Any = new(0, 0, 0);
}
