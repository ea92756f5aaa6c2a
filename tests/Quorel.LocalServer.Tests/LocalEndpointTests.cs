/*
 * Checks the endpoint description by writing it to a temporary folder and reading it back. Reading
 * is where it is judged: a missing, broken, incomplete or non-loopback description raises
 * InvalidDataException with its own message.
 */
namespace Quorel.LocalServer.Tests;

/// <summary>The endpoint file a game window joins a local server by: written whole, read back, loopback only.</summary>
public sealed class LocalEndpointTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("quorel-endpoint-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Theory]
    [InlineData("http://127.0.0.1:4000/regions", true)]
    [InlineData("http://localhost:4000/regions", true)]
    [InlineData("http://10.0.0.7:4000/regions", false)]
    [InlineData("https://127.0.0.1:4000/regions", false)]
    [InlineData("not an address", false)]
    public void OnlyALoopbackRegionListIsJoined(string address, bool joined)
    {
        var endpoint = new LocalEndpoint(address, "KEY", "dev-local-1");
        // Writing accepts any address, so the refused cases reach the check made while reading.
        endpoint.Write(Path.Combine(m_folder, LocalEndpoint.FileName));
        if (joined) Assert.Equal(endpoint, LocalEndpoint.Read(m_folder));
        else Assert.Contains("not a loopback address", Assert.Throws<InvalidDataException>(() => LocalEndpoint.Read(m_folder)).Message);
    }

    [Fact]
    public void AMissingOrBrokenFileSaysWhy()
    {
        // The folder is still empty here, so the message should point to a server that is not
        // running.
        Assert.Contains("is the server running", Assert.Throws<InvalidDataException>(() => LocalEndpoint.Read(m_folder)).Message);
        // Cut off in the middle of the JSON, it cannot be parsed; the empty object further down
        // parses but lacks the values needed, and gets a different message.
        File.WriteAllText(Path.Combine(m_folder, LocalEndpoint.FileName), "{\"RegionListAddress\":");
        Assert.Contains("cannot be read", Assert.Throws<InvalidDataException>(() => LocalEndpoint.Read(m_folder)).Message);
        File.WriteAllText(Path.Combine(m_folder, LocalEndpoint.FileName), "{}");
        Assert.Contains("incomplete", Assert.Throws<InvalidDataException>(() => LocalEndpoint.Read(m_folder)).Message);
    }
}
