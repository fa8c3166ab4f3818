/*
 * Turns the command line into one RunOptions and passes it to the caller's run function, whose
 * result becomes the exit code. Custom parsers convert numbers and the log level, while validators
 * check names, paths, screenshots and the clash of --level with --scene. Both report faults as
 * parse errors, and System.CommandLine runs the action only when there are none, so the action
 * converts values without checking them again. The fracture subcommand hangs on the same root but
 * brings its own options and action.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Desktop.Cli;

/// <summary>The options of the <c>Ridgeflip</c> executable, with their checks.</summary>
internal static class CommandLineParser
{
    /// <summary>The root command; its action gets the checked options.</summary>
    public static RootCommand Build(Func<RunOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device, with a fixed frame time, as fast as possible." };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the splash; the run is given the ad manager the splash would have made.", HelpName = "NAME" };
        var level = Number<int>("--level", "Set the chosen level (from 1) and start in the level scene.", "N", v => v >= 1, "counts from 1");
        var frames = Number<long>("--frames", "Quit after this many frames.", "N", v => v >= 0, "may not be negative");
        // Any int passes, negative ones included, so the empty range message is never shown.
        var seed = Number<int>("--seed", "Seed every random source, for repeatable runs.", "N", _ => true, string.Empty);
        var dataDir = new Option<string?>("--data-dir") { Description = "Where the persistent store lives (default: the user's data folder).", HelpName = "DIR" };
        var script = new Option<string?>("--script") { Description = "Timed input, one event a line.", HelpName = "FILE" };
        // Zero fails v > 0, and so does NaN, which double parsing accepts; exactly 1 passes.
        var frameTime = Number<double>("--frame-time", "Fixed frame time of a headless, scripted or recorded run in seconds (default 1/60).", "S",
            v => v > 0 && v <= 1, "must be more than 0 and at most 1 second");
        var record = new Option<string?>("--record") { Description = "At exit, write this run's input in the script form, to replay with --script and the same --seed; a recorded windowed run keeps the fixed frame time.", HelpName = "FILE" };
        var dump = new Option<string?>("--dump-state") { Description = "At exit, write the game state as one JSON object.", HelpName = "FILE" };
        var screenshot = new Option<string[]>("--screenshot") { Description = "(windowed) Save a PNG of that frame; may repeat.", HelpName = "FRAME:FILE" };
        var check = new Option<bool>("--check") { Description = "Load every scene and template, check the names the code relies on, exit non-zero on a fault." };
        var content = new Option<string?>("--content") { Description = "Read scenes and templates from DIR instead of the shipped content.", HelpName = "DIR" };
        var logLevel = LogLevelOption();

        scene.Validators.Add(r => Require(r, r.GetValue(scene) is null || r.GetValue(scene)!.Trim().Length > 0, "--scene needs a name"));
        // Every entry is checked, so several bad --screenshot values give one error each.
        screenshot.Validators.Add(r =>
        {
            foreach (var s in r.GetValue(screenshot) ?? [])
            {
                if (ParseScreenshot(s) is null)
                {
                    r.AddError($"--screenshot '{s}': expected FRAME:FILE, such as 120:shot.png");
                }
            }
        });
        // One validator serves all the path options: it reads the value of whichever option it is
        // attached to, and the loop variable is fresh on each turn, so the message names the right
        // one. Only blank text and invalid characters are refused; whether the file or folder
        // exists is not looked at.
        foreach (var option in new Option[] { dataDir, script, dump, record, content })
        {
            option.Validators.Add(r =>
            {
                var value = r.GetValueOrDefault<string?>();
                Require(r, value is null || (value.Trim().Length > 0 && value.IndexOfAny(Path.GetInvalidPathChars()) < 0),
                    $"{option.Name} needs a usable path");
            });
        }

        var root = new RootCommand("Ridgeflip: a motorcycle stunt game. Without options it opens the window on the splash scene (the first scene of content/scenes.json), which leads to the main menu.")
        {
            headless, scene, level, frames, seed, dataDir, script, record, frameTime, dump, screenshot, check, content, logLevel,
        };
        root.Subcommands.Add(FractureCommand.Build());
        // This check needs two options at once, so it sits on the root command. GetResult is null
        // for an option that was not given, whatever value it would have had.
        root.Validators.Add(r =>
        {
            if (r.GetResult(level) is not null && r.GetResult(scene) is not null)
            {
                r.AddError("--level starts in the level scene, so it cannot be combined with --scene");
            }
        });
        // Options left out stay null here, except the frame time, which falls back to
        // RunOptions.DefaultFrameTime before it is narrowed to float. Screenshots are parsed a
        // second time; the null-forgiving mark holds because the validator has already refused
        // every text that gives null.
        root.SetAction(parse => run(new RunOptions
        {
            Headless = parse.GetValue(headless),
            Scene = parse.GetValue(scene),
            Level = parse.GetValue(level),
            Frames = parse.GetValue(frames),
            Seed = parse.GetValue(seed),
            DataDirectory = parse.GetValue(dataDir),
            ScriptFile = parse.GetValue(script),
            FrameTime = (float)(parse.GetValue(frameTime) ?? RunOptions.DefaultFrameTime),
            DumpStateFile = parse.GetValue(dump),
            RecordFile = parse.GetValue(record),
            Screenshots = [.. (parse.GetValue(screenshot) ?? []).Select(s => ParseScreenshot(s)!)],
            Check = parse.GetValue(check),
            ContentDirectory = parse.GetValue(content),
            LogLevel = parse.GetValue(logLevel),
        }));
        return root;
    }

    /// <summary>A number option read in the invariant culture, with its range check (a bad value is a parse error, not an exception).</summary>
    internal static Option<T?> Number<T>(string name, string description, string helpName, Func<T, bool> inRange, string rangeMessage)
        where T : struct, IParsable<T>
    {
        // The nullable result tells an absent option from a given zero: --seed 0 yields 0, no
        // --seed yields null.
        return new Option<T?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                // Without exactly one token the text is empty, which fails the parse below and so
                // ends in the same error as a malformed number.
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
                if (!T.TryParse(text, CultureInfo.InvariantCulture, out T value))
                {
                    r.AddError($"{name}: '{text}' is not a {(typeof(T) == typeof(double) ? "number" : "whole number")}");
                    // The null is only a filler; the error added above is what stops the run.
                    return null;
                }
                if (!inRange(value))
                {
                    r.AddError($"{name} {rangeMessage}");
                    return null;
                }
                return value;
            },
        };
    }

    /// <summary>--log-level: error, warning, info or debug.</summary>
    private static Option<LogVerbosity?> LogLevelOption() => new("--log-level")
    {
        Description = "What the console shows: error, warning, info or debug (default: info headless, warning in the window). "
            + "Lines written every frame or on every small event show only at debug; the log and the dump's counts keep them all.",
        HelpName = "LEVEL",
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
            // Matching is exact and case-sensitive, so "info" is accepted but "Info" falls to null
            // and is reported.
            LogVerbosity? level = text switch
            {
                "error" => LogVerbosity.Error,
                "warning" => LogVerbosity.Warning,
                "info" => LogVerbosity.Info,
                "debug" => LogVerbosity.Debug,
                _ => null,
            };
            if (level is null)
            {
                r.AddError($"--log-level: '{text}' is not one of error, warning, info, debug");
            }
            return level;
        },
    };

    /// <summary>
    /// Adds an error instead of throwing, so the remaining validators still run and their faults
    /// can be shown together.
    /// </summary>
    private static void Require(SymbolResult r, bool ok, string message)
    {
        if (!ok)
        {
            r.AddError(message);
        }
    }

    /// <summary>
    /// Splits at the first colon, so the file part may hold colons itself: 120:C:\shot.png gives
    /// frame 120 and file C:\shot.png. Bad text gives null, which the validator turns into an
    /// error.
    /// </summary>
    internal static ScreenshotRequest? ParseScreenshot(string text)
    {
        int colon = text.IndexOf(':');
        // Covers a missing colon (-1), an empty frame (0) and an empty file name (colon in last
        // place).
        if (colon <= 0 || colon == text.Length - 1)
        {
            return null;
        }
        // NumberStyles.None allows digits only, so signs and spaces fail and the frame cannot be
        // negative; a number too large for long fails as well.
        if (!long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            return null;
        }
        string file = text[(colon + 1)..];
        return file.IndexOfAny(Path.GetInvalidPathChars()) >= 0 ? null : new ScreenshotRequest(frame, file);
    }
}
