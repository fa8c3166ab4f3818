/*
 * Rides the same short script at different log levels and compares the text on the console with
 * the counts in the state dump. The rule under test is that the level filters only what is shown:
 * the log counts its lines the same either way. HeadlessRide gives both sides of that comparison,
 * and the windowed test repeats the check with a real window.
 */
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>What the console shows at each --log-level, against what the log keeps and counts.</summary>
public sealed class LogLevelTests
{
    // Throttle through the coins and over the jump: the physics step's line every step, a coin line each.
    private const string Ride = "0 down Up\n350 down Left\n355 up Left\n";

    /// <summary>
    /// Extra arguments come last, so a test varies only the log level. The dump's root is cloned
    /// because its document is disposed on return.
    /// </summary>
    private static (RunResult Run, JsonElement Dump) HeadlessRide(TempDir dir, params string[] extra)
    {
        dir.Write("ride.txt", Ride);
        string[] args = ["--headless", "--scene", "BikeTest", "--frames", "400", "--seed", "1", "--data-dir", dir["data"],
            "--script", "ride.txt", "--dump-state", "dump.json", .. extra];
        var run = RidgeflipProcess.Run(dir.Path, args);
        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["dump.json"]));
        return (run, doc.RootElement.Clone());
    }

    /// <summary>
    /// Empty lines are dropped, so the newline at the end of the text does not count as a line.
    /// </summary>
    private static int Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

    [Fact]
    public void Lines_written_every_frame_reach_the_console_only_at_debug_but_are_counted_at_every_level()
    {
        using var dir = new TempDir();
        var (info, infoDump) = HeadlessRide(dir);
        var (debug, debugDump) = HeadlessRide(dir, "--log-level", "debug");
        var (error, _) = HeadlessRide(dir, "--log-level", "error");

        int counted = infoDump.GetProperty("logCounts").GetProperty("info").GetInt32();
        Assert.Equal(counted, debugDump.GetProperty("logCounts").GetProperty("info").GetInt32());
        Assert.True(counted > 400, $"the ride logs its step line every step ({counted} info lines)");
        Assert.DoesNotContain("Hit by Coin", info.Error);
        Assert.DoesNotContain("ajhdjkasd", info.Error);
        // The default level is not silent: an ad call still shows, while the coin and step lines
        // are held back.
        Assert.Contains("Ad call: banner.ShowBanner", info.Error);
        // The line keeps its info tag when shown at debug, which fits its being counted under
        // "info" in the dump.
        Assert.Contains("[info] Hit by Coin", debug.Error);
        Assert.True(Lines(debug.Error) > counted / 2, debug.Error.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Lines(info.Error) < 30, info.Error);
        // The ride logs no errors, so at this level the error stream must be completely empty.
        Assert.Equal(string.Empty, error.Error);
    }

    [Fact]
    public void An_unknown_log_level_is_refused_before_the_run()
    {
        using var dir = new TempDir();
        var run = RidgeflipProcess.Run(dir.Path, "--headless", "--frames", "1", "--log-level", "loud", "--data-dir", dir["data"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--log-level: 'loud' is not one of error, warning, info, debug", run.Error);
        // The missing data folder shows that the option is refused before the store is opened.
        Assert.False(Directory.Exists(dir["data"]));
    }

    [WindowedFact]
    public void A_windowed_ride_at_the_default_level_keeps_the_console_to_a_few_lines()
    {
        using var dir = new TempDir();
        dir.Write("ride.txt", Ride);
        // Uncapped, so the test takes as long as the frames need to draw.
        var run = WindowedProcess.Run(dir.Path, ["--scene", "BikeTest", "--frames", "900", "--seed", "1", "--data-dir", dir["data"],
            "--script", "ride.txt", "--dump-state", "dump.json"], info => info.Environment["RIDGEFLIP_FRAME_CAP"] = "0");
        Assert.True(run.ExitCode == 0, run.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["dump.json"]));
        Assert.True(dump.RootElement.GetProperty("logCounts").GetProperty("info").GetInt32() > 900);
        // Both streams are added up, so chatter moved from one to the other would still be caught:
        // over 900 counted lines, fewer than 20 shown.
        Assert.True(Lines(run.Error) + Lines(run.Output) < 20, run.ToString());
    }
}
