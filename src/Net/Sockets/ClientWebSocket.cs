using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Quorel.Net;

/// <summary>
/// The bridge transport: every datagram travels as one binary WebSocket message. Blocking like the UDP socket;
/// every failure surfaces as a <see cref="SocketException"/> without the underlying error. End points are
/// ignored. At most one receive (the receive thread) and one send (under the connection lock) run at a time.
/// </summary>
public sealed class ClientWebSocket : ISocket
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a closing handshake may take before the connection is aborted.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan DefaultSendTimeout = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource m_cts;
    private readonly System.Net.WebSockets.ClientWebSocket m_socket;
    private readonly object m_sendGate = new();
    private CancellationTokenSource m_sendLimit = new();
    private byte[]? m_discard;

    /// <summary>Connects and waits, at most <see cref="DefaultConnectTimeout"/>.</summary>
    public ClientWebSocket(Uri address)
        : this(address, DefaultConnectTimeout)
    {
    }

    public ClientWebSocket(Uri address, TimeSpan connectTimeout)
    {
        m_cts = new CancellationTokenSource();
        m_socket = new System.Net.WebSockets.ClientWebSocket();
        try
        {
            ConnectCore(m_socket, address, connectTimeout, m_cts.Token).GetAwaiter().GetResult();
        }
        catch (SocketException)
        {
            Dispose();
            throw;
        }
    }

    private ClientWebSocket(CancellationTokenSource cts, System.Net.WebSockets.ClientWebSocket socket)
    {
        m_cts = cts;
        m_socket = socket;
    }

    /// <summary>Connects without blocking the caller, so a per-frame routine can poll the task.</summary>
    public static async Task<ClientWebSocket> ConnectAsync(Uri address, TimeSpan timeout, CancellationToken cancellation)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var socket = new System.Net.WebSockets.ClientWebSocket();
        try
        {
            await ConnectCore(socket, address, timeout, cts.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            cts.Dispose();
            throw;
        }
        return new ClientWebSocket(cts, socket);
    }

    /// <summary>Messages dropped because they did not fit the receive buffer, or were not binary.</summary>
    public int DroppedMessages { get; private set; }

    public WebSocketState State => m_socket.State;

    /// <summary>
    /// How long one send may wait for the bridge to take its bytes. Sends run on the main thread under the
    /// connection lock, so a bridge that stops reading must not hold them for good; past this the connection is
    /// aborted and the send fails.
    /// </summary>
    public TimeSpan SendTimeout { get; set; } = DefaultSendTimeout;

    public int Available => throw new NotImplementedException("A WebSocket transport cannot tell how many bytes wait.");

    public ushort LocalPort => throw new NotImplementedException("A WebSocket transport has no local port.");

    public void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint)
    {
        try
        {
            lock (m_sendGate)
            {
                var sending = m_socket.SendAsync(buffer.AsMemory(offset, length), WebSocketMessageType.Binary, true, m_sendLimit.Token);
                // perf: almost every send completes at once; the timer is only armed for one that has to wait.
                if (sending.IsCompletedSuccessfully) return;
                m_sendLimit.CancelAfter(SendTimeout);
                try
                {
                    Wait(sending);
                }
                finally
                {
                    if (!m_sendLimit.TryReset())
                    {
                        m_sendLimit.Dispose();
                        m_sendLimit = new CancellationTokenSource();
                    }
                }
            }
        }
        catch (Exception e) when (e is not SocketException)
        {
            throw new SocketException((int)SocketError.NotConnected);
        }
    }

    /// <summary>
    /// Returns one whole message. A message larger than the buffer is read to its end and dropped, and so is a
    /// text message; a close from the peer ends the transport.
    /// </summary>
    public int ReceiveFrom(byte[] buffer, ref EndPoint endPoint)
    {
        try
        {
            while (true)
            {
                int length = ReceiveMessage(buffer, out bool keep);
                if (keep) return length;
                DroppedMessages++;
            }
        }
        catch (Exception e) when (e is not SocketException)
        {
            throw new SocketException((int)SocketError.ConnectionReset);
        }
    }

    public void Close()
    {
        var state = m_socket.State;
        if (state is WebSocketState.Closed or WebSocketState.Aborted or WebSocketState.None) return;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_cts.Token);
            timeout.CancelAfter(CloseTimeout);
            m_socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A bridge that does not answer the closing handshake must not hold us up.
            m_socket.Abort();
            throw new SocketException((int)SocketError.TimedOut);
        }
    }

    public void Dispose()
    {
        if (!m_cts.IsCancellationRequested) m_cts.Cancel();
        m_socket.Dispose();
        m_cts.Dispose();
        lock (m_sendGate) m_sendLimit.Dispose();
    }

    private int ReceiveMessage(byte[] buffer, out bool keep)
    {
        int total = 0;
        bool overflow = false;
        while (true)
        {
            Memory<byte> target;
            if (overflow || total == buffer.Length)
            {
                overflow = true;
                m_discard ??= new byte[4096];
                target = m_discard;
            }
            else
            {
                target = buffer.AsMemory(total);
            }
            var result = Wait(m_socket.ReceiveAsync(target, m_cts.Token));
            if (result.MessageType == WebSocketMessageType.Close)
            {
                throw new SocketException((int)SocketError.Disconnecting);
            }
            if (!overflow) total += result.Count;
            if (result.EndOfMessage)
            {
                keep = !overflow && result.MessageType == WebSocketMessageType.Binary;
                return total;
            }
        }
    }

    private static async Task ConnectCore(System.Net.WebSockets.ClientWebSocket socket, Uri address, TimeSpan timeout, CancellationToken cancellation)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(address, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new SocketException((int)SocketError.TimedOut);
        }
        catch (Exception e) when (e is not SocketException and not OperationCanceledException)
        {
            throw new SocketException((int)SocketError.ConnectionRefused);
        }
    }

    private static void Wait(ValueTask task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.AsTask().GetAwaiter().GetResult();
    }

    private static T Wait<T>(ValueTask<T> task) =>
        task.IsCompletedSuccessfully ? task.Result : task.AsTask().GetAwaiter().GetResult();
}
