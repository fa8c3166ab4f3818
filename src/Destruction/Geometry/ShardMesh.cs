using System.Numerics;

namespace Destruction.Standard;

/// <summary>
/// The arrays of a shard's mesh built from a cell's corners and hull triangles: no vertex shared between
/// triangles, index c = c, texture coordinates (1, 0), (0, 0), (1, 1) per triangle, and flat normals
/// that point out of the shard because the hull winds outward. The shard component's <c>FixMesh</c> is
/// expected to call <see cref="FromHull"/> and hand the four arrays to its mesh and collider.
/// </summary>
public sealed class ShardMesh
{
    private static readonly Vector2[] CornerUvs = [new(1f, 0f), new(0f, 0f), new(1f, 1f)];

    private ShardMesh(Vector3[] positions, Vector2[] uvs, int[] indices, Vector3[] normals)
    {
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
        Normals = normals;
    }

    public Vector3[] Positions { get; }

    public Vector2[] Uvs { get; }

    public int[] Indices { get; }

    public Vector3[] Normals { get; }

    public static ShardMesh FromHull(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        int n = tris.Length;
        var mesh = new ShardMesh(new Vector3[n], new Vector2[n], new int[n], new Vector3[n]);
        Fill(verts, tris, mesh.Positions, mesh.Uvs, mesh.Indices, mesh.Normals);
        return mesh;
    }

    /// <summary>Writes the layout into caller-owned spans of length <c>tris.Length</c> each.</summary>
    public static void Fill(
        ReadOnlySpan<Vector3> verts,
        ReadOnlySpan<int> tris,
        Span<Vector3> positions,
        Span<Vector2> uvs,
        Span<int> indices,
        Span<Vector3> normals)
    {
        int n = tris.Length;
        if (normals.Length < n)
        {
            throw new ArgumentException($"Output spans must hold {n} entries each.");
        }

        FillLayout(verts, tris, positions, uvs, indices);
        for (int c = 0; c < n; c += 3)
        {
            Vector3 normal = Vector3.Cross(positions[c + 1] - positions[c], positions[c + 2] - positions[c]);
            float length = normal.Length();
            normal = length > 0f ? normal / length : Vector3.Zero;
            normals[c] = normal;
            normals[c + 1] = normal;
            normals[c + 2] = normal;
        }
    }

    /// <summary>As <see cref="Fill"/> without the normals, for a mesh that computes its own.</summary>
    public static void FillLayout(
        ReadOnlySpan<Vector3> verts,
        ReadOnlySpan<int> tris,
        Span<Vector3> positions,
        Span<Vector2> uvs,
        Span<int> indices)
    {
        int n = tris.Length;
        if (n % 3 != 0)
        {
            throw new ArgumentException($"Triangle list has {n} indices, not a multiple of 3.", nameof(tris));
        }

        if (positions.Length < n || uvs.Length < n || indices.Length < n)
        {
            throw new ArgumentException($"Output spans must hold {n} entries each.");
        }

        for (int c = 0; c < n; c += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = tris[c + k];
                if ((uint)index >= (uint)verts.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(tris), $"Index {index} at position {c + k} is outside the {verts.Length} corners.");
                }

                positions[c + k] = verts[index];
                indices[c + k] = c + k;
            }

            uvs[c] = CornerUvs[0];
            uvs[c + 1] = CornerUvs[1];
            uvs[c + 2] = CornerUvs[2];
        }
    }
}
