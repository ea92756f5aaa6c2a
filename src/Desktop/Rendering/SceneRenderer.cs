using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using EngineColor = Quorel.Engine.Color;
using Num = System.Numerics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Draws the world's mesh renderers through a camera, lit by the world's first directional light or a default one
/// (Lambert: ambient plus diffuse, no specular, plus each renderer's own emission). Point lights reach each object
/// as up to two extra directional lights, the strongest at its centre, aimed from the light and dimmed by distance.
/// Shadows are flattened copies of the casters on the ground plane (y = 0), drawn once per pixel through the
/// stencil. Owns the GPU copies of the primitive meshes.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // The way the default light travels, in game coordinates: down and along +X, +Z, so a camera looking along +Z
    // sees the tops and left sides lit.
    private static readonly Num.Vector3 s_defaultLightDirection = Num.Vector3.Normalize(new Num.Vector3(0.45f, -1f, 0.3f));

    // Just above the ground so the shadow wins the depth test against it.
    internal const float ShadowPlaneHeight = 0.01f;

    private readonly GraphicsDevice m_device;
    private readonly BasicEffect m_effect;
    private readonly BasicEffect m_shadowEffect;
    private readonly Dictionary<(PrimitiveShape Shape, bool Coarse), (VertexBuffer Vertices, IndexBuffer Indices, int Triangles)> m_meshes = new();
    private readonly Dictionary<(PrimitiveShape Shape, bool Coarse), PrimitiveMesh> m_cpuMeshes = new();
    private readonly StaticBatches m_batches;
    private readonly DynamicParts m_dynamic = new();
    private readonly BasicEffect m_bakedEffect;
    private readonly StaticBatches.PointLightsAt m_pointLightsAt;

    // perf: a round part whose bounding sphere spans less than this share of its distance (a limb across the hall)
    // is drawn with the coarse mesh; so is every shadow, a flat dark blob.
    private const float CoarseBelow = 0.08f;
    private Num.Vector3 m_eye;

    // Metres: a caster whose bounding sphere is smaller throws no shadow.
    private const float ShadowlessBelow = 0.12f;
    private readonly RasterizerState m_mirroredCull = new() { CullMode = CullMode.CullClockwiseFace };
    private readonly List<Light> m_pointLights = new();

    // perf: what the camera cannot see is not drawn; software GL pays for every draw call and vertex.
    private readonly BoundingFrustum m_frustum = new(Matrix.Identity);

    // Each shadow pixel is darkened once: the first flattened triangle to reach it bumps the stencil.
    private readonly DepthStencilState m_shadowStencil = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Equal,
        ReferenceStencil = 0,
        StencilPass = StencilOperation.Increment,
    };

    public SceneRenderer(GraphicsDevice device)
    {
        m_device = device;
        m_effect = new BasicEffect(device)
        {
            LightingEnabled = true,
            PreferPerPixelLighting = false,
            SpecularColor = Vector3.Zero,
            SpecularPower = 1f,
        };
        m_effect.DirectionalLight0.Enabled = true;
        m_effect.DirectionalLight0.SpecularColor = Vector3.Zero;
        m_effect.DirectionalLight1.SpecularColor = Vector3.Zero;
        m_effect.DirectionalLight2.SpecularColor = Vector3.Zero;
        m_effect.DirectionalLight1.Enabled = false;
        m_effect.DirectionalLight2.Enabled = false;
        m_shadowEffect = new BasicEffect(device) { LightingEnabled = false, DiffuseColor = Vector3.Zero, Alpha = 0.35f };
        // Merged parts carry their light in their vertices.
        m_bakedEffect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true, World = Matrix.Identity };
        m_batches = new StaticBatches(device, CpuMesh);
        m_pointLightsAt = PointLightSlots;
    }

    /// <summary>Merged cells of still parts, for the tests.</summary>
    internal int MergedCells => m_batches.CellCount;

    /// <summary>A new frame begins: what stands still is looked at again (once however many cameras draw).</summary>
    public void BeginFrame() => m_batches.BeginFrame();

    /// <summary>The camera that draws into the window: the main camera, else the first one without a target texture.</summary>
    public static Camera? ScreenCamera(World world)
    {
        if (world.MainCamera is { TargetTexture: null } main)
        {
            return main;
        }
        foreach (Camera camera in world.Cameras)
        {
            if (camera.TargetTexture == null)
            {
                return camera;
            }
        }
        return null;
    }

    /// <summary>The colour the window is cleared with: the screen camera's, or the default camera's.</summary>
    public static EngineColor ClearColor(World world) => ScreenCamera(world)?.ClearColor ?? new EngineColor(0.19f, 0.30f, 0.47f);

    /// <summary>Draws the meshes as <paramref name="camera"/> sees them into the current render target.</summary>
    public void Draw(World world, Camera camera)
    {
        if (world.MeshRenderers.Count == 0)
        {
            return;
        }
        var (view, projection) = CameraMatrices(m_device, camera);
        m_effect.View = m_shadowEffect.View = m_bakedEffect.View = view;
        m_effect.Projection = m_shadowEffect.Projection = m_bakedEffect.Projection = projection;
        m_frustum.Matrix = view * projection;
        m_eye = Num.Matrix4x4.Invert(camera.ViewMatrix, out var inverse) ? inverse.Translation : camera.Transform.Position;
        Light? light = null;
        m_pointLights.Clear();
        foreach (Light each in world.Lights)
        {
            if (each.Type == LightType.Point)
            {
                m_pointLights.Add(each);
            }
            else
            {
                light ??= each;
            }
        }
        Num.Vector3 lightDirection = light != null ? SafeDirection(light.Transform.Forward) : s_defaultLightDirection;
        EngineColor lightColor = light != null ? light.Color : new EngineColor(0.75f, 0.75f, 0.75f);
        float intensity = light?.Intensity ?? 1f;
        EngineColor ambient = world.RenderSettings.AmbientColor;
        m_effect.AmbientLightColor = new Vector3(ambient.R, ambient.G, ambient.B);
        m_effect.DirectionalLight0.Direction = new Vector3(lightDirection.X, lightDirection.Y, lightDirection.Z);
        m_effect.DirectionalLight0.DiffuseColor = new Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity;

        m_device.BlendState = BlendState.Opaque;
        m_device.DepthStencilState = DepthStencilState.Default;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;

        bool shadows = world.RenderSettings.ShadowsEnabled && (light?.CastShadows ?? true) && lightDirection.Y < -0.05f;
        var lighting = new StaticBatches.Lighting(
            new Num.Vector3(ambient.R, ambient.G, ambient.B), lightDirection, new Num.Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity);
        m_batches.Update(world.MeshRenderers, lighting, m_pointLights, m_pointLightsAt, shadows ? lightDirection : null);
        // The merged level first: what stands on it then fails the depth test where it is hidden, not the other way.
        m_batches.Draw(m_bakedEffect, m_frustum, m_eye);

        IReadOnlyList<StaticBatches.Loose> loose = m_batches.LooseRenderers;
        m_dynamic.Clear();
        for (int i = 0; i < loose.Count; i++)
        {
            var (renderer, world4, radius) = loose[i];
            if (renderer.ShadowCasting == ShadowCasting.ShadowsOnly || !InView(world4, radius))
            {
                continue;
            }
            EngineColor c = renderer.DrawColor;
            EngineColor e = renderer.Emission;
            bool coarse = radius < CoarseBelow * Num.Vector3.Distance(m_eye, world4.Translation);
            var (first, second) = PointLightSlots(world4.Translation);
            if (m_dynamic.Add(CpuMesh(renderer.Shape, coarse), world4, new Num.Vector3(c.R, c.G, c.B), new Num.Vector3(e.R, e.G, e.B), lighting, first, second))
            {
                continue;
            }
            // A part squashed flat has no inverse to turn its normals by; the effect draws it as it always did.
            m_effect.DiffuseColor = new Vector3(c.R, c.G, c.B);
            m_effect.EmissiveColor = new Vector3(e.R, e.G, e.B);
            m_effect.Alpha = 1f;
            SetPointLight(m_effect.DirectionalLight1, first);
            SetPointLight(m_effect.DirectionalLight2, second);
            DrawMesh(renderer.Shape, world4, m_effect, coarse);
        }
        m_dynamic.Draw(m_device, m_bakedEffect);
        m_effect.EmissiveColor = Vector3.Zero;
        m_effect.DirectionalLight1.Enabled = false;
        m_effect.DirectionalLight2.Enabled = false;

        if (shadows)
        {
            DrawShadows(loose, lightDirection);
        }
    }

    // How the scene renderer lights an object on its own at this centre, for a merged part to be lit the same.
    private (StaticBatches.LightSlot, StaticBatches.LightSlot) PointLightSlots(Num.Vector3 centre)
    {
        var (first, firstStrength, second, secondStrength) = StrongestTwo(m_pointLights, centre);
        return (Slot(first, firstStrength, centre), Slot(second, secondStrength, centre));
    }

    private static StaticBatches.LightSlot Slot(Light? point, float strength, Num.Vector3 centre)
    {
        if (point == null)
        {
            return default;
        }
        Num.Vector3 toObject = centre - point.Transform.Position;
        // An object at the light itself is lit from above.
        Num.Vector3 direction = toObject.LengthSquared() > 1e-6f ? Num.Vector3.Normalize(toObject) : -Num.Vector3.UnitY;
        return new StaticBatches.LightSlot(true, direction, new Num.Vector3(point.Color.R, point.Color.G, point.Color.B) * strength);
    }

    /// <summary>The two lights brightest at a point (intensity by distance falloff), strongest first; none out of range.</summary>
    internal static (Light? First, float FirstStrength, Light? Second, float SecondStrength) StrongestTwo(IReadOnlyList<Light> points, Num.Vector3 centre)
    {
        Light? first = null;
        Light? second = null;
        float firstStrength = 0f;
        float secondStrength = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            Light point = points[i];
            float strength = point.Intensity * point.Attenuation(Num.Vector3.Distance(point.Transform.Position, centre));
            if (strength > firstStrength)
            {
                (second, secondStrength) = (first, firstStrength);
                (first, firstStrength) = (point, strength);
            }
            else if (strength > secondStrength)
            {
                (second, secondStrength) = (point, strength);
            }
        }
        return (first, firstStrength, second, secondStrength);
    }

    private static void SetPointLight(DirectionalLight slot, StaticBatches.LightSlot light)
    {
        slot.Enabled = light.Enabled;
        if (light.Enabled)
        {
            slot.Direction = new Vector3(light.Direction.X, light.Direction.Y, light.Direction.Z);
            slot.DiffuseColor = new Vector3(light.Color.X, light.Color.Y, light.Color.Z);
        }
    }

    private void DrawShadows(IReadOnlyList<StaticBatches.Loose> loose, Num.Vector3 light)
    {
        Num.Matrix4x4 flatten = Flatten(light, ShadowPlaneHeight);
        float stretch = 1f + MathF.Abs(light.X / light.Y) + MathF.Abs(light.Z / light.Y);
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.DepthStencilState = m_shadowStencil;
        m_shadowEffect.World = Matrix.Identity;
        m_batches.DrawShadows(m_shadowEffect, m_frustum);
        for (int i = 0; i < loose.Count; i++)
        {
            var (renderer, world4, radius) = loose[i];
            if (!ThrowsShadow(renderer, world4, radius))
            {
                continue;
            }
            // The flattened copy lies within the caster's sphere stretched along the light, around its foot.
            Num.Matrix4x4 flattened = world4 * flatten;
            if (!InView(flattened, radius * stretch))
            {
                continue;
            }
            // Culled as the part itself: the faces turned to the light cover its shadow once, the others again.
            m_dynamic.AddShadow(CpuMesh(renderer.Shape, true), flattened, mirrored: world4.GetDeterminant() < 0);
        }
        m_dynamic.DrawShadows(m_device, m_shadowEffect);
        m_device.BlendState = BlendState.Opaque;
        m_device.DepthStencilState = DepthStencilState.Default;
    }

    /// <summary>
    /// Whether a part throws a shadow onto the ground: only what stands above it, and only a part big enough to make
    /// a shadow of its own (an eye or a buckle makes none: a body's shadow is its limbs').
    /// </summary>
    internal static bool ThrowsShadow(MeshRenderer renderer, in Num.Matrix4x4 world4, float radius) =>
        renderer.ShadowCasting != ShadowCasting.Off && renderer.Shape != PrimitiveShape.Plane
        && world4.Translation.Y > ShadowPlaneHeight && radius >= ShadowlessBelow;

    private void DrawMesh(PrimitiveShape shape, Num.Matrix4x4 world4, BasicEffect effect, bool coarse, RasterizerState? rasterizer = null)
    {
        // The view's Z flip reverses screen winding: outward counter-clockwise faces reach the rasterizer clockwise.
        // A negative scale mirrors the object, which turns its faces inside out for culling.
        m_device.RasterizerState = rasterizer ?? Culling(world4);
        var (vertices, indices, triangles) = Mesh(shape, coarse);
        effect.World = ToXna(world4);
        m_device.SetVertexBuffer(vertices);
        m_device.Indices = indices;
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            m_device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
        }
    }

    private RasterizerState Culling(in Num.Matrix4x4 world4) => world4.GetDeterminant() < 0 ? m_mirroredCull : RasterizerState.CullCounterClockwise;

    private bool InView(in Num.Matrix4x4 world4, float radius)
    {
        Num.Vector3 centre = world4.Translation;
        return m_frustum.Contains(new BoundingSphere(new Vector3(centre.X, centre.Y, centre.Z), radius)) != ContainmentType.Disjoint;
    }

    /// <summary>The radius, around the object's origin, of a sphere that holds its shape under the world matrix.</summary>
    internal static float BoundingRadius(PrimitiveShape shape, in Num.Matrix4x4 world4)
    {
        float local = shape switch
        {
            PrimitiveShape.Box => 0.8661f,
            PrimitiveShape.Sphere => 0.5f,
            PrimitiveShape.Capsule => 1f,
            PrimitiveShape.Cylinder => 1.1181f,
            _ => 7.0711f,
        };
        // No point moves further than the axes' lengths together allow (sheared parents included).
        float x = new Num.Vector3(world4.M11, world4.M12, world4.M13).LengthSquared();
        float y = new Num.Vector3(world4.M21, world4.M22, world4.M23).LengthSquared();
        float z = new Num.Vector3(world4.M31, world4.M32, world4.M33).LengthSquared();
        return local * MathF.Sqrt(x + y + z);
    }

    /// <summary>Projects points along the light's direction onto the horizontal plane at <paramref name="height"/>.</summary>
    internal static Num.Matrix4x4 Flatten(Num.Vector3 light, float height)
    {
        float kx = light.X / light.Y;
        float kz = light.Z / light.Y;
        return new Num.Matrix4x4(
            1f, 0f, 0f, 0f,
            -kx, 0f, -kz, 0f,
            0f, 0f, 1f, 0f,
            kx * height, height, kz * height, 1f);
    }

    private static Num.Vector3 SafeDirection(Num.Vector3 direction) =>
        direction.LengthSquared() > 1e-8f ? Num.Vector3.Normalize(direction) : s_defaultLightDirection;

    private PrimitiveMesh CpuMesh(PrimitiveShape shape, bool coarse)
    {
        if (!m_cpuMeshes.TryGetValue((shape, coarse), out PrimitiveMesh? mesh))
        {
            mesh = PrimitiveMesh.Create(shape, coarse);
            m_cpuMeshes[(shape, coarse)] = mesh;
        }
        return mesh;
    }

    private (VertexBuffer, IndexBuffer, int) Mesh(PrimitiveShape shape, bool coarse)
    {
        if (m_meshes.TryGetValue((shape, coarse), out var cached))
        {
            return cached;
        }
        PrimitiveMesh mesh = CpuMesh(shape, coarse);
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
        m_meshes[(shape, coarse)] = entry;
        return entry;
    }

    /// <summary>The camera's view and projection, the projection fitted to the viewport now bound.</summary>
    internal static (Matrix View, Matrix Projection) CameraMatrices(GraphicsDevice device, Camera camera)
    {
        Viewport viewport = device.Viewport;
        return (ToXna(camera.ViewMatrix), ToXna(CameraMath.Projection(camera.FieldOfView, viewport.AspectRatio, camera.NearClip, camera.FarClip)));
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
        m_batches.Dispose();
        m_bakedEffect.Dispose();
        m_mirroredCull.Dispose();
        m_shadowStencil.Dispose();
        m_shadowEffect.Dispose();
        m_effect.Dispose();
    }
}
