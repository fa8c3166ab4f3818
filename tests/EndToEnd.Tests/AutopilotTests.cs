/*
 * Runs the autopilot as a separate process in a temporary directory and checks its exit code and
 * the script it writes. The main test then feeds that script to the game executable, run headless,
 * and reads the dumped state to confirm that the level was won. The other test gives a malformed
 * level and expects an error with no output file.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>The autopilot tool, run as a level designer runs it, and its script replayed by the executable on its own.</summary>
public class AutopilotTests
{
    [Fact]
    public void A_level_ridden_by_the_autopilot_gives_a_script_that_the_executable_replays_to_the_finish()
    {
        using var dir = new TempDir();
        // Level and seed must match those of the replay below, because the script holds input for
        // that one run.
        var pilot = RunAutopilot(dir.Path, "--level", "1", "--seed", "3", "--out", dir["level1.script"]);
        Assert.True(pilot.ExitCode == 0, pilot.ToString());
        string script = File.ReadAllText(dir["level1.script"]);
        Assert.Contains("click ui:ok", script, StringComparison.Ordinal);

        // Well past the finish: the bike stays at the line with the win text up.
        var replay = RidgeflipProcess.Run(dir.Path, "--headless", "--level", "1", "--seed", "3", "--frames", "1200", "--data-dir", dir["data"],
            "--script", "level1.script", "--dump-state", "replay.json");
        Assert.True(replay.ExitCode == 0, replay.ToString());
        // The replay was given bare file names, which resolve against its working directory, so
        // the dump is found in the temporary directory.
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["replay.json"]));
        var bike = dump.RootElement.GetProperty("bike");
        // The win text is a JSON string only once the level is won, and the script is put in the
        // message to help diagnose a failed ride.
        Assert.True(bike.GetProperty("winText").ValueKind == JsonValueKind.String, $"{bike}\nafter the script\n{script}");
        Assert.False(bike.GetProperty("crash").GetBoolean(), bike.ToString());
        Assert.Equal(1, dump.RootElement.GetProperty("store").GetProperty("LevelSuccess").GetInt32());
    }

    [Fact]
    public void The_autopilot_refuses_a_bad_option_and_writes_nothing()
    {
        using var dir = new TempDir();
        var pilot = RunAutopilot(dir.Path, "--level", "one", "--out", dir["x.script"]);
        Assert.Equal(2, pilot.ExitCode);
        Assert.Contains("--level", pilot.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(dir["x.script"]));
    }

    private static RunResult RunAutopilot(string workingDirectory, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the autopilot
        // runs on the same host as the tests. Otherwise dotnet is looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(RidgeflipProcess.Directory, "Ridgeflip.Autopilot.dll") },
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the autopilot");
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill and block the autopilot until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Disposing a Process does not stop it, so a run that hangs is killed along with its
            // children before the test fails.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the autopilot {string.Join(' ', args)} ran longer than five minutes");
        }
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
