/*
 * Rides the whole bike over a test track and checks what the player would notice: driving, ads
 * that block input, touch buttons, coins, flips, crashing, reviving and finishing. BikeTrack sets
 * up the scene; Hold presses keys, Frames runs a number of frames, and Ride plays a scripted list
 * of key holds until a frame limit or a condition is met. Results are read partly from the bike
 * object and partly from static fields such as Motorcycle_Controller.score and crash. Many frame
 * numbers and x positions fit the layout of the track, so a change to the track or to the physics
 * can move them.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>The shipped bike on the shipped test track; these share the bike's class-wide state.</summary>
[Collection(GameStaticsCollection.Name)]
public class BikeRideTests
{
    [Fact]
    public void Throttle_carries_the_bike_forward_upright_on_the_ground()
    {
        using var t = new BikeTrack();
        // The starting x is read after two frames, and these are taken off the 300 below so that
        // the whole run stays 300 frames long.
        t.Frames(2);
        float startX = t.BodyPosition.X;
        t.Hold(Key.Up);
        t.Frames(300 - 2);
        Assert.True(t.BodyPosition.X - startX >= 15f, $"moved {t.BodyPosition.X - startX}");
        Assert.True(t.UpAngleDegrees < 60f, $"tilted {t.UpAngleDegrees}");
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void While_an_advertisement_blocks_play_input_the_held_throttle_does_nothing()
    {
        using var t = new BikeTrack();
        t.Frames(70);
        float startX = t.BodyPosition.X;
        // The video starts while the bike stands still, so movement in the next 150 frames could
        // come only from the throttle getting through.
        Ridgeflip.Game.Ads.AdNetworks.Of(t.Host).Video.Show();
        Assert.True(Ridgeflip.Game.Ads.AdNetworks.HoldsControls(t.Host));
        t.Hold(Key.Up);
        t.Frames(150);
        Assert.True(Ridgeflip.Game.Ads.AdNetworks.HoldsControls(t.Host));
        Assert.False(t.Bike.Accelerate);
        Assert.True(MathF.Abs(t.BodyPosition.X - startX) < 1f, $"moved {t.BodyPosition.X - startX} behind the video");
        // The key is still held from before. Once the video is over the bike must respond to it
        // without a new press.
        t.Frames(180);
        Assert.False(Ridgeflip.Game.Ads.AdNetworks.HoldsControls(t.Host));
        Assert.True(t.BodyPosition.X - startX >= 5f, $"moved only {t.BodyPosition.X - startX} once the video ended");
    }

    [Fact]
    public void Riding_past_the_start_marker_sends_the_helicopter_off()
    {
        using var t = new BikeTrack();
        var heli = t.Host.Find("Helicopter")!;
        var from = heli.Transform.Position;
        t.Frames(5);
        Assert.False(heli.GetComponent<AnimationPlayer>()!.Enabled);
        t.Hold(Key.Up);
        t.Frames(180);
        Assert.True(heli.GetComponent<AnimationPlayer>()!.Enabled);
        Assert.Contains(t.Host.Log.Entries, e => e.Message == "insde heli");
        // An enabled player alone does not prove that the animation runs, so the distance flown is
        // checked as well.
        Assert.True(Vector3.Distance(heli.Transform.Position, from) > 3f, $"still at {heli.Transform.Position}");
    }

    [Fact]
    public void In_phone_mode_a_held_touch_on_the_throttle_button_rides_and_the_lean_button_leans()
    {
        using var t = new BikeTrack();
        t.Frames(2);
        // Switches input to the on-screen buttons. From here the touch handlers set the bike's
        // flags.
        t.Bike.forMobile = true;
        var buttons = t.Host.Find("mobile buttons")!.Transform;
        Vector2 At(string name) => t.Host.Ui.GetScreenCenter(buttons.Find(name)!.SceneObject);
        float startX = t.BodyPosition.X;

        // A touch that has begun stays down over the following frames until Ended is sent for the
        // same finger index, so one call holds the throttle.
        t.Host.Input.SetTouch(0, TouchPhase.Began, At("throttle"));
        t.Frames(120);
        Assert.True(t.Bike.Accelerate);
        Assert.True(t.BodyPosition.X - startX > 3f, $"moved {t.BodyPosition.X - startX}");
        // The keyboard does not overwrite the handlers' flags in phone mode.
        t.Hold(Key.Down);
        t.Frames(5);
        Assert.False(t.Bike.Brake);
        t.Hold(Key.Down, false);

        // A second finger index, so that the throttle touch goes on while the lean button is
        // pressed.
        t.Host.Input.SetTouch(1, TouchPhase.Began, At("left"));
        t.Frames(3);
        // The button tilts the bike; only the device tilt path moves the rider's hips.
        Assert.True(t.Bike.Left && t.Bike.Accelerate);
        Assert.False(t.Bike.LeftOrRight);
        t.Host.Input.SetTouch(1, TouchPhase.Ended, At("left"));
        t.Host.Input.SetTouch(0, TouchPhase.Ended, At("throttle"));
        t.Frames(3);
        Assert.False(t.Bike.Left || t.Bike.Accelerate);
    }

    [Fact]
    public void Ground_probe_reads_ground_on_the_track_and_air_over_the_ramp_jump()
    {
        using var t = new BikeTrack();
        t.Hold(Key.Up);
        // Past the steps, whose last one throws the bike into a short hop, and before the ramp.
        t.Frames(240);
        Assert.True(t.Bike.OnGround);
        Assert.False(t.Bike.InAir);
        // 330 frames in all, by which time the full-throttle ride has left the ramp and is in the
        // air.
        t.Frames(90);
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
        // A collected coin is removed from the scene, not just hidden, so looking it up by name
        // finds nothing.
        Assert.Null(t.Host.Find("coin 1"));
    }

    /// <summary>
    /// The object's exact name decides. The comparison is case-sensitive, as the "Body" row shows,
    /// and other parts of the bike do not collect.
    /// </summary>
    [Theory]
    [InlineData("body", true)]
    [InlineData("rear wheel", true)]
    [InlineData("left arm", false)]
    [InlineData("front fork", false)]
    [InlineData("Body", false)]
    public void A_coin_is_taken_only_by_the_bike_body_or_a_wheel(string name, bool taken)
    {
        using var t = new BikeTrack();
        t.Frames(1);
        var coin = t.Host.Find("coin 1")!;
        var faller = t.Host.CreateObject(name);
        faller.Transform.Position = coin.Transform.Position + new Vector3(0f, 1.5f, 0f);
        faller.AddComponent<Rigidbody>();
        faller.AddComponent<SphereCollider>().Radius = 0.2f;
        t.Frames(60);
        // Without this check the rows that expect no pickup would also pass if the object had
        // missed the coin altogether.
        Assert.True(faller.Transform.Position.Y < coin.Transform.Position.Y, "the test body never fell through the coin");
        Assert.Equal(taken, !coin.Exists());
        Assert.Equal(taken ? 1 : 0, Motorcycle_Controller.coinCounter);
    }

    /// <summary>
    /// The two directions pay differently, 100 for a back flip and 150 for a front flip, so the
    /// score also tells which one was recognised.
    /// </summary>
    public static TheoryData<string, int> Flips => new() { { "back", 100 }, { "front", 150 } };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Leaning_through_the_table_top_jump_scores_a_flip_and_lands(string flip, int points)
    {
        using var t = new BikeTrack();
        // By frame 450 the bike is down on the flat after the landing, short of the steps.
        t.Ride(flip == "back" ? BikeTrack.BackFlip : BikeTrack.FrontFlip, 450);
        Assert.False(Motorcycle_Controller.crashed);
        Assert.Equal(points, Motorcycle_Controller.score);
        Assert.Equal($"SCORE : {points}", t.Bike.scoreText!.Text);
    }

    [Fact]
    public void Riding_into_the_low_bar_crashes_and_the_rider_falls_away()
    {
        using var t = new BikeTrack();
        // One frame runs first so that the bike's joints can be picked up below, before the crash
        // destroys them.
        t.Ride(BikeTrack.IntoTheBar, 1);
        var bike = t.Bike;
        // The references are kept from before the crash; afterwards Exists tells whether each
        // joint has been destroyed.
        HingeJoint[] holds = [bike.leftHand, bike.rightHand, bike.leftFoot, bike.rightFoot];
        var hips = bike.hips;
        t.Ride(BikeTrack.IntoTheBar, 900, () => Motorcycle_Controller.crashed);
        Assert.True(Motorcycle_Controller.crash && Motorcycle_Controller.crashed);
        Assert.False(Motorcycle_Controller.isControllable);
        Assert.True(bike.body.Position.X > 80f && bike.body.Position.X < 100f, $"crashed at x {bike.body.Position.X}, not at the bar");
        var rider = t.Host.Find(BikeScene.CloneName)!.Transform.Find("rider")!.SceneObject.GetComponentsInChildren<Rigidbody>();
        var seat = bike.body.Transform;
        // Each rider part's place is stored in the bike body's local space at the moment of the
        // crash. The later check turns it back into a world point on the moved bike, so a rider
        // who slid along 3 units still in the saddle would count as 0 away.
        var sat = rider.Select(r => seat.InverseTransformPoint(r.Position)).ToArray();
        // The crash flag is already set here, but the joints are checked one frame later, once
        // their removal has taken effect.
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

    [Fact]
    public void A_second_crash_request_after_the_crash_switch_does_nothing()
    {
        using var t = new BikeTrack();
        t.Ride(BikeTrack.IntoTheBar, 900, () => Motorcycle_Controller.crashed);
        t.Frames(1);
        var follow = t.Host.Find("Main Camera")!.GetComponent<SmoothFollow>()!;
        Assert.Equal(t.Bike.leftHand.Transform, follow.Target);
        // The crash pointed the camera at the rider's left hand. Setting the target back to the
        // body makes a repeat visible: if the crash handling ran again, the target would be the
        // hand once more.
        follow.Target = t.Bike.body.Transform;
        Motorcycle_Controller.crash = true;
        t.Frames(2);
        Assert.Equal(t.Bike.body.Transform, follow.Target);
        Assert.True(Motorcycle_Controller.crashed);
        Assert.Equal(0, t.Host.Log.ErrorCount);
    }

    [Fact]
    public void Revive_after_a_crash_puts_one_bike_at_the_checkpoint_with_the_values_saved_there()
    {
        using var t = new BikeTrack();
        t.Ride(BikeTrack.IntoTheBar, 900, () => Motorcycle_Controller.crashed);
        var checkpoint = t.Host.Find("checkpoint")!;
        Assert.Equal(checkpoint.Transform, Checkpoint.lastPoint);
        // Score 0 and 3 coins, as they stood when the bike passed the checkpoint. The revive has
        // to bring back exactly this pair.
        Assert.Equal((0, 3), (Checkpoint.ScoreAtLastPoint, Checkpoint.CoinsAtLastPoint));
        // Points won after the checkpoint are lost by the revive.
        Motorcycle_Controller.score += 100;
        Motorcycle_Controller.coinCounter += 2;
        var crashed = t.Bike;

        Checkpoint.Reset();
        // The search by tag runs after Reset. The checks below need it to find the crashed bike
        // and not the new one, leaving a single controller in the scene.
        t.Host.Destroy(t.Host.FindWithTag(BikeScene.PlayerTag));
        t.Frames(1);

        Assert.False(crashed.Exists());
        var bikes = t.Host.FindObjectsOfType<Motorcycle_Controller>();
        var bike = Assert.Single(bikes);
        // Other code reaches the bike through the static instance, so it must point at the new
        // bike and not at the destroyed one.
        Assert.Same(bike, Motorcycle_Controller.instance);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.False(Motorcycle_Controller.crash || Motorcycle_Controller.crashed);
        Assert.Equal((0, 3), (Motorcycle_Controller.score, Motorcycle_Controller.coinCounter));
        Assert.Equal("COINS : 3", bike.coinText!.Text);
        Assert.True(MathF.Abs(bike.body.Position.X - checkpoint.Transform.Position.X) < 1f, $"revived at x {bike.body.Position.X}");

        // The crash put up a rewarded video, which holds the controls until it has played.
        for (int i = 0; i < 600 && Ridgeflip.Game.Ads.AdNetworks.HoldsControls(t.Host); i++)
        {
            t.Frames(1);
        }
        float x = bike.body.Position.X;
        t.Hold(Key.Up);
        t.Frames(120);
        Assert.False(Motorcycle_Controller.crash);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.True(bike.body.Position.X - x > 5f, $"rode only {bike.body.Position.X - x}");
    }

    /// <summary>
    /// Finishing level 1 with 1 level unlocked opens level 2. With 3 already unlocked, replaying
    /// level 1 leaves the number at 3; it is neither raised nor set back to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 1, 3)]
    public void Reaching_the_finish_shows_the_win_text_and_unlocks_the_next_level_only_from_the_current_one(int unlocked, int level, int expected)
    {
        using var t = new BikeTrack();
        StaticVariables.LevelCounter = level;
        t.Host.Store.SetInt("UnlockedLevels", unlocked);
        // Stops at the frame in which the finish flag is set; the 900 frames are just an upper
        // limit.
        t.Ride(BikeTrack.ToTheFinish, 900, () => BodyTrigger.finish);
        Assert.True(BodyTrigger.finish);
        Assert.False(Motorcycle_Controller.crash);
        Assert.False(Motorcycle_Controller.isControllable);
        var win = t.Host.Find("win text")!.GetComponent<TextLabel>()!;
        Assert.True(win.Enabled);
        // The whole text is compared, line breaks and spaces included. The ride scores no flip and
        // picks up 5 coins on the way, hence the 0 and the 5.
        Assert.Equal("CONGRATULATIONS, YOU WON! \n YOUR SCORE IS: 0\n YOUR COINS ARE: \n5\n\n PRESS SPACE FOR NEXT LEVEL", win.Text);
        Assert.Equal(expected, t.Host.Store.GetInt("UnlockedLevels"));
        // Won at the line: the results screen sees the level as won.
        Assert.Equal(1, t.Host.Store.GetInt(StoredKeys.LevelSuccess));
    }
}
