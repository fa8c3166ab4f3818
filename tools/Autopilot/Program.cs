/*
 * Plays two roles, chosen by the hidden --attempt option. Without it, Search starts this same
 * program as child processes, one strategy each, in parallel batches. With it, RunAttempt rides
 * one strategy, writes its script to --out and prints a RESULT line, which the parent reads back
 * through SpawnAttempt and ParseResult. The first finisher in strategy order goes to Keep, which
 * writes the final script and has Replay.Check verify it. A search exits with 0 on success, 1 if
 * no strategy finished, 2 for bad arguments or an unwritable output, and 3 if the replay differs.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Game;

namespace Ridgeflip.Autopilot;

/// <summary>
/// Rides a level of the level scene with a closed-loop pilot, tries a small search of strategies until one reaches the
/// finish, writes that ride's held keys as a script and checks that the executable replays the script to the finish.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var level = CommandLineParser.Number<int>("--level", "The level to ride (from 1; 1 to 10 have time limits).", "N", v => v >= 1, "counts from 1");
        level.Required = true;
        var seed = CommandLineParser.Number<int>("--seed", "The seed of the run (default 1); the script replays with the same --seed.", "S", _ => true, string.Empty);
        var content = new Option<string?>("--content") { Description = "Read scenes and templates from DIR instead of the shipped content.", HelpName = "DIR" };
        var frames = CommandLineParser.Number<long>("--frames", "At most this many frames an attempt (default: the level's time limit).", "MAX", v => v > 0, "must be more than 0");
        var output = new Option<string>("--out") { Description = "Where to write the script.", HelpName = "FILE", Required = true };
        // One attempt in this process: what the search starts, once for each strategy.
        var attempt = CommandLineParser.Number<int>("--attempt", string.Empty, "K", v => v >= 0 && v < Strategy.Search.Count, $"is a strategy number from 0 to {Strategy.Search.Count - 1}");
        attempt.Hidden = true;
        var root = new RootCommand("Ridgeflip autopilot: rides a level until a strategy reaches the finish, writes the ride as a --script file and checks that the executable replays it to the finish.")
        {
            level, seed, content, frames, output, attempt,
        };
        var parse = root.Parse(args);
        // Comes before the error check, so a request for help is answered even when required
        // options are missing.
        if (parse.Action is System.CommandLine.Help.HelpAction)
        {
            return parse.Invoke();
        }
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine($"autopilot: {e.Message}");
            }
            return 2;
        }
        var run = new Run(parse.GetValue(level)!.Value, parse.GetValue(seed) ?? 1, parse.GetValue(content), parse.GetValue(frames), parse.GetValue(output)!);
        // Without this check MaxFrames would fall back to 0 and an attempt would end before its
        // first frame. Child processes get past it because Arguments always passes --frames.
        if (MainScript.TimeLimitOf(run.Level) is null && run.Frames is null)
        {
            Console.Error.WriteLine($"autopilot: level {run.Level} has no time limit; give --frames");
            return 2;
        }
        // Tests for null, not zero, because 0 is a valid strategy number.
        return parse.GetValue(attempt) is { } k ? RunAttempt(run, k) : Search(run);
    }

    private static int RunAttempt(Run run, int k)
    {
        var result = Attempt.Ride(run.Level, run.Seed, run.Content, run.MaxFrames, Strategy.Search[k]);
        // Written whatever the outcome; in a child, --out is a file in the parent's scratch
        // directory.
        File.WriteAllText(run.Out, result.Script);
        var p = result.Position;
        // ParseResult depends on this field order. The R format and invariant culture let the
        // position survive the round trip exactly, and the detail comes last because it may
        // contain spaces.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResultTag} {result.Outcome} {result.Frames} {p.X:R} {p.Y:R} {p.Z:R} {result.Detail}"));
        return result.Outcome == Outcome.Finished ? 0 : 1;
    }

    private const string ResultTag = "RESULT";

    private static int Search(Run run)
    {
        var scratch = Directory.CreateTempSubdirectory("ridgeflip-autopilot-");
        try
        {
            var strategies = Strategy.Search;
            // Half the processors, kept within 1 to 8: 1 processor gives 1, 12 give 6 and 32 give
            // 8.
            int parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            for (int start = 0; start < strategies.Count; start += parallel)
            {
                // The last batch may be short: 20 strategies at 8 in parallel run as 8, 8 and 4.
                int count = Math.Min(parallel, strategies.Count - start);
                var batch = new (AttemptResult? Result, string Script, string Error)[count];
                // Each worker fills only its own slot of the batch, so no lock is needed, and the
                // call returns once the whole batch has ended.
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
                {
                    string script = Path.Combine(scratch.FullName, $"attempt{start + i}.script");
                    batch[i] = SpawnAttempt(run, start + i, script);
                });
                // Read in strategy order, so the lowest-numbered finisher wins even if another
                // process ended sooner. Later batches are then never started.
                for (int i = 0; i < count; i++)
                {
                    var (result, script, error) = batch[i];
                    var strategy = strategies[start + i];
                    if (result is null)
                    {
                        Console.Error.WriteLine($"autopilot: strategy {start + i} ({strategy}) did not run: {error}");
                        continue;
                    }
                    Console.Error.WriteLine($"autopilot: strategy {start + i} ({strategy}): {Describe(result)}");
                    if (result.Outcome == Outcome.Finished)
                    {
                        return Keep(run, strategy, result, script, scratch.FullName);
                    }
                }
            }
            Console.Error.WriteLine($"autopilot: no strategy of {strategies.Count} finished level {run.Level} (seed {run.Seed}); nothing written.");
            return 1;
        }
        finally
        {
            // Runs after Keep has returned, which matters because Keep still reads the winning
            // script from this directory.
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Frames counts the frames run, while frame numbers start at 0, so the last frame is Frames -
    /// 1: 3601 frames run means frame 3600, or 60.0 s. Only the frame limit is printed as a plain
    /// count.
    /// </summary>
    private static string Describe(AttemptResult r) => r.Outcome switch
    {
        Outcome.Finished => string.Create(CultureInfo.InvariantCulture, $"finished at frame {r.Frames - 1} ({(r.Frames - 1) / 60.0:0.0} s), {r.Detail}"),
        Outcome.Crashed => $"crashed at frame {r.Frames - 1}, {r.Detail}",
        Outcome.Stuck => $"stuck by frame {r.Frames - 1}, {r.Detail}",
        Outcome.OutOfFrames => $"not finished within {r.Frames} frames, {r.Detail}",
        _ => $"fault at frame {r.Frames - 1}: {r.Detail}",
    };

    private static int Keep(Run run, Strategy strategy, AttemptResult result, string script, string scratch)
    {
        string header = string.Create(CultureInfo.InvariantCulture,
            $"# Level {run.Level}, --seed {run.Seed}: reaches the finish at frame {result.Frames - 1} ({(result.Frames - 1) / 60.0:0.0} s). Written by tools/Autopilot ({strategy}).\n");
        try
        {
            File.WriteAllText(run.Out, header + File.ReadAllText(script));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"autopilot: cannot write {run.Out}: {ex.Message}");
            return 2;
        }
        Console.Error.WriteLine($"autopilot: wrote {run.Out}");
        // The script is already in place by now, and a mismatch changes the exit code to 3 without
        // removing it.
        var fault = Replay.Check(run, result, scratch);
        if (fault is not null)
        {
            Console.Error.WriteLine($"autopilot: REPLAY MISMATCH: {fault}");
            return 3;
        }
        Console.Error.WriteLine($"autopilot: the executable replays {run.Out} to the finish at frame {result.Frames - 1}, the bike where the ride left it.");
        return 0;
    }

    /// <summary>
    /// Runs strategy k in a child and goes by its RESULT line, not its exit code, since a crashed
    /// or stuck ride also exits with 1. With no usable line the Result is null and Error holds the
    /// exit code and standard error.
    /// </summary>
    private static (AttemptResult? Result, string Script, string Error) SpawnAttempt(Run run, int k, string script)
    {
        var info = SelfStart();
        foreach (var a in run.Arguments(script))
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("--attempt");
        info.ArgumentList.Add(k.ToString(CultureInfo.InvariantCulture));
        var (code, stdout, stderr) = Processes.Run(info);
        foreach (var line in stdout.Split('\n'))
        {
            if (line.StartsWith(ResultTag + " ", StringComparison.Ordinal) && ParseResult(line, script) is { } result)
            {
                return (result, script, string.Empty);
            }
        }
        return (null, script, $"exit {code}: {stderr.Trim()}");
    }

    private static AttemptResult? ParseResult(string line, string script)
    {
        // At most seven parts, so the detail keeps its spaces: "RESULT Crashed 900 41.5 2 0 at x
        // 41.5, y 2.0" leaves "at x 41.5, y 2.0" in words[6]. Trimming it also drops the carriage
        // return left by splitting on line feeds.
        var words = line.Split(' ', 7);
        if (words.Length < 6 || !Enum.TryParse<Outcome>(words[1], out var outcome))
        {
            return null;
        }
        var c = CultureInfo.InvariantCulture;
        var p = new Vector3(float.Parse(words[3], c), float.Parse(words[4], c), float.Parse(words[5], c));
        return new AttemptResult(outcome, long.Parse(words[2], c), p, File.Exists(script) ? File.ReadAllText(script) : string.Empty, words.Length > 6 ? words[6].Trim() : string.Empty);
    }

    private static ProcessStartInfo SelfStart()
    {
        string? self = Environment.ProcessPath;
        string dll = typeof(Program).Assembly.Location;
        // When the process is the dotnet host, the assembly path must be the first argument, ahead
        // of the options SpawnAttempt appends.
        if (self is not null && !Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return new ProcessStartInfo(self);
        }
        return new ProcessStartInfo(self ?? "dotnet") { ArgumentList = { dll } };
    }
}

/// <summary>What to ride, and where the script goes.</summary>
internal sealed record Run(int Level, int Seed, string? Content, long? Frames, string Out)
{
    /// <summary>The frame budget of an attempt: --frames, else the level's time limit (the objective's wait is not counted).</summary>
    public long MaxFrames => Frames ?? (long)((MainScript.TimeLimitOf(Level) ?? 0f) * 60f);

    /// <summary>
    /// Builds a child's command line from resolved values, so the child does not apply defaults for
    /// seed or frames. The content path is made absolute, and left out when null so that the child
    /// uses the shipped content.
    /// </summary>
    public IEnumerable<string> Arguments(string script)
    {
        var c = CultureInfo.InvariantCulture;
        yield return "--level";
        yield return Level.ToString(c);
        yield return "--seed";
        yield return Seed.ToString(c);
        if (Content is not null)
        {
            yield return "--content";
            yield return Path.GetFullPath(Content);
        }
        yield return "--frames";
        yield return MaxFrames.ToString(c);
        yield return "--out";
        yield return script;
    }
}

/// <summary>Runs a child process to its end, reading both streams.</summary>
internal static class Processes
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    public static (int Code, string Output, string Error) Run(ProcessStartInfo info)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {info.FileName}");
        // Both reads start before the wait; otherwise a child that fills a pipe would block while
        // this process waits for it to exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // Kills descendants too, since one that kept the output pipe open would hold up the
            // read of stdout.Result below.
            process.Kill(entireProcessTree: true);
            return (-1, stdout.Result, $"ran longer than {Timeout}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
