using System.Numerics;

namespace Quorel.Engine;

/// <summary>A line the host draws over the scene until <see cref="ExpiresAt"/> (unscaled seconds).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double ExpiresAt, int Frame);

/// <summary>
/// Lines for development builds, drawn in the current world. A line with no duration shows for the frame it was
/// added in. Off in release builds unless switched on; while off, nothing is kept.
/// </summary>
public static class DebugDraw
{
#if DEBUG
    private const bool DefaultEnabled = true;
#else
    private const bool DefaultEnabled = false;
#endif

    public static bool Enabled { get; set; } = DefaultEnabled;

    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!Enabled || World.Current is not { } world)
        {
            return;
        }
        world.AddDebugLine(from, to, color, duration);
    }

    /// <summary>A circle of <paramref name="segments"/> lines in the plane through <paramref name="centre"/> facing <paramref name="normal"/>.</summary>
    public static void Circle(Vector3 centre, float radius, Vector3 normal, Color color, float duration = 0f, int segments = 16)
    {
        if (!Enabled || segments < 3)
        {
            return;
        }
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(n, u);
        var start = centre + u * radius;
        var previous = start;
        for (var i = 1; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            // The last segment ends exactly where the first began, so the circle closes.
            var next = i == segments ? start : centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Line(previous, next, color, duration);
            previous = next;
        }
    }
}
