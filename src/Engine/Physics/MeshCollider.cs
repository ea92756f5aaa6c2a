using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quorel.Engine.Physics;

/// <summary>
/// Static level geometry from a triangle list in the object's local space. It never moves with a rigid body
/// (triangle soups make poor dynamic shapes); under one it stays static at its own pose. A
/// <see cref="Convex"/> mesh is solid: the hull of its vertices, hit from every side.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] m_vertices = [];
    private int[] m_indices = [];
    private bool m_convex;

    /// <summary>
    /// Collide as the convex hull of the vertices instead of the triangles. Only a convex collider has a
    /// meaningful closest point for points outside it.
    /// </summary>
    public bool Convex
    {
        get => m_convex;
        set
        {
            if (m_convex != value)
            {
                m_convex = value;
                ShapeChanged();
            }
        }
    }

    public IReadOnlyList<Vector3> Vertices => m_vertices;

    /// <summary>
    /// Three indices per triangle into <see cref="Vertices"/>. A triangle (a, b, c) is solid from the side that
    /// (b - a) x (c - a) points to; rays from behind pass through.
    /// </summary>
    public IReadOnlyList<int> Indices => m_indices;

    /// <summary>Replaces the mesh. Degenerate triangles are skipped; bad indices are an error.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException("A triangle list has three indices per triangle.", nameof(indices));
        }
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"An index is outside the {vertices.Count} vertices.");
            }
        }
        m_vertices = vertices.ToArray();
        m_indices = indices.ToArray();
        ShapeChanged();
    }

    internal override bool CanAttach => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (m_indices.Length == 0)
        {
            return;
        }
        var vertices = new JVector[m_vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = (Vector3.Transform(m_vertices[i] * scale, rotation) + offset).ToJ();
        }
        if (m_convex)
        {
            into.Add(new PointCloudShape(vertices));
            return;
        }
        var mesh = new TriangleMesh(vertices, m_indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
