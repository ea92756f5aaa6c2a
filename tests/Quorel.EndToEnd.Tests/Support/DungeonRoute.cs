using System.Numerics;

namespace Quorel.EndToEnd.Tests.Support;

/// <summary>
/// The way through the dungeon as a player would steer it: its rooms join through a corridor (z -13 to -1) whose
/// doors sit on the centre line, so the way to a target in another room leads through the next door first.
/// </summary>
public static class DungeonRoute
{
    /// <summary>The flat direction to head in now, from a point toward a target.</summary>
    public static Vector3 Towards(Vector3 from, Vector3 to)
    {
        static int Room(float z) => z < -13f ? 0 : z < -1f ? 1 : 2;
        Vector3 next = to;
        int here = Room(from.Z), there = Room(to.Z);
        if (here != there)
        {
            float door = here < there ? (here == 0 ? -13f : -1f) : (here == 2 ? -1f : -13f);
            float side = here < there ? -1f : 1f;
            next = MathF.Abs(from.X) > 0.5f && MathF.Abs(from.Z - door) > 1f ? new Vector3(0, from.Y, door + side * 1.5f) : new Vector3(0, from.Y, door - side * 1.5f);
        }
        var offset = next - from;
        offset.Y = 0;
        return offset;
    }
}
