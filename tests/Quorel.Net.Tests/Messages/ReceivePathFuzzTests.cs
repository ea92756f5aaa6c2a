/*
 * Feeds a long, repeatable stream of hostile datagrams to one client connection and then judges it
 * by its drop counts, dispatched messages, held packets and log lines. ValidDatagrams and
 * ValidFrames prepare the raw material; each round then fills one shared buffer with noise, a
 * mutated datagram, a replay or a freshly sealed payload. SealedHostile reads the connection's
 * current sequence numbers, so its payloads follow the state that earlier rounds left behind.
 * Random numbers come from one seeded generator, so adding or moving a draw changes the rest of
 * the stream.
 */
using System.Buffers.Binary;
using System.Net;
using Google.Protobuf;
using InternalProtocol;
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Messages;

/// <summary>
/// Random and mutated datagrams through the client's whole receive path: header, open, channel, framing,
/// reassembly, decoding. Some are sealed with the session key so they reach the inner layers. Nothing may
/// escape, and nothing may grow without bound.
/// </summary>
public class ReceivePathFuzzTests
{
    // A fixed count, so every run sends the same datagrams; how fast they go is the benchmark's business.
    private const int Iterations = 300_000;

    [Fact]
    public void HostileDatagramsAreAbsorbed()
    {
        var random = new Random(20240601);
        var clock = new ManualClock();
        int lines = 0;
        var log = new NetLog((_, _, _) => lines++, clock);
        var client = new RecordingLayer(log) { Socket = new RecordingSocket() };
        var key = new byte[32];
        random.NextBytes(key);
        var connection = new UDPConnection(log, clock) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };
        // Five reliable sends raise SendSeq, so that acknowledgements have a range of valid values
        // as well as values beyond what was sent.
        for (int i = 0; i < 5; i++) client.SendImpl(new Hello(), Channel.Type.Reliable, connection, true);

        var corpus = ValidDatagrams(key, random);
        var frames = ValidFrames(random);
        var sealer = new SymmetricCrypto();
        var buffer = new byte[UDPBase.ReceiveBufferSize];
        var from = new IPEndPoint(IPAddress.Loopback, 7777);
        for (int iterations = 0; iterations < Iterations; iterations++)
        {
            // Of five rounds, one is noise, one a mutation, one a replay and two are sealed
            // payloads. The buffer is not cleared between rounds, so bytes past length are
            // leftovers and only length marks the end.
            int length = (iterations % 5) switch
            {
                0 => RandomBytes(random, buffer),
                1 => Mutated(random, corpus[random.Next(corpus.Count)], buffer),
                2 => Copy(corpus[random.Next(corpus.Count)], buffer),
                _ => SealedHostile(random, sealer, key, frames, connection, buffer),
            };
            client.ReceiveDatagram(connection, buffer, length, from, clientHeaders: false);

            // Time moves only here, by 1 to 199 ms per 500 rounds, and Update follows at once so
            // that the channel sees the new time.
            if (iterations % 500 == 0)
            {
                clock.AdvanceMs(random.Next(1, 200));
                connection.Update(client.Socket!, client.Crypto, connection.id);
            }
        }

        Assert.Equal(0, log.Count(DropReason.ReceiveFailed));
        Assert.Equal(0, log.Count(DropReason.DispatchFailed));
        // Noise and mutations make up 120,000 rounds; the bound of 100,000 leaves room for those
        // that end some other way. The counts below prove that sealed payloads got past decryption
        // to the channel, the framing and the decoder.
        Assert.True(log.Count(DropReason.OpenFailed) > Iterations / 3);
        Assert.True(log.Count(DropReason.BadBody) > 0 && log.Count(DropReason.BadPiece) > 0 && log.Count(DropReason.AckBeyondSent) > 0);
        Assert.True(client.Dispatched.Count > 1000, $"{client.Dispatched.Count} dispatched");
        Assert.InRange(connection.Reliable.HeldCount, 0, ReliableOrderedChannel.ReceiveWindow);
        // Rate limiting: at most a few lines per reason per ten seconds of (virtual) time.
        double windows = (clock.Now - NanoTime.Seconds(1000)).AsSeconds / NetLog.Window.AsSeconds + 1;
        // Both extra windows allow for partly used ones. With a ten-second window and 60 seconds
        // gone since 1000, windows is 7 and each reason may log for 8 windows. The lower bound of
        // 1 shows that logging was not simply off.
        Assert.InRange(lines, 1, (int)(Enum.GetValues<DropReason>().Length * NetLog.LinesPerWindow * (windows + 1)));
    }

    private static int RandomBytes(Random random, byte[] buffer)
    {
        int length = random.Next(0, 1500);
        random.NextBytes(buffer.AsSpan(0, length));
        return length;
    }

    private static int Copy(byte[] datagram, byte[] buffer)
    {
        datagram.CopyTo(buffer, 0);
        return datagram.Length;
    }

    /// <summary>
    /// Returns the new length, which the caller must use: one mutation cuts the datagram short and
    /// another adds 1 to 63 random bytes. The datagram must not be empty, and the buffer needs room
    /// for the growth.
    /// </summary>
    private static int Mutated(Random random, byte[] datagram, byte[] buffer)
    {
        int length = Copy(datagram, buffer);
        switch (random.Next(4))
        {
            case 0:
                for (int i = random.Next(1, 4); i > 0; i--) buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                return length;
            case 1:
                return random.Next(length);
            case 2:
                int extra = random.Next(1, 64);
                random.NextBytes(buffer.AsSpan(length, extra));
                return length + extra;
            default:
                // The channel number sits in the top two bits of byte 0, so when that byte is
                // picked channel 0 turns into 3 and 1 into 2.
                buffer[random.Next(4)] ^= 0xC0;
                return length;
        }
    }

    // A payload that passes authentication but is garbage, or nearly valid, inside.
    private static int SealedHostile(Random random, SymmetricCrypto sealer, byte[] key, List<byte[]> frames, UDPConnection connection, byte[] buffer)
    {
        uint channel = (uint)(random.Next(10) == 0 ? random.Next(2, 4) : random.Next(2));
        BinaryPrimitives.WriteUInt32BigEndian(buffer, (channel << 30) | (uint)random.Next());
        var payload = buffer.AsSpan(ServerHeader.Size);
        var frame = NearlyValidFrame(random, frames);
        int length;
        // In one case of eight a frame for another channel is also written without sequence
        // numbers, so its first bytes stand where the reliable channel reads them.
        if (channel == 1 || random.Next(8) == 0)
        {
            frame.CopyTo(payload);
            length = frame.Length;
        }
        else
        {
            var reliable = connection.Reliable;
            // Half the draws give the next number in order, so the channel keeps advancing. The
            // others give a duplicate, a gap of 2 to 39 that has to be held back, or any number at
            // all.
            uint seq = random.Next(6) switch
            {
                0 => (uint)random.NextInt64(uint.MaxValue),
                1 => reliable.RecvSeq + (uint)random.Next(2, 40),
                2 => reliable.RecvSeq,
                _ => reliable.RecvSeq + 1,
            };
            // Half the draws lie from 0 to SendSeq and are plausible; the rest are arbitrary or
            // among the last four values before the counter wraps.
            uint ack = random.Next(4) switch
            {
                0 => (uint)random.NextInt64(uint.MaxValue),
                1 => 0xFFFF_FFFF - (uint)random.Next(4),
                _ => (uint)random.Next(0, (int)reliable.SendSeq + 1),
            };
            BinaryPrimitives.WriteUInt32LittleEndian(payload, seq);
            BinaryPrimitives.WriteUInt32LittleEndian(payload.Slice(4), ack);
            BinaryPrimitives.WriteUInt32LittleEndian(payload.Slice(8), (uint)random.NextInt64(uint.MaxValue));
            // A full header is 12 bytes. One time in ten the frame starts at 0 to 12 instead and
            // overwrites the header's tail: with 8, the third number is replaced by frame bytes.
            int keep = random.Next(10) == 0 ? random.Next(0, 13) : 12;
            frame.CopyTo(payload.Slice(keep));
            length = keep + frame.Length;
        }
        sealer.Encrypt(key, buffer, length, ServerHeader.Size);
        return ServerHeader.Size + length + SymmetricCrypto.MacSize;
    }

    private static byte[] NearlyValidFrame(Random random, List<byte[]> frames)
    {
        switch (random.Next(6))
        {
            case 0:
                var noise = new byte[random.Next(0, 300)];
                random.NextBytes(noise);
                return noise;
            case 1:
                return Piece(random);
            default:
                // The list is reused in later rounds, so the bits are flipped in a clone;
                // otherwise the valid frames would decay as the run goes on.
                var frame = (byte[])frames[random.Next(frames.Count)].Clone();
                if (frame.Length > 0 && random.Next(2) == 0)
                {
                    for (int i = random.Next(1, 4); i > 0; i--) frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                }
                return random.Next(5) == 0 ? frame[..random.Next(frame.Length + 1)] : frame;
        }
    }

    private static byte[] Piece(Random random)
    {
        var payload = new byte[random.Next(0, 1100)];
        random.NextBytes(payload);
        // Only four IDs and mostly multiples of 1000 as offsets are used, so that pieces often
        // meet a frame in progress. Half the sizes are plausible; the others lie around zero or at
        // the limit and one above it.
        var piece = new LargePacket
        {
            MessageID = (ulong)random.Next(0, 4),
            TotalSize = random.Next(4) switch { 0 => random.Next(-3, 3), 1 => UDPBase.LargePacketMaxSize + random.Next(0, 2), _ => random.Next(2, 5000) },
            Offset = random.Next(3) == 0 ? random.Next(-5, 5000) : random.Next(0, 5) * 1000,
            Payload = ByteString.CopyFrom(payload),
        };
        return [0xfe, 0x04, .. piece.ToByteArray()];
    }

    private static List<byte[]> ValidFrames(Random random)
    {
        var frames = new List<byte[]>();
        var writer = new ByteWriter();
        var layer = new UDPBase(NetLog.Silent());
        void Add(Action write)
        {
            writer.Clear();
            write();
            // The writer is cleared and reused for the next frame, so the bytes have to be copied
            // out.
            frames.Add(writer.WrittenSpan.ToArray());
        }
        for (int i = 0; i < 20; i++)
        {
            Add(() => layer.SerializePacket(writer, new JoiningInstance { InstanceID = new string('t', random.Next(40)), FrameBaseTick = random.NextInt64() }));
            Add(() => layer.SerializePacket(writer, new LoginResponse { Status = (LoginResponse.Types.StatusCode)random.Next(12), UserID = random.Next(), IP = (uint)random.Next() }));
            Add(() => layer.SerializePacket(writer, new EndSession { Reason = (EndSession.Types.ReasonCode)random.Next(6) }));
            Add(() => layer.SerializeCustom(writer, new PhysUpdate { ID = (byte)i, X = random.Next(100) }));
            Add(() => layer.SerializeCustom(writer, new PhysUpdateBundle { Updates = new PhysUpdate[random.Next(5)] }));
        }
        foreach (var entry in MessageCatalogue.Registry.Entries)
        {
            // An opcode with no body gives each registered message type at least one frame,
            // including types not built above.
            frames.Add([(byte)(entry.OpCode >> 8), (byte)entry.OpCode]);
        }
        return frames;
    }

    private static List<byte[]> ValidDatagrams(byte[] key, Random random)
    {
        var socket = new RecordingSocket();
        var server = new UDPBase(NetLog.Silent()) { Socket = socket };
        // The id and key must equal those of the client under test, or the replayed datagrams
        // would not open.
        var connection = new UDPConnection(NetLog.Silent()) { id = 0x2345, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 40000) };
        for (int i = 0; i < 50; i++)
        {
            var channel = (Channel.Type)(i % 2);
            server.SendImpl(new InstanceLoaded { InstanceID = new string('i', random.Next(0, 2500)) }, channel, connection, false);
            server.SendCustomImpl(new PhysUpdate { ID = (byte)i }, Channel.Type.Unreliable, connection, false);
        }
        return socket.Sent;
    }
}
