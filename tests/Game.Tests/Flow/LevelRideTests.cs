/*
 * Rides a bike on a LevelTrack and checks how the level start, crashes, revives, pausing and
 * restarting work together. The helpers carry the long steps: SettledShape gives the reference
 * rig, CrashIntoTheWall rides until the rider has crashed and the card is gone, and WatchTheVideo
 * then earns the revive, so it has to follow a crash. The chosen level, the score, the coins and
 * the last checkpoint are static and outlive a scene load, and several tests depend on exactly
 * that.
 */
using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Game.Tests.Bike;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class LevelRideTests
{
    /// <summary>
    /// Compares the rig body by body with a reference shape taken elsewhere on the track, so the
    /// shape must not depend on where the bike stands. The tolerance is the largest distance a body
    /// may be off its place.
    /// </summary>
    private static void AssertRigIntact(Motorcycle_Controller bike, Vector3[] shape, float tolerance)
    {
        var now = LevelTrack.RigShape(bike);
        Assert.Equal(shape.Length, now.Length);
        for (int i = 0; i < shape.Length; i++)
        {
            float d = Vector3.Distance(shape[i], now[i]);
            Assert.True(d < tolerance, $"body {i} is {d} from its place in the rig");
        }
    }

    /// <summary>The rig settled on the spawn point, where level 1 starts: nothing moved it there.</summary>
    private static Vector3[] SettledShape()
    {
        // This track is disposed before the caller makes its own, so the two never share the
        // static fields. The 61 frames match the 1 + 60 the caller runs before it compares.
        using var t = new LevelTrack(1);
        t.Frames(61);
        return LevelTrack.RigShape(t.Bike);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_level_start_carries_the_whole_rig_to_the_levels_start_pose_and_it_rides_from_there(int level)
    {
        var shape = SettledShape();
        using var t = new LevelTrack(level);
        t.Frames(1);
        // Levels count from 1 and the array from 0, so level 2 uses entry 1.
        var start = t.Level.Positions[level - 1];
        var bike = t.Bike;
        // The dot product is the cosine of half the angle between the rotations, so 0.999 allows
        // about 5 degrees.
        Assert.True(Quaternion.Dot(start.Rotation, bike.body.Transform.Rotation) > 0.999f, $"the body turned to {bike.body.Transform.Rotation}");
        Assert.True(Vector3.Distance(start.Position, bike.Transform.Position) < 0.01f, $"the bike stands at {bike.Transform.Position}");
        t.Frames(60);

        Assert.Null(t.FirstError);
        Assert.False(Motorcycle_Controller.crash);
        // Settled, the rig has the shape it takes at the spawn point, to the suspension's play.
        AssertRigIntact(bike, shape, 0.03f);
        var body = bike.body;
        // The bike has settled without rolling away from its start.
        Assert.True(MathF.Abs(body.Position.X - start.Position.X) < 0.5f, $"body at {body.Position}");

        float x = body.Position.X;
        // The condition never holds, so the throttle stays down for the full 90 frames.
        t.Throttle(90, () => false);
        Assert.Null(t.FirstError);
        Assert.False(Motorcycle_Controller.crash);
        // Riding moves the suspension and the rider's lean, never a body off its joints.
        AssertRigIntact(bike, shape, 0.15f);
        Assert.True(body.Position.X - x > 1f, $"rode only from x {x} to {body.Position.X}");
    }

    /// <summary>Rides into the wall and waits until the advertisement the crash asked for has closed.</summary>
    private static void CrashIntoTheWall(LevelTrack t)
    {
        // The condition ends the ride as soon as the rider has crashed; 900 frames is the limit
        // for a bike that never gets there.
        t.Throttle(900, () => Motorcycle_Controller.crashed);
        Assert.True(Motorcycle_Controller.crashed, "the rider never reached the wall");
        for (int i = 0; i < 600 && t.Ads.FullScreenCard is not null; i++)
        {
            t.Frames(1);
        }
        Assert.Null(t.Ads.FullScreenCard);
    }

    /// <summary>Presses the watch-video button and lets the video run to its end.</summary>
    private static void WatchTheVideo(LevelTrack t)
    {
        var button = t.VideoButton.m_Button!;
        Assert.True(button.Interactable);
        button.Click();
        // The card is kept in a local because its result is read after it has closed, when it is
        // no longer the full-screen card.
        var card = t.Ads.FullScreenCard;
        Assert.Equal(AdCardKind.Video, card?.Kind);
        for (int i = 0; i < 600 && card!.IsOpen; i++)
        {
            t.Frames(1);
        }
        Assert.Equal(AdResult.Finished, card!.Result);
        // One more frame runs before the caller looks at the revived bike.
        t.Frames(1);
    }

    [Fact]
    public void A_crash_on_the_desktop_shows_the_fail_panel_and_a_finished_video_revives_at_the_last_checkpoint()
    {
        using var t = new LevelTrack(2, wallFor: _ => 56f);
        t.Frames(1);
        Assert.False(t.Bike.forMobile);
        // Set before the ride, so these are the values the checkpoint saves on the way to the
        // wall.
        Motorcycle_Controller.score = 250;
        Motorcycle_Controller.coinCounter = 3;
        // Kept so that the test can tell the wreck from the bike that replaces it.
        var crashed = t.Bike;
        var checkpoint = t.Host.Find("checkpoint")!;

        CrashIntoTheWall(t);
        Assert.Same(checkpoint.Transform, Checkpoint.lastPoint);
        Assert.True(t.Host.Find("crash text")!.GetComponent<TextLabel>()!.Enabled);
        Assert.True(t.Ui.failpanel.ActiveSelf);
        // What is won after the checkpoint is lost by the revive.
        Motorcycle_Controller.score += 100;
        // The totals are now 350 and 5; the revive has to bring them back to 250 and 3.
        Motorcycle_Controller.coinCounter += 2;

        WatchTheVideo(t);
        Assert.False(crashed.Exists());
        var bike = Assert.Single(t.Host.FindObjectsOfType<Motorcycle_Controller>());
        Assert.Same(bike, Motorcycle_Controller.instance);
        Assert.Equal((250, 3), (Motorcycle_Controller.score, Motorcycle_Controller.coinCounter));
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(t.Host.Log.Contains("Video completed - Offer a reward to the player", LogLevel.Info));
        Assert.True(MathF.Abs(bike.body.Position.X - checkpoint.Transform.Position.X) < 1f, $"revived at x {bike.body.Position.X}");
        // The panel may still be shrinking at this point, so it passes when it is either inactive
        // or already below full size.
        Assert.False(t.Ui.failpanel.ActiveSelf && t.Ui.failpanel.Transform.LocalScale.X > 0.99f, "the fail panel is still fully open");

        // The new bike gets time to land and take control before it is checked against the ground.
        t.Frames(60);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.Null(RideChecks.BelowGround(t.Host, bike));
    }

    [Fact]
    public void Before_any_checkpoint_of_the_level_the_video_revives_at_the_levels_start_with_nothing_saved()
    {
        // An earlier level: the bike passes the checkpoint with points and coins, then crashes.
        using var t = new LevelTrack(2, wallFor: level => level == 2 ? 56f : 17f);
        // The wall stands at 56 for level 2, beyond the checkpoint, and at 17 for level 4, ahead
        // of it.
        t.Frames(1);
        Motorcycle_Controller.score = 250;
        Motorcycle_Controller.coinCounter = 3;
        CrashIntoTheWall(t);
        var earlier = Checkpoint.lastPoint;
        Assert.NotNull(earlier);
        Assert.Equal((250, 3), (Checkpoint.ScoreAtLastPoint, Checkpoint.CoinsAtLastPoint));

        // Level 4 starts before that checkpoint and crashes into the wall before reaching it.
        StaticVariables.LevelCounter = 4;
        // The restart reads the chosen level while it loads, so the counter is set before the key
        // is pressed.
        t.Press(Key.R);
        t.Frames(1);
        Assert.False(earlier.SceneObject.Exists(), "a checkpoint of the unloaded scene still reads as there");
        Motorcycle_Controller.score = 120;
        Motorcycle_Controller.coinCounter = 2;
        CrashIntoTheWall(t);
        // The static field still holds the unloaded scene's checkpoint, so the revive cannot go by
        // the field being set; it has to see that the object is gone.
        Assert.Same(earlier, Checkpoint.lastPoint);

        WatchTheVideo(t);
        var bike = Assert.Single(t.Host.FindObjectsOfType<Motorcycle_Controller>());
        // Neither this ride's 120 and 2 nor the earlier checkpoint's 250 and 3 come back, because
        // nothing was saved in this level.
        Assert.Equal((0, 0), (Motorcycle_Controller.score, Motorcycle_Controller.coinCounter));
        Assert.True(Vector3.Distance(LevelTrack.Starts[3].Position, bike.Transform.Position) < 1e-4f, $"revived at {bike.Transform.Position}");
        t.Frames(30);
        Assert.Null(t.FirstError);
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void Escape_pauses_and_resumes_through_the_pause_panel_but_not_while_an_advertisement_holds_the_controls()
    {
        using var t = new LevelTrack(1);
        // Let the networks load, so both interstitials are ready.
        t.Frames(70);
        var ui = t.Ui;

        t.Press(Key.Escape);
        Assert.True(ui.IsPaused);
        Assert.Equal(0f, t.Host.Time.TimeScale);
        Assert.Equal("partner", t.Ads.FullScreenCard?.Network);
        Assert.Equal(1, ui.Count);

        int loads = t.Host.Scenes.LoadCount;
        // With the card up, both keys are ignored: Escape does not resume, and R does not load the
        // scene again.
        t.Press(Key.Escape);
        t.Press(Key.R);
        Assert.True(ui.IsPaused);
        Assert.Equal(loads, t.Host.Scenes.LoadCount);

        t.Ads.RequestClose(t.Ads.FullScreenCard!);
        t.Frames(1);
        t.Press(Key.Escape);
        Assert.False(ui.IsPaused);
        Assert.Equal(1f, t.Host.Time.TimeScale);

        // The networks reload after a show, so the second pause has an interstitial ready, this
        // time the banner network's.
        t.Frames(70);
        t.Press(Key.Escape);
        Assert.True(ui.IsPaused);
        Assert.Equal("banner", t.Ads.FullScreenCard?.Network);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Losing_the_focus_opens_the_pause_panel_once_and_the_pause_and_restart_bindings_work_from_the_pad()
    {
        using var t = new LevelTrack(1);
        t.Frames(70);
        var ui = t.Ui;
        // The report is made once and no return is reported, so the pause count must stay at 1
        // over the following frames.
        t.Host.Platform.ReportFocusLost();
        t.Frames(1);
        Assert.True(ui.IsPaused);
        Assert.Equal(1, ui.Count);
        // Still away: nothing more happens; the pad's START resumes once the card is gone.
        t.Frames(3);
        Assert.Equal(1, ui.Count);
        t.Ads.RequestClose(t.Ads.FullScreenCard!);
        t.Frames(1);
        // A press is one frame down and one frame up, so the binding fires once.
        t.Host.Input.SetPadButton(7, true);
        t.Frames(1);
        t.Host.Input.SetPadButton(7, false);
        t.Frames(1);
        Assert.False(ui.IsPaused);

        int loads = t.Host.Scenes.LoadCount;
        // Button 6 does what R does on the keyboard: one more scene load.
        t.Host.Input.SetPadButton(6, true);
        t.Frames(1);
        t.Host.Input.SetPadButton(6, false);
        t.Frames(1);
        Assert.Equal(loads + 1, t.Host.Scenes.LoadCount);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Restarting_the_level_five_times_leaves_one_ad_manager_and_the_live_object_count_where_it_was()
    {
        using var t = new LevelTrack(2);
        t.Frames(2);
        // Counted after two frames, when the level has started, so that objects created at the
        // start belong to the baseline.
        int objects = t.Host.ObjectCount;
        int loads = t.Host.Scenes.LoadCount;
        for (int i = 0; i < 5; i++)
        {
            t.Press(Key.R);
        }
        // Checked first, because equal object counts would prove nothing if the key had not
        // reloaded the scene.
        Assert.Equal(loads + 5, t.Host.Scenes.LoadCount);
        Assert.Equal(objects, t.Host.ObjectCount);
        Assert.Single(t.Host.FindObjectsOfType<AdManager>());
        Assert.Single(t.Host.FindObjectsOfType<MainScript>());
        Assert.True(MathF.Abs(LevelTrack.Starts[1].Position.X - t.Bike.body.Position.X) < 0.5f);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void The_dump_names_the_countdown_the_limit_the_elapsed_time_and_the_stored_grade_in_a_level_only()
    {
        using var t = new LevelTrack(1);
        // Enough time for a grade to be stored; the first moments of a level have none.
        t.Frames(120);
        var level = t.Dump()["level"]!.AsObject();
        Assert.Equal(["targetTime", "TotalTime", "a", "grade"], level.Select(kv => kv.Key));
        Assert.Equal(MainScript.targetTime, (float)level["targetTime"]!);
        Assert.Equal(t.Level.TotalTime, (float)level["TotalTime"]!);
        Assert.Equal(150f, (float)level["a"]!);
        Assert.Equal(3, (int)level["grade"]!);

        // Outside a level the section is missing altogether, not filled with old static values.
        t.Host.Scenes.LoadNow(GameModule.BikeTestScene);
        Assert.Null(t.Dump()["level"]);
    }
}
