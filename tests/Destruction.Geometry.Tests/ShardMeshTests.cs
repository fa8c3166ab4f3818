/*
 * Checks how ShardMesh.FromHull expands an indexed hull into separate vertices for each triangle
 * corner, with flat normals and a repeating texture pattern, and how it treats empty and malformed
 * triangle lists.
 */
using System.Numerics;
using static Destruction.Geometry.Tests.GeometryFixtures;

namespace Destruction.Geometry.Tests;

public class ShardMeshTests
{
    [Fact]
    public void TetrahedronGivesTwelveUnsharedVerticesWithFixedUvsAndOutwardNormals()
    {
        Vector3[] corners = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f)];
        int[] tris = ConvexHull.ComputeIncremental(corners)!;

        ShardMesh mesh = ShardMesh.FromHull(corners, tris);

        Assert.Equal(12, mesh.Positions.Length);
        Assert.Equal(Enumerable.Range(0, 12), mesh.Indices);
        Assert.Equal(tris.Select(i => corners[i]), mesh.Positions);
        Vector2[] pattern = [new(1f, 0f), new(0f, 0f), new(1f, 1f)];
        Assert.Equal(Enumerable.Repeat(pattern, 4).SelectMany(p => p), mesh.Uvs);
        // This is the mean of the four corners; the direction from it to a face's corner must
        // agree with that face's outward normal.
        Vector3 centroid = new(0.25f);
        for (int c = 0; c < 12; c++)
        {
            Assert.Equal(1f, mesh.Normals[c].Length(), 4);
            Assert.True(Vector3.Dot(mesh.Normals[c], mesh.Positions[c] - centroid) > 0f, $"normal {c} points inward");
            // c - c % 3 is the first corner of the same triangle, so 7 is compared with 6: one
            // normal per face.
            Assert.Equal(mesh.Normals[c - c % 3], mesh.Normals[c]);
        }

        Assert.Equal(1.0 / 6.0, SignedVolume(mesh.Positions), 6);
    }

    [Fact]
    public void EmptyTriangleListGivesEmptyMesh()
    {
        ShardMesh mesh = ShardMesh.FromHull([Vector3.Zero], []);

        Assert.Empty(mesh.Positions);
        Assert.Empty(mesh.Indices);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, "Index 4 at position 2")]
    public void BadTriangleListsAreRejected(int[] tris, string message)
    {
        // Three vertices allow indices 0 to 2, so 4 is out of range; ThrowsAny also accepts types
        // derived from ArgumentException.
        Exception error = Assert.ThrowsAny<ArgumentException>(() => ShardMesh.FromHull(new Vector3[3], tris));
        Assert.Contains(message, error.Message);
    }
}
