using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorel.Engine;

/// <summary>
/// Enabled behaviours by execution order, then enable order: the world keeps one of all of them and one per
/// frame callback holding only the types that override it. Slots of removed ones are nulled and compacted
/// between passes, so the list never shifts under a running loop (perf: no per-frame copies). An append that
/// breaks the order only marks the list; it is re-sorted before the next pass, never during one.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    public const int All = 0;
    public const int PhysicsStep = 1;
    public const int Update = 2;
    public const int LateUpdate = 3;

    private readonly List<Behaviour?> m_items = new();
    private readonly int m_slot = slot;
    private int m_holes;
    private int m_tailOrder;
    private bool m_unsorted;
    // perf: the slots before both of these are filled and in order, so compaction and sorting start there and
    // leave the rest of a long list untouched.
    private int m_firstHole = int.MaxValue;
    private int m_firstUnsorted = int.MaxValue;

    public int Count => m_items.Count;

    public Behaviour? this[int index] => m_items[index];

    public void Add(Behaviour b)
    {
        var index = m_items.Count;
        b.m_slots[m_slot] = index;
        m_items.Add(b);
        if (b.m_executionOrder < m_tailOrder)
        {
            m_unsorted = true;
            m_firstUnsorted = Math.Min(m_firstUnsorted, index);
        }
        else
        {
            m_tailOrder = b.m_executionOrder;
        }
    }

    public void Remove(Behaviour b)
    {
        var index = b.m_slots[m_slot];
        if (index < 0)
        {
            return;
        }
        m_items[index] = null;
        m_firstHole = Math.Min(m_firstHole, index);
        b.m_slots[m_slot] = -1;
        m_holes++;
    }

    /// <summary>Drops the holes; only between passes.</summary>
    public void Compact()
    {
        if (m_holes == 0)
        {
            return;
        }
        var items = m_items;
        var write = Math.Min(m_firstHole, items.Count);
        for (var read = write; read < items.Count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }
            b.m_slots[m_slot] = write;
            items[write++] = b;
        }
        items.RemoveRange(write, items.Count - write);
        // Out-of-order ones past the first hole moved down, no further than the hole.
        m_firstUnsorted = Math.Min(m_firstUnsorted, m_firstHole);
        m_firstHole = int.MaxValue;
        m_holes = 0;
    }

    /// <summary>Restores the order after out-of-order appends; only between passes.</summary>
    public void Sort()
    {
        if (!m_unsorted)
        {
            return;
        }
        // perf: in place, no copies, and nothing before the first hole or out-of-order append is touched. From
        // there the holes are dropped and each out-of-order behaviour is put after its equals by a binary search
        // and one block move (a stable insertion sort).
        var items = m_items;
        var write = Math.Min(Math.Min(m_firstHole, m_firstUnsorted), items.Count);
        for (var read = write; read < items.Count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }
            var order = b.m_executionOrder;
            if (write == 0 || items[write - 1]!.m_executionOrder <= order)
            {
                if (write != read)
                {
                    items[write] = b;
                    b.m_slots[m_slot] = write;
                }
                write++;
                continue;
            }
            int low = 0, high = write;
            while (low < high)
            {
                var mid = (low + high) >> 1;
                if (items[mid]!.m_executionOrder <= order)
                {
                    low = mid + 1;
                }
                else
                {
                    high = mid;
                }
            }
            var span = CollectionsMarshal.AsSpan(items);
            span.Slice(low, write - low).CopyTo(span.Slice(low + 1));
            for (var k = low + 1; k <= write; k++)
            {
                span[k]!.m_slots[m_slot] = k;
            }
            span[low] = b;
            b.m_slots[m_slot] = low;
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        m_holes = 0;
        m_firstHole = int.MaxValue;
        m_firstUnsorted = int.MaxValue;
        m_tailOrder = items.Count > 0 ? items[^1]!.m_executionOrder : 0;
        m_unsorted = false;
    }
}

/// <summary>A behaviour's slot in each of the world's lists, -1 where it is not listed.</summary>
[InlineArray(4)]
internal struct BehaviourSlots
{
    private int m_first;
}

/// <summary>Which frame callbacks a behaviour type overrides; the frame calls only those.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    PhysicsStep = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class FrameCallbacksOf
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCallbacks> s_types = new();

    public static FrameCallbacks Type(Type type) => s_types.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.OnPhysicsStep)) ? FrameCallbacks.PhysicsStep : 0)
        | (Overrides(t, nameof(Behaviour.OnUpdate)) ? FrameCallbacks.Update : 0)
        | (Overrides(t, nameof(Behaviour.OnLateUpdate)) ? FrameCallbacks.LateUpdate : 0));

    // An override anywhere between the type and Behaviour; a method that hides the callback with "new" is not one.
    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.GetMethod(name, declared, System.Type.EmptyTypes) is { } method && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }
}
