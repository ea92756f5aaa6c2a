using System.Net;
using System.Net.Sockets;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

/// <summary>The real GET against a loopback listener: bodies are read up to a limit, and a longer one fails the request.</summary>
public sealed class HttpGetTests : IDisposable
{
    private readonly HttpListener m_listener;
    private readonly string m_address;

    public HttpGetTests()
    {
        // Another port when the free one found was taken before the listener bound it.
        m_listener = Quorel.LocalServer.LoopbackHttp.Listen(0, out int port);
        m_address = $"http://127.0.0.1:{port}/";
    }

    public void Dispose() => m_listener.Close();

    [Theory]
    [InlineData(HttpGet.MaxBodyBytes, false, HttpResult.Success)]
    [InlineData(HttpGet.MaxBodyBytes + 1, false, HttpResult.ProtocolError)]
    [InlineData(HttpGet.MaxBodyBytes, true, HttpResult.Success)]
    [InlineData(4 * HttpGet.MaxBodyBytes, true, HttpResult.ProtocolError)] // no declared length: cut off while reading
    public async Task ABodyOverTheLimitFailsTheRequest(int size, bool chunked, HttpResult expected)
    {
        var serve = Serve(size, chunked);
        using var request = new HttpClientGetter().Get(m_address + "regions", TimeSpan.FromSeconds(20));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline) await Task.Delay(10);

        Assert.True(request.IsDone, "The request never finished");
        Assert.Equal(expected, request.Result);
        if (expected == HttpResult.Success)
        {
            Assert.Equal(size, request.Body.Length);
        }
        else
        {
            Assert.Empty(request.Body);
            Assert.Contains($"the reply is larger than {HttpGet.MaxBodyBytes} bytes", request.Error);
        }
        await serve.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task Serve(int size, bool chunked)
    {
        var context = await m_listener.GetContextAsync();
        context.Response.SendChunked = chunked;
        if (!chunked) context.Response.ContentLength64 = size;
        try
        {
            await context.Response.OutputStream.WriteAsync(new byte[size]);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client hung up on a body it refused.
        }
    }
}
