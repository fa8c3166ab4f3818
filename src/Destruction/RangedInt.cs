namespace Destruction.Standard;

/// <summary>An integer range for scene settings, such as the number of shards of a fracture.</summary>
[Ridgeflip.Runtime.CopiedByValue]
public sealed class RangedInt
{
    public int min = 1;
    public int max = 10;

    public RangedInt()
    {
    }

    public RangedInt(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public int Min => min;

    public int Max => max;

    /// <summary>
    /// A uniform draw from <see cref="min"/> inclusive to <see cref="max"/> exclusive; <see cref="min"/> when
    /// the two are equal (or the range is empty), so (2, 5) gives 2, 3 or 4.
    /// </summary>
    public int Random(Ridgeflip.Runtime.GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(min, max);
    }

    /// <summary>The input held inside [min, max], both bounds inclusive.</summary>
    public int Clamp(int input) => input < min ? min : input > max ? max : input;

    public override string ToString() => $"[{min}, {max})";
}
