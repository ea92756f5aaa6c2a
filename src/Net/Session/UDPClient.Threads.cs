/*
 * Runs the session's two background loops and gives other threads a locked view of the
 * synchronised clock. CommonConnect starts the receive loop before the handshake goes out; a
 * successful login starts the time-sync loop. Time replies come back through the receive loop,
 * which applies them to the clock that sets the other loop's pace. Both loops stop on the
 * session's token, park on m_pauseThreads, and report failure through m_requestDisconnect, which
 * Update acts on.
 */
using System.Net;
using System.Net.Sockets;
using InternalProtocol;

namespace Quorel.Net;

public sealed partial class UDPClient
{
    public const int TimeSyncIntervalMs = 3000;
    public const int TimeSyncWarmUpIntervalMs = 50;

    /// <summary>The synchronised server clock now; raises "time is not ready" before the first reply.</summary>
    public NanoTime ServerTime
    {
        get
        {
            var clock = m_syncedTime ?? throw new InvalidOperationException("time is not ready");
            lock (clock) return clock.Now;
        }
    }

    /// <summary>False before the first connect; then true once 20 replies have been applied.</summary>
    public bool IsTimeSyncReady
    {
        get
        {
            var clock = m_syncedTime;
            if (clock == null) return false;
            lock (clock) return clock.IsReady;
        }
    }

    /// <summary>
    /// Zero before the first connect and also until the first reply is applied, so zero does not
    /// show that the clocks agree.
    /// </summary>
    public NanoTime TimeOffset
    {
        get
        {
            var clock = m_syncedTime;
            if (clock == null) return NanoTime.Zero;
            lock (clock) return clock.Offset;
        }
    }

    /// <summary>Receive thread, inside the connection lock; the clock lock nests inside it.</summary>
    private void OnSyncedTimeResponse(TimeSyncResponse response)
    {
        var clock = m_syncedTime;
        if (clock == null) return;
        lock (clock) clock.OnSyncResponse(response);
    }

    private void ReceiveLoop(CancellationToken token)
    {
        var buffer = m_recvBuffer;
        while (!token.IsCancellationRequested)
        {
            var socket = Socket;
            try
            {
                m_pauseThreads.Wait(token);
                // Read again because the transport may have been swapped during the pause; the
                // catch below compares this same reference to tell a swap from a real failure.
                socket = Socket;
                if (socket == null) break;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int length = socket.ReceiveFrom(buffer, ref from);
                if (token.IsCancellationRequested) break;
                var expected = m_expectedSource;

                if (m_state == State.Handshake)
                {
                    if (expected != null && !expected.Equals(from))
                    {
                        m_logger.Drop(DropReason.WrongSource, "Dropped {0} byte packet from {1}, expected {2}", length, from, expected);
                        continue;
                    }
                    ProcessHandshake(buffer, length);
                }
                else if (m_state != State.Disconnected && !m_connection.HasTimeouted)
                {
                    // ReceiveDatagram runs under the lock because sends and channel service use
                    // the same connection from other threads.
                    lock (m_connection) ReceiveDatagram(m_connection, buffer, length, from, clientHeaders: false, expected);
                }
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception e)
            {
                // Dispose cancels before it closes the socket, so a receive that fails because of
                // that close ends here without requesting a disconnect.
                if (token.IsCancellationRequested) break;
                // An address update swapped the transport under us: go on with the new one.
                if (!ReferenceEquals(socket, Socket)) continue;
                if (e is not (SocketException or ObjectDisposedException)) m_logger.LogException("Receive thread failed", e);
                m_requestDisconnect = true;
                break;
            }
        }
    }

    private void TimeSyncLoop(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                m_pauseThreads.Wait(token);
                Send(new TimeSyncRequest { Timestamp = m_clock.Now.Ticks }, Channel.Type.Unreliable);
                // At 50 ms apart, the 20th request leaves after about 950 ms; lost replies prolong
                // the warm-up.
                int wait = IsTimeSyncReady ? TimeSyncIntervalMs : TimeSyncWarmUpIntervalMs;
                // Waiting on the token instead of sleeping lets Dispose join without sitting out
                // the 3 seconds.
                if (token.WaitHandle.WaitOne(wait)) break;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            if (token.IsCancellationRequested) return;
            m_logger.LogException("Time sync thread failed", e);
            m_requestDisconnect = true;
        }
    }

    private void StartTimeSync()
    {
        var cts = m_cancellationTokenSource;
        // A repeated login success finds the thread set and starts no second one; Dispose clears
        // the field for the next session.
        if (cts == null || m_timeSyncThread != null) return;
        var token = cts.Token;
        m_timeSyncThread = new Thread(() => TimeSyncLoop(token)) { IsBackground = true, Name = "Net time sync" };
        m_timeSyncThread.Start();
    }
}
