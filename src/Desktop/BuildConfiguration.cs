using System.Text.Json;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;

namespace Quorel.Desktop;

/// <summary>
/// The packaged build configuration (text asset "GameConfig", JSON). When it names the local environment, the
/// loopback server starts in process and the configuration is pointed at it: its key's public half, its address.
/// </summary>
internal static class BuildConfiguration
{
    public const string LocalEnvironment = "local";

    /// <summary>
    /// Registers the configuration with the world's resources; returns the local server it started, or null.
    /// A missing or unreadable configuration is logged: the client still starts, and connecting says why it can't.
    /// </summary>
    public static LocalServerHost? Apply(World world)
    {
        GameConfig? config = Read();
        if (config == null)
        {
            return null;
        }
        LocalServerHost? local = null;
        if (config.EnvironmentID == LocalEnvironment)
        {
            local = new LocalServerHost(DataFolder.Path, log: message => Log.Info("[local server] " + message),
                buildKey: config.BuildKey);
            config.PublicKey = local.PublicKey;
            if (string.IsNullOrEmpty(config.EnviromentAddress))
            {
                config.EnviromentAddress = local.UdpAddress;
            }
            Log.Info($"Local server listening at {local.UdpAddress}.");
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
