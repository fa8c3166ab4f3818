using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Ridgeflip.Autopilot;

/// <summary>
/// The check of a written script: the built <c>Ridgeflip</c> executable next to the tool runs it headless with the
/// same level, seed and content for exactly the frames the ride took, and its state dump must show the win text, no
/// crash, the same scene and frame, and the bike's body where the ride left it.
/// </summary>
internal static class Replay
{
    // The dump writes floats as floats; the same run gives the same bits, so this only absorbs the text round trip.
    private const float PositionTolerance = 1e-4f;

    /// <summary>Null when the replay matches, else what differs.</summary>
    public static string? Check(Run run, AttemptResult ride, string scratch)
    {
        string dir = AppContext.BaseDirectory;
        string appHost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Ridgeflip.exe" : "Ridgeflip");
        var info = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(dir, "Ridgeflip.dll") } };
        string dump = Path.Combine(scratch, "replay.json");
        var c = CultureInfo.InvariantCulture;
        string[] args =
        [
            "--headless", "--level", run.Level.ToString(c), "--seed", run.Seed.ToString(c), "--frames", ride.Frames.ToString(c),
            "--script", Path.GetFullPath(run.Out), "--data-dir", Path.Combine(scratch, "replay-data"), "--dump-state", dump,
            .. run.Content is null ? Array.Empty<string>() : ["--content", Path.GetFullPath(run.Content)],
        ];
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        var (code, _, stderr) = Processes.Run(info);
        string command = $"Ridgeflip {string.Join(' ', args)}";
        if (code != 0 || !File.Exists(dump))
        {
            return $"{command} exited {code}:\n{stderr.Trim()}";
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        var faults = new List<string>();
        if (root.GetProperty("frame").GetInt64() != ride.Frames)
        {
            faults.Add($"the run ended at frame {root.GetProperty("frame").GetInt64()}, not {ride.Frames}");
        }
        if (root.GetProperty("bike") is not { ValueKind: JsonValueKind.Object } bike)
        {
            faults.Add($"no bike in scene '{root.GetProperty("scene").GetString()}'");
        }
        else
        {
            if (bike.GetProperty("winText").ValueKind != JsonValueKind.String)
            {
                faults.Add("no win text: the replay did not reach the finish");
            }
            if (bike.GetProperty("crash").GetBoolean())
            {
                faults.Add("the replay crashed");
            }
            var p = bike.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            var replayed = new Vector3(p[0], p[1], p[2]);
            if (Vector3.Distance(replayed, ride.Position) > PositionTolerance)
            {
                faults.Add(string.Create(c, $"the bike ended at {replayed.X:R}, {replayed.Y:R}, {replayed.Z:R}, the ride at {ride.Position.X:R}, {ride.Position.Y:R}, {ride.Position.Z:R}"));
            }
        }
        return faults.Count == 0 ? null : $"{command}: {string.Join("; ", faults)}";
    }
}
