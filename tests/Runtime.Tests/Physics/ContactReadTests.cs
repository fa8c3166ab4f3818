using Ridgeflip.Runtime.Physics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>
/// With the engine's workers awake, whether pairs already in contact still touch is read on the workers before the
/// main thread reads the rest. The engine steps on one thread here, so the two ways can be compared to the bit.
/// </summary>
public class ContactReadTests
{
    [Theory]
    [InlineData(false)] // two engine steps a fixed step: a pair's touch carries from the first to the second
    [InlineData(true)]
    public void Poses_and_collision_events_are_the_same_to_the_bit_with_the_reads_split(bool engineSubsteps)
    {
        var (split, splitBodies) = PairTableTests.Pile(150, PairTable.StartSlots);
        var (whole, wholeBodies) = PairTableTests.Pile(150, PairTable.StartSlots);
        using (split)
        using (whole)
        {
            split.Physics.Contacts.AlwaysSplit = true;
            split.Physics.EngineSubsteps = engineSubsteps;
            whole.Physics.EngineSubsteps = engineSubsteps;
            int events = 0;
            for (int frame = 0; frame < 300; frame++)
            {
                split.Step(Step);
                whole.Step(Step);
                string a = PairTableTests.Frame(split, splitBodies);
                string b = PairTableTests.Frame(whole, wholeBodies);
                Assert.True(a == b, $"frame {frame}: {PairTableTests.FirstDifference(a, b, splitBodies.Count)}");
                events += a.Count(ch => ch == '<');
            }
            Assert.True(events > 150, $"only {events} collision events");
            Assert.True(split.Physics.Contacts.Counts.Pairs > 100, "few pairs in contact at the end");
        }
    }
}
