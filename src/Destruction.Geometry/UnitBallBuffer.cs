using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// The points of a <see cref="UnitBallSequence"/> drawn ahead in batches, so that a consumer can look at
/// the next few, use some and leave the rest for later: exactly the order of calling Next one at a time.
/// </summary>
internal sealed class UnitBallBuffer
{
    private const int Batch = 64;
    private Vector3[] _points = new Vector3[Batch];
    private int _read;
    private int _count;
    private UnitBallSequence _sequence;

    /// <summary>Starts over from <paramref name="sequence"/>; points drawn ahead from the old one are dropped.</summary>
    public void Reset(UnitBallSequence sequence)
    {
        _sequence = sequence;
        _read = 0;
        _count = 0;
    }

    /// <summary>The next <paramref name="count"/> points, not yet consumed.</summary>
    public ReadOnlySpan<Vector3> Peek(int count)
    {
        int available = _count - _read;
        if (available < count)
        {
            int size = Math.Max(count, Batch);
            if (_points.Length < size)
            {
                var grown = new Vector3[Math.Max(size, 2 * _points.Length)];
                Array.Copy(_points, _read, grown, 0, available);
                _points = grown;
            }
            else
            {
                Array.Copy(_points, _read, _points, 0, available);
            }

            _sequence.NextBatch(_points.AsSpan(available, size - available));
            _read = 0;
            _count = size;
        }

        return _points.AsSpan(_read, count);
    }

    /// <summary>Consumes the first <paramref name="count"/> points of the last <see cref="Peek"/>.</summary>
    public void Advance(int count)
    {
        _read += count;
    }
}
