using System.Numerics;
using Destruction.Geometry;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// One piece of a broken object: a mesh, a renderer, a rigid body and a convex collider, kept inactive in
/// the pool until a fracture gives it a mesh.
/// </summary>
/// <remarks>
/// A shard's mesh shares no vertex between triangles, so every triangle is shaded flat with the normal
/// of its own plane; with the hull's winding the normals point out of the shard.
/// </remarks>
public sealed class Shard : Component
{
    [NotCopied] private MeshFilter? meshFilter;
    [NotCopied] private MeshCollider? meshCollider;

    /// <summary>
    /// A shard settles sooner than the engine's default body: a pile of hundreds costs next to nothing once
    /// still, and wakes when something hits it.
    /// </summary>
    internal const float SleepThreshold = 0.2f;

    internal const float SleepDelay = 0.5f;

    /// <summary>
    /// How far the collider lies inside the piece's faces. The cells of one fracture share their faces, so
    /// colliders drawn to the faces would start with every neighbour in contact; drawn in, a pile makes the
    /// contacts of loose pieces, and the meshes overlap by no more than this.
    /// </summary>
    internal const float ColliderInset = 0.005f;

    [ThreadStatic] private static Vector3[]? ScratchPositions;
    [ThreadStatic] private static Vector2[]? ScratchUvs;
    [ThreadStatic] private static int[]? ScratchIndices;

    /// <summary>The mesh held by the shard's filter.</summary>
    public Mesh Mesh => meshFilter?.Mesh ?? throw new InvalidOperationException($"Shard '{Name}' has not been built.");

    protected override void OnCreate()
    {
        AddComponent<MeshRenderer>();
        var body = AddComponent<Rigidbody>();
        body.SleepThreshold = SleepThreshold;
        body.SleepDelay = SleepDelay;
        meshFilter = AddComponent<MeshFilter>();
        meshCollider = AddComponent<MeshCollider>();
        meshCollider.Convex = true;
        meshFilter.Mesh = new Mesh("Shard");
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes the next pooled shard and makes it the piece described by the arrays; null, with an error
    /// logged, when the pool has no shard left. <paramref name="newUVs"/> is not used.
    /// </summary>
    internal static Shard? CreateShard(SceneObject parent, Vector3[] newVertices, int[] newTriangles, Vector2[]? newUVs)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var shard = Take(parent);
        shard?.FixMesh(newVertices, newTriangles, newUVs);
        return shard is null ? null : Dress(shard, parent);
    }

    /// <summary>
    /// As <see cref="CreateShard(SceneObject, Vector3[], int[], Vector2[])"/> for a cell; with an
    /// <paramref name="insideMaterial"/> its cut faces are drawn apart, by a child object "Inside".
    /// </summary>
    internal static Shard? CreateShard(SceneObject parent, VoronoiCell cell, Material? insideMaterial)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(cell);
        var shard = Take(parent);
        if (shard is null)
        {
            return null;
        }
        if (insideMaterial is null)
        {
            shard.FixMesh(cell.CornerSpan, cell.TriangleSpan, cell.Triangles);
        }
        else
        {
            shard.FixMesh(cell, insideMaterial);
        }
        return Dress(shard, parent);
    }

    private static Shard? Take(SceneObject parent)
    {
        var shard = ShardPool.NextShard(parent.Host);
        if (shard is null)
        {
            parent.Host.Log.Error("Not enough shards left in pool.");
            return null;
        }
        shard.SceneObject.Name = "Split shard";
        return shard;
    }

    private static Shard Dress(Shard shard, SceneObject parent)
    {
        var parentRenderer = parent.GetComponent<MeshRenderer>();
        var renderer = shard.GetComponent<MeshRenderer>();
        if (parentRenderer is not null && renderer is not null)
        {
            renderer.Material = parentRenderer.Material;
        }
        var parentBody = parent.GetComponent<Rigidbody>();
        var body = shard.GetComponent<Rigidbody>();
        if (parentBody is not null && body is not null)
        {
            body.Mass = parentBody.Mass;
            body.Velocity = parentBody.Velocity;
        }
        return shard;
    }

    private void FixMesh(Vector3[] verts, int[] tris, Vector2[]? uvs)
    {
        _ = uvs;
        FixMesh(verts, tris, tris);
    }

    private void FixMesh(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, IReadOnlyList<int> colliderTris)
    {
        int n = tris.Length;
        if (ScratchPositions is null || ScratchUvs is null || ScratchIndices is null || ScratchPositions.Length < n)
        {
            int size = Math.Max(n, 2 * (ScratchPositions?.Length ?? 64));
            ScratchPositions = new Vector3[size];
            ScratchUvs = new Vector2[size];
            ScratchIndices = new int[size];
        }

        // The mesh copies what it is given, so one set of arrays per thread serves every shard.
        Span<Vector3> positions = ScratchPositions.AsSpan(0, n);
        Span<Vector2> uvCoordinates = ScratchUvs.AsSpan(0, n);
        Span<int> indices = ScratchIndices.AsSpan(0, n);
        ShardMesh.FillLayout(verts, tris, positions, uvCoordinates, indices);
        var mesh = Mesh;
        mesh.SetVertices(positions);
        mesh.SetTriangles(indices);
        mesh.SetUVs(uvCoordinates);
        mesh.RecalculateNormals();
        // The collider is the hull of the corners, which span the mesh's hull with a third of the points.
        SetCollider(verts, tris, colliderTris);
        FinalizeShard();
    }

    // The outside faces on the shard itself, the cut faces on a child of their own: a renderer draws one material.
    private void FixMesh(VoronoiCell cell, Material insideMaterial)
    {
        var marked = cell.ToMesh();
        var mesh = Mesh;
        SetPart(mesh, marked, SurfaceKind.Outside);
        var inside = new Mesh("Shard inside");
        SetPart(inside, marked, SurfaceKind.Inside);
        var child = Host.CreateObject("Inside");
        child.Transform.SetParent(Transform, keepWorldPose: false);
        child.AddComponent<MeshFilter>().Mesh = inside;
        child.AddComponent<MeshRenderer>().Material = insideMaterial;
        SetCollider(cell.CornerSpan, cell.TriangleSpan, cell.Triangles);
        FinalizeShard();
    }

    private void SetCollider(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> triangles, IReadOnlyList<int> triangleList)
    {
        meshCollider!.SetMesh(ConvexHull.Inset(corners, triangles, ColliderInset), triangleList);
        // The shard stands at its seed, which may lie outside the piece; weighed there it would tip and roll
        // about a point in the air and never come to rest.
        GetComponent<Rigidbody>()!.CenterOfMass = ConvexHull.VolumeCentroid(corners, triangles);
    }

    private static void SetPart(Mesh mesh, ShardMesh marked, SurfaceKind surface)
    {
        int[] part = marked.Submesh(surface);
        var positions = new Vector3[part.Length];
        var uvs = new Vector2[part.Length];
        var indices = new int[part.Length];
        for (int c = 0; c < part.Length; c++)
        {
            positions[c] = marked.Positions[part[c]];
            uvs[c] = marked.Uvs[part[c]];
            indices[c] = c;
        }
        mesh.SetVertices(positions);
        mesh.SetTriangles(indices);
        mesh.SetUVs(uvs);
        mesh.RecalculateNormals();
    }

    /// <summary>Detaches the shard from its parent, making it a root object, and activates it.</summary>
    internal void FinalizeShard()
    {
        Transform.SetParent(null);
        SceneObject.SetActive(true);
    }
}
