using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;

namespace Quorel.Desktop.Rendering;

/// <summary>A vertex already in world space and already lit, drawn by an unlit effect with vertex colours.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct LitVertex : IVertexType
{
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector4, VertexElementUsage.Color, 0));

    public Vector3 Position;

    // Unclamped, as the lit colour is before the blend: a bright torch on a pale wall runs past 1.
    public Vector4 Color;

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;

    /// <summary>
    /// The scene renderer's per-vertex light, as its effect works it out: the colour times ambient plus each
    /// light's N.L times its colour, plus the part's own emission.
    /// </summary>
    public static Vector4 Lit(Num.Vector3 normal, Num.Vector3 colour, Num.Vector3 emission, in StaticBatches.Lighting lighting,
        in StaticBatches.LightSlot first, in StaticBatches.LightSlot second)
    {
        Num.Vector3 sum = Diffuse(normal, lighting.SunDirection, lighting.SunColor);
        if (first.Enabled)
        {
            sum += Diffuse(normal, first.Direction, first.Color);
        }
        if (second.Enabled)
        {
            sum += Diffuse(normal, second.Direction, second.Color);
        }
        Num.Vector3 lit = colour * sum + lighting.Ambient * colour + emission;
        return new Vector4(lit.X, lit.Y, lit.Z, 1f);
    }

    private static Num.Vector3 Diffuse(Num.Vector3 normal, Num.Vector3 direction, Num.Vector3 color) =>
        MathF.Max(0f, Num.Vector3.Dot(normal, -direction)) * color;
}

/// <summary>
/// perf: the parts that move (bodies, weapons, projectiles) gathered each frame into one list of lit, world-space
/// triangles and drawn in one call, with their shadows in another: software GL pays per draw call far more than
/// for transforming and lighting a few thousand vertices here. Each part keeps its own mesh, light and culling.
/// </summary>
internal sealed class DynamicParts
{
    private LitVertex[] m_vertices = new LitVertex[8192];
    private int[] m_indices = new int[16384];
    private VertexPosition[] m_shadowVertices = new VertexPosition[4096];
    private int[] m_shadowIndices = new int[8192];
    private int m_vertexCount;
    private int m_indexCount;
    private int m_shadowVertexCount;
    private int m_shadowIndexCount;

    public int Triangles => m_indexCount / 3;

    /// <summary>This frame's vertices and triangles so far, for the tests.</summary>
    internal ReadOnlySpan<LitVertex> Vertices => m_vertices.AsSpan(0, m_vertexCount);

    internal ReadOnlySpan<int> Indices => m_indices.AsSpan(0, m_indexCount);

    public void Clear()
    {
        m_vertexCount = m_indexCount = 0;
        m_shadowVertexCount = m_shadowIndexCount = 0;
    }

    /// <summary>Adds a part lit as the scene renderer would light it alone; false when its pose has no inverse.</summary>
    public bool Add(PrimitiveMesh mesh, in Num.Matrix4x4 world4, Num.Vector3 colour, Num.Vector3 emission, in StaticBatches.Lighting lighting,
        in StaticBatches.LightSlot first, in StaticBatches.LightSlot second)
    {
        if (!Num.Matrix4x4.Invert(world4, out Num.Matrix4x4 inverse))
        {
            return false;
        }
        Num.Matrix4x4 normals = Num.Matrix4x4.Transpose(inverse);
        int start = m_vertexCount;
        Reserve(ref m_vertices, m_vertexCount + mesh.Positions.Count);
        for (int v = 0; v < mesh.Positions.Count; v++)
        {
            Num.Vector3 p = Num.Vector3.Transform(mesh.Positions[v], world4);
            Num.Vector3 n = Num.Vector3.Normalize(Num.Vector3.TransformNormal(mesh.Normals[v], normals));
            m_vertices[m_vertexCount++] = new LitVertex
            {
                Position = new Vector3(p.X, p.Y, p.Z),
                Color = LitVertex.Lit(n, colour, emission, lighting, first, second),
            };
        }
        AddIndices(ref m_indices, ref m_indexCount, mesh.Indices, start, mirrored: world4.GetDeterminant() < 0);
        return true;
    }

    /// <summary>Adds a part's shadow: its coarse mesh through the flattening, wound as the part itself.</summary>
    public void AddShadow(PrimitiveMesh mesh, in Num.Matrix4x4 flattened, bool mirrored)
    {
        int start = m_shadowVertexCount;
        Reserve(ref m_shadowVertices, m_shadowVertexCount + mesh.Positions.Count);
        foreach (Num.Vector3 local in mesh.Positions)
        {
            Num.Vector3 p = Num.Vector3.Transform(local, flattened);
            m_shadowVertices[m_shadowVertexCount++] = new VertexPosition(new Vector3(p.X, p.Y, p.Z));
        }
        AddIndices(ref m_shadowIndices, ref m_shadowIndexCount, mesh.Indices, start, mirrored);
    }

    public void Draw(GraphicsDevice device, BasicEffect effect)
    {
        if (m_indexCount == 0)
        {
            return;
        }
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_vertexCount, m_indices, 0, m_indexCount / 3, LitVertex.Declaration);
        }
    }

    public void DrawShadows(GraphicsDevice device, BasicEffect effect)
    {
        if (m_shadowIndexCount == 0)
        {
            return;
        }
        device.RasterizerState = RasterizerState.CullCounterClockwise;
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_shadowVertices, 0, m_shadowVertexCount, m_shadowIndices, 0, m_shadowIndexCount / 3,
                VertexPosition.VertexDeclaration);
        }
    }

    // A mirrored part's faces are wound inside out; swapping two corners turns them back for the one culling.
    private static void AddIndices(ref int[] indices, ref int count, IReadOnlyList<int> mesh, int start, bool mirrored)
    {
        Reserve(ref indices, count + mesh.Count);
        for (int t = 0; t + 2 < mesh.Count; t += 3)
        {
            indices[count++] = start + mesh[t];
            indices[count++] = start + mesh[t + (mirrored ? 2 : 1)];
            indices[count++] = start + mesh[t + (mirrored ? 1 : 2)];
        }
    }

    private static void Reserve<T>(ref T[] array, int size)
    {
        if (size > array.Length)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
