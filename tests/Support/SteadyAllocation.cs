using Xunit;

namespace Quorel.Tests.Support;

/// <summary>
/// A steady state's allocation on the current thread, measured over windows of the same work: something allocated
/// per step shows in every window, a one-off of the runtime's own (code the tiered compiler recompiles meanwhile)
/// in one. A single measured stretch fails now and then on such a one-off on a busy machine.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>Runs <paramref name="window"/> (given its index) <paramref name="windows"/> times; fails when more than one allocated.</summary>
    public static void AtMostOneWindowAllocates(int windows, Action<int> window, string what)
    {
        var bytes = new long[windows];
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window(w);
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(bytes.Count(b => b > 0) <= 1, $"Bytes allocated per window of {what}: {string.Join(", ", bytes)}");
    }
}
