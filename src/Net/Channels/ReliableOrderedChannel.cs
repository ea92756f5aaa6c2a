using System.Buffers.Binary;
using System.Net;
using System.Text;

namespace Quorel.Net;

/// <summary>
/// Channel 0: every message arrives once and in order. Each message gets a sequence (from 1); every datagram
/// carries the cumulative acknowledgement and a 32-bit selective one; unacknowledged messages are resent with
/// back-off; early arrivals wait in a hold-back window until the gap fills.
/// <code>
/// data payload:     [0..4) seq | [4..8) ack | [8..12) selective | message   (little-endian)
/// ack-only payload: [0..4) ack | [4..8) selective                          (exactly 8 bytes)
/// selective bit i set: the sender holds message ack + 2 + i
/// </code>
/// </summary>
public sealed class ReliableOrderedChannel : Channel
{
    public const double RTTResendFactor = 1.5;
    public const double RTTBackoffFactor = 1.2;

    /// <summary>Messages examined for resending per update, so a backlog costs bounded work per frame.</summary>
    public const int ResendScanLimit = 32;

    /// <summary>Messages after the cumulative acknowledgement that the selective word reports on.</summary>
    public const int SelectiveWindow = 32;

    /// <summary>How far ahead of the last in-order message an early message is still held.</summary>
    public const int ReceiveWindow = 4096;

    /// <summary>Bounds of the unacknowledged queue; past either the channel faults and the connection ends.</summary>
    public const int MaxPendingMessages = 16384;
    public const long MaxPendingBytes = 8L * 1024 * 1024;

    private const int DataPrefix = 12;
    private const int AckOnlySize = 8;

    private static readonly NanoTime s_rttWithoutSamples = NanoTime.Seconds(0.5);
    private static readonly NanoTime s_ackFrequency = NanoTime.Seconds(1);
    private static readonly NanoTime s_maxResendInterval = NanoTime.Seconds(3600);

    /// <summary>How often an acknowledgement is repeated while messages are held behind a gap, for a host that services on demand.</summary>
    public static readonly NanoTime HeldAckInterval = NanoTime.Seconds(0.005);

    /// <summary>
    /// Shortest wait before a message is resent. The peer acknowledges in-order messages from its periodic
    /// update, so a round trip takes up to one of its service intervals on top of the transit; at sub-millisecond
    /// transit the averaged estimate × 1.5 falls below that and messages whose acknowledgement is already due
    /// would be sent again. A busy host also leaves that update unscheduled for a few milliseconds at a time, so
    /// the floor sits above such a stall: on a fast link the acknowledgement is late, not lost.
    /// </summary>
    public static readonly NanoTime MinResendInterval = NanoTime.Seconds(0.010);

    private readonly RTT m_rtt;

    // The spread of this channel's own round trips (smoothed as TCP does): the shared estimate is a long average,
    // and the tail of a burst queued at the peer takes longer than 1.5 times it. A timer that fires before the
    // acknowledgement could be back only costs a datagram and a duplicate.
    private long m_smoothedTicks;
    private long m_deviationTicks;
    private bool m_hasSpread;
    private uint m_sendSeq;
    private uint m_ackedSeq;
    private uint m_recvSeq;
    private NanoTime m_lastAckTime;
    private bool m_needAck;

    // The latest transmission (first send or resend) the peer has acknowledged: a message sent before it and
    // still unacknowledged inside the window is missing at the peer, not merely on its way.
    private NanoTime m_latestAckedSend;

    // Where this channel last sent, so an acknowledgement that moves the window can repair the gap it shows at
    // once instead of at the next service.
    private (ISocket Socket, EndPoint Remote, SymmetricCrypto Crypto, byte[] Key, uint? ConnectionID)? m_target;

    // perf: the unacknowledged messages sit in a ring indexed by sequence (sequences m_ackedSeq + 1 ..
    // m_sendSeq), each slot keeping its buffer for reuse, so a send allocates nothing once warm.
    private Transmission[] m_sendQueue = CreateSendSlots(64);
    private int m_pendingCount;
    private long m_pendingBytes;

    // Early arrivals, indexed by sequence within (m_recvSeq + 1, m_recvSeq + ReceiveWindow].
    private Transmission[]? m_recvQueue;
    private int m_heldCount;

    // perf: held messages borrow their buffers from here and give them back on delivery, so the hold-back
    // window warms up with as many buffers as messages are ever held at once, not one per slot.
    private readonly Stack<byte[]> m_heldBuffers = new();

    public ReliableOrderedChannel(NetLog logger, Type type, RTT rtt, INanoClock? clock = null)
        : base(logger, clock)
    {
        if (type != Type.Reliable) throw new ArgumentException("A reliable channel has the reliable type.", nameof(type));
        m_rtt = rtt;
        m_lastAckTime = m_clock.Now;
    }

    public override Type ChannelType => Type.Reliable;

    /// <summary>Last message sequence assigned (0 before the first message).</summary>
    public uint SendSeq => m_sendSeq;

    /// <summary>Highest cumulative acknowledgement received.</summary>
    public uint AckedSeq => m_ackedSeq;

    /// <summary>Last message sequence delivered in order.</summary>
    public uint RecvSeq => m_recvSeq;

    public int PendingCount => m_pendingCount;

    public int HeldCount => m_heldCount;

    protected override void Send(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint? connectionID, ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxMessage(HeaderSize(connectionID), DataPrefix))
        {
            throw new ArgumentException($"A {message.Length} byte message does not fit one datagram.", nameof(message));
        }
        if (Fault != null) return;
        if (m_pendingCount >= MaxPendingMessages || m_sendSeq - m_ackedSeq >= MaxPendingMessages || m_pendingBytes + message.Length > MaxPendingBytes)
        {
            Fault = $"Reliable send queue is full ({m_pendingCount} messages, {m_pendingBytes} bytes unacknowledged)";
            m_logger.Drop(DropReason.SendQueueFull, Fault);
            return;
        }

        Remember(socket, endPoint, crypto, key, connectionID);
        var now = m_clock.Now;
        m_needAck = false;
        LastSentTime = now;
        m_lastAckTime = now;

        uint seq = ++m_sendSeq;
        // One read of the estimator (it is its own lock); without a sample this is the 750 ms start-up timeout.
        var timeout = ResendInterval(m_rtt.EstimateOr(s_rttWithoutSamples), 0);
        EnsureSendCapacity(m_sendSeq - m_ackedSeq);
        var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
        slot.Fill(seq, message);
        slot.Timestamp = now;
        slot.NextResend = now + timeout;
        slot.ResendCount = 0;
        m_pendingCount++;
        m_pendingBytes += message.Length;

        WriteData(socket, endPoint, crypto, key, connectionID, seq, slot.Span);
    }

    public override void Update(ISocket socket, EndPoint remote, SymmetricCrypto crypto, byte[] key, uint? connectionID)
    {
        if (m_sendSeq == 0 && m_recvSeq == 0) return;

        Remember(socket, remote, crypto, key, connectionID);
        var now = m_clock.Now;
        ResendDue(socket, remote, crypto, key, connectionID, now, provenOnly: false);

        // While a gap holds messages back the sender is repairing: every service tells it again where things
        // stand, so one lost acknowledgement costs a service interval instead of a resend timeout.
        if (m_needAck || m_heldCount > 0 || now - m_lastAckTime > s_ackFrequency)
        {
            WriteAckOnly(socket, remote, crypto, key, connectionID);
            m_lastAckTime = now;
            LastSentTime = m_clock.Now;
            m_needAck = false;
        }
    }

    /// <summary>
    /// An owed acknowledgement (due now), its repeat while messages are held behind a gap, the periodic one, or the
    /// earliest resend timer among the messages <see cref="Update"/> examines; never before the channel was used.
    /// </summary>
    public override NanoTime NextServiceDue
    {
        get
        {
            if (m_sendSeq == 0 && m_recvSeq == 0) return base.NextServiceDue;
            if (m_needAck) return m_lastAckTime;
            var due = m_lastAckTime + (m_heldCount > 0 ? HeldAckInterval : s_ackFrequency);
            // The same messages the service's resend pass looks at, so a due time is always one it acts on.
            int examined = 0;
            uint lastReported = m_ackedSeq + 1 + SelectiveWindow;
            for (uint seq = m_ackedSeq + 1; examined < ResendScanLimit && m_pendingCount > 0 && seq - 1 != m_sendSeq && seq - 1 != lastReported; seq++)
            {
                var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
                if (!slot.InUse || slot.Sequence != seq) continue;
                examined++;
                if (slot.NextResend.Ticks < due.Ticks) due = slot.NextResend;
            }
            return due;
        }
    }

    /// <summary>
    /// Resends what is due among the messages the peer's acknowledgement can speak of: the first unacknowledged
    /// one and the 32 its selective word covers, at most 32 examined. Past those the peer may well hold a
    /// message without being able to say so, and resending it blindly costs a datagram per message held
    /// behind every gap. They wait until the window reaches them; their timers run on meanwhile, so one found
    /// missing then goes at once. With <paramref name="provenOnly"/> (on an acknowledgement) the messages the
    /// peer has shown missing go whatever their timers say: a later transmission got through and this one did
    /// not, so waiting out a round trip only delays the repair (and every message held behind it). A timer
    /// alone waits for the next service, as a peer that acknowledges from its own periodic service may just not
    /// have answered yet.
    /// </summary>
    private void ResendDue(ISocket socket, EndPoint remote, SymmetricCrypto crypto, byte[] key, uint? connectionID, NanoTime now, bool provenOnly)
    {
        var rtt = m_rtt.EstimateOr(s_rttWithoutSamples);
        int examined = 0;
        uint lastReported = m_ackedSeq + 1 + SelectiveWindow;
        for (uint seq = m_ackedSeq + 1; examined < ResendScanLimit && m_pendingCount > 0 && seq - 1 != m_sendSeq && seq - 1 != lastReported; seq++)
        {
            var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
            if (!slot.InUse || slot.Sequence != seq) continue;
            examined++;
            // Shown missing, it goes at once; otherwise only its timer sends it, and only from the service.
            bool missing = m_latestAckedSend > slot.Timestamp;
            if (provenOnly ? !missing : slot.NextResend > now) continue;

            Resends++;
            WriteData(socket, remote, crypto, key, connectionID, seq, slot.Span);
            slot.Timestamp = now;
            slot.NextResend = now + ResendInterval(rtt, slot.ResendCount);
            slot.ResendCount++;
            m_lastAckTime = now;
            LastSentTime = m_clock.Now;
            m_needAck = false;
        }
    }

    private void Remember(ISocket socket, EndPoint remote, SymmetricCrypto crypto, byte[] key, uint? connectionID) =>
        m_target = (socket, remote, crypto, key, connectionID);

    public override void Receive(IFrameReceiver layer, in Header header, ReadOnlySpan<byte> payload)
    {
        Received++;
        if (payload.Length < AckOnlySize)
        {
            m_logger.Drop(DropReason.ShortReliablePayload, "Error: too short reliable packet");
            return;
        }

        bool hasData = payload.Length > DataPrefix;
        uint seq = 0;
        if (hasData)
        {
            seq = BinaryPrimitives.ReadUInt32LittleEndian(payload);
            payload = payload.Slice(4);
        }
        uint ack = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        uint selective = BinaryPrimitives.ReadUInt32LittleEndian(payload.Slice(4));

        // An acknowledgement of something never sent is a broken or hostile peer; it must not move our state.
        if (ack > m_sendSeq)
        {
            m_logger.Drop(DropReason.AckBeyondSent, "Reliable packet acknowledges {0} but only {1} were sent", ack, m_sendSeq);
            return;
        }

        var now = m_clock.Now;
        LastReceivedTime = now;
        if (ApplyAcks(ack, selective, now) && m_target is { } target)
        {
            ResendDue(target.Socket, target.Remote, target.Crypto, target.Key, target.ConnectionID, now, provenOnly: true);
        }

        if (payload.Length == AckOnlySize) return;
        var message = payload.Slice(AckOnlySize);

        if (seq == m_recvSeq + 1)
        {
            m_needAck = true;
            m_recvSeq = seq;
            layer.Receive(header.ConnectionID, this, message);
            DeliverHeld(layer, header.ConnectionID);
        }
        else if (seq <= m_recvSeq || IsHeld(seq))
        {
            Dup++;
            // A resend of something we hold means our acknowledgement was lost: repeat it now rather than
            // after a second of quiet, or one lost acknowledgement stalls a one-way stream for that second.
            if (seq != 0) m_needAck = true;
        }
        else if (seq - m_recvSeq > ReceiveWindow)
        {
            // Not acknowledged, so the peer resends it once the window has moved on.
            m_logger.Drop(DropReason.OutsideReceiveWindow, "Reliable message {0} is too far ahead of {1}", seq, m_recvSeq);
        }
        else
        {
            m_recvQueue ??= CreateSlots(ReceiveWindow);
            var slot = m_recvQueue[seq & (ReceiveWindow - 1)];
            if (m_heldBuffers.Count > 0) slot.Borrow(m_heldBuffers.Pop());
            slot.Fill(seq, message);
            m_heldCount++;
            Future++;
            // The gap before it is news to the sender: tell it which messages are held.
            m_needAck = true;
        }
    }

    public override string ToString()
    {
        var now = m_clock.Now;
        var since = now - m_lastAckTime;
        var text = new StringBuilder();
        text.Append($"seq {m_seq} ");
        text.Append($"sendseq: {m_sendSeq} ");
        text.Append($"ackedseq: {m_ackedSeq} ");
        text.Append($"recvseq: {m_recvSeq} ");
        AppendQueue(text, "sendq", PendingSequences());
        AppendQueue(text, "recvq", HeldSequences());
        text.Append($"lastack: {m_lastAckTime.Ticks} ({since.Ticks} ticks, {since.AsSeconds:F2}s ago)");
        return text.ToString();
    }

    /// <summary>
    /// Releases what the acknowledgement covers; true when it acknowledged anything not acknowledged before.
    /// Round trips are timed, as before, from a newly acknowledged range in which nothing was resent, and also
    /// from any message sent once that lay inside the window the previous acknowledgement spoke of: the peer
    /// could already report it then, so this acknowledgement is the first since it arrived and was not held
    /// back waiting for a gap. Without the second kind a lossy link, where nearly every range holds a resend,
    /// keeps its first estimate for good.
    /// </summary>
    private bool ApplyAcks(uint ack, uint selective, NanoTime now)
    {
        bool news = false;
        uint reportable = m_ackedSeq + 1 + SelectiveWindow;
        if (ack > m_ackedSeq)
        {
            // Walks are bounded by the queue: ack <= m_sendSeq was checked, and m_sendSeq - m_ackedSeq is bounded.
            // When anything in the newly acknowledged range was resent, the acknowledgement waited for that resend,
            // and so did every message held behind it at the receiver.
            bool clean = true;
            for (uint seq = m_ackedSeq + 1; clean && seq - 1 != ack; seq++)
            {
                var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
                if (slot.InUse && slot.Sequence == seq && slot.ResendCount != 0) clean = false;
            }
            for (uint seq = m_ackedSeq + 1; seq - 1 != ack; seq++)
            {
                var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
                if (!slot.InUse || slot.Sequence != seq) continue;
                if (clean || (slot.ResendCount == 0 && seq <= reportable)) AddSample(now - slot.Timestamp);
                Acknowledged(slot);
                news = true;
            }
            m_ackedSeq = ack;
        }

        for (int i = 0; selective != 0 && i < 32; i++, selective >>= 1)
        {
            if ((selective & 1) == 0) continue;
            uint seq = ack + 2 + (uint)i;
            if (seq < ack || seq > m_sendSeq) break;
            var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
            if (!slot.InUse || slot.Sequence != seq) continue;
            if (slot.ResendCount == 0 && seq <= reportable) AddSample(now - slot.Timestamp);
            Acknowledged(slot);
            news = true;
        }
        return news;
    }

    private void Acknowledged(Transmission slot)
    {
        m_latestAckedSend = NanoTime.Max(m_latestAckedSend, slot.Timestamp);
        Release(slot);
    }

    private void DeliverHeld(IFrameReceiver layer, uint connectionID)
    {
        if (m_recvQueue == null) return;
        while (m_heldCount > 0)
        {
            var slot = m_recvQueue[(m_recvSeq + 1) & (ReceiveWindow - 1)];
            if (!slot.InUse || slot.Sequence != m_recvSeq + 1) break;
            slot.InUse = false;
            m_heldCount--;
            m_recvSeq++;
            layer.Receive(connectionID, this, slot.Span);
            m_heldBuffers.Push(slot.GiveBack());
        }
    }

    private bool IsHeld(uint seq)
    {
        if (m_recvQueue == null || seq - m_recvSeq > ReceiveWindow) return false;
        var slot = m_recvQueue[seq & (ReceiveWindow - 1)];
        return slot.InUse && slot.Sequence == seq;
    }

    private uint SelectiveAcks()
    {
        if (m_heldCount == 0 || m_recvQueue == null) return 0;
        uint bits = 0;
        for (int i = 0; i < 32; i++)
        {
            if (IsHeld(m_recvSeq + 2 + (uint)i)) bits |= 1u << i;
        }
        return bits;
    }

    private void WriteData(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint? connectionID, uint seq, ReadOnlySpan<byte> message)
    {
        int header = WriteHeader(connectionID);
        var payload = m_encryptBuffer.AsSpan(header);
        BinaryPrimitives.WriteUInt32LittleEndian(payload, seq);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.Slice(4), m_recvSeq);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.Slice(8), SelectiveAcks());
        message.CopyTo(payload.Slice(DataPrefix));
        SealAndSend(socket, endPoint, crypto, key, header, DataPrefix + message.Length);
    }

    private void WriteAckOnly(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint? connectionID)
    {
        int header = WriteHeader(connectionID);
        var payload = m_encryptBuffer.AsSpan(header);
        BinaryPrimitives.WriteUInt32LittleEndian(payload, m_recvSeq);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.Slice(4), SelectiveAcks());
        SealAndSend(socket, endPoint, crypto, key, header, AckOnlySize);
    }

    private void Release(Transmission slot)
    {
        slot.InUse = false;
        m_pendingCount--;
        m_pendingBytes -= slot.Length;
    }

    private void EnsureSendCapacity(uint span)
    {
        if (span <= m_sendQueue.Length) return;
        int size = m_sendQueue.Length;
        while (size < span) size *= 2;
        var grown = CreateSlots(size);
        // Queued slots move with their buffers; the rest of the new ring starts with fresh slots.
        foreach (var slot in m_sendQueue)
        {
            if (slot.InUse) grown[slot.Sequence & (size - 1)] = slot;
        }
        m_sendQueue = grown;
    }

    private void AddSample(NanoTime sample)
    {
        m_rtt.AddSample(sample);
        long ticks = sample.Ticks;
        if (!m_hasSpread)
        {
            m_smoothedTicks = ticks;
            m_deviationTicks = ticks / 2;
            m_hasSpread = true;
            return;
        }
        m_deviationTicks += (Math.Abs(m_smoothedTicks - ticks) - m_deviationTicks) / 4;
        m_smoothedTicks += (ticks - m_smoothedTicks) / 8;
    }

    /// <summary>
    /// Wait before a timer resend, backed off by 1.2 per resend and never below the floor: this channel's recent
    /// round trips and four times their spread once it has timed any, else 1.5 round trips of the shared
    /// estimate. The shared estimate is a long average: after a slow start (a first exchange over a busy path)
    /// it stays high for thousands of samples, and every repair that needs a timer would wait on it.
    /// </summary>
    private NanoTime ResendInterval(NanoTime rtt, uint resendCount)
    {
        double baseTicks = m_hasSpread ? m_smoothedTicks + 4.0 * m_deviationTicks : rtt.Ticks * RTTResendFactor;
        double interval = baseTicks * Math.Pow(RTTBackoffFactor, resendCount);
        if (interval >= s_maxResendInterval.Ticks) return s_maxResendInterval;
        return NanoTime.Max(new NanoTime((long)interval), MinResendInterval);
    }

    private IEnumerable<uint> PendingSequences()
    {
        for (uint seq = m_ackedSeq + 1; seq - 1 != m_sendSeq; seq++)
        {
            var slot = m_sendQueue[seq & (m_sendQueue.Length - 1)];
            if (slot.InUse && slot.Sequence == seq) yield return seq;
        }
    }

    private IEnumerable<uint> HeldSequences()
    {
        if (m_recvQueue == null) yield break;
        for (uint i = 2; i <= ReceiveWindow; i++)
        {
            if (IsHeld(m_recvSeq + i)) yield return m_recvSeq + i;
        }
    }

    private static void AppendQueue(StringBuilder text, string name, IEnumerable<uint> sequences)
    {
        var all = sequences.ToList();
        text.Append($"{name}: #{all.Count} [{string.Join("; ", all.Take(5))}{(all.Count >= 6 ? "..." : "")}] ");
    }

    // Each with a buffer for a usual message, so the first lap of the ring makes nothing mid-match.
    private static Transmission[] CreateSendSlots(int count)
    {
        var slots = CreateSlots(count);
        foreach (var slot in slots) slot.Borrow(new byte[64]);
        return slots;
    }

    private static Transmission[] CreateSlots(int count)
    {
        var slots = new Transmission[count];
        for (int i = 0; i < count; i++) slots[i] = new Transmission();
        return slots;
    }

    /// <summary>A queued message: sent and not yet acknowledged, or received early and held.</summary>
    private sealed class Transmission
    {
        private byte[] m_message = [];

        public bool InUse;
        public uint Sequence;
        public NanoTime Timestamp;
        public NanoTime NextResend;
        public uint ResendCount;
        public int Length;

        public ReadOnlySpan<byte> Span => m_message.AsSpan(0, Length);

        /// <summary>Takes a buffer for the next <see cref="Fill"/> (a held slot; it has none of its own).</summary>
        public void Borrow(byte[] buffer) => m_message = buffer;

        /// <summary>Hands the buffer back once the message is delivered.</summary>
        public byte[] GiveBack()
        {
            var buffer = m_message;
            m_message = [];
            return buffer;
        }

        public void Fill(uint sequence, ReadOnlySpan<byte> message)
        {
            if (m_message.Length < message.Length) m_message = new byte[Math.Max(message.Length, 64)];
            message.CopyTo(m_message);
            Length = message.Length;
            Sequence = sequence;
            InUse = true;
        }
    }
}
