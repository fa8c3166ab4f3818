using System.Globalization;
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// Each level's recorded finishing run (tests/levels/levelN.script), replayed headless from the level's start with a
/// fixed seed and a store that has unlocked exactly that level.
/// </summary>
public class LevelScriptTests
{
    private static readonly int[] TimeLimits = [150, 350, 250, 200, 200, 300, 300, 350, 300, 250];

    /// <summary>The level whose robber ends it on the results screen instead of at the flag.</summary>
    private const int ChaseLevel = 7;

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 10)];

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string ScriptOf(int level) => Path.Combine(RidgeflipProcess.Directory, "levels", $"level{Number(level)}.script");

    /// <summary>Runs the level's script for half its time limit and returns the state dump's text.</summary>
    private static string Replay(TempDir dir, int level, string name)
    {
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllText(Path.Combine(dir["data"], "store.json"),
            $$"""{ "format": "ridgeflip-store", "version": 1, "values": { "UnlockedLevels": {{Number(level)}} } }""");
        int frames = TimeLimits[level - 1] * 60 / 2;
        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--level", Number(level), "--seed", "1", "--frames", Number(frames),
            "--data-dir", dir["data"], "--script", ScriptOf(level), "--dump-state", name);
        Assert.True(result.ExitCode == 0, result.ToString());
        return File.ReadAllText(dir[name]);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_levels_recorded_run_wins_it_inside_half_its_time_limit_and_unlocks_the_next(int level)
    {
        using var dir = new TempDir();
        using var doc = JsonDocument.Parse(Replay(dir, level, "run.json"));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("logCounts").GetProperty("error").GetInt32());
        if (level == ChaseLevel)
        {
            // Wrecking the robber wins: the results screen opens on its success panel.
            Assert.Equal("GameOver", root.GetProperty("scene").GetString());
            Assert.Contains("LevelSuccess", root.GetProperty("panels").EnumerateArray().Select(p => p.GetString()));
            // The robber took more than 50 collisions and a bullet after them wrecked it.
            var state = root.GetProperty("state");
            Assert.True(state.GetProperty("collisioncount").GetInt32() > 50, state.ToString());
            Assert.Equal(2, state.GetProperty("Score").GetInt32());
        }
        else
        {
            Assert.Equal("scene1", root.GetProperty("scene").GetString());
            var bike = root.GetProperty("bike");
            Assert.False(bike.GetProperty("crash").GetBoolean(), bike.ToString());
            Assert.StartsWith("CONGRATULATIONS, YOU WON!", bike.GetProperty("winText").GetString());
        }
        var store = root.GetProperty("store");
        Assert.Equal(1, store.GetProperty("LevelSuccess").GetInt32());
        Assert.Equal(level + 1, store.GetProperty("UnlockedLevels").GetInt32());
    }

    [Theory]
    [InlineData(6)]
    [InlineData(ChaseLevel)]
    public void A_recorded_run_replays_to_the_same_dump(int level)
    {
        using var dir = new TempDir();
        string first = Replay(dir, level, "first.json");
        using var again = new TempDir();
        string second = Replay(again, level, "second.json");
        Assert.True(first == second, $"the two replays of level {level} differ:\n{first}\n---\n{second}");
    }
}
