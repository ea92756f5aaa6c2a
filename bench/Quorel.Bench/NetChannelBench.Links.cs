using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Quorel.Net;

namespace Quorel.Bench;

/// <summary>
/// One-way reliable-ordered links on loopback for the channel benchmarks: a sender, a receiver that stamps
/// each arrival, and a way to wait for a count of deliveries. Every message is 64 bytes and carries its
/// send time (Stopwatch ticks) in its first 8 bytes.
/// </summary>
internal abstract class BenchLink : IDisposable
{
    public const int MessageSize = 64;

    /// <summary>How often each end services its channels (resends, acknowledgements), both stacks alike.</summary>
    public const int UpdateMilliseconds = 1;

    private static readonly TimeSpan s_deliveryLimit = TimeSpan.FromSeconds(60);

    private readonly ManualResetEventSlim m_done = new();
    private readonly long[] m_latencies = new long[1 << 20];
    private long m_latencyCount;
    private long m_delivered;
    private long m_target = long.MaxValue;
    private long m_outOfOrder;
    private long m_lastStamp;

    public abstract string Name { get; }

    private long m_countedFrom;
    private long m_allocatedFrom;
    private (long Resends, long Datagrams) m_countersFrom;

    /// <summary>Sends one message stamped now (the sending thread).</summary>
    public abstract void Send(long stamp);

    /// <summary>Puts out what the last send queued, where the stack queues (ours sends at once).</summary>
    public virtual void Flush()
    {
    }

    /// <summary>Resends by the sender and datagrams sent by both ends, since the link was made.</summary>
    public abstract (long Resends, long Datagrams) Counters();

    /// <summary>Sends <paramref name="count"/> messages and waits until all of them arrived.</summary>
    public void SendAndWait(int count, bool flush = false)
    {
        long target = Interlocked.Read(ref m_delivered) + count;
        m_done.Reset();
        Volatile.Write(ref m_target, target);
        for (int i = 0; i < count; i++)
        {
            Send(Stopwatch.GetTimestamp());
            if (flush) Flush();
        }
        if (Interlocked.Read(ref m_delivered) < target && !m_done.Wait(s_deliveryLimit))
        {
            throw new TimeoutException($"{Name}: {target - Interlocked.Read(ref m_delivered)} of {count} messages never arrived.");
        }
    }

    /// <summary>One-way latencies recorded so far, in microseconds: median, 99th percentile, count.</summary>
    public (double Median, double P99, long Count, long OutOfOrder) Latencies()
    {
        long count = Math.Min(Interlocked.Read(ref m_latencyCount), m_latencies.Length);
        if (count == 0) return (0, 0, 0, m_outOfOrder);
        var sorted = m_latencies.AsSpan(0, (int)count).ToArray();
        Array.Sort(sorted);
        double toMicros = 1e6 / Stopwatch.Frequency;
        return (sorted[sorted.Length / 2] * toMicros, sorted[(int)Math.Min(sorted.Length - 1, (long)(sorted.Length * 0.99))] * toMicros, count, m_outOfOrder);
    }

    /// <summary>Starts the measured part: latencies, counters and allocation (every thread) from now on.</summary>
    public void ResetLatencies()
    {
        Interlocked.Exchange(ref m_latencyCount, 0);
        m_countedFrom = Interlocked.Read(ref m_delivered);
        m_countersFrom = Counters();
        m_allocatedFrom = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>Per message delivered since <see cref="ResetLatencies"/>: resends, datagrams (both ways), bytes allocated by the process.</summary>
    public (double Resends, double Datagrams, double Allocated, long Messages) PerMessage()
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - m_allocatedFrom;
        long messages = Math.Max(1, Interlocked.Read(ref m_delivered) - m_countedFrom);
        var (resends, datagrams) = Counters();
        return ((resends - m_countersFrom.Resends) / (double)messages, (datagrams - m_countersFrom.Datagrams) / (double)messages, allocated / (double)messages, messages);
    }

    public abstract void Dispose();

    /// <summary>One arrival (a receive thread).</summary>
    protected void Arrived(long stamp)
    {
        long now = Stopwatch.GetTimestamp();
        long index = Interlocked.Increment(ref m_latencyCount) - 1;
        if (index < m_latencies.Length) m_latencies[index] = now - stamp;
        // Stamps only grow on the sending thread, so an ordered channel never delivers a smaller one.
        if (stamp < m_lastStamp) m_outOfOrder++;
        m_lastStamp = stamp;
        if (Interlocked.Increment(ref m_delivered) >= Volatile.Read(ref m_target)) m_done.Set();
    }

    protected static void Stamp(Span<byte> message, long stamp) => BinaryPrimitives.WriteInt64LittleEndian(message, stamp);

    protected static long StampOf(ReadOnlySpan<byte> message) => BinaryPrimitives.ReadInt64LittleEndian(message);
}

/// <summary>
/// Our stack as the client uses it: a message layer and a connection per end over UDP sockets, every datagram
/// sealed, framed and decoded; a receive thread per end and an update thread per end, all under the
/// connection lock. The 64-byte frame is a real catalogue message (opcode, then a 62-byte body).
/// </summary>
internal sealed class QuorelLink : BenchLink
{
    private readonly End m_client;
    private readonly End m_server;
    private readonly LossyRelay m_relay;
    private readonly byte[] m_body = new byte[MessageSize - 2];
    private readonly byte[] m_key = new byte[32];

    public QuorelLink(double loss = 0)
    {
        new Random(3).NextBytes(m_key);
        m_client = new End(this, clientRole: true);
        m_server = new End(this, clientRole: false);
        m_relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, m_server.Socket.LocalPort), loss);
        m_client.Connection.endPoint = m_relay.ClientSide;
        m_server.Connection.endPoint = m_relay.ServerSide;
        // Field 1 (bytes) of 60 bytes: tag, length, then the stamp and padding.
        m_body[0] = 0x0a;
        m_body[1] = MessageSize - 4;
        m_client.Start();
        m_server.Start();
    }

    public override string Name => "Quorel";

    /// <summary>Bytes one decode of the bench message allocates (the record handed to the game).</summary>
    public long DecodeAllocation
    {
        get
        {
            MessageCatalogue.Registry.TryGet(InternalProtocol.CreateAccount.OpCode, out var entry);
            MessageCatalogue.DecodeBody(entry, m_body, out _, out _);
            long before = GC.GetAllocatedBytesForCurrentThread();
            MessageCatalogue.DecodeBody(entry, m_body, out _, out _);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    public override void Send(long stamp)
    {
        lock (m_client.Connection)
        {
            Stamp(m_body.AsSpan(2), stamp);
            m_client.Layer.SendImpl(InternalProtocol.CreateAccount.OpCode, m_body, Channel.Type.Reliable, m_client.Connection, writeConnectionID: true);
        }
    }

    public override (long Resends, long Datagrams) Counters()
    {
        lock (m_client.Connection)
        {
            lock (m_server.Connection) return (m_client.Connection.Resends, m_client.Connection.Sends + m_server.Connection.Sends);
        }
    }

    public override void Dispose()
    {
        m_client.Stop();
        m_server.Stop();
        m_relay.Dispose();
    }

    private sealed class End
    {
        private readonly QuorelLink m_link;
        private readonly bool m_clientRole;
        private readonly Thread m_receiver;
        private readonly Thread m_updater;
        private volatile bool m_stop;

        public End(QuorelLink link, bool clientRole)
        {
            m_link = link;
            m_clientRole = clientRole;
            Socket = new ClientSocket(AddressFamily.InterNetwork);
            Layer = new Layer(NetLog.Silent(), clientRole ? null : link) { Socket = Socket };
            Connection = new UDPConnection(NetLog.Silent()) { id = 0x2345, key = link.m_key };
            m_receiver = new Thread(Receive) { IsBackground = true, Name = "bench receive" };
            m_updater = new Thread(Update) { IsBackground = true, Name = "bench update" };
        }

        public ClientSocket Socket { get; }
        public Layer Layer { get; }
        public UDPConnection Connection { get; }

        public void Start()
        {
            m_receiver.Start();
            m_updater.Start();
        }

        public void Stop()
        {
            m_stop = true;
            Socket.Close();
            m_receiver.Join();
            m_updater.Join();
            Socket.Dispose();
        }

        private void Receive()
        {
            var buffer = new byte[UDPBase.ReceiveBufferSize];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!m_stop)
            {
                int length;
                try
                {
                    length = Socket.ReceiveFrom(buffer, ref from);
                }
                catch (Exception) when (m_stop)
                {
                    return;
                }
                catch (SocketException)
                {
                    continue;
                }
                lock (Connection) Layer.ReceiveDatagram(Connection, buffer, length, from, clientHeaders: !m_clientRole);
            }
        }

        private void Update()
        {
            uint? id = m_clientRole ? Connection.id : null;
            while (!m_stop)
            {
                lock (Connection) Connection.Update(Socket, Layer.Crypto, id);
                Thread.Sleep(UpdateMilliseconds);
            }
        }
    }

    private sealed class Layer : UDPBase
    {
        private readonly QuorelLink? m_receiver;

        public Layer(NetLog log, QuorelLink? receiver)
            : base(log)
        {
            m_receiver = receiver;
        }

        public SymmetricCrypto Crypto => m_crypto;

        protected override void Dispatch(System.Type type, object message, uint connectionID, Channel.Type channel)
        {
            if (m_receiver != null && message is InternalProtocol.CreateAccount account) m_receiver.Arrived(StampOf(account.PublicKey.Span));
        }
    }
}

/// <summary>
/// LiteNetLib's reliable-ordered delivery between two managers on loopback, events on its own threads, every
/// datagram sealed by our packet cipher as a packet layer (the same work per datagram as our stack does).
/// </summary>
internal sealed class LiteNetLink : BenchLink
{
    private const string ConnectionKey = "bench";

    private readonly NetManager m_client;
    private readonly NetManager m_server;
    private readonly NetPeer m_peer;
    private readonly LossyRelay m_relay;
    private readonly NetDataWriter m_writer = new();
    private readonly byte[] m_padding = new byte[MessageSize - 8];

    public LiteNetLink(double loss = 0)
    {
        var serverListener = new EventBasedNetListener();
        serverListener.ConnectionRequestEvent += request => request.AcceptIfKey(ConnectionKey);
        serverListener.NetworkReceiveEvent += (peer, reader, channel, method) => Arrived(reader.GetLong());
        var key = new byte[32];
        new Random(3).NextBytes(key);
        m_server = Manager(serverListener, new SealingLayer(key, side: 1));
        m_server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

        var clientListener = new EventBasedNetListener();
        m_client = Manager(clientListener, new SealingLayer(key, side: 0));
        m_client.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        m_relay = new LossyRelay(new IPEndPoint(IPAddress.Loopback, m_server.LocalPort), loss);
        m_peer = m_client.Connect(m_relay.ClientSide, ConnectionKey) ?? throw new InvalidOperationException("LiteNetLib did not start a connection.");
        var limit = Stopwatch.StartNew();
        while (m_peer.ConnectionState != ConnectionState.Connected)
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("LiteNetLib did not connect.");
            Thread.Sleep(1);
        }
    }

    public override string Name => "LiteNetLib";

    public override void Send(long stamp)
    {
        m_writer.Reset();
        m_writer.Put(stamp);
        m_writer.Put(m_padding);
        m_peer.Send(m_writer, DeliveryMethod.ReliableOrdered);
    }

    public override void Flush() => m_client.TriggerUpdate();

    public override (long Resends, long Datagrams) Counters() =>
        (m_peer.Statistics.PacketLoss, m_client.Statistics.PacketsSent + m_server.Statistics.PacketsSent);

    public override void Dispose()
    {
        m_client.Stop();
        m_server.Stop();
        m_relay.Dispose();
    }

    private static NetManager Manager(EventBasedNetListener listener, SealingLayer layer) => new(listener, layer)
    {
        UpdateTime = UpdateMilliseconds,
        UnsyncedEvents = true,
        AutoRecycle = true,
        DisconnectTimeout = 30_000,
        EnableStatistics = true,
    };

    /// <summary>
    /// Seals every LiteNetLib datagram with our cipher: payload encrypted in place, then the 4-byte tag and the
    /// 4-byte datagram counter that, with the side, makes the nonce. Opening checks the tag and strips both.
    /// </summary>
    private sealed class SealingLayer : LiteNetLib.Layers.PacketLayerBase
    {
        private const int TrailerSize = ChaCha20Poly1305.TagSize + 4;

        private readonly byte[] m_key;
        private readonly byte m_side;
        private readonly ChaCha20Poly1305 m_sealer = new();
        private readonly ChaCha20Poly1305 m_opener = new();
        private readonly byte[] m_sealNonce = new byte[ChaCha20Poly1305.NonceSize];
        private readonly byte[] m_openNonce = new byte[ChaCha20Poly1305.NonceSize];
        private uint m_counter;

        public SealingLayer(byte[] key, byte side)
            : base(TrailerSize)
        {
            m_key = key;
            m_side = side;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // Sends come from the logic thread and from senders; the sealer holds per-datagram state.
            lock (m_sealer)
            {
                uint counter = m_counter++;
                var trailer = data.AsSpan(offset + length, TrailerSize);
                BinaryPrimitives.WriteUInt32BigEndian(trailer.Slice(ChaCha20Poly1305.TagSize), counter);
                Nonce(m_sealNonce, m_side, counter);
                m_sealer.Init(true, m_key, m_sealNonce);
                m_sealer.Seal(data.AsSpan(offset, length), trailer.Slice(0, ChaCha20Poly1305.TagSize));
            }
            length += TrailerSize;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (length < TrailerSize)
            {
                length = 0;
                return;
            }
            int payload = length - TrailerSize;
            uint counter = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(payload + ChaCha20Poly1305.TagSize));
            Nonce(m_openNonce, (byte)(1 - m_side), counter);
            m_opener.Init(false, m_key, m_openNonce);
            length = m_opener.Open(data.AsSpan(0, payload), data.AsSpan(payload, ChaCha20Poly1305.TagSize)) ? payload : 0;
        }

        private static void Nonce(byte[] nonce, byte side, uint counter)
        {
            nonce[0] = side;
            BinaryPrimitives.WriteUInt32BigEndian(nonce.AsSpan(8), counter);
        }
    }
}

/// <summary>
/// A UDP relay on loopback that drops a share of the datagrams in each direction (seeded), so both stacks
/// meet the same loss. The client talks to <see cref="ClientSide"/>; the server sees <see cref="ServerSide"/>.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket m_clientSide = Bound();
    private readonly Socket m_serverSide = Bound();
    private readonly double m_loss;
    private readonly Thread[] m_threads;
    private readonly SocketAddress m_serverAddress;
    private readonly SocketAddress m_clientAddress = new(AddressFamily.InterNetwork);
    private volatile bool m_hasClient;
    private volatile bool m_stop;

    public LossyRelay(IPEndPoint server, double loss)
    {
        m_serverAddress = server.Serialize();
        m_loss = loss;
        m_threads =
        [
            new Thread(() => Forward(m_clientSide, m_serverSide, fromClient: true, new Random(11))) { IsBackground = true },
            new Thread(() => Forward(m_serverSide, m_clientSide, fromClient: false, new Random(12))) { IsBackground = true },
        ];
        foreach (var thread in m_threads) thread.Start();
    }

    public IPEndPoint ClientSide => (IPEndPoint)m_clientSide.LocalEndPoint!;

    public IPEndPoint ServerSide => (IPEndPoint)m_serverSide.LocalEndPoint!;

    public long Dropped;

    public void Dispose()
    {
        m_stop = true;
        m_clientSide.Close();
        m_serverSide.Close();
        foreach (var thread in m_threads) thread.Join();
    }

    private void Forward(Socket from, Socket to, bool fromClient, Random random)
    {
        // Socket-address forms throughout, so the relay itself allocates nothing per datagram.
        var buffer = new byte[65536];
        var sender = new SocketAddress(AddressFamily.InterNetwork);
        while (!m_stop)
        {
            int length;
            try
            {
                length = from.ReceiveFrom(buffer, SocketFlags.None, sender);
            }
            catch (Exception) when (m_stop)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            if (fromClient && !m_hasClient)
            {
                // One client per relay; the first datagram tells where it is.
                sender.Buffer.Span.CopyTo(m_clientAddress.Buffer.Span);
                m_clientAddress.Size = sender.Size;
                m_hasClient = true;
            }
            if (random.NextDouble() < m_loss)
            {
                Interlocked.Increment(ref Dropped);
                continue;
            }
            if (!fromClient && !m_hasClient) continue;
            try
            {
                to.SendTo(buffer.AsSpan(0, length), SocketFlags.None, fromClient ? m_serverAddress : m_clientAddress);
            }
            catch (SocketException)
            {
            }
        }
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Queues as deep as the ends' own, so the relay drops only what it is told to.
        socket.ReceiveBufferSize = BaseSocket.QueueBytes;
        socket.SendBufferSize = BaseSocket.QueueBytes;
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
