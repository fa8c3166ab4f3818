using System.Globalization;
using System.Text.Json.Nodes;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// <c>--record</c> through the executable, and the best run of a level that a won level keeps in the data
/// folder: replayed from the command line and watched from level selection.
/// </summary>
public class RecordReplayTests
{
    // Level 1's placeholder track is finished under throttle in about five seconds; around it, taps of
    // every kind the script form has, then Space until the finish text lets it through to "Levels".
    private static readonly string Ride = string.Join('\n',
        "0 click ui:ok", "2 down Up", "40 pointer 300 200", "55 click Left", "90 down Right", "97 up Right", "130 click Down",
        "150 tilt 0.25", "160 pointer 310 240", "200 down Left", "206 up Left", "260 click MouseLeft", "270 touch down 1 900 500",
        "275 touch move 1 910 505", "280 touch up 1 910 505",
        string.Join('\n', Enumerable.Range(0, 21).Select(i => $"{300 + 60 * i} click Space"))) + "\n";

    private const int Frames = 1600;

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static (RunResult Result, JsonObject Dump) Run(TempDir dir, string data, string script, string dump, long frames = Frames, params string[] more)
    {
        var result = RidgeflipProcess.Run(dir.Path, ["--headless", "--level", "1", "--frames", N(frames), "--seed", "7", "--data-dir", dir[data],
            "--script", script, "--dump-state", dump, .. more]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return (result, JsonNode.Parse(File.ReadAllText(dir[dump]))!.AsObject());
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_dump()
    {
        using var dir = new TempDir();
        dir.Write("ride.txt", Ride);
        var (_, played) = Run(dir, "data1", "ride.txt", "played.json", more: ["--record", "recorded.txt"]);
        var (_, replayed) = Run(dir, "data2", "recorded.txt", "replayed.json");

        // The ride got past the finish, so the recording covers a whole level and its results.
        Assert.Equal("Levels", played["scene"]!.GetValue<string>());
        Assert.Equal(1, played["store"]!["LevelSuccess"]!.GetValue<int>());
        // A headless dump holds nothing that depends on the run rather than its input: every field is equal.
        Assert.Equal(played.ToJsonString(), replayed.ToJsonString());
        var recorded = File.ReadAllLines(dir["recorded.txt"]);
        Assert.StartsWith("#", recorded[0]);
        Assert.Contains("0 down ui:ok", recorded);
        Assert.Contains("270 touch down 1 900 500", recorded);
    }

    [WindowedFact]
    public void A_recorded_windowed_run_replays_headless_to_the_same_dump_but_the_windows_own_log_lines()
    {
        using var dir = new TempDir();
        dir.Write("ride.txt", Ride);
        var windowed = WindowedProcess.Run(dir.Path, "--level", "1", "--frames", "600", "--seed", "7", "--data-dir", dir["data1"],
            "--script", "ride.txt", "--record", "recorded.txt", "--dump-state", "windowed.json");
        Assert.True(windowed.ExitCode == 0, windowed.ToString());
        var headless = RidgeflipProcess.Run(dir.Path, "--headless", "--level", "1", "--frames", "600", "--seed", "7", "--data-dir", dir["data2"],
            "--script", "recorded.txt", "--dump-state", "headless.json");
        Assert.True(headless.ExitCode == 0, headless.ToString());

        var a = JsonNode.Parse(File.ReadAllText(dir["windowed.json"]))!.AsObject();
        var b = JsonNode.Parse(File.ReadAllText(dir["headless.json"]))!.AsObject();
        // The window logs what it finds of the machine (an audio device or none), so the log counts may differ.
        a.Remove("logCounts");
        b.Remove("logCounts");
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
    }

    [Theory]
    [InlineData("missing/rec.txt", "does not exist")]
    [InlineData("folder", "that is a directory")]
    public void A_record_path_that_cannot_be_written_ends_the_run_before_it_starts(string path, string reason)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["folder"]);
        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--level", "1", "--frames", "10", "--data-dir", dir["data"],
            "--record", path, "--dump-state", "dump.json");
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains($"--record '{path}'", result.Error);
        Assert.Contains(reason, result.Error);
        Assert.False(File.Exists(dir["dump.json"]) || Directory.Exists(dir["data"]), "the refused run wrote something");
    }

    [Fact]
    public void Help_lists_record()
    {
        using var dir = new TempDir();
        var result = RidgeflipProcess.Run(dir.Path, "--help");
        Assert.Contains("--record <FILE>", result.Output);
    }

    [Fact]
    public void A_won_level_keeps_its_best_run_which_replays_from_the_command_line_and_from_level_selection()
    {
        using var dir = new TempDir();
        dir.Write("ride.txt", Ride);
        var (_, won) = Run(dir, "data", "ride.txt", "won.json");
        var store = won["store"]!.AsObject();
        int bestTime = store["BestTime1"]!.GetValue<int>();
        Assert.InRange(bestTime, 1000, 150_000);
        string kept = dir["data/replays/level1.script"];
        var header = File.ReadLines(kept).Take(2).ToArray();
        Assert.Contains("tape level=1 seed=7 frames=", header[1]);
        long keptFrames = long.Parse(header[1].Split("frames=")[1].Split(' ')[0], CultureInfo.InvariantCulture);

        // A slower win is no new best time: the kept run stays as it was.
        dir.Write("slow.txt", Ride.Replace("2 down Up", "30 down Up"));
        string before = File.ReadAllText(kept);
        var (_, slow) = Run(dir, "data", "slow.txt", "slow.json");
        Assert.Equal(1, slow["store"]!["LevelSuccess"]!.GetValue<int>());
        Assert.Equal(bestTime, slow["store"]!["BestTime1"]!.GetValue<int>());
        Assert.Equal(before, File.ReadAllText(kept));

        // The kept run is a script of the level from its start: the same seed wins it in the same time.
        var (_, again) = Run(dir, "data3", kept, "again.json", keptFrames);
        Assert.Equal(bestTime, again["store"]!["BestTime1"]!.GetValue<int>());

        // Watched from level selection, it plays to its end and returns there, whatever the player presses
        // meanwhile (R would restart a level), and the player's progress is untouched.
        dir.Write("watch.txt", "5 click ui:watch\n120 down Right\n130 click R\n");
        var watch = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LevelSelection", "--frames", N(keptFrames + 200), "--seed", "3",
            "--data-dir", dir["data"], "--script", "watch.txt", "--dump-state", "watch.json");
        Assert.True(watch.ExitCode == 0, watch.ToString());
        Assert.Contains("Replaying the kept run of level 1", watch.Error);
        var watched = JsonNode.Parse(File.ReadAllText(dir["watch.json"]))!.AsObject();
        Assert.Equal("LevelSelection", watched["scene"]!.GetValue<string>());
        foreach (var key in new[] { "BestTime1", "BestScore1", "BestGrade1", "ToatlEarning" })
        {
            Assert.Equal(slow["store"]![key]!.GetValue<int>(), watched["store"]![key]!.GetValue<int>());
        }
        Assert.Equal(0, watched["logCounts"]!["error"]!.GetValue<int>());
    }

    [Fact]
    public void A_run_begun_from_level_selection_under_its_interstitial_replays_alike_when_watched()
    {
        using var dir = new TempDir();
        // The level opens under the interstitial shown when it was chosen; the player clicks its Close with the
        // mouse, then OK. The replay has no such card: the click lands on the objective dialog, which ignores it.
        dir.Write("play.txt", string.Join('\n',
            "100 click ui:Level1", "190 pointer 1170 50", "190 click MouseLeft", "220 pointer 640 400", "230 click ui:ok", "232 down Up",
            string.Join('\n', Enumerable.Range(0, 21).Select(i => $"{600 + 60 * i} click Space"))) + "\n");
        dir.Write("watch.txt", "100 click ui:watch\n");
        JsonObject At(string script, int frames, string dump)
        {
            var result = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LevelSelection", "--frames", N(frames), "--seed", "3",
                "--data-dir", dir["data"], "--script", script, "--dump-state", dump);
            Assert.True(result.ExitCode == 0, result.ToString());
            return JsonNode.Parse(File.ReadAllText(dir[dump]))!.AsObject();
        }

        var won = At("play.txt", 1800, "won.json");
        Assert.Equal(1, won["store"]!["LevelSuccess"]!.GetValue<int>());
        Assert.True(File.Exists(dir["data/replays/level1.script"]));
        // Both choose the level in frame 100, so the level's frames line up.
        var played = At("play.txt", 400, "played.json");
        var watched = At("watch.txt", 400, "watched.json");
        Assert.Equal(played["level"]!.ToJsonString(), watched["level"]!.ToJsonString());
        Assert.Equal(played["bike"]!.ToJsonString(), watched["bike"]!.ToJsonString());
    }
}
