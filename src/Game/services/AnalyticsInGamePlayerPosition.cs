using System.Collections;
using System.Text;
using System.Text.Json;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Platforms;

/// <summary>One position report: the body posted to the heat-map endpoint, members in this order.</summary>
#pragma warning disable IDE1006 // the endpoint's field names
public readonly record struct PositionData(short x, short y, short z, int scene, int clientIdentifier, long timestamp)
{
    /// <summary>Each coordinate truncated toward zero and held to the 16-bit range (a wrap would move the point).</summary>
    public static short Coordinate(float value) =>
        float.IsNaN(value) ? (short)0 : (short)Math.Clamp(MathF.Truncate(value), short.MinValue, short.MaxValue);

    public string ToJson() => JsonSerializer.Serialize(this);
}
#pragma warning restore IDE1006

/// <summary>
/// Posts its object's position to the heat-map endpoint for the configured interval. It only runs with an https
/// endpoint configured and the player's analytics consent, skips reports until the server clock is synchronised,
/// and keeps at most one request in flight (with a time-out); a failed post is logged and the next one goes on.
/// </summary>
public sealed class AnalyticsInGamePlayerPosition : Behaviour
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public float reportInterval = 0.1f;

    /// <summary>The endpoint, ending in "/report_position"; none configured by default.</summary>
    public string backendURL = string.Empty;

    private Task? m_inFlight;

    /// <summary>Sends one body; returns the error text, or null on success. A seam for tests.</summary>
    public static Func<Uri, string, CancellationToken, Task<string?>> Post { get; set; } = DefaultPost;

    /// <summary>The synchronised server time in nanoseconds; none before synchronisation. A seam for tests.</summary>
    public static Func<long?> ServerTime { get; set; } = static () => NetClient.IsTimeSyncReady ? NetClient.ServerTime.Ticks : null;

    public int Sent { get; private set; }

    protected override void OnStart()
    {
        if (!Uri.TryCreate(backendURL, UriKind.Absolute, out var endpoint) || endpoint.Scheme != Uri.UriSchemeHttps)
        {
            if (backendURL.Length > 0) Log.Warning("Position reports need an https endpoint; none are sent.");
            return;
        }
        StartRoutine(Report(endpoint));
    }

    private IEnumerator Report(Uri endpoint)
    {
        while (true)
        {
            yield return Wait.Seconds(reportInterval);
            if (!OAnalytics.IsGDPRAccepted || ServerTime() is not long now) continue;
            if (m_inFlight is { IsCompleted: false }) continue;
            var p = Transform.Position;
            var data = new PositionData(PositionData.Coordinate(p.X), PositionData.Coordinate(p.Y), PositionData.Coordinate(p.Z),
                GameObject.World.ActiveScene.BuildIndex, NetClient.ClientID, now);
            m_inFlight = Send(endpoint, data.ToJson());
            Sent++;
        }
    }

    private static async Task Send(Uri endpoint, string json)
    {
        using var cancel = new CancellationTokenSource(RequestTimeout);
        string? error;
        try
        {
            error = await Post(endpoint, json, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        if (error != null) Log.Info("Position report failed: " + error);
    }

    private static async Task<string?> DefaultPost(Uri endpoint, string json, CancellationToken cancel)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await s_client.PostAsync(endpoint, content, cancel).ConfigureAwait(false);
        return response.IsSuccessStatusCode ? null : "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase;
    }
}
