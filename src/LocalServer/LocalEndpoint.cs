using System.Text.Json;

namespace Quorel.LocalServer;

/// <summary>
/// Where a local server started on its own can be reached: its region list, its key's public half and its build
/// key, written as a small JSON file while it runs, so another game window can join it. Loopback only: a file
/// naming any other host is refused.
/// </summary>
public sealed record LocalEndpoint(string RegionListAddress, string PublicKey, string BuildKey)
{
    public const string FileName = "endpoint.json";

    /// <summary>The environment variable a game window reads the endpoint file's path from.</summary>
    public const string Variable = "QUOREL_LOCAL_SERVER";

    public static LocalEndpoint Of(LocalPlay play) => new(play.Regions.ListAddress, play.Host.PublicKey, play.Host.BuildKey);

    /// <summary>Writes the file through a temporary one, so a reader never sees half of it.</summary>
    public void Write(string path) => AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this));

    /// <summary>Reads an endpoint file; throws with a reason a player can act on when it is missing, broken or not local.</summary>
    public static LocalEndpoint Read(string path)
    {
        if (Directory.Exists(path)) path = Path.Combine(path, FileName);
        LocalEndpoint? endpoint;
        try
        {
            endpoint = JsonSerializer.Deserialize<LocalEndpoint>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"The local server's endpoint file {path} cannot be read ({e.Message}); is the server running?", e);
        }
        if (endpoint is null || string.IsNullOrEmpty(endpoint.PublicKey) || string.IsNullOrEmpty(endpoint.RegionListAddress))
            throw new InvalidDataException($"The local server's endpoint file {path} is incomplete");
        if (!Uri.TryCreate(endpoint.RegionListAddress, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback)
            throw new InvalidDataException($"The endpoint file {path} names {endpoint.RegionListAddress}, which is not a loopback address; refused");
        return endpoint;
    }
}
