using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>One texture of a terrain's surface, repeated every <see cref="TileSize"/> world units.</summary>
[CopiedByValue]
public sealed class TerrainLayer
{
    public Texture2D? DiffuseTexture { get; set; }

    public Vector2 TileSize { get; set; } = Vector2.One;
}

/// <summary>
/// What a terrain is built from: its size, a square grid of heights from 0 to 1, and its texture layers.
/// </summary>
/// <remarks>
/// Without <see cref="Heights"/> the grid is smooth noise (<see cref="NoiseScale"/> samples per world unit,
/// offset by <see cref="Seed"/>), flattened towards 0 over the first <see cref="FlatRows"/> rows so a track can
/// start on level ground. The layers mix by height: with n layers, layer i shows most around the height i / (n − 1)
/// of the range and blends into its neighbours, so the first layer lines the hollows and the last the tops.
/// </remarks>
[CopiedByValue]
public sealed class TerrainData
{
    private TerrainLayer[] _layers = [];
    private int _resolution = 33;
    private Vector3 _size = new(100f, 10f, 100f);
    private float[]? _heights;
    private float _noiseScale = 0.05f;
    private int _seed;
    private int _flatRows;

    /// <summary>Width (x), height range (y) and depth (z) in world units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value.X);
            ArgumentOutOfRangeException.ThrowIfNegative(value.Y);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value.Z);
            _size = value;
            Version++;
        }
    }

    /// <summary>Samples per side, at least 2.</summary>
    public int Resolution
    {
        get => _resolution;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 2);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 513);
            _resolution = value;
            Version++;
        }
    }

    /// <summary>Heights row by row (rows along z), <see cref="Resolution"/> squared of them; null for noise.</summary>
    public float[]? Heights
    {
        get => _heights;
        set
        {
            _heights = value;
            Version++;
        }
    }

    public float NoiseScale
    {
        get => _noiseScale;
        set
        {
            _noiseScale = value;
            Version++;
        }
    }

    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            Version++;
        }
    }

    public int FlatRows
    {
        get => _flatRows;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _flatRows = value;
            Version++;
        }
    }

    /// <summary>Grows with every change, so a renderer knows to rebuild (a changed array of heights needs the property set again).</summary>
    public int Version { get; private set; }

    public TerrainLayer[] Layers
    {
        get => _layers;
        set
        {
            _layers = value ?? [];
            Version++;
        }
    }

    /// <summary>The height grid, [row, column], each 0 to 1.</summary>
    public float[,] GetHeights()
    {
        int n = _resolution;
        var h = new float[n, n];
        if (_heights is { } given)
        {
            if (given.Length != n * n)
            {
                throw new InvalidOperationException($"The terrain has {given.Length} heights; a resolution of {n} needs {n * n}.");
            }
            for (int r = 0; r < n; r++)
            {
                for (int c = 0; c < n; c++)
                {
                    h[r, c] = Math.Clamp(given[(r * n) + c], 0f, 1f);
                }
            }
            return h;
        }
        for (int r = 0; r < n; r++)
        {
            float flat = _flatRows > 0 ? Math.Clamp((float)r / _flatRows, 0f, 1f) : 1f;
            for (int c = 0; c < n; c++)
            {
                float x = (_size.X * c / (n - 1) * _noiseScale) + _seed;
                float z = _size.Z * r / (n - 1) * _noiseScale;
                h[r, c] = PerlinNoise.Sample(x, z) * flat;
            }
        }
        return h;
    }

    /// <summary>How much each layer (one per weight) shows at a height of 0 to 1; the shares add up to 1.</summary>
    public static void LayerWeights(float height, Span<float> weights)
    {
        int n = weights.Length;
        if (n == 0)
        {
            return;
        }
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        float at = Math.Clamp(height, 0f, 1f) * (n - 1);
        for (int i = 0; i < n; i++)
        {
            weights[i] = MathF.Max(0f, 1f - MathF.Abs(at - i));
        }
    }
}
