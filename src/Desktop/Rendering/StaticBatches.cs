using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quorel.Engine;
using EngineColor = Quorel.Engine.Color;
using Num = System.Numerics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// perf: software GL pays for every draw call, so the parts of the world that stand still (a level's floors,
/// walls and props) are merged, cell by cell, into one vertex buffer each, already in world space and already lit,
/// with a second buffer of their flattened shadows. A renderer joins its cell once it has kept its pose, colour and
/// shape for a few frames, and leaves it the frame any of them changes. The lighting is the scene renderer's own
/// per-vertex lighting worked out on the CPU: the same ambient, sun and two strongest point lights per object,
/// so a merged part looks as it did alone; a part whose lights change (a light moved, came or went) is lit again.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    // Frames a renderer must keep still before it is merged: what settles after a spawn or a fall gets there soon.
    private const int SettleFrames = 20;

    // Metres: the side of a cell, small enough for culling to leave most of a level out of view.
    private const float CellSize = 8f;

    // Larger than this (a whole room's floor slab), a part would make its cell unculled; it stays on its own.
    private const float LargeRadius = 6f;

    // Round parts smaller than this change mesh with distance; they stay on their own so they still can.
    private const float SmallRoundRadius = 0.3f;

    private readonly GraphicsDevice m_device;
    private readonly Func<PrimitiveShape, bool, PrimitiveMesh> m_meshes;
    private readonly Dictionary<MeshRenderer, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z), Cell> m_cells = new();
    private readonly List<MeshRenderer> m_stale = new();
    private readonly List<Loose> m_loose = new();
    private readonly List<(int X, int Z)> m_emptyCells = new();
    private readonly List<(float Distance, Cell Cell)> m_visible = new();
    private readonly List<(Num.Vector3 Centre, float Range)> m_changed = new();
    private Dictionary<Light, LightState> m_lightsThen = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Light, LightState> m_lightsNow = new(ReferenceEqualityComparer.Instance);
    private long m_frame;
    private long m_updated = -1;
    private Lighting m_lighting;
    private bool m_relightAll;
    private Num.Vector3 m_shadowLight = new(float.NaN);

    public StaticBatches(GraphicsDevice device, Func<PrimitiveShape, bool, PrimitiveMesh> meshes)
    {
        m_device = device;
        m_meshes = meshes;
    }

    /// <summary>A renderer drawn on its own this frame, with its pose and bounding radius.</summary>
    public readonly record struct Loose(MeshRenderer Renderer, Num.Matrix4x4 World, float Radius);

    /// <summary>The global light every part is lit by: ambient and the sun (direction and diffuse colour).</summary>
    public readonly record struct Lighting(Num.Vector3 Ambient, Num.Vector3 SunDirection, Num.Vector3 SunColor);

    /// <summary>One point light as the scene renderer hands it to an object: a direction and a diffuse colour.</summary>
    public readonly record struct LightSlot(bool Enabled, Num.Vector3 Direction, Num.Vector3 Color);

    /// <summary>How a renderer is lit alone at its centre, for the merged copy to match.</summary>
    public delegate (LightSlot First, LightSlot Second) PointLightsAt(Num.Vector3 centre);

    /// <summary>The renderers drawn on their own this frame (everything not merged), in the world's order.</summary>
    public IReadOnlyList<Loose> LooseRenderers => m_loose;

    /// <summary>Merged cells this frame, for the bench's curiosity and the tests.</summary>
    public int CellCount => m_cells.Count;

    /// <summary>A new frame begins: the next <see cref="Update"/> looks at the world again.</summary>
    public void BeginFrame() => m_frame++;

    /// <summary>
    /// Sorts the world's renderers into merged cells and loose ones, once a frame (more cameras share it), and
    /// brings the cells' buffers up to date.
    /// </summary>
    /// <param name="shadowLight">The direction shadows are thrown along; null when none are drawn.</param>
    /// <param name="points">The point lights <paramref name="pointLights"/> chooses from.</param>
    public void Update(IReadOnlyList<MeshRenderer> renderers, Lighting lighting, IReadOnlyList<Light> points, PointLightsAt pointLights, Num.Vector3? shadowLight)
    {
        if (m_updated == m_frame)
        {
            return;
        }
        m_updated = m_frame;
        bool relight = lighting != m_lighting;
        m_relightAll = relight;
        m_lighting = lighting;
        m_loose.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }
            Num.Matrix4x4 world4 = renderer.Transform.LocalToWorldMatrix;
            float radius = SceneRenderer.BoundingRadius(renderer.Shape, world4);
            if (!m_entries.TryGetValue(renderer, out Entry? entry))
            {
                entry = new Entry(renderer);
                m_entries.Add(renderer, entry);
            }
            entry.Seen = m_frame;
            if (entry.Observe(world4))
            {
                entry.Cell?.Remove(entry);
            }
            if (entry.Cell == null && entry.Still >= SettleFrames && Mergeable(renderer, world4, radius))
            {
                entry.Radius = radius;
                CellAt(world4.Translation).Add(entry);
            }
            if (entry.Cell == null)
            {
                m_loose.Add(new Loose(renderer, world4, radius));
            }
        }
        ForgetUnseen();
        NoteChangedLights(points);

        bool reshadow = false;
        if (shadowLight is Num.Vector3 light)
        {
            reshadow = light != m_shadowLight;
            m_shadowLight = light;
        }
        m_emptyCells.Clear();
        foreach (var (key, cell) in m_cells)
        {
            if (cell.IsEmpty)
            {
                m_emptyCells.Add(key);
                continue;
            }
            cell.Refresh(this, pointLights, relight || Touched(cell), shadowLight, reshadow);
        }
        foreach (var key in m_emptyCells)
        {
            m_cells[key].Dispose();
            m_cells.Remove(key);
        }
    }

    /// <summary>
    /// Draws the cells the frustum touches, lit as they were baked, nearest first: what a near wall hides then fails
    /// the depth test instead of being shaded and painted over.
    /// </summary>
    public void Draw(BasicEffect effect, BoundingFrustum frustum, Num.Vector3 eye)
    {
        m_device.RasterizerState = RasterizerState.CullCounterClockwise;
        m_visible.Clear();
        foreach (Cell cell in m_cells.Values)
        {
            if (cell.Vertices == null || cell.Triangles == 0 || frustum.Contains(cell.Bounds) == ContainmentType.Disjoint)
            {
                continue;
            }
            var nearest = Num.Vector3.Clamp(eye, ToNumerics(cell.Bounds.Min), ToNumerics(cell.Bounds.Max));
            m_visible.Add((Num.Vector3.DistanceSquared(nearest, eye), cell));
        }
        m_visible.Sort(NearestFirst.Instance);
        foreach (var (_, cell) in m_visible)
        {
            m_device.SetVertexBuffer(cell.Vertices);
            m_device.Indices = cell.Indices;
            foreach (EffectPass pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                m_device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, cell.Triangles);
            }
        }
    }

    /// <summary>
    /// Draws the cells' flattened shadows the frustum touches (blend and stencil set by the caller), culled as the
    /// parts are: only the faces turned to the light are left, and they cover the shadow once.
    /// </summary>
    public void DrawShadows(BasicEffect effect, BoundingFrustum frustum)
    {
        m_device.RasterizerState = RasterizerState.CullCounterClockwise;
        foreach (Cell cell in m_cells.Values)
        {
            if (cell.Shadows == null || cell.ShadowTriangles == 0 || frustum.Contains(cell.ShadowBounds) == ContainmentType.Disjoint)
            {
                continue;
            }
            m_device.SetVertexBuffer(cell.Shadows);
            m_device.Indices = cell.ShadowIndices;
            foreach (EffectPass pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                m_device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, cell.ShadowTriangles);
            }
        }
    }

    /// <summary>Whether a renderer may join a cell: opaque, unlit by itself, of a size and shape whose mesh is fixed.</summary>
    internal static bool Mergeable(MeshRenderer renderer, in Num.Matrix4x4 world4, float radius)
    {
        if (renderer.ShadowCasting == ShadowCasting.ShadowsOnly || renderer.Emission != EngineColor.Black || !(radius <= LargeRadius))
        {
            return false;
        }
        // A flattened or vanished part has no normals to light by.
        if (MathF.Abs(world4.GetDeterminant()) < 1e-9f)
        {
            return false;
        }
        return renderer.Shape is PrimitiveShape.Box or PrimitiveShape.Plane || radius >= SmallRoundRadius;
    }

    private static Num.Vector3 ToNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    // A light reaches nothing past its range, so only a part within the reach of a light that came, went or
    // changed can be lit otherwise than last frame; the lights keep their order in the world's list.
    private void NoteChangedLights(IReadOnlyList<Light> points)
    {
        m_changed.Clear();
        (m_lightsThen, m_lightsNow) = (m_lightsNow, m_lightsThen);
        m_lightsNow.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            Light light = points[i];
            var now = new LightState(light.Transform.Position, light.Color, light.Intensity, light.Range);
            m_lightsNow[light] = now;
            if (!m_lightsThen.TryGetValue(light, out LightState then))
            {
                m_changed.Add((now.Position, now.Range));
            }
            else if (then != now)
            {
                m_changed.Add((now.Position, now.Range));
                m_changed.Add((then.Position, then.Range));
            }
        }
        foreach (var (light, then) in m_lightsThen)
        {
            if (!m_lightsNow.ContainsKey(light))
            {
                m_changed.Add((then.Position, then.Range));
            }
        }
    }

    private bool Touched(Cell cell)
    {
        foreach (var (centre, range) in m_changed)
        {
            if (Num.Vector3.DistanceSquared(Num.Vector3.Clamp(centre, cell.CentresMin, cell.CentresMax), centre) <= range * range)
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct LightState(Num.Vector3 Position, EngineColor Color, float Intensity, float Range);

    private sealed class NearestFirst : IComparer<(float Distance, Cell Cell)>
    {
        public static readonly NearestFirst Instance = new();

        public int Compare((float Distance, Cell Cell) a, (float Distance, Cell Cell) b) => a.Distance.CompareTo(b.Distance);
    }

    private Cell CellAt(Num.Vector3 position)
    {
        var key = ((int)MathF.Floor(position.X / CellSize), (int)MathF.Floor(position.Z / CellSize));
        if (!m_cells.TryGetValue(key, out Cell? cell))
        {
            cell = new Cell();
            m_cells.Add(key, cell);
        }
        return cell;
    }

    private void ForgetUnseen()
    {
        m_stale.Clear();
        foreach (var (renderer, entry) in m_entries)
        {
            if (entry.Seen != m_frame)
            {
                m_stale.Add(renderer);
            }
        }
        foreach (MeshRenderer renderer in m_stale)
        {
            m_entries[renderer].Cell?.Remove(m_entries[renderer]);
            m_entries.Remove(renderer);
        }
    }

    public void Dispose()
    {
        foreach (Cell cell in m_cells.Values)
        {
            cell.Dispose();
        }
        m_cells.Clear();
        m_entries.Clear();
    }

    /// <summary>What was last seen of a renderer, and where it went.</summary>
    private sealed class Entry(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public long Seen;
        public int Still;
        public float Radius;
        public Cell? Cell;
        public int FirstVertex;
        public int VertexCount;
        public (LightSlot First, LightSlot Second) Lights;
        private Num.Matrix4x4 m_world;
        private EngineColor m_color;
        private PrimitiveShape m_shape;
        private ShadowCasting m_casting;
        private bool m_seenBefore;

        /// <summary>Takes this frame's look; true when it differs from last frame's.</summary>
        public bool Observe(in Num.Matrix4x4 world4)
        {
            EngineColor color = Renderer.DrawColor;
            bool changed = !m_seenBefore || world4 != m_world || color != m_color || Renderer.Shape != m_shape
                || Renderer.ShadowCasting != m_casting || Renderer.Emission != EngineColor.Black;
            m_seenBefore = true;
            m_world = world4;
            m_color = color;
            m_shape = Renderer.Shape;
            m_casting = Renderer.ShadowCasting;
            Still = changed ? 0 : Math.Min(Still + 1, SettleFrames);
            return changed;
        }

        public Num.Matrix4x4 World => m_world;

        public EngineColor Color => m_color;

        public PrimitiveShape Shape => m_shape;

        public bool CastsShadow => m_casting == ShadowCasting.On && m_shape != PrimitiveShape.Plane;
    }

    /// <summary>The merged parts of one cell of the floor grid.</summary>
    private sealed class Cell : IDisposable
    {
        private readonly List<Entry> m_members = new();
        private readonly List<LitVertex> m_vertices = new();
        private readonly List<Num.Vector3> m_normals = new();
        private readonly List<int> m_indices = new();
        private readonly List<VertexPosition> m_shadowVertices = new();
        private readonly List<int> m_shadowIndices = new();
        private LitVertex[] m_upload = [];
        private bool m_rebuild;
        private bool m_reshadow;

        public VertexBuffer? Vertices;
        public IndexBuffer? Indices;
        public int Triangles;
        public BoundingBox Bounds;

        /// <summary>The box round the members' centres, where the light they are lit by is chosen.</summary>
        public Num.Vector3 CentresMin;
        public Num.Vector3 CentresMax;
        public VertexBuffer? Shadows;
        public IndexBuffer? ShadowIndices;
        public int ShadowTriangles;
        public BoundingBox ShadowBounds;

        public void Add(Entry entry)
        {
            m_members.Add(entry);
            entry.Cell = this;
            m_rebuild = true;
        }

        public void Remove(Entry entry)
        {
            m_members.Remove(entry);
            entry.Cell = null;
            m_rebuild = true;
        }

        public bool IsEmpty => m_members.Count == 0;

        /// <param name="relight">Whether the light on this cell may have changed since last frame.</param>
        public void Refresh(StaticBatches owner, PointLightsAt pointLights, bool relight, Num.Vector3? shadowLight, bool reshadow)
        {
            if (m_rebuild)
            {
                foreach (Entry entry in m_members)
                {
                    entry.Lights = pointLights(entry.World.Translation);
                }
                Build(owner);
                m_reshadow = true;
            }
            else if (relight)
            {
                bool recolour = false;
                foreach (Entry entry in m_members)
                {
                    var lights = pointLights(entry.World.Translation);
                    if (owner.m_relightAll || lights != entry.Lights)
                    {
                        entry.Lights = lights;
                        Light(owner.m_lighting, entry);
                        recolour = true;
                    }
                }
                if (recolour && Vertices != null)
                {
                    CollectionsMarshal.AsSpan(m_vertices).CopyTo(m_upload);
                    Vertices.SetData(m_upload, 0, m_vertices.Count);
                }
            }
            if (shadowLight is Num.Vector3 light && (m_reshadow || reshadow))
            {
                BuildShadows(owner, light);
                m_reshadow = false;
            }
        }

        // Every member's mesh, in world space, into one buffer; mirrored members get their winding turned back.
        private void Build(StaticBatches owner)
        {
            m_rebuild = false;
            m_vertices.Clear();
            m_normals.Clear();
            m_indices.Clear();
            var min = new Num.Vector3(float.MaxValue);
            var max = new Num.Vector3(float.MinValue);
            CentresMin = new Num.Vector3(float.MaxValue);
            CentresMax = new Num.Vector3(float.MinValue);
            foreach (Entry entry in m_members)
            {
                CentresMin = Num.Vector3.Min(CentresMin, entry.World.Translation);
                CentresMax = Num.Vector3.Max(CentresMax, entry.World.Translation);
                PrimitiveMesh mesh = owner.m_meshes(entry.Shape, false);
                Num.Matrix4x4 world4 = entry.World;
                Num.Matrix4x4.Invert(world4, out Num.Matrix4x4 inverse);
                Num.Matrix4x4 normals = Num.Matrix4x4.Transpose(inverse);
                int first = m_vertices.Count;
                entry.FirstVertex = first;
                entry.VertexCount = mesh.Positions.Count;
                for (int v = 0; v < mesh.Positions.Count; v++)
                {
                    Num.Vector3 p = Num.Vector3.Transform(mesh.Positions[v], world4);
                    min = Num.Vector3.Min(min, p);
                    max = Num.Vector3.Max(max, p);
                    m_vertices.Add(new LitVertex { Position = new Vector3(p.X, p.Y, p.Z) });
                    m_normals.Add(Num.Vector3.Normalize(Num.Vector3.TransformNormal(mesh.Normals[v], normals)));
                }
                bool mirrored = world4.GetDeterminant() < 0;
                for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
                {
                    m_indices.Add(first + mesh.Indices[t]);
                    m_indices.Add(first + mesh.Indices[t + (mirrored ? 2 : 1)]);
                    m_indices.Add(first + mesh.Indices[t + (mirrored ? 1 : 2)]);
                }
                Light(owner.m_lighting, entry);
            }
            Bounds = new BoundingBox(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, max.Y, max.Z));
            Triangles = m_indices.Count / 3;
            Vertices?.Dispose();
            Indices?.Dispose();
            Vertices = null;
            Indices = null;
            if (Triangles == 0)
            {
                return;
            }
            m_upload = m_vertices.ToArray();
            Vertices = new VertexBuffer(owner.m_device, LitVertex.Declaration, m_upload.Length, BufferUsage.WriteOnly);
            Vertices.SetData(m_upload);
            Indices = new IndexBuffer(owner.m_device, IndexElementSize.ThirtyTwoBits, m_indices.Count, BufferUsage.WriteOnly);
            Indices.SetData(m_indices.ToArray());
        }

        // The scene renderer's per-vertex light for one member.
        private void Light(Lighting lighting, Entry entry)
        {
            var colour = new Num.Vector3(entry.Color.R, entry.Color.G, entry.Color.B);
            var (first, second) = entry.Lights;
            for (int v = entry.FirstVertex; v < entry.FirstVertex + entry.VertexCount; v++)
            {
                LitVertex vertex = m_vertices[v];
                vertex.Color = LitVertex.Lit(m_normals[v], colour, Num.Vector3.Zero, lighting, first, second);
                m_vertices[v] = vertex;
            }
        }

        // The casting members' coarse meshes flattened onto the ground along the light, as they would be alone.
        private void BuildShadows(StaticBatches owner, Num.Vector3 light)
        {
            m_shadowVertices.Clear();
            m_shadowIndices.Clear();
            Num.Matrix4x4 flatten = SceneRenderer.Flatten(light, SceneRenderer.ShadowPlaneHeight);
            var min = new Num.Vector3(float.MaxValue);
            var max = new Num.Vector3(float.MinValue);
            foreach (Entry entry in m_members)
            {
                if (!SceneRenderer.ThrowsShadow(entry.Renderer, entry.World, entry.Radius))
                {
                    continue;
                }
                PrimitiveMesh mesh = owner.m_meshes(entry.Shape, true);
                Num.Matrix4x4 flattened = entry.World * flatten;
                int first = m_shadowVertices.Count;
                foreach (Num.Vector3 local in mesh.Positions)
                {
                    Num.Vector3 p = Num.Vector3.Transform(local, flattened);
                    min = Num.Vector3.Min(min, p);
                    max = Num.Vector3.Max(max, p);
                    m_shadowVertices.Add(new VertexPosition(new Vector3(p.X, p.Y, p.Z)));
                }
                bool mirrored = entry.World.GetDeterminant() < 0;
                for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
                {
                    m_shadowIndices.Add(first + mesh.Indices[t]);
                    m_shadowIndices.Add(first + mesh.Indices[t + (mirrored ? 2 : 1)]);
                    m_shadowIndices.Add(first + mesh.Indices[t + (mirrored ? 1 : 2)]);
                }
            }
            Shadows?.Dispose();
            ShadowIndices?.Dispose();
            Shadows = null;
            ShadowIndices = null;
            ShadowTriangles = m_shadowIndices.Count / 3;
            if (ShadowTriangles == 0)
            {
                return;
            }
            ShadowBounds = new BoundingBox(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, max.Y, max.Z));
            Shadows = new VertexBuffer(owner.m_device, VertexPosition.VertexDeclaration, m_shadowVertices.Count, BufferUsage.WriteOnly);
            Shadows.SetData(m_shadowVertices.ToArray());
            ShadowIndices = new IndexBuffer(owner.m_device, IndexElementSize.ThirtyTwoBits, m_shadowIndices.Count, BufferUsage.WriteOnly);
            ShadowIndices.SetData(m_shadowIndices.ToArray());
        }

        public void Dispose()
        {
            Vertices?.Dispose();
            Indices?.Dispose();
            Shadows?.Dispose();
            ShadowIndices?.Dispose();
            Vertices = null;
            Indices = null;
            Shadows = null;
            ShadowIndices = null;
        }
    }
}
