using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// Where a body cannot walk in a level: the footprints of its walls, pillars and props, as boxes on the ground
/// plane. A walker is a circle; a step that would take it into a box slides it along the box's side instead.
/// </summary>
public sealed class WallMap
{
    /// <summary>A level without solids: every step goes where it was aimed.</summary>
    public static readonly WallMap None = new([]);

    private readonly Box[] m_boxes;

    public WallMap(IEnumerable<Footprint> footprints)
    {
        m_boxes = footprints.Select(f =>
        {
            float yaw = f.YawDegrees * MathF.PI / 180f;
            return new Box(f.X, f.Z, f.HalfX, f.HalfZ, MathF.Cos(yaw), MathF.Sin(yaw), MathF.Sqrt(f.HalfX * f.HalfX + f.HalfZ * f.HalfZ));
        }).ToArray();
    }

    public int Count => m_boxes.Length;

    /// <summary>Whether a circle of the radius at the point overlaps a solid.</summary>
    public bool Blocks(FVec3 at, float radius)
    {
        foreach (ref readonly Box box in m_boxes.AsSpan())
        {
            if (box.Gap(at.X, at.Z, radius, out _, out _) is float gap && gap < radius - 1e-4f) return true;
        }
        return false;
    }

    /// <summary>Whether a circle of the radius can go straight from one point to the other without touching a solid.</summary>
    public bool IsClear(FVec3 from, FVec3 to, float radius)
    {
        if (m_boxes.Length == 0) return true;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(radius * 0.5f, 0.1f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            if (Blocks(new FVec3(from.X + dx * t, from.Y, from.Z + dz * t), radius)) return false;
        }
        return true;
    }

    /// <summary>
    /// Where a circle of the radius ends when it walks from one point toward another: as far as the solids let it,
    /// sliding along their sides; in steps of half its radius, so it never passes through a wall.
    /// </summary>
    public FVec3 Walk(FVec3 from, FVec3 to, float radius)
    {
        if (m_boxes.Length == 0) return to;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(radius * 0.5f, 0.05f)));
        FVec3 at = from;
        for (int i = 0; i < steps; i++) at = PushOut(new FVec3(at.X + dx / steps, to.Y, at.Z + dz / steps), radius);
        return at;
    }

    /// <summary>The nearest place to a point where a circle of the radius stands clear of the solids (a few rounds).</summary>
    public FVec3 PushOut(FVec3 at, float radius)
    {
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            foreach (ref readonly Box box in m_boxes.AsSpan())
            {
                if (box.Gap(at.X, at.Z, radius, out float lx, out float lz) is not float gap || gap >= radius - 1e-4f) continue;
                float cx = Math.Clamp(lx, -box.HalfX, box.HalfX), cz = Math.Clamp(lz, -box.HalfZ, box.HalfZ);
                if (gap > 1e-5f)
                {
                    // Out along the line from the nearest point of the box.
                    float scale = radius / gap;
                    lx = cx + (lx - cx) * scale;
                    lz = cz + (lz - cz) * scale;
                }
                else if (box.HalfX - MathF.Abs(lx) < box.HalfZ - MathF.Abs(lz))
                {
                    // Inside: out through the nearer side.
                    lx = (lx < 0f ? -1f : 1f) * (box.HalfX + radius);
                }
                else
                {
                    lz = (lz < 0f ? -1f : 1f) * (box.HalfZ + radius);
                }
                at = new FVec3(box.X + lx * box.Cos + lz * box.Sin, at.Y, box.Z - lx * box.Sin + lz * box.Cos);
                moved = true;
            }
            if (!moved) break;
        }
        return at;
    }

    private readonly record struct Box(float X, float Z, float HalfX, float HalfZ, float Cos, float Sin, float Reach)
    {
        /// <summary>The distance from a point to the box (0 inside), with the point in the box's own axes; none when clearly far.</summary>
        public float? Gap(float x, float z, float radius, out float lx, out float lz)
        {
            float dx = x - X, dz = z - Z;
            lx = dx * Cos - dz * Sin;
            lz = dx * Sin + dz * Cos;
            if (dx * dx + dz * dz > (Reach + radius) * (Reach + radius)) return null;
            float ox = MathF.Max(MathF.Abs(lx) - HalfX, 0f), oz = MathF.Max(MathF.Abs(lz) - HalfZ, 0f);
            return MathF.Sqrt(ox * ox + oz * oz);
        }
    }
}
