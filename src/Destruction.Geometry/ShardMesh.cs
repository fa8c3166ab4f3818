using System.Numerics;
using System.Runtime.CompilerServices;

namespace Destruction.Geometry;

/// <summary>
/// A shard's mesh: no vertex shared between triangles (three corners per triangle, index c = c), flat
/// normals pointing out of the shard, texture coordinates, and each triangle's surface (its material
/// slot: <see cref="SurfaceKind.Outside"/> 0, <see cref="SurfaceKind.Inside"/> 1).
/// </summary>
/// <remarks>
/// <see cref="VoronoiCell.ToMesh"/> makes one. <see cref="FillLayout"/> writes the game's own layout
/// into buffers the caller owns: the same corners with (1, 0), (0, 0), (1, 1) on every triangle.
/// </remarks>
public sealed class ShardMesh
{
    private static readonly Vector2[] CornerUvs = [new(1f, 0f), new(0f, 0f), new(1f, 1f)];

    private ShardMesh(Vector3[] positions, Vector2[] uvs, int[] indices, Vector3[] normals, SurfaceKind[] surfaces)
    {
        Positions = positions;
        Uvs = uvs;
        Indices = indices;
        Normals = normals;
        Surfaces = surfaces;
    }

    /// <summary>Three corners per triangle.</summary>
    public Vector3[] Positions { get; }

    public Vector2[] Uvs { get; }

    /// <summary>0, 1, 2, ...: one triangle list over <see cref="Positions"/>.</summary>
    public int[] Indices { get; }

    public Vector3[] Normals { get; }

    /// <summary>One per triangle.</summary>
    public SurfaceKind[] Surfaces { get; }

    public int TriangleCount => Surfaces.Length;

    /// <summary>The corner indices of the triangles of one surface: that material slot's submesh.</summary>
    public int[] Submesh(SurfaceKind surface)
    {
        var indices = new List<int>();
        for (int t = 0; t < Surfaces.Length; t++)
        {
            if (Surfaces[t] == surface)
            {
                indices.Add(3 * t);
                indices.Add(3 * t + 1);
                indices.Add(3 * t + 2);
            }
        }

        return [.. indices];
    }

    /// <summary>The game's layout of a hull, every triangle on the outside surface.</summary>
    internal static ShardMesh FromHull(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris)
    {
        int n = tris.Length;
        var mesh = new ShardMesh(new Vector3[n], new Vector2[n], new int[n], new Vector3[n], new SurfaceKind[n / 3]);
        Fill(verts, tris, mesh.Positions, mesh.Uvs, mesh.Indices, mesh.Normals);
        return mesh;
    }

    internal static ShardMesh FromCell(VoronoiCell cell, float uvScale)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (!float.IsFinite(uvScale))
        {
            throw new ArgumentOutOfRangeException(nameof(uvScale), uvScale, "The texture scale must be finite.");
        }

        ShardMesh mesh = FromHull(cell.CornerArray, cell.TriangleArray);
        IReadOnlyList<SurfaceKind> marks = cell.TriangleSurfaces;
        for (int t = 0; t < marks.Count; t++)
        {
            mesh.Surfaces[t] = marks[t];
            if (marks[t] != SurfaceKind.Inside)
            {
                continue;
            }

            // Projected in the shape's frame onto axes of the face's own plane.
            Vector3 n = mesh.Normals[3 * t];
            if (n == Vector3.Zero)
            {
                continue;
            }

            Vector3 helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            Vector3 u = Vector3.Normalize(Vector3.Cross(helper, n));
            Vector3 v = Vector3.Cross(n, u);
            for (int k = 0; k < 3; k++)
            {
                Vector3 p = mesh.Positions[3 * t + k] + cell.Seed;
                mesh.Uvs[3 * t + k] = new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)) * uvScale;
            }
        }

        return mesh;
    }

    /// <summary>Writes the layout with flat normals into caller-owned spans of length <c>tris.Length</c> each.</summary>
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
