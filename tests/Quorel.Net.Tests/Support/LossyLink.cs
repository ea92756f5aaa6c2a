using System.Net;

namespace Quorel.Net.Tests.Support;

/// <summary>
/// An in-memory datagram link between two ends that loses, duplicates and reorders datagrams from a seeded
/// generator. Nothing moves until <see cref="TakeDue"/> is called, so tests step it deterministically.
/// </summary>
public sealed class LossyLink
{
    private readonly ManualClock m_clock;
    private readonly Random m_random;
    private readonly List<InFlight> m_inFlight = new();
    private long m_order;

    public LossyLink(ManualClock clock, int seed = 1)
    {
        m_clock = clock;
        m_random = new Random(seed);
        A = new End(this, 0);
        B = new End(this, 1);
    }

    public End A { get; }
    public End B { get; }

    public double Loss { get; set; }
    public double Duplication { get; set; }

    /// <summary>Each datagram is delayed by up to this much, which reorders them.</summary>
    public NanoTime MaxDelay { get; set; }

    /// <summary>Every datagram takes at least this long (before the random part of <see cref="MaxDelay"/>).</summary>
    public NanoTime Delay { get; set; }

    /// <summary>Datagrams lost, per sending side (0 = A, 1 = B).</summary>
    public int[] Lost { get; } = new int[2];

    /// <summary>Drops every datagram sent while set (both ways).</summary>
    public bool Cut { get; set; }

    public int Delivered { get; private set; }

    /// <summary>Datagrams for the given end whose time has come, in arrival order.</summary>
    public List<byte[]> TakeDue(int toSide)
    {
        var now = m_clock.Now;
        var due = m_inFlight.Where(d => d.ToSide == toSide && d.Due <= now).OrderBy(d => d.Due).ThenBy(d => d.Order).ToList();
        foreach (var d in due) m_inFlight.Remove(d);
        Delivered += due.Count;
        return due.Select(d => d.Bytes).ToList();
    }

    private void Send(int fromSide, ReadOnlySpan<byte> bytes)
    {
        if (Cut || m_random.NextDouble() < Loss)
        {
            Lost[fromSide]++;
            return;
        }
        int copies = m_random.NextDouble() < Duplication ? 2 : 1;
        for (int i = 0; i < copies; i++)
        {
            var delay = Delay + (MaxDelay.Ticks > 0 ? NanoTime.FromTicks(m_random.NextInt64(MaxDelay.Ticks)) : NanoTime.Zero);
            m_inFlight.Add(new InFlight(1 - fromSide, bytes.ToArray(), m_clock.Now + delay, m_order++));
        }
    }

    private sealed record InFlight(int ToSide, byte[] Bytes, NanoTime Due, long Order);

    public sealed class End : ISocket
    {
        private readonly LossyLink m_link;

        internal End(LossyLink link, int side)
        {
            m_link = link;
            Side = side;
        }

        public int Side { get; }

        public int SentCount { get; private set; }

        public void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint)
        {
            SentCount++;
            m_link.Send(Side, buffer.AsSpan(offset, length));
        }

        public int ReceiveFrom(byte[] buffer, ref EndPoint endPoint) => throw new NotSupportedException("Pumped by the test.");

        public int Available => 0;

        public ushort LocalPort => (ushort)(40000 + Side);

        public void Close()
        {
        }

        public void Dispose()
        {
        }
    }
}
