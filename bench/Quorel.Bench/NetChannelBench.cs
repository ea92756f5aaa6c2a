using BenchmarkDotNet.Attributes;

namespace Quorel.Bench;

/// <summary>
/// Reliable-ordered delivery of 64-byte messages on loopback, our stack (sealed datagrams, framing, decoding)
/// against LiteNetLib's reliable-ordered channel, side by side. Both ends service their channels every
/// millisecond. Target: at least LiteNetLib's throughput at equal or lower latency.
/// <list type="bullet">
/// <item><c>Throughput</c>: 1000 messages sent back to back, time until the last arrives (per message).</item>
/// <item><c>Latency</c>: one message, time until it arrives; the one-way median and 99th percentile over every
/// message of the run are printed at the end ("// latency ...").</item>
/// </list>
/// </summary>
[MedianColumn]
[Config(typeof(PercentileConfig))]
public class NetChannelBench
{
    private BenchLink? m_link;

    [Params("Quorel", "LiteNetLib")]
    public string Stack { get; set; } = "";

    [GlobalSetup(Target = nameof(Throughput))]
    public void SetupThroughput() => m_link = Create(Stack, 0);

    [GlobalSetup(Target = nameof(Latency))]
    public void SetupLatency()
    {
        m_link = Create(Stack, 0);
        // The first messages carry the start-up (no round-trip estimate yet); they are not the steady state.
        for (int i = 0; i < 200; i++) m_link.SendAndWait(1);
        m_link.ResetLatencies();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_link == null) return;
        PrintLatencies(m_link, "");
        m_link.Dispose();
        m_link = null;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Throughput() => m_link!.SendAndWait(1000);

    [Benchmark]
    public void Latency() => m_link!.SendAndWait(1);

    internal static BenchLink Create(string stack, double loss) =>
        stack == "Quorel" ? new QuorelLink(loss) : new LiteNetLink(loss);

    internal static void PrintLatencies(BenchLink link, string what)
    {
        var (median, p99, count, outOfOrder) = link.Latencies();
        string counters = link is QuorelLink ours ? $", resends {ours.ClientCounters().Resends}" : "";
        Console.WriteLine($"// latency {link.Name}{what}: median {median:F1} us, p99 {p99:F1} us over {count} messages, {outOfOrder} out of order{counters}");
    }
}

/// <summary>
/// The time to deliver 1000 messages, sent back to back, through a relay that drops 10% of the datagrams in
/// each direction (the same seeded relay for both stacks).
/// </summary>
[MedianColumn]
[Config(typeof(PercentileConfig))]
public class NetLossBench
{
    private BenchLink? m_link;

    [Params("Quorel", "LiteNetLib")]
    public string Stack { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        m_link = NetChannelBench.Create(Stack, 0.10);
        // The first batch meets the start-up resend timeout (no round-trip estimate yet); not the steady state.
        m_link.SendAndWait(1000);
        m_link.ResetLatencies();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_link == null) return;
        NetChannelBench.PrintLatencies(m_link, " under 10% loss");
        m_link.Dispose();
        m_link = null;
    }

    [Benchmark]
    public void Deliver1000Under10PercentLoss() => m_link!.SendAndWait(1000);
}

/// <summary>Adds the 95th percentile of the measured times to the summary.</summary>
public sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public PercentileConfig() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P95);
}
