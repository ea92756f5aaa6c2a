/*
 * Drives one reliable channel by hand, playing its peer: `Send` queues a frame, `Feed` hands it a
 * payload as if just received, and `Update` runs one service. Time moves only when a test moves
 * the clock, so resend and acknowledgement times can be checked exactly. What the channel sends
 * lands in a recording socket and is opened again by `Open`, while delivered frames land in the
 * frame log. Selective bit n stands for message ack + 2 + n, since ack + 1 is by definition the
 * missing one; the 32 bits thus reach from ack + 2 to ack + 33. Tests that look only at resends
 * clear the socket first, because first transmissions are recorded there too.
 */
using System.Buffers.Binary;
using System.Net;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Channels;

/// <summary>
/// The reliable channel on its own: payloads fed in plain, datagrams read back with the reference cipher.
/// </summary>
public class ReliableChannelTests
{
    private readonly ManualClock m_clock = new();
    /// <summary>
    /// Shared with the channel: tests add samples to set the resend pace, or read back the samples
    /// the channel took from acknowledgements.
    /// </summary>
    private readonly RTT m_rtt = new();
    private readonly RecordingSocket m_socket = new();
    private readonly FrameLog m_frames = new();
    private readonly byte[] m_key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private readonly SymmetricCrypto m_crypto = new();
    private readonly EndPoint m_server = new IPEndPoint(IPAddress.Loopback, 7777);
    private readonly NetLog m_log;
    private readonly ReliableOrderedChannel m_channel;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so sequences start at 1 and
    /// no samples or datagrams carry over.
    /// </summary>
    public ReliableChannelTests()
    {
        m_log = NetLog.Silent();
        m_channel = new ReliableOrderedChannel(m_log, Channel.Type.Reliable, m_rtt, m_clock);
    }

    [Fact]
    public void TheFirstMessageIsSequence1Acknowledging0AndAnUnusedChannelStaysQuiet()
    {
        // Five seconds is well past the one second after which a channel that has received
        // something repeats its acknowledgement; this one has nothing to acknowledge.
        m_clock.AdvanceMs(5000);
        Update();
        Assert.Empty(m_socket.Sent);

        Send(0xFE, 0x02);

        var sent = At(0);
        // The 12 is the sequence, acknowledgement and selective words that `Open` reads back, and
        // the 2 is the frame itself.
        Assert.Equal(8 + 12 + 2 + 4, m_socket.Sent[0].Length);
        Assert.Equal((1u, 0u, 0u), (sent.Seq, sent.Ack, sent.Selective));
        Assert.Equal("fe02", Hex.Of(sent.Message));
    }

    [Fact]
    public void EarlyMessagesAreHeldAcknowledgedSelectivelyAndDeliveredOnceTheGapFills()
    {
        Feed(Data(1, 0, 0, 0x01));
        Feed(Data(3, 0, 0, 0x03));
        Feed(Data(4, 0, 0, 0x04));

        Assert.Equal(["01"], m_frames.Hex);
        Assert.Equal(2, m_channel.Future);
        Update();
        var ack = At(0);
        Assert.Null(ack.Seq);
        // Message 1 is the last in order. Bit 0 stands for 1 + 2 = 3 and bit 1 for 4, so 0b11
        // reports both held messages and leaves 2 as the gap.
        Assert.Equal((1u, 0b11u), (ack.Ack, ack.Selective));

        Feed(Data(2, 0, 0, 0x02));

        // Filling the gap releases the held messages within the same receive call, in order, with
        // no update in between.
        Assert.Equal(["01", "02", "03", "04"], m_frames.Hex);
        Assert.Equal(4u, m_channel.RecvSeq);
        Assert.Equal(0, m_channel.HeldCount);
        Update();
        Assert.Equal((4u, 0u), (At(1).Ack, At(1).Selective));
    }

    [Fact]
    public void AResentCopyOfADeliveredMessageIsADuplicate()
    {
        Feed(Data(1, 0, 0, 0x01));
        Feed(Data(1, 0, 0, 0x01));
        Feed(Data(3, 0, 0, 0x03));
        Feed(Data(3, 0, 0, 0x03));

        Assert.Equal(["01"], m_frames.Hex);
        // The second 1 repeats a delivered message and the second 3 a held one; both count as
        // duplicates, and 3 counts as early only the first time.
        Assert.Equal(2, m_channel.Dup);
        Assert.Equal(1, m_channel.Future);
    }

    [Fact]
    public void ADuplicateOrAnEarlyMessageMakesAnAcknowledgementDueAtOnce()
    {
        Feed(Data(1, 0, 0, 0x01));
        Update();
        Update();
        // The first update sends the acknowledgement and the second finds nothing new to say.
        Assert.Single(m_socket.Sent);

        Feed(Data(1, 0, 0, 0x01)); // our acknowledgement of 1 was lost
        Update();
        Assert.Equal((1u, 0u), (At(1).Ack, At(1).Selective));

        Feed(Data(3, 0, 0, 0x03));
        Update();
        Assert.Equal((1u, 0b1u), (At(2).Ack, At(2).Selective));

        // While 3 waits for 2, every service repeats where things stand; once the gap fills they stop.
        Update();
        Assert.Equal((1u, 0b1u), (At(3).Ack, At(3).Selective));
        Feed(Data(2, 0, 0, 0x02));
        Update();
        Assert.Equal((3u, 0u), (At(4).Ack, At(4).Selective));
        Update();
        Assert.Equal(5, m_socket.Sent.Count);
    }

    [Fact]
    public void APayloadOf9To12BytesAppliesItsAcknowledgementsAndCountsAsADuplicate()
    {
        Send(0x01, 0x01);
        // Ten bytes are too few for the three words of a data payload plus a frame. The first word
        // is taken as the acknowledgement, as in an acknowledgement-only payload: read as a
        // sequence, the 1 would leave the acknowledgement at 0 and the sent message pending.
        var payload = new byte[10];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, 1);

        Feed(payload);

        Assert.Equal(0, m_channel.PendingCount);
        Assert.Equal(1, m_channel.Dup);
        Assert.Empty(m_frames.Hex);
    }

    /// <summary>
    /// The first two waits are one and a half round trips, and later ones grow by a fifth: at 100
    /// ms they are 150, 150, 180 and 216, which add up to the times listed. Without a sample the
    /// waits start at 750 ms, as for a 500 ms round trip. At 0.2 ms the computed wait would be 0.3
    /// ms, so a 10 ms floor applies to each wait shown.
    /// </summary>
    [Theory]
    [InlineData(100.0, new[] { 150.0, 300.0, 480.0, 696.0 })]
    [InlineData(0.0, new[] { 750.0, 1500.0, 2400.0 })]
    // Sub-millisecond round trips: never sooner than a busy peer's acknowledgement could be back.
    [InlineData(0.2, new[] { 10.0, 20.0, 30.0 })]
    public void ResendsBackOffFromOneAndAHalfRoundTrips(double rttMs, double[] resendAtMs)
    {
        if (rttMs > 0) m_rtt.AddSample(NanoTime.Seconds(rttMs / 1000));
        var start = m_clock.Now;
        Send(0x01, 0x01);

        foreach (double at in resendAtMs)
        {
            // Each due time is probed a microsecond early and then exactly, so a resend that comes
            // too soon fails as surely as one that comes late.
            m_clock.Now = start + NanoTime.Seconds((at - 0.001) / 1000);
            int before = DataDatagrams();
            Update();
            Assert.Equal(before, DataDatagrams());
            m_clock.Now = start + NanoTime.Seconds(at / 1000);
            Update();
            Assert.Equal(before + 1, DataDatagrams());
        }
        Assert.Equal(resendAtMs.Length, m_channel.Resends);
    }

    [Fact]
    public void OneUpdateResendsAtMostThe32OldestDueMessages()
    {
        for (int i = 0; i < 40; i++) Send(0x01, (byte)i);
        m_socket.Sent.Clear();
        // With no round-trip sample the first wait is 750 ms, so after a second all 40 are due and
        // only the limit per update holds the last eight back.
        m_clock.AdvanceMs(1000);

        Update();

        Assert.Equal(Enumerable.Range(1, 32).Select(i => (uint)i), ResentSequences());
    }

    [Fact]
    public void MessagesPastTheSelectiveWindowWaitForItInsteadOfGoingAgainBlind()
    {
        for (int i = 0; i < 40; i++) Send(0x01, (byte)i);
        // The peer holds 2..33 (all it can report) and perhaps more; 1 is missing.
        Feed(AckOnly(0, uint.MaxValue));
        m_socket.Sent.Clear();
        m_clock.AdvanceMs(1000);

        Update();

        Assert.Equal([1u], ResentSequences());
        // Of the 40 sent, the 32 bits confirmed 2 to 33, leaving 1 and 34 to 40.
        Assert.Equal(8, m_channel.PendingCount);

        // Once 1 arrived the window moves on: 34..40 are reported, and what is still missing goes out with the
        // acknowledgement that shows it, not at the next service.
        m_socket.Sent.Clear();
        Feed(AckOnly(33, 0b101));

        // Acknowledging 33 settles 1, and bits 0 and 2 stand for 35 and 37. The window now reaches
        // 66, so the other five count as missing and are resent from within the receive call.
        Assert.Equal([34u, 36u, 38u, 39u, 40u], ResentSequences());
        Update();
        // One resend of message 1 and five after the window moved; the update above added none.
        Assert.Equal(6, m_channel.Resends);
    }

    [Fact]
    public void AnAcknowledgementResendsAtOnceOnlyWhatItShowsMissing()
    {
        Send(0x01, 0x01);
        m_clock.AdvanceMs(1);
        Send(0x01, 0x02);
        m_clock.AdvanceMs(1);
        Send(0x01, 0x03);
        m_clock.AdvanceMs(1000);
        m_socket.Sent.Clear();

        // 1 and 3 arrived, 2 did not: sent before 3, it is missing. Nothing says the peer has seen 4 yet.
        Send(0x01, 0x04);
        // Drops the first transmission of 4 from the record, so that it isn't taken for a resend.
        m_socket.Sent.Clear();
        Feed(AckOnly(1, 0b1));

        Assert.Equal([2u], ResentSequences());
        m_clock.AdvanceMs(1000);
        Update();
        // The record isn't cleared between the two checks: 2 is still there from the
        // acknowledgement, and the update added only 4.
        Assert.Equal([2u, 4u], ResentSequences());
    }

    [Fact]
    public void AMessageSentOnceTimesItsRoundTrip()
    {
        Send(0x01, 0x01);
        m_clock.AdvanceMs(40);

        Feed(AckOnly(1, 0));

        Assert.Equal(0, m_channel.PendingCount);
        Assert.Equal(1u, m_rtt.Samples);
        Assert.Equal(NanoTime.Seconds(0.04), m_rtt.Estimate);
    }

    [Fact]
    public void AMessageHeldBehindAResentOneGivesNoSample()
    {
        // 2 to 33 are held and reported as they come; 34 to 40 are held too, past what the acknowledgements can
        // report on. Once the resend of 1 fills the gap, their time to acknowledgement is not a round trip, and
        // neither is the resent one's.
        for (int i = 0; i < 40; i++) Send(0x01, (byte)i);
        m_clock.AdvanceMs(10);
        Feed(AckOnly(0, uint.MaxValue));
        Assert.Equal(32u, m_rtt.Samples);
        // Longer than the 750 ms first wait, so the update resends 1 and its later acknowledgement
        // can no longer be matched to one transmission.
        m_clock.AdvanceMs(800);
        Update();
        m_clock.AdvanceMs(40);

        Feed(AckOnly(40, 0));

        Assert.Equal(0, m_channel.PendingCount);
        Assert.Equal(32u, m_rtt.Samples);
    }

    [Fact]
    public void AMessageTheLastAcknowledgementCouldReportOnTimesItsRoundTripEvenBesideAResend()
    {
        // 2 went after the resend of 1 and inside the window the peer reports on: nothing held it back.
        Send(0x01, 0x01);
        m_clock.AdvanceMs(800);
        Update();
        Send(0x01, 0x02);
        m_clock.AdvanceMs(40);

        Feed(AckOnly(2, 0));

        Assert.Equal(0, m_channel.PendingCount);
        Assert.Equal(1u, m_rtt.Samples);
        // Exactly 40 ms shows that only message 2 was timed; counting 1 from its first
        // transmission would have brought in 840 ms.
        Assert.Equal(NanoTime.Seconds(0.04), m_rtt.Estimate);
    }

    [Fact]
    public void SelectiveAcknowledgementsTimeHeldMessagesOnlyInsideTheReportedWindow()
    {
        for (int i = 0; i < 40; i++) Send(0x01, (byte)i);
        m_clock.AdvanceMs(10);

        // 1 in order, 3 and 5 held: reported as soon as they came, so each times a round trip.
        Feed(AckOnly(1, 0b101));
        Assert.Equal(37, m_channel.PendingCount);
        Assert.Equal(3u, m_rtt.Samples);

        // 2 came after that acknowledgement and times its trip; 36 lay past what it could speak of, so it may
        // have waited unreported.
        m_clock.AdvanceMs(500);
        // The previous acknowledgement was 1, so it could report up to 34. Bit 31 now stands for 3
        // + 2 + 31 = 36, which lies beyond that: both 2 and 36 leave the queue, but only 2 adds a
        // sample.
        Feed(AckOnly(3, 1u << 31));
        Assert.Equal(35, m_channel.PendingCount);
        Assert.Equal(4u, m_rtt.Samples);

        m_clock.AdvanceMs(1000);
        m_socket.Sent.Clear();
        Update();
        // `OfType` skips the null sequences of datagrams that carry only an acknowledgement, so
        // this is the oldest message still pending.
        Assert.Equal(4u, m_socket.Sent.Select(d => Open(d).Seq).OfType<uint>().First());
    }

    [Fact]
    public void AClientAcknowledgementIs20BytesAndGoesOutAfterASecondOfQuiet()
    {
        Feed(Data(1, 0, 0, 0x01));
        Update();
        Assert.Equal(20, m_socket.Last.Length);

        // The two advances check either side of the one-second limit: nothing at 999 ms, a repeat
        // of the same acknowledgement at 1001 ms.
        m_clock.AdvanceMs(999);
        Update();
        Assert.Single(m_socket.Sent);
        m_clock.AdvanceMs(2);
        Update();
        Assert.Equal(2, m_socket.Sent.Count);
        Assert.Equal(1u, At(1).Ack);
    }

    [Theory]
    [InlineData(2u)]
    [InlineData(0xFFFF_FFFFu)]
    public void AnAcknowledgementOfMoreThanWasSentDropsTheDatagramUntouched(uint ack)
    {
        Send(0x01, 0x01);
        var lastReceived = m_channel.LastReceivedTime;
        // Moving the clock makes the later check of the receive time meaningful; otherwise an
        // update to it would go unseen.
        m_clock.AdvanceMs(10);

        // The payload also carries a valid next message and selective bits that cover nothing
        // sent. None of it may take effect, so the acknowledgement has to be checked before
        // anything else is applied.
        Feed(Data(1, ack, 0xFFFF_FFFF, 0x01));

        Assert.Equal(1, m_log.Count(DropReason.AckBeyondSent));
        Assert.Equal(1, m_channel.PendingCount);
        Assert.Equal(0u, m_channel.AckedSeq);
        Assert.Equal(0u, m_channel.RecvSeq);
        Assert.Equal(lastReceived, m_channel.LastReceivedTime);
        Assert.Empty(m_frames.Hex);
    }

    [Fact]
    public void SelectiveBitsPastTheLastSentMessageAreIgnored()
    {
        Send(0x01, 0x01);
        Send(0x01, 0x02);

        Feed(AckOnly(0, 0xFFFF_FFFF));

        // The bits claim 2 to 33, but only 1 and 2 were sent: 2 is confirmed, and 1, which no bit
        // can stand for, stays pending.
        Assert.Equal(1, m_channel.PendingCount);
    }

    [Fact]
    public void MessagesFarAheadAreNotHeld()
    {
        // With nothing delivered yet, the sequence equal to the window is the last one held; one
        // more is dropped and logged, as is the largest possible value.
        Feed(Data(ReliableOrderedChannel.ReceiveWindow, 0, 0, 0x01));
        Feed(Data(ReliableOrderedChannel.ReceiveWindow + 1, 0, 0, 0x01));
        Feed(Data(0xFFFF_FFFF, 0, 0, 0x01));

        Assert.Equal(1, m_channel.HeldCount);
        Assert.Equal(2, m_log.Count(DropReason.OutsideReceiveWindow));
    }

    [Fact]
    public void AnOverfullSendQueueFaultsTheChannel()
    {
        var frame = new byte[1000];
        int sent = 0;
        // The count limit only ends the loop if the channel never faults, so that the test fails
        // instead of hanging.
        while (m_channel.Fault == null && sent < 20_000)
        {
            Send(frame);
            sent++;
        }

        Assert.NotNull(m_channel.Fault);
        Assert.Equal(1, m_log.Count(DropReason.SendQueueFull));
        // Only whole frames that fit under the byte limit are queued, measured by frame length
        // without the sequence words; the frame that caused the fault isn't kept.
        Assert.Equal(ReliableOrderedChannel.MaxPendingBytes / 1000, m_channel.PendingCount);
        int datagrams = m_socket.Sent.Count;
        // Once faulted, the channel sends nothing more.
        Send(frame);
        Assert.Equal(datagrams, m_socket.Sent.Count);
    }

    [Fact]
    public void DiagnosticsLine()
    {
        for (int i = 0; i < 7; i++) Send(0x01, 0x01);
        Feed(Data(3, 0, 0, 0x01));

        var text = m_channel.ToString();

        // The pending list shows its first five sequences and then dots, while the number before
        // it gives the full count. The time after `lastack` is left out of the comparison.
        Assert.StartsWith("seq 7 sendseq: 7 ackedseq: 0 recvseq: 0 sendq: #7 [1; 2; 3; 4; 5...] recvq: #1 [3] lastack: ", text);
        Assert.EndsWith("s ago)", text);
    }

    private void Send(params byte[] frame) => m_channel.SendClient(m_socket, m_server, m_crypto, m_key, 0x2345, frame);

    private void Update() => m_channel.Update(m_socket, m_server, m_crypto, m_key, 0x2345);

    /// <summary>
    /// The payload goes in already decrypted, so these tests cover the channel's own rules and not
    /// the opening of datagrams.
    /// </summary>
    private void Feed(byte[] payload) => m_channel.Receive(m_frames, new Header(4, 0x2345, 0, 0), payload);

    /// <summary>
    /// Counts only datagrams with a sequence, so acknowledgements sent by the same update don't
    /// disturb the resend checks.
    /// </summary>
    private int DataDatagrams() => m_socket.Sent.Count(d => Open(d).Seq.HasValue);

    private Opened At(int index) => Open(m_socket.Sent[index]);

    private Opened Open(byte[] datagram)
    {
        var payload = ReferenceCipher.OpenDatagram(m_key, datagram, ClientHeader.Size) ?? throw new InvalidOperationException("Datagram does not open.");
        // Length alone tells the two layouts apart: exactly 8 bytes hold the acknowledgement and
        // selective words, and anything else is read as a sequence followed by those two and the
        // frame.
        if (payload.Length == 8)
        {
            return new Opened(null, BinaryPrimitives.ReadUInt32LittleEndian(payload), BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(4)), []);
        }
        return new Opened(BinaryPrimitives.ReadUInt32LittleEndian(payload), BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(4)),
            BinaryPrimitives.ReadUInt32LittleEndian(payload.AsSpan(8)), payload[12..]);
    }

    /// <summary>
    /// Builds what a peer would send: three little-endian words, then the frame from byte 12. It
    /// must match the layout `Open` reads.
    /// </summary>
    private static byte[] Data(uint seq, uint ack, uint selective, params byte[] frame)
    {
        var payload = new byte[12 + frame.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, seq);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(4), ack);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(8), selective);
        frame.CopyTo(payload, 12);
        return payload;
    }

    private static byte[] AckOnly(uint ack, uint selective)
    {
        var payload = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, ack);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(4), selective);
        return payload;
    }

    /// <summary>
    /// A null `Seq` marks an acknowledgement without a message. Records compare arrays by
    /// reference, so tests compare the fields, not whole instances.
    /// </summary>
    private sealed record Opened(uint? Seq, uint Ack, uint Selective, byte[] Message);

    private sealed class FrameLog : IFrameReceiver
    {
        public List<string> Hex { get; } = new();

        /// <summary>
        /// The frame is a span and can't be stored in a list, so it is turned into text during the
        /// call. The longer name is needed because the property hides the helper class.
        /// </summary>
        public void Receive(uint connectionID, Channel channel, ReadOnlySpan<byte> frame) => Hex.Add(Support.Hex.Of(frame));
    }

    /// <summary>
    /// Lists each recorded datagram that carries a sequence, in sending order; these are resends
    /// only if the socket was cleared after the first transmissions.
    /// </summary>
    private List<uint> ResentSequences() =>
        m_socket.Sent.Select(d => Open(d)).Where(p => p.Seq.HasValue).Select(p => p.Seq!.Value).ToList();
}
