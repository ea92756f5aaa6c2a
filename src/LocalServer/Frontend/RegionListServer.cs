/*
 * Serves the region list and the latency probes from a loopback HTTP listener that lives as long
 * as the object. The constructor binds the port and starts an accept loop, which hands requests to
 * Serve; Serve picks the answer by method and path and counts list and ping hits. A list answer is
 * encoded afresh from the current regions on each request, unless an override body is set. Request
 * tasks and callers share the region list and the two counters, so these are read and written with
 * volatile or interlocked access. Dispose stops the listener and the loop.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Quorel.LocalServer;

/// <summary>One region the list offers.</summary>
public sealed record RegionOffer(string ID, string DisplayName, string LoginURL, int Priority = 0);

/// <summary>
/// The region-list service on loopback: "/regions" answers the list in its Protocol Buffers form, "/ping/{id}"
/// answers an empty body for the latency probes. The encoder is written apart from the client's decoder, so the
/// tests check one against the other.
/// </summary>
public sealed class RegionListServer : IDisposable
{
    public const string ListPath = "/regions";
    public const string PingPath = "/ping/";

    private readonly HttpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_accept;
    /// <summary>
    /// Replaced as a whole reference and read once per encoding, so an answer under way keeps the
    /// list it began with and the next request sees the new one.
    /// </summary>
    private volatile IReadOnlyList<RegionOffer> m_regions;
    private int m_listRequests;
    private int m_pingRequests;

    public RegionListServer(IReadOnlyList<RegionOffer> regions, int port = 0)
    {
        m_regions = regions;
        m_listener = LoopbackHttp.Listen(port, out int bound);
        // Set before the accept loop starts, because the ping addresses inside the list are built
        // from it.
        Port = bound;
        m_accept = Task.Run(() => LoopbackHttp.AcceptLoop(m_listener, m_stop.Token, Serve));
    }

    public int Port { get; }

    public string ListAddress => $"http://127.0.0.1:{Port}{ListPath}";

    /// <summary>
    /// The ID is escaped so that it stays one path segment: "a/b" gives "/ping/a%2Fb".
    /// </summary>
    public string PingAddress(string id) => $"http://127.0.0.1:{Port}{PingPath}{Uri.EscapeDataString(id)}";

    public IReadOnlyList<RegionOffer> Regions
    {
        get => m_regions;
        set => m_regions = value;
    }

    /// <summary>When set, the list is answered with this body instead (tests of bad answers).</summary>
    public byte[]? ListOverride { get; set; }

    public int ListRequests => Volatile.Read(ref m_listRequests);

    public int PingRequests => Volatile.Read(ref m_pingRequests);

    /// <summary>
    /// Length-delimited fields carry their length ahead of their bytes, so each nested message is
    /// built in its own buffer and then copied outward. An entry holds the priority as field 1 and
    /// the region's texts as field 2; with priority 0 it starts with the bytes 08 00 12. No regions
    /// gives an empty body.
    /// </summary>
    public byte[] EncodeList()
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (var region in m_regions)
        {
            var entry = new MemoryStream();
            var entryOut = new CodedOutputStream(entry);
            entryOut.WriteTag(1, WireFormat.WireType.Varint);
            entryOut.WriteInt32(region.Priority);
            var inner = new MemoryStream();
            var innerOut = new CodedOutputStream(inner);
            WriteText(innerOut, 1, region.ID);
            WriteText(innerOut, 2, region.DisplayName);
            WriteText(innerOut, 3, region.LoginURL);
            WriteText(innerOut, 4, PingAddress(region.ID));
            // The coded stream holds bytes back until flushed; without this the copy taken below
            // could miss some.
            innerOut.Flush();
            entryOut.WriteTag(2, WireFormat.WireType.LengthDelimited);
            entryOut.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
            entryOut.Flush();
            output.WriteTag(1, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
        }
        output.Flush();
        return buffer.ToArray();
    }

    public void Dispose()
    {
        LoopbackHttp.Stop(m_listener, m_stop, m_accept, TimeSpan.FromSeconds(2));
    }

    private static void WriteText(CodedOutputStream output, int field, string text)
    {
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(text);
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            string path = context.Request.Url?.AbsolutePath ?? "/";
            byte[] body;
            int status = 200;
            if (context.Request.HttpMethod != "GET")
            {
                status = 405;
                body = [];
            }
            else if (path == ListPath)
            {
                Interlocked.Increment(ref m_listRequests);
                body = ListOverride ?? EncodeList();
            }
            else if (path.StartsWith(PingPath, StringComparison.Ordinal))
            {
                // The ID after the prefix isn't looked up, so a probe for an unlisted region is
                // answered and counted too.
                Interlocked.Increment(ref m_pingRequests);
                body = [];
            }
            else
            {
                status = 404;
                body = [];
            }
            // Status and length go in before the body, since the first write sends the headers.
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }
}
