using System.Numerics;
using Quorel.Core;

/// <summary>
/// A uniform grid over the ground plane (X and Z) for the range queries behind a world: which items lie in a
/// box or within a radius, so circle, cone and ray tests look only at nearby items instead of every one.
/// Items are placed with <see cref="Set"/> whenever they move. Queries return items in the order they were
/// first placed (a world's table order), whatever cells they sit in, so results do not depend on the grid.
/// Allocates only while it grows. Not thread-safe.
/// </summary>
public sealed class SpatialGrid<T>
    where T : notnull
{
    private readonly float m_inverseCell;
    private readonly Dictionary<T, int> m_slotOf = new();
    private readonly Dictionary<long, List<int>> m_cells = new();
    private readonly Stack<List<int>> m_spareCells = new();

    // Slots are handed out in placement order and never reused, so a slot's index is its place in that
    // order; a query marks what it finds in a bit set and reads it back in ascending order, without sorting.
    // Removed items leave holes that a compaction closes once they are half of the slots.
    private Entry[] m_entries = new Entry[16];
    private ulong[] m_found = new ulong[1];
    private int m_slots;
    private int m_holes;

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

        if (m_slots == m_entries.Length) Array.Resize(ref m_entries, m_entries.Length * 2);
        slot = m_slots++;
        if (m_found.Length * 64 < m_slots) Array.Resize(ref m_found, m_found.Length * 2);
        m_entries[slot] = new Entry { Item = item, Position = position, Cell = cell, Live = true };
        m_slotOf.Add(item, slot);
        AddToCell(cell, slot);
    }

    public bool Remove(T item)
    {
        if (!m_slotOf.Remove(item, out int slot)) return false;
        RemoveFromCell(m_entries[slot].Cell, slot);
        m_entries[slot] = default;
        m_holes++;
        if (m_holes > 16 && m_holes * 2 > m_slots) Compact();
        return true;
    }

    /// <summary>Where an item was last placed.</summary>
    public bool TryGetPosition(T item, out FVec3 position)
    {
        bool found = m_slotOf.TryGetValue(item, out int slot);
        position = found ? m_entries[slot].Position : default;
        return found;
    }

    /// <summary>Adds every item inside the box [minX, maxX] × [minZ, maxZ], with its position, in placement order.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<(T Item, FVec3 Position)> into) =>
        Collect(minX, minZ, maxX, maxZ, new FVec3((minX + maxX) / 2, 0f, (minZ + maxZ) / 2), float.PositiveInfinity, into);

    /// <summary>Adds every item within <paramref name="radius"/> of <paramref name="origin"/> on the ground plane, in placement order.</summary>
    public void QueryRadius(FVec3 origin, float radius, List<(T Item, FVec3 Position)> into) =>
        Collect(origin.X - radius, origin.Z - radius, origin.X + radius, origin.Z + radius, origin, radius * radius, into);

    private void Collect(float minX, float minZ, float maxX, float maxZ, FVec3 centre, float radiusSquared, List<(T Item, FVec3 Position)> into)
    {
        if (!(minX <= maxX && minZ <= maxZ)) return;
        long x0 = Cell(minX), x1 = Cell(maxX), z0 = Cell(minZ), z1 = Cell(maxZ);
        int low = int.MaxValue, high = -1;
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > m_cells.Count)
        {
            // A box wider than the occupied cells: walking the cells is cheaper than walking the box.
            foreach (var (key, slots) in m_cells)
            {
                long cx = key >> 32, cz = (int)key;
                if (cx >= x0 && cx <= x1 && cz >= z0 && cz <= z1) Mark(slots, minX, minZ, maxX, maxZ, centre, radiusSquared, ref low, ref high);
            }
        }
        else
        {
            for (long cx = x0; cx <= x1; cx++)
            {
                for (long cz = z0; cz <= z1; cz++)
                {
                    if (m_cells.TryGetValue(Key(cx, cz), out var slots)) Mark(slots, minX, minZ, maxX, maxZ, centre, radiusSquared, ref low, ref high);
                }
            }
        }
        for (int word = low; word <= high; word++)
        {
            ulong bits = m_found[word];
            m_found[word] = 0;
            while (bits != 0)
            {
                int slot = word * 64 + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                into.Add((m_entries[slot].Item, m_entries[slot].Position));
            }
        }
    }

    private void Mark(List<int> slots, float minX, float minZ, float maxX, float maxZ, FVec3 centre, float radiusSquared, ref int low, ref int high)
    {
        foreach (int slot in slots)
        {
            FVec3 p = m_entries[slot].Position;
            if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ) continue;
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            // A hair of slack: the caller's own exact test has the last word at the rim.
            if (dx * dx + dz * dz > radiusSquared * 1.00001f) continue;
            int word = slot >> 6;
            m_found[word] |= 1UL << slot;
            if (word < low) low = word;
            if (word > high) high = word;
        }
    }

    private void Compact()
    {
        int next = 0;
        foreach (var slots in m_cells.Values) slots.Clear();
        for (int slot = 0; slot < m_slots; slot++)
        {
            if (!m_entries[slot].Live) continue;
            m_entries[next] = m_entries[slot];
            m_slotOf[m_entries[next].Item] = next;
            m_cells[m_entries[next].Cell].Add(next);
            next++;
        }
        Array.Clear(m_entries, next, m_slots - next);
        m_slots = next;
        m_holes = 0;
    }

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
        public bool Live;
    }
}
