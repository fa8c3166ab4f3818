namespace Ridgeflip.Runtime;

/// <summary>Two-dimensional gradient noise with output about 0 to 1, smooth and repeatable.</summary>
public static class PerlinNoise
{
    // A fixed permutation keeps the noise the same across runs and machines.
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            order[i] = (byte)i;
        }
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++)
        {
            p[i] = order[i & 255];
        }
        return p;
    }

    /// <summary>Noise at (x, y); about 0.5 at integer points, within about 0 to 1 elsewhere.</summary>
    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x);
        int yi = (int)MathF.Floor(y);
        float xf = x - xi;
        float yf = y - yi;
        xi &= 255;
        yi &= 255;
        float u = Fade(xf);
        float v = Fade(yf);
        int aa = Perm[Perm[xi] + yi];
        int ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi];
        int bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // The raw value lies within [-1, 1]; map it onto [0, 1].
        float n = Lerp(x1, x2, v) * 0.5f + 0.5f;
        return Math.Clamp(n, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
