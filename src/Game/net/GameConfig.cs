namespace Quorel.Game;

/// <summary>
/// The build configuration, a packaged asset loaded by the resource name "GameConfig" at every connect. All text.
/// </summary>
public sealed class GameConfig
{
    public const string ResourceName = "GameConfig";

    /// <summary>Unique identifier for the game. All lowercase, between 1 and 15 characters long, may contain numbers, must begin with a letter.</summary>
    public string ProductID { get; set; } = "";

    /// <summary>Server public key (Base64 of the 65-byte point).</summary>
    public string PublicKey { get; set; } = "";

    /// <summary>Build key that identifies build to the server.</summary>
    public string BuildKey { get; set; } = "";

    /// <summary>Server environment ID.</summary>
    public string EnvironmentID { get; set; } = "";

    /// <summary>Server environment address (the name is spelled so in the asset).</summary>
    public string EnviromentAddress { get; set; } = "";

    public string BuildVersion { get; set; } = "";

    /// <summary>Region list server URL.</summary>
    public string RegionListAddress { get; set; } = "";

    /// <summary>True when a fixed environment overrides the region chosen on the login screen.</summary>
    public bool HasFixedEnvironment => !string.IsNullOrEmpty(EnvironmentID) && !string.IsNullOrEmpty(EnviromentAddress);
}
