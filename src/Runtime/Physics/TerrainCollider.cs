using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A static height field: a grid of heights from 0 to 1, scaled to <see cref="Size"/>, with its corner at
/// the object's origin; rows run along z, columns along x.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[,] _heights = new float[0, 0];
    private Vector3 _size = new(100f, 10f, 100f);

    public Vector3 Size => _size;

    public int Rows => _heights.GetLength(0);

    public int Columns => _heights.GetLength(1);

    /// <summary>Replaces the height field; at least two rows and two columns make a surface.</summary>
    public void SetHeights(float[,] heights, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(heights);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.X);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size.Z);
        _heights = (float[,])heights.Clone();
        _size = size;
        MarkShapeDirty();
    }

    /// <summary>The surface height above the object's origin at local (x, z), bilinear between samples.</summary>
    public float SampleHeight(float x, float z)
    {
        if (Rows < 2 || Columns < 2)
        {
            return 0f;
        }
        float fx = Math.Clamp(x / _size.X, 0f, 1f) * (Columns - 1);
        float fz = Math.Clamp(z / _size.Z, 0f, 1f) * (Rows - 1);
        int cx = Math.Min((int)fx, Columns - 2);
        int cz = Math.Min((int)fz, Rows - 2);
        float tx = fx - cx;
        float tz = fz - cz;
        float h0 = float.Lerp(_heights[cz, cx], _heights[cz, cx + 1], tx);
        float h1 = float.Lerp(_heights[cz + 1, cx], _heights[cz + 1, cx + 1], tx);
        return float.Lerp(h0, h1, tz) * _size.Y;
    }

    internal override bool IsTriangleSoup => true;

    internal override void BuildShapes(in ShapeFrame frame, bool forDynamicBody, List<RigidBodyShape> output)
    {
        if (Rows < 2 || Columns < 2)
        {
            return;
        }
        var points = new JVector[Rows * Columns];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                points[(r * Columns) + c] = frame.Point(Sample(r, c) + Center).ToJ();
            }
        }
        HullShapes.AddTriangles(points, GridTriangles(), output);
    }

    internal override ShapeDescription DescribeShape(Vector3 scale)
    {
        var list = new List<Vector3>();
        foreach (int i in GridTriangles())
        {
            list.Add((Sample(i / Columns, i % Columns) + Center) * scale);
        }
        return new(ColliderShapeKind.Terrain, _size, Vector3.Zero, Quaternion.Identity, list);
    }

    private Vector3 Sample(int row, int column) => new(
        _size.X * column / (Columns - 1),
        _heights[row, column] * _size.Y,
        _size.Z * row / (Rows - 1));

    // Two triangles per cell, wound so that their faces point up.
    private int[] GridTriangles()
    {
        if (Rows < 2 || Columns < 2)
        {
            return [];
        }
        var tris = new int[(Rows - 1) * (Columns - 1) * 6];
        int k = 0;
        for (int r = 0; r < Rows - 1; r++)
        {
            for (int c = 0; c < Columns - 1; c++)
            {
                int i00 = (r * Columns) + c;
                int i01 = i00 + 1;
                int i10 = i00 + Columns;
                int i11 = i10 + 1;
                tris[k++] = i00;
                tris[k++] = i10;
                tris[k++] = i01;
                tris[k++] = i01;
                tris[k++] = i10;
                tris[k++] = i11;
            }
        }
        return tris;
    }
}
