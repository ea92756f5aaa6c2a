/*
 * Draws a world's particles and debug lines with two unlit BasicEffects that use vertex colours.
 * Draw computes the camera matrices once and passes them to both steps, particles first. Each step
 * refills its own vertex array on the CPU, submits it in a single call per effect pass, and does
 * nothing when it has no vertices. The arrays and the generated sprite live as long as the
 * renderer, so Dispose must come after the last Draw.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Draws what goes over the meshes: particles as soft round squares facing the camera, then the debug lines.
/// Vertex arrays grow to the largest frame seen and are reused.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private const int SpriteSize = 32;

    private readonly GraphicsDevice m_device;
    private readonly BasicEffect m_particleEffect;
    private readonly BasicEffect m_lineEffect;
    private readonly Texture2D m_sprite;
    /// <summary>
    /// Six vertices per particle, as two triangles without an index buffer: room for 256 particles
    /// before the first growth.
    /// </summary>
    private VertexPositionColorTexture[] m_quads = new VertexPositionColorTexture[6 * 256];
    private VertexPositionColor[] m_lines = new VertexPositionColor[2 * 64];

    public EffectsRenderer(GraphicsDevice device)
    {
        m_device = device;
        m_sprite = MakeSprite(device);
        m_particleEffect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true, TextureEnabled = true, Texture = m_sprite };
        m_lineEffect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true };
    }

    public void Draw(World world, Camera camera)
    {
        var (view, projection) = SceneRenderer.CameraMatrices(m_device, camera);
        DrawParticles(world, camera, view, projection);
        DrawLines(world, view, projection);
    }

    private void DrawParticles(World world, Camera camera, Matrix view, Matrix projection)
    {
        // The camera's own axes span every quad, which is what makes the particles face it. They
        // are read once because they hold for the whole frame.
        Num.Vector3 right = camera.Transform.Right;
        Num.Vector3 up = camera.Transform.Up;
        int count = 0;
        foreach (ParticleSystem system in world.ParticleSystems)
        {
            ReadOnlySpan<Particle> particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                float half = system.SizeAt(p) * 0.5f;
                Quorel.Engine.Color c = system.ColorAt(p);
                // Particles with no size or no opacity would show nothing, so they take up no
                // vertices.
                if (half <= 0f || c.A <= 0f)
                {
                    continue;
                }
                // Must run before the six writes below, and has to keep the quads already written
                // this frame.
                Grow(ref m_quads, count + 6);
                var color = new XnaColor(c.R, c.G, c.B, c.A);
                // Corners lie half a size from the centre along each axis: a is bottom left, b
                // bottom right, d top left and e top right. The triangles a-d-b and b-d-e share
                // the diagonal from d to b.
                Vector3 a = Xna(p.Position + (-right - up) * half);
                Vector3 b = Xna(p.Position + (right - up) * half);
                Vector3 d = Xna(p.Position + (-right + up) * half);
                Vector3 e = Xna(p.Position + (right + up) * half);
                m_quads[count++] = new VertexPositionColorTexture(a, color, new Vector2(0, 1));
                m_quads[count++] = new VertexPositionColorTexture(d, color, new Vector2(0, 0));
                m_quads[count++] = new VertexPositionColorTexture(b, color, new Vector2(1, 1));
                m_quads[count++] = new VertexPositionColorTexture(b, color, new Vector2(1, 1));
                m_quads[count++] = new VertexPositionColorTexture(d, color, new Vector2(0, 0));
                m_quads[count++] = new VertexPositionColorTexture(e, color, new Vector2(1, 0));
            }
        }
        if (count == 0)
        {
            return;
        }
        // Positions are already in world space, so no further transform is applied.
        m_particleEffect.World = Matrix.Identity;
        m_particleEffect.View = view;
        m_particleEffect.Projection = projection;
        // The sprite and the vertex colours carry straight alpha, so the blend has to multiply
        // colour by alpha itself.
        m_device.BlendState = BlendState.NonPremultiplied;
        // Particles are hidden by nearer meshes but write no depth, so overlapping quads do not
        // cut pieces out of one another.
        m_device.DepthStencilState = DepthStencilState.DepthRead;
        m_device.RasterizerState = RasterizerState.CullNone;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (EffectPass pass in m_particleEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The count is in triangles: 10 particles give 60 vertices and 20 primitives. Only the
            // filled part of the array is drawn, so leftovers from a larger frame stay unseen.
            m_device.DrawUserPrimitives(PrimitiveType.TriangleList, m_quads, 0, count / 3);
        }
        m_device.BlendState = BlendState.Opaque;
        m_device.DepthStencilState = DepthStencilState.Default;
    }

    private void DrawLines(World world, Matrix view, Matrix projection)
    {
        IReadOnlyList<DebugLine> lines = world.DebugLines;
        if (lines.Count == 0)
        {
            return;
        }
        Grow(ref m_lines, lines.Count * 2);
        for (int i = 0; i < lines.Count; i++)
        {
            DebugLine line = lines[i];
            var color = new XnaColor(line.Color.R, line.Color.G, line.Color.B, line.Color.A);
            m_lines[2 * i] = new VertexPositionColor(Xna(line.From), color);
            m_lines[2 * i + 1] = new VertexPositionColor(Xna(line.To), color);
        }
        m_lineEffect.World = Matrix.Identity;
        m_lineEffect.View = view;
        m_lineEffect.Projection = projection;
        m_device.BlendState = BlendState.NonPremultiplied;
        // Unlike particles, lines write depth as well as testing it.
        m_device.DepthStencilState = DepthStencilState.Default;
        m_device.RasterizerState = RasterizerState.CullNone;
        foreach (EffectPass pass in m_lineEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            m_device.DrawUserPrimitives(PrimitiveType.LineList, m_lines, 0, lines.Count);
        }
        m_device.BlendState = BlendState.Opaque;
    }

    /// <summary>
    /// At least doubles the array, so a rising count causes few reallocations: 1536 entries asked
    /// for 1542 become 3072, while 128 asked for 1000 become 1000. Existing entries are copied and
    /// the array never shrinks.
    /// </summary>
    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    private static Vector3 Xna(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    // White with an alpha that falls off from the centre: particles read as soft dots, not squares.
    private static Texture2D MakeSprite(GraphicsDevice device)
    {
        var pixels = new XnaColor[SpriteSize * SpriteSize];
        for (int y = 0; y < SpriteSize; y++)
        {
            for (int x = 0; x < SpriteSize; x++)
            {
                // Maps the texel's centre to the range -1 to 1: x = 0 gives -0.96875 and x = 31
                // gives 0.96875, so the sprite is symmetrical.
                float dx = (x + 0.5f) / SpriteSize * 2f - 1f;
                float dy = (y + 0.5f) / SpriteSize * 2f - 1f;
                // Falls from nearly 1 in the middle to 0 at distance 1. Corner texels lie about
                // 1.37 away, and the clamp keeps them at 0, which also keeps the square root below
                // valid.
                float alpha = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * SpriteSize + x] = new XnaColor(1f, 1f, 1f, MathF.Sqrt(alpha));
            }
        }
        var texture = new Texture2D(device, SpriteSize, SpriteSize, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>
    /// The graphics device was passed in and is left alone; only what the constructor created is
    /// released.
    /// </summary>
    public void Dispose()
    {
        m_particleEffect.Dispose();
        m_lineEffect.Dispose();
        m_sprite.Dispose();
    }
}
