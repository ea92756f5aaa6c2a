/*
 * Places each primitive mesh with 40 pseudo-random world matrices and checks its transformed
 * vertices against the radius from SceneRenderer.BoundingRadius.
 */
using System.Numerics;
using Quorel.Desktop.Rendering;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

/// <summary>What is culled cannot be seen: every shape's sphere holds all its vertices, however it is placed.</summary>
public sealed class CullingTests
{
    /// <summary>
    /// Taken from the enum, so a newly added shape is tested without changing this list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes() => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBoundingSphereHoldsEveryVertexUnderScaleRotationAndShear(PrimitiveShape shape)
    {
        var mesh = PrimitiveMesh.Create(shape);
        // The fixed seed repeats the same matrices on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var scale = Matrix4x4.CreateScale(0.1f + 6f * random.NextSingle(), 0.1f + 6f * random.NextSingle(), 0.1f + 6f * random.NextSingle());
            var rotation = Matrix4x4.CreateFromYawPitchRoll(random.NextSingle() * 7f, random.NextSingle() * 7f, random.NextSingle() * 7f);
            // A non-uniform scale applied after the rotation is what produces shear.
            var parent = Matrix4x4.CreateScale(1f, 0.3f + 2f * random.NextSingle(), 1f) * Matrix4x4.CreateRotationY(random.NextSingle() * 7f);
            // Matrices apply from left to right, so translation comes last and is neither scaled
            // nor rotated.
            var world = scale * rotation * parent * Matrix4x4.CreateTranslation(random.NextSingle() * 50f, 3f, -20f);
            float radius = SceneRenderer.BoundingRadius(shape, world);
            foreach (var p in mesh.Positions)
            {
                // The sphere is centred on the transformed mesh origin; the factor 1.0001 allows
                // for float rounding.
                Assert.True(Vector3.Distance(Vector3.Transform(p, world), world.Translation) <= radius * 1.0001f,
                    $"A vertex of the {shape} lies outside its bounding sphere");
            }
        }
    }
}
