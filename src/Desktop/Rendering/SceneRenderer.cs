using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using EngineColor = Quorel.Engine.Color;
using Num = System.Numerics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Draws the world's mesh renderers through its main camera, lit by one directional light (Lambert: ambient plus
/// diffuse, no specular). Owns the GPU copies of the primitive meshes.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // The way the light travels, in game coordinates: down and along +X, +Z, so a camera looking along +Z sees
    // the tops and left sides lit.
    private static readonly Vector3 s_lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.3f));

    private readonly GraphicsDevice m_device;
    private readonly BasicEffect m_effect;
    private readonly Dictionary<PrimitiveShape, (VertexBuffer Vertices, IndexBuffer Indices, int Triangles)> m_meshes = new();
    private readonly RasterizerState m_mirroredCull = new() { CullMode = CullMode.CullClockwiseFace };

    public SceneRenderer(GraphicsDevice device)
    {
        m_device = device;
        m_effect = new BasicEffect(device)
        {
            LightingEnabled = true,
            PreferPerPixelLighting = false,
            AmbientLightColor = new Vector3(0.35f),
            SpecularColor = Vector3.Zero,
            SpecularPower = 1f,
        };
        m_effect.DirectionalLight0.Enabled = true;
        m_effect.DirectionalLight0.Direction = s_lightDirection;
        m_effect.DirectionalLight0.DiffuseColor = new Vector3(0.75f);
        m_effect.DirectionalLight0.SpecularColor = Vector3.Zero;
        m_effect.DirectionalLight1.Enabled = false;
        m_effect.DirectionalLight2.Enabled = false;
    }

    /// <summary>The colour the frame is cleared with: the main camera's, or the default camera's.</summary>
    public static EngineColor ClearColor(World world) => (world.MainCamera ?? FirstCamera(world))?.ClearColor
        ?? new EngineColor(0.19f, 0.30f, 0.47f);

    public void Draw(World world)
    {
        Camera? camera = world.MainCamera ?? FirstCamera(world);
        if (camera == null || world.MeshRenderers.Count == 0)
        {
            return;
        }
        Viewport viewport = m_device.Viewport;
        m_effect.View = ToXna(ViewMath.View(camera.Transform.Position, camera.Transform.Rotation));
        m_effect.Projection = ToXna(ViewMath.Projection(camera.FieldOfView, viewport.AspectRatio, camera.NearClip, camera.FarClip));

        m_device.BlendState = BlendState.Opaque;
        m_device.DepthStencilState = DepthStencilState.Default;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;

        IReadOnlyList<MeshRenderer> renderers = world.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }
            Num.Matrix4x4 world4 = renderer.Transform.LocalToWorldMatrix;
            // A negative scale mirrors the object, which turns its faces inside out for culling.
            m_device.RasterizerState = world4.GetDeterminant() < 0 ? m_mirroredCull : RasterizerState.CullCounterClockwise;
            var (vertices, indices, triangles) = Mesh(renderer.Shape);
            EngineColor c = renderer.Color;
            m_effect.World = ToXna(world4);
            m_effect.DiffuseColor = new Vector3(c.R, c.G, c.B);
            m_effect.Alpha = 1f;
            m_device.SetVertexBuffer(vertices);
            m_device.Indices = indices;
            foreach (EffectPass pass in m_effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                m_device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
            }
        }
    }

    private static Camera? FirstCamera(World world) => world.Cameras.Count > 0 ? world.Cameras[0] : null;

    private (VertexBuffer, IndexBuffer, int) Mesh(PrimitiveShape shape)
    {
        if (m_meshes.TryGetValue(shape, out var cached))
        {
            return cached;
        }
        PrimitiveMesh mesh = PrimitiveMesh.Create(shape);
        var data = new VertexPositionNormalTexture[mesh.Positions.Count];
        for (int i = 0; i < data.Length; i++)
        {
            Num.Vector3 p = mesh.Positions[i];
            Num.Vector3 n = mesh.Normals[i];
            data[i] = new VertexPositionNormalTexture(new Vector3(p.X, p.Y, p.Z), new Vector3(n.X, n.Y, n.Z), Vector2.Zero);
        }
        var vertices = new VertexBuffer(m_device, VertexPositionNormalTexture.VertexDeclaration, data.Length, BufferUsage.WriteOnly);
        vertices.SetData(data);
        var indices = new IndexBuffer(m_device, IndexElementSize.ThirtyTwoBits, mesh.Indices.Count, BufferUsage.WriteOnly);
        indices.SetData(mesh.Indices.ToArray());
        var entry = (vertices, indices, mesh.Indices.Count / 3);
        m_meshes[shape] = entry;
        return entry;
    }

    internal static Matrix ToXna(Num.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        foreach (var (vertices, indices, _) in m_meshes.Values)
        {
            vertices.Dispose();
            indices.Dispose();
        }
        m_meshes.Clear();
        m_mirroredCull.Dispose();
        m_effect.Dispose();
    }
}
