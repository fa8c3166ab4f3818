using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// The meshes on the GPU: one copy per distinct mesh content, shared by every mesh that holds the same data,
/// so that the renderers of one shape can be drawn together as instances of it.
/// </summary>
/// <remarks>
/// Primitives are built per renderer (every tree has its own sphere), so sharing by reference would find
/// nothing to share. Contents are compared bit for bit; a copy is freed when the last mesh holding it goes.
/// </remarks>
internal sealed unsafe class ResidentMeshes : IDisposable
{
    private readonly Dictionary<Runtime.Mesh, Shape> _byMesh = new(ReferenceEqualityComparer.Instance);
    // By the hash of the content; shapes of equal hash, rare, share a list.
    private readonly Dictionary<int, List<Shape>> _byContent = [];

    /// <summary>Distinct shapes on the GPU.</summary>
    public int ShapeCount { get; private set; }

    /// <summary>
    /// One mesh content on the GPU: its own corners and triangles where every corner carries its own normal, else a
    /// list of corners, one per triangle corner.
    /// </summary>
    public sealed class Shape(RlMesh gpu, Content content, int orientation, int indexCount)
    {
        public RlMesh Gpu { get; } = gpu;

        /// <summary>Corners the triangles name, when they share corners (0 when each triangle has its own).</summary>
        public int IndexCount { get; } = indexCount;

        public int TriangleCount => IndexCount > 0 ? IndexCount / 3 : Gpu.TriangleCount;

        public Content Content { get; } = content;

        /// <summary>
        /// +1 when the mesh is a closed surface whose triangles' (b − a) × (c − a) point out of it, −1 when
        /// they point in, 0 when it is open (or encloses nothing), and its back faces may show.
        /// </summary>
        public int Orientation { get; } = orientation;

        public int Holders { get; set; }
    }

    public Shape this[Runtime.Mesh mesh] => _byMesh[mesh];

    /// <summary>Uploads the mesh as it is now (again, when it changed), or shares the copy of equal content.</summary>
    public void Upload(Runtime.Mesh mesh)
    {
        Release(mesh);
        // Looked up without a copy: a scene that keeps making the same primitive should not allocate for it.
        int hash = Content.HashOf(mesh);
        if (!_byContent.TryGetValue(hash, out var same))
        {
            same = [];
            _byContent[hash] = same;
        }
        Shape? shape = null;
        foreach (var candidate in same)
        {
            if (candidate.Content.Holds(mesh))
            {
                shape = candidate;
                break;
            }
        }
        if (shape is null)
        {
            shape = CanShareCorners(mesh)
                ? new Shape(UploadShared(mesh), Content.Of(mesh, hash), Orientation(mesh), mesh.TriangleSpan.Length - (mesh.TriangleSpan.Length % 3))
                : new Shape(UploadCorners(mesh), Content.Of(mesh, hash), Orientation(mesh), 0);
            same.Add(shape);
            ShapeCount++;
        }
        shape.Holders++;
        _byMesh[mesh] = shape;
    }

    public void Release(Runtime.Mesh mesh)
    {
        if (!_byMesh.Remove(mesh, out var shape))
        {
            return;
        }
        if (--shape.Holders == 0)
        {
            var same = _byContent[shape.Content.Hash];
            same.Remove(shape);
            if (same.Count == 0)
            {
                _byContent.Remove(shape.Content.Hash);
            }
            ShapeCount--;
            Raylib.UnloadMesh(shape.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var same in _byContent.Values)
        {
            foreach (var shape in same)
            {
                Raylib.UnloadMesh(shape.Gpu);
            }
        }
        _byContent.Clear();
        ShapeCount = 0;
        _byMesh.Clear();
    }

    /// <summary>
    /// Which way a closed mesh's triangles face, or 0 when it is not closed: closed means that every edge, corners
    /// taken by position, is crossed as often one way as the other (so split corners along seams still join, and
    /// a triangle squashed onto an edge or a pole cancels itself out).
    /// </summary>
    internal static int Orientation(Runtime.Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        int n = tris.Length - (tris.Length % 3);
        if (n == 0)
        {
            return 0;
        }
        // Corners are joined on a fine grid: a primitive's seam and pole corners come from sines and cosines
        // that miss each other in the last bits. Two corners either side of a grid line stay apart, which can
        // only make a closed mesh read as open, never the other way.
        var size = mesh.Bounds.Size;
        float cell = MathF.Max(MathF.Max(size.X, size.Y), MathF.Max(size.Z, 1e-6f)) * 1e-5f;
        var welded = new Dictionary<(long, long, long), int>();
        var corner = new int[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var q = verts[i] / cell;
            var key = ((long)MathF.Round(q.X), (long)MathF.Round(q.Y), (long)MathF.Round(q.Z));
            if (!welded.TryGetValue(key, out corner[i]))
            {
                corner[i] = welded.Count;
                welded[key] = corner[i];
            }
        }
        var crossings = new Dictionary<long, int>();
        double volume = 0;
        for (int t = 0; t < n; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = corner[tris[t + k]], b = corner[tris[t + ((k + 1) % 3)]];
                if (a != b)
                {
                    long edge = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                    crossings[edge] = crossings.GetValueOrDefault(edge) + (a < b ? 1 : -1);
                }
            }
            Vector3 p0 = verts[tris[t]], p1 = verts[tris[t + 1]], p2 = verts[tris[t + 2]];
            volume += Vector3.Dot(p0, Vector3.Cross(p1, p2));
        }
        foreach (int net in crossings.Values)
        {
            if (net != 0)
            {
                return 0;
            }
        }
        return volume > 0 ? 1 : volume < 0 ? -1 : 0;
    }

    /// <summary>
    /// True when the triangles share the mesh's own corners and may go on sharing them on the GPU: every corner they
    /// name has a normal of its own (none falls back to its triangle's face normal) and can be named by a 16-bit index.
    /// </summary>
    /// <remarks>
    /// A shared corner feeds the vertex shader the same position, normal and texture coordinate as each of its
    /// copies would, so the pixels are the same; the GPU shades it once for all the triangles that use it.
    /// </remarks>
    internal static bool CanShareCorners(Runtime.Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var tris = mesh.TriangleSpan;
        // A mesh whose triangles each have corners of their own (a shard's) gains nothing from indices.
        if (verts.Length == 0 || verts.Length > ushort.MaxValue || normals.Length != verts.Length || verts.Length >= tris.Length - (tris.Length % 3))
        {
            return false;
        }
        // Corners no triangle names (a primitive's spare pole corners) may lack a normal: they are never shaded.
        for (int c = 0; c < tris.Length - (tris.Length % 3); c++)
        {
            if (!(normals[tris[c]].LengthSquared() > 1e-30f))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The mesh's own corners with its normals and texture coordinates, and its triangles as indices.</summary>
    private static RlMesh UploadShared(Runtime.Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var uvs = mesh.UvSpan;
        var normals = mesh.NormalSpan;
        bool hasUvs = uvs.Length == verts.Length;
        int n = tris.Length - (tris.Length % 3);
        var gpu = Allocate(verts.Length, n / 3);
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(n * sizeof(ushort)));
        for (int i = 0; i < verts.Length; i++)
        {
            WriteCorner(ref gpu, i, verts[i], normals[i], hasUvs ? uvs[i] : Vector2.Zero);
        }
        for (int c = 0; c < n; c++)
        {
            gpu.Indices[c] = (ushort)tris[c];
        }
        UploadAndRelease(ref gpu);
        return gpu;
    }

    /// <summary>The mesh as a list of corners (one per triangle corner) with normals and texture coordinates.</summary>
    private static RlMesh UploadCorners(Runtime.Mesh mesh)
    {
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var uvs = mesh.UvSpan;
        var normals = mesh.NormalSpan;
        bool hasUvs = uvs.Length == verts.Length;
        bool hasNormals = normals.Length == verts.Length;
        int n = tris.Length - (tris.Length % 3);
        var gpu = Allocate(n, n / 3);
        for (int t = 0; t < n; t += 3)
        {
            var p0 = verts[tris[t]];
            var p1 = verts[tris[t + 1]];
            var p2 = verts[tris[t + 2]];
            // Without normals a triangle is shaded flat; the normal matrix turns it as the batcher's world-space cross product would.
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            float len = face.Length();
            face = len > 1e-20f ? face / len : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int c = t + k;
                int i = tris[c];
                var p = verts[i];
                var nrm = hasNormals && normals[i].LengthSquared() > 1e-30f ? normals[i] : face;
                WriteCorner(ref gpu, c, p, nrm, hasUvs ? uvs[i] : Vector2.Zero);
            }
        }
        UploadAndRelease(ref gpu);
        return gpu;
    }

    /// <summary>A mesh with room for its corners' positions, normals and texture coordinates.</summary>
    private static RlMesh Allocate(int corners, int triangles)
    {
        var gpu = new RlMesh { VertexCount = corners, TriangleCount = triangles };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(corners * 2 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(corners * 3 * sizeof(float)));
        return gpu;
    }

    private static void WriteCorner(ref RlMesh gpu, int slot, Vector3 position, Vector3 normal, Vector2 uv)
    {
        gpu.Vertices[(3 * slot) + 0] = position.X;
        gpu.Vertices[(3 * slot) + 1] = position.Y;
        gpu.Vertices[(3 * slot) + 2] = position.Z;
        gpu.Normals[(3 * slot) + 0] = normal.X;
        gpu.Normals[(3 * slot) + 1] = normal.Y;
        gpu.Normals[(3 * slot) + 2] = normal.Z;
        gpu.TexCoords[(2 * slot) + 0] = uv.X;
        gpu.TexCoords[(2 * slot) + 1] = uv.Y;
    }

    /// <summary>Uploads the mesh; the GPU holds the data then, so the CPU copies are freed.</summary>
    private static void UploadAndRelease(ref RlMesh gpu)
    {
        Raylib.UploadMesh(ref gpu, false);
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.TexCoords);
        Raylib.MemFree(gpu.Normals);
        gpu.Vertices = null;
        gpu.TexCoords = null;
        gpu.Normals = null;
        if (gpu.Indices != null)
        {
            Raylib.MemFree(gpu.Indices);
            gpu.Indices = null;
        }
    }

    /// <summary>A snapshot of a mesh's data, to tell whether another mesh holds the same bits.</summary>
    public sealed class Content
    {
        private readonly int[] _counts;
        private readonly byte[][] _parts;

        private Content(int[] counts, byte[][] parts, int hash)
        {
            _counts = counts;
            _parts = parts;
            Hash = hash;
        }

        public int Hash { get; }

        public static Content Of(Runtime.Mesh mesh, int hash)
        {
            var parts = Parts(mesh);
            return new Content(
                [mesh.VertexSpan.Length, mesh.TriangleSpan.Length, mesh.UvSpan.Length, mesh.NormalSpan.Length],
                [parts.Verts.ToArray(), parts.Tris.ToArray(), parts.Uvs.ToArray(), parts.Normals.ToArray()],
                hash);
        }

        public static int HashOf(Runtime.Mesh mesh)
        {
            var parts = Parts(mesh);
            var h = new HashCode();
            // The counts lead, so that arrays cut at different places never hash as the same bytes.
            h.Add(mesh.VertexSpan.Length);
            h.Add(mesh.TriangleSpan.Length);
            h.Add(mesh.UvSpan.Length);
            h.Add(mesh.NormalSpan.Length);
            h.AddBytes(parts.Verts);
            h.AddBytes(parts.Tris);
            h.AddBytes(parts.Uvs);
            h.AddBytes(parts.Normals);
            return h.ToHashCode();
        }

        public bool Holds(Runtime.Mesh mesh)
        {
            var parts = Parts(mesh);
            return _counts[0] == mesh.VertexSpan.Length && _counts[1] == mesh.TriangleSpan.Length
                && _counts[2] == mesh.UvSpan.Length && _counts[3] == mesh.NormalSpan.Length
                && parts.Verts.SequenceEqual(_parts[0]) && parts.Tris.SequenceEqual(_parts[1])
                && parts.Uvs.SequenceEqual(_parts[2]) && parts.Normals.SequenceEqual(_parts[3]);
        }

        private static Bytes Parts(Runtime.Mesh mesh) => new(
            MemoryMarshal.AsBytes(mesh.VertexSpan),
            MemoryMarshal.AsBytes(mesh.TriangleSpan),
            MemoryMarshal.AsBytes(mesh.UvSpan),
            MemoryMarshal.AsBytes(mesh.NormalSpan));

        private readonly ref struct Bytes(ReadOnlySpan<byte> verts, ReadOnlySpan<byte> tris, ReadOnlySpan<byte> uvs, ReadOnlySpan<byte> normals)
        {
            public ReadOnlySpan<byte> Verts { get; } = verts;

            public ReadOnlySpan<byte> Tris { get; } = tris;

            public ReadOnlySpan<byte> Uvs { get; } = uvs;

            public ReadOnlySpan<byte> Normals { get; } = normals;
        }
    }
}
