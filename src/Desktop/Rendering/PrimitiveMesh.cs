using System.Numerics;
using Quorel.Engine;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Triangle meshes for the engine's primitive shapes, in the game's own coordinates (Y up), sized as the shapes
/// document. Every triangle winds counter-clockwise seen from outside (its right-hand normal points out).
/// </summary>
public sealed class PrimitiveMesh
{
    private readonly List<Vector3> m_positions = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<int> m_indices = new();

    private PrimitiveMesh()
    {
    }

    public IReadOnlyList<Vector3> Positions => m_positions;

    public IReadOnlyList<Vector3> Normals => m_normals;

    /// <summary>Three per triangle.</summary>
    public IReadOnlyList<int> Indices => m_indices;

    /// <param name="coarse">
    /// Fewer slices and rings for what is small on screen or only a shadow: a body of primitives is mostly small
    /// round parts, and software GL pays for every vertex.
    /// </param>
    public static PrimitiveMesh Create(PrimitiveShape shape, bool coarse = false) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => coarse ? Sphere(0.5f, 12, 6) : Sphere(0.5f, 32, 16),
        PrimitiveShape.Capsule => coarse ? Capsule(0.5f, 2f, 12, 3) : Capsule(0.5f, 2f, 32, 8),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, coarse ? 12 : 32),
        PrimitiveShape.Plane => Plane(10f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    private int Vertex(Vector3 position, Vector3 normal)
    {
        m_positions.Add(position);
        m_normals.Add(Vector3.Normalize(normal));
        return m_positions.Count - 1;
    }

    // Orders the corners so the face's winding agrees with its vertices' outward normals; builders need not care.
    private void Triangle(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(m_positions[b] - m_positions[a], m_positions[c] - m_positions[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }
        Vector3 outward = m_normals[a] + m_normals[b] + m_normals[c];
        if (Vector3.Dot(face, outward) < 0)
        {
            (b, c) = (c, b);
        }
        m_indices.Add(a);
        m_indices.Add(b);
        m_indices.Add(c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private static PrimitiveMesh Box()
    {
        var mesh = new PrimitiveMesh();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 n in axes)
        {
            // Two directions spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 centre = n * 0.5f;
            int a = mesh.Vertex(centre + (-u - v) * 0.5f, n);
            int b = mesh.Vertex(centre + (u - v) * 0.5f, n);
            int c = mesh.Vertex(centre + (u + v) * 0.5f, n);
            int d = mesh.Vertex(centre + (-u + v) * 0.5f, n);
            mesh.Quad(a, b, c, d);
        }
        return mesh;
    }

    private static PrimitiveMesh Plane(float size)
    {
        var mesh = new PrimitiveMesh();
        float h = size / 2;
        Vector3 up = Vector3.UnitY;
        mesh.Quad(
            mesh.Vertex(new Vector3(-h, 0, -h), up),
            mesh.Vertex(new Vector3(h, 0, -h), up),
            mesh.Vertex(new Vector3(h, 0, h), up),
            mesh.Vertex(new Vector3(-h, 0, h), up));
        return mesh;
    }

    private static PrimitiveMesh Sphere(float radius, int slices, int stacks)
    {
        var mesh = new PrimitiveMesh();
        mesh.Rings(radius, slices, stacks, 0f, 0f, stacks);
        return mesh;
    }

    /// <summary>A capsule is a sphere cut at its equator with the halves pushed apart.</summary>
    private static PrimitiveMesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var mesh = new PrimitiveMesh();
        float half = Math.Max(0f, height / 2 - radius);
        mesh.Rings(radius, slices, capStacks * 2, half, -half, capStacks);
        return mesh;
    }

    /// <summary>
    /// Latitude rings from the north pole down; rings above <paramref name="split"/> (exclusive) move up by
    /// <paramref name="upperShift"/>, the rest by <paramref name="lowerShift"/>. The equator ring is doubled when
    /// the halves part, which gives the capsule its straight side.
    /// </summary>
    private void Rings(float radius, int slices, int stacks, float upperShift, float lowerShift, int split)
    {
        var rings = new List<int[]>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            float y = MathF.Cos(phi);
            float r = MathF.Sin(phi);
            void AddRing(float shift)
            {
                var ring = new int[slices + 1];
                for (int j = 0; j <= slices; j++)
                {
                    float theta = 2 * MathF.PI * j / slices;
                    var n = new Vector3(r * MathF.Sin(theta), y, r * MathF.Cos(theta));
                    // Poles have a zero-radius ring: keep the normal pointing along the axis.
                    ring[j] = Vertex(n * radius + new Vector3(0, shift, 0), n.LengthSquared() > 0 ? n : Vector3.UnitY * MathF.Sign(y));
                }
                rings.Add(ring);
            }
            if (i < split)
            {
                AddRing(upperShift);
            }
            else if (i == split && upperShift != lowerShift)
            {
                AddRing(upperShift);
                AddRing(lowerShift);
            }
            else
            {
                AddRing(lowerShift);
            }
        }
        for (int k = 0; k + 1 < rings.Count; k++)
        {
            int[] top = rings[k];
            int[] bottom = rings[k + 1];
            for (int j = 0; j < slices; j++)
            {
                Quad(top[j], bottom[j], bottom[j + 1], top[j + 1]);
            }
        }
    }

    private static PrimitiveMesh Cylinder(float radius, float height, int slices)
    {
        var mesh = new PrimitiveMesh();
        float h = height / 2;
        var topRing = new int[slices + 1];
        var bottomRing = new int[slices + 1];
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2 * MathF.PI * j / slices;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            topRing[j] = mesh.Vertex(n * radius + new Vector3(0, h, 0), n);
            bottomRing[j] = mesh.Vertex(n * radius - new Vector3(0, h, 0), n);
        }
        for (int j = 0; j < slices; j++)
        {
            mesh.Quad(topRing[j], bottomRing[j], bottomRing[j + 1], topRing[j + 1]);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = mesh.Vertex(new Vector3(0, side * h, 0), n);
            int previous = -1;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                int v = mesh.Vertex(new Vector3(MathF.Sin(theta) * radius, side * h, MathF.Cos(theta) * radius), n);
                if (previous >= 0)
                {
                    mesh.Triangle(centre, previous, v);
                }
                previous = v;
            }
        }
        return mesh;
    }
}
