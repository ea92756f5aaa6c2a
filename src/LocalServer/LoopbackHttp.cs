using System.Net;
using System.Net.Sockets;

namespace Quorel.LocalServer;

/// <summary>What the loopback HTTP listeners share: picking a free port, the accept loop and the shutdown.</summary>
internal static class LoopbackHttp
{
    /// <summary>
    /// A started listener on 127.0.0.1 at <paramref name="port"/>, or at a free port when it is 0. A port found free
    /// can be taken by another process before the listener binds it; then another is picked.
    /// </summary>
    public static HttpListener Listen(int port, out int bound)
    {
        for (int attempt = 1; ; attempt++)
        {
            bound = port != 0 ? port : FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{bound}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 10)
            {
                // A listener that failed to start holds nothing; it cannot be started again.
            }
        }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Runs on the thread pool; each request is answered on its own task. Ends when the listener stops.
    public static async Task AcceptLoop(HttpListener listener, CancellationToken stop, Func<HttpListenerContext, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                break;
            }
            _ = Task.Run(() => serve(context));
        }
    }

    /// <summary>Stops the listener and waits up to <paramref name="wait"/> for its accept loop to end.</summary>
    public static void Stop(HttpListener listener, CancellationTokenSource stop, Task loop, TimeSpan wait)
    {
        stop.Cancel();
        try
        {
            // Close alone: after Stop, Close takes the prefixes off a second time, and the platform binds the
            // port again to do it, which fails when anything else has taken the port meanwhile.
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            loop.Wait(wait);
        }
        catch (AggregateException)
        {
        }
    }
}
