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

    /// <param name="clock">The server clock's source; the boot clock when none (a test gives its stepped clock).</param>
    /// <param name="ports">Where to listen; by default ports the system picks.</param>
    public LocalPlay(string dataFolder, Microsoft.Extensions.Logging.ILoggerFactory? logging = null, string? buildKey = null, Quorel.Net.INanoClock? clock = null, LocalPorts? ports = null)
    {
        ports ??= LocalPorts.Any;
        Host = new LocalServerHost(dataFolder, ports.Udp, ports.Http, logging, buildKey, clock);
        // The first join after the login puts the player on the character screen.
        Host.Server.Options.InstanceID = FirstInstance;
        try
        {
            Regions = new RegionListServer([new RegionOffer(EnvironmentID, "Local server", Host.UdpAddress)], ports.Regions);
            Characters = new CharacterService(Host.Server, Path.Combine(dataFolder, LocalServerHost.FolderName), Lobby, FirstInstance);
            // The meta-game answers too (inventory, loadout, friends, inbox), so the screens have state to show.
            var characters = Characters;
            Meta = new Meta.MetaService(Host.Server, Path.Combine(dataFolder, LocalServerHost.FolderName))
            {
                OwnsCharacters = false,
                PlayerNameSource = session => session.Account is { } a ? characters.Account(a.ID)?.Name : null,
            };
            // The town, the dungeon runs and their queues, playing the character chosen on the character screen.
            Match = new Match.MatchServer(Host.Server, Meta, new Match.MatchOptions { Profiles = Profile });
            // A character new to the game goes from the character screen into the tutorial dungeon.
            var match = Match;
            Characters.EntersElsewhere = match.PlaysTutorial;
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
        Match.Dispose();
        Characters.Dispose();
        // After the match: its last rewards are written too.
        Meta.CloseStore();
        Regions.Dispose();
        Host.Dispose();
    }

    private Match.PlayerProfile? Profile(ServerSession session)
    {
        if (session.Account is not { } account || Characters.Account(account.ID) is not { } state) return null;
        var chosen = state.Characters.FirstOrDefault(c => c.Slot == state.LastUsed) ?? state.Characters.FirstOrDefault();
        return chosen == null ? null : new Match.PlayerProfile(chosen.Name, chosen.ClassID, Math.Max(1, chosen.Level));
    }
}

/// <summary>The ports local play listens on: the game server's UDP port, its HTTP front and the region list; 0 lets the system pick.</summary>
public sealed record LocalPorts(int Udp, int Http, int Regions)
{
    public static readonly LocalPorts Any = new(0, 0, 0);
}
