namespace Quorel.LocalServer.Match;

/// <summary>
/// A uniform grid over the ground plane holding entity slots, rebuilt whenever positions changed; range queries
/// visit only the cells the range touches. Positions outside the covered square fall into its border cells, so
/// nothing is lost, only found less cheaply. No allocation after construction.
/// </summary>
public sealed class SpatialGrid
{
    private const int Side = 128;
    private const float Half = 256f;
    public const float CellSize = 4f;

    private readonly int[] m_heads = new int[Side * Side];
    private readonly List<int> m_usedCells = new();
    private int[] m_next = new int[64];

    public SpatialGrid() => Array.Fill(m_heads, -1);

    /// <summary>Puts every entity's slot (its index in the list) in its cell.</summary>
    public void Rebuild(IReadOnlyList<ServerEntity> entities)
    {
        foreach (int cell in m_usedCells) m_heads[cell] = -1;
        m_usedCells.Clear();
        int count = entities.Count;
        if (m_next.Length < count) m_next = new int[Math.Max(count, m_next.Length * 2)];
        for (int slot = 0; slot < count; slot++)
        {
            FVec3 p = entities[slot].Position;
            int cell = Cell(p.X, p.Z);
            if (m_heads[cell] == -1) m_usedCells.Add(cell);
            m_next[slot] = m_heads[cell];
            m_heads[cell] = slot;
        }
    }

    /// <summary>Appends to into every slot in the cells that a square of half-size radius around (x, z) touches.</summary>
    public void Collect(float x, float z, float radius, List<int> into)
    {
        int x0 = Column(x - radius), x1 = Column(x + radius);
        int z0 = Column(z - radius), z1 = Column(z + radius);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int slot = m_heads[cz * Side + cx]; slot != -1; slot = m_next[slot]) into.Add(slot);
            }
        }
    }

    private static int Cell(float x, float z) => Column(z) * Side + Column(x);

    private static int Column(float v)
    {
        float f = (v + Half) / CellSize;
        // NaN and far-away values land on the border.
        if (!(f >= 0f)) return 0;
        return f >= Side ? Side - 1 : (int)f;
    }
}
