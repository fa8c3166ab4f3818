using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// One triangle of a convex hull under construction, with its unnormalised plane
/// a·x + b·y + c·z + d = 0. The corners are indices into <see cref="points"/>.
/// </summary>
/// <remarks>
/// The point array is held per face rather than in a static, so that hulls built by
/// different hosts (or test runs) never share state. Faces are pooled by <see cref="ConvexHull"/>.
/// </remarks>
internal sealed class Face
{
    public Vector3[] points;
    public int i0;
    public int i1;
    public int i2;
    public float a;
    public float b;
    public float c;
    public float d;

    // The plane in double precision, from which the float fields are rounded, and in which visibility is
    // decided. In single precision the plane offsets and centroids carry errors of about 1e-7 of the
    // coordinates' size; cell corners that lie on one face, kept apart only by tiny offsets, are then
    // misjudged often enough that the centroid filter drops horizon faces and leaves holes.
    private double _a;
    private double _b;
    private double _c;
    private double _d;

    public Face(Vector3[] points, int i0, int i1, int i2)
    {
        this.points = points;
        this.i0 = i0;
        this.i1 = i1;
        this.i2 = i2;
        ComputePlane();
    }

    public Vector3 Centroid => (points[i0] + points[i1] + points[i2]) / 3f;

    /// <summary>No tolerance on purpose: a point on the plane counts as visible.</summary>
    public bool IsVisible(Vector3 p) => IsVisible(p.X, p.Y, p.Z);

    internal bool IsVisible(double x, double y, double z) => _a * x + _b * y + _c * z + _d >= 0.0;

    /// <summary>The centroid in double precision, as the hull's filter tests it.</summary>
    internal void Centroid3(out double x, out double y, out double z)
    {
        Vector3 p0 = points[i0];
        Vector3 p1 = points[i1];
        Vector3 p2 = points[i2];
        x = ((double)p0.X + p1.X + p2.X) / 3.0;
        y = ((double)p0.Y + p1.Y + p2.Y) / 3.0;
        z = ((double)p0.Z + p1.Z + p2.Z) / 3.0;
    }

    public void Flip()
    {
        (i0, i1) = (i1, i0);
        ComputePlane();
    }

    internal void Reset(Vector3[] newPoints, int newI0, int newI1, int newI2)
    {
        points = newPoints;
        i0 = newI0;
        i1 = newI1;
        i2 = newI2;
        ComputePlane();
    }

    private void ComputePlane()
    {
        Vector3 p0 = points[i0];
        Vector3 p1 = points[i1];
        Vector3 p2 = points[i2];
        double x0 = p0.X, y0 = p0.Y, z0 = p0.Z;
        double x1 = p1.X, y1 = p1.Y, z1 = p1.Z;
        double x2 = p2.X, y2 = p2.Y, z2 = p2.Z;
        _a = y0 * (z1 - z2) + y1 * (z2 - z0) + y2 * (z0 - z1);
        _b = z0 * (x1 - x2) + z1 * (x2 - x0) + z2 * (x0 - x1);
        _c = x0 * (y1 - y2) + x1 * (y2 - y0) + x2 * (y0 - y1);
        _d = -(x0 * (y1 * z2 - z1 * y2) + x1 * (z0 * y2 - y0 * z2) + x2 * (y0 * z1 - z0 * y1));
        a = (float)_a;
        b = (float)_b;
        c = (float)_c;
        d = (float)_d;
    }
}
