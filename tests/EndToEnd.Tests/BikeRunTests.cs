/*
 * Plays scripted key presses and clicks on a physics track in the real executable and checks where
 * the bike, rider, score and store end up. Each test builds a script, mostly from the shared
 * constants, and passes it to Ride with a frame count that decides the moment being looked at.
 * Ride writes the script, runs the game, insists on exit code 0 and no logged errors, and returns
 * the parsed dump. Frame numbers are tied to the track and the physics, so a change to either can
 * shift several scripts at once. Sixty frames make one second.
 */
using System.Globalization;
using System.Text.Json;
using Ridgeflip.Game.Tests.Bike;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>Headless script runs of the "BikeTest" track through the executable, read back from the state dump.</summary>
public class BikeRunTests
{
    /// <summary>
    /// A script line is a frame number, an action and its target. Up is not released here, so the
    /// throttle stays on for the rest of the ride unless a later line lifts it.
    /// </summary>
    private const string Throttle = "0 down Up\n";
    /// <summary>
    /// Leans back for 50 frames, from 355 to 405, long enough for a full turn in the air; the front
    /// flip below needs only 20 in the other direction.
    /// </summary>
    private const string BackFlip = Throttle + "355 down Left\n405 up Left\n";
    private const string FrontFlip = Throttle + "335 down Right\n355 up Right\n";
    // Off the ramp the bike pitches nose down; a short lean back in the air lands it on the far slope.
    private const string ToTheFinish = Throttle + "350 down Left\n355 up Left\n";
    // Braking before the table-top jump arrives too slowly to clear the bar on the table.
    private const string IntoTheBar = Throttle + "240 up Up\n240 down Down\n330 up Down\n330 down Up\n";

    private static readonly string[] RiderBodies = ["hips", "torso", "left arm", "right arm", "left leg", "right leg"];

    /// <summary>
    /// The name keeps the scripts and dumps of several rides in one folder apart, but the rides
    /// share one data folder.
    /// </summary>
    private static JsonElement Ride(TempDir dir, string script, int frames, string name = "run", int seed = 1)
    {
        dir.Write(name + ".txt", script);
        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "BikeTest", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir["data"], "--script", name + ".txt", "--dump-state", name + ".json");
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir[name + ".json"]));
        // The clone outlives the document, which is disposed when this method returns; elements of
        // a disposed document can't be read.
        var root = doc.RootElement.Clone();
        // Checked for each ride, so a test can't pass on good numbers while the game was logging
        // errors.
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        return root;
    }

    private static double[] Vector(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetDouble())];

    /// <summary>The path of the first value in the dump that stands for a non-finite number, or null.</summary>
    private static string? NonFinite(JsonElement e, string path = "dump") => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Select(p => NonFinite(p.Value, path + "." + p.Name)).FirstOrDefault(f => f is not null),
        JsonValueKind.Array => e.EnumerateArray().Select((v, i) => NonFinite(v, $"{path}[{i}]")).FirstOrDefault(f => f is not null),
        JsonValueKind.Number => double.IsFinite(e.GetDouble()) ? null : path,
        JsonValueKind.String => e.GetString() is "NaN" or "Infinity" or "-Infinity" ? path : null,
        _ => null,
    };

    [Fact]
    public void Throttle_pulls_away_upright_and_the_ground_probe_sees_track_then_air_over_the_jump()
    {
        using var dir = new TempDir();
        var five = Ride(dir, Throttle, 300, "five").GetProperty("bike");
        Assert.True(Vector(five.GetProperty("position"))[0] >= 15, five.ToString());
        // The y part of the bike's up vector is the cosine of its tilt: 1 is upright and 0.5 is
        // the limit of 60 degrees. Rounding can push it just past 1, where Acos gives NaN, hence
        // the clamp.
        double upAngle = Math.Acos(Math.Clamp(Vector(five.GetProperty("up"))[1], -1, 1)) * 180 / Math.PI;
        Assert.True(upAngle <= 60, $"tilted {upAngle} degrees");
        Assert.False(five.GetProperty("crash").GetBoolean());

        // Two more rides with the same input, stopped at other frames: 240 is still on the track
        // and 330 is over the jump. Both flags are tested each time, so they can't be true
        // together.
        var track = Ride(dir, Throttle, 240, "track").GetProperty("bike");
        Assert.True(track.GetProperty("onGround").GetBoolean() && !track.GetProperty("inAir").GetBoolean(), track.ToString());
        var jump = Ride(dir, Throttle, 330, "jump").GetProperty("bike");
        Assert.True(jump.GetProperty("inAir").GetBoolean() && !jump.GetProperty("onGround").GetBoolean(), jump.ToString());
    }

    [Theory]
    [InlineData("back", 100)]
    [InlineData("front", 150)]
    public void A_lean_over_the_jump_scores_the_flip_and_the_bike_lands(string flip, int score)
    {
        using var dir = new TempDir();
        // By frame 450 the bike is down on the flat after the landing, short of the steps.
        var bike = Ride(dir, flip == "back" ? BackFlip : FrontFlip, 450).GetProperty("bike");
        // An exact score also rules out a flip that is counted twice.
        Assert.Equal(score, bike.GetProperty("score").GetInt32());
        Assert.False(bike.GetProperty("crashed").GetBoolean(), bike.ToString());
    }

    [Fact]
    public void The_coins_count_one_each_on_the_way()
    {
        using var dir = new TempDir();
        // Up to frame 350 both scripts are the same, so these are two moments of one route: three
        // coins by frame 245 and all five by the finish.
        Assert.Equal(3, Ride(dir, Throttle, 245, "three").GetProperty("bike").GetProperty("coinCounter").GetInt32());
        Assert.Equal(5, Ride(dir, ToTheFinish, 600, "five").GetProperty("bike").GetProperty("coinCounter").GetInt32());
    }

    [Fact]
    public void Riding_into_the_bar_crashes_cuts_the_rider_loose_and_it_tumbles_away()
    {
        using var dir = new TempDir();
        var atCrash = Ride(dir, IntoTheBar, 440, "crash");
        var bike = atCrash.GetProperty("bike");
        Assert.True(bike.GetProperty("crash").GetBoolean() && bike.GetProperty("crashed").GetBoolean(), bike.ToString());
        Assert.False(bike.GetProperty("isControllable").GetBoolean());
        // No joints left means that nothing ties the rider to the bike any more.
        Assert.Equal(0, bike.GetProperty("riderJoints").GetInt32());
        Assert.True(bike.GetProperty("crashTextShown").GetBoolean());
        Assert.Contains("video.Show", atCrash.GetProperty("ads").EnumerateArray().Select(a => a.GetString()));

        // The same ride run 120 frames longer, which gives the loose rider two seconds to move
        // away from the seat.
        var later = Ride(dir, IntoTheBar, 560, "later").GetProperty("bike");
        Assert.True(later.GetProperty("riderOffSeat").GetDouble() >= 0.5, later.ToString());
        // Where each body of the thrown rider went, by name.
        var rider = later.GetProperty("rider");
        Assert.Equal(RiderBodies.Order(), rider.EnumerateObject().Select(p => p.Name).Order());
        Assert.All(rider.EnumerateObject(), p => Assert.Equal(3, Vector(p.Value).Length));
    }

    [Fact]
    public void A_revive_after_the_crash_leaves_one_bike_at_the_checkpoint_that_rides_on()
    {
        using var dir = new TempDir();
        // The crash puts up the rewarded video, which holds the controls until it is skipped.
        var bike = Ride(dir, IntoTheBar + "440 click ui:Skip\n442 click ui:revive\n", 443 + 120).GetProperty("bike");
        Assert.Equal(1, bike.GetProperty("bikes").GetInt32());
        Assert.True(bike.GetProperty("isControllable").GetBoolean(), bike.ToString());
        Assert.False(bike.GetProperty("crash").GetBoolean() || bike.GetProperty("crashed").GetBoolean());
        Assert.Equal(0, bike.GetProperty("score").GetInt32());
        // The three coins taken before the crash are still counted after the revive.
        Assert.Equal(3, bike.GetProperty("coinCounter").GetInt32());
        Assert.Equal(5, bike.GetProperty("riderJoints").GetInt32());
        double x = Vector(bike.GetProperty("position"))[0];
        // The lower bound shows real progress of more than 5 from the checkpoint; the upper bound
        // catches a bike that was placed or thrown too far ahead.
        Assert.True(x > 53 && x < 75, $"two seconds after the revive at the checkpoint (x 48) the bike is at x {x}");
    }

    [Fact]
    public void The_pause_panel_exit_ends_the_run_at_once()
    {
        using var dir = new TempDir();
        // Pausing first shows an interstitial, which has to be closed before the panel can be used.
        var root = Ride(dir, Throttle + "120 click ui:pause\n140 click ui:Close\n150 click ui:exit\n", 400);
        // The run was allowed 400 frames, so stopping by 153 can only come from the exit click at
        // 150, with a few frames of slack.
        Assert.InRange(root.GetProperty("frame").GetInt64(), 150, 153);
    }

    [Fact]
    public void Two_processes_given_the_same_script_and_seed_ride_the_same_crash()
    {
        // The tumble after a crash is where a solver that reorders its work between runs shows first.
        using var dir = new TempDir();
        string first = Ride(dir, IntoTheBar, 600, "first").GetProperty("bike").GetRawText();
        string second = Ride(dir, IntoTheBar, 600, "second").GetProperty("bike").GetRawText();
        // Raw JSON text is compared, so a difference in the last printed digit of any value fails
        // the test.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// A store at 1 rises to 2, while one already at 3 stays there, so finishing an early level
    /// again never takes progress back.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void The_finish_shows_the_win_text_and_raises_UnlockedLevels_only_from_the_current_level(int unlocked, int expected)
    {
        using var dir = new TempDir();
        dir.Write("data/store.json", """{"format": "ridgeflip-store", "version": 1, "values": {"UnlockedLevels": """ + unlocked + "}}");
        var root = Ride(dir, ToTheFinish, 600);
        var bike = root.GetProperty("bike");
        Assert.False(bike.GetProperty("isControllable").GetBoolean());
        Assert.False(bike.GetProperty("crash").GetBoolean(), bike.ToString());
        // The score is 0 because this script makes only a short lean and no flip.
        Assert.StartsWith("CONGRATULATIONS, YOU WON! \n YOUR SCORE IS: 0", bike.GetProperty("winText").GetString());
        Assert.Equal(expected, root.GetProperty("store").GetProperty("UnlockedLevels").GetInt32());
    }

    [Fact]
    public void A_ten_frame_throttle_tap_rides_on_to_a_finite_dump_without_an_error()
    {
        using var dir = new TempDir();
        var root = Ride(dir, "0 down Up\n10 up Up\n", 600);
        // A null result means that the search through the whole dump found no NaN or infinity.
        Assert.Null(NonFinite(root));
        var bike = root.GetProperty("bike");
        Assert.True(Vector(bike.GetProperty("position"))[1] > 0, bike.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_random_twenty_second_ride_ends_with_a_finite_dump_and_the_rider_above_the_ground(int seed)
    {
        using var dir = new TempDir();
        const int frames = 20 * 60;
        string script = RideScript.Text(RideScript.Random(seed, frames), frames);
        // One seed drives both the random script and the game, so a failing case can be repeated
        // from its number alone.
        var root = Ride(dir, script, frames, seed: seed);
        // The full script goes into the message so that the ride can be replayed by hand.
        Assert.True(NonFinite(root) is null, $"{NonFinite(root)} in the ride of\n{script}");
        var bike = root.GetProperty("bike");
        // The flat ground's top is y 0 and nothing of the track lies lower.
        Assert.True(Vector(bike.GetProperty("position"))[1] > 0, bike.ToString());
        foreach (var body in bike.GetProperty("rider").EnumerateObject())
        {
            Assert.True(Vector(body.Value)[1] > 0, $"{body.Name} below the ground: {bike}");
        }
    }
}
