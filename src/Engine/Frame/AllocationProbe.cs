using System.Text;

namespace Quorel.Engine;

/// <summary>
/// What a frame allocates on the main thread, whole and by part: each behaviour type per callback, each system per
/// phase, each routine by the iterator it runs, the scene and destroy work. Set as <see cref="World.AllocationProbe"/>
/// by whoever hunts allocation (a test, a bench); a world without one measures nothing.
/// </summary>
public sealed class AllocationProbe
{
    // Room for a frame's parts, so recording them allocates nothing the probe would then count.
    private readonly Dictionary<(Type Type, string Callback), (long Bytes, int Times)> m_parts = new(256);

    // An entry made in an empty table makes something of its own (88 B) in the frame being measured: the table is
    // never emptied, its counts are zeroed instead.
    public AllocationProbe() => m_parts[(typeof(AllocationProbe), nameof(Reset))] = default;

    /// <summary>Frames measured since the last <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes the measured frames allocated in all.</summary>
    public long Bytes { get; private set; }

    /// <summary>Measured frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    public void Reset()
    {
        foreach (var part in m_parts.Keys) System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(m_parts, part) = default;
        Frames = 0;
        Bytes = 0;
        AllocatingFrames = 0;
    }

    /// <summary>Adds another probe's frames and parts to this one's (to sort frames into kinds, say).</summary>
    public void AddFrom(AllocationProbe other)
    {
        foreach (var (part, (bytes, times)) in other.m_parts)
        {
            if (times == 0) continue;
            var (sum, count) = m_parts.GetValueOrDefault(part);
            m_parts[part] = (sum + bytes, count + times);
        }
        Frames += other.Frames;
        Bytes += other.Bytes;
        AllocatingFrames += other.AllocatingFrames;
    }

    /// <summary>Bytes the parts named so (type's full name, a dot, the callback) allocated.</summary>
    public long BytesOf(string part) => Parts().Where(p => p.Part == part).Sum(p => p.Bytes);

    /// <summary>The parts that allocated, most bytes first.</summary>
    public IReadOnlyList<(string Part, long Bytes, int Times)> Parts() =>
        m_parts.Where(p => p.Value.Times > 0).OrderByDescending(p => p.Value.Bytes).Select(p => (p.Key.Type.FullName + "." + p.Key.Callback, p.Value.Bytes, p.Value.Times)).ToList();

    /// <summary>The parts that allocated, a line each with the bytes per frame.</summary>
    public string Describe(int top = 20)
    {
        var text = new StringBuilder();
        text.Append(Bytes).Append(" B in ").Append(AllocatingFrames).Append(" of ").Append(Frames).Append(" frames");
        foreach (var (part, bytes, times) in Parts().Take(top))
        {
            text.Append("\n  ").Append(part).Append(": ").Append(bytes).Append(" B in ").Append(times).Append(" calls, ")
                .Append((bytes / (double)Math.Max(1, Frames)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)).Append(" per frame");
        }
        return text.ToString();
    }

    /// <summary>The main thread's allocation count now, for <see cref="Add"/>.</summary>
    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>
    /// Counts what was allocated since <paramref name="mark"/> to a part of the caller's own (a message type's
    /// handlers, say). Recording a new part allocates, but only in a frame that has already allocated.
    /// </summary>
    public void Add(long mark, Type type, string callback)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes > 0)
        {
            var (sum, times) = m_parts.GetValueOrDefault((type, callback));
            m_parts[(type, callback)] = (sum + bytes, times + 1);
        }
    }

    internal void EndFrame(long mark)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        Frames++;
        Bytes += bytes;
        AllocatingFrames += bytes > 0 ? 1 : 0;
    }
}
