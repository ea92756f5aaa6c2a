using System.Text.Json;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;


namespace Quorel.Desktop;

/// <summary>
/// The packaged build configuration (text asset "GameConfig", JSON). When it names the local environment, the
/// loopback server starts in process and the configuration is pointed at it: its key's public half, its region list.
/// </summary>
internal static class BuildConfiguration
{
    public const string LocalEnvironment = "local";

    /// <summary>
    /// Registers the configuration with the world's resources; returns the local play it started, or null.
    /// A missing or unreadable configuration is logged: the client still starts, and connecting says why it can't.
    /// </summary>
    public static LocalPlay? Apply(World world)
    {
        GameConfig? config = Read();
        if (config == null)
        {
            return null;
        }
        LocalPlay? local = null;
        if (config.EnvironmentID == LocalEnvironment && Environment.GetEnvironmentVariable(LocalEndpoint.Variable) is { Length: > 0 } shared)
        {
            // A local server started on its own: this window joins it rather than starting one.
            try
            {
                var endpoint = LocalEndpoint.Read(shared);
                config.PublicKey = endpoint.PublicKey;
                config.BuildKey = endpoint.BuildKey;
                config.RegionListAddress = endpoint.RegionListAddress;
                if (string.IsNullOrEmpty(config.BuildVersion)) config.BuildVersion = Application.Version;
                Log.Info($"Joining the local server of {endpoint.RegionListAddress}.");
            }
            catch (InvalidDataException e)
            {
                Log.Error(e.Message);
            }
        }
        else if (config.EnvironmentID == LocalEnvironment)
        {
            local = new LocalPlay(DataFolder.Path, new EngineLogging("local server"), config.BuildKey);
            config.PublicKey = local.Host.PublicKey;
            // The player picks the local region from the list, as with real servers; a packaged address still wins.
            if (string.IsNullOrEmpty(config.RegionListAddress))
            {
                config.RegionListAddress = local.Regions.ListAddress;
            }
            if (string.IsNullOrEmpty(config.BuildVersion))
            {
                config.BuildVersion = Application.Version;
            }
            Log.Info($"Local server listening at {local.Host.UdpAddress}.");
        }
        world.Resources.RegisterAsset(GameConfig.ResourceName, config);
        return local;
    }

    private static GameConfig? Read()
    {
        string? text = TextAssets.Load(GameConfig.ResourceName);
        if (text == null)
        {
            Log.Error($"No build configuration (text asset \"{GameConfig.ResourceName}\"): the client cannot connect.");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<GameConfig>(text)
                ?? throw new JsonException("the document is empty");
        }
        catch (JsonException ex)
        {
            Log.Error($"The build configuration does not parse: {ex.Message}");
            return null;
        }
    }
}
