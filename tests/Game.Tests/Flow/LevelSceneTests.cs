/*
 * Plays the shipped level scene through its own keys and buttons, from the objective dialog to the
 * finish, a crash or the time limit. A test opens a BikeTrack on a level, steps one frame so that
 * the level start runs, and clicks the dialog's ok, since game time stands still until then. After
 * that it rides by held keys or timed Hold entries and reads the scene, the store and the static
 * ride state. WaitForCards and Active serve the parts where advertisements and panels come and go.
 */
using System.Numerics;
using Destruction.Standard;
using Ridgeflip.Game.Ads;
using Ridgeflip.Game.Tests.Bike;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The shipped level scene with each level chosen, played through its own buttons.</summary>
[Collection(GameStaticsCollection.Name)]
public class LevelSceneTests
{
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 10)];

    /// <summary>
    /// Searched on each call, because a restart replaces the controller along with the scene.
    /// </summary>
    private static MainScript Controller(BikeTrack t) => t.Host.FindObjectOfType<MainScript>() ?? throw new InvalidOperationException("the scene has no level controller");

    /// <summary>A pointer press and release on the active widget of that name, a frame each.</summary>
    private static void Click(BikeTrack t, string name)
    {
        // Find skips inactive objects, so a hidden button ends the test here with its name instead
        // of being pressed unseen.
        var widget = t.Host.Find(name) ?? throw new InvalidOperationException($"no active widget named '{name}'");
        t.Host.Ui.Press(widget);
        t.Frames(1);
        t.Host.Ui.Release(widget);
        t.Frames(1);
    }

    private static void WaitForCards(BikeTrack t)
    {
        // Returns at once when no card holds the controls, and gives up after 600 frames, so a
        // card that never closes fails the test rather than hanging it.
        for (int i = 0; i < 600 && AdNetworks.HoldsControls(t.Host); i++)
        {
            t.Frames(1);
        }
        Assert.False(AdNetworks.HoldsControls(t.Host), "an advertisement card stayed open");
    }

    /// <summary>
    /// False both for an object that is hidden and for one the scene does not have.
    /// </summary>
    private static bool Active(BikeTrack t, string name) => t.Host.Find(name) is not null;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_at_its_own_start_with_only_its_objective_and_rides_three_seconds_of_throttle(int level)
    {
        using var t = new BikeTrack(level: level);
        t.Frames(1);
        var controller = Controller(t);
        // Levels count from 1, the start poses from 0.
        var start = controller.Positions[level - 1].Position;
        var root = t.Host.FindWithTag(BikeScene.PlayerTag)!.Transform;
        Assert.True(Vector3.Distance(root.Position, start) < 0.01f, $"the bike stands at {root.Position}, level {level} starts at {start}");
        // Compares ten flags in order: for level 3 only the third may be true, so a missing
        // objective and an extra one both fail.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i == level), controller.Objectives.Select(o => o.ActiveSelf));
        Assert.Equal($"LEVEL : {level}", t.Bike.levelText!.Text);

        // The game waits on the objective dialog's OK.
        Assert.Equal(0f, t.Host.Time.TimeScale);
        Click(t, "ok");
        Assert.False(Active(t, "objective dialog"));
        Assert.Equal(1f, t.Host.Time.TimeScale);

        float x = t.BodyPosition.X;
        t.Hold(Key.Up);
        string? fault = null;
        // Keeps the first fault only; once it is set, later frames no longer run the check, so the
        // message names where the trouble began.
        t.Frames(180, () => fault ??= RandomRides.FrameFault(t));
        Assert.True(fault is null, fault);
        Assert.False(Motorcycle_Controller.crash, $"crashed at {t.BodyPosition}");
        Assert.True(t.BodyPosition.X - x >= 10f, $"rode only {t.BodyPosition.X - x} in three seconds");
        // The levels lie in planes of their own along z, so a drift in z would carry the bike off
        // its track.
        Assert.True(MathF.Abs(t.BodyPosition.Z - start.Z) < 0.01f, $"left the plane of its start: {t.BodyPosition}");
        Assert.Equal(MainScript.TimeLimitOf(level), MainScript.a);
        // The countdown is the limit less the elapsed time; the tolerance covers a few frames.
        Assert.Equal(MainScript.a - controller.TotalTime, MainScript.targetTime, 0.05f);
    }

    [Fact]
    public void The_first_level_is_finished_under_throttle_alone_taking_its_checkpoint_and_every_coin()
    {
        const int level = 1;
        using var t = new BikeTrack(level: level);
        t.Frames(1);
        var track = t.Host.Find($"level {level}")!.Transform;
        // Coins and crates are counted before the ride, because the ride uses them up.
        int coins = track.SceneObject.GetComponentsInChildren<CoinScript>().Length;
        int crates = track.SceneObject.GetComponentsInChildren<BoxFracture>().Length;
        // Without crates on the track, the later check that none are left would pass for nothing.
        Assert.True(crates >= 2, $"level {level} has {crates} crates");
        Click(t, "ok");
        // Stops at the finish or at a crash, whichever comes first, and otherwise after frame
        // 1200.
        t.Ride([new Hold(Key.Up, 0, 1200)], 1200, () => BodyTrigger.finish || Motorcycle_Controller.crash);
        Assert.True(BodyTrigger.finish, $"no finish by frame {t.Frame}: the bike is at {t.BodyPosition}, crash {Motorcycle_Controller.crash}");
        Assert.False(Motorcycle_Controller.crash);
        Assert.Equal(coins, Motorcycle_Controller.coinCounter);
        // The last point is the checkpoint of this level's own track, looked up below its root.
        Assert.Equal(track.Find("checkpoint"), Checkpoint.lastPoint);
        Assert.Equal(1, t.Host.Store.GetInt(StoredKeys.LevelSuccess));

        // The bike smashed every crate on its way, and their pieces lie on the layer that passes through it.
        Assert.Empty(track.SceneObject.GetComponentsInChildren<BoxFracture>());
        var shards = t.Host.FindObjectsOfType<Shard>().Where(s => s.SceneObject.Name == "Split shard").ToList();
        Assert.NotEmpty(shards);
        // The pieces have to be on this layer, and the layer has to ignore both the motorcycle and
        // the ragdoll; with either half missing, the bike would bump into its own debris.
        int debris = t.Host.Physics.Layers.Require(ActorLayers.DebrisLayer);
        Assert.All(shards, s => Assert.Equal(debris, s.SceneObject.Layer));
        Assert.True(t.Host.Physics.GetIgnoreLayerCollision(debris, t.Host.Physics.Layers.Require(BikeScene.MotorcycleLayer)));
        Assert.True(t.Host.Physics.GetIgnoreLayerCollision(debris, t.Host.Physics.Layers.Require(BikeScene.RagdollLayer)));

        var win = t.Host.Find(BikeScene.WinText)!.GetComponent<TextLabel>()!;
        Assert.True(win.Enabled);
        Assert.StartsWith("CONGRATULATIONS, YOU WON! \n YOUR SCORE IS: 0\n YOUR COINS ARE: \n" + coins, win.Text);
        // The backdrop takes over the label's text in the next frame.
        t.Frames(1);
        var backdrop = t.Host.FindObjectOfType<LabelBackdrop>()!;
        Assert.True(backdrop.Showing);
        Assert.Equal(win.Text, backdrop.text.Text);
        // The label's own alpha is zero while the backdrop shows the same words, so the text is
        // not drawn twice.
        Assert.Equal(0f, win.DrawColor.W);
    }

    [Fact]
    public void The_seesaw_of_level_5_rests_on_its_near_end_and_tips_onto_its_far_end_under_a_bike_braking_over_it()
    {
        const int level = 5;
        using var t = new BikeTrack(level: level);
        t.Frames(1);
        var plank = t.Host.Find($"level {level}")!.Transform.Find("seesaw 1/plank")!;
        // The resting tilt is the reference: the far end must later come down by the same angle on
        // the other side.
        float rest = plank.EulerAngles.Z;
        Assert.InRange(rest, 5f, 15f);
        Click(t, "ok");
        // The level's own line: stop short of the gate, go once it rises, brake onto the seesaw.
        Hold[] ride = [new(Key.Up, 2, 252), new(Key.Down, 252, 592), new(Key.Up, 592, 690), new(Key.Down, 690, 730), new(Key.Up, 760, 1000)];
        float lowest = rest;
        t.Ride(ride, 1000, () =>
        {
            float z = plank.EulerAngles.Z;
            // Euler angles run from 0 to 360, so a tilt below level reads as a large number: 350
            // becomes -10. Without the conversion the minimum would never go below zero.
            lowest = MathF.Min(lowest, z > 180f ? z - 360f : z);
            return BodyTrigger.finish || Motorcycle_Controller.crash;
        });
        Assert.False(Motorcycle_Controller.crash, $"crashed at {t.BodyPosition}");
        Assert.True(BodyTrigger.finish, $"no finish by frame {t.Frame}: the bike is at {t.BodyPosition}");
        // A plank that rests at 10 degrees must have reached between -12 and -8, which means it
        // tipped fully and was not just pushed down a little.
        Assert.InRange(lowest, -rest - 2f, -rest + 2f);
    }

    /// <summary>
    /// Eight levels counted from 3, so 3 to 10.
    /// </summary>
    public static TheoryData<int> LevelsFromThree => [.. Enumerable.Range(3, 8)];

    [Theory]
    [MemberData(nameof(LevelsFromThree))]
    public void Holding_only_the_throttle_for_the_whole_time_limit_never_reaches_the_finish(int level)
    {
        // A coarse frame keeps the long limits quick; the physics steps stay the same.
        using var t = new BikeTrack(level: level, frameTime: 1f / 20f);
        t.Frames(1);
        Click(t, "ok");
        var controller = Controller(t);
        float limit = MainScript.TimeLimitOf(level)!.Value;
        // Existence is tested first, because a time-out unloads the level scene and its controller
        // with it. The loop also ends at the limit, at a crash or at a finish.
        t.Hold(Key.Up);
        // A crashed bike has no way on without a revive; a time-out leaves the level scene.
        while (controller.Exists() && controller.TotalTime < limit && !Motorcycle_Controller.crash && !BodyTrigger.finish)
        {
            t.Frames(1);
        }
        Assert.False(BodyTrigger.finish, $"level {level} was finished under throttle alone at {controller.TotalTime} s");
        // The stored success is checked as well as the flag, so a finish that was recorded in some
        // other way would show too.
        Assert.NotEqual(1, t.Host.Store.GetInt(StoredKeys.LevelSuccess));
    }

    /// <summary>
    /// Level 7 is the chase; the first and the last level stand for those without one.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(1, false)]
    [InlineData(10, false)]
    public void The_gun_its_fire_button_and_the_robbers_bar_are_there_on_the_chase_level_only(int level, bool chase)
    {
        using var t = new BikeTrack(level: level);
        t.Frames(1);
        // The gun, its button, the hint and the bar are checked one by one, so a leftover of any
        // of them fails.
        Assert.Equal(chase, Active(t, BulletSpawner.ObjectName));
        Assert.Equal(chase, Active(t, "Fire"));
        Assert.Equal(chase, Active(t, "fire hint"));
        Assert.Equal(chase, Active(t, "robber bar"));
        // Every level has the camera rigs and the popups.
        Assert.True(Active(t, "camera control") && Active(t, "score popups"));
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Space_turns_to_the_orbit_camera_and_Digit0_or_Escape_back_to_the_main_view()
    {
        using var t = new BikeTrack(level: 2);
        t.Frames(1);
        Click(t, "ok");
        // Down for one frame and up for the next, so that each call is one separate key press.
        void Press(Key key)
        {
            t.Hold(key);
            t.Frames(1);
            t.Hold(key, false);
            t.Frames(1);
        }
        Press(Key.Space);
        Assert.True(Active(t, "orbit camera"));
        Assert.False(Active(t, "main view"));
        Press(Key.Digit0);
        Assert.True(Active(t, "main view"));
        Assert.False(Active(t, "orbit camera"));
        // Leaves the main view again, so that Escape has a camera to come back from.
        Press(Key.Digit2);
        Assert.True(Active(t, "chase camera"));
        // Escape pauses too; the main view is back behind the pause panel.
        Press(Key.Escape);
        Assert.True(Active(t, "main view"));
        Assert.False(Active(t, "chase camera"));
        Assert.True(Active(t, "pause panel"));
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Idling_in_level_4_stores_three_stars_to_78_s_two_from_80_s_and_one_from_140_s()
    {
        // Level 4 allows 200 s: three stars up to 39 % (78 s), two from 40 % (80 s) to 69 %, one from 70 % (140 s);
        // in the gaps the grade stored before stands.
        using var t = new BikeTrack(level: 4, frameTime: 1f / 20f);
        t.Frames(1);
        Click(t, "ok");
        var controller = Controller(t);
        (float At, int Stars)[] expected = [(1.5f, 0), (78f, 3), (79f, 3), (80f, 2), (139f, 2), (140f, 1)];
        // The rows sit on both sides of the bounds. At 1.5 s, 0.75 % of the limit, nothing is
        // stored yet; 79 s is 39.5 % and 139 s is 69.5 %, both in a gap, so the earlier stars
        // stay.
        foreach (var (at, stars) in expected)
        {
            // Stops in the first frame at or past the mark, so the reading is at most one frame of
            // 0.05 s late.
            while (controller.TotalTime < at)
            {
                t.Frames(1);
            }
            Assert.True(stars == MainScript.StoredGrade(t.Host.Store), $"at {controller.TotalTime} s the stored grade is {MainScript.StoredGrade(t.Host.Store)}, not {stars}");
        }
        Assert.Equal(500, t.Host.Store.GetInt(StoredKeys.Earning));
        // The tolerance is wider than in the throttle test because a frame here is three times as
        // long.
        Assert.Equal(200f - controller.TotalTime, MainScript.targetTime, 0.2f);
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void Restarting_the_level_five_times_leaves_one_ad_manager_and_the_object_count_where_it_was()
    {
        using var t = new BikeTrack(level: 2);
        t.Frames(2);
        Click(t, "ok");
        // Every round below counts at the same stage, ten frames after the ok, so the dialog and
        // the start-up objects weigh equally on both sides.
        t.Frames(10);
        int objects = t.Host.ObjectCount;
        for (int i = 0; i < 5; i++)
        {
            t.Host.FindObjectOfType<InGameUI>()!.Restart();
            t.Frames(3);
            Click(t, "ok");
            t.Frames(10);
        }
        Assert.Single(t.Host.FindObjectsOfType<AdManager>());
        Assert.Equal(objects, t.Host.ObjectCount);
        // Only z is compared, x and y being zeroed: after five reloads level 2 still starts in its
        // own plane at -200.
        Assert.Equal(Vector3.Zero with { Z = -200f }, Controller(t).Positions[1].Position with { X = 0f, Y = 0f });
        Assert.Null(t.FirstError);
    }

    [Fact]
    public void A_crash_after_the_checkpoint_then_a_finished_video_revives_at_the_checkpoint_with_its_values()
    {
        using var t = new BikeTrack(level: 1);
        t.Frames(1);
        Click(t, "ok");
        var checkpoint = t.Host.Find("level 1")!.Transform.Find("checkpoint")!;
        // Past the checkpoint, a long lean back at full throttle turns the bike over onto the rider. The tumble
        // arms a flip: a wreck left running in the frame of the revive used to score it on the new bike's score.
        t.Ride([new Hold(Key.Up, 0, 900)], 900, () => Checkpoint.lastPoint == checkpoint);
        Assert.Equal(checkpoint, Checkpoint.lastPoint);
        // Hold times count from the start of the track, not of the ride, so the second ride's keys
        // are offset by the current frame.
        int from = t.Frame;
        t.Ride([new Hold(Key.Up, from, from + 600), new Hold(Key.Left, from, from + 600)], from + 600, () => Motorcycle_Controller.crashed);
        Assert.True(Motorcycle_Controller.crashed, $"no crash by frame {t.Frame}, the bike at {t.BodyPosition}");
        // Taken before the score is raised, so this pair is what the revive has to restore.
        var saved = (Checkpoint.ScoreAtLastPoint, Checkpoint.CoinsAtLastPoint);
        Motorcycle_Controller.score += 100;
        var crashedBike = t.Bike;

        // The crash asks for a video; once it has played the fail panel offers the revive.
        var ads = AdNetworks.Of(t.Host);
        WaitForCards(t);
        // Forty frames outlast the half-second panel tween, so the panel has finished growing
        // before its button is clicked.
        t.Frames(40);
        Assert.True(Active(t, "fail panel"));
        Click(t, "watch");
        t.Frames(40);
        Assert.False(Active(t, "fail panel"));
        Assert.True(Active(t, "watch video dialog"));
        var play = t.Host.Find("play video")!.GetComponent<UiButton>()!;
        // The play button accepts clicks only once a video is loaded, which can take a while.
        for (int i = 0; i < 600 && !play.Interactable; i++)
        {
            t.Frames(1);
        }
        Assert.True(play.Interactable, "no video became ready");
        Click(t, "play video");
        // The video's card covers the dialog; it closes once the bike is back.
        Assert.True(AdNetworks.HoldsControls(t.Host));
        WaitForCards(t);
        t.Frames(2);
        Assert.False(Active(t, "watch video dialog"));

        // The wreck must be gone and exactly one bike left, the one the static instance points to.
        Assert.False(crashedBike.Exists());
        var bike = Assert.Single(t.Host.FindObjectsOfType<Motorcycle_Controller>());
        Assert.Same(bike, Motorcycle_Controller.instance);
        Assert.True(Motorcycle_Controller.isControllable);
        Assert.Equal(saved, (Motorcycle_Controller.score, Motorcycle_Controller.coinCounter));
        // Height is left out, because the bike may still be dropping onto its wheels; only the
        // distance along the ground counts.
        Assert.True(Vector3.Distance(bike.body.Position with { Y = 0f }, checkpoint.Position with { Y = 0f }) < 1.5f, $"revived at {bike.body.Position}, the checkpoint is at {checkpoint.Position}");
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.Contains("video.Show", ads.Calls);
        Assert.Null(t.FirstError);
    }
    [Fact]
    public void A_video_that_fails_from_the_watch_dialog_brings_the_fail_panel_back()
    {
        using var t = new BikeTrack(level: 2);
        t.Frames(1);
        Click(t, "ok");
        WaitForCards(t);
        // As the fail panel's watch button leaves it: the panel gone, the dialog up.
        var ui = t.Host.Find("mobile buttons")!.GetComponent<InGameUI>()!;
        ui.WatchAdd();
        // Opened directly, because WatchAdd only puts the fail panel away.
        Controller(t).watchaddialogue!.SetActive(true);
        var play = t.Host.Find("play video")!.GetComponent<RewardAdButton>()!;
        // The video has to be ready first; otherwise it would fail for want of a video and not
        // because of the card opened next.
        for (int i = 0; i < 600 && !AdNetworks.Of(t.Host).Video.IsReady(play.placementId); i++)
        {
            t.Frames(1);
        }
        // Another card on screen makes the video fail to show.
        AdManager.instence!.ShowInterstitial();
        // Called on the component, since the interstitial now covers the dialog and its button.
        play.ShowAd();
        t.Frames(40);

        // The failure undoes the step into the dialog, so the player can choose again from the
        // fail panel.
        Assert.False(Active(t, "watch video dialog"));
        Assert.True(Active(t, "fail panel"));
        Assert.Contains(t.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Video failed to show");
    }
}
