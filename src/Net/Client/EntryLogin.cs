using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;
using InternalProtocol;

namespace Quorel.Net;

public enum EntryLoginOutcome
{
    /// <summary>The game server to connect to is known.</summary>
    EndPoint,

    /// <summary>The service refused (invalid request, update required, maintenance): a login failure to show.</summary>
    Refused,

    /// <summary>No answer, a bad answer, or an answer that leads nowhere: the connect ends as disconnected.</summary>
    Failed,
}

/// <summary>What an entry login came to.</summary>
public sealed record EntryLoginResult(EntryLoginOutcome Outcome, Uri? EndPoint, string? BridgeAddress, LoginResponse? Refusal, string? Error)
{
    public static EntryLoginResult Failure(string error) => new(EntryLoginOutcome.Failed, null, null, null, error);
}

/// <summary>
/// The optional HTTP entry login: POST {"BuildKey":"…"} as application/json to the entry point; the JSON reply
/// names the game server (and a WebSocket bridge), redirects to another entry point, or refuses. Every wait is
/// bounded: the request by the client's time-out, the redirects by <see cref="MaxRedirects"/>.
/// </summary>
public static class EntryLogin
{
    public const int MaxRedirects = 5;

    /// <summary>A login reply is a few short members; anything longer is not one.</summary>
    public const int MaxReplyBytes = 64 * 1024;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private static readonly JsonSerializerOptions s_json = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>The JSON reply of the entry login (not the protocol's login answer of the same name).</summary>
    public sealed class LoginResponse
    {
        public enum LoginResponseCode
        {
            OK = 1,
            InvalidRequest = 2,
            Redirect = 3,
            UpdateRequired = 4,
            ServerMaintenance = 5,
        }

        public int Code { get; set; }
        public string? ServerAddress { get; set; }
        public string? BridgeAddress { get; set; }
        public string? Message { get; set; }
        public long Timestamp { get; set; }
    }

    /// <summary>A client with the connect (name lookup included) and request time-outs set.</summary>
    public static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = ConnectTimeout, AllowAutoRedirect = true, MaxAutomaticRedirections = MaxRedirects };
        return new HttpClient(handler) { Timeout = RequestTimeout };
    }

    public static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>The request body: the build key as the only member, no whitespace.</summary>
    public static byte[] RequestBody(string buildKey) => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["BuildKey"] = buildKey });

    public static async Task<EntryLoginResult> PerformAsync(HttpClient http, Uri uri, string buildKey, NetLog logger, CancellationToken cancellation)
    {
        for (int redirects = 0; ; redirects++)
        {
            if (!IsHttp(uri)) return Fail(logger, $"Entry login address {NetLog.Address(uri)} is not http or https");
            logger.Log($"Performing HTTP(S) login with {NetLog.Address(uri)}");
            var (reply, error) = await Post(http, uri, buildKey, logger, cancellation).ConfigureAwait(false);
            if (reply == null) return EntryLoginResult.Failure(error!);

            switch ((LoginResponse.LoginResponseCode)reply.Code)
            {
                case LoginResponse.LoginResponseCode.OK:
                    return Resolve(reply, logger);
                case LoginResponse.LoginResponseCode.Redirect:
                    if (redirects + 1 > MaxRedirects) return Fail(logger, $"Entry login redirected more than {MaxRedirects} times");
                    if (!Uri.TryCreate(reply.ServerAddress, UriKind.Absolute, out var next)) return Fail(logger, "Entry login redirect without a valid address");
                    uri = next;
                    continue;
                case LoginResponse.LoginResponseCode.InvalidRequest:
                    return Refused(InternalProtocol.LoginResponse.Types.StatusCode.AccessDenied, reply);
                case LoginResponse.LoginResponseCode.UpdateRequired:
                    return Refused(InternalProtocol.LoginResponse.Types.StatusCode.UpdateRequired, reply);
                case LoginResponse.LoginResponseCode.ServerMaintenance:
                    return Refused(InternalProtocol.LoginResponse.Types.StatusCode.ServerShuttingDown, reply);
                default:
                    return Fail(logger, $"Entry login answered with unknown code {reply.Code}");
            }
        }
    }

    private static async Task<(LoginResponse? Reply, string? Error)> Post(HttpClient http, Uri uri, string buildKey, NetLog logger, CancellationToken cancellation)
    {
        using var content = new ByteArrayContent(RequestBody(buildKey));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        byte[]? body;
        try
        {
            // Headers first, so the body is read under the cap instead of being buffered whole by the client.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                string line = $"login request failed with code {(int)response.StatusCode}";
                logger.LogError(line);
                return (null, line);
            }
            body = await HttpBody.ReadCappedAsync(response.Content, MaxReplyBytes, cancellation).ConfigureAwait(false);
            if (body == null)
            {
                string line = $"login request failed with code {(int)response.StatusCode}: {HttpBody.TooLarge(MaxReplyBytes)}";
                logger.LogError(line);
                return (null, line);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The player stopped the connect: nothing failed.
            const string cancelled = "login request cancelled";
            logger.Log(cancelled);
            return (null, cancelled);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            string line = e is HttpRequestException { StatusCode: { } code } ? $"login request failed with code {(int)code}" : $"login request failed with code (none): {e.GetType().Name}";
            logger.LogError(line);
            return (null, line);
        }

        try
        {
            var reply = JsonSerializer.Deserialize<LoginResponse>(System.Text.Encoding.UTF8.GetString(body).TrimStart('\uFEFF'), s_json);
            if (reply == null) return (null, Fail(logger, "Entry login answered null").Error);
            return (reply, null);
        }
        catch (JsonException e)
        {
            return (null, Fail(logger, $"Entry login answer is not valid JSON: {e.Message}").Error);
        }
    }

    private static EntryLoginResult Resolve(LoginResponse reply, NetLog logger)
    {
        if (string.IsNullOrEmpty(reply.ServerAddress)) return Fail(logger, "Entry login answered OK without a server address");
        string text;
        if (string.IsNullOrEmpty(reply.BridgeAddress))
        {
            text = "udp://" + reply.ServerAddress;
        }
        else
        {
            if (!Uri.TryCreate(reply.BridgeAddress, UriKind.Absolute, out var bridge) || (bridge.Scheme != "ws" && bridge.Scheme != "wss"))
            {
                return Fail(logger, $"Entry login bridge address {(bridge != null ? NetLog.Address(bridge) : "(not an address)")} is not ws or wss");
            }
            text = reply.BridgeAddress + "/" + reply.ServerAddress;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var endPoint)) return Fail(logger, $"Entry login server address {reply.ServerAddress} is not valid");
        return new EntryLoginResult(EntryLoginOutcome.EndPoint, endPoint, reply.BridgeAddress ?? "", null, null);
    }

    private static EntryLoginResult Refused(InternalProtocol.LoginResponse.Types.StatusCode status, LoginResponse reply) =>
        new(EntryLoginOutcome.Refused, null, null, new InternalProtocol.LoginResponse { Status = status, Message = reply.Message ?? "" }, null);

    private static EntryLoginResult Fail(NetLog logger, string error)
    {
        logger.LogError(error);
        return EntryLoginResult.Failure(error);
    }
}
