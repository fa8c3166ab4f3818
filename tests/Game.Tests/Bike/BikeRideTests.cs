using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>The shipped bike on the shipped test track; these share the bike's class-wide state.</summary>
[Collection("Bike statics")]
public class BikeRideTests
{
    [Fact]
    public void Throttle_carries_the_bike_forward_upright_on_the_ground()
    {
        using var t = new BikeTrack();
        t.Frames(2);
        float startX = t.BodyPosition.X;
        t.Hold(Key.Up);
        t.Frames(300 - 2);
        Assert.True(t.BodyPosition.X - startX >= 15f, $"moved {t.BodyPosition.X - startX}");
        Assert.True(t.UpAngleDegrees < 60f, $"tilted {t.UpAngleDegrees}");
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void Ground_probe_reads_ground_on_the_track_and_air_over_the_ramp_jump()
    {
        using var t = new BikeTrack();
        t.Hold(Key.Up);
        t.Frames(200);
        Assert.True(t.Bike.OnGround);
        Assert.False(t.Bike.InAir);
        t.Frames(130);
        Assert.True(t.Bike.InAir);
        Assert.False(t.Bike.OnGround);
    }

    [Fact]
    public void Riding_through_the_coins_counts_one_per_coin_and_relabels()
    {
        using var t = new BikeTrack();
        t.Hold(Key.Up);
        t.Frames(245);
        Assert.Equal(3, Motorcycle_Controller.coinCounter);
        Assert.Equal("COINS : 3", t.Bike.coinText!.Text);
        Assert.Null(t.Host.Find("coin 1"));
    }

    [Fact]
    public void Riding_into_the_low_bar_crashes_and_the_rider_falls_away()
    {
        using var t = new BikeTrack();
        t.Frames(1);
        t.Hold(Key.Up);
        var bike = t.Bike;
        HingeJoint[] holds = [bike.leftHand, bike.rightHand, bike.leftFoot, bike.rightFoot];
        var hips = bike.hips;
        int frame = 0;
        while (!Motorcycle_Controller.crashed && frame++ < 1200)
        {
            t.Frames(1);
        }
        Assert.True(Motorcycle_Controller.crash && Motorcycle_Controller.crashed);
        Assert.False(Motorcycle_Controller.isControllable);
        var rider = t.Host.Find(BikeScene.CloneName)!.Transform.Find("rider")!.GetComponentsInChildrenOf<Rigidbody>();
        var seat = bike.body.Transform;
        var sat = rider.Select(r => seat.InverseTransformPoint(r.Position)).ToArray();
        t.Frames(1);
        Assert.All(holds, j => Assert.False(j.Exists()));
        Assert.False(hips.Exists());
        t.Frames(120);
        for (int i = 0; i < rider.Length; i++)
        {
            float d = Vector3.Distance(rider[i].Position, bike.body.Transform.TransformPoint(sat[i]));
            Assert.True(d >= 0.5f, $"{rider[i].Name} only {d} from its seat");
        }
    }
}

internal static class TransformTestExtensions
{
    public static T[] GetComponentsInChildrenOf<T>(this Transform t) where T : class => t.SceneObject.GetComponentsInChildren<T>();
}
