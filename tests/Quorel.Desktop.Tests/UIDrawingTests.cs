/*
 * Checks three decisions UIRenderer takes about a mesh: whether it can be skipped, whether it
 * covers the whole window, and whether it has a single opaque colour that can replace the clear.
 * Each test builds a small UIMesh in memory and calls the renderer's static methods directly,
 * without opening a window. Accepted meshes are paired with near misses, because a wrong yes would
 * lose something visible while a wrong no only costs drawing.
 */
using System.Numerics;
using Quorel.Desktop.UI;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Desktop.Tests;

/// <summary>What the UI renderer leaves out must be what the blend would not show.</summary>
public sealed class UIDrawingTests
{
    [Theory]
    // A clear raycast surface, however its tint and group fade are set.
    [InlineData(0f, 1f, 1f, 0f, true)]
    [InlineData(0.6f, 0f, 1f, 0f, true)]
    [InlineData(0.6f, 1f, 0f, 0f, true)]
    // Faint but there: one of its corners shows.
    [InlineData(0f, 1f, 1f, 0.02f, false)]
    [InlineData(0.6f, 1f, 1f, 0f, false)]
    [InlineData(0.01f, 1f, 1f, 0f, false)]
    public void OnlyAMeshThatAddsNothingToTheScreenIsSkipped(float alpha, float tintAlpha, float groupAlpha, float oneCornerAlpha, bool invisible)
    {
        var mesh = new UIMesh();
        mesh.AddQuad(Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero, Vector2.One, new Color(0.3f, 0.2f, 0.1f, alpha));
        var corner = mesh.Vertices[0];
        // Only this corner is raised, and never below the quad's own alpha. With alpha 0 and a
        // corner of 0.02 the other corners stay clear, so the answer has to take in more than one
        // clear vertex.
        mesh.Vertices[0] = corner with { Color = corner.Color with { A = MathF.Max(alpha, oneCornerAlpha) } };
        Assert.Equal(invisible, UIRenderer.IsInvisible(mesh, new Color(1f, 1f, 1f, tintAlpha), groupAlpha));
    }

    [Theory]
    // The login screen's backdrop, and a larger one centred on the window.
    [InlineData(0f, 0f, 1280f, 720f, 0f, true)]
    [InlineData(-320f, -180f, 1600f, 900f, 0f, true)]
    // Short of an edge, or turned so its corners leave the window's.
    [InlineData(0f, 0f, 1280f, 719f, 0f, false)]
    [InlineData(1f, 0f, 1280f, 720f, 0f, false)]
    [InlineData(-2000f, -2000f, 4000f, 4000f, 0.3f, false)]
    public void ABackdropIsOneUprightRectangleHoldingTheWholeWindow(float x, float y, float right, float top, float turn, bool covers)
    {
        var mesh = new UIMesh();
        mesh.AddQuad(new Vector2(x, y), new Vector2(right, top), Vector2.Zero, Vector2.One, Color.White);
        // The turn is about the window's centre. The 0.3 radian case still holds the whole window,
        // as its nearest edge is 2360 from the centre and the window's corners only about 734, so
        // it is refused for not being upright.
        var toScreen = Matrix4x4.CreateRotationZ(turn, new Vector3(640f, 360f, 0f));
        Assert.Equal(covers, UIRenderer.Covers(mesh, toScreen, 1280f, 720f));
    }

    [Fact]
    public void TwoTrianglesOnTheSameHalfAreNoBackdrop()
    {
        var mesh = new UIMesh();
        var bl = new UIVertex(Vector2.Zero, Vector2.Zero, Color.White);
        var tl = new UIVertex(new Vector2(0f, 720f), Vector2.Zero, Color.White);
        var tr = new UIVertex(new Vector2(1280f, 720f), Vector2.Zero, Color.White);
        var br = new UIVertex(new Vector2(1280f, 0f), Vector2.Zero, Color.White);
        // Both triangles use the same three corners, wound opposite ways. Their bounds equal the
        // window, yet the half towards the bottom right corner stays bare, so neither the bounds
        // nor the triangle count is proof enough.
        mesh.AddTriangle(bl, tl, tr);
        mesh.AddTriangle(tr, tl, bl);
        Assert.False(UIRenderer.Covers(mesh, Matrix4x4.Identity, 1280f, 720f));
        mesh.Clear();
        // These two share the diagonal from tl to br and so fill both halves.
        mesh.AddTriangle(tl, tr, br);
        mesh.AddTriangle(br, bl, tl);
        Assert.True(UIRenderer.Covers(mesh, Matrix4x4.Identity, 1280f, 720f));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    // See-through by its colour, its tint or its group's fade: what lies under it shows.
    [InlineData(0.99f, 1f, 1f, false)]
    [InlineData(1f, 0.9f, 1f, false)]
    [InlineData(1f, 1f, 0.5f, false)]
    public void OnlyAnOpaqueBackdropReplacesTheClear(float alpha, float tintAlpha, float groupAlpha, bool opaque)
    {
        var mesh = new UIMesh();
        mesh.AddQuad(Vector2.Zero, new Vector2(1280, 720), Vector2.Zero, Vector2.One, new Color(0.1f, 0.11f, 0.14f, alpha));
        var colour = UIRenderer.OpaqueColour(mesh, new Color(1f, 1f, 1f, tintAlpha), groupAlpha);
        Assert.Equal(opaque, colour.HasValue);
        if (opaque)
        {
            Assert.Equal(new Microsoft.Xna.Framework.Color(0.1f, 0.11f, 0.14f, 1f), colour!.Value);
        }
    }

    [Fact]
    public void ABackdropShadedFromCornerToCornerIsNotOneColour()
    {
        var mesh = new UIMesh();
        mesh.AddQuad(Vector2.Zero, new Vector2(1280, 720), Vector2.Zero, Vector2.One, Color.White);
        // One differing corner has to be enough, since the blend between corners would give many
        // colours.
        mesh.Vertices[2] = mesh.Vertices[2] with { Color = new Color(0.5f, 0.5f, 0.5f) };
        Assert.Null(UIRenderer.OpaqueColour(mesh, Color.White, 1f));
    }
}
