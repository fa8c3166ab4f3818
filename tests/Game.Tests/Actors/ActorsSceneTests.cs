/*
 * Plays the shipped scene through BikeTrack, which holds keys and advances frames, and checks
 * positions, parents, cameras and counters on the way. Some tests drive the bike there with keys,
 * others place it where the event under test begins. Crash flags and the collision count are
 * static, so the class belongs to the collection for game statics, whose tests xunit does not run
 * in parallel with each other. The last check in several tests is that no error was recorded.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Bike;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

/// <summary>The shipped "ActorsTest" scene: the platform, the gun, the robber, the camera modes and the popups together.</summary>
[Collection(GameStaticsCollection.Name)]
public class ActorsSceneTests
{
    private const string Scene = "ActorsTest";

    private static float RiderOffSeat(BikeTrack t) => (float)BikeDump.Capture(t.Host)!["riderOffSeat"]!;

    /// <summary>
    /// The bike counts as carried while its direct parent is the object named "carrier".
    /// </summary>
    private static bool Carried(BikeTrack t) => t.Bike.Transform.Parent?.Name == "carrier";

    [Fact]
    public void The_platform_carries_the_bike_across_the_gap_with_the_rider_seated_and_the_bike_rides_off_without_a_crash()
    {
        using var t = new BikeTrack(Scene);
        var platform = t.Host.Find("platform")!.Transform;
        float platformFrom = platform.Position.X;
        t.Frames(1);
        // Start the ride on the road just before the gap, clear of the jump.
        t.Bike.Transform.Position = new Vector3(0f, 0.02f, 0f);
        // Phase 0 rides onto the deck, 1 brakes and waits there during the crossing, 2 rides off.
        // A phase is never re-entered, so ending in 2 proves the whole sequence happened.
        int phase = 0;
        float bikeAtDeparture = 0f, platformAtDeparture = 0f;
        float worstSeat = 0f;
        bool detachedOnTheFarSide = false;
        while (t.Frame < 700)
        {
            float vx = t.Bike.body.Velocity.X;
            // Roll on slowly, stop on the deck, wait to be carried over, then ride off.
            if (phase == 0 && Carried(t) && t.BodyPosition.X > 22.5f)
            {
                phase = 1;
            }
            // Records both positions once, when the platform has visibly moved. Zero means "not
            // recorded yet", which works because the bike is beyond x = 22.5 in this phase.
            if (phase == 1 && platform.Position.X > platformFrom + 0.05f && bikeAtDeparture == 0f)
            {
                bikeAtDeparture = t.BodyPosition.X;
                platformAtDeparture = platform.Position.X;
            }
            if (phase == 1 && bikeAtDeparture != 0f)
            {
                Assert.True(Carried(t), $"frame {t.Frame}: the bike left the platform while it moved");
                worstSeat = MathF.Max(worstSeat, RiderOffSeat(t));
            }
            if (phase == 1 && platform.Position.X > platformFrom + 8.35f)
            {
                phase = 2;
                // Bike and platform must have covered the same distance since departure, give or
                // take 0.3: if the platform went 8.3, the bike must have gone 8.0 to 8.6.
                Assert.InRange(t.BodyPosition.X - bikeAtDeparture, platform.Position.X - platformAtDeparture - 0.3f, platform.Position.X - platformAtDeparture + 0.3f);
            }
            if (phase == 2 && t.Bike.Transform.Parent is null)
            {
                // Latched with |=, so one frame without a parent beyond x = 35 is enough.
                detachedOnTheFarSide |= t.BodyPosition.X > 35f;
            }
            // On the approach the throttle is held up to x = 8, and after that only below speed
            // 2.5, with the brake above 3. At x = 15 and speed 2.8 neither key is down and the
            // bike coasts. Phase 1 holds the brake throughout.
            bool up = phase == 2 || (phase == 0 && (t.BodyPosition.X < 8f || vx < 2.5f));
            t.Hold(Key.Up, up);
            t.Hold(Key.Down, !up && (phase == 1 || vx > 3f));
            t.Frames(1);
        }

        Assert.Equal(2, phase);
        Assert.True(worstSeat < 0.05f, $"the rider moved {worstSeat} off the seat while carried");
        Assert.True(detachedOnTheFarSide, "the bike was not detached when it rode off");
        Assert.Null(t.Bike.Transform.Parent);
        Assert.True(t.BodyPosition.X > 45f, $"only reached {t.BodyPosition.X}");
        Assert.False(Motorcycle_Controller.crash);
        // All five joints still hold the rider; the crash test below expects 0.
        Assert.Equal(5, (int)BikeDump.Capture(t.Host)!["riderJoints"]!);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Held_F_fires_from_the_gun_on_the_bike_and_the_bikes_own_bullets_never_crash_it()
    {
        using var t = new BikeTrack(Scene);
        var gun = t.Host.Find(BulletSpawner.ObjectName)!.GetComponent<BulletSpawner>()!;
        t.Hold(Key.Up);
        t.Frames(60);
        t.Hold(Key.F);
        t.Frames(30);
        Assert.True(t.Host.Find("bulletspawner/muzzle") is not null, "the muzzle effect is hidden while firing");
        var gunAt = gun.Transform.Position;
        // The gun has to follow a fixed point in the body's local space, whatever way the bike
        // leans.
        Assert.True(Vector3.Distance(gunAt, t.Bike.body.Transform.TransformPoint(new Vector3(0.45f, 0.08f, -0.26f))) < 0.05f, $"the gun is at {gunAt}");
        t.Hold(Key.F, false);
        // The extra frames let the bullets fly on and would expose a gun that keeps firing after
        // release, since the count is read afterwards.
        t.Frames(60);
        // Half a second of fire is 25 physics steps of 0.02 s.
        Assert.InRange(gun.BulletsFired, 24, 26);
        Assert.False(Motorcycle_Controller.crash);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void The_robber_sets_off_along_the_road_when_the_bike_comes_near_its_bar_counts_down_and_the_coin_spawner_drops_coins()
    {
        using var t = new BikeTrack(Scene);
        var robber = t.Host.Find("robber")!.Transform;
        var start = robber.Position;
        t.Frames(1);
        // Three seconds at x = 30 must leave the robber exactly where it was; the move to 48
        // further down is what sets it off.
        t.Bike.Transform.Position = new Vector3(30f, 0.02f, 0f);
        t.Frames(60 * 3);
        Assert.Equal(start, robber.Position);

        t.Bike.Transform.Position = new Vector3(48f, 0.02f, 0f);
        t.Frames(60 * 2);
        Assert.InRange(robber.Position.X - start.X, 15f, 19f);
        Assert.Equal(start.Y, robber.Position.Y);
        Assert.Equal(0f, robber.Position.Z);
        Assert.True(robber.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        // The health bar shows the collisions left before a bullet wrecks the robber, and goes with the wreck.
        var bar = t.Host.Find("robber bar/frame")!;
        // The bar reads this static count, so setting it replaces 17 real collisions; the fill
        // should then span about two thirds of the frame.
        StaticVariables.collisioncount = 17;
        t.Frames(1);
        Assert.InRange(bar.Transform.Find("fill")!.SceneObject.GetComponent<UiRect>()!.AnchorMax.X, 0.66f, 0.67f);
        // The robber is kinematic while it drives, so clearing the flag plays the part of a wreck.
        robber.SceneObject.GetComponent<Rigidbody>()!.IsKinematic = false;
        t.Frames(1);
        Assert.False(bar.ActiveSelf);

        // The frames add up to 1 + 180 + 120 + 1 + 1 + 300 = 603, just over 10 s at 60 a second.
        t.Frames(60 * 5);
        Assert.True(t.Host.FindObjectsOfType<CoinScript>().Any(c => c.Transform.Parent?.Name == "CoinGroup(Clone)"), "no coin group was dropped in 10 s");
    }

    [Fact]
    public void The_mode_keys_switch_the_view_and_a_crash_seen_from_another_rig_still_cuts_the_rider_loose()
    {
        using var t = new BikeTrack(Scene);
        t.Frames(2);
        Assert.Equal("main view", t.Host.Graphics.ViewCamera!.SceneObject.Name);
        foreach (var (key, rig) in new[] { (Key.Space, "orbit camera"), (Key.Digit1, "wide camera"), (Key.Digit2, "view"), (Key.Digit3, "lead camera") })
        {
            // The key is released before the check, so the view must stay switched without it
            // being held.
            t.Hold(key);
            t.Frames(1);
            t.Hold(key, false);
            t.Frames(1);
            Assert.Equal(rig, t.Host.Graphics.ViewCamera!.SceneObject.Name);
            Assert.Single(t.Host.Graphics.Cameras, c => c.IsActiveAndEnabled);
        }
        // The lead camera is still the active one here, so the crash has to be handled with the
        // main view's rig switched off. The test sets crash; crashed and the loss of the joints
        // are the game's answer to it.
        Motorcycle_Controller.crash = true;
        t.Frames(2);
        Assert.True(Motorcycle_Controller.crashed);
        Assert.Equal(0, (int)BikeDump.Capture(t.Host)!["riderJoints"]!);
        t.Hold(Key.Escape);
        t.Frames(1);
        Assert.Equal("main view", t.Host.Graphics.ViewCamera!.SceneObject.Name);
        Assert.Null(t.FirstError);
    }
}
