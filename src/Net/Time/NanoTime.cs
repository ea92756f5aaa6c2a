namespace Quorel.Net;

/// <summary>
/// A signed count of nanoseconds: an instant on the boot clock or on the synchronised server clock, or an
/// interval. Arithmetic wraps as two's-complement 64-bit integers do.
/// </summary>
public readonly struct NanoTime : IEquatable<NanoTime>, IComparable<NanoTime>, IComparable
{
    public static readonly NanoTime Zero = new(0);

    public readonly long Ticks;

    public NanoTime(long ticks) => Ticks = ticks;

    public static NanoTime FromTicks(long ticks) => new(ticks);

    /// <summary>From 100-nanosecond units (the unit of date ticks and of the server's time offset).</summary>
    public static NanoTime FromDateTimeTicks(long ticks) => new(unchecked(ticks * 100));

    /// <summary>Truncates toward zero.</summary>
    public static NanoTime Seconds(double seconds) => new((long)(seconds * 1e9));

    public double AsSeconds => Ticks / 1e9;

    public float AsSecondsFloat => (float)(Ticks / 1e9);

    public double AsMicros => Ticks / 1e9 * 1e6;

    public double SecondsSince(NanoTime other) => unchecked(Ticks - other.Ticks) / 1e9;

    public static NanoTime Min(NanoTime a, NanoTime b) => a.Ticks <= b.Ticks ? a : b;

    public static NanoTime Max(NanoTime a, NanoTime b) => a.Ticks >= b.Ticks ? a : b;

    public static NanoTime operator +(NanoTime a, NanoTime b) => new(unchecked(a.Ticks + b.Ticks));
    public static NanoTime operator -(NanoTime a, NanoTime b) => new(unchecked(a.Ticks - b.Ticks));
    public static NanoTime operator %(NanoTime a, NanoTime b) => new(a.Ticks % b.Ticks);
    public static bool operator <(NanoTime a, NanoTime b) => a.Ticks < b.Ticks;
    public static bool operator <=(NanoTime a, NanoTime b) => a.Ticks <= b.Ticks;
    public static bool operator >(NanoTime a, NanoTime b) => a.Ticks > b.Ticks;
    public static bool operator >=(NanoTime a, NanoTime b) => a.Ticks >= b.Ticks;
    public static bool operator ==(NanoTime a, NanoTime b) => a.Ticks == b.Ticks;
    public static bool operator !=(NanoTime a, NanoTime b) => a.Ticks != b.Ticks;

    public int CompareTo(NanoTime other) => Ticks.CompareTo(other.Ticks);

    /// <summary>1 for null or anything that is not a <see cref="NanoTime"/>.</summary>
    public int CompareTo(object? obj) => obj is NanoTime other ? Math.Sign(Ticks.CompareTo(other.Ticks)) : 1;

    public bool Equals(NanoTime other) => Ticks == other.Ticks;

    public override bool Equals(object? obj) => obj is NanoTime other && Ticks == other.Ticks;

    public override int GetHashCode() => unchecked((int)Ticks ^ (int)(Ticks >> 32));

    public override string ToString() => $"{Ticks}ns";
}
