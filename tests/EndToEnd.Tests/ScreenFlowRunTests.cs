/*
 * Starts the executable as a child process in a temporary folder and judges it from outside, by
 * its exit code, its error output and the JSON state it dumps. One test plays two runs against the
 * same data directory; the other breaks a copy of the shipped content and expects the check to
 * refuse it.
 */
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>The screens before a level, run through the executable from its default start.</summary>
public class ScreenFlowRunTests
{
    private static JsonElement Run(TempDir dir, string dump, int frames, string? script = null)
    {
        string[] args = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir["data"], "--dump-state", dump];
        var result = RidgeflipProcess.Run(dir.Path, script is null ? args : [.. args, "--script", dir.Write("input.txt", script)]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir[dump]));
        // The clone outlives the document, which is disposed when this method returns.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_run_without_options_goes_from_the_splash_through_Play_to_level_selection_and_the_next_run_keeps_its_store()
    {
        using var dir = new TempDir();
        // The splash gives way after 2 s (frame 120); Play loads in the background one frame later than a plain load.
        var first = Run(dir, "first.json", 170, "130 click ui:PlayButton\n");
        Assert.Equal("LevelSelection", first.GetProperty("scene").GetString());
        Assert.Equal(0, first.GetProperty("logCounts").GetProperty("error").GetInt32());
        Assert.Equal(1, first.GetProperty("store").GetProperty("UnlockedLevels").GetInt32());

        // Same TempDir, so the same data directory: the store written by the first run is read
        // here, while the scene starts over at the splash.
        var second = Run(dir, "second.json", 5);
        Assert.Equal("Splash", second.GetProperty("scene").GetString());
        Assert.Equal(1, second.GetProperty("store").GetProperty("UnlockedLevels").GetInt32());
    }

    [Theory]
    [InlineData("GameOver", "\"name\": \"Main Camera\"", "\"name\": \"Menu Camera\"", "'Main Camera'")]
    [InlineData("Splash", "{\"type\": \"Splash\"}", "{\"type\": \"UiPanel\"}", "needs a Splash")]
    public void Check_names_a_screen_that_lost_what_its_code_looks_for(string scene, string original, string broken, string fault)
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var file = Path.Combine(content, "scenes", scene + ".scene.json");
        var text = File.ReadAllText(file);
        // Guards the replacement below: if the shipped scene no longer held this text, Replace
        // would change nothing and the check would run on intact content.
        Assert.Contains(original, text);
        File.WriteAllText(file, text.Replace(original, broken));

        var result = RidgeflipProcess.Run(dir.Path, "--check", "--content", content);
        Assert.True(result.ExitCode != 0, result.ToString());
        Assert.Contains($"scenes/{scene}.scene.json", result.Error);
        Assert.Contains(fault, result.Error);
    }
}
