using System.Diagnostics;
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;
using Xunit.Abstractions;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>
/// The shipped bike on the shipped test track under input and handling it must survive: short taps, random rides,
/// the rig moved by hand, the rest after a crash, and the steps.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class BikeRobustnessTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Taps()
    {
        var data = new TheoryData<int, int>();
        foreach (int frames in new[] { 5, 10, 15, 25 })
        {
            foreach (int seed in new[] { 1, 2, 3 })
            {
                data.Add(frames, seed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_short_throttle_tap_from_the_start_rides_on_without_a_fault(int tapFrames, int seed)
    {
        var fault = RandomRides.Ride(seed, [new Hold(Key.Up, 0, tapFrames)], 600);
        Assert.True(fault is null, fault);
    }

    [Fact]
    public void A_hundred_random_rides_of_twenty_seconds_end_with_finite_state_and_every_body_above_the_ground()
    {
        var clock = Stopwatch.StartNew();
        var faults = RandomRides.Faults(Enumerable.Range(1, 100));
        output.WriteLine($"100 rides of {RandomRides.Frames} frames in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.True(faults.Count == 0, $"{faults.Count} of 100 rides went wrong:\n{string.Join('\n', faults)}");
    }

    private const float TurnDegrees = 90f;
    private const int RideOnFrames = 150;

    // Moves of the bike's root as a level controller makes them; frame 0 is right after the clone, before its first
    // step, and frame 200 is at speed on the flat past the steps. From the spawn point 100 along x is inside the
    // landing slope, so the move right after the clone goes to the flat after the landing instead.
    public static TheoryData<string, int> Moves => new()
    {
        { "raised 0.3", 0 }, { "raised 0.8", 0 }, { "raised 1.5", 0 }, { "raised 3", 0 },
        { "raised 0.3", 200 }, { "raised 0.8", 200 }, { "raised 1.5", 200 }, { "raised 3", 200 },
        { "turned about y and back", 0 }, { "turned about y and back", 200 },
        { "moved 120 along x", 0 }, { "moved 100 along x", 200 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_bike_moved_by_its_root_rides_on_with_the_rider_seated(string move, int atFrame)
    {
        using var t = new BikeTrack();
        t.Ride([new Hold(Key.Up, 0, atFrame)], atFrame);
        var clone = t.Host.Find(BikeScene.CloneName) ?? throw new InvalidOperationException("no bike clone");
        var root = clone.Transform;
        var bike = clone.GetComponent<Motorcycle_Controller>() ?? throw new InvalidOperationException("the clone has no controller");
        var words = move.Split(' ');
        switch (words[0])
        {
            case "raised":
                root.Position += new Vector3(0f, float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), 0f);
                break;
            case "moved":
                root.Position += new Vector3(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), 0f, 0f);
                break;
            default:
                var before = root.Rotation;
                root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, TurnDegrees * MathF.PI / 180f) * before;
                t.Hold(Key.Up, atFrame > 0);
                t.Frames(1);
                root.Rotation = before;
                break;
        }

        // Where the move put the bike, not where its body was last simulated.
        float x = bike.body.Transform.Position.X;
        t.Hold(Key.Up);
        string? fault = null;
        t.Frames(RideOnFrames, () => fault ??= RandomRides.FrameFault(t));
        fault ??= RandomRides.EndFault(t);
        Assert.True(fault is null, fault);
        Assert.False(Motorcycle_Controller.crash, $"crashed at {t.BodyPosition}");
        Assert.True(t.BodyPosition.X - x >= 3f, $"rode only {t.BodyPosition.X - x} in {RideOnFrames} frames of throttle, to {t.BodyPosition}");
        var (name, distance) = RideChecks.FarthestFromSeat(t.Host, t.Bike);
        Assert.True(distance < 0.3f, $"{name} is {distance} from its seat");
    }

    // Ride into the bar, or have the crash asked for on the flat run or in the air over the table-top.
    public static TheoryData<string> Crashes => new() { "into the bar", "forced on the flat", "forced over the table" };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void Ten_seconds_after_a_crash_the_bike_and_the_rider_lie_still_on_the_track(string crash)
    {
        using var t = new BikeTrack();
        switch (crash)
        {
            case "into the bar":
                t.Ride(BikeTrack.IntoTheBar, 900, () => Motorcycle_Controller.crashed);
                break;
            default:
                t.Ride([new Hold(Key.Up, 0, 900)], crash == "forced on the flat" ? 150 : 360);
                Motorcycle_Controller.crash = true;
                t.Frames(1);
                break;
        }
        Assert.True(Motorcycle_Controller.crashed, $"no crash by frame {t.Frame}");

        string? fault = null;
        t.Frames(600, () => fault ??= RandomRides.FrameFault(t));
        fault ??= RandomRides.EndFault(t);
        Assert.True(fault is null, fault);
        foreach (var b in RideChecks.Bodies(t.Bike))
        {
            Assert.True(b.Velocity.Length() < 0.5f && b.AngularVelocity.Length() < 2f,
                $"{b.Name} at {b.Position} still moves at {b.Velocity}, spins at {b.AngularVelocity}");
        }
        // The camera follows the rider's hand down and stays above the track with it.
        var camera = t.Host.Find("Main Camera")!.Transform.Position;
        float? ground = RideChecks.GroundHeight(t.Host, camera);
        Assert.True(ground is { } g && camera.Y > g + 1f, $"camera at {camera}, ground under it at {ground}");
    }

    private static readonly string[] Steps = ["step 0.05", "step 0.1", "step 0.15"];

    [Fact]
    public void Full_throttle_rides_over_the_three_steps_upright_and_comes_down_between_them()
    {
        using var t = new BikeTrack();
        var extents = Steps.Select(name =>
        {
            var step = (t.Host.Find(name) ?? throw new InvalidOperationException($"the track has no '{name}'")).Transform;
            return (From: step.Position.X - (step.LossyScale.X / 2f), To: step.Position.X + (step.LossyScale.X / 2f), Top: step.LossyScale.Y);
        }).ToArray();
        float beyond = extents[^1].To + 1.5f;
        var downBetween = new bool[extents.Length - 1];
        float tilt = 0f;
        string? fault = null;
        t.Ride([new Hold(Key.Up, 0, 900)], 900, () =>
        {
            if (t.Frame == 0)
            {
                return false;
            }
            fault ??= RandomRides.FrameFault(t);
            var front = t.Bike.frontWheel.Position;
            var rear = t.Bike.rearWheel.Position;
            if (front.X > extents[0].From - 1f)
            {
                tilt = MathF.Max(tilt, t.UpAngleDegrees);
            }
            for (int i = 0; i < downBetween.Length; i++)
            {
                // Both wheels on the flat between two steps, not on a step or in the air.
                bool between = rear.X > extents[i].To && front.X < extents[i + 1].From;
                downBetween[i] |= between && front.Y < 0.4f && rear.Y < 0.4f;
            }
            return fault is not null || Motorcycle_Controller.crash || rear.X > beyond;
        });
        Assert.True(fault is null, fault);
        Assert.False(Motorcycle_Controller.crash, $"crashed at {t.BodyPosition}, frame {t.Frame}");
        Assert.True(t.Bike.rearWheel.Position.X > beyond, $"the rear wheel got only to {t.Bike.rearWheel.Position}");
        Assert.True(tilt < 60f, $"tilted {tilt} degrees over the steps");
        for (int i = 0; i < downBetween.Length; i++)
        {
            Assert.True(downBetween[i], $"the bike never came down on both wheels between '{Steps[i]}' and '{Steps[i + 1]}'");
        }
    }
}
