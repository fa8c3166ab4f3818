/*
 * Runs the same seeded pile of bodies in two hosts that differ only in the slot count of the
 * engine's pair table, and requires poses and collision events to match to the bit. `Pile` sizes
 * the table while the world is empty and then fills it. After each step `Frame` turns the result
 * into text and empties the recorders, so it must be called exactly once per host and step.
 * `FirstDifference` names the first mismatch for the failure message. A separate test covers the
 * starting size and the refused resize.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip.Runtime.Physics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>
/// The engine's table of candidate pairs starts small. The pairs it holds are visited in another order than in
/// the engine's own table, so the same scene is run both ways, frame by frame.
/// </summary>
public class PairTableTests
{
    private const int EngineSlots = 16384;

    [Fact]
    public void A_new_world_starts_with_the_small_table_and_only_an_empty_one_is_resized()
    {
        using var host = NewHost();
        var tree = host.Physics.Engine.DynamicTree;
        Assert.Equal(PairTable.StartSlots, tree.HashSetInfo.TotalSize);

        Ground(host);
        // The box's underside starts 0.1 above the slab, near enough for a candidate pair within
        // two steps. The check on `Count` makes sure the refusal below is tested on a table in
        // use.
        Box(host, new Vector3(0f, 0.6f, 0f));
        Run(host, 2);
        Assert.NotEqual(0, tree.HashSetInfo.Count);
        Assert.False(PairTable.Resize(host.Physics.Engine, 64));
        Assert.Equal(PairTable.StartSlots, tree.HashSetInfo.TotalSize);
    }

    /// <summary>
    /// Boxes, spheres and hinged chains dropped on a bumpy height field (a collider of many engine shapes, so one
    /// collider pair begins touching through several engine pairs in one step) and on a slab.
    /// </summary>
    private static (Host Host, List<Rigidbody> Bodies) Pile(int count, int slots)
    {
        var host = NewHost(5);
        // Has to come before any collider is added, since a table that holds pairs refuses to be
        // resized.
        Assert.True(PairTable.Resize(host.Physics.Engine, slots));
        var terrain = host.CreateObject("Terrain").AddComponent<TerrainCollider>();
        terrain.Transform.Position = new Vector3(-10f, -1f, -10f);
        var heights = new float[17, 17];
        for (int r = 0; r < 17; r++)
        {
            for (int c = 0; c < 17; c++)
            {
                heights[r, c] = 0.5f + (0.5f * MathF.Sin(r * 0.9f) * MathF.Cos(c * 0.7f));
            }
        }
        terrain.SetHeights(heights, new Vector3(20f, 1.5f, 20f));
        // `Ground` centres its slab at x = 0, under the terrain, so it is moved to span x from 10
        // to 50. Its top stays at -1.
        Ground(host, -1f).Transform.Position = new Vector3(30f, -1.5f, 0f);
        terrain.SceneObject.AddComponent<ContactRecorder>();

        // Seeded by the count, so both hosts get the same positions as long as the draws keep
        // their order: x first, then z.
        var random = new Random(count);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            // Every fourth body lands on the slab, at x from 22 to 38, and the others over the
            // terrain, at -8 to 8. Heights rise by 0.15 per body, so the last of 500 starts at
            // 76.35 and arrives after about 4 s.
            float x = (random.NextSingle() * 16f) - 8f + (i % 4 == 0 ? 30f : 0f);
            var pos = new Vector3(x, 1.5f + (i * 0.15f), (random.NextSingle() * 16f) - 8f);
            var rb = i % 3 == 0 ? Sphere(host, pos, 0.4f, $"ball{i}") : Box(host, pos, 0.7f, name: $"box{i}");
            rb.SceneObject.AddComponent<ContactRecorder>();
            if (i % 10 == 9)
            {
                var hinge = rb.SceneObject.AddComponent<HingeJoint>();
                // The current body is not in the list yet, so the last entry is the one before it:
                // body 9 is hinged to body 8. After the `Add` below it would be hinged to itself.
                hinge.ConnectedBody = bodies[^1];
                hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
                hinge.Axis = Vector3.UnitZ;
            }
            bodies.Add(rb);
        }
        return (host, bodies);
    }

    /// <summary>
    /// Writes one segment ending in ';' per body, then one per collision. The order of the
    /// callbacks is part of the text, so a different order counts as a difference.
    /// </summary>
    private static string Frame(Host host, List<Rigidbody> bodies)
    {
        var text = new StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var r = b.Transform.Rotation;
            text.Append(CultureInfo.InvariantCulture, $"{Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(r.X)} {Bits(r.Y)} {Bits(r.Z)} {Bits(r.W)};");
        }
        foreach (var recorder in host.FindObjectsOfType<ContactRecorder>())
        {
            foreach (var c in recorder.Collisions)
            {
                text.Append(CultureInfo.InvariantCulture, $"{recorder.SceneObject.Name}<{c.SceneObject.Name} {Bits(c.Impulse.X)} {Bits(c.Impulse.Y)} {Bits(c.Impulse.Z)}");
                foreach (var point in c.Contacts)
                {
                    text.Append(CultureInfo.InvariantCulture, $" {Bits(point.Point.X)} {Bits(point.Point.Y)} {Bits(point.Point.Z)} {Bits(point.Separation)}");
                }
                text.Append(';');
            }
            // Without this, earlier events would be written again in later frames and counted
            // again by the caller.
            recorder.Collisions.Clear();
        }
        return text.ToString();
    }

    /// <summary>
    /// Also runs when the strings are equal, because the message is built before the assertion. The
    /// index then ends past both arrays and both sides read "none". With 40 bodies, segment 42 is
    /// collision event 2.
    /// </summary>
    private static string FirstDifference(string a, string b, int bodies)
    {
        var x = a.Split(';');
        var y = b.Split(';');
        int i = 0;
        while (i < Math.Min(x.Length, y.Length) && x[i] == y[i])
        {
            i++;
        }
        string what = i < bodies ? $"the pose of body {i}" : $"collision event {i - bodies}";
        return $"{what}: '{(i < x.Length ? x[i] : "none")}' against '{(i < y.Length ? y[i] : "none")}'";
    }

    /// <summary>
    /// Compares exact bits: 0 and -0 differ, and nothing is lost to rounding in the text.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Theory]
    [InlineData(40, false)] // stays inside the small table
    [InlineData(500, true)] // outgrows it part-way through
    public void Poses_and_collision_events_are_the_same_to_the_bit_as_with_the_engine_table(int count, bool grows)
    {
        var (small, smallBodies) = Pile(count, PairTable.StartSlots);
        var (large, largeBodies) = Pile(count, EngineSlots);
        using (small)
        using (large)
        {
            int events = 0;
            for (int frame = 0; frame < 240; frame++)
            {
                small.Step(Step);
                large.Step(Step);
                string a = Frame(small, smallBodies);
                string b = Frame(large, largeBodies);
                Assert.True(a == b, $"frame {frame}: {FirstDifference(a, b, smallBodies.Count)}");
                // Each event segment has a single '<' between the two object names, and poses have
                // none. Counting one host is enough, as the strings have just been found equal.
                events += a.Count(ch => ch == '<');
            }
            // Guards against a comparison that passes because hardly anything collided.
            Assert.True(events > count, $"only {events} collision events");
            int slots = small.Physics.Engine.DynamicTree.HashSetInfo.TotalSize;
            // Checks that the case tested what it claims: 500 bodies must have made the small
            // table grow, and 40 must not.
            Assert.Equal(grows, slots > PairTable.StartSlots);
        }
    }
}
