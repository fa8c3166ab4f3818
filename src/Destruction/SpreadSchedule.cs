namespace Destruction.Standard;

/// <summary>
/// How the spread mode hands out seeds step by step. The box fracture's timed routine is expected to
/// keep <c>currentShard</c>, <c>remainingShards</c> and a per-step counter, call
/// <see cref="TryTakeNext"/> until it returns false, cutting the returned seed each time, and end the
/// fracture on the first step that starts with no seeds left.
/// </summary>
/// <remarks>
/// The bound min(shardsPerFrame, remainingShards) is evaluated before each cut while remainingShards
/// shrinks, so a step cuts min(shardsPerFrame, ⌈r / 2⌉) seeds where r is the count at the step's start:
/// 10 seeds at 2 per frame go 2, 2, 2, 2, 1, 1.
/// </remarks>
public static class SpreadSchedule
{
    public static bool TryTakeNext(ref int currentShard, ref int remainingShards, ref int cutThisStep, int shardsPerFrame, out int seedIndex)
    {
        if (cutThisStep >= Math.Min(shardsPerFrame, remainingShards))
        {
            seedIndex = -1;
            return false;
        }

        seedIndex = currentShard;
        currentShard++;
        remainingShards--;
        cutThisStep++;
        return true;
    }

    /// <summary>Cells cut in each step before the ending step, from the same loop as the routine.</summary>
    public static List<int> CutsPerStep(int seedCount, int shardsPerFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seedCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(shardsPerFrame);
        var steps = new List<int>();
        int currentShard = 0;
        int remainingShards = seedCount;
        while (remainingShards > 0)
        {
            int cut = 0;
            while (TryTakeNext(ref currentShard, ref remainingShards, ref cut, shardsPerFrame, out _))
            {
            }

            steps.Add(cut);
        }

        return steps;
    }
}
