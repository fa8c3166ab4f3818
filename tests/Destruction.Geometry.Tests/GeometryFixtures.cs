/*
 * Builds random inputs for the geometry tests and checks the hulls and volumes that come out.
 * Results depend on the order in which numbers are drawn from the Random passed in, so adding or
 * moving a draw changes the case that a given seed reproduces. Seeds and CutAll chain together:
 * the scattered seeds go to the cutter, and the cells it makes come back as CutShard records whose
 * corners are relative to their seed. A shard's Mesh supplies the unindexed triangle list that
 * SignedVolume takes.
 */
using System.Numerics;

namespace Destruction.Geometry.Tests;

/// <summary>Point clouds, fractures and checks shared by the geometry tests.</summary>
internal static class GeometryFixtures
{
    public static Vector3[] BoxCloud(Random random, int count, float scale)
    {
        // The extents are half sizes: with scale 2 each lies between 0.6 and 2, and points fall up
        // to that far on either side of the centre.
        var extents = new Vector3(Next(random, 0.3f, 1f), Next(random, 0.3f, 1f), Next(random, 0.3f, 1f)) * scale;
        var centre = new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) * scale;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = centre + new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) * extents;
        }

        return points;
    }

    public static Vector3[] SphereCloud(Random random, int count, float scale)
    {
        var centre = new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) * scale;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 direction;
            // A draw shorter than 0.01 is thrown away, because normalising a near-zero vector
            // gives a noisy direction or NaN.
            do
            {
                direction = RandomPoints.InsideUnitSphere(random);
            }
            while (direction.LengthSquared() < 1e-4f);

            points[i] = centre + Vector3.Normalize(direction) * scale;
        }

        return points;
    }

    public static Quaternion RandomRotation(Random random)
    {
        var q = new Quaternion(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f));
        // A quaternion near zero cannot be normalised reliably, so it becomes the identity.
        return q.LengthSquared() < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public static float Next(Random random, float min, float max) => min + random.NextSingle() * (max - min);

    /// <summary>
    /// Checks that the triangles close a convex surface around all points: every directed edge has
    /// exactly one reverse twin, and no point lies more than <paramref name="tolerance"/> outside any face.
    /// </summary>
    public static void AssertClosedConvexHull(Vector3[] points, int[] tris, float tolerance)
    {
        // Four triangles, a tetrahedron, are the least that can close a volume.
        Assert.True(tris.Length >= 12 && tris.Length % 3 == 0, $"{tris.Length} indices");
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var edge = (tris[t + e], tris[t + (e + 1) % 3]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (((int from, int to), int count) in edges)
        {
            Assert.True(count == 1, $"edge {from}->{to} used by {count} faces");
            Assert.True(edges.GetValueOrDefault((to, from)) == 1, $"edge {from}->{to} has no reverse twin");
        }

        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 p0 = points[tris[t]];
            Vector3 normal = Vector3.Cross(points[tris[t + 1]] - p0, points[tris[t + 2]] - p0);
            float length = normal.Length();
            // The cross product's length is twice the triangle's area; a sliver this small has no
            // dependable normal, so only its edges are checked.
            if (length < 1e-12f)
            {
                continue;
            }

            normal /= length;
            for (int i = 0; i < points.Length; i++)
            {
                float outside = Vector3.Dot(points[i] - p0, normal);
                Assert.True(outside <= tolerance, $"point {i} lies {outside} outside face {t / 3}");
            }
        }
    }

    /// <summary>Volume enclosed by a closed, outward-wound triangle list.</summary>
    public static double SignedVolume(ReadOnlySpan<Vector3> positions)
    {
        double volume = 0;
        for (int c = 0; c < positions.Length; c += 3)
        {
            Vector3 a = positions[c], b = positions[c + 1], d = positions[c + 2];
            // Each triangle adds the signed tetrahedron it spans with the origin; over a closed
            // surface the parts outside cancel, so the origin may lie anywhere. The products are
            // taken in double to limit rounding.
            volume += ((double)a.X * ((double)b.Y * d.Z - (double)b.Z * d.Y)
                - (double)a.Y * ((double)b.X * d.Z - (double)b.Z * d.X)
                + (double)a.Z * ((double)b.X * d.Y - (double)b.Y * d.X)) / 6.0;
        }

        return volume;
    }

    /// <summary>Seeds scattered around a hit point like a fracture does: hit + unit-ball draw · size.</summary>
    public static Vector3[] Seeds(Random random, int count, Vector3 hit, float size)
    {
        var seeds = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            seeds[i] = hit + RandomPoints.InsideUnitSphere(random) * size;
        }

        return seeds;
    }

    /// <summary>Cuts every seed's cell, in seed order, and returns the shards that would be made.</summary>
    public static List<CutShard> CutAll(Vector3 maxBounds, Vector3[] seeds, int jitterSeed, bool reference = false, List<string>? warnings = null)
    {
        // A jitter source of its own lets two calls with the same jitterSeed start from the same
        // draws, which makes fast and reference cuts comparable.
        var jitter = new Random(jitterSeed);
        var cutter = new VoronoiCellCutter(RandomPoints.UnitSphereSampler(jitter), warnings is null ? null : warnings.Add)
        {
            UseReferenceSearch = reference,
        };
        cutter.BeginFracture(maxBounds, seeds);
        var shards = new List<CutShard>();
        foreach (Vector3 seed in seeds)
        {
            // A seed without a cell is skipped, so the list may be shorter than seeds and its
            // positions need not match theirs.
            if (cutter.CutCell(seed, out Vector3[]? vertices, out int[]? triangles))
            {
                shards.Add(new CutShard(seed, vertices, triangles));
            }
        }

        return shards;
    }
}

internal sealed record CutShard(Vector3 Seed, Vector3[] Vertices, int[] Triangles)
{
    /// <summary>
    /// The mesh is rebuilt on each read, so keep it in a local when using it repeatedly.
    /// </summary>
    public ShardMesh Mesh => ShardMesh.FromHull(Vertices, Triangles);
}
