/*
 * Starts the game's executable headless, most often on the small LoopTest scene, and judges each
 * run from outside by its exit code, its error text, the JSON state dump and the files it leaves
 * behind. Every test works in a temporary folder of its own, so runs share a store only where one
 * test starts several of them. RunLoop supplies the common arguments, and tests that need other
 * ones call RidgeflipProcess directly. The tests fall into two kinds: bad input that must stop the
 * run before a dump or store exists, and trouble that must only be logged while the run carries on
 * to its last frame.
 */
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Top-level names that a dump has to carry whatever the scene. Presence alone is tested, so a
    /// field holding null passes, as "bike" and "level" do in the loop scene.
    /// </summary>
    private static readonly string[] DumpFields =
        ["scene", "frame", "time", "timeScale", "store", "state", "bike", "level", "shardsUsed", "ads", "logCounts", "objects", "panels"];

    /// <summary>
    /// Extra arguments go after the fixed ones. The dump name is relative and is read back through
    /// dir[...], so it has to resolve against the temporary folder, the first argument of Run.
    /// </summary>
    private static RunResult RunLoop(TempDir dir, string dump, params string[] extra)
        => RidgeflipProcess.Run(dir.Path, ["--headless", "--scene", "LoopTest", "--frames", "120", "--data-dir", dir["data"], "--dump-state", dump, .. extra]);

    [Fact]
    public void LoopTest_runs_120_frames_and_dumps_the_state()
    {
        using var dir = new TempDir();
        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LoopTest", "--frames", "120", "--seed", "1",
            "--data-dir", dir["data"], "--dump-state", "s.json");
        Assert.True(result.ExitCode == 0, result.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        var root = doc.RootElement;
        foreach (var field in DumpFields)
        {
            Assert.True(root.TryGetProperty(field, out _), $"the dump lacks '{field}'");
        }
        Assert.Equal("LoopTest", root.GetProperty("scene").GetString());
        Assert.Equal(120, root.GetProperty("frame").GetInt64());
        // 120 frames make 2.0 s, so a headless frame lasts 1/60 s of game time; at 0.02 s a
        // physics step that gives the 100 steps expected below.
        Assert.Equal(2.0, root.GetProperty("time").GetDouble(), 3);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("bike").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("level").ValueKind);
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());

        // The loop scene's counter saw every frame, 100 physics steps of 0.02 s and its scheduled calls.
        var loop = root.GetProperty("loop");
        Assert.Equal(120, loop.GetProperty("framesCounted").GetInt32());
        Assert.Equal(100, loop.GetProperty("fixedSteps").GetInt32());
        Assert.Equal(3, loop.GetProperty("callsMade").GetInt32());
        Assert.Equal(90, loop.GetProperty("lastCallFrame").GetInt32());

        // The last call (frame 90) placed a marker of two objects that is gone 0.25 s later, by frame 120.
        // (Both counts are past the second the ad manager's banner takes to load, so its card view is in both.)
        int settled = root.GetProperty("objects").GetInt32();
        // Frame 95 lies between the marker's placing at frame 90 and its end 15 frames later (0.25
        // s at 60 frames a second), so this dump must hold exactly the two marker objects more.
        var early = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LoopTest", "--frames", "95", "--seed", "1",
            "--data-dir", dir["data"], "--dump-state", "early.json");
        Assert.True(early.ExitCode == 0, early.ToString());
        using var earlyDoc = JsonDocument.Parse(File.ReadAllText(dir["early.json"]));
        Assert.Equal(settled + 2, earlyDoc.RootElement.GetProperty("objects").GetInt32());
    }

    [Fact]
    public void The_same_seed_gives_the_same_dump_and_another_seed_another()
    {
        using var dir = new TempDir();
        Assert.Equal(0, RunLoop(dir, "a.json", "--seed", "7").ExitCode);
        // The second run starts on the data folder the first one left, so the equality below also
        // requires that nothing stored by a run shows up in the next dump.
        Assert.Equal(0, RunLoop(dir, "b.json", "--seed", "7").ExitCode);
        Assert.Equal(0, RunLoop(dir, "c.json", "--seed", "8").ExitCode);
        string a = File.ReadAllText(dir["a.json"]);
        Assert.Equal(a, File.ReadAllText(dir["b.json"]));
        Assert.NotEqual(a, File.ReadAllText(dir["c.json"]));
    }

    [Theory]
    [InlineData("10 jump Space", "unknown event 'jump'")]
    [InlineData("10 down Keypad5", "unknown input 'Keypad5'")]
    [InlineData("-1 down Space", "not a frame number")]
    [InlineData("10 pointer 5", "'pointer' is written")]
    [InlineData("10 tilt left", "not a number")]
    [InlineData("10 touch press 0 1 1", "'down', 'move' or 'up'")]
    public void A_bad_script_line_stops_the_run_before_anything_is_written(string badLine, string why)
    {
        using var dir = new TempDir();
        // The bad line comes third, behind a comment and a valid event. The expected "input.txt:3"
        // therefore holds only if comment lines count in the numbering.
        var script = dir.Write("input.txt", "# a comment\n5 down Right\n" + badLine + "\n");
        var result = RunLoop(dir, "s.json", "--script", script);
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("input.txt:3", result.Error);
        Assert.Contains(why, result.Error);
        Assert.False(File.Exists(dir["s.json"]), "a dump was written");
        Assert.False(Directory.Exists(dir["data"]), "the store was written");
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-5")]
    [InlineData("--frame-time", "0")]
    [InlineData("--level", "0")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--level", "2", "--scene", "LoopTest")]
    public void A_bad_option_ends_the_run_with_a_message_and_nothing_written(params string[] option)
    {
        using var dir = new TempDir();
        // The option under test goes last, after arguments that are valid by themselves. In the
        // last case both options are known, and it is the pair of --level and --scene that has to
        // be refused.
        var result = RidgeflipProcess.Run(dir.Path, ["--headless", "--data-dir", dir["data"], "--dump-state", "s.json", .. option]);
        Assert.NotEqual(0, result.ExitCode);
        Assert.StartsWith("Ridgeflip: ", result.Error);
        // A crash would also give a non-zero exit code; this text, which the .NET runtime prints
        // for one, tells it apart from a deliberate refusal.
        Assert.DoesNotContain("Unhandled exception", result.Error);
        Assert.False(File.Exists(dir["s.json"]));
        Assert.False(Directory.Exists(dir["data"]));
    }

    [Fact]
    public void A_corrupt_store_file_is_moved_aside_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        dir.Write("data/store.json", "{ this is not a store");
        var result = RunLoop(dir, "s.json", "--seed", "1");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(dir["s.json"]));
        // The run may write a new store.json, so that name is left out. Exactly one other file
        // must remain, under whatever name, with the damaged text unchanged.
        var aside = Directory.GetFiles(dir["data"]).Where(f => Path.GetFileName(f) != "store.json").ToList();
        Assert.Single(aside);
        Assert.Equal("{ this is not a store", File.ReadAllText(aside[0]));
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // Nothing is salvaged from the damaged file: the run plays with an empty store, and the
        // loss shows as a logged error rather than in the exit code.
        Assert.Empty(doc.RootElement.GetProperty("store").EnumerateObject());
        Assert.True(doc.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32() >= 1);
    }

    [Fact]
    public void A_script_press_of_a_control_the_scene_lacks_is_logged_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        var script = dir.Write("input.txt", "3 click ui:Nothing\n4 down Left\n6 up Left\n");
        var result = RunLoop(dir, "s.json", "--script", script);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("input.txt:1", result.Error);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // Left is a valid input, so both errors belong to the single click line, the script's
        // first.
        Assert.Equal(2, doc.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
    }

    [Fact]
    public void A_body_given_a_runaway_velocity_in_a_scene_is_refused_with_one_error_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var scene = Path.Combine(content, "scenes", "LoopTest.scene.json");
        const string crate = """
              {
                "name": "Crate", "transform": { "position": [0, 3, 0] },
                "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "settings": { "Velocity": [200000, 0, 0] } } ]
              },
            """;
        // The crate goes in front of the scene's first object, which is why its text ends in a
        // comma. The edit is made in a copy of the content, and it depends on the scene spelling
        // "objects": [ exactly so; otherwise nothing is inserted and the message expected below
        // never appears.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"objects\": [", "\"objects\": [" + crate));

        var result = RunLoop(dir, "s.json", "--content", content);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Rigidbody.Velocity on 'Crate': out of range (200000, 0, 0); ignored", result.Error);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        Assert.Equal(120, doc.RootElement.GetProperty("frame").GetInt64());
        // One error over 120 frames means the velocity is refused once, when it is set, and not
        // again at each step.
        Assert.Equal(1, doc.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
    }
}
