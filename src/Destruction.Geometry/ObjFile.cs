using System.Globalization;
using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// Wavefront OBJ text: shards out, one object per cell, and closed convex meshes in. Numbers are written
/// and read in the invariant culture whatever the machine's settings.
/// </summary>
public static class ObjFile
{
    /// <summary>
    /// Writes each cell as an object <c>shard_i</c> (i its seed's index), positions in the shape's frame,
    /// its faces under <c>usemtl outside</c> then <c>usemtl inside</c>, with texture coordinates and normals.
    /// Null cells (seeds whose cells missed the shape) are left out.
    /// </summary>
    public static void WriteShards(TextWriter writer, IEnumerable<VoronoiCell?> cells, float uvScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(cells);
        var inv = CultureInfo.InvariantCulture;
        writer.WriteLine("# shards: one object per seed, in seed order");
        int written = 0;
        foreach (VoronoiCell? cell in cells)
        {
            if (cell is null)
            {
                continue;
            }

            ShardMesh mesh = cell.ToMesh(uvScale);
            writer.WriteLine($"o shard_{cell.Index}");
            foreach (Vector3 p in mesh.Positions)
            {
                Vector3 at = p + cell.Seed;
                writer.WriteLine(string.Create(inv, $"v {at.X:R} {at.Y:R} {at.Z:R}"));
            }

            foreach (Vector2 uv in mesh.Uvs)
            {
                writer.WriteLine(string.Create(inv, $"vt {uv.X:R} {uv.Y:R}"));
            }

            foreach (Vector3 n in mesh.Normals)
            {
                writer.WriteLine(string.Create(inv, $"vn {n.X:R} {n.Y:R} {n.Z:R}"));
            }

            foreach (SurfaceKind surface in new[] { SurfaceKind.Outside, SurfaceKind.Inside })
            {
                int[] faces = mesh.Submesh(surface);
                if (faces.Length == 0)
                {
                    continue;
                }

                writer.WriteLine(surface == SurfaceKind.Outside ? "usemtl outside" : "usemtl inside");
                for (int c = 0; c < faces.Length; c += 3)
                {
                    int a = written + faces[c] + 1, b = written + faces[c + 1] + 1, d = written + faces[c + 2] + 1;
                    writer.WriteLine($"f {a}/{a}/{a} {b}/{b}/{b} {d}/{d}/{d}");
                }
            }

            written += mesh.Positions.Length;
        }
    }

    /// <summary>
    /// Reads the vertices (<c>v</c>) and faces (<c>f</c>, any number of corners, negative indices counting
    /// back) of an OBJ file; other lines are ignored.
    /// </summary>
    /// <exception cref="FormatException">A malformed line, named by <paramref name="name"/> and its line number.</exception>
    public static (List<Vector3> Vertices, List<int[]> Faces) ReadMesh(TextReader reader, string name)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var vertices = new List<Vector3>();
        var faces = new List<int[]>();
        int lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            int hash = line.IndexOf('#');
            string[] parts = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            if (parts[0] == "v")
            {
                if (parts.Length < 4)
                {
                    throw new FormatException($"{name}:{lineNumber}: a vertex needs three coordinates: '{line.Trim()}'");
                }

                var v = new float[3];
                for (int k = 0; k < 3; k++)
                {
                    if (!float.TryParse(parts[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    {
                        throw new FormatException($"{name}:{lineNumber}: '{parts[k + 1]}' is not a finite number");
                    }
                }

                vertices.Add(new Vector3(v[0], v[1], v[2]));
            }
            else if (parts[0] == "f")
            {
                if (parts.Length < 4)
                {
                    throw new FormatException($"{name}:{lineNumber}: a face needs three corners or more: '{line.Trim()}'");
                }

                var face = new int[parts.Length - 1];
                for (int k = 0; k < face.Length; k++)
                {
                    string first = parts[k + 1].Split('/')[0];
                    if (!int.TryParse(first, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index == 0)
                    {
                        throw new FormatException($"{name}:{lineNumber}: '{parts[k + 1]}' is not a vertex index");
                    }

                    int at = index > 0 ? index - 1 : vertices.Count + index;
                    if (at < 0 || at >= vertices.Count)
                    {
                        throw new FormatException($"{name}:{lineNumber}: vertex {index} is not defined by then ({vertices.Count} vertices)");
                    }

                    face[k] = at;
                }

                faces.Add(face);
            }
        }

        return (vertices, faces);
    }
}
