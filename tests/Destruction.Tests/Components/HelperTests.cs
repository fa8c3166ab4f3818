/*
 * Checks RangedInt and DestructionHelper: drawing and clamping within a range, finding scripts by
 * interface, and dropping duplicates from collections. RangedInt treats its upper bound in two
 * ways, since Random stops below it while Clamp can return it. Tests that draw random numbers pass
 * a seeded GameRandom, so their results repeat from run to run.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

public sealed class HelperTests
{
    /// <summary>
    /// With 300 draws over at most three values, missing one is practically impossible. Equal
    /// bounds would leave an empty range, and the draw then yields the minimum.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new[] { 2 })]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(0, 0, new[] { 0 })]
    public void RangedIntRandomDrawsFromMinInclusiveToMaxExclusive(int min, int max, int[] expected)
    {
        var random = new GameRandom(3);
        var range = new RangedInt(min, max);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 300; i++)
        {
            seen.Add(range.Random(random));
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Clamp(9) on (2, 5) gives 5, a value Random on the same range does not produce.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void RangedIntClampKeepsBothBounds(int input, int expected)
        => Assert.Equal(expected, new RangedInt(2, 5).Clamp(input));

    [Fact]
    public void GetInterfacesRefusesAClassType()
    {
        using var host = DestructionFixtures.NewHost();
        var obj = host.CreateObject("o");
        // The type argument is checked at run time, so a class type compiles and fails on the
        // call.
        var ex = Assert.Throws<InvalidOperationException>(() => DestructionHelper.GetInterfaces<Trigger>(obj));
        Assert.Equal("Specified type is not an interface!", ex.Message);
    }

    [Fact]
    public void GetInterfacesReturnsScriptsInComponentOrder()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);
        // Added after the fracture component, so it must come second in the result.
        var extra = box.AddComponent<RecordingDestructable>();
        var found = DestructionHelper.GetInterfaces<IDestructable>(box.SceneObject);
        Assert.Equal(new IDestructable[] { box, extra }, found);
        // No match yields an empty collection, not null.
        Assert.Empty(DestructionHelper.GetInterfaces<IDisposable>(box.SceneObject));
    }

    /// <summary>
    /// The second 3 and the second 1 are dropped, and the rest is not sorted.
    /// </summary>
    [Fact]
    public void DedupCollectionKeepsFirstSeenOrder()
        => Assert.Equal([3, 1, 2], DestructionHelper.DedupCollection([3, 1, 3, 2, 1]));

    [Fact]
    public void DedupCollectionWithRandomMovesEveryVectorSlightlyInOrder()
    {
        var random = new GameRandom(11);
        Assert.Empty(DestructionHelper.DedupCollectionWithRandom([], random));
        var input = Enumerable.Range(0, 20).Select(i => new Vector3(i, -i, i * 0.5f)).ToList();
        var output = DestructionHelper.DedupCollectionWithRandom(input, random);
        Assert.Equal(input.Count, output.Count);
        for (int i = 0; i < input.Count; i++)
        {
            // Coordinates up to 20 round to about 2e-6, on top of the offset.
            Assert.InRange(Vector3.Distance(input[i], output[i]), 0f, 0.0001f + 4e-6f);
        }
        // Neighbouring inputs are 1.5 apart, so offsets this small cannot make two of them meet.
        Assert.Equal(output.Count, output.Distinct().Count());
    }

    /// <summary>
    /// The comparer also returns one hash for all vectors, because hash-based lookup tests equality
    /// just between entries whose hashes match.
    /// </summary>
    [Fact]
    public void DedupCollectionWithRandomUsesTheGivenComparer()
    {
        // A comparer that calls every vector equal keeps only the first one.
        var all = EqualityComparer<Vector3>.Create((_, _) => true, _ => 0);
        var output = DestructionHelper.DedupCollectionWithRandom([Vector3.One, Vector3.Zero, Vector3.UnitX], all, new GameRandom(1));
        Assert.Single(output);
        // The kept vector is offset too; the factor 1.0001 leaves room for rounding.
        Assert.InRange(Vector3.Distance(Vector3.One, output[0]), 0f, 0.0001f * 1.0001f);
    }
}
