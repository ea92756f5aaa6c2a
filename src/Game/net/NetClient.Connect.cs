using System.Collections;
using System.Net;
using System.Net.Sockets;
using Quorel.Engine;
using Quorel.Net;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;

namespace Quorel.Game;

public sealed partial class NetClient
{
    public static readonly TimeSpan NameLookupTimeout = TimeSpan.FromSeconds(10);

    private static HttpClient? s_http;

    private static HttpClient Http => s_http ??= EntryLogin.CreateHttpClient();

    /// <summary>
    /// Starts connecting; <paramref name="onFinish"/> runs at the first JoiningInstance after the connect. While a
    /// connect routine runs, only the callback is replaced, so no second session is started; a routine left
    /// waiting on a session that has already ended is started over instead.
    /// </summary>
    public static void Connect(Action? onFinish)
    {
        var client = Instance;
        if (client == null)
        {
            Log.Error("Attempted to connect without a network client");
            return;
        }
        client.m_onConnectCompleted = onFinish;
        if (client.m_connectRoutine is { IsRunning: true })
        {
            // Such a routine waits for a login that can no longer come: without this a retry would do nothing.
            if (client.m_connection?.SessionState != UDPClient.State.Disconnected) return;
            client.StopRoutine(client.m_connectRoutine);
        }
        client.m_connectRoutine = client.StartRoutine(client.CoConnectInternal(skipHTTPLogin: false));
    }

    /// <summary>Stops the connect routines, ends a live session without an event and connects again.</summary>
    public static void Reconnect()
    {
        var client = Instance;
        if (client == null) return;
        client.StopAllRoutines();
        client.m_connection?.Dispose();
        client.m_connectRoutine = client.StartRoutine(client.CoConnectInternal(skipHTTPLogin: false));
    }

    /// <summary>Ends the session (OnDisconnected with Quit unless it had already ended), telling the server first.</summary>
    public static void Disconnect()
    {
        var client = Instance;
        var connection = client?.m_connection;
        if (client == null || connection == null) return;
        // A connect still on its way (entry login, name lookup) would otherwise go on and log in after all.
        client.StopRoutine(client.m_connectRoutine);
        // Without this the server keeps the session until its time-out and may refuse a quick new login.
        SendQuit(connection);
        connection.SetDisconnected(Reason.Quit);
    }

    private IEnumerator CoConnectInternal(bool skipHTTPLogin)
    {
        var connection = m_connection!;
        // A live session is ended first (without an event, as a reconnect does): put back to the initial state it
        // would go on receiving, unserviced, while the entry login runs, or outlive a connect that fails early.
        if (!IsIdle(connection)) connection.Dispose();
        connection.SessionState = UDPClient.State.Initial;

        var config = GameObject.World.Resources.Load<GameConfig>(GameConfig.ResourceName);
        if (config == null)
        {
            Fail("No build configuration to connect with");
            yield break;
        }
        try
        {
            SelectEnvironment(config);
        }
        catch (UriFormatException)
        {
            Fail($"The configured environment address '{config.EnviromentAddress}' is not valid");
            yield break;
        }
        if (string.IsNullOrEmpty(EnvID) || EntryPointAddress == null)
        {
            Fail("No environment chosen to connect to");
            yield break;
        }
        SetupCredentials();

        if (!skipHTTPLogin)
        {
            if (EntryLogin.IsHttp(EntryPointAddress))
            {
                var login = PerformHTTPLogin(EntryPointAddress, config);
                yield return login;
                if (m_endPointAddress == null) yield break;
            }
            else
            {
                m_endPointAddress = EntryPointAddress;
                m_bridgeAddress = null;
            }
        }
        if (m_endPointAddress == null)
        {
            Fail("No server address to connect to");
            yield break;
        }

        yield return EstablishConnection(config);
        while (connection.SessionState != UDPClient.State.Connected) yield return null;
        while (!connection.IsTimeSyncReady) yield return null;

        // A previous connect that never saw its join may still listen; the registry complains about removing none.
        if (connection.Listeners.Count(typeof(Proto.JoiningInstance)) > 0)
        {
            connection.Listeners.RemoveListener<Proto.JoiningInstance>(this);
        }
        connection.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
        connection.Send<InternalProtocol.Hello>(null, Channel.Type.Reliable);
    }

    /// <summary>A fixed environment in the build configuration overrides the chosen region.</summary>
    private static void SelectEnvironment(GameConfig config)
    {
        if (!config.HasFixedEnvironment) return;
        EnvID = config.EnvironmentID;
        EntryPointAddress = new Uri(config.EnviromentAddress);
    }

    private void SetupCredentials() =>
        m_credentialsFile = CredentialsStore.PathFor(Application.PersistentDataPath, EnvID!, ClientSuffix.Suffix);

    private IEnumerator PerformHTTPLogin(Uri uri, GameConfig config)
    {
        m_endPointAddress = null;
        using var cancel = new CancellationTokenSource();
        var task = EntryLogin.PerformAsync(Http, uri, config.BuildKey, m_logger!, cancel.Token);
        try
        {
            yield return Wait.Until(() => task.IsCompleted);
        }
        finally
        {
            // A stopped routine leaves nothing running behind it.
            if (!task.IsCompleted) cancel.Cancel();
        }

        var result = task.IsCompletedSuccessfully ? task.Result : EntryLoginResult.Failure(task.Exception?.GetBaseException().Message ?? "cancelled");
        switch (result.Outcome)
        {
            case EntryLoginOutcome.EndPoint:
                m_bridgeAddress = result.BridgeAddress;
                m_endPointAddress = result.EndPoint;
                break;
            case EntryLoginOutcome.Refused:
                OnLoginFailed?.Invoke(result.Refusal!);
                break;
            default:
                m_connection!.SetDisconnected(Reason.Disconnected);
                break;
        }
    }

    private IEnumerator EstablishConnection(GameConfig config)
    {
        var uri = m_endPointAddress!;
        var connection = m_connection!;
        switch (uri.Scheme)
        {
            case "ws":
            case "wss":
                yield return ConnectBridge(config);
                yield break;
            case "udp":
                break;
            default:
                Fail($"Cannot connect to {NetLog.Address(uri)}: unsupported scheme");
                yield break;
        }

        bool isIOS = Application.Platform == PlatformKind.IOS;
        int port = uri.Port;
        string host = uri.DnsSafeHost;
        if (port <= 0 || port > ushort.MaxValue)
        {
            Fail($"Cannot connect to {NetLog.Address(uri)}: no port");
            yield break;
        }

        IPAddress? address = null;
        if (OverrideEndPoint != null)
        {
            address = OverrideEndPoint.Address;
            port = OverrideEndPoint.Port;
            OverrideEndPoint = null;
        }
        else if (!isIOS && IPAddress.TryParse(host, out var literal))
        {
            address = literal;
        }
        else
        {
            using var limit = new CancellationTokenSource(NameLookupTimeout);
            var lookup = Dns.GetHostAddressesAsync(host, limit.Token);
            yield return Wait.Until(() => lookup.IsCompleted);
            if (lookup.IsCompletedSuccessfully && lookup.Result.Length > 0)
            {
                address = isIOS ? lookup.Result[0] : lookup.Result.GetRandom();
            }
            else if (isIOS && IPAddress.TryParse(host, out var fallback))
            {
                address = fallback;
            }
            else
            {
                Fail($"Name lookup of {host} failed");
                yield break;
            }
        }

        try
        {
            connection.Connect(UDPClient.ResolveAddress(address), port, config.PublicKey, config.BuildKey, m_credentialsFile, LoginParameters());
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or SocketException)
        {
            Fail($"Cannot connect to {address}:{port}: {e.Message}");
        }
    }

    private IEnumerator ConnectBridge(GameConfig config)
    {
        if (OverrideEndPoint != null)
        {
            var target = OverrideEndPoint;
            OverrideEndPoint = null;
            // A bridge given straight as the entry point has no base from an entry login: it is that address
            // without its last segment, which names the game server.
            string bridge = string.IsNullOrEmpty(m_bridgeAddress) ? BridgeBaseOf(m_endPointAddress!) : m_bridgeAddress;
            if (!Uri.TryCreate(string.Format("{0}/{1}:{2}", bridge, target.Address, target.Port), UriKind.Absolute, out var moved))
            {
                Fail($"Cannot move the bridge session to {target}");
                yield break;
            }
            m_endPointAddress = moved;
        }
        var uri = m_endPointAddress!;
        // Connected on a worker and polled, so a bridge that never answers cannot freeze the frame.
        var cancel = new CancellationTokenSource();
        var task = Net.ClientWebSocket.ConnectAsync(uri, Net.ClientWebSocket.DefaultConnectTimeout, cancel.Token);
        bool handedOver = false;
        try
        {
            yield return Wait.Until(() => task.IsCompleted);
            if (!task.IsCompletedSuccessfully)
            {
                Fail($"WebSocket connection to {NetLog.Address(uri)} failed");
                yield break;
            }
            handedOver = true;
            try
            {
                m_connection!.Connect(task.Result, uri, config.PublicKey, config.BuildKey, m_credentialsFile, LoginParameters());
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or SocketException)
            {
                Fail($"Cannot connect to {NetLog.Address(uri)}: {e.Message}");
            }
        }
        finally
        {
            if (!handedOver)
            {
                cancel.Cancel();
                task.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            }
            cancel.Dispose();
        }
    }

    private static string BridgeBaseOf(Uri bridgeSession)
    {
        string text = bridgeSession.GetLeftPart(UriPartial.Path).TrimEnd('/');
        int last = text.LastIndexOf('/');
        return last >= bridgeSession.GetLeftPart(UriPartial.Authority).Length ? text.Substring(0, last) : text;
    }

    private void OnJoiningInstance(Proto.JoiningInstance message)
    {
        m_connection!.Listeners.RemoveListener<Proto.JoiningInstance>(this);
        var completed = m_onConnectCompleted;
        m_onConnectCompleted = null;
        completed?.Invoke();
    }

    /// <summary>A connect that cannot go on: say why, then end as disconnected so no screen waits forever.</summary>
    private void Fail(string why)
    {
        Log.Error(why);
        // A server change that never got as far as using its target must not steer the next ordinary connect there.
        OverrideEndPoint = null;
        m_connection!.SetDisconnected(Reason.Disconnected);
    }
}
