using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A growing list of world-space triangle corners with texture coordinates and lit colours, laid out as
/// the window's renderer uploads them (three floats, two floats and four bytes per corner).
/// </summary>
public sealed class VertexBuffer
{
    private float[] _positions = new float[3 * 1024];
    private float[] _uvs = new float[2 * 1024];
    private byte[] _colors = new byte[4 * 1024];

    public int Count { get; private set; }

    public ReadOnlySpan<float> Positions => _positions.AsSpan(0, 3 * Count);

    public ReadOnlySpan<float> Uvs => _uvs.AsSpan(0, 2 * Count);

    public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, 4 * Count);

    public void Clear() => Count = 0;

    public Vector3 PositionAt(int i) => new(_positions[3 * i], _positions[(3 * i) + 1], _positions[(3 * i) + 2]);

    public Color ColorAt(int i) => Color.FromBytes(_colors[4 * i], _colors[(4 * i) + 1], _colors[(4 * i) + 2], _colors[(4 * i) + 3]);

    public void Add(Vector3 p, Vector2 uv, Color c)
    {
        if (Count == _positions.Length / 3)
        {
            Grow(Count * 2);
        }
        int i = Count++;
        _positions[3 * i] = p.X;
        _positions[(3 * i) + 1] = p.Y;
        _positions[(3 * i) + 2] = p.Z;
        _uvs[2 * i] = uv.X;
        _uvs[(2 * i) + 1] = uv.Y;
        _colors[4 * i] = Color.ToByte(c.R);
        _colors[(4 * i) + 1] = Color.ToByte(c.G);
        _colors[(4 * i) + 2] = Color.ToByte(c.B);
        _colors[(4 * i) + 3] = Color.ToByte(c.A);
    }

    /// <summary>Appends the corners of another buffer (a cached, already lit mesh).</summary>
    public void AddRange(VertexBuffer other)
    {
        if (Count + other.Count > _positions.Length / 3)
        {
            Grow(Math.Max(Count * 2, Count + other.Count));
        }
        other.Positions.CopyTo(_positions.AsSpan(3 * Count));
        other.Uvs.CopyTo(_uvs.AsSpan(2 * Count));
        other.Colors.CopyTo(_colors.AsSpan(4 * Count));
        Count += other.Count;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _positions, 3 * capacity);
        Array.Resize(ref _uvs, 2 * capacity);
        Array.Resize(ref _colors, 4 * capacity);
    }
}
