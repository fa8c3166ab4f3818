/*
 * Simulates one seeded scene twice, each time in a new host, and requires the final poses to match
 * to the last bit. BuildScene returns the bodies in creation order, Run1000 steps them, and
 * PoseHash reduces positions and rotations to one string. That order is part of the hash, so both
 * runs must build the scene alike.
 */
using System.Numerics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

public class RepeatabilityTests
{
    /// <summary>A pile of boxes and spheres with hinged chains, all from one seed.</summary>
    private static (Host Host, List<Rigidbody> Bodies) BuildScene(int seed)
    {
        var host = NewHost(seed);
        Ground(host);
        var bodies = new List<Rigidbody>();
        var random = new Random(seed);
        for (int i = 0; i < 100; i++)
        {
            // Heights climb by 0.6 per body, from 1 to 60.4, so the pile keeps receiving new
            // impacts as it falls.
            var pos = new Vector3((float)(random.NextDouble() * 6 - 3), 1f + (i * 0.6f), (float)(random.NextDouble() * 6 - 3));
            bodies.Add(i % 3 == 0 ? Sphere(host, pos, 0.4f) : Box(host, pos, 0.8f));
        }
        for (int chain = 0; chain < 4; chain++)
        {
            Rigidbody? previous = null;
            for (int link = 0; link < 5; link++)
            {
                var rb = Box(host, new Vector3(-6f + (chain * 4f) + (link * 0.6f), 8f, 6f), 0.5f, name: $"link{chain}.{link}");
                if (previous is null)
                {
                    // The first link is kinematic and holds up the chain hinged to it.
                    rb.IsKinematic = true;
                }
                else
                {
                    var h = rb.SceneObject.AddComponent<HingeJoint>();
                    h.ConnectedBody = previous;
                    // Links start 0.6 apart, so -0.3 puts the hinge midway between this link and
                    // the previous one.
                    h.Anchor = new Vector3(-0.3f, 0f, 0f);
                    h.Axis = Vector3.UnitZ;
                }
                bodies.Add(rb);
                previous = rb;
            }
        }
        return (host, bodies);
    }

    private static string PoseHash(List<Rigidbody> bodies)
    {
        // HashCode takes a random seed per process, so only hashes from the same test run can be
        // compared.
        var hash = new HashCode();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var r = b.Transform.Rotation;
            hash.Add(BitConverter.SingleToInt32Bits(p.X));
            hash.Add(BitConverter.SingleToInt32Bits(p.Y));
            hash.Add(BitConverter.SingleToInt32Bits(p.Z));
            hash.Add(BitConverter.SingleToInt32Bits(r.X));
            hash.Add(BitConverter.SingleToInt32Bits(r.Y));
            hash.Add(BitConverter.SingleToInt32Bits(r.Z));
            hash.Add(BitConverter.SingleToInt32Bits(r.W));
        }
        return hash.ToHashCode().ToString("X8");
    }

    private static string Run1000(int seed)
    {
        var (host, bodies) = BuildScene(seed);
        using (host)
        {
            Run(host, 1000);
            // Read while the host is still alive, before the using block disposes it.
            return PoseHash(bodies);
        }
    }

    [Fact]
    public void SameSeedGivesTheSamePosesAfterAThousandSteps()
    {
        string first = Run1000(11);
        string second = Run1000(11);
        Assert.True(first == second, $"pose hashes differ: first run {first}, second run {second}");
    }
}
