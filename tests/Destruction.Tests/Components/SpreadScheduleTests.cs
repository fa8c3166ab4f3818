/*
 * Pins how SpreadSchedule divides a number of seeds into steps, first as a computed list of cuts
 * and then through the counters that hand out one seed at a time.
 */
namespace Destruction.Standard.Tests.Components;

public class SpreadScheduleTests
{
    [Theory]
    [InlineData(10, 2, new[] { 2, 2, 2, 2, 1, 1 })]
    [InlineData(10, 5, new[] { 5, 3, 1, 1 })]
    [InlineData(2, 2, new[] { 1, 1 })]
    [InlineData(1, 2, new[] { 1 })]
    [InlineData(0, 2, new int[0])]
    public void StepsCutMinOfPerFrameAndHalfTheRemainder(int seeds, int perFrame, int[] expected)
    {
        // Half is rounded up: 10 seeds at 5 give 5, then 3 of 5, 1 of 2 and 1 of 1.
        Assert.Equal(expected, SpreadSchedule.CutsPerStep(seeds, perFrame));
    }

    [Fact]
    public void SeedsAreHandedOutOnceInOrder()
    {
        int current = 0, remaining = 7, cut = 0;
        var taken = new List<int>();
        while (remaining > 0)
        {
            // The cut count covers one step, so it restarts here while current and remaining carry
            // over.
            cut = 0;
            while (SpreadSchedule.TryTakeNext(ref current, ref remaining, ref cut, 3, out int seed))
            {
                taken.Add(seed);
            }
        }

        Assert.Equal(Enumerable.Range(0, 7), taken);
    }
}
