/*
 * Checks that DynamicParts.Add turns a box into world-space triangles and vertex colours that stay
 * right when the box is moved, mirrored, or stretched and turned. Each test fills its own
 * DynamicParts with one box under the same sun and reads back the vertices, indices or triangle
 * count. The two theories draw their matrices from Pose, keyed by the names in Poses.
 */
using System.Numerics;
using Quorel.Desktop.Rendering;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

/// <summary>Moving parts gathered into one draw keep their own pose, winding and light.</summary>
public sealed class DynamicPartsTests
{
    /// <summary>
    /// Ambient 0.1 plus sun 0.8 gives 0.9 on a face pointing straight up; the sun's direction is
    /// the way its light travels.
    /// </summary>
    private static readonly StaticBatches.Lighting s_sunFromAbove = new(new Vector3(0.1f, 0.1f, 0.1f), -Vector3.UnitY, new Vector3(0.8f, 0.8f, 0.8f));

    public static TheoryData<string> Poses() => new() { "plain", "mirrored", "turned and stretched" };

    /// <summary>
    /// The mirrored matrix has a negative determinant, so indices copied unchanged would wind
    /// inward. The stretched one halves Y, so a normal carried through it without being made unit
    /// length again would give the wrong brightness.
    /// </summary>
    private static Matrix4x4 Pose(string pose) => pose switch
    {
        "mirrored" => Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 1f, 2f),
        "turned and stretched" => Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-4f, 2f, 1f),
        _ => Matrix4x4.CreateTranslation(3f, 1f, 2f),
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void EveryTriangleStillWindsOutwardInTheWorld(string pose)
    {
        var parts = new DynamicParts();
        Matrix4x4 world = Pose(pose);
        Assert.True(parts.Add(PrimitiveMesh.Create(PrimitiveShape.Box), world, Vector3.One, Vector3.Zero, s_sunFromAbove, default, default));
        var vertices = parts.Vertices;
        var indices = parts.Indices;
        // Six faces of two triangles, three indices each.
        Assert.Equal(36, indices.Length);
        for (int t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = At(vertices[indices[t]]), b = At(vertices[indices[t + 1]]), c = At(vertices[indices[t + 2]]);
            // The box is centred on its own origin, so the translation is its centre in the world.
            Vector3 outward = (a + b + c) / 3f - world.Translation;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0, $"a {pose} box has a face wound inward");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheTopIsLitByTheSunAndTheUndersideOnlyByTheAmbient(string pose)
    {
        var parts = new DynamicParts();
        var colour = new Vector3(0.5f, 0.4f, 0.2f);
        var glow = new Vector3(0.05f, 0f, 0f);
        parts.Add(PrimitiveMesh.Create(PrimitiveShape.Box), Pose(pose), colour, glow, s_sunFromAbove, default, default);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var v in parts.Vertices)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }
        foreach (var v in parts.Vertices)
        {
            Vector3 lit = new(v.Color.X, v.Color.Y, v.Color.Z);
            // A top corner is shared by the top face and side faces: only the top face's copies face the sun.
            if (MathF.Abs(lit.X - (colour.X * 0.9f + glow.X)) < 1e-4f)
            {
                Assert.Equal(top, v.Position.Y, 3);
            }
        }
        var litTop = parts.Vertices.ToArray().Count(v => MathF.Abs(v.Color.X - (colour.X * 0.9f + glow.X)) < 1e-4f);
        // In red the sunlit value is 0.5 × 0.9 + 0.05 = 0.5 and the ambient one 0.5 × 0.1 + 0.05 =
        // 0.1, far enough apart for the tolerance.
        var ambientOnly = parts.Vertices.ToArray().Count(v => MathF.Abs(v.Color.X - (colour.X * 0.1f + glow.X)) < 1e-4f);
        // Four corners of the top face in full sun; the underside and the upright sides get the ambient alone.
        Assert.Equal(4, litTop);
        Assert.Equal(20, ambientOnly);
    }

    [Fact]
    public void APartSquashedFlatIsLeftToTheEffect()
    {
        var parts = new DynamicParts();
        // A zero Y scale makes the matrix singular, so it has no inverse; Add must refuse it and
        // leave nothing behind.
        Assert.False(parts.Add(PrimitiveMesh.Create(PrimitiveShape.Box), Matrix4x4.CreateScale(1f, 0f, 1f), Vector3.One, Vector3.Zero, s_sunFromAbove, default, default));
        Assert.Equal(0, parts.Triangles);
    }

    private static Vector3 At(LitVertex v) => new(v.Position.X, v.Position.Y, v.Position.Z);
}
