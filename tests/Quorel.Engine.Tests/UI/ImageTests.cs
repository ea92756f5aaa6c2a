/*
 * Checks the triangles that images produce for filled, sliced and aspect-preserving drawing, and
 * how sprites are found by name. The mesh tests set up a square image, have it populate a mesh and
 * measure the result with Area, or probe single points with Covers. Both helpers read the vertices
 * as a plain triangle list, three per triangle. The sprite tests go through the static Sprites
 * class and the host world's resources, which share loaded and registered sprites.
 */
using System.Numerics;
using Quorel.Engine.Tests.Platform;
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class ImageTests : UiFixture
{
    private Image Square(ImageType type)
    {
        var image = Panel("Image", null, 0, 0, 100, 100);
        // A pivot at zero makes mesh coordinates run from 0 to the size, which the probe points
        // and the edge positions below rely on.
        image.RectTransform.Pivot = Vector2.Zero;
        image.Type = type;
        return image;
    }

    /// <summary>
    /// Adds half the absolute cross product of two edges per triangle. The winding does not matter,
    /// but overlapping triangles count twice. For example (0,0), (100,0), (100,100) gives 5000, and
    /// two such triangles fill the square with 10000.
    /// </summary>
    private static float Area(UIMesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Vertices.Count; i += 3)
        {
            var a = mesh.Vertices[i].Position;
            var b = mesh.Vertices[i + 1].Position;
            var c = mesh.Vertices[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// The square has an area of 10000, so each expected value is the amount times that; 0.125
    /// gives 1250. The amounts 0 and 1 check the empty and the full circle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 2500f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.6f, 6000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, 1f, 10000f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, 0f, 0f)]
    public void AFillCoversItsShareOfTheRectangle(FillMethod method, FillOrigin origin, float amount, float area)
    {
        var image = Square(ImageType.Filled);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var mesh = new UIMesh();

        image.PopulateMesh(mesh);

        Assert.Equal(area, Area(mesh), 1);
    }

    [Theory]
    [InlineData(true, 75f, 25f)]
    [InlineData(false, 25f, 75f)]
    public void ARadialFillSweepsInItsDirection(bool clockwise, float filledX, float emptyX)
    {
        var image = Square(ImageType.Filled);
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;
        var mesh = new UIMesh();

        image.PopulateMesh(mesh);

        // A quarter from the top: clockwise fills the upper right quadrant, counter-clockwise the upper left.
        Assert.True(Covers(mesh, new Vector2(filledX, 75)));
        Assert.False(Covers(mesh, new Vector2(emptyX, 75)));
        // A quarter never reaches the lower half, whichever way it sweeps.
        Assert.False(Covers(mesh, new Vector2(50, 25)));
    }

    [Fact]
    public void ASlicedImageKeepsItsBorderUnstretched()
    {
        var image = Square(ImageType.Sliced);
        image.Sprite = Sprites.Rounded("R", 8);
        image.RectTransform.SizeDelta = new Vector2(200, 60);
        var mesh = new UIMesh();

        image.PopulateMesh(mesh);

        // The border cuts the image into 3 × 3 quads of six vertices each, 54 in all. Vertical
        // edges lie at 0, 8, 200 − 8 = 192 and 200, so the outer columns keep their 8 units.
        Assert.Equal(9 * 6, mesh.Vertices.Count);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal([0f, 8f, 192f, 200f], xs);
        Assert.Equal(200 * 60, Area(mesh), 1);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectangle()
    {
        var image = Square(ImageType.Simple);
        image.Sprite = Sprites.Solid("Wide", 40, 20, Color.White);
        image.PreserveAspect = true;
        var mesh = new UIMesh();

        image.PopulateMesh(mesh);

        // The 40 × 20 sprite grows by 2.5 until it meets the width of 100, which makes it 50 high.
        Assert.Equal(100 * 50, Area(mesh), 1);
        image.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), image.RectTransform.Size);
    }

    [Fact]
    public void MissingSpritesAndUnsafeNamesGiveNull()
    {
        // Each failed Find logs a warning, so the expectations are registered first. Paths that
        // climb out of the folder or start at the root are reported like any unknown name.
        foreach (var name in new[] { "no-such-sprite", "../../etc/passwd", "/etc/passwd" })
        {
            ExpectLog(LogType.Warning, $"Sprite '{name}' not found");
        }
        Assert.Null(Sprites.Find("no-such-sprite"));
        Assert.Null(Sprites.Find("../../etc/passwd"));
        Assert.Null(Sprites.Find("/etc/passwd"));
        // Unlike Find, Get returns a sprite even for a name that is missing.
        Assert.NotNull(Sprites.Get("no-such-sprite"));
    }

    [Fact]
    public void ASpriteFileIsReadOnceFromTheSpriteFolder()
    {
        using var folder = new TempFolder();
        var dir = Path.Combine(folder.Path, Sprites.Folder, "Icons");
        Directory.CreateDirectory(dir);
        // A 2×1 PNG: an opaque red pixel and a transparent one.
        using (var file = File.Create(Path.Combine(dir, "Potion.png")))
        {
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 }, 2, 1, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        }
        // The root is static, so it is put back in the finally block even when an assertion fails.
        var root = Sprites.Root;
        Sprites.Root = folder.Path;
        try
        {
            var sprite = Sprites.Find("Icons/Potion");

            Assert.NotNull(sprite);
            Assert.Equal(new Vector2(2, 1), sprite.Size);
            // Sample points are fractions of the sprite's size: 0.25 and 0.75 are the centres of
            // its two pixels.
            Assert.Equal(1f, sprite.AlphaAt(new Vector2(0.25f, 0.5f)));
            Assert.Equal(0f, sprite.AlphaAt(new Vector2(0.75f, 0.5f)));
            // Getting the same instance shows that Find stored the loaded sprite in the world's
            // resources under its name.
            Assert.Same(sprite, Host.World.Resources.Load<Sprite>("Icons/Potion"));
        }
        finally
        {
            Sprites.Root = root;
        }
    }

    [Fact]
    public void ARegisteredSpriteIsFoundByName()
    {
        var sprite = Sprites.Solid("Icons/Sword", 4, 4, Color.Red);
        Host.World.Resources.RegisterAsset("Icons/Sword", sprite);

        Assert.Same(sprite, Sprites.Find("Icons/Sword"));
    }

    /// <summary>
    /// A point is inside a triangle when its three cross products do not have mixed signs, which
    /// works for either winding. Zero fits both signs, so a point on an edge counts as covered.
    /// </summary>
    private static bool Covers(UIMesh mesh, Vector2 p)
    {
        for (var i = 0; i < mesh.Vertices.Count; i += 3)
        {
            var a = mesh.Vertices[i].Position;
            var b = mesh.Vertices[i + 1].Position;
            var c = mesh.Vertices[i + 2].Position;
            var d1 = Cross(p, a, b);
            var d2 = Cross(p, b, c);
            var d3 = Cross(p, c, a);
            if (!((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives twice the signed area of the triangle p, a, b: the sign tells the side of the line
    /// through a and b, and zero means p is on it.
    /// </summary>
    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
}
