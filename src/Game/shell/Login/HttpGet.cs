using Quorel.Engine;

namespace Quorel.UI;

public enum HttpResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    Timeout,
    Aborted,
}

/// <summary>One GET in flight. Polled from the main thread once per frame; finished on a pool thread.</summary>
public interface IHttpRequest : IDisposable
{
    bool IsDone { get; }

    HttpResult Result { get; }

    string Error { get; }

    byte[] Body { get; }

    /// <summary>Stops a running request; it then reports <see cref="HttpResult.Aborted"/>.</summary>
    void Abort();
}

public interface IHttpGetter
{
    IHttpRequest Get(string url, TimeSpan timeout);
}

/// <summary>Plain HTTP GETs for the region list and the latency probes.</summary>
public static class HttpGet
{
    /// <summary>A region list or a probe reply is small; a longer body fails the request.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>Swapped by tests for a scripted source.</summary>
    public static IHttpGetter Getter { get; set; } = new HttpClientGetter();

    public static IHttpRequest Start(string url, TimeSpan timeout) => Getter.Get(url, timeout);
}

public sealed class HttpClientGetter : IHttpGetter
{
    // One client for the process: a client per request exhausts sockets under repeated probes.
    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public IHttpRequest Get(string url, TimeSpan timeout) => new Request(url, timeout);

    private sealed class Request : IHttpRequest
    {
        private readonly CancellationTokenSource m_cancel = new();
        private volatile bool m_done;
        private volatile bool m_aborted;
        private HttpResult m_result = HttpResult.InProgress;
        private string m_error = "";
        private byte[] m_body = [];

        public Request(string url, TimeSpan timeout)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(HttpResult.ConnectionError, "Cannot resolve destination host: " + url, []);
                return;
            }
            m_cancel.CancelAfter(timeout);
            _ = Run(uri);
        }

        public bool IsDone => m_done;

        // The fields below are written before m_done (volatile) is set, so a reader that saw IsDone sees them.
        public HttpResult Result => m_done ? m_result : HttpResult.InProgress;

        public string Error => m_done ? m_error : "";

        public byte[] Body => m_done ? m_body : [];

        public void Abort()
        {
            if (m_done) return;
            m_aborted = true;
            m_cancel.Cancel();
        }

        public void Dispose()
        {
            Abort();
        }

        // Runs on the thread pool.
        private async Task Run(Uri uri)
        {
            try
            {
                using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, m_cancel.Token).ConfigureAwait(false);
                byte[]? body = await Net.HttpBody.ReadCappedAsync(response.Content, HttpGet.MaxBodyBytes, m_cancel.Token).ConfigureAwait(false);
                if (body == null) Finish(HttpResult.ProtocolError, "HTTP/1.1 " + (int)response.StatusCode + ": " + Net.HttpBody.TooLarge(HttpGet.MaxBodyBytes), []);
                else if (response.IsSuccessStatusCode) Finish(HttpResult.Success, "", body);
                else Finish(HttpResult.ProtocolError, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase, body);
            }
            catch (OperationCanceledException)
            {
                if (m_aborted) Finish(HttpResult.Aborted, "Request aborted", []);
                else Finish(HttpResult.Timeout, "Request timeout", []);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Finish(HttpResult.ConnectionError, e.Message, []);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(HttpResult.ConnectionError, e.Message, []);
            }
        }

        private void Finish(HttpResult result, string error, byte[] body)
        {
            if (m_done) return;
            m_result = result;
            m_error = error;
            m_body = body;
            m_done = true;
        }
    }
}
