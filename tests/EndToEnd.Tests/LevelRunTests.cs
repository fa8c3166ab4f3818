/*
 * Plays the level scene through the executable with small input scripts and checks the bike,
 * clock, panels, ads and store in the state dump. Most tests go through Run, which writes the
 * script, starts the level, insists on a clean exit with no logged errors and hands back the
 * dump's root. A script normally begins with Ok, since the objective dialog keeps the ride from
 * starting until it is dismissed. The last test plays nothing: it damages a copy of the scene and
 * expects --check to report it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgeflip.Game.Tests.Bike;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>Headless runs of the level scene through the executable, started with <c>--level N</c>, read back from the state dump.</summary>
public class LevelRunTests
{
    // The objective dialog holds the level until its OK; the click lands on frame 1.
    private const string Ok = "0 click ui:ok\n";

    /// <summary>
    /// Seconds allowed per level, indexed by level - 1, so level 1 has 150 and level 10 has 250.
    /// They are whole numbers, which a float holds exactly, so they can be compared with the dump's
    /// doubles without a tolerance.
    /// </summary>
    private static readonly float[] TimeLimits = [150, 350, 250, 200, 200, 300, 300, 350, 300, 250];

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 10)];

    /// <summary>
    /// The invariant culture keeps arguments readable to the executable on a machine that writes
    /// decimals with a comma. Integers pass through as doubles and still print without a fraction,
    /// 182 as "182".
    /// </summary>
    private static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The name picks the script and dump files, so two runs in one folder keep theirs apart, but
    /// they share the data folder: a second run starts from the store the first one left.
    /// </summary>
    private static JsonElement Run(TempDir dir, int level, string script, int frames, string name = "run", int seed = 1, params string[] more)
    {
        dir.Write(name + ".txt", script);
        string[] args =
        [
            "--headless", "--level", Number(level), "--frames", Number(frames), "--seed", Number(seed), "--data-dir", dir["data"],
            "--script", name + ".txt", "--dump-state", name + ".json", .. more,
        ];
        var result = RidgeflipProcess.Run(dir.Path, args);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir[name + ".json"]));
        // Elements of a JsonDocument become unusable once it is disposed at the end of this
        // method; the clone outlives it.
        var root = doc.RootElement.Clone();
        Assert.True(root.GetProperty("logCounts").GetProperty("error").GetInt32() == 0, result.Error);
        return root;
    }

    private static double[] Vector(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetDouble())];

    private static string[] Panels(JsonElement root) => [.. root.GetProperty("panels").EnumerateArray().Select(p => p.GetString()!)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_at_its_own_track_behind_the_objective_and_rides_three_seconds_of_throttle(int level)
    {
        using var dir = new TempDir();
        // The tracks lie side by side, 200 apart along negative z: level 1 at 0, level 4 at -600,
        // level 10 at -1800.
        double z = -200.0 * (level - 1);
        var start = Run(dir, level, "", 2, "start");
        Assert.Equal(new[] { "objective dialog" }, Panels(start));
        Assert.Equal(level, start.GetProperty("state").GetProperty("LevelCounter").GetInt32());
        Assert.Equal(TimeLimits[level - 1], start.GetProperty("level").GetProperty("a").GetDouble());
        // The throttle goes down on frame 2, after the click has closed the dialog on frame 1, and
        // 180 frames at 60 a second give the three seconds.
        var ride = Run(dir, level, Ok + "2 down Up\n", 2 + 180, "ride");
        Assert.Empty(Panels(ride));
        var bike = ride.GetProperty("bike");
        var p = Vector(bike.GetProperty("position"));
        Assert.False(bike.GetProperty("crash").GetBoolean(), bike.ToString());
        // Three seconds from x 0 on this level's own track.
        Assert.True(p[0] >= 10 && p[0] <= 60 && Math.Abs(p[2] - z) < 0.01, $"after three seconds of throttle on level {level} the bike is at {string.Join(", ", p)}");
        Assert.Equal("scene1", ride.GetProperty("scene").GetString());
    }

    [Fact]
    public void Loaded_as_GamePlay_the_level_scene_runs_the_chosen_level_the_same_way()
    {
        using var dir = new TempDir();
        dir.Write("run.txt", Ok + "2 down Up\n");
        // Run always passes --level, so this test starts the executable itself. With no level
        // given and a fresh store, the 150 s checked below can only be level 1's limit, as no
        // other level has it.
        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "GamePlay", "--frames", "182", "--data-dir", dir["data"],
            "--script", "run.txt", "--dump-state", "run.json");
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["run.json"]));
        var root = doc.RootElement;
        Assert.Equal("GamePlay", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(150, root.GetProperty("level").GetProperty("a").GetDouble());
        Assert.True(Vector(root.GetProperty("bike").GetProperty("position"))[0] >= 10, root.GetProperty("bike").ToString());
    }

    [Fact]
    public void Pausing_three_times_shows_the_partner_then_the_banner_then_the_partner_interstitial()
    {
        using var dir = new TempDir();
        // Each pause puts up an interstitial, closed before the panel's resume.
        var script = Ok;
        foreach (int at in new[] { 200, 300, 400 })
        {
            script += $"{at} click ui:pause\n{at + 10} click ui:Close\n{at + 40} click ui:resume\n";
        }
        var root = Run(dir, 2, script, 480);
        // The dump lists other ad calls too, so only the interstitials are kept, in the order they
        // were made.
        string[] shown = [.. root.GetProperty("ads").EnumerateArray().Select(a => a.GetString()!).Where(a => a.EndsWith(".ShowInterstitial", StringComparison.Ordinal))];
        Assert.Equal(new[] { "partner.ShowInterstitial", "banner.ShowInterstitial", "partner.ShowInterstitial" }, shown);
        Assert.Equal(1, root.GetProperty("timeScale").GetDouble());
        Assert.Empty(Panels(root));
        // Three pauses of a good half second each stopped the clock.
        Assert.InRange(root.GetProperty("level").GetProperty("TotalTime").GetDouble(), 5.5, 6.5);
    }

    [Fact]
    public void Letting_the_countdown_run_out_stores_TimesUp_2_and_loads_GameOver()
    {
        using var dir = new TempDir();
        string? content = null;
        var scenes = JsonNode.Parse(File.ReadAllText(Path.Combine(RidgeflipProcess.ShippedContent, "scenes.json")))!["scenes"]!.AsArray();
        bool shipped = scenes.Any(s => s is JsonValue v && v.GetValue<string>() == "GameOver");
        if (!shipped)
        {
            // The results screen comes with the menus; until it is in the build list an empty stand-in takes the load.
            content = dir.CopyContent();
            scenes.Add("GameOver");
            // A JSON node can have only one parent, and this array still belongs to the document
            // it was parsed from, so a clone goes into the new object.
            File.WriteAllText(Path.Combine(content, "scenes.json"), new JsonObject { ["scenes"] = scenes.DeepClone() }.ToJsonString());
            File.WriteAllText(Path.Combine(content, "scenes", "GameOver.scene.json"), """{ "objects": [] }""");
        }
        // Level 1 allows 150 s: 1500 frames of a tenth of a second.
        string[] more = content is null ? ["--frame-time", "0.1"] : ["--frame-time", "0.1", "--content", content];
        // The 20 frames beyond the 1500 leave room for the dialog's first frame and for the
        // results scene to load.
        var root = Run(dir, 1, Ok, 1520, more: more);
        Assert.Equal("GameOver", root.GetProperty("scene").GetString());
        var store = root.GetProperty("store");
        Assert.Equal(2, store.GetProperty("TimesUp").GetInt32());
        // A store without the key counts as 0, since a level that was never won need not have
        // written it.
        Assert.Equal(0, store.TryGetProperty("LevelSuccess", out var won) ? won.GetInt32() : 0);
        if (shipped)
        {
            Assert.Equal(-10, store.GetProperty("ToatlEarning").GetInt32());
        }
    }

    /// <summary>
    /// Pairs of seed and level. The seed shapes the random key presses and is also passed to the
    /// game, so a failing pair can be run again exactly.
    /// </summary>
    public static TheoryData<int, int> RandomRides => new() { { 1, 1 }, { 2, 4 }, { 3, 7 }, { 4, 10 } };

    [Theory]
    [MemberData(nameof(RandomRides))]
    public void A_random_twenty_second_ride_of_a_level_runs_to_the_end_without_an_error(int seed, int level)
    {
        using var dir = new TempDir();
        const int frames = 20 * 60;
        string script = Ok + RideScript.Text(RideScript.Random(seed, frames), frames);
        var root = Run(dir, level, script, frames, seed: seed);
        Assert.Equal(frames, root.GetProperty("frame").GetInt64());
        Assert.Equal("scene1", root.GetProperty("scene").GetString());
        var bike = root.GetProperty("bike");
        var p = Vector(bike.GetProperty("position"));
        // Still on the track or, having ridden into a gap, on its floor (top at y -5): never through the ground.
        Assert.True(p[1] > -5 && double.IsFinite(p[0]), $"{bike} after the ride of\n{script}");
    }

    [Theory]
    [InlineData("crash text")]
    [InlineData("coin text")]
    [InlineData("cube")]
    [InlineData("bulletspawner")]
    [InlineData("camera control")]
    public void Check_fails_on_a_level_scene_without_an_object_the_bike_looks_up(string name)
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var scene = Path.Combine(content, "scenes", "scene1.scene.json");
        var text = File.ReadAllText(scene);
        // Makes sure the rename below has something to change; without it, an object already
        // missing from the scene would look like a successful edit.
        Assert.Contains($"\"name\": \"{name}\"", text);
        // The closing quote is part of the match, so only an object with exactly this name is
        // renamed, not one whose name merely begins with it.
        File.WriteAllText(scene, text.Replace($"\"name\": \"{name}\"", $"\"name\": \"{name} gone\""));

        var result = RidgeflipProcess.Run(dir.Path, "--check", "--content", content);
        Assert.True(result.ExitCode != 0, result.ToString());
        Assert.Contains($"scenes/scene1.scene.json: the code looks for an object named '{name}'", result.Error);
    }
}
