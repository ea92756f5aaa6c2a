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
        mesh.Vertices[0] = corner with { Color = corner.Color with { A = MathF.Max(alpha, oneCornerAlpha) } };
        Assert.Equal(invisible, UIRenderer.IsInvisible(mesh, new Color(1f, 1f, 1f, tintAlpha), groupAlpha));
    }
}
