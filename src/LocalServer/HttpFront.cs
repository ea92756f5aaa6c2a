/*
 * Answers entry logins and relays WebSocket traffic to loopback UDP game servers, all on one HTTP
 * listener. The accept loop started by the constructor passes requests to Serve, which routes by
 * path to ServeLogin or ServeBridge and logs connection failures. A login is answered by the
 * script if one is set and returns a reply, otherwise by checking the build key against the
 * server's options. A bridge runs two copy loops, one per direction, over a UDP socket of its own
 * until the client side ends or the front's stop token fires.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Quorel.LocalServer;

/// <summary>What an entry login asked for.</summary>
public sealed record EntryLoginRequest(string Path, string? ContentType, string Body, string? BuildKey);

/// <summary>An entry-login answer: HTTP status and the JSON body as sent.</summary>
public sealed record EntryLoginReply(int StatusCode, string Body)
{
    /// <summary>
    /// The HTTP status is 200 even for a refusal; the client learns the outcome from the body.
    /// </summary>
    public static EntryLoginReply Json(object body) => new(200, JsonSerializer.Serialize(body));
}

/// <summary>
/// The server's HTTP side on 127.0.0.1: the entry login (POST "/login" and any path under it), and the
/// WebSocket bridge at "/b/{host}:{port}", a relay that copies each binary message (up to 64 KiB; longer ones are
/// dropped) to one UDP datagram to that loopback game server and each datagram back to one message.
/// </summary>
public sealed class HttpFront : IDisposable
{
    public const string LoginPath = "/login";
    public const string BridgePath = "/b";

    private readonly HttpListener m_listener;
    private readonly LoopbackServer m_server;
    private readonly SourceLogger m_log;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_loop;
    /// <summary>
    /// A running total of accepted bridges, not the number now open: nothing lowers it when one
    /// ends.
    /// </summary>
    private int m_bridgeConnections;
    private int m_loginRequests;

    public HttpFront(LoopbackServer server, int port = 0)
    {
        m_server = server;
        m_log = server.Logging.Source("http");
        m_listener = LoopbackHttp.Listen(port, out int bound);
        // The bound port, which differs from the argument when that is 0; it must be known before
        // the loop starts taking requests.
        Port = bound;
        m_loop = Task.Run(() => LoopbackHttp.AcceptLoop(m_listener, m_stop.Token, Serve));
    }

    public int Port { get; }

    public Uri LoginAddress => new($"http://127.0.0.1:{Port}{LoginPath}");

    public string BridgeAddress => $"ws://127.0.0.1:{Port}{BridgePath}";

    /// <summary>When true the default entry login sends clients through the bridge.</summary>
    public bool UseBridge { get; set; }

    /// <summary>A scripted entry-login answer; null gives the default (the game server's address).</summary>
    public Func<EntryLoginRequest, EntryLoginReply>? LoginScript { get; set; }

    public int LoginRequests => Volatile.Read(ref m_loginRequests);

    public int BridgeConnections => Volatile.Read(ref m_bridgeConnections);

    /// <summary>The answer a working entry login gives.</summary>
    public EntryLoginReply DefaultReply() => EntryLoginReply.Json(new
    {
        Code = 1,
        ServerAddress = $"127.0.0.1:{m_server.Port}",
        BridgeAddress = UseBridge ? BridgeAddress : "",
        Message = "",
        Timestamp = 0L,
    });

    public void Dispose()
    {
        LoopbackHttp.Stop(m_listener, m_stop, m_loop, TimeSpan.FromSeconds(5));
        m_stop.Dispose();
    }

    private async Task Serve(HttpListenerContext context)
    {
        try
        {
            string path = context.Request.Url?.AbsolutePath ?? "/";
            if (context.Request.IsWebSocketRequest && path.StartsWith(BridgePath + "/", StringComparison.Ordinal))
            {
                await ServeBridge(context, path.Substring(BridgePath.Length + 1)).ConfigureAwait(false);
                return;
            }
            if (path.StartsWith(LoginPath, StringComparison.Ordinal))
            {
                await ServeLogin(context, path).ConfigureAwait(false);
                return;
            }
            await Reply(context, 404, "").ConfigureAwait(false);
        }
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
        {
            // A bridge's peer that went away without saying goodbye (a closed or killed game): not a fault here.
            m_log.Log($"HTTP request ended: {e.Message}");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or WebSocketException)
        {
            // The request is lost to its client: worth a look, though the server goes on.
            m_log.LogWarning($"HTTP request failed: {e.Message}");
        }
    }

    private async Task ServeLogin(HttpListenerContext context, string path)
    {
        // Counted before the method check, so requests refused with 405 are included.
        Interlocked.Increment(ref m_loginRequests);
        var request = context.Request;
        if (request.HttpMethod != "POST")
        {
            await Reply(context, 405, "").ConfigureAwait(false);
            return;
        }
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
        string? buildKey = null;
        // Parameters after the semicolon are cut off, so "application/json; charset=utf-8" still
        // counts as JSON.
        bool json = request.ContentType != null && request.ContentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);
        if (json)
        {
            try
            {
                using var document = JsonDocument.Parse(body);
                // The kind checks come first because TryGetProperty throws on a root that isn't an
                // object and GetString on a value that is neither string nor null. Whatever fails
                // here, or doesn't parse, leaves the build key null.
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("BuildKey", out var key) && key.ValueKind == JsonValueKind.String)
                {
                    buildKey = key.GetString();
                }
            }
            catch (JsonException)
            {
            }
        }
        // Copied to a local so that the null test and the call see the same script, even if the
        // property is changed meanwhile.
        var script = LoginScript;
        var reply = script != null ? script(new EntryLoginRequest(path, request.ContentType, body, buildKey)) : null;
        if (reply == null)
        {
            // Reached without a script or when the script returns null. A missing key is a bad
            // request (400), while a key that differs from the server's gets status 200 with Code
            // 4 in the body.
            if (buildKey == null) reply = new EntryLoginReply(400, "");
            else if (buildKey != m_server.Options.BuildKey) reply = EntryLoginReply.Json(new { Code = 4, Message = "Unknown build" });
            else reply = DefaultReply();
        }
        await Reply(context, reply.StatusCode, reply.Body).ConfigureAwait(false);
    }

    private static async Task Reply(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        context.Response.Close();
    }

    private async Task ServeBridge(HttpListenerContext context, string target)
    {
        // The relay only reaches loopback game servers.
        if (!IPEndPoint.TryParse(target, out var server) || !IPAddress.IsLoopback(server.Address) || server.Port == 0)
        {
            await Reply(context, 400, "").ConfigureAwait(false);
            return;
        }
        var ws = (await context.AcceptWebSocketAsync(subProtocol: null).ConfigureAwait(false)).WebSocket;
        Interlocked.Increment(ref m_bridgeConnections);
        // Each bridge has its own socket on a system-picked port, so the game server sees each
        // client as a separate endpoint. Connecting it sets the target for sends and lets in only
        // datagrams from that server.
        using var udp = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(server.Address.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Loopback : IPAddress.IPv6Loopback, 0));
        udp.Connect(server);
        // Cancelled by the front's stop or by the end of this bridge, whichever comes first.
        using var done = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
        var back = Task.Run(() => UdpToWebSocket(udp, ws, done.Token));
        try
        {
            await WebSocketToUdp(ws, udp, done.Token).ConfigureAwait(false);
        }
        finally
        {
            // Order matters: cancelling and closing the socket release the other loop from its
            // pending receive, and it is awaited before the WebSocket is disposed so that it can't
            // send on a disposed one. The exceptions swallowed below are the ones this shutdown
            // can cause.
            done.Cancel();
            udp.Close();
            try
            {
                await back.ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or WebSocketException)
            {
            }
            ws.Dispose();
        }
    }

    private static async Task WebSocketToUdp(WebSocket ws, Socket udp, CancellationToken token)
    {
        var buffer = new byte[65536];
        var discard = new byte[4096];
        while (!token.IsCancellationRequested)
        {
            // Fragments are gathered until the end of the message. For 70000 bytes, the first
            // 65536 fill the buffer, the rest goes to the discard array, and the message is
            // skipped; one of exactly 65536 whose last fragment fills the buffer is still passed
            // on.
            int total = 0;
            bool overflow = false;
            WebSocketReceiveResult result;
            do
            {
                // A message over the buffer is read to its end and dropped: cut short, its rest would pass as the next one.
                if (total == buffer.Length) overflow = true;
                var target = overflow ? new ArraySegment<byte>(discard) : new ArraySegment<byte>(buffer, total, buffer.Length - total);
                result = await ws.ReceiveAsync(target, token).ConfigureAwait(false);
                if (!overflow) total += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the client's closing handshake at once.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                return;
            }
            // Text messages are skipped as well; an empty binary message goes out as an empty
            // datagram.
            if (overflow || result.MessageType != WebSocketMessageType.Binary) continue;
            await udp.SendAsync(buffer.AsMemory(0, total), SocketFlags.None, token).ConfigureAwait(false);
        }
    }

    private static async Task UdpToWebSocket(Socket udp, WebSocket ws, CancellationToken token)
    {
        var buffer = new byte[65536];
        while (!token.IsCancellationRequested)
        {
            int length = await udp.ReceiveAsync(buffer, SocketFlags.None, token).ConfigureAwait(false);
            // Once the client has begun closing, the datagram just received is dropped and this
            // direction ends, since sending on a socket that isn't open would throw.
            if (ws.State != WebSocketState.Open) return;
            await ws.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
        }
    }
}
