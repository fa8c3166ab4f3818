/*
 * Runs the built executable on damaged scenes, templates, store files and output paths, and judges
 * it from outside by exit code, error text and the files it leaves. A content test patches a
 * temporary copy through BrokenContent, then CheckFailsAndRunGoesOn runs the content check and a
 * short headless game on that same copy. That helper leaves a state dump in the temporary folder,
 * which the calling test reads afterwards, so the helper has to come first. Store tests plant a
 * bad store in the data folder before the run, and output tests compare the folder listing before
 * and after.
 */
using System.Text;
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// Bad files of every kind, given to the built executable: each is reported by name and place, and none
/// ends the process with an unhandled exception.
/// </summary>
public class BadInputTests
{
    /// <summary>
    /// Also the prefix of the expected "file:line" texts, so the forward slashes must match what
    /// the game prints.
    /// </summary>
    private const string LoopScene = "scenes/LoopTest.scene.json";
    private const string MarkerTemplate = "templates/LoopMarker.template.json";
    /// <summary>
    /// The closing comma and newline belong to the searched text, and each replacement ends the
    /// same way. The component list therefore stays valid JSON, and later lines keep their numbers,
    /// which the expected ":29" relies on.
    /// </summary>
    private const string GroundMesh = "{ \"type\": \"MeshFilter\", \"settings\": { \"Primitive\": \"box\" } },\n";
    private const string GroundScale = "\"scale\": [20, 1, 20]";

    /// <summary>
    /// A copy of the shipped content with texts of one file replaced (original, replacement, original, ...).
    /// Replacements are written as Latin-1, so "\u00E4" lands in the file as the lone byte E4, which is not UTF-8.
    /// </summary>
    private static string BrokenContent(TempDir dir, string file, params string[] edits)
    {
        // Each test damages its own copy, so the shipped content stays intact for the others.
        var content = dir.CopyContent();
        var path = Path.Combine(content, file);
        var bytes = File.ReadAllBytes(path);
        // Edits come in pairs and apply in order, each to the result of the one before, so an odd
        // count would run past the end of the array.
        for (int i = 0; i < edits.Length; i += 2)
        {
            // The search text is encoded as UTF-8 like the shipped file; only the replacement goes
            // in as Latin-1. Working on bytes lets a lone E4 reach the disk, which a string
            // written as UTF-8 would turn into the valid pair C3 A4.
            var find = Encoding.UTF8.GetBytes(edits[i]);
            // Only the first match is replaced, so an edit must hit the intended object at its
            // first occurrence in the file.
            int at = bytes.AsSpan().IndexOf(find);
            // Stops a test whose search text has vanished from the content, which would otherwise
            // run on an undamaged file and blame the game.
            Assert.True(at >= 0, $"{file} no longer holds {edits[i]}");
            bytes = [.. bytes[..at], .. Encoding.Latin1.GetBytes(edits[i + 1]), .. bytes[(at + find.Length)..]];
        }
        File.WriteAllBytes(path, bytes);
        return content;
    }

    /// <summary>
    /// Takes the place of GroundMesh where an object needs a collider with no settings of its own,
    /// so that the object's scale is the only thing at fault.
    /// </summary>
    private const string GroundBox = "{ \"type\": \"BoxCollider\" },\n";

    // Faults whose file is the loop scene: --check names them and a run that starts there builds nothing.
    public static TheoryData<string, string[], string[]> SceneFaults => new()
    {
        { "bytes that are not UTF-8", ["\"name\": \"Ground\"", "\"name\": \"Gr\u00E4und\""], [LoopScene + ":25", "0xE4"] },
        { "a lone surrogate", ["\"name\": \"Ground\"", "\"name\": \"Gr\\ud800und\""], [LoopScene + ":25", "field 'name'", "surrogate"] },
        { "a setting of the wrong type", ["\"Primitive\": \"box\"", "\"Primitive\": 7"], [LoopScene + ":29", "object 'Ground'", "field 'MeshFilter.Primitive'"] },
        { "a scale of the wrong type", [GroundScale, "\"scale\": \"big\""], [LoopScene + ":27", "object 'Ground'", "field 'transform.scale'"] },
        { "an unknown primitive", ["\"Primitive\": \"box\"", "\"Primitive\": \"blob\""], [LoopScene + ":29", "object 'Ground'", "field 'MeshFilter.Primitive'", "blob"] },
        { "a scale of 1e39", [GroundScale, "\"scale\": [1e39, 1, 20]"], [LoopScene + ":27", "object 'Ground'", "field 'transform.scale'"] },
        { "a position beyond the bounds", ["\"position\": [0, -0.5, 0]", "\"position\": [0, -0.5, 1e7]"], [LoopScene + ":27", "object 'Ground'", "field 'transform.position'"] },
        { "a collider too large for the engine", [GroundMesh, "{ \"type\": \"BoxCollider\", \"settings\": { \"Size\": [1e8, 1, 1] } },\n"], [LoopScene + ":29", "object 'Ground'", "field 'BoxCollider.Size'"] },
        { "a zero radius", [GroundMesh, "{ \"type\": \"SphereCollider\", \"settings\": { \"Radius\": 0 } },\n"], [LoopScene + ":29", "field 'SphereCollider.Radius'"] },
        { "a negative capsule height", [GroundMesh, "{ \"type\": \"CapsuleCollider\", \"settings\": { \"Height\": -2 } },\n"], [LoopScene + ":29", "field 'CapsuleCollider.Height'"] },
        { "a zero mass", [GroundMesh, "{ \"type\": \"Rigidbody\", \"settings\": { \"Mass\": 0 } },\n"], [LoopScene + ":29", "field 'Rigidbody.Mass'"] },
        { "a collider on an object of zero scale", [GroundScale, "\"scale\": [20, 0, 20]", GroundMesh, GroundBox], [LoopScene + ":27", "object 'Ground'", "field 'transform.scale'"] },
        { "a collider scaled past the engine's range", [GroundScale, "\"scale\": [1e6, 1, 1]", GroundMesh, "{ \"type\": \"BoxCollider\", \"settings\": { \"Size\": [10, 1, 1] } },\n"],
            [LoopScene + ":29", "object 'Ground'", "field 'BoxCollider'"] },
        { "a collider scaled too small", [GroundScale, "\"scale\": [1e-3, 1, 1]", GroundMesh, "{ \"type\": \"BoxCollider\", \"settings\": { \"Size\": [0.01, 1, 1] } },\n"],
            [LoopScene + ":29", "object 'Ground'", "field 'BoxCollider'"] },
    };

    /// <summary>
    /// Each row gives a label for failure messages, the edit pairs, and the expected texts. The
    /// first expected text must be the file and line, because the run's log is searched for that
    /// one alone. Some rows need two edits: a scale of 1e6 and a box size of 10 multiply to 1e7,
    /// and the report names the collider as a whole rather than its size or the scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void A_scene_fault_fails_the_check_by_name_and_a_run_there_builds_nothing_and_goes_on(string why, string[] edits, string[] expected)
    {
        using var dir = new TempDir();
        var content = BrokenContent(dir, LoopScene, edits);

        CheckFailsAndRunGoesOn(dir, content, why, expected);
        // The dump was written by the run inside the helper, so this can only be read after that
        // call.
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // The count equals what remains without the scene's own objects, so a scene built halfway
        // before its fault was found would fail here.
        Assert.Equal(RidgeflipProcess.KeptObjects, dump.RootElement.GetProperty("objects").GetInt32());
        Assert.True(dump.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32() >= 1);
    }

    // The check exits 1 naming every expected part, a run of the loop scene exits 0 with the first of them logged;
    // neither ends on an unhandled exception.
    private static RunResult CheckFailsAndRunGoesOn(TempDir dir, string content, string why, string[] expected)
    {
        // The check runs first and needs no data folder or dump; it reads the same damaged copy
        // the run gets next.
        var check = RidgeflipProcess.Run(dir.Path, "--check", "--content", content);
        Assert.True(check.ExitCode == 1, $"{why}\n{check}");
        Assert.DoesNotContain("Unhandled exception", check.Error);
        // The check must print each expected part, whereas the run below is held only to the
        // first.
        foreach (var e in expected)
        {
            Assert.True(check.Error.Contains(e, StringComparison.Ordinal), $"{why}: no '{e}' in\n{check}");
        }

        // Five frames are enough, since the run starts in the broken scene. Exit code 0 shows that
        // a scene that can't be loaded is logged and doesn't stop the game.
        var run = RidgeflipProcess.Run(dir.Path, "--headless", "--content", content, "--scene", "LoopTest", "--frames", "5",
            "--data-dir", dir["data"], "--dump-state", "s.json");
        Assert.True(run.ExitCode == 0, $"{why}\n{run}");
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.Contains(expected[0], run.Error);
        return run;
    }

    // Faults in the template the loop scene places: the template is missing, and so is the scene that needs it.
    public static TheoryData<string, string, string, string[]> TemplateFaults => new()
    {
        { "an unknown primitive", "\"name\": \"Tip\",", "\"name\": \"Tip\", \"components\": [ { \"type\": \"MeshFilter\", \"settings\": {\n \"Primitive\": \"blob\" } } ],",
            [MarkerTemplate + ":7", "object 'LoopMarker/Tip'", "field 'MeshFilter.Primitive'", "blob"] },
        { "a setting of the wrong type", "\"name\": \"Tip\",", "\"name\": \"Tip\", \"components\": [ { \"type\": \"MeshFilter\", \"settings\": {\n \"Primitive\": [1] } } ],",
            [MarkerTemplate + ":7", "object 'LoopMarker/Tip'", "field 'MeshFilter.Primitive'"] },
        { "bytes that are not UTF-8", "\"name\": \"Tip\"", "\"name\": \"T\u00EFp\"", [MarkerTemplate + ":6", "0xEF"] },
        { "a scale of 1e39", "\"scale\": [0.2, 0.2, 0.2]", "\"scale\": [0.2, 1e39, 0.2]", [MarkerTemplate + ":4", "object 'LoopMarker'", "field 'transform.scale'"] },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void A_template_fault_fails_the_check_by_name_and_a_run_goes_on_without_it(string why, string original, string replacement, string[] expected)
    {
        using var dir = new TempDir();
        var content = BrokenContent(dir, MarkerTemplate, original, replacement);

        var run = CheckFailsAndRunGoesOn(dir, content, why, expected);
        // Besides the fault in the template itself, the log must tell of its consequence: the
        // scene asked for a template that isn't there.
        Assert.Contains("there is no template 'LoopMarker'", run.Error);
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // The scene file is sound here, yet none of its objects may appear, because a scene that
        // needs a missing template is dropped whole.
        Assert.Equal(RidgeflipProcess.KeptObjects, dump.RootElement.GetProperty("objects").GetInt32());
    }

    [Fact]
    public void A_scene_found_faulty_when_play_reaches_it_is_named_and_the_run_goes_on_with_the_players_store()
    {
        using var dir = new TempDir();
        // The number 7 is well-formed JSON of the wrong type, so the file parses and the fault
        // lies in a single field.
        var content = BrokenContent(dir, "scenes/MainMenu.scene.json", "\"Primitive\": \"wedge\"", "\"Primitive\": 7");
        const string store = "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"UnlockedLevels\":4}}";
        // A valid store with a known value lets the end of the test show that a content fault
        // costs the player no progress.
        dir.Write("data/store.json", store);

        // The splash gives way to the main menu at frame 120.
        var run = RidgeflipProcess.Run(dir.Path, "--headless", "--content", content, "--frames", "150",
            "--data-dir", dir["data"], "--dump-state", "s.json");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.Contains("Content: scenes/MainMenu.scene.json:47: object 'scenery/ramp', field 'MeshFilter.Primitive'", run.Error);
        Assert.Contains("Scene 'MainMenu' was not loaded", run.Error);
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // The dump names MainMenu though its content was refused, and frame 150 shows that the
        // game kept stepping for the 30 frames after the switch.
        Assert.Equal(("MainMenu", 150), (dump.RootElement.GetProperty("scene").GetString(), dump.RootElement.GetProperty("frame").GetInt32()));
        Assert.Equal(4, dump.RootElement.GetProperty("store").GetProperty("UnlockedLevels").GetInt32());
        // Spaces are removed first, so the test depends on the stored value and not on how the
        // game lays out its JSON.
        Assert.Contains("\"UnlockedLevels\":4", File.ReadAllText(dir["data/store.json"]).Replace(" ", ""));
        // A bad scene must not cause the good store to be set aside as if it were bad.
        Assert.Empty(Directory.GetFileSystemEntries(dir["data"], "store.json.bad-*"));

        // The check finds the same line without having to play up to the scene.
        var check = RidgeflipProcess.Run(dir.Path, "--check", "--content", content);
        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains("scenes/MainMenu.scene.json:47", check.Error);
    }

    // Store files the game cannot read, as bytes (Latin-1 again, for the byte that is not UTF-8).
    public static TheoryData<string, string> StoreFaults => new()
    {
        { "a text version", "{\"format\":\"ridgeflip-store\",\"version\":\"1\",\"values\":{\"a\":1}}" },
        { "a key that is not UTF-8", "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"Gr\u00E4und\":1}}" },
        { "a lone surrogate key", "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"\\ud800\":1}}" },
        { "a truncated file", "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"a\":1" },
        { "a value out of range", "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"a\":1e400}}" },
        { "a key given twice", "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":{\"a\":1,\"a\":2}}" },
    };

    /// <summary>
    /// The rows fail at different depths: the truncated text is not whole JSON, 1e400 is a valid
    /// JSON number beyond the range of a double (about 1.8e308), and the repeated key is
    /// well-formed but ambiguous.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFaults))]
    public void A_bad_store_file_is_moved_aside_and_the_run_starts_with_an_empty_store(string why, string text)
    {
        using var dir = new TempDir();
        var bytes = Encoding.Latin1.GetBytes(text);
        // The folder has to exist first, because writing a file doesn't create its parent.
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllBytes(dir["data/store.json"], bytes);

        var run = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LoopTest", "--frames", "5", "--data-dir", dir["data"], "--dump-state", "s.json");
        Assert.True(run.ExitCode == 0, $"{why}\n{run}");
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.Contains("store.json", run.Error);
        // Exactly one file may be set aside; none would mean the bad store was lost or left in
        // place.
        var aside = Assert.Single(Directory.GetFiles(dir["data"], "store.json.bad-*"));
        // Comparing bytes proves the file was kept as it was, including a byte that decoding and
        // saving again would have changed.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        Assert.Empty(dump.RootElement.GetProperty("store").EnumerateObject());
    }

    [Fact]
    public void A_directory_in_place_of_the_store_file_is_moved_aside_with_what_it_holds()
    {
        using var dir = new TempDir();
        // Using store.json as a folder name puts a directory where the game expects its file, with
        // something inside that must survive.
        dir.Write("data/store.json/keep.txt", "mine");

        var run = RidgeflipProcess.Run(dir.Path, "--headless", "--scene", "LoopTest", "--frames", "5", "--data-dir", dir["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("is a directory", run.Error);
        var aside = Assert.Single(Directory.GetDirectories(dir["data"], "store.json.bad-*"));
        // The content must move along with the directory, so deleting it or creating an empty one
        // aside would fail.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        Assert.False(Directory.Exists(dir["data/store.json"]));
    }

    public static TheoryData<string, string[]> OutputFaults => new()
    {
        { "a dump that is a directory", ["--headless", "--dump-state", "out"] },
        { "a dump in a missing folder", ["--headless", "--dump-state", "missing/s.json"] },
        { "a dump under a file", ["--headless", "--dump-state", "plain.txt/s.json"] },
        { "a screenshot that is a directory", ["--screenshot", "3:out"] },
        { "a screenshot in a missing folder", ["--screenshot", "3:missing/shot.png"] },
    };

    /// <summary>
    /// The paths fit what the test sets up: "out" is a folder, "plain.txt" is a file, and "missing"
    /// is never created.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutputFaults))]
    public void A_bad_output_path_ends_the_run_with_exit_2_before_anything_is_written(string why, string[] options)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["out"]);
        dir.Write("plain.txt", "x");
        // Taken after the setup and before the run, and sorted because the file system promises no
        // order. The data folder doesn't exist yet, so the comparison at the end also catches a
        // run that creates it before checking its output paths.
        var before = Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order().ToArray();

        var run = RidgeflipProcess.Run(dir.Path, ["--scene", "LoopTest", "--frames", "5", "--data-dir", dir["data"], .. options]);
        Assert.True(run.ExitCode == 2, $"{why}\n{run}");
        // One line only: the user gets a message that opens with an option, with no stack trace or
        // further log after it.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Ridgeflip: --", line);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories).Order().ToArray());
    }
}
