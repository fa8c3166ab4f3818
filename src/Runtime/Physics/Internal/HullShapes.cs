using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>Convex hulls and triangle soups from vertex lists, with the degenerate cases turned away.</summary>
internal static class HullShapes
{
    /// <summary>The hull of the points, or null when they span no volume (fewer than four, flat, a line).</summary>
    public static RigidBodyShape? TryCreate(JVector[] points)
    {
        if (!SpansVolume(points))
        {
            return null;
        }
        if (PointHullShape.TryCreate(points) is { } hull)
        {
            return hull;
        }
        // A sliver too thin for the face walk still gets the engine's sampled hull.
        try
        {
            return new PointCloudShape(points);
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static void AddTriangles(JVector[] points, int[] indices, List<RigidBodyShape> output)
    {
        if (indices.Length < 3)
        {
            return;
        }
        var verts = new Vector3[points.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = points[i].ToN();
        }
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(verts, indices, ignoreDegenerated: true);
        }
        catch (ArgumentException)
        {
            return;
        }
        foreach (var t in TriangleShape.CreateAllShapes(mesh))
        {
            output.Add(t);
        }
    }

    /// <summary>Four points that are not (nearly) coplanar exist among the list.</summary>
    private static bool SpansVolume(JVector[] p)
    {
        if (p.Length < 4)
        {
            return false;
        }
        var a = p[0].ToN();
        var b = a;
        foreach (var q in p)
        {
            if (Vector3.DistanceSquared(a, q.ToN()) > Vector3.DistanceSquared(a, b))
            {
                b = q.ToN();
            }
        }
        float extent = Vector3.Distance(a, b);
        if (extent < 1e-6f)
        {
            return false;
        }
        var ab = Vector3.Normalize(b - a);
        var c = a;
        float cBest = -1f;
        foreach (var q in p)
        {
            float d = Vector3.Cross(q.ToN() - a, ab).LengthSquared();
            if (d > cBest)
            {
                cBest = d;
                c = q.ToN();
            }
        }
        var n = Vector3.Cross(b - a, c - a);
        if (n.Length() < 1e-6f * extent * extent)
        {
            return false;
        }
        n = Vector3.Normalize(n);
        float dBest = 0f;
        foreach (var q in p)
        {
            dBest = MathF.Max(dBest, MathF.Abs(Vector3.Dot(q.ToN() - a, n)));
        }
        return dBest > 1e-5f * extent;
    }
}
