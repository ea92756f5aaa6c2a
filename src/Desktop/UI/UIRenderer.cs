/*
 * Turns the graphics UISystem collects into triangles in two steps a frame: Prepare takes the list
 * and may pick a backdrop, then Draw walks the same list in order and skips that backdrop, so the
 * window must have been cleared with the colour Prepare returned. Meshes, glyphs and the caret end
 * in Add, which gathers vertices until the texture or clip changes and then has Flush issue the
 * draw call. Glyphs take a detour: DrawLabel leaves a transform, alpha and clip in fields, and the
 * font library calls back into DrawQuad, which reads them. Screen positions have y growing upwards
 * from the bottom-left corner.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using Quorel.Engine.UI;
using EngineColor = Quorel.Engine.Color;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop.UI;

/// <summary>
/// Draws the world's screen canvases over the 3D view: each graphic's triangles (sprites, fills, slices) and the
/// labels' glyphs through one vertex batch in screen pixels, clipped by scissor rectangles for masks. Colours are
/// premultiplied, like the glyph atlas. Main thread only.
/// </summary>
internal sealed class UIRenderer : IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// Room for 2048 quads of two triangles. Must stay a multiple of 3: Add flushes a full buffer
    /// only on a triangle boundary, so any other size would let it write past the array's end.
    /// </summary>
    private const int MaxVertices = 6 * 2048;

    private readonly GraphicsDevice m_device;
    private readonly UIFonts m_fonts;
    private readonly BasicEffect m_effect;
    /// <summary>
    /// Culling is off in both states, so neither a mesh's winding nor the y flip applied to glyphs
    /// can make a triangle vanish.
    /// </summary>
    private readonly RasterizerState m_scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState m_noScissor = new() { CullMode = CullMode.None };
    /// <summary>
    /// Keyed by reference, so two distinct sources never share an upload. The stored version tells
    /// when a source's pixels changed and its copy must be made again.
    /// </summary>
    private readonly Dictionary<UITexture, (Texture2D Texture, int Version)> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[MaxVertices];
    /// <summary>
    /// Scratch shared by Prepare, DrawMesh and the caret; its contents hold only until the next
    /// Clear.
    /// </summary>
    private readonly UIMesh m_mesh = new();
    private int m_count;
    /// <summary>
    /// Texture and clip shared by all the vertices waiting in the batch; a null clip means the
    /// whole window.
    /// </summary>
    private Texture2D? m_batchTexture;
    private Rect? m_batchClip;

    // Text quads arrive in glyph pixels (y down from the pen); this maps them to screen pixels.
    private Num.Matrix3x2 m_textToScreen;
    /// <summary>
    /// Entry alpha for the glyphs of the current run, applied in Glyph rather than in the colour
    /// given to the font.
    /// </summary>
    private float m_textAlpha;
    private Rect? m_currentClip;
    /// <summary>
    /// Set by Prepare and emptied at the end of Draw, so a Draw without a new Prepare draws
    /// nothing.
    /// </summary>
    private IReadOnlyList<UIDrawEntry>? m_prepared;
    private Graphic? m_backdrop;

    public UIRenderer(GraphicsDevice device, UIFonts fonts)
    {
        m_device = device;
        m_fonts = fonts;
        m_effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice => m_device;

    /// <summary>
    /// Gathers this frame's graphics for <see cref="Draw"/> and returns the colour of the screen's backdrop, if the
    /// first thing it draws is a plain opaque rectangle over the whole window: everything drawn before it would be
    /// covered, so the window is cleared with its colour instead and the rectangle is not drawn.
    /// </summary>
    public XnaColor? Prepare(World world)
    {
        m_prepared = null;
        m_backdrop = null;
        var ui = world.GetSystem<UISystem>();
        if (ui is null || ui.Canvases.Count == 0)
        {
            return null;
        }
        m_prepared = ui.CollectGraphics();
        var viewport = m_device.Viewport;
        // Looks only as far as the first graphic that would show. Skipped entries leave no mark,
        // so they cannot hide a backdrop behind them; anything visible that fails the test ends
        // the search, but the list stays prepared for Draw.
        foreach (var entry in m_prepared)
        {
            if (entry.Alpha <= 0f)
            {
                continue;
            }
            // Text never fills the window, so a label reached first means there is no backdrop.
            if (entry.Graphic is Label)
            {
                return null;
            }
            m_mesh.Clear();
            entry.Graphic.PopulateMesh(m_mesh);
            var tint = entry.Graphic.Tint;
            if (m_mesh.Vertices.Count == 0 || IsInvisible(m_mesh, tint, entry.Alpha))
            {
                continue;
            }
            var texture = entry.Graphic.MainTexture;
            // A clip could cut the rectangle short and a texture could vary its colour, so either
            // rules it out. A null texture counts as white, as it does in DrawMesh.
            if (entry.Clip is not null || (texture is not null && !ReferenceEquals(texture, Sprites.White.Texture))
                || OpaqueColour(m_mesh, tint, entry.Alpha) is not XnaColor colour || !Covers(m_mesh, entry.LocalToScreen, viewport.Width, viewport.Height))
            {
                return null;
            }
            m_backdrop = entry.Graphic;
            return colour;
        }
        return null;
    }

    /// <summary>Draws the graphics <see cref="Prepare"/> gathered this frame, less the backdrop it returned.</summary>
    public void Draw()
    {
        if (m_prepared is not { Count: > 0 } entries)
        {
            return;
        }
        var viewport = m_device.Viewport;
        m_effect.World = Matrix.Identity;
        m_effect.View = Matrix.Identity;
        // One unit is one pixel, with y = 0 at the bottom edge, matching what LocalToScreen
        // yields.
        m_effect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, 0, viewport.Height, -1, 1);
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.DepthStencilState = DepthStencilState.None;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;
        m_count = 0;
        // With no batch texture, the first Add always starts a new batch and takes over its
        // texture and clip.
        m_batchTexture = null;
        m_batchClip = null;

        foreach (var entry in entries)
        {
            if (entry.Alpha <= 0f || ReferenceEquals(entry.Graphic, m_backdrop))
            {
                continue;
            }
            if (entry.Graphic is Label label)
            {
                DrawLabel(label, entry);
            }
            else
            {
                DrawMesh(entry);
            }
        }
        // The last batch has no following change of texture or clip to push it out.
        Flush();
        m_prepared = null;
        m_backdrop = null;
        // Rasterizer state and scissor are put back so that later drawing is not clipped by the
        // last mask; blend, depth and sampler states stay as set above.
        m_device.RasterizerState = RasterizerState.CullCounterClockwise;
        m_device.ScissorRectangle = new Rectangle(0, 0, viewport.Width, viewport.Height);
    }

    private void DrawMesh(UIDrawEntry entry)
    {
        m_mesh.Clear();
        entry.Graphic.PopulateMesh(m_mesh);
        if (m_mesh.Vertices.Count == 0)
        {
            return;
        }
        var tint = entry.Graphic.Tint;
        // perf: a see-through surface (a raycast target for drags) would cost software GL a blend over its area.
        if (IsInvisible(m_mesh, tint, entry.Alpha))
        {
            return;
        }
        var texture = Texture(entry.Graphic.MainTexture ?? Sprites.White.Texture);
        // Vertices are a triangle list, and all of them carry the same texture and clip, so a
        // batch changes only between whole triangles.
        foreach (var v in m_mesh.Vertices)
        {
            var p = Num.Vector2.Transform(v.Position, entry.LocalToScreen);
            var c = Premultiply(v.Color, tint, entry.Alpha);
            Add(texture, entry.Clip, new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), c, new Vector2(v.UV.X, v.UV.Y)));
        }
    }

    private void DrawLabel(Label label, UIDrawEntry entry)
    {
        var layout = label.GetLayout();
        var rect = label.RectTransform.Rect;
        // Glyphs are rasterised at screen size: the canvas scale is folded into the pixel size.
        var m = entry.LocalToScreen;
        // Length of the transformed x axis, which is the canvas scale even under rotation. The
        // lower limit keeps the divisions below away from zero.
        var scale = MathF.Max(new Num.Vector2(m.M11, m.M12).Length(), 1e-4f);
        var tint = label.Tint;
        foreach (var line in layout.Lines)
        {
            var origin = layout.LineOrigin(line, rect.Width, rect.Height, label.Alignment);
            foreach (var span in line.Spans)
            {
                if (span.Text.Length == 0)
                {
                    continue;
                }
                var font = m_fonts.Get(span.Size * scale, span.Bold);
                var pixelSize = UIFonts.PixelSize(span.Size * scale);
                // Undoes the rasterised size, rounding included. Size 20 at scale 1.5 is
                // rasterised at 30, giving 20 / 30 local units per glyph pixel; the canvas scale
                // of 1.5 then brings that back to one screen pixel.
                var glyphToLocal = span.Size / pixelSize;
                // Smaller runs in a taller line sit on its bottom edge.
                var drop = line.Height - m_fonts.LineHeight(span.Size) * label.LineSpacing;
                var pen = new Num.Vector2(rect.XMin + origin.X + span.X, rect.YMax - origin.Y - drop);
                // Glyph to local comes first, with y negated because glyphs run downwards, then
                // local to screen. The 4x4 matrix is reduced to its x and y axes and its
                // translation.
                m_textToScreen = new Num.Matrix3x2(glyphToLocal, 0, 0, -glyphToLocal, pen.X, pen.Y) * new Num.Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
                m_textAlpha = entry.Alpha;
                m_currentClip = entry.Clip;
                var color = span.Color ?? label.Color;
                // Alpha is 1 here because Glyph multiplies by the entry's alpha; passing it here
                // too would fade the text twice.
                var c = Premultiply(color, tint, 1f);
                font.DrawText(this, span.Text, Vector2.Zero, c);
            }
        }
        if (label.CaretIndex is int caret)
        {
            // A layout always has a line, an empty text included.
            var (lineIndex, x) = layout.CaretAt(caret, TextMeasure.Current);
            var line = layout.Lines[lineIndex];
            var lineHeight = line.Height;
            var origin = layout.LineOrigin(line, rect.Width, rect.Height, label.Alignment);
            var left = rect.XMin + origin.X + x;
            var top = rect.YMax - origin.Y;
            m_mesh.Clear();
            // Dividing by the scale keeps the caret two screen pixels wide at any canvas size.
            m_mesh.AddQuad(new Num.Vector2(left, top - lineHeight), new Num.Vector2(left + 2f / scale, top), Num.Vector2.Zero, Num.Vector2.One, label.Color);
            var white = Texture(Sprites.White.Texture);
            foreach (var v in m_mesh.Vertices)
            {
                var p = Num.Vector2.Transform(v.Position, m);
                Add(white, entry.Clip, new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), Premultiply(v.Color, tint, entry.Alpha), new Vector2(v.UV.X, v.UV.Y)));
            }
        }
    }

    /// <summary>
    /// Called back by the font library from DrawText, once per glyph quad. The quad becomes two
    /// triangles meeting on the diagonal from top right to bottom left.
    /// </summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        var tl = Glyph(topLeft);
        var tr = Glyph(topRight);
        var bl = Glyph(bottomLeft);
        var br = Glyph(bottomRight);
        Add(texture, m_currentClip, tl);
        Add(texture, m_currentClip, tr);
        Add(texture, m_currentClip, bl);
        Add(texture, m_currentClip, tr);
        Add(texture, m_currentClip, br);
        Add(texture, m_currentClip, bl);
    }

    private VertexPositionColorTexture Glyph(VertexPositionColorTexture v)
    {
        var p = Num.Vector2.Transform(new Num.Vector2(v.Position.X, v.Position.Y), m_textToScreen);
        // Scales all four channels, which is how a premultiplied colour is faded.
        var c = v.Color * m_textAlpha;
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), c, v.TextureCoordinate);
    }

    /// <summary>
    /// Starts a new batch when the texture or clip differs or the buffer is full. Off a triangle
    /// boundary the vertex joins the current batch whatever it asks for, so callers must keep
    /// texture and clip constant within a triangle.
    /// </summary>
    private void Add(Texture2D texture, Rect? clip, VertexPositionColorTexture vertex)
    {
        if (!ReferenceEquals(texture, m_batchTexture) || clip != m_batchClip || m_count >= MaxVertices)
        {
            // Only whole triangles are flushed.
            if (m_count % 3 == 0)
            {
                Flush();
                m_batchTexture = texture;
                m_batchClip = clip;
            }
        }
        m_vertices[m_count++] = vertex;
    }

    private void Flush()
    {
        if (m_count < 3 || m_batchTexture is null)
        {
            m_count = 0;
            return;
        }
        var viewport = m_device.Viewport;
        if (m_batchClip is Rect clip)
        {
            var x = (int)MathF.Floor(clip.XMin);
            // Scissor rectangles count y from the top. In a window 720 high, a clip from y 100 to
            // 300 starts at 420 and is 200 high. Edges round outwards so partly covered pixels are
            // kept, and an inverted clip becomes an empty one.
            var y = (int)MathF.Floor(viewport.Height - clip.YMax);
            m_device.RasterizerState = m_scissor;
            m_device.ScissorRectangle = new Rectangle(x, y, Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(viewport.Height - clip.YMin) - y));
        }
        else
        {
            m_device.RasterizerState = m_noScissor;
        }
        m_effect.Texture = m_batchTexture;
        foreach (var pass in m_effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            m_device.DrawUserPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_count / 3);
        }
        m_count = 0;
    }

    private Texture2D Texture(UITexture source)
    {
        if (m_textures.TryGetValue(source, out var cached) && cached.Version == source.Version)
        {
            return cached.Texture;
        }
        // On a first upload the lookup left the tuple at its default, so there is nothing to
        // dispose; on a version change this frees the outdated copy.
        cached.Texture?.Dispose();
        var texture = new Texture2D(m_device, source.Width, source.Height, false, SurfaceFormat.Color);
        // The blend state expects premultiplied alpha.
        var data = new byte[source.Pixels.Length];
        // Four bytes a pixel, alpha last. A channel of 200 at alpha 128 is stored as 200 * 128 /
        // 255 = 100.
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = source.Pixels[i + 3];
            data[i] = (byte)(source.Pixels[i] * a / 255);
            data[i + 1] = (byte)(source.Pixels[i + 1] * a / 255);
            data[i + 2] = (byte)(source.Pixels[i + 2] * a / 255);
            data[i + 3] = a;
        }
        texture.SetData(data);
        m_textures[source] = (texture, source.Version);
        return texture;
    }

    // Premultiplied, a vertex of zero colour adds nothing under the blend, whatever the texture holds.
    internal static bool IsInvisible(UIMesh mesh, EngineColor tint, float alpha)
    {
        foreach (var v in mesh.Vertices)
        {
            if (Premultiply(v.Color, tint, alpha) != XnaColor.Transparent)
            {
                return false;
            }
        }
        return true;
    }

    // The one colour every vertex has, when it is fully opaque; null otherwise.
    internal static XnaColor? OpaqueColour(UIMesh mesh, EngineColor tint, float alpha)
    {
        XnaColor? colour = null;
        foreach (var v in mesh.Vertices)
        {
            var c = Premultiply(v.Color, tint, alpha);
            if (c.A != 255 || (colour is XnaColor first && first != c))
            {
                return null;
            }
            colour = c;
        }
        return colour;
    }

    // Whether the mesh is one rectangle (two triangles meeting on a diagonal, upright on screen) holding the window.
    internal static bool Covers(UIMesh mesh, Num.Matrix4x4 toScreen, float width, float height)
    {
        var vertices = mesh.Vertices;
        if (vertices.Count != 6)
        {
            return false;
        }
        Span<Num.Vector2> p = stackalloc Num.Vector2[6];
        var min = new Num.Vector2(float.MaxValue);
        var max = new Num.Vector2(float.MinValue);
        for (var i = 0; i < 6; i++)
        {
            p[i] = Num.Vector2.Transform(vertices[i].Position, toScreen);
            min = Num.Vector2.Min(min, p[i]);
            max = Num.Vector2.Max(max, p[i]);
        }
        // A rectangle larger than the window passes; one that stops short on any side does not.
        if (min.X > 0f || min.Y > 0f || max.X < width || max.Y < height)
        {
            return false;
        }
        // Corners as bits (x at max, y at max); every vertex must sit on one.
        Span<int> corners = stackalloc int[6];
        for (var i = 0; i < 6; i++)
        {
            // Exact comparison works because min and max were taken from these same values. A
            // rotated rectangle has vertices on neither extreme and is refused here.
            var x = p[i].X == min.X ? 0 : p[i].X == max.X ? 1 : -1;
            var y = p[i].Y == min.Y ? 0 : p[i].Y == max.Y ? 2 : -1;
            if (x < 0 || y < 0)
            {
                return false;
            }
            corners[i] = x | y;
        }
        // Each mask has one bit per corner touched. Corners 0, 2, 3 and 0, 3, 1 give 0b1101 and
        // 0b1011, which share 0b1001, a diagonal. Sharing a side instead would mean overlapping
        // triangles and an uncovered gap.
        int first = (1 << corners[0]) | (1 << corners[1]) | (1 << corners[2]);
        int second = (1 << corners[3]) | (1 << corners[4]) | (1 << corners[5]);
        int shared = first & second;
        // Each triangle has three corners; they share the two ends of a diagonal (0 and 3, or 1 and 2).
        return System.Numerics.BitOperations.PopCount((uint)first) == 3 && System.Numerics.BitOperations.PopCount((uint)second) == 3
            && (shared == 0b1001 || shared == 0b0110);
    }

    private static XnaColor Premultiply(EngineColor color, EngineColor tint, float alpha)
    {
        // Channels are clamped before the multiplication, so none can exceed the alpha. Red 0.8
        // with tint 0.5 and alpha 0.5 gives 0.4 * 0.5 = 0.2.
        var a = Math.Clamp(color.A * tint.A * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(color.R * tint.R, 0f, 1f) * a, Math.Clamp(color.G * tint.G, 0f, 1f) * a, Math.Clamp(color.B * tint.B, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Frees only what this class created; the device and the fonts were passed in and are left to
    /// their owner.
    /// </summary>
    public void Dispose()
    {
        foreach (var (texture, _) in m_textures.Values)
        {
            texture.Dispose();
        }
        m_textures.Clear();
        m_scissor.Dispose();
        m_noScissor.Dispose();
        m_effect.Dispose();
    }
}
