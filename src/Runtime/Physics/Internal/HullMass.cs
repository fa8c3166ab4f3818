using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// Volume, centre and inertia of the convex hull of a point set at unit density, from the hull's own faces.
/// </summary>
/// <remarks>
/// The hull is grown one point at a time (a handful of points: a shard has a few dozen), and the solid is summed
/// as tetrahedra from the origin to each outward face. The inertia is about the origin of the points' frame,
/// which is what the engine adds up over a body's shapes.
/// </remarks>
internal static class HullMass
{
    /// <summary>Mass properties of a solid at unit density; <see cref="Inertia"/> is about the frame's origin.</summary>
    public readonly record struct Properties(double Volume, Vector3 Center, Matrix4x4 Inertia);

    /// <summary>
    /// The hull's properties, or null when the points span no volume at the scale of their extent or rounding
    /// among nearly coincident points leaves no closed hull.
    /// </summary>
    public static Properties? Compute(ReadOnlySpan<Vector3> points)
    {
        var hull = Scratch ??= new HullBuffers();
        if (!hull.Build(points))
        {
            return null;
        }
        return Integrate(points, hull.Faces.AsSpan(0, 3 * hull.FaceCount));
    }

    // A shard builds its collider once and rarely, so this code seldom runs long enough for the runtime to
    // optimise it; plain arrays, reused per thread, keep it quick from the first call.
    [ThreadStatic] private static HullBuffers? Scratch;

    private sealed class HullBuffers
    {
        // Face f is the triangle Faces[3f..3f+2]; its plane (unit normal, offset) is Planes[f].
        public int[] Faces = new int[3 * 64];
        public Vector4[] Planes = new Vector4[64];
        public int FaceCount;
        private int[] _visible = new int[64];
        private int[] _horizon = new int[128];
        private bool[] _used = new bool[64];

        /// <summary>Outward-wound triangles of the hull of <paramref name="p"/>; false when it is flat or a point.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Build(ReadOnlySpan<Vector3> p)
        {
            FaceCount = 0;
            if (p.Length < 4)
            {
                return false;
            }
            // First corner: lowest x; then the point farthest from it, from that line, and from that plane.
            int i0 = 0;
            for (int i = 1; i < p.Length; i++)
            {
                if (p[i].X < p[i0].X)
                {
                    i0 = i;
                }
            }
            int i1 = i0;
            float best = 0f;
            for (int i = 0; i < p.Length; i++)
            {
                float d = Vector3.DistanceSquared(p[i], p[i0]);
                if (d > best)
                {
                    best = d;
                    i1 = i;
                }
            }
            float extent = MathF.Sqrt(best);
            if (extent < 1e-6f)
            {
                return false;
            }
            float eps = 1e-5f * extent;
            var axis = (p[i1] - p[i0]) / extent;
            int i2 = i0;
            best = 0f;
            for (int i = 0; i < p.Length; i++)
            {
                float d = Vector3.Cross(p[i] - p[i0], axis).LengthSquared();
                if (d > best)
                {
                    best = d;
                    i2 = i;
                }
            }
            if (MathF.Sqrt(best) <= eps)
            {
                return false;
            }
            var normal = Vector3.Normalize(Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]));
            int i3 = i0;
            best = 0f;
            for (int i = 0; i < p.Length; i++)
            {
                float d = MathF.Abs(Vector3.Dot(p[i] - p[i0], normal));
                if (d > best)
                {
                    best = d;
                    i3 = i;
                }
            }
            if (best <= eps)
            {
                return false;
            }
            if (Vector3.Dot(p[i3] - p[i0], normal) > 0f)
            {
                // Keep the base wound so that its normal faces away from the fourth corner.
                (i1, i2) = (i2, i1);
            }
            AddFace(p, i0, i1, i2);
            AddFace(p, i0, i3, i1);
            AddFace(p, i1, i3, i2);
            AddFace(p, i2, i3, i0);

            for (int k = 0; k < p.Length; k++)
            {
                if (k == i0 || k == i1 || k == i2 || k == i3)
                {
                    continue;
                }
                var q = new Vector4(p[k], 1f);
                if (_visible.Length < FaceCount)
                {
                    _visible = new int[2 * FaceCount];
                }
                int visibleCount = 0;
                for (int f = 0; f < FaceCount; f++)
                {
                    if (Vector4.Dot(Planes[f], q) > eps)
                    {
                        _visible[visibleCount++] = f;
                    }
                }
                if (visibleCount == 0)
                {
                    continue;
                }
                // Edges of the visible region that no other visible face shares, kept in their face's winding.
                if (_horizon.Length < 6 * visibleCount)
                {
                    _horizon = new int[12 * visibleCount];
                }
                int edges = 0;
                for (int v = 0; v < visibleCount; v++)
                {
                    int f = 3 * _visible[v];
                    int a = Faces[f], b = Faces[f + 1], c = Faces[f + 2];
                    edges = AddEdge(edges, a, b);
                    edges = AddEdge(edges, b, c);
                    edges = AddEdge(edges, c, a);
                }
                // Each visible face gives way to the last face, from the highest index down.
                for (int v = visibleCount - 1; v >= 0; v--)
                {
                    int f = _visible[v];
                    int last = FaceCount - 1;
                    Faces[3 * f] = Faces[3 * last];
                    Faces[(3 * f) + 1] = Faces[(3 * last) + 1];
                    Faces[(3 * f) + 2] = Faces[(3 * last) + 2];
                    Planes[f] = Planes[last];
                    FaceCount = last;
                }
                for (int e = 0; e < edges; e++)
                {
                    AddFace(p, _horizon[2 * e], _horizon[(2 * e) + 1], k);
                }
                if (FaceCount > 2 * p.Length)
                {
                    // More triangles than any hull of these points has: rounding among near-coincident points
                    // made faces see past a sliver and stack up, and each further point would multiply them.
                    return false;
                }
            }
            return IsClosed();
        }

        // A closed surface over V corners has exactly 2V - 4 triangles; rounding among near-coplanar corners
        // can leave overlapping faces instead, whose sum is not the solid's (the caller then falls back to a
        // sampled hull).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool IsClosed()
        {
            int count = 0;
            for (int i = 0; i < 3 * FaceCount; i++)
            {
                count = Math.Max(count, Faces[i] + 1);
            }
            if (_used.Length < count)
            {
                _used = new bool[count];
            }
            var used = _used.AsSpan(0, count);
            used.Clear();
            int corners = 0;
            for (int i = 0; i < 3 * FaceCount; i++)
            {
                if (!used[Faces[i]])
                {
                    used[Faces[i]] = true;
                    corners++;
                }
            }
            return FaceCount == (2 * corners) - 4;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddFace(ReadOnlySpan<Vector3> p, int a, int b, int c)
        {
            var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            float len = n.Length();
            // A sliver face gets a zero plane: nothing counts as above it, as nothing measurably is.
            n = len > 0f ? n / len : Vector3.Zero;
            if (Planes.Length == FaceCount)
            {
                Array.Resize(ref Planes, 2 * FaceCount);
                Array.Resize(ref Faces, 6 * FaceCount);
            }
            Faces[3 * FaceCount] = a;
            Faces[(3 * FaceCount) + 1] = b;
            Faces[(3 * FaceCount) + 2] = c;
            Planes[FaceCount] = new Vector4(n, -Vector3.Dot(n, p[a]));
            FaceCount++;
        }

        // The edge (u, v) joins the horizon unless its twin (v, u) is there already: then both go, the
        // twin's place taken by the last edge.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int AddEdge(int count, int u, int v)
        {
            for (int e = 0; e < count; e++)
            {
                if (_horizon[2 * e] == v && _horizon[(2 * e) + 1] == u)
                {
                    _horizon[2 * e] = _horizon[2 * (count - 1)];
                    _horizon[(2 * e) + 1] = _horizon[(2 * (count - 1)) + 1];
                    return count - 1;
                }
            }
            _horizon[2 * count] = u;
            _horizon[(2 * count) + 1] = v;
            return count + 1;
        }
    }

    /// <summary>Sums the tetrahedra spanned by the origin and each face (divergence form, so the origin may lie anywhere).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Properties? Integrate(ReadOnlySpan<Vector3> p, ReadOnlySpan<int> faces)
    {
        double volume = 0.0;
        double cx = 0.0, cy = 0.0, cz = 0.0;
        // Second moments: the integrals of xx, yy, zz, xy, yz, zx over the solid.
        double xx = 0.0, yy = 0.0, zz = 0.0, xy = 0.0, yz = 0.0, zx = 0.0;
        for (int f = 0; f + 2 < faces.Length; f += 3)
        {
            var a = p[faces[f]];
            var b = p[faces[f + 1]];
            var c = p[faces[f + 2]];
            double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z, qx = c.X, qy = c.Y, qz = c.Z;
            // Six times the signed volume of the tetrahedron (origin, a, b, c).
            double det = (ax * ((by * qz) - (bz * qy))) - (ay * ((bx * qz) - (bz * qx))) + (az * ((bx * qy) - (by * qx)));
            volume += det / 6.0;
            cx += det * (ax + bx + qx) / 24.0;
            cy += det * (ay + by + qy) / 24.0;
            cz += det * (az + bz + qz) / 24.0;
            // Over a tetrahedron with a corner at the origin: integral of u v = det / 120 (sum u_i v_i + sum_i u_i sum_j v_j).
            xx += det * Moment(ax, bx, qx, ax, bx, qx);
            yy += det * Moment(ay, by, qy, ay, by, qy);
            zz += det * Moment(az, bz, qz, az, bz, qz);
            xy += det * Moment(ax, bx, qx, ay, by, qy);
            yz += det * Moment(ay, by, qy, az, bz, qz);
            zx += det * Moment(az, bz, qz, ax, bx, qx);
        }
        if (!(volume > 0.0) || !double.IsFinite(volume))
        {
            return null;
        }
        Debug.Assert(xx >= 0.0 && yy >= 0.0 && zz >= 0.0, "second moments of a solid are positive");
        var center = new Vector3((float)(cx / volume), (float)(cy / volume), (float)(cz / volume));
        var inertia = new Matrix4x4(
            (float)(yy + zz), (float)-xy, (float)-zx, 0f,
            (float)-xy, (float)(zz + xx), (float)-yz, 0f,
            (float)-zx, (float)-yz, (float)(xx + yy), 0f,
            0f, 0f, 0f, 1f);
        return new Properties(volume, center, inertia);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Moment(double u0, double u1, double u2, double v0, double v1, double v2)
        => ((u0 * v0) + (u1 * v1) + (u2 * v2) + ((u0 + u1 + u2) * (v0 + v1 + v2))) / 120.0;
}
