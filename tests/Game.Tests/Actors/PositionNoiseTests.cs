/*
 * Checks the noise component that shakes an object around a resting position. Shaken builds a
 * child object under an offset parent and switches it on after the settings are in place, then the
 * tests run frames and compare the object's position with the offset the component reports. One
 * test samples random settings with CsCheck; the others pin down what time scale, master, zero
 * power and a zero seed do.
 */
using System.Numerics;
using CsCheck;
using Fundamentals;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class PositionNoiseTests
{
    /// <summary>
    /// A world position. With the parent at x = 10, the same point is (-8, 3, -4) in local space,
    /// so mixing up the two spaces would be noticed.
    /// </summary>
    private static readonly Vector3 Rest = new(2f, 3f, -4f);

    private static PositionNoise Shaken(ActorWorld w, Vector3 power, float speed, int seed, bool local = false)
    {
        var parent = w.Host.CreateObject("rig");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = parent.CreateChild("camera");
        obj.Transform.Position = Rest;
        // Kept inactive while the fields are filled in, so that the start-up work on activation
        // sees the test's values and not the defaults.
        obj.SetActive(false);
        var noise = obj.AddComponent<PositionNoise>();
        noise.power = power;
        noise.speed = speed;
        noise.seed = seed;
        noise.local = local;
        obj.SetActive(true);
        return noise;
    }

    [Fact]
    public void The_offset_stays_within_half_the_power_on_each_axis()
    {
        // Seeds start at 1 because 0 asks the component to draw its own, which would make a
        // failing sample hard to repeat.
        Gen.Select(Gen.Float[0f, 5f], Gen.Float[0f, 5f], Gen.Float[0f, 5f], Gen.Float[0.1f, 20f], Gen.Int[1, 99998], Gen.Bool)
            .Sample((px, py, pz, speed, seed, local) =>
            {
                using var w = new ActorWorld(frameTime: 1f / 30f);
                var power = new Vector3(px, py, pz);
                var noise = Shaken(w, power, speed, seed, local);
                float moved = 0f;
                for (int i = 0; i < 90; i++)
                {
                    w.Frames(1);
                    var off = noise.PositionResult;
                    var p = local ? noise.Transform.LocalPosition : noise.Transform.Position;
                    Assert.True(Vector3.Distance(p, noise.InitPosition + off) < 1e-4f);
                    // Half the power is the limit to either side: a power of 4 on x allows offsets
                    // from -2 to 2. The small margin covers float rounding.
                    Assert.True(MathF.Abs(off.X) <= (px / 2f) + 1e-5f && MathF.Abs(off.Y) <= (py / 2f) + 1e-5f && MathF.Abs(off.Z) <= (pz / 2f) + 1e-5f,
                        $"offset {off} for power {power}");
                    moved = MathF.Max(moved, off.Length());
                }
                // The sample fails if nothing moved in 90 frames, so an offset stuck at zero
                // cannot pass. Very small powers are excused.
                return power.Length() < 0.5f || moved > 0f;
            }, iter: 40);
    }

    [Fact]
    public void With_time_scale_0_the_offset_freezes_and_with_master_0_the_object_stops_where_it_is()
    {
        using var w = new ActorWorld(frameTime: 1f / 60f);
        var noise = Shaken(w, new Vector3(4f, 4f, 4f), 3f, 1234);
        w.Frames(30);
        var held = noise.Transform.Position;
        w.Host.Time.TimeScale = 0f;
        w.Frames(30);
        Assert.Equal(held, noise.Transform.Position);

        w.Host.Time.TimeScale = 1f;
        w.Frames(7);
        // Master is cut in mid-shake. The object has to stay at its last shaken position instead
        // of going back to rest, and the final check makes sure those two differ.
        noise.master = 0f;
        var stopped = noise.Transform.Position;
        w.Frames(30);
        Assert.Equal(stopped, noise.Transform.Position);
        Assert.NotEqual(Rest, stopped);
    }

    [Fact]
    public void Without_power_the_object_sits_at_its_resting_position_and_a_seed_of_0_is_drawn_once()
    {
        using var w = new ActorWorld();
        var noise = Shaken(w, Vector3.Zero, 5f, 0);
        // Read before any frame has run, so the draw must already have happened on activation; the
        // later comparison shows that frames do not draw again.
        int drawn = noise.seed;
        Assert.InRange(drawn, 0, 99998);
        w.Frames(20);
        Assert.Equal(Rest, noise.Transform.Position);
        Assert.Equal(drawn, noise.seed);
    }
}
