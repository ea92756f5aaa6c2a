namespace Quorel.Net.Tests.Support;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : INanoClock
{
    public NanoTime Now { get; set; } = NanoTime.Seconds(1000);

    public void Advance(NanoTime by) => Now += by;

    public void AdvanceMs(double milliseconds) => Now += NanoTime.Seconds(milliseconds / 1000);
}
