using System.Numerics;

namespace Quorel.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border stays unstretched.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite is shown, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre, starting at <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>Where a fill starts: horizontal fills use Left/Right, vertical Bottom/Top, radial any of the four.</summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>A sprite (or a plain colour without one) over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    private Sprite? m_sprite;
    private float m_fillAmount = 1f;

    /// <summary>The sprite drawn; null draws the colour alone.</summary>
    public Sprite? Sprite
    {
        get => m_sprite;
        set => m_sprite = value;
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; only read by <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Pointer hits on sprite pixels with lower alpha pass through; 0 accepts the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Float parameters of this image's own material, read by custom drawing effects.</summary>
    public Dictionary<string, float> MaterialFloats { get; } = new(StringComparer.Ordinal);

    public override UITexture? MainTexture => (m_sprite ?? Sprites.White).Texture;

    /// <summary>Resizes the rectangle to the sprite's native size (no sprite: unchanged).</summary>
    public void SetNativeSize()
    {
        if (m_sprite is null)
        {
            return;
        }
        var rect = RectTransform;
        rect.SetSizeWithCurrentAnchors(0, m_sprite.Size.X);
        rect.SetSizeWithCurrentAnchors(1, m_sprite.Size.Y);
    }

    public override void PopulateMesh(UIMesh mesh)
    {
        var sprite = m_sprite ?? Sprites.White;
        var rect = DrawRect(sprite);
        var color = Color;
        switch (Type)
        {
            case ImageType.Sliced when m_sprite is not null && m_sprite.Border != Vector4.Zero:
                AddSliced(mesh, sprite, rect, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, sprite, rect, color);
                break;
            default:
                mesh.AddQuad(rect.Min, rect.Max, sprite.UVMin, sprite.UVMax, color);
                break;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || m_sprite is null)
        {
            return true;
        }
        if (AlphaHitTestMinimumThreshold > 1f)
        {
            return false;
        }
        var r = DrawRect(m_sprite);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return false;
        }
        var fraction = (localPoint - r.Min) / r.Size;
        return m_sprite.AlphaAt(fraction) >= AlphaHitTestMinimumThreshold;
    }

    private Rect DrawRect(Sprite sprite)
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Type == ImageType.Sliced || m_sprite is null || sprite.Size.X <= 0f || sprite.Size.Y <= 0f)
        {
            return r;
        }
        var aspect = sprite.Size.X / sprite.Size.Y;
        var pivot = RectTransform.Pivot;
        if (r.Width / Math.Max(r.Height, 1e-6f) > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    // Local point to texture coordinates, linear over the rectangle.
    private static Vector2 UVAt(Sprite sprite, Rect rect, Vector2 p)
    {
        var f = new Vector2(rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0f, rect.Height > 0 ? (p.Y - rect.Y) / rect.Height : 0f);
        var uvMin = sprite.UVMin;
        var uvMax = sprite.UVMax;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * f.X, uvMax.Y - (uvMax.Y - uvMin.Y) * f.Y);
    }

    private void AddFilled(UIMesh mesh, Sprite sprite, Rect r, Color color)
    {
        var amount = m_fillAmount;
        if (amount <= 0f)
        {
            return;
        }
        if (FillMethod == FillMethod.Radial360)
        {
            AddRadial(mesh, sprite, r, color, amount);
            return;
        }
        // A linear fill keeps the part of the rectangle next to its origin edge.
        Vector2 min = r.Min;
        Vector2 max = r.Max;
        var horizontal = FillMethod == FillMethod.Horizontal;
        var fromFar = horizontal ? FillOrigin == FillOrigin.Right : FillOrigin == FillOrigin.Top;
        var length = (horizontal ? r.Width : r.Height) * amount;
        if (horizontal)
        {
            (min.X, max.X) = fromFar ? (r.XMax - length, max.X) : (min.X, r.X + length);
        }
        else
        {
            (min.Y, max.Y) = fromFar ? (r.YMax - length, max.Y) : (min.Y, r.Y + length);
        }
        mesh.AddQuad(min, max, UVAt(sprite, r, new Vector2(min.X, max.Y)), UVAt(sprite, r, new Vector2(max.X, min.Y)), color);
    }

    // A fan from the centre. Angles are taken in the rectangle's normalized square, so the corners sit at
    // 45° steps whatever the aspect; between corners the edge is straight, so the fan is exact.
    private void AddRadial(UIMesh mesh, Sprite sprite, Rect r, Color color, float amount)
    {
        var start = FillOrigin switch
        {
            FillOrigin.Bottom => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            _ => 180f,
        };
        var sweep = 360f * amount * (FillClockwise ? -1f : 1f);
        var angles = new List<float> { start };
        // Corner angles inside the sweep, in sweep order.
        var step = FillClockwise ? -90f : 90f;
        var corner = FillClockwise ? FloorTo45(start) : CeilTo45(start);
        if (corner == start)
        {
            corner += step;
        }
        while (FillClockwise ? corner > start + sweep : corner < start + sweep)
        {
            angles.Add(corner);
            corner += step;
        }
        angles.Add(start + sweep);

        var center = r.Center;
        var half = r.Size * 0.5f;
        var centerVertex = new UIVertex(center, UVAt(sprite, r, center), color);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var a = EdgePoint(center, half, angles[i]);
            var b = EdgePoint(center, half, angles[i + 1]);
            mesh.AddTriangle(centerVertex, new UIVertex(a, UVAt(sprite, r, a), color), new UIVertex(b, UVAt(sprite, r, b), color));
        }
    }

    // Corners of the normalized square lie at odd multiples of 45°.
    private static float FloorTo45(float angle) => MathF.Floor((angle - 45f) / 90f) * 90f + 45f;

    private static float CeilTo45(float angle) => MathF.Ceiling((angle - 45f) / 90f) * 90f + 45f;

    private static Vector2 EdgePoint(Vector2 center, Vector2 half, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var scale = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return center + d * scale * half;
    }

    private static void AddSliced(UIMesh mesh, Sprite sprite, Rect r, Color color)
    {
        // Border in canvas units, shrunk evenly when the rectangle is smaller than both borders together.
        var border = sprite.Border / sprite.PixelsPerUnit;
        var sx = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        float[] xs = [r.X, r.X + border.X * sx, r.XMax - border.Z * sx, r.XMax];
        float[] ys = [r.Y, r.Y + border.Y * sy, r.YMax - border.W * sy, r.YMax];
        var uvMin = sprite.UVMin;
        var uvMax = sprite.UVMax;
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        float[] us = [uvMin.X, uvMin.X + sprite.Border.X / tw, uvMax.X - sprite.Border.Z / tw, uvMax.X];
        // v runs down: the bottom row of the rectangle samples the bottom of the region.
        float[] vs = [uvMax.Y, uvMax.Y - sprite.Border.Y / th, uvMin.Y + sprite.Border.W / th, uvMin.Y];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), color);
            }
        }
    }
}
