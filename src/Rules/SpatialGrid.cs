using Quorel.Core;

/// <summary>
/// A uniform grid over the ground plane (X and Z) for the range queries behind a world: which items may lie
/// within a box, so circle, cone and ray tests look only at nearby items instead of every one. Items are
/// placed with <see cref="Set"/> whenever they move; a query returns the items whose cells meet the box, in
/// the order they were first placed (so results do not depend on the grid), and the caller applies its exact
/// test. Allocates only while it grows. Not thread-safe.
/// </summary>
public sealed class SpatialGrid<T>
    where T : notnull
{
    private readonly float m_inverseCell;
    private readonly Dictionary<T, int> m_slotOf = new();
    private readonly Dictionary<long, List<int>> m_cells = new();
    private readonly Stack<List<int>> m_spareCells = new();
    private readonly Stack<int> m_freeSlots = new();
    // Found slots as (placement order << 32 | slot), so a plain sort puts them in placement order.
    private readonly List<long> m_found = new();
    private Entry[] m_entries = new Entry[16];
    private int m_slots;
    private int m_nextOrder;

    public SpatialGrid(float cellSize)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size is positive.");
        CellSize = cellSize;
        m_inverseCell = 1f / cellSize;
    }

    public float CellSize { get; }

    public int Count => m_slotOf.Count;

    /// <summary>Places an item, or moves it when already placed.</summary>
    public void Set(T item, FVec3 position)
    {
        long cell = CellOf(position.X, position.Z);
        if (m_slotOf.TryGetValue(item, out int slot))
        {
            ref Entry entry = ref m_entries[slot];
            entry.Position = position;
            if (entry.Cell == cell) return;
            RemoveFromCell(entry.Cell, slot);
            entry.Cell = cell;
            AddToCell(cell, slot);
            return;
        }

        if (m_freeSlots.Count > 0)
        {
            slot = m_freeSlots.Pop();
        }
        else
        {
            if (m_slots == m_entries.Length) Array.Resize(ref m_entries, m_entries.Length * 2);
            slot = m_slots++;
        }
        m_entries[slot] = new Entry { Item = item, Position = position, Cell = cell, Order = m_nextOrder++ };
        m_slotOf.Add(item, slot);
        AddToCell(cell, slot);
    }

    public bool Remove(T item)
    {
        if (!m_slotOf.Remove(item, out int slot)) return false;
        RemoveFromCell(m_entries[slot].Cell, slot);
        m_entries[slot] = default;
        m_freeSlots.Push(slot);
        return true;
    }

    /// <summary>Where an item was last placed.</summary>
    public bool TryGetPosition(T item, out FVec3 position)
    {
        bool found = m_slotOf.TryGetValue(item, out int slot);
        position = found ? m_entries[slot].Position : default;
        return found;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every item whose cell meets the box [minX, maxX] × [minZ, maxZ] (a
    /// superset of the items inside it), each with its position, in placement order.
    /// </summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<(T Item, FVec3 Position)> into)
    {
        m_found.Clear();
        long x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > m_cells.Count)
        {
            // A box wider than the occupied cells: walking the cells is cheaper than walking the box.
            foreach (var (key, slots) in m_cells)
            {
                long cx = key >> 32, cz = (int)key;
                if (cx >= x0 && cx <= x1 && cz >= z0 && cz <= z1) AddFound(slots);
            }
        }
        else
        {
            for (long cx = x0; cx <= x1; cx++)
            {
                for (long cz = z0; cz <= z1; cz++)
                {
                    if (m_cells.TryGetValue(Key(cx, cz), out var slots)) AddFound(slots);
                }
            }
        }
        m_found.Sort();
        foreach (long found in m_found)
        {
            ref Entry entry = ref m_entries[(int)found];
            into.Add((entry.Item, entry.Position));
        }
    }

    private void AddFound(List<int> slots)
    {
        foreach (int slot in slots) m_found.Add(((long)m_entries[slot].Order << 32) | (uint)slot);
    }

    /// <summary>The items within <paramref name="radius"/> of <paramref name="origin"/> on the ground plane (a superset).</summary>
    public void QueryRadius(FVec3 origin, float radius, List<(T Item, FVec3 Position)> into) =>
        Query(origin.X - radius, origin.Z - radius, origin.X + radius, origin.Z + radius, into);

    private long Cell(float coordinate) => (long)MathF.Floor(Math.Clamp(coordinate * m_inverseCell, int.MinValue / 2, int.MaxValue / 2));

    private long CellOf(float x, float z) => Key(Cell(x), Cell(z));

    private static long Key(long cx, long cz) => (cx << 32) | (uint)(int)cz;

    private void AddToCell(long cell, int slot)
    {
        if (!m_cells.TryGetValue(cell, out var slots))
        {
            slots = m_spareCells.Count > 0 ? m_spareCells.Pop() : new List<int>(4);
            m_cells.Add(cell, slots);
        }
        slots.Add(slot);
    }

    private void RemoveFromCell(long cell, int slot)
    {
        var slots = m_cells[cell];
        int index = slots.IndexOf(slot);
        slots[index] = slots[^1];
        slots.RemoveAt(slots.Count - 1);
        if (slots.Count == 0)
        {
            m_cells.Remove(cell);
            m_spareCells.Push(slots);
        }
    }

    private struct Entry
    {
        public T Item;
        public FVec3 Position;
        public long Cell;
        public int Order;
    }
}
