/*
 * Tests the helpers behind corner jitter: sorting out distinct indices in place, dropping repeated
 * points, and producing repeatable offsets inside the unit ball. UnitBallSequence yields its
 * points one by one from a starting draw, and UnitBallBuffer reads the same points ahead in
 * batches. The buffer is therefore checked against a plain sequence started from an equal draw.
 */
using System.Numerics;

namespace Destruction.Geometry.Tests;

public class CornerJitterTests
{
    /// <summary>
    /// The first list must become 0, 1, 3, 5. The third sits on both sides of multiples of 64 and
    /// ends at 1023, the last value before the sorting path takes over; 1024 and -1 lie just
    /// outside the range.
    /// </summary>
    public static TheoryData<int[]> IndexLists => new()
    {
        { [5, 3, 5, 0, 3, 1, 0] },
        { [] },
        { [63, 64, 0, 127, 64, 1023] },
        // Outside the bitmap's range: the sorting path.
        { [2000, 7, 2000, 1024] },
        { [-1, 4, -1, 0] },
    };

    [Theory]
    [MemberData(nameof(IndexLists))]
    public void DistinctAscendingIsDistinctThenSorted(int[] values)
    {
        var list = new List<int>(values);

        CornerJitter.DistinctAscending(list);

        Assert.Equal(values.Distinct().Order(), list);
    }

    // With no offset a repeat equals the stored value; +0 and -0 are equal as Vector3.Equals has it.
    [Fact]
    public void RepeatsOfStoredValuesAreDropped()
    {
        // The third point equals the first despite its -0, and the fourth repeats the second, so
        // three of five remain, in order of first appearance.
        Vector3[] input = [new(0f, 1f, 2f), new(1f, 1f, 1f), new(-0f, 1f, 2f), new(1f, 1f, 1f), new(3f, 0f, 0f)];
        var output = new List<Vector3>();

        CornerJitter.DedupWithRandom(input, output, [], () => Vector3.Zero);

        Assert.Equal([new(0f, 1f, 2f), new(1f, 1f, 1f), new(3f, 0f, 0f)], output);
    }

    [Fact]
    public void SequencePointsFillTheUnitBallEvenly()
    {
        var sequence = UnitBallSequence.FromDraw(new Vector3(0.25f, -0.5f, 0.125f));
        const int count = 40000;
        int innerHalf = 0;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = sequence.Next();
            Assert.True(p.LengthSquared() <= 1f, $"{p} outside the ball");
            // An even fill puts about 5000 of the 40000 points here; the bounds below admit 4600
            // to 5400.
            innerHalf += p.Length() <= 0.5f ? 1 : 0;
            sum += p;
        }

        // A ball of half the radius holds an eighth of the volume.
        Assert.InRange(innerHalf / (double)count, 0.115, 0.135);
        // An even fill balances around the origin, so a mean far from it reveals a lopsided
        // sequence that the radius count would miss.
        Assert.True((sum / count).Length() < 0.02f, $"mean {sum / count}");
    }

    [Fact]
    public void SequenceRepeatsForTheSameDrawOnly()
    {
        var a = UnitBallSequence.FromDraw(new Vector3(0.1f, 0.2f, 0.3f));
        var b = UnitBallSequence.FromDraw(new Vector3(0.1f, 0.2f, 0.3f));
        // The next float above 0.3 is the smallest possible change of the draw, and it must still
        // alter the first point.
        var c = UnitBallSequence.FromDraw(new Vector3(0.1f, 0.2f, MathF.BitIncrement(0.3f)));

        Vector3 first = a.Next();
        Assert.Equal(first, b.Next());
        Assert.NotEqual(first, c.Next());
    }

    // The dedup reads offsets ahead in batches; a batch boundary must not skip or repeat a point.
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void BufferedPointsFollowTheSequenceOneByOne(int take)
    {
        var single = UnitBallSequence.FromDraw(new Vector3(0.3f, -0.1f, 0.7f));
        var buffer = new UnitBallBuffer();
        buffer.Reset(UnitBallSequence.FromDraw(new Vector3(0.3f, -0.1f, 0.7f)));
        var random = new Random(take);
        for (int round = 0; round < 20; round++)
        {
            // Peek does not consume: points beyond those passed to Advance must come again in the
            // next round.
            ReadOnlySpan<Vector3> next = buffer.Peek(take);
            // The upper bound of Next is exclusive, so a round may use anything from no points to
            // the whole batch.
            int used = random.Next(take + 1);
            for (int i = 0; i < used; i++)
            {
                Assert.Equal(single.Next(), next[i]);
            }

            buffer.Advance(used);
        }
    }
}
