using System.Numerics;
using System.Runtime.InteropServices;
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
    // perf: the cells of the occupied area sit in one dense array, so a query reads a row of cells
    // straight from memory instead of hashing every cell of its box; a big world's fight otherwise
    // spends much of its queries in the cell map. Cells outside that rectangle (an item far from the
    // rest) go to a map, and the rectangle grows over them while it stays within a few times the
    // occupied cells.
    private const int DenseSlack = 256;
    private const int DenseFactor = 8;

    private readonly float m_inverseCell;
    private readonly Dictionary<T, int> m_slotOf = new();
    private readonly Dictionary<long, CellSlots> m_overflow = new();
    private readonly Stack<CellEntry[]> m_spareSlots = new();

    private CellSlots[] m_dense = [];
    private long m_x0, m_z0;
    private int m_width, m_height;
    private int m_occupied;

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
        int cx = (int)Cell(position.X), cz = (int)Cell(position.Z);
        if (m_slotOf.TryGetValue(item, out int slot))
        {
            ref Entry entry = ref m_entries[slot];
            entry.Position = position;
            if (entry.CellX == cx && entry.CellZ == cz)
            {
                ref CellEntry placed = ref CellOf(cx, cz).Slots![entry.CellIndex];
                placed.X = position.X;
                placed.Z = position.Z;
                return;
            }
            RemoveFromCell(entry.CellX, entry.CellZ, slot);
            entry.CellX = cx;
            entry.CellZ = cz;
            AddToCell(cx, cz, slot);
            return;
        }

        if (m_slots == m_entries.Length) Array.Resize(ref m_entries, m_entries.Length * 2);
        slot = m_slots++;
        if (m_found.Length * 64 < m_slots) Array.Resize(ref m_found, m_found.Length * 2);
        m_entries[slot] = new Entry { Item = item, Position = position, CellX = cx, CellZ = cz, Live = true };
        m_slotOf.Add(item, slot);
        AddToCell(cx, cz, slot);
    }

    public bool Remove(T item)
    {
        if (!m_slotOf.Remove(item, out int slot)) return false;
        RemoveFromCell(m_entries[slot].CellX, m_entries[slot].CellZ, slot);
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

        // The part of the box inside the dense rectangle, row by row.
        long dx0 = Math.Max(x0, m_x0), dx1 = Math.Min(x1, m_x0 + m_width - 1);
        long dz0 = Math.Max(z0, m_z0), dz1 = Math.Min(z1, m_z0 + m_height - 1);
        for (long cz = dz0; cz <= dz1; cz++)
        {
            int row = (int)(cz - m_z0) * m_width;
            for (long cx = dx0; cx <= dx1; cx++)
            {
                ref CellSlots cell = ref m_dense[row + (int)(cx - m_x0)];
                if (cell.Count > 0) Mark(cell.Slots!, cell.Count, minX, minZ, maxX, maxZ, centre, radiusSquared, ref low, ref high);
            }
        }

        if (m_overflow.Count > 0)
        {
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > m_overflow.Count)
            {
                // A box wider than the cells outside the rectangle: walking them is cheaper than walking the box.
                foreach (var (key, cell) in m_overflow)
                {
                    long cx = key >> 32, cz = (int)key;
                    if (cx >= x0 && cx <= x1 && cz >= z0 && cz <= z1) Mark(cell.Slots!, cell.Count, minX, minZ, maxX, maxZ, centre, radiusSquared, ref low, ref high);
                }
            }
            else
            {
                for (long cx = x0; cx <= x1; cx++)
                {
                    for (long cz = z0; cz <= z1; cz++)
                    {
                        if (!InDense(cx, cz) && m_overflow.TryGetValue(Key(cx, cz), out CellSlots cell))
                            Mark(cell.Slots!, cell.Count, minX, minZ, maxX, maxZ, centre, radiusSquared, ref low, ref high);
                    }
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

    private void Mark(CellEntry[] slots, int count, float minX, float minZ, float maxX, float maxZ, FVec3 centre, float radiusSquared, ref int low, ref int high)
    {
        for (int i = 0; i < count; i++)
        {
            ref CellEntry p = ref slots[i];
            if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ) continue;
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            int slot = p.Slot;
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
        for (int i = 0; i < m_dense.Length; i++) m_dense[i].Count = 0;
        foreach (CellSlots cell in m_overflow.Values) m_spareSlots.Push(cell.Slots!);
        m_overflow.Clear();
        m_occupied = 0;
        for (int slot = 0; slot < m_slots; slot++)
        {
            if (!m_entries[slot].Live) continue;
            m_entries[next] = m_entries[slot];
            m_slotOf[m_entries[next].Item] = next;
            AddToCell(m_entries[next].CellX, m_entries[next].CellZ, next);
            next++;
        }
        Array.Clear(m_entries, next, m_slots - next);
        m_slots = next;
        m_holes = 0;
    }

    private long Cell(float coordinate) => (long)MathF.Floor(Math.Clamp(coordinate * m_inverseCell, int.MinValue / 2, int.MaxValue / 2));

    private static long Key(long cx, long cz) => (cx << 32) | (uint)(int)cz;

    private bool InDense(long cx, long cz) => cx >= m_x0 && cx < m_x0 + m_width && cz >= m_z0 && cz < m_z0 + m_height;

    private void AddToCell(long cx, long cz, int slot)
    {
        if (!InDense(cx, cz)) TryGrowDense(cx, cz);
        if (InDense(cx, cz))
        {
            ref CellSlots cell = ref m_dense[(int)(cz - m_z0) * m_width + (int)(cx - m_x0)];
            if (cell.Count == 0) m_occupied++;
            Append(ref cell, slot);
            return;
        }
        ref CellSlots outside = ref CollectionsMarshal.GetValueRefOrAddDefault(m_overflow, Key(cx, cz), out bool exists);
        if (!exists)
        {
            m_occupied++;
            outside.Slots = m_spareSlots.Count > 0 ? m_spareSlots.Pop() : null;
        }
        Append(ref outside, slot);
    }

    private void Append(ref CellSlots cell, int slot)
    {
        if (cell.Slots is null) cell.Slots = new CellEntry[4];
        else if (cell.Count == cell.Slots.Length) Array.Resize(ref cell.Slots, cell.Slots.Length * 2);
        ref Entry entry = ref m_entries[slot];
        entry.CellIndex = cell.Count;
        cell.Slots[cell.Count++] = new CellEntry { Slot = slot, X = entry.Position.X, Z = entry.Position.Z };
    }

    // The cell an item is placed in (it exists while it holds the item).
    private ref CellSlots CellOf(long cx, long cz)
    {
        if (InDense(cx, cz)) return ref m_dense[(int)(cz - m_z0) * m_width + (int)(cx - m_x0)];
        return ref CollectionsMarshal.GetValueRefOrNullRef(m_overflow, Key(cx, cz));
    }

    private void RemoveFromCell(long cx, long cz, int slot)
    {
        if (InDense(cx, cz))
        {
            ref CellSlots cell = ref m_dense[(int)(cz - m_z0) * m_width + (int)(cx - m_x0)];
            RemoveSlot(ref cell, slot);
            if (cell.Count == 0) m_occupied--;
            return;
        }
        long key = Key(cx, cz);
        ref CellSlots outside = ref CollectionsMarshal.GetValueRefOrNullRef(m_overflow, key);
        RemoveSlot(ref outside, slot);
        if (outside.Count == 0)
        {
            m_occupied--;
            m_spareSlots.Push(outside.Slots!);
            m_overflow.Remove(key);
        }
    }

    private void RemoveSlot(ref CellSlots cell, int slot)
    {
        int index = m_entries[slot].CellIndex;
        CellEntry last = cell.Slots![cell.Count - 1];
        cell.Slots[index] = last;
        m_entries[last.Slot].CellIndex = index;
        cell.Count--;
    }

    // Widens the dense rectangle over the cell (and a margin) while it stays within a few times the
    // occupied cells; the map's cells that fall inside move over. Otherwise the cell goes to the map.
    private void TryGrowDense(long cx, long cz)
    {
        long x0, z0, x1, z1;
        if (m_width == 0)
        {
            x0 = cx - 4; x1 = cx + 4; z0 = cz - 4; z1 = cz + 4;
        }
        else
        {
            long marginX = Math.Max(4, m_width / 2), marginZ = Math.Max(4, m_height / 2);
            x0 = Math.Min(m_x0, cx < m_x0 ? cx - marginX : m_x0);
            x1 = Math.Max(m_x0 + m_width - 1, cx >= m_x0 + m_width ? cx + marginX : m_x0 + m_width - 1);
            z0 = Math.Min(m_z0, cz < m_z0 ? cz - marginZ : m_z0);
            z1 = Math.Max(m_z0 + m_height - 1, cz >= m_z0 + m_height ? cz + marginZ : m_z0 + m_height - 1);
        }
        long width = x1 - x0 + 1, height = z1 - z0 + 1;
        long budget = (long)DenseFactor * (m_occupied + 1) + DenseSlack;
        if (width * height > budget && m_width > 0)
        {
            // Too wide with the margin: the rectangle just reaching the cell may still fit (groups far apart).
            x0 = Math.Min(m_x0, cx);
            x1 = Math.Max(m_x0 + m_width - 1, cx);
            z0 = Math.Min(m_z0, cz);
            z1 = Math.Max(m_z0 + m_height - 1, cz);
            width = x1 - x0 + 1;
            height = z1 - z0 + 1;
        }
        if (width * height > budget) return;

        var dense = new CellSlots[width * height];
        for (int z = 0; z < m_height; z++)
            Array.Copy(m_dense, z * m_width, dense, (int)((m_z0 + z - z0) * width + (m_x0 - x0)), m_width);
        m_dense = dense;
        m_x0 = x0;
        m_z0 = z0;
        m_width = (int)width;
        m_height = (int)height;
        if (m_overflow.Count == 0) return;
        foreach (var (key, cell) in m_overflow)
        {
            long ox = key >> 32, oz = (int)key;
            if (InDense(ox, oz)) m_dense[(int)(oz - m_z0) * m_width + (int)(ox - m_x0)] = cell;
        }
        foreach (var (key, _) in m_overflow)
        {
            if (InDense(key >> 32, (int)key)) m_overflow.Remove(key);
        }
    }

    private struct CellSlots
    {
        public CellEntry[]? Slots;
        public int Count;
    }

    // perf: a cell keeps its items' ground positions beside their slots, so a query tests a cell's items from one
    // small array and reads the entries only of those it finds.
    private struct CellEntry
    {
        public int Slot;
        public float X;
        public float Z;
    }

    private struct Entry
    {
        public T Item;
        public FVec3 Position;
        // Cells fit an int: coordinates are clamped to half its range.
        public int CellX;
        public int CellZ;
        // Where the item stands in its cell's array.
        public int CellIndex;
        public bool Live;
    }
}
