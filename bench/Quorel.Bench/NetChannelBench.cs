using BenchmarkDotNet.Attributes;

namespace Quorel.Bench;

/// <summary>
/// Reliable-ordered delivery of 64-byte messages, our stack (sealed datagrams, framing, decoding) against
/// LiteNetLib's reliable-ordered channel with the same sealing added to its datagrams, side by side, both
/// through one seeded relay on loopback that drops 0, 5 or 20% of the datagrams each way. Both ends service
/// their channels every millisecond.
/// <list type="bullet">
/// <item><c>Throughput</c>: 1000 messages sent back to back, time until the last arrives (per message).</item>
/// <item><c>Latency</c>: one message, time until it arrives; LiteNetLib is flushed after the send, as ours
/// sends at once. The one-way median and 99th percentile over every message of the run are printed at the
/// end ("// latency ...").</item>
/// </list>
/// At the end of each case a line "// per message ..." gives resends, datagrams sent (both ways) and bytes
/// allocated by the whole process per message delivered. Ours includes the decoded message handed to the game
/// (LiteNetLib hands out a pooled reader); the line gives that part too.
/// </summary>
[MedianColumn]
[Config(typeof(PercentileConfig))]
public class NetChannelBench
{
    private BenchLink? m_link;

    [Params("Quorel", "LiteNetLib")]
    public string Stack { get; set; } = "";

    [Params(0, 5, 20)]
    public int LossPercent { get; set; }

    [GlobalSetup(Target = nameof(Throughput))]
    public void SetupThroughput()
    {
        m_link = Create(Stack, LossPercent / 100.0);
        // The first batch meets the start-up resend timeout (no round-trip estimate yet); not the steady state.
        m_link.SendAndWait(1000);
        m_link.ResetLatencies();
    }

    [GlobalSetup(Target = nameof(Latency))]
    public void SetupLatency()
    {
        m_link = Create(Stack, LossPercent / 100.0);
        for (int i = 0; i < 200; i++) m_link.SendAndWait(1, flush: true);
        m_link.ResetLatencies();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_link == null) return;
        Print(m_link, $" at {LossPercent}% loss");
        m_link.Dispose();
        m_link = null;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Throughput() => m_link!.SendAndWait(1000);

    [Benchmark]
    public void Latency() => m_link!.SendAndWait(1, flush: true);

    internal static BenchLink Create(string stack, double loss) =>
        stack == "Quorel" ? new QuorelLink(loss) : new LiteNetLink(loss);

    internal static void Print(BenchLink link, string what)
    {
        var (median, p99, count, outOfOrder) = link.Latencies();
        var (resends, datagrams, allocated, messages) = link.PerMessage();
        Console.WriteLine($"// latency {link.Name}{what}: median {median:F1} us, p99 {p99:F1} us over {count} messages, {outOfOrder} out of order");
        string decoding = link is QuorelLink ours ? $" (decoding the message: {ours.DecodeAllocation} B)" : "";
        Console.WriteLine($"// per message {link.Name}{what}: {resends:F3} resends, {datagrams:F2} datagrams, {allocated:F1} B allocated{decoding} over {messages} messages");
    }
}

/// <summary>Adds the 95th percentile of the measured times to the summary.</summary>
public sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public PercentileConfig() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P95);
}
